using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Sleight.Platform;
using Sleight.Vision;

// Cost of the tracker per frame: a full search (features, matching, homography, refinement) and a frame
// followed by flow, on films of the sheet at 640x480 and 1280x720 (the virtual table, hand moving), and
// what the app's thread pays to take a frame from the camera. Usage: dotnet run -c Release [FRAMES]
int frames = args.Length > 0 ? int.Parse(args[0]) : 150;
var features = TargetFeatures.OfSheet();
Console.WriteLine($"tracker benchmark: {frames} frames per size, {Environment.ProcessorCount} cores (figures vary with the machine's load)");
foreach (var (w, h) in new[] { (640, 480), (1280, 720) })
{
    using var table = new VirtualTable(w, h, 62f);
    var film = new List<Mat>();
    for (int i = 0; i < frames; i++)
    {
        float t = i / 30f;
        var g = Vector3.Normalize(new Vector3(MathF.Sin(t * 0.8f) * 0.22f, -1, MathF.Sin(t * 0.55f) * 0.18f));
        using var bgr = new Mat();
        table.Render(new PhoneHold(g, false, t), bgr);
        var grey = new Mat();
        Cv2.CvtColor(bgr, grey, ColorConversionCodes.BGR2GRAY);
        film.Add(grey);
    }
    using var tracker = new PlanarTracker(features, 62f);
    tracker.DetectOnce(film[0]); // warm-up
    var search = new List<double>();
    int found = 0;
    foreach (var f in film)
    {
        var sw = Stopwatch.StartNew();
        if (tracker.DetectOnce(f) != null) found++;
        search.Add(sw.Elapsed.TotalMilliseconds);
    }
    var flow = new List<double>();
    tracker.Reset();
    for (int i = 0; i < film.Count; i++)
    {
        var sw = Stopwatch.StartNew();
        tracker.Process(film[i], i / 30.0, out _);
        double ms = sw.Elapsed.TotalMilliseconds;
        if (tracker.LastWasTracking) flow.Add(ms);
    }
    Console.WriteLine($"{w}x{h}: search  {Stats(search)}  (found in {found}/{film.Count})");
    Console.WriteLine($"{w}x{h}: flow    {Stats(flow)}  ({flow.Count} of {film.Count} frames followed by flow)");
    foreach (var f in film) f.Dispose();
}

// The app's side: Poll copies the newest picture into the frame texture; nothing else.
using (var feed = new CameraFeed(new CameraChoice(CameraChoice.Virtual), new EngineLog(), () => features))
{
    feed.Open();
    var poll = new List<double>(64);
    long bytes = 0;
    int polled = 0;
    var until = Stopwatch.StartNew();
    while (polled < 60 && until.Elapsed.TotalSeconds < 20)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        bool fresh = feed.Poll();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        if (fresh) { poll.Add(ms); polled++; }
        Thread.Sleep(2);
    }
    Console.WriteLine($"camera poll (720x1280 virtual, worker thread tracking): {Stats(poll)}; {bytes / Math.Max(1, polled)} bytes allocated per frame on the app's thread");
}

static string Stats(List<double> ms)
{
    if (ms.Count == 0) return "none";
    ms.Sort();
    return $"p50 {ms[ms.Count / 2]:0.00} ms  p90 {ms[(int)(ms.Count * 0.9)]:0.00} ms  max {ms[^1]:0.00} ms";
}
