using System.Diagnostics;
using System.Runtime.InteropServices;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>Runs the app without a window at a fixed step: a script, a benchmark, or plain frames until it quits.</summary>
internal static class HeadlessHost
{
    public static int Run(AppSession session, Script? script, TextWriter output)
    {
        var engine = session.Engine;
        // SIGTERM and Ctrl+C end the run like the app quitting, so the session closes (server stopped
        // within its limit, settings flushed) instead of the signal being swallowed by the server's host.
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        session.InstallApp();
        session.StartServer();
        if (script != null) ScriptRunner.ApplyPreamble(script, engine.Prefs);
        engine.LoadSceneNow(session.StartScene);
        float step = session.Options.FixedStep;
        if (session.Options.BenchScene is { } benchScene) return Bench(engine, benchScene, session.Options.BenchFrames, step, output);
        if (script != null)
            return new ScriptRunner(script, new HeadlessScriptHost(engine, new NullGraphics()) { Step = step, NetworkBusy = () => session.NetworkBusy, Interrupted = stop.Token }, output, step).Run();
        return RunUntilQuit(engine, step, stop.Token);
    }

    /// <summary>Plain headless frames paced to real time, until the app quits or the process is interrupted.</summary>
    private static int RunUntilQuit(Engine engine, float step, CancellationToken stop)
    {
        var input = new InputFrame();
        var graphics = new NullGraphics();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!stop.IsCancellationRequested && !engine.Services.Recorder.QuitRequested)
        {
            input.Clear();
            engine.Frame(step, input, graphics);
            frame++;
            var ahead = TimeSpan.FromSeconds(frame * (double)step) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) stop.WaitHandle.WaitOne(ahead);
        }
        return 0;
    }

    /// <summary>Update and draw-traversal cost per frame of one scene, after a warm-up.</summary>
    internal static int Bench(Engine engine, string scene, int frames, float step, TextWriter output)
    {
        if (!engine.HasScene(scene)) throw new UsageException($"there is no scene named '{scene}'");
        engine.LoadSceneNow(scene);
        var input = new InputFrame();
        var graphics = new NullGraphics();
        // At least a second of frames too: the runtime swaps in its optimised code for the hot methods
        // only after a short delay, and a running app is measured, not its first moments.
        int warmUp = Math.Max(60, frames / 5);
        var warming = Stopwatch.StartNew();
        for (int i = 0; i < warmUp || warming.ElapsedMilliseconds < 1000; i++) engine.Frame(step, input, graphics);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(step, input, graphics);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine(FrameStats.From(times, allocated).Format($"headless {scene}"));
        return 0;
    }
}
