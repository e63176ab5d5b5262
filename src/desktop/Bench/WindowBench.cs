using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>The window's benchmarks: a scene at rest and at its busiest moment beside a bare loop, and scene switches.</summary>
internal sealed partial class WindowHost
{
    private const float BenchStep = 1f / 60;

    /// <summary>
    /// Frames per second of the scene drawn uncapped, beside a bare loop that only clears the window,
    /// in the same run and window; with a script, again at the moment the script drives the scene to;
    /// then the cold start of this process.
    /// </summary>
    private int Bench(string scene, int frames, Script? script, TextWriter output)
    {
        if (!Engine.HasScene(scene)) throw new UsageException($"there is no scene named '{scene}'");
        DrawFrame(BenchStep, _input, step: true); // the first scene's first frame: the cold start
        double cold = ColdStartMs;
        _uncapped = true;
        Raylib.SetTargetFPS(0);
        Engine.LoadSceneNow(scene);
        for (int i = 0; i < 60; i++) BenchFrame();
        SwitchBench.AwaitPreparation(Engine, () => BenchFrame());

        // The host's own part: the body, the controls and the overlays, the engine stepped without drawing.
        var bare = new BareBeside(this);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            BenchFrame(drawScene: false);
            bare.AfterFrame();
        }
        double hostFps = frames / (clock.Elapsed.TotalSeconds - bare.Seconds);

        long pictureBefore = _screenPicture.FramesFromPicture;
        var (keptFps, kept, _) = TimedFrames(frames, bare);
        long fromPicture = _screenPicture.FramesFromPicture - pictureBefore;

        // The same frames with every one drawn in full: what a screen that changes all the time costs.
        _screenPicture.Enabled = false;
        var (fullFps, full, fullCpu) = TimedFrames(frames, bare);
        _screenPicture.Enabled = !_session.Options.FullRedraw;
        double bareFps = bare.Fps;

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window {w}x{h}: scene {scene} {keptFps:0} fps ({fromPicture} of {frames} frames unchanged, left or copied from the kept picture), every frame drawn in full {fullFps:0} fps, bare loop {bareFps:0} fps ({fullFps / bareFps * 100:0}% of bare in full), frame and controls without the scene {hostFps:0} fps"));
        output.WriteLine(kept.Format($"window {scene}"));
        output.WriteLine(new BenchRow(scene, "rest", "window", fullFps, full, BenchRow.ResidentNow()) { BareFps = bareFps, HostFps = hostFps, KeptFps = keptFps, CpuMs = fullCpu, BareCpuMs = bare.CpuPerFrame }.Format());

        if (script != null)
        {
            // Drawn in full, so the figure is the drawing's cost and not the kept picture's luck.
            _screenPicture.Enabled = false;
            var steps = new BenchSteps(this);
            // Warm-up: the busy code paths compiled and optimised.
            MeasuringScriptHost.WarmUp(script, steps, BenchStep, () =>
            {
                ScriptRunner.ApplyPreamble(script, Engine.Prefs);
                Engine.LoadSceneNow(scene);
            });
            var busyBeside = new BareBeside(this);
            ScriptRunner.ApplyPreamble(script, Engine.Prefs);
            Engine.LoadSceneNow(scene);
            var (busyFps, busy, busyCpu) = MeasuringScriptHost.Run(script, steps, BenchStep, busyBeside);
            busyBeside.AtLeastOne();
            double busyBare = busyBeside.Fps;
            _screenPicture.Enabled = !_session.Options.FullRedraw;
            output.WriteLine(busy.Format($"window {scene} busy"));
            output.WriteLine(new BenchRow(scene, "busy", "window", busyFps, busy, BenchRow.ResidentNow()) { BareFps = busyBare, CpuMs = busyCpu, BareCpuMs = busyBeside.CpuPerFrame }.Format());
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold start to first {_session.StartScene} frame: {cold:0} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-cold ms={cold:0}"));
        return 0;
    }

