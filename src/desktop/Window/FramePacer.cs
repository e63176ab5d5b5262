using System.Diagnostics;

namespace Sleight.Desktop;

/// <summary>
/// Holds a run of fixed steps to the clock: frame n ends no earlier than n steps after the first, so a
/// script's "wait 3" in the window lasts three seconds, as the performance will. A frame that comes in
/// late (a stall, a slow machine) moves the schedule on instead of rushing the next frames to catch up.
/// </summary>
internal sealed class FramePacer(float step)
{
    private static readonly TimeSpan MaxLag = TimeSpan.FromMilliseconds(100);
    private readonly Stopwatch _clock = new();
    private readonly TimeSpan _step = TimeSpan.FromSeconds(step);
    private TimeSpan _due;

    /// <summary>Called after each frame: sleeps until that frame's slot has passed.</summary>
    public void Wait()
    {
        if (!_clock.IsRunning) { _clock.Start(); _due = _step; }
        var ahead = _due - _clock.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        else if (-ahead > MaxLag) _due = _clock.Elapsed;
        _due += _step;
    }
}
