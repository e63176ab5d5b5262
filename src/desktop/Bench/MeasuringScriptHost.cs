using System.Diagnostics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Runs a benchmark's script through a host and times the frames it steps from its "measure" line on
/// (from the start when it has none): the scene driven to its busiest moment and measured there.
/// </summary>
internal sealed class MeasuringScriptHost(IScriptHost inner) : IScriptHost
{
    private readonly List<double> _times = [];
    private long _allocatedAtStart, _startedAt;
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
    }

    public bool Screenshot(string path, out string message) => inner.Screenshot(path, out message);

    public void BeginMeasure()
    {
        if (_measuring) return;
        _measuring = true;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _startedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Runs the script; the frame rate over the measured frames (wall time, so what lies between the
    /// frames counts too) and their figures. A script that fails a check is reported, not measured.
    /// </summary>
    public static (double Fps, FrameStats Stats) Run(Script script, IScriptHost host, float step)
    {
        var measuring = new MeasuringScriptHost(host);
        if (!script.Commands.Any(c => c.Op == ScriptOp.Measure)) measuring.BeginMeasure();
        using var said = new StringWriter();
        if (new ScriptRunner(script, measuring, said, step).Run() != 0)
            throw new UsageException($"the benchmark script did not reach its moment: {said.ToString().Trim()}");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - measuring._allocatedAtStart;
        double seconds = Stopwatch.GetElapsedTime(measuring._startedAt).TotalSeconds;
        var times = measuring._times.ToArray();
        return (times.Length == 0 ? 0 : times.Length / seconds, FrameStats.From(times, allocated));
    }
}
