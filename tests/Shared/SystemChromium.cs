namespace Sleight.Testing;

/// <summary>The system's Chromium (Debian's package), found on PATH; the page tests drive it.</summary>
public static class SystemChromium
{
    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    public static string? Path { get; } = Find();

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in Names)
            {
                var candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate) && (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0) return candidate;
            }
        return null;
    }
}

/// <summary>A test that drives a page in Chromium: skipped, with the reason, where there is none.</summary>
public sealed class ChromiumFactAttribute : Xunit.FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (SystemChromium.Path is null) Skip = "Chromium not found on PATH (install Debian's chromium package to run the page tests)";
    }
}
