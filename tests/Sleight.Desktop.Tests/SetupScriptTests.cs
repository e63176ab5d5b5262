/*
 * Runs setup.sh under bash and checks its exit code, its output and the exact package commands it
 * issues. RunSetup writes the stubs into a fresh folder, makes that folder the whole PATH and
 * hands back what the script printed along with a log of calls. The apt-get and sudo stubs append
 * to that one log, so its text also gives the order of the calls.
 */
using System.Diagnostics;

namespace Sleight.Desktop.Tests;

/// <summary>
/// setup.sh run against stand-in system tools (dpkg-query, id, apt-get, sudo) on a PATH of their own,
/// so each case sets what is installed and who runs it.
/// </summary>
public class SetupScriptTests
{
    /// <summary>
    /// Climbs from the test binaries towards the file system root and takes the nearest folder that
    /// holds setup.sh.
    /// </summary>
    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "setup.sh"))) return d.FullName;
        throw new InvalidOperationException("setup.sh not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The missing packages are separated by spaces and pasted into a shell loop. An empty string
    /// makes that loop run zero times, so every package counts as installed.
    /// </summary>
    private static async Task<(int Code, string Output, string Calls)> RunSetup(string missing, int uid, bool sudo)
    {
        var bin = Directory.CreateTempSubdirectory("sleight-setup").FullName;
        var calls = Path.Combine(bin, "calls.txt");
        void Tool(string name, string body)
        {
            var path = Path.Combine(bin, name);
            File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Tool("dotnet", "exit 0");
        Tool("id", $"echo {uid}");
        // The package name is expected as the third argument of the query. Both answers exit with
        // 0, so only the printed word tells them apart: with "xvfb xauth" missing, a query for
        // xauth prints not-installed and one for chromium prints installed.
        Tool("dpkg-query", $"for p in {missing}; do [ \"$3\" = \"$p\" ] && {{ echo not-installed; exit 0; }}; done; echo installed");
        Tool("apt-get", $"echo \"apt-get $*\" >> {calls}");
        // The stub logs its own line and then runs the command it was given, so one apt-get call
        // through sudo leaves two lines. Without the stub no sudo can be found on the PATH.
        if (sudo) Tool("sudo", $"echo sudo >> {calls}; exec \"$@\"");

        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Root(), "setup.sh"));
        psi.Environment["PATH"] = bin;
        using var p = Process.Start(psi)!;
        // Both streams are read before the wait starts; a full pipe would otherwise block the
        // script and it would never exit.
        var output = Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
        // A script that hangs ends in a cancellation exception after 30 seconds.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(limit.Token);
        var text = string.Concat(await output);
        // The log file exists only once a stub has written to it, so no file means no calls.
        return (p.ExitCode, text, File.Exists(calls) ? File.ReadAllText(calls) : "");
    }

    /// <summary>
    /// With nothing missing, the script must stay silent and call nothing, whoever runs it and
    /// whether or not sudo exists.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1000, true)]
    [InlineData(1000, false)]
    public async Task Nothing_is_installed_when_everything_is_there(int uid, bool sudo)
    {
        var (code, output, calls) = await RunSetup("", uid, sudo);
        Assert.Equal(0, code);
        Assert.Equal("", output);
        Assert.Equal("", calls);
    }

    [Fact]
    public async Task Root_installs_only_what_is_missing()
    {
        var (code, output, calls) = await RunSetup("fonts-dejavu-core chromium", 0, sudo: false);
        Assert.Equal(0, code);
        Assert.Contains("installing: fonts-dejavu-core chromium", output, StringComparison.Ordinal);
        // Comparing the whole log checks three things at once: update comes before install, both
        // packages go into one command, and sudo is not used.
        Assert.Equal("apt-get update -qq\napt-get install -y -qq fonts-dejavu-core chromium\n", calls);
    }

    [Fact]
    public async Task A_user_with_sudo_installs_through_it()
    {
        var (code, _, calls) = await RunSetup("xvfb", 1000, sudo: true);
        Assert.Equal(0, code);
        // Each of the two apt-get commands goes through sudo separately, hence two sudo lines.
        Assert.Equal("sudo\napt-get update -qq\nsudo\napt-get install -y -qq xvfb\n", calls);
    }

    [Fact]
    public async Task Without_root_or_sudo_it_prints_the_apt_line_and_goes_on()
    {
        var (code, output, calls) = await RunSetup("xvfb xauth", 1000, sudo: false);
        Assert.Equal(0, code);
        Assert.Contains("  apt-get install -y xvfb xauth", output, StringComparison.Ordinal);
        // This text would appear if the script tried to run a tool that is absent from the PATH,
        // such as sudo in this case.
        Assert.DoesNotContain("command not found", output, StringComparison.Ordinal);
        Assert.Equal("", calls);
    }
}
