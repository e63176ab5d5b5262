using System.Diagnostics;
using System.Globalization;
using Sleight.App;
using Sleight.Platform;
using Sleight.App.Shell;
using Sleight.App.Shell.BookTest;

// The book test's costs, headless: how long LoadKeywords takes to fill the 300 pages of the editor,
// and what a frame costs (update, layout, draw traversal into a null surface) on the editor while it
// scrolls through all 300 pages, beside the main screen and the calculator, in the same run.
// Usage: dotnet run -c Release --project bench/booktest [-- --frames N --loads N]

int frames = Arg("--frames", 1200);
int loads = Arg("--loads", 200);

var engine = MenuWithFullBook();
var ms = engine.ActiveScene!.FindComponent<MainScript>()!;
var input = new InputFrame();
var g = new NullGraphics();
// Long enough for the JIT to settle on its optimised code before anything is timed.
Run(engine, input, g, 3000);

Console.WriteLine($"frame cost, {frames} frames after a warm-up (update + layout + draw traversal):");
Console.WriteLine("  main screen, idle:            " + Measure(engine, input, g, frames, null));

// Opening the editor: the 300 pages are made and filled (600 store reads and input fills); closing
// it removes them again. Then filling the open editor once more, as the hidden control does.
ms.LaunchTrick3();
var open = new double[loads];
for (int i = 0; i < loads; i++)
{
    ms.LoadMenu_M5(false);
    Run(engine, input, g, 1);
    long t0 = Stopwatch.GetTimestamp();
    ms.LoadKeywords();
    open[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    Run(engine, input, g, 1);
}
var refill = new double[loads];
for (int i = 0; i < loads; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    ms.LoadKeywords();
    refill[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
Console.WriteLine($"LoadKeywords, opening (300 pages made and filled): {Stats(open)}  ({loads} runs)");
Console.WriteLine($"LoadKeywords, editor already open (refill):       {Stats(refill)}  ({loads} runs)");
Run(engine, input, g, 10);
var view = engine.ActiveScene!.Find("pages")!.GetComponent<ScrollRect>()!;
Console.WriteLine("  editor, 300 pages, still:     " + Measure(engine, input, g, frames, null));
// A finger-speed scroll (40 px a frame, 2400 px/s), then the whole book there and back every 600
// frames (about 380 px a frame, a hard flick), one step per frame.
float max = view.MaxOffset;
Console.WriteLine("  editor, scrolling 2400 px/s:  " + Measure(engine, input, g, frames, i => view.Offset = (i * 40f) % max));
Console.WriteLine("  editor, scrolling 23000 px/s: " + Measure(engine, input, g, frames, i =>
{
    float phase = (i % 600) / 300f;
    view.Offset = (phase <= 1 ? phase : 2 - phase) * max;
}));

// The same scroll with every page live, as without the page window, for comparison.
var window = engine.ActiveScene!.Find("pages")!.GetComponent<BookPageWindow>()!;
window.Enabled = false;
foreach (var page in ms.pages_number!.Children) page.SetActive(true);
Console.WriteLine("  same, every page live:        " + Measure(engine, input, g, frames, i =>
{
    float phase = (i % 600) / 300f;
    view.Offset = (phase <= 1 ? phase : 2 - phase) * max;
}));

window.Enabled = true;
ms.LoadMenu_M1(false);
Run(engine, input, g, 2);
Console.WriteLine("  main screen after the editor: " + Measure(engine, input, g, frames, null));

engine.LoadSceneNow(CalculatorScene.SceneName);
Run(engine, input, g, 60);
var calc = engine.ActiveScene!.FindComponent<Magictrick3_Calculator>()!;
Console.WriteLine("  calculator, idle:             " + Measure(engine, input, g, frames, null));
Console.WriteLine("  calculator, a key per frame:  " + Measure(engine, input, g, frames, i => calc.NumberPressed(i % 10)));

// Menu start, with the book in the store: scene build to the end of the first frame.
var build = new double[20];
for (int i = 0; i < build.Length; i++)
{
    long t0 = Stopwatch.GetTimestamp();
    engine.LoadSceneNow("Menu");
    engine.Frame(1 / 60f, input, g);
    build[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
}
Console.WriteLine($"Menu scene build and first frame: {Stats(build)}  (20 runs)");
return 0;

static Engine MenuWithFullBook()
{
    var prefs = new MemoryPreferenceStore();
    for (int p = 1; p <= 300; p++)
    {
        prefs.SetString("keyword1_P" + p, "premier mot " + p);
        prefs.SetString("keyword2_P" + p, "second mot " + p);
    }
    prefs.SetInt("read_message_v301", 1);
    var engine = new Engine(new EngineOptions { Prefs = prefs });
    engine.Log.SinkLevel = LogLevel.Error;
    SleightApp.Install(engine, new AppOptions { AssetsDir = FindAssets() });
    engine.LoadSceneNow("Menu");
    return engine;
}

static void Run(Engine engine, InputFrame input, IGraphics g, int n)
{
    for (int i = 0; i < n; i++) engine.Frame(1 / 60f, input, g);
}

static string Measure(Engine engine, InputFrame input, IGraphics g, int n, Action<int>? each)
{
    for (int i = 0; i < Math.Max(60, n / 5); i++) { each?.Invoke(i); engine.Frame(1 / 60f, input, g); }
    var t = new double[n];
    long allocated = 0;
    for (int i = 0; i < n; i++)
    {
        each?.Invoke(i);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        engine.Frame(1 / 60f, input, g);
        t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
    }
    return $"{Stats(t)}  allocated {allocated / n} bytes/frame";
}

static string Stats(double[] values)
{
    var s = values.OrderBy(v => v).ToArray();
    double P(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    return string.Create(CultureInfo.InvariantCulture, $"p50 {P(0.5):0.000} ms  p90 {P(0.9):0.000} ms  p99 {P(0.99):0.000} ms  max {s[^1]:0.000} ms");
}

static string FindAssets()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (Directory.Exists(Path.Combine(d.FullName, "assets", "Cards"))) return Path.Combine(d.FullName, "assets");
    return "assets";
}

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
