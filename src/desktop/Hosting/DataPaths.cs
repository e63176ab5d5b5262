namespace Sleight.Desktop;

/// <summary>Where the desktop host keeps its files and finds the app's assets.</summary>
internal static class DataPaths
{
    public const string PrefsFile = "prefs.json";
    public const string LogFile = "sleight.log";

    /// <summary>XDG data home (or ~/.local/share) / sleight.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(home, "sleight");
    }

    /// <summary>The temporary-cache folder: XDG cache home (or ~/.cache) / sleight.</summary>
    public static string DefaultCacheDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache")
            : xdg;
        return Path.Combine(home, "sleight");
    }

    /// <summary>
    /// The "assets" folder next to the program, or in the nearest folder above it (a build output sits
    /// a few levels under the repository, whose root holds the assets).
    /// </summary>
    public static string? FindAssets(string startDir)
    {
        for (var dir = new DirectoryInfo(startDir); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Where an installed program keeps its assets: PREFIX/share/sleight/assets for a program in
    /// PREFIX/bin (install.sh's layout), else the folder next to the program or above it.
    /// </summary>
    public static string? FindAssets(string programDir, string? programPath)
    {
        var dir = programPath != null ? Path.GetDirectoryName(Path.GetFullPath(programPath)) : null;
        if (dir != null && Path.GetFileName(dir) == "bin" && Path.GetDirectoryName(dir) is { } prefix)
        {
            var installed = Path.Combine(prefix, "share", "sleight", "assets");
            if (Directory.Exists(installed)) return installed;
        }
        return FindAssets(programDir);
    }

    /// <summary>The system language: --lang, else the locale variables in POSIX precedence.</summary>
    public static string SystemLanguage(string? option, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(option)) return option;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (!string.IsNullOrEmpty(value)) return Sleight.Platform.DeviceState.LanguageFromLocale(value);
        }
        return "English";
    }
}
