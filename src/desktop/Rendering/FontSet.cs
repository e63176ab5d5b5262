using System.Numerics;
using Raylib_cs;
using Sleight.Platform;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// The app's text on the window: DejaVu Sans (regular and bold) with the installed fonts behind it
/// for every other script and for colour emoji. A line is shaped once and kept (lines repeat frame
/// after frame), so drawing it again costs only the glyph quads. Glyphs are rasterised at a few line
/// heights near the size they are drawn at, so text stays sharp at any window scale, while widths come
/// from the fonts' own units and do not depend on the scale. A character no installed font has is
/// drawn as a box and logged once.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] TierSizes = [20, 40, 80, 160];
    /// <summary>Shaped lines kept per style; emptied when there are more, as a screen never shows this many.</summary>
    private const int MaxLines = 4096;

    private readonly FontCatalog _catalog;
    private readonly TextShaper _shaper;
    private readonly GlyphAtlas? _atlas;
    private readonly float _baseline;
    private readonly Dictionary<string, ShapedLine> _regularLines = [];
    private readonly Dictionary<string, ShapedLine> _boldLines = [];
    private readonly HashSet<int> _reported = [];
    private readonly EngineLog _log;

    private FontSet(FontCatalog catalog, EngineLog log, Task<Raylib_cs.Image>? atlasContent)
    {
        _catalog = catalog;
        _log = log;
        _shaper = new TextShaper(catalog, ReportMissing);
        var (emPerLine, baseline) = _shaper.LineMetrics;
        _baseline = baseline;
        if (catalog.Regular.Count > 0)
        {
            _atlas = new GlyphAtlas(emPerLine, atlasContent);
            // The app's two faces at the two smallest sizes: nearly all of a first screen's text.
            _ = _atlas.Prepare([catalog.Regular[0], catalog.Bold[0]], [TierSizes[0], TierSizes[1], TierSizes[2]]);
        }
        else if (atlasContent != null) Raylib.UnloadImage(atlasContent.GetAwaiter().GetResult());
    }

    /// <summary>Fonts being found and opened in the background while the window opens; <see cref="Load"/> takes them over.</summary>
    internal sealed class Preload
    {
        public required Task<FontCatalog> Work { get; init; }
        /// <summary>The glyph atlas's first content, made in memory meanwhile.</summary>
        public Task<Raylib_cs.Image>? AtlasContent { get; init; }
    }

    /// <summary>
    /// Lists the installed fonts on a worker thread; once listed, the ones nearly every screen needs
    /// (the app's two faces, then the emoji and the Japanese face) are opened there too, without the
    /// window waiting for them. The glyph atlas's first content is made on another.
    /// </summary>
    public static Preload StartPreload()
    {
        var work = Task.Run(FontCatalog.Discover);
        work.ContinueWith(t => Warm(t.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return new Preload { Work = work, AtlasContent = Task.Run(GlyphAtlas.FirstContent) };
    }

    private static void Warm(FontCatalog catalog)
    {
        var warm = new List<FontFace>();
        if (catalog.Regular.Count > 0) { warm.Add(catalog.Regular[0]); warm.Add(catalog.Bold[0]); }
        if (catalog.Emoji != null) warm.Add(catalog.Emoji);
        warm.AddRange(catalog.Regular.Where(f => f.Family == "Noto Sans CJK JP").Take(1));
        foreach (var f in warm.Distinct())
        {
            try { f.Warm(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { }
        }
    }

    public bool UsesFallback => _atlas == null;

    /// <summary>The one texture of the glyphs and the shapes, which small pictures share; null with the built-in font.</summary>
    internal GlyphAtlas? Atlas => _atlas;

    public static FontSet Load(EngineLog log, Preload? preload = null)
    {
        FontCatalog catalog;
        preload ??= StartPreload();
        try { catalog = preload.Work.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"text: the installed fonts could not be listed ({ex.Message})");
            catalog = FontCatalog.FromList([]);
        }
        if (catalog.Regular.Count == 0)
            log.Warning("text: DejaVu Sans was not found; using the built-in bitmap font (ASCII only)");
        else
            log.Info($"text: {catalog.Describe()}");
        return new FontSet(catalog, log, preload.AtlasContent);
    }

    private void ReportMissing(int cp)
    {
        if (_reported.Add(cp)) _log.Warning($"font: no glyph for U+{cp:X4}");
    }

    /// <summary>The line shaped, from the cache when it was shaped before.</summary>
    private ShapedLine Line(string text, FontStyle style)
    {
        var lines = style == FontStyle.Bold ? _boldLines : _regularLines;
        if (lines.TryGetValue(text, out var line)) return line;
        if (lines.Count >= MaxLines) lines.Clear();
        line = _shaper.Shape(text, style);
        lines[text] = line;
        return line;
    }

    /// <summary>Width in window pixels of a line drawn at <paramref name="px"/> window pixels.</summary>
    public float Measure(string text, float px, FontStyle style)
    {
        if (_atlas == null) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, px, px / 10f).X;
        return Line(text, style).Width * px;
    }

    /// <summary>Draws a line with its top-left corner at a window position, <paramref name="px"/> window pixels tall.</summary>
    public void Draw(string text, Vector2 topLeft, float px, RColor color, FontStyle style)
    {
        if (px < 1f) return;
        if (_atlas == null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, px, px / 10f, color);
            return;
        }
        var line = Line(text, style);
        int tier = TierSizes[TierFor(px)];
        float k = px / tier;
        float baseline = topLeft.Y + px * _baseline;
        var texture = _atlas.Texture;
        foreach (var g in line.Glyphs)
        {
            float x = topLeft.X + g.X * px;
            if (g.Missing)
            {
                DrawBox(x, topLeft.Y, px, color);
                continue;
            }
            var slot = _atlas.Get(g.Face!, g.Glyph, tier);
            if (slot.Empty) continue;
            var src = slot.Source;
            var dst = new Rectangle(x + slot.OffsetX * k, baseline + g.Y * px + slot.OffsetY * k, src.Width * k, src.Height * k);
            // Emoji keep their colours; only the text's opacity applies to them.
            var tint = slot.Color ? new RColor((byte)255, (byte)255, (byte)255, color.A) : color;
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>
    /// Puts the glyphs of a line drawn at <paramref name="px"/> window pixels in the atlas, without
    /// drawing it. A new glyph changes the atlas texture, and software GL finishes all the drawing queued
    /// so far before it changes a texture: a trick's first label drawn over its camera's picture cost
    /// that picture a second time, several milliseconds of its first frame. A frame's texts come here
    /// before its drawing starts; a line whose glyphs are in place already costs one look-up.
    /// </summary>
    public void Prepare(string text, float px, FontStyle style)
    {
        if (_atlas == null || px < 1f) return;
        var line = Line(text, style);
        int tier = TierSizes[TierFor(px)];
        if (line.ReadyTier == tier && line.ReadyResets == _atlas.Resets) return;
        foreach (var g in line.Glyphs)
            if (!g.Missing) _atlas.Get(g.Face!, g.Glyph, tier);
        (line.ReadyTier, line.ReadyResets) = (tier, _atlas.Resets);
    }

    /// <summary>The box for a character no font has: an outline the size of a capital, so the gap is plain to see.</summary>
    private static void DrawBox(float x, float top, float px, RColor color)
    {
        float w = ShapedLine.MissingWidth * px;
        var r = new Rectangle(x + w * 0.12f, top + px * 0.12f, w * 0.76f, px * 0.7f);
        Raylib.DrawRectangleLinesEx(r, MathF.Max(1f, px * 0.06f), color);
    }

    private static int TierFor(float px)
    {
        for (int i = 0; i < TierSizes.Length; i++)
            if (TierSizes[i] >= px * 0.85f) return i;
        return TierSizes.Length - 1;
    }

    public void Dispose()
    {
        _atlas?.Dispose();
        _shaper.Dispose();
        _catalog.Dispose();
    }
}
