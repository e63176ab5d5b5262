using System.Diagnostics;
using System.Globalization;
using Sleight.Desktop;
using Sleight.Platform;

// What text costs on the window's side, without a window: shaping a line the first time (a line is
// shaped once and then kept), and rasterising a glyph the first time it is drawn at a size (then it
// is kept in the atlas). A frame at 60 fps lasts 16.7 ms; both must stay far below it.
var sw = Stopwatch.StartNew();
var catalog = FontCatalog.Discover();
Console.WriteLine(F($"fonts listed in {sw.Elapsed.TotalMilliseconds:0} ms: {catalog.Describe()}"));
var shaper = new TextShaper(catalog, cp => Console.WriteLine(F($"no glyph for U+{cp:X4}")));
var (emPerLine, _) = shaper.LineMetrics;

string[] lines =
[
    "Pick a trick, set its secret, hand the phone over", "Ophélie ❤️ Dupont", "Привет 👋", "שלום עולם",
    "مرحبا بالعالم", "東京で会いましょう", "नमस्ते दुनिया", "👨‍👩‍👧‍👦 🇫🇷 👋🏽",
];

foreach (var line in lines)
{
    // The first shaping of a line may open its fallback font; the later ones show the steady cost.
    var first = Stopwatch.StartNew();
    var shaped = shaper.Shape(line, FontStyle.Regular);
    double firstMs = first.Elapsed.TotalMilliseconds;
    var times = new double[200];
    for (int i = 0; i < times.Length; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        shaper.Shape(line, FontStyle.Regular);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Array.Sort(times);

    // Every glyph of the line rasterised at the middle and the largest line heights.
    var raster = new List<double>();
    foreach (int linePx in new[] { 80, 160 })
    {
        foreach (var g in shaped.Glyphs)
        {
            if (g.Missing || g.Face!.Typeface is not { } typeface) continue;
            using var font = GlyphAtlas.MakeFont(typeface, linePx * emPerLine);
            long t0 = Stopwatch.GetTimestamp();
            GlyphAtlas.Raster(font, g.Glyph, g.Face.IsColor);
            raster.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }
    raster.Sort();
    Console.WriteLine(F($"{line,-52} shape first {firstMs,6:0.000} ms, again p50 {times[100],6:0.000} ms; new glyph p50 {raster[raster.Count / 2]:0.000} ms, max {raster[^1]:0.000} ms ({raster.Count} glyphs at 80 and 160 px)"));
}

static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
