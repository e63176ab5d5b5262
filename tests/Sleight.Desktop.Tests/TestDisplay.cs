using System.Diagnostics;

namespace Sleight.Desktop.Tests;

/// <summary>
/// A display of its own for one run of the program under test: a fresh Xvfb, ended with the run. Each
/// run needs its own, since a window's pixels are read back and another test's window on the same
/// screen would cover them. Xvfb is started directly rather than through xvfb-run: side by side,
/// xvfb-runs race each other for a display number and for their temporary folders, and then report their
/// own clean-up's failure (exit 5) in place of the program's exit code.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private readonly Process? _server;

    private TestDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The DISPLAY value for the program.</summary>
    public string Name { get; }

    /// <summary>Whether a window can be opened: Xvfb to start, or the session's own display.</summary>
    public static bool Available =>
        FileOpener.FindOnPath("Xvfb") != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>A new Xvfb, or the session's own display where there is no Xvfb.</summary>
    public static TestDisplay Open()
    {
        var xvfb = FileOpener.FindOnPath("Xvfb");
        if (xvfb == null) return new TestDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? "", null);
        // -displayfd: Xvfb picks a free display number itself and writes it once it accepts connections,
        // so there is no number to guess and no wait to tune.
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var said = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.WaitForExit(5000);
            throw new InvalidOperationException($"Xvfb did not start: {(said.IsCompleted ? said.Result : "no answer in 30 s")}");
        }
        return new TestDisplay($":{number}", server);
    }

    public void Dispose()
    {
        if (_server == null) return;
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
    }
}
