using System.Globalization;

namespace Sleight.Accomplice.Pages;

/// <summary>
/// The app's own card pictures (made by tools/assetgen, built into this assembly), served to the picture
/// page as "{code}.png": 1..52 the faces, 0 the back. The spectator sees the very deck of the phone.
/// </summary>
internal static class CardPictures
{
    private static readonly byte[]?[] Pictures = Load();

    /// <summary>The picture named by a file name "0.png".."52.png", or null.</summary>
    public static byte[]? Find(string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal)
            || !int.TryParse(file.AsSpan(0, file.Length - 4), NumberStyles.None, CultureInfo.InvariantCulture, out var code)
            || code is < 0 or > 52
            || file != code.ToString(CultureInfo.InvariantCulture) + ".png")
        {
            return null;
        }
        return Pictures[code];
    }

    private static byte[]?[] Load()
    {
        var assembly = typeof(CardPictures).Assembly;
        var pictures = new byte[]?[53];
        for (var code = 0; code <= 52; code++)
        {
            var name = code == 0 ? "cards/card_back.png" : "cards/card_" + code.ToString("00", CultureInfo.InvariantCulture) + ".png";
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is null)
            {
                continue;
            }
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            pictures[code] = copy.ToArray();
        }
        return pictures;
    }
}
