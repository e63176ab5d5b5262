using System.Diagnostics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Runs a benchmark's script through a host and times the frames it steps from its "measure" line on
/// (from the start when it has none): the scene driven to its busiest moment and measured there.
/// </summary>
internal sealed class MeasuringScriptHost(IScriptHost inner, WindowHost.BareBeside? beside = null) : IScriptHost
{
    // Sized before the measuring starts, so that keeping the times allocates nothing while they are taken.
    private readonly List<double> _times = new(16384);
    private long _allocatedAtStart, _startedAt;
    private double _cpuAtStart;
    private bool _measuring;

    public Engine Engine => inner.Engine;
    public bool Stopped => inner.Stopped;

    public void Step(InputFrame input)
    {
        if (!_measuring)
        {
            inner.Step(input);
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        inner.Step(input);
        _times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        beside?.AfterFrame();
    }

    public bool Screenshot(string path, out string message) => inner.Screenshot(path, out message);

    public void BeginMeasure()
    {
        if (_measuring) return;
        _measuring = true;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _cpuAtStart = BenchRow.CpuNow();
        _startedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Runs the script over and over, the scene built afresh each time by <paramref name="reload"/>, for
    /// at least a second of real time: a busy moment lasts milliseconds headless, too short for the
    /// runtime to swap in its optimised code, and frames timed before that measure the first compile.
    /// </summary>
    public static void WarmUp(Script script, IScriptHost host, float step, Action reload)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            reload();
            Run(script, host, step);
        }
        while (clock.Elapsed.TotalSeconds < 1);
    }

    /// <summary>
    /// Runs the script; the frame rate over the measured frames (wall time, so what lies between the
    /// frames counts too, except the bare loop's turns when <paramref name="beside"/> runs them) and their
    /// figures. A script that fails a check is reported, not measured.
    /// </summary>
    public static (double Fps, FrameStats Stats, double CpuMs) Run(Script script, IScriptHost host, float step, WindowHost.BareBeside? beside = null)
    {
        var measuring = new MeasuringScriptHost(host, beside);
        if (!script.Commands.Any(c => c.Op == ScriptOp.Measure)) measuring.BeginMeasure();
        using var said = new StringWriter();
        if (new ScriptRunner(script, measuring, said, step).Run() != 0)
            throw new UsageException($"the benchmark script did not reach its moment: {said.ToString().Trim()}");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - measuring._allocatedAtStart;
        double seconds = Stopwatch.GetElapsedTime(measuring._startedAt).TotalSeconds - (beside?.Seconds ?? 0);
        double cpu = BenchRow.CpuNow() - measuring._cpuAtStart - (beside?.CpuMs ?? 0);
        var times = measuring._times.ToArray();
        return (times.Length == 0 ? 0 : times.Length / seconds, FrameStats.From(times, allocated), times.Length == 0 ? 0 : cpu / times.Length);
    }
}
