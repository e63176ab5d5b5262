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
        if (session.Options.BenchScene is { } benchScene)
            return Bench(engine, benchScene, session.Options.BenchFrames, step, BenchScript(session.Options), output);
        if (session.Options.BenchSwitches > 0)
        {
            var graphics = new NullGraphics();
            var input = new InputFrame();
            SwitchBench.Run(engine, session.Options.BenchSwitches, () => engine.Frame(step, input, graphics), output);
            return 0;
        }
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

    /// <summary>What the scene's next frames would cost software GL in covered area.</summary>
    private static OverdrawMeter Overdraw(Engine engine, float step, int frames)
    {
        var meter = new OverdrawMeter(engine.Screen.Width, engine.Screen.Height);
        var input = new InputFrame();
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(step, input, meter);
            meter.EndFrame();
        }
        return meter;
    }

    /// <summary>The --bench-script, read; its syntax faults are the command line's.</summary>
    internal static Script? BenchScript(HostOptions options)
    {
        if (options.BenchScript is not { } path) return null;
        try { return ScriptParser.ParseFile(path); }
        catch (ScriptSyntaxException ex) { throw new UsageException($"{path}:{ex.Line}: {ex.Reason}"); }
    }

    /// <summary>
    /// Update and draw-traversal cost per frame of one scene, after a warm-up: at rest, and with a script
    /// at its busiest moment (the script runs once to warm up, then again on the scene built afresh).
    /// </summary>
    internal static int Bench(Engine engine, string scene, int frames, float step, Script? script, TextWriter output)
    {
        if (!engine.HasScene(scene)) throw new UsageException($"there is no scene named '{scene}'");
        engine.LoadSceneNow(scene);
        var input = new InputFrame();
        var graphics = new NullGraphics();
        // At least a second of frames too: the runtime swaps in its optimised code for the hot methods
        // only after a short delay, and a running app is measured, not its first moments.
        // The app makes its tricks ready on workers for about a second after it starts (pictures, sounds,
        // and compiling its code ahead). While that compiling goes on the runtime holds back its optimised
        // code for the hot methods, so the warm-up begins once it is done, as the window's benchmark does.
        SwitchBench.AwaitPreparation(engine, () => engine.Frame(step, input, graphics));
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
        var rest = FrameStats.From(times, allocated);
        output.WriteLine(rest.Format($"headless {scene}"));
        output.WriteLine(Overdraw(engine, step, frames: 60).Format($"headless {scene} drawing"));
        output.WriteLine(new BenchRow(scene, "rest", "headless", 1000 / Math.Max(1e-6, rest.Mean), rest, BenchRow.ResidentNow()).Format());
        if (script == null) return 0;
        var host = new HeadlessScriptHost(engine, graphics) { Step = step };
        MeasuringScriptHost.WarmUp(script, host, step, () =>
        {
            ScriptRunner.ApplyPreamble(script, engine.Prefs);
            engine.LoadSceneNow(scene);
        });
        ScriptRunner.ApplyPreamble(script, engine.Prefs);
        engine.LoadSceneNow(scene);
        var (_, busy, _) = MeasuringScriptHost.Run(script, host, step);
        output.WriteLine(busy.Format($"headless {scene} busy"));
        var meter = new OverdrawMeter(engine.Screen.Width, engine.Screen.Height);
        ScriptRunner.ApplyPreamble(script, engine.Prefs);
        engine.LoadSceneNow(scene);
        MeasuringScriptHost.Run(script, new OverdrawMeter.Host(engine, meter, step), step);
        output.WriteLine(meter.Format($"headless {scene} busy drawing"));
        output.WriteLine(new BenchRow(scene, "busy", "headless", 1000 / Math.Max(1e-6, busy.Mean), busy, BenchRow.ResidentNow()).Format());
        return 0;
    }
}
