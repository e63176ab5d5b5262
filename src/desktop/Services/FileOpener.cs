using System.Diagnostics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Hands an address or a file to the desktop's opener (xdg-open), as one argument and never through a
/// shell; where there is no opener it only logs.
/// </summary>
internal sealed class FileOpener(EngineLog log)
{
    private readonly string? _opener = FindOnPath("xdg-open");

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Opens an absolute http(s) address; anything else is refused, so a crafted string cannot reach a local program.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"browser: refused to open '{url}': not an http(s) address");
            return;
        }
        Launch(uri.AbsoluteUri);
    }

    /// <summary>Opens a file by its full path (a relative name could read as an option of the opener).</summary>
    public void Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) { log.Warning($"open: {full} does not exist"); return; }
        Launch(full);
    }

    private void Launch(string target)
    {
        if (_opener == null)
        {
            log.Info($"open: no xdg-open on this machine; would open {target}");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
            log.Info($"open: {target}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"open: {target} failed: {ex.Message}");
        }
    }
}

/// <summary>The browser service of the window: recorded and logged as headless, then opened for real.</summary>
internal sealed class DesktopBrowser(RecordingDevices recorder, FileOpener opener) : IBrowser
{
    public void OpenUrl(string url)
    {
        recorder.OpenUrl(url);
        opener.OpenUrl(url);
    }
}