    /// <summary>Scene switches in the window, every frame drawn (see <see cref="SwitchBench"/>).</summary>
    private int BenchSwitches(int switches, TextWriter output)
    {
        DrawFrame(BenchStep, _input, step: true);
        _uncapped = true;
        Raylib.SetTargetFPS(0);
        SwitchBench.Run(Engine, switches, () => BenchFrame(), output);
        return 0;
    }

    /// <summary>
    /// The bare loop, a loop that only clears the window (what the window, the swap and the X server cost
    /// alone), run in short turns between the measured frames: on a shared machine the load moves within
    /// seconds, and a bare loop timed once before the scene compared the scene with another machine. Its
    /// time is kept apart, so the scene's rate counts only the scene's frames.
    /// </summary>
    internal sealed class BareBeside(WindowHost host)
    {
        /// <summary>Measured frames between two turns, and frames in each turn.</summary>
        public const int Every = 30, Turn = 30;
        private int _since;
        private long _frames;

        /// <summary>Wall time spent in the bare turns so far.</summary>
        public double Seconds { get; private set; }

        /// <summary>Processor time of the process spent in the bare turns so far, in milliseconds.</summary>
        public double CpuMs { get; private set; }

        public double Fps => Seconds <= 0 ? 0 : _frames / Seconds;

        public double CpuPerFrame => _frames == 0 ? 0 : CpuMs / _frames;

        /// <summary>After each measured frame: every <see cref="Every"/> of them, one turn of the bare loop.</summary>
        public void AfterFrame()
        {
            if (++_since < Every) return;
            RunTurn();
        }

        /// <summary>A run shorter than <see cref="Every"/> frames still gets one turn to compare with.</summary>
        public void AtLeastOne()
        {
            if (_frames == 0) RunTurn();
        }

        private void RunTurn()
        {
            _since = 0;
            double cpu0 = BenchRow.CpuNow();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Turn && !Raylib.WindowShouldClose(); i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Desk);
                Raylib.EndDrawing();
                _frames++;
            }
            Seconds += Stopwatch.GetElapsedTime(t0).TotalSeconds;
            CpuMs += BenchRow.CpuNow() - cpu0;
            // The turn cleared the whole window: the next frame draws the phone's frame and strip again,
            // and pays for it, as after any change around the screen.
            host._windowCleared = true;
        }
    }

    private (double Fps, FrameStats Stats, double CpuMs) TimedFrames(int frames, BareBeside bare)
    {
        var times = new double[frames];
        double bareBefore = bare.Seconds, bareCpuBefore = bare.CpuMs;
        double cpuBefore = BenchRow.CpuNow();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            BenchFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bare.AfterFrame();
        }
        double seconds = clock.Elapsed.TotalSeconds - (bare.Seconds - bareBefore);
        double cpu = (BenchRow.CpuNow() - cpuBefore - (bare.CpuMs - bareCpuBefore)) / Math.Max(1, frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        bare.AtLeastOne();
        double fps = frames / seconds;
        return (fps, FrameStats.From(times, allocated), cpu);
    }

    /// <summary>One uncapped frame with no finger, the pose's acceleration held.</summary>
    private void BenchFrame(bool drawScene = true)
    {
        _input.Clear();
        _input.Acceleration = _pose.Acceleration;
        DrawFrame(BenchStep, _input, step: true, drawScene: drawScene);
    }

    /// <summary>
    /// A script's frames drawn straight through the window's frame, unpaced and without the script
    /// host's sheet handling: the benchmark times the drawing, not the waiting.
    /// </summary>
    private sealed class BenchSteps(WindowHost host) : IScriptHost
    {
        public Engine Engine => host.Engine;
        public bool Stopped => host.Stopped;
        public void Step(InputFrame input) => host.DrawFrame(BenchStep, input, step: true);
        public bool Screenshot(string path, out string message) => host.Screenshot(path, out message);
    }
}
