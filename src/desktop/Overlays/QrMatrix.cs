using System.Text.RegularExpressions;
using QRCoder;

namespace Sleight.Desktop;

/// <summary>The modules of a QR code (quiet zone included) and the first link of a text.</summary>
internal sealed partial class QrMatrix
{
    private readonly bool[,] _dark;

    private QrMatrix(bool[,] dark) => _dark = dark;

    public int Size => _dark.GetLength(0);
    public bool this[int row, int col] => _dark[row, col];

    public static QrMatrix Encode(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        int n = data.ModuleMatrix.Count;
        var dark = new bool[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                dark[r, c] = data.ModuleMatrix[r][c];
        return new QrMatrix(dark);
    }

    [GeneratedRegex(@"https?://[^\s""'<>]+", RegexOptions.IgnoreCase)]
    private static partial Regex LinkPattern();

    /// <summary>The first http(s) link of a text, without trailing sentence punctuation; null when there is none.</summary>
    public static string? FirstLink(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var m = LinkPattern().Match(text);
        return m.Success ? m.Value.TrimEnd('.', ',', ';', ':', '!', '?', ')') : null;
    }
}
