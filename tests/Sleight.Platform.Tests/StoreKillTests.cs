using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Sleight.Platform.Tests;

/// <summary>
/// Kills a process that saves the store in a tight loop at random moments, and checks after every kill
/// that what is on disk opens whole: no torn file, no mix of two saves, nothing confirmed lost.
/// </summary>
public sealed partial class StoreKillTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [GeneratedRegex(@"^flushed (\d+)$")]
    private static partial Regex FlushedLine();

    [Fact]
    public void A_store_killed_at_any_moment_opens_whole_with_every_confirmed_save()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Sleight.StoreStress.dll");
        Assert.True(File.Exists(exe), $"missing {exe}");
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var budget = Stopwatch.StartNew();
        int rounds = 0, highest = 0;

        // Forty kills, or what fits in about twenty seconds on a slow machine, but never fewer than five.
        while (rounds < 40 && (rounds < 5 || budget.Elapsed < TimeSpan.FromSeconds(20)))
        {
            int lastFlushed = KillOneRun(exe, random, out string stderr);
            rounds++;

            var log = new LevelLog();
            var store = new JsonPreferenceStore(Path.Combine(_dir.Path, StressKeys.FileName), log.Log);
            string context = $"round {rounds}, seed {seed}, last confirmed {lastFlushed}; stress stderr: {stderr}";
            Assert.True(log.Errors.ToList() is [], $"store reported damage: {string.Join(" | ", log.Errors)}; {context}");
            Assert.Null(StressKeys.Inconsistency(store));
            int counter = store.GetInt(StressKeys.Counter);
            Assert.True(counter >= lastFlushed, $"counter {counter} is older than confirmed save; {context}");
            Assert.True(counter >= highest, $"counter went back from {highest} to {counter}; {context}");
            highest = counter;

            // The last good copy must be whole as well: it is what a later damaged file falls back to.
            var bak = Path.Combine(_dir.Path, StressKeys.FileName + ".bak");
            if (File.Exists(bak))
                Assert.True(JsonPreferenceStore.TryRead(bak, out _, out var bakFault), $"last good copy torn: {bakFault}; {context}");
        }

        Assert.True(highest > rounds, $"the stress program saved almost nothing: counter {highest} after {rounds} runs");
    }

    /// <summary>Starts the stress program, kills it after a few confirmed saves, returns the last confirmed one.</summary>
    private int KillOneRun(string exe, Random random, out string stderr)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add(_dir.Path);

        int lastFlushed = 0, lines = 0;
        var gate = new object();
        var errors = new System.Text.StringBuilder();
        int wantLines = random.Next(1, 12);
        using var enough = new ManualResetEventSlim();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var m = FlushedLine().Match(e.Data);
            if (!m.Success) return;
            lock (gate)
            {
                lastFlushed = Math.Max(lastFlushed, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                if (++lines >= wantLines) enough.Set();
            }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(enough.Wait(TimeSpan.FromSeconds(10)), "the stress program printed no confirmed save");
            // Somewhere inside the next save: writing, copying the last good one, or renaming.
            Thread.Sleep(random.Next(0, 6));
            SpinWait.SpinUntil(() => false, random.Next(0, 3));
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(); // also drains the output read so far
        }
        lock (errors) stderr = errors.ToString();
        Assert.False(process.ExitCode == 0, $"the stress program ended by itself before it was killed: {stderr}");
        lock (gate) return lastFlushed;
    }
}
