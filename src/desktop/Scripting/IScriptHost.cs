using System.Diagnostics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>What a script runs against: an engine and a way to run (and, in a window, draw) one frame.</summary>
internal interface IScriptHost
{
    Engine Engine { get; }
    /// <summary>Runs one frame with this input.</summary>
    void Step(InputFrame input);
    /// <summary>Writes the phone as shown now to a PNG; false with a reason where there is nothing to shoot.</summary>
    bool Screenshot(string path, out string message);
    /// <summary>The window was closed or the app quit: the script stops.</summary>
    bool Stopped { get; }
    /// <summary>The script's busiest moment starts here: a benchmark measures the frames from now on; other runs ignore it.</summary>
    void BeginMeasure() { }
}

/// <summary>
/// The headless host of scripts: frames without drawing, as fast as they run, except while the network
/// is busy (a request in flight, the embedded server starting): those frames keep to real time, so that a
/// script's "wait 2" gives a request two real seconds, as on a phone, however loaded the machine is.
/// </summary>
internal sealed class HeadlessScriptHost(Engine engine, IGraphics? graphics = null) : IScriptHost
{
    private readonly RealTimePacer _pacer = new();

    public Engine Engine { get; } = engine;
    public float Step { get; init; } = 1f / 60f;
    public bool Stopped => Engine.Services.Recorder.QuitRequested || Interrupted.IsCancellationRequested;
    /// <summary>Set when the process is asked to end (SIGTERM, Ctrl+C).</summary>
    public CancellationToken Interrupted { get; init; }
    /// <summary>Whether the network is busy now; null when nothing can be (no requests go out).</summary>
    public Func<bool>? NetworkBusy { get; init; }
    internal RealTimePacer Pacer { get => _pacer; init => _pacer = value; }

    void IScriptHost.Step(InputFrame input)
    {
        _pacer.Before(Step, NetworkBusy?.Invoke() == true);
        Engine.Frame(Step, input, graphics);
    }

    public bool Screenshot(string path, out string message)
    {
        message = $"screenshot {path} skipped: there is no window in a headless run";
        return false;
    }
}

/// <summary>
/// Holds frames to real time while asked to: a frame that starts sooner than one step after the
/// previous paced frame waits out the difference. Frames not paced run at once and restart the count.
/// </summary>
internal sealed class RealTimePacer(Func<TimeSpan>? clock = null, Action<TimeSpan>? sleep = null)
{
    private readonly Func<TimeSpan> _clock = clock ?? StartClock();
    private readonly Action<TimeSpan> _sleep = sleep ?? Thread.Sleep;
    private TimeSpan? _last;

    private static Func<TimeSpan> StartClock()
    {
        long start = Stopwatch.GetTimestamp();
        return () => Stopwatch.GetElapsedTime(start);
    }

    public void Before(float step, bool paced)
    {
        if (!paced)
        {
            _last = null;
            return;
        }
        var now = _clock();
        if (_last is { } last)
        {
            var due = last + TimeSpan.FromSeconds(step);
            if (due > now)
            {
                _sleep(due - now);
                now = due;
            }
        }
        _last = now;
    }
}
