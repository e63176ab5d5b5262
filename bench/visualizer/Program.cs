/*
 * Installs the app in an engine, loads the visualizer's scene and drives it with a fixed time
 * step, so simulated time does not depend on the machine's speed. With --levels it prints beats
 * and band levels as text and ends there. Otherwise it times four loops of the same length: whole
 * frames, analysis, drawing and an engine with idle components. Each loop warms up first, then
 * reads the allocation counter and the stopwatch around the timed part. The loops share one
 * surface and one stopwatch, so each figure is saved before the next loop starts.
 */
using System.Diagnostics;
using System.Numerics;
using Sleight.App;
using Sleight.Platform;
using Sleight.App.Tricks.Visualizer;

// Headless cost of the talking visualizer: whole engine frames of the "MagicTrick4" scene drawn into a
// counting surface, then the analysis and the drawing on their own, with the bytes each one allocates.
//   dotnet run -c Release --project bench/visualizer [-- --frames N] [-- --levels]

int frames = 6000;
bool levels = false;
for (int i = 0; i < args.Length; i++)
{
    // A --frames with nothing after it is ignored and the default stays.
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--levels") levels = true;
}

string assets = FindAssets();
var engine = new Engine(new EngineOptions { SystemLanguage = "English" });
SleightApp.Install(engine, new AppOptions { AssetsDir = assets });
engine.LoadSceneNow(MagicTrick4Scene.Name);
var input = new InputFrame();
var surface = new NullGraphics(); // counts what it is asked to draw
const float dt = 1f / 60f;
for (int i = 0; i < 60; i++) engine.Frame(dt, input, surface); // past the turn to landscape and the cover
// Without a visualizer or a clip the figures would mean nothing, so the run stops here.
var vis = engine.ActiveScene!.FindComponent<AudioVisualizer>() ?? throw new InvalidOperationException("no visualizer");
if (vis.audioSource?.Clip == null) throw new InvalidOperationException($"no music clip under {assets}");
Console.WriteLine($"screen {engine.Screen.Width}x{engine.Screen.Height}, clip {vis.audioSource.Clip.Name} {vis.audioSource.Clip.Length:0.0} s, FFT {SpectrumAnalyzer.FftSize}, {AudioVisualizer.Bands} bands");

if (levels)
{
    var beatTimes = new System.Text.StringBuilder("beats at");
    // 600 steps of 1/60 s are 10 simulated seconds; each beat is listed with its play time and
    // strength.
    for (int i = 0; i < 600; i++)
    {
        engine.Frame(dt, input, surface);
        if (vis.Analyzer.Beat) beatTimes.Append($" {vis.audioSource.PlayTime:0.00}({vis.Analyzer.BeatStrength:0.0})");
    }
    Console.WriteLine(beatTimes);
    for (int i = 0; i < 240; i++)
    {
        engine.Frame(dt, input, surface);
        // The frame has already run, so skipping only thins the output: 240 frames give 30 rows.
        // BEAT shows only when the beat falls on a printed frame.
        if (i % 8 != 0) continue;
        var l = vis.Analyzer.Levels;
        var line = new System.Text.StringBuilder();
        // Draws every second band as one of ten characters, from blank to @. A level of 0.5 gives
        // (int)4.995 = 4, the = sign; the clamp keeps levels outside 0 to 1 within the string.
        for (int b = 0; b < l.Length; b += 2) line.Append(" .:-=+*#%@"[Math.Clamp((int)(l[b] * 9.99f), 0, 9)]);
        Console.WriteLine($"{vis.audioSource.PlayTime,6:0.00}s |{line}| bass {vis.Analyzer.Bass:0.000} avg {vis.Analyzer.BassAverage:0.000}{(vis.Analyzer.Beat ? " BEAT" : "")} particles {vis.ParticleCount}");
    }
    return;
}

for (int i = 0; i < 600; i++) engine.Frame(dt, input, surface); // warm-up: JIT, tiering
// The beat and call counters keep running from the start, so their values here are subtracted
// after the loop.
int beatsBefore = vis.Analyzer.BeatCount;

