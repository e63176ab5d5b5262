using System.Diagnostics;
using System.Globalization;
using Sleight.App;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Scene switches one after another through every scene: the cost of the frame that replaces the scene
/// plus the new scene's first frame (one line per switch, then the percentiles), after the app has made
/// its tricks ready in the background (the time that took is reported too), and resident memory after the first switch, after one round of every scene and after the last
/// (each after a full collection), which shows whether switching leaks.
/// </summary>
internal static class SwitchBench
{
    /// <param name="frame">Runs (and in a window draws) one frame.</param>
    public static void Run(Engine engine, int switches, Action frame, TextWriter output)
    {
        var names = engine.SceneNames.Order(StringComparer.Ordinal).ToArray();
        output.WriteLine($"scenes: {string.Join(' ', names)}");
        // The app makes its tricks ready while the menu is up, and a performer takes a second or more to
        // start one: the switches begin once that is done, and the time it took is reported beside them.
        double preparedMs = AwaitPreparation(engine, frame);
        var times = new double[switches];
        double firstMb = 0, firstHeapMb = 0, roundMb = 0;
        for (int i = 0; i < switches; i++)
        {
            for (int k = 0; k < 3; k++) frame(); // the scene settles, as between two switches on a phone
            long t0 = Stopwatch.GetTimestamp();
            engine.LoadScene(names[i % names.Length]);
            frame();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"switch scene={names[i % names.Length]} visit={i / names.Length + 1} ms={times[i]:0.0} rss={BenchRow.ResidentNow():0.0}"));
            if (i == 0) (firstMb, firstHeapMb) = Settled(frame);
            // After one round every scene's pictures and sounds have been loaded once.
            if (i == names.Length - 1) roundMb = Settled(frame).Resident;
        }
        var (lastMb, lastHeapMb) = Settled(frame);
        var stats = FrameStats.From(times, 0);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-switches switches={switches} prepared-ms={preparedMs:0} p50={stats.P50:0.00} p99={stats.P99:0.00} max={stats.Max:0.00} rss-first={firstMb:0.0} rss-round={roundMb:0.0} rss-last={lastMb:0.0} rss-growth={(lastMb / firstMb - 1) * 100:0.0}% after-round={(roundMb > 0 ? (lastMb / roundMb - 1) * 100 : 0):0.0}% heap-first={firstHeapMb:0.0} heap-last={lastHeapMb:0.0}"));
    }

    /// <summary>
    /// Runs frames until the app's background preparation is done (at most half a minute), so that a
    /// measurement sees the app as a performer does, not its workers; the milliseconds it took.
    /// </summary>
    public static double AwaitPreparation(Engine engine, Action frame)
    {
        var preparing = SleightApp.PrepareInBackground(engine);
        long t0 = Stopwatch.GetTimestamp();
        while (!preparing.IsCompleted && Stopwatch.GetElapsedTime(t0).TotalSeconds < 30) frame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Resident memory and managed heap in megabytes, after the garbage that can go has gone and a
    /// second of frames (the window lets go of the old scene's pictures half a second after a switch).
    /// </summary>
    private static (double Resident, double Heap) Settled(Action frame)
    {
        for (int k = 0; k < 60; k++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (BenchRow.ResidentNow(), GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0));
    }
}
