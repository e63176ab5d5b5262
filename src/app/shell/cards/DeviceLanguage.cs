namespace Sleight.App.Shell.Cards;

/// <summary>The six languages of the texts the app builds in code (card names, prediction lines).</summary>
public enum CodeLanguage { English, French, German, Italian, Spanish, Portuguese }

/// <summary>
/// Texts built in code follow the phone's system language, not the menu's: its lower-cased name is
/// compared with these five in order, and anything else reads English.
/// </summary>
public static class DeviceLanguage
{
    private static readonly (string Name, CodeLanguage Language)[] Order =
    [
        ("french", CodeLanguage.French),
        ("german", CodeLanguage.German),
        ("italian", CodeLanguage.Italian),
        ("spanish", CodeLanguage.Spanish),
        ("portuguese", CodeLanguage.Portuguese),
    ];

    public static CodeLanguage Of(string? systemLanguage)
    {
        var name = (systemLanguage ?? "").ToLowerInvariant();
        foreach (var (n, language) in Order)
            if (name == n) return language;
        return CodeLanguage.English;
    }
}