// 1. Whole frames: input, updates (player, analysis, particles), layout and the visualizer's drawing.
long callsBefore = surface.Calls;
// Clears the warm-up's garbage first; the collection count is read afterwards, so this forced
// collection is not part of the result.
GC.Collect();
long gcBefore = GC.CollectionCount(0);
// Counts this thread's allocations only; work done on another thread would not show.
long bytes0 = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) engine.Frame(dt, input, surface);
sw.Stop();
long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
long gcs = GC.CollectionCount(0) - gcBefore;
// Milliseconds times 1000 over the frames gives microseconds per frame: 120 ms over 6000 frames is
// 20 us.
double frameUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;
double callsPerFrame = (surface.Calls - callsBefore) / (double)frames;
int beats = vis.Analyzer.BeatCount - beatsBefore;

// 2. The analysis alone (read the samples at the play position, window, FFT, bands, smoothing, beats).
var analyzer = new SpectrumAnalyzer(AudioVisualizer.Bands);
// The loop uses the scene's player but a separate analyzer, so the visualizer's own levels and
// beat count are untouched.
var player = vis.audioSource;
for (int i = 0; i < 500; i++) analyzer.Analyze(player, dt);
bytes0 = GC.GetAllocatedBytesForCurrentThread();
sw.Restart();
for (int i = 0; i < frames; i++) analyzer.Analyze(player, dt);
sw.Stop();
long analyzeBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
double analyzeUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;

// 3. The drawing alone, into the counting surface.
var rect = new RectF(0, 0, engine.Screen.Width, engine.Screen.Height);
// Draw is called directly, without engine updates between calls, so only drawing is timed.
for (int i = 0; i < 500; i++) vis.Draw(surface, rect);
bytes0 = GC.GetAllocatedBytesForCurrentThread();
sw.Restart();
for (int i = 0; i < frames; i++) vis.Draw(surface, rect);
sw.Stop();
long drawBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
double drawUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;

// 4. The engine's own share: a scene with as many components that do nothing.
int componentCount = 0;
// Counts over all root objects, so that the bare scene gets the same number of components. There
// they all sit on one object, so the number matches but not the tree.
foreach (var root in engine.ActiveScene!.Roots) componentCount += CountComponents(root);
var bare = new Engine(new EngineOptions());
bare.RegisterScene("Bare", s => { var go = s.Create("bare"); for (int i = 0; i < componentCount; i++) go.AddComponent<Idle>(); });
bare.LoadSceneNow("Bare");
for (int i = 0; i < 600; i++) bare.Frame(dt, input, surface);
bytes0 = GC.GetAllocatedBytesForCurrentThread();
sw.Restart();
for (int i = 0; i < frames; i++) bare.Frame(dt, input, surface);
sw.Stop();
long bareBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
double bareUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;

// The beats are set against simulated time: 6000 frames of 1/60 s are 100 s, however long the loop
// really took.
Console.WriteLine($"whole frame : {frameUs,8:0.0} us/frame, {frameBytes / (double)frames,8:0.0} B/frame allocated ({frameBytes} B over {frames} frames, {gcs} gen-0 collections), {callsPerFrame:0} draw calls/frame, {beats} beats in {frames * dt:0} s");
Console.WriteLine($"analysis    : {analyzeUs,8:0.0} us/frame, {analyzeBytes / (double)frames,8:0.0} B/frame allocated");
Console.WriteLine($"drawing     : {drawUs,8:0.0} us/frame, {drawBytes / (double)frames,8:0.0} B/frame allocated");
Console.WriteLine($"bare engine : {bareUs,8:0.0} us/frame, {bareBytes / (double)frames,8:0.0} B/frame allocated ({componentCount} idle components, no drawing)");

// Adds the object's own components to those of all its descendants, by recursion.
static int CountComponents(GameObject go)
{
    int n = go.Components.Count;
    foreach (var c in go.Children) n += CountComponents(c);
    return n;
}

static string FindAssets()
{
    // Climbs from the program's folder and takes the first ancestor that holds assets/Audio, so it
    // works from a build output folder. If none does, the relative path depends on the working
    // directory.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (Directory.Exists(Path.Combine(d.FullName, "assets", "Audio"))) return Path.Combine(d.FullName, "assets");
    return "assets";
}

/// <summary>
/// Overrides nothing, so the bare scene's time is what the engine itself spends on its components.
/// </summary>
sealed class Idle : Component { }

