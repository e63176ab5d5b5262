namespace Sleight.Platform;

/// <summary>The device's language, vibration, browser and process, as the engine offers them.</summary>
public sealed class DeviceState(DeviceServices services)
{
    /// <summary>The system language name as the engine names it: "English", "French", "German", ...</summary>
    public string SystemLanguage { get; set; } = "English";

    public void Vibrate() => services.Vibrator.Vibrate();
    public void OpenUrl(string url) => services.Browser.OpenUrl(url);
    public void Quit() => services.App.Quit();

    /// <summary>The engine's language name for a locale such as "fr_FR.UTF-8" or "pt-BR"; "Unknown" when none matches.</summary>
    public static string LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "English";
        var code = locale.Split('.', '@')[0].Split('_', '-')[0].ToLowerInvariant();
        return code switch
        {
            "en" => "English", "fr" => "French", "de" => "German", "it" => "Italian", "es" => "Spanish",
            "pt" => "Portuguese", "zh" => "Chinese", "ru" => "Russian", "ar" => "Arabic", "ja" => "Japanese",
            "nl" => "Dutch", "ko" => "Korean", "pl" => "Polish", "sv" => "Swedish", "tr" => "Turkish",
            "c" or "posix" => "English",
            _ => "Unknown",
        };
    }
}
