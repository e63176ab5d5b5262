using System.Runtime.CompilerServices;
using Sleight.Platform;

namespace Sleight.App.Shell.Cards;

/// <summary>
/// One deck of pictures serves every trick. Each trick scene asks for its card pictures under its own
/// prefix ("M05_Cards/card_07", "M13_Cards/Card07", ...); this provider maps those names onto the single
/// deck in the assets folder, "Cards/card_07", and leaves every other name alone so that a code outside
/// 01..52 (trick 13 without a card asks for "Card00") finds nothing. The one trick that stretches its
/// picture over the whole screen gets the card on a table at the phone's proportions, "Cards/screen_07".
/// </summary>
internal static partial class CardResources
{
    /// <summary>The per-trick prefixes; the two-digit code follows each one directly.</summary>
    public static readonly string[] Prefixes =
    [
        "M05_Cards/card_", "M07_Cards/card_", "M10_Cards/card_", "M12_Cards/card", "M13_Cards/Card", "M13_Cards/card",
        "M16_Cards/card_", "M17_Cards/card_", "M18_Cards/card_",
    ];

    /// <summary>The prefix of the full-screen pictures, the card on a table as tall as the phone's screen.</summary>
    public const string ScreenTrickPrefix = "M01_Cards/card";

    public const string DeckPrefix = "Cards/card_";
    public const string ScreenPrefix = "Cards/screen_";
    public const string Back = "Cards/card_back";

    private static readonly ConditionalWeakTable<ResourceStore, object> Registered = [];

    /// <summary>Adds the card provider to the engine's resources once; later calls for the same engine do nothing.</summary>
    public static void Register(Engine engine, string assetsDir)
    {
        if (Registered.TryGetValue(engine.Resources, out _)) return;
        Registered.Add(engine.Resources, assetsDir);
        engine.Resources.AddProvider(Provider(engine.Resources, assetsDir));
    }

    /// <summary>The deck picture a resource name stands for ("Cards/card_07", "Cards/card_back"), or null.</summary>
    public static string? DeckName(string path)
    {
        if (path == Back) return Back;
        if (TwoDigitCode(path, DeckPrefix) > 0 || TwoDigitCode(path, ScreenPrefix) > 0) return path;
        if (TwoDigitCode(path, ScreenTrickPrefix) is var screen and > 0) return ScreenPrefix + CardCode.TwoDigits(screen);
        foreach (var prefix in Prefixes)
        {
            int code = TwoDigitCode(path, prefix);
            if (code > 0) return DeckPrefix + CardCode.TwoDigits(code);
        }
        return null;
    }

    private static int TwoDigitCode(string path, string prefix)
    {
        if (path.Length != prefix.Length + 2 || !path.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        char a = path[^2], b = path[^1];
        if (a is < '0' or > '9' || b is < '0' or > '9') return 0;
        int code = (a - '0') * 10 + (b - '0');
        return CardCode.IsCard(code) ? code : 0;
    }

    /// <summary>
    /// Trick names load through the deck name, so the store keeps one texture per card however many
    /// prefixes ask for it; deck names read the file.
    /// </summary>
    public static Func<string, Type, object?> Provider(ResourceStore store, string assetsDir)
    {
        var root = Path.GetFullPath(assetsDir);
        return (path, type) =>
        {
            if (type != typeof(Texture2D)) return null;
            var deck = DeckName(path);
            if (deck == null) return null;
            if (deck != path) return store.Load<Texture2D>(deck);
            return Texture2D.FromPngFile(Path.Combine(root, deck + ".png"), deck);
        };
    }
}
