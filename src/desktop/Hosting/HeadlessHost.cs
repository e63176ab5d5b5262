using System.Diagnostics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>Runs the app without a window at a fixed step: a script, a benchmark, or plain frames until it quits.</summary>
internal static class HeadlessHost
{
    public static int Run(AppSession session, Script? script, TextWriter output)
    {
        var engine = session.Engine;
        session.InstallApp();
        session.StartServer();
        if (script != null) ScriptRunner.ApplyPreamble(script, engine.Prefs);
        engine.LoadSceneNow(session.StartScene);
        float step = session.Options.FixedStep;
        if (session.Options.BenchScene is { } benchScene) return Bench(engine, benchScene, session.Options.BenchFrames, step, output);
        if (script != null)
            return new ScriptRunner(script, new HeadlessScriptHost(engine, new NullGraphics()) { Step = step, NetworkBusy = () => session.NetworkBusy }, output, step).Run();
        return RunUntilQuit(engine, step);
    }

    /// <summary>Plain headless frames paced to real time, until the app quits or the process is interrupted.</summary>
    private static int RunUntilQuit(Engine engine, float step)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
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
            if (ahead > TimeSpan.Zero) stop.Token.WaitHandle.WaitOne(ahead);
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
