using System.Globalization;
using HarfBuzzSharp;
using Sleight.Platform;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Sleight.Desktop;

/// <summary>One glyph of a shaped line: its face and glyph id, and where it sits, in line heights from the line's left end and baseline (y down).</summary>
internal readonly record struct ShapedGlyph(FontFace? Face, ushort Glyph, float X, float Y, bool Missing);

/// <summary>A line ready to draw at any size: glyphs in visual order and the width, in line heights.</summary>
internal sealed class ShapedLine(ShapedGlyph[] glyphs, float width, int clusters)
{
    public ShapedGlyph[] Glyphs { get; } = glyphs;
    public float Width { get; } = width;
    public int Clusters { get; } = clusters;
    /// <summary>The line height whose glyphs were last all put in the atlas, and the atlas's emptyings then (-1: none yet).</summary>
    internal int ReadyTier = -1, ReadyResets = -1;
    /// <summary>Width of the box drawn for a character no font has.</summary>
    public const float MissingWidth = 0.5f;
}

/// <summary>
/// Turns a line of text into positioned glyphs: cut into grapheme clusters, each cluster given the
/// first font of the chain that has all of it (colour emoji first for emoji sequences), set in visual
/// order by direction, and each run of one font and one direction shaped with HarfBuzz (joining,
/// marks on their base, ligatures such as flags and emoji families). Sizes are in line heights, the
/// line height being the app's face's ascent plus descent, so every fallback font sits on one baseline.
/// </summary>
internal sealed class TextShaper(FontCatalog catalog, Action<int> missing) : IDisposable
{
    private readonly HbBuffer _buffer = new();

    /// <summary>Font units of the app's face per line height, and its baseline from the top in line heights.</summary>
    public (float EmPerLine, float Baseline) LineMetrics
    {
        get
        {
            if (catalog.Regular.Count == 0) return (0.86f, 0.8f);
            var f = catalog.Regular[0];
            _ = f.Font;
            float line = MathF.Max(1, f.Ascender + f.Descender);
            return (f.UnitsPerEm / line, f.Ascender / line);
        }
    }

    public ShapedLine Shape(string text, FontStyle style)
    {
        var chain = catalog.Chain(style);
        var clusters = TextElements.Clusters(text);
        int n = clusters.Count;
        var faces = new FontFace?[n];
        var skip = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var (start, len) = clusters[i];
            if (char.IsControl(text[start])) { skip[i] = true; continue; }
            faces[i] = Pick(chain, text, start, len, i > 0 ? faces[i - 1] : null);
            if (faces[i] == null) missing(CodePoint(text, start));
        }
        var levels = Bidi.Levels(text, clusters);
        var order = Bidi.VisualOrder(levels);
        var glyphs = new List<ShapedGlyph>(text.Length);
        var (emPerLine, _) = LineMetrics;
        float pen = 0;
        for (int v = 0; v < n;)
        {
            int first = order[v];
            if (skip[first]) { v++; continue; }
            if (faces[first] == null)
            {
                glyphs.Add(new ShapedGlyph(null, 0, pen, 0, true));
                pen += ShapedLine.MissingWidth;
                v++;
                continue;
            }
            // A run: clusters next to each other on screen and in the text, of one font and one level.
            bool rtl = (levels[first] & 1) == 1;
            int w = v + 1;
            while (w < n)
            {
                int c = order[w];
                int expected = rtl ? order[w - 1] - 1 : order[w - 1] + 1;
                if (c != expected || skip[c] || faces[c] != faces[first] || levels[c] != levels[first]) break;
                w++;
            }
            int lo = rtl ? order[w - 1] : first, hi = rtl ? first : order[w - 1];
            int from = clusters[lo].Start, to = clusters[hi].Start + clusters[hi].Length;
            pen = ShapeRun(faces[first]!, text, from, to - from, rtl, pen, emPerLine, glyphs);
            v = w;
        }
        return new ShapedLine([.. glyphs], pen, n);
    }

    private float ShapeRun(FontFace face, string text, int start, int length, bool rtl, float pen, float emPerLine, List<ShapedGlyph> into)
    {
        var font = face.Font;
        _buffer.ClearContents();
        _buffer.AddUtf16(text.AsSpan(start, length));
        _buffer.GuessSegmentProperties();
        _buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        font.Shape(_buffer);
        float k = emPerLine / face.UnitsPerEm;
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        for (int i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            uint g = infos[i].Codepoint;
            if (g == 0)
            {
                // The font claimed the character but has no glyph for it after all.
                int cp = CodePoint(text, start + (int)infos[i].Cluster);
                if (!IsIgnorable(cp))
                {
                    missing(cp);
                    into.Add(new ShapedGlyph(null, 0, pen, 0, true));
                    pen += ShapedLine.MissingWidth;
                }
                continue;
            }
            into.Add(new ShapedGlyph(face, (ushort)g, pen + p.XOffset * k, -p.YOffset * k, false));
            pen += p.XAdvance * k;
        }
        return pen;
    }

    /// <summary>
    /// The font for one cluster: the colour emoji face for emoji sequences, else the first in the chain
    /// with every character of it; spaces and punctuation stay in the font before them when it has them,
    /// so a run is not cut needlessly. Null when no font has the cluster's first character.
    /// </summary>
    private FontFace? Pick(IReadOnlyList<FontFace> chain, string text, int start, int length, FontFace? previous)
    {
        var span = text.AsSpan(start, length);
        if (catalog.Emoji is { } emoji && WantsEmoji(span) && Covers(emoji, span)) return emoji;
        if (previous != null && !previous.IsColor && IsCommon(span) && Covers(previous, span)) return previous;
        foreach (var f in chain) if (Covers(f, span)) return f;
        int cp = CodePoint(text, start);
        foreach (var f in chain) if (f.Has(cp)) return f;
        if (catalog.Emoji is { } e && e.Has(cp)) return e;
        return null;
    }

    private static bool Covers(FontFace face, ReadOnlySpan<char> cluster)
    {
        foreach (var r in cluster.EnumerateRunes())
            if (!IsIgnorable(r.Value) && !face.Has(r.Value)) return false;
        return true;
    }

    /// <summary>Characters a font need not have: joiners, variation selectors and tags.</summary>
    private static bool IsIgnorable(int cp) =>
        cp is 0x200B or 0x200C or 0x200D or 0x2060 or >= 0xFE00 and <= 0xFE0F or >= 0xE0000 and <= 0xE0FFF or 0x00AD;

    /// <summary>An emoji sequence: asks for emoji presentation, has a skin tone or keycap, is a flag, or is a pictograph of the emoji planes.</summary>
    internal static bool WantsEmoji(ReadOnlySpan<char> cluster)
    {
        foreach (var r in cluster.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp is 0xFE0F or 0x20E3 or >= 0x1F000 and <= 0x1FAFF) return true;
        }
        return false;
    }

    private static bool IsCommon(ReadOnlySpan<char> cluster)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(cluster[0]);
        return cat is UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation
            or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation;
    }

    public void Dispose() => _buffer.Dispose();

    private static int CodePoint(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
}
