/*
 * Checks how a launch settles its random seed, how a missing display is reported and how a
 * headless run ends on SIGTERM. The seed and display tests run in-process and pass functions in
 * place of the entropy source, the environment and the attempt to open a display. The other two
 * start sleight.dll from the tests' output folder through "dotnet exec" and judge it by its exit
 * code and printed text. Those child runs drain both output streams while they wait and are killed
 * after 60 seconds.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Sleight.Desktop;

namespace Sleight.Desktop.Tests;

/// <summary>How a launch begins: the random seed it takes, and what it says without a display.</summary>
public class StartupTests
{
    /// <summary>
    /// The function given to Parse supplies the entropy, so 424242 comes back only when neither a
    /// seed nor a replay decides. The last row shows the precedence: --seed -3 beats the fixed seed
    /// of --bench, and a negative seed is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 424242)]
    [InlineData(new[] { "--headless" }, 424242)]
    [InlineData(new[] { "--seed", "9" }, 9)]
    [InlineData(new[] { "--bench", "Menu" }, HostOptions.FixedSeed)]
    [InlineData(new[] { "--bench", "Menu", "--seed", "-3" }, -3)]
    public void A_launch_seeds_from_entropy_unless_given_a_seed_or_replaying(string[] args, int seed)
    {
        Assert.Equal(seed, CommandLine.Parse(args, () => 424242).Seed);
        // GetTempFileName creates the file, so --script names one that exists. A script fixes the
        // seed without --bench.
        var script = Path.GetTempFileName();
        Assert.Equal(HostOptions.FixedSeed, CommandLine.Parse(["--headless", "--script", script], () => 424242).Seed);
    }

    [Fact]
    public void Two_launches_shuffle_differently_and_log_their_seed()
    {
        // Parse uses its own seed source here. The set shrinks to one entry only if all four seeds
        // are equal, so a single chance repeat does not fail the test.
        var seeds = Enumerable.Range(0, 4).Select(_ => CommandLine.Parse([]).Seed).ToHashSet();
        Assert.True(seeds.Count > 1, "four launches without --seed all took the same seed");

        var dir = Directory.CreateTempSubdirectory("sleight-seed").FullName;
        using var session = AppSession.Create(CommandLine.Parse(["--headless", "--no-server", "--data-dir", dir], () => 77), TextWriter.Null);
        Assert.Contains("random seed 77", session.Log.Lines);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":5", "the X display :5 cannot be opened")]
    [InlineData(":0", null)]
    public void No_display_is_found_before_the_window_library_is_asked(string? display, string? why)
    {
        // The first function answers for environment variables, the second says whether a display
        // opens, and here only :0 does. A null result means a display was found; an unset and an
        // empty DISPLAY give the same reason.
        Assert.Equal(why, DisplayProbe.Missing(name => name == "DISPLAY" ? display : null, d => d == ":0"));
    }

    [Fact]
    public async Task Started_without_a_display_the_program_says_what_to_do_and_exits_with_two()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-nodisplay").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "sleight.dll"), "--no-server", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        // The child inherits the tests' environment, so on a desktop both variables must go or it
        // would find a display.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start: a child blocked on a full pipe would never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("sleight did not exit");
        }
        var said = await stderr;
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("no display", said, StringComparison.Ordinal);
        Assert.Contains("--headless", said, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// The C library's kill, returning 0 on success. Process.Kill cannot replace it, since it sends
    /// SIGKILL, which a program cannot handle.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Theory]
    [InlineData("sound database")]
    [InlineData("damaged database")]
    public async Task SIGTERM_ends_a_headless_run_and_closes_the_session(string how)
    {
        var dir = Directory.CreateTempSubdirectory("sleight-term").FullName;
        if (how == "damaged database")
        {
            // The file must be in place before the program starts. The damaged case then has to
            // pass the same checks as the sound one: exit code 0 and the exit line in the log.
            Directory.CreateDirectory(Path.Combine(dir, "accomplice"));
            File.WriteAllText(Path.Combine(dir, "accomplice", "accomplice.db"), "this is not a database, nor was it ever one");
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "sleight.dll"), "--headless", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        // Holds the signal back until the output shows that start-up has got far enough. More than
        // one line may match, hence TrySetResult, which does nothing the second time.
        var started = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        var reading = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (output) output.AppendLine(line);
                // The build check's outcome: the server is up, or known not to be.
                if (line.Contains("PROTECT:", StringComparison.Ordinal) || line.Contains("could not start", StringComparison.Ordinal)) started.TrySetResult();
            }
        });
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // One 60-second limit covers both waits. A program that ends without printing either
            // line also runs into it here.
            await started.Task.WaitAsync(limit.Token);
            Assert.Equal(0, kill(p.Id, 15));
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("sleight did not end after SIGTERM:\n" + output);
        }
        // The process can be gone before its last lines are read, and "[info] exit" is among them.
        await reading;
        // Zero shows that the program handled the signal: a process ended by SIGTERM itself would
        // report 143 (128 + 15).
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("[info] exit", output.ToString(), StringComparison.Ordinal);
    }
}
