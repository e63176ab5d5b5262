using System.Diagnostics;
using System.Globalization;
using HarfBuzzSharp;
using SkiaSharp;
using Sleight.Platform;
using HbFont = HarfBuzzSharp.Font;

namespace Sleight.Desktop;

/// <summary>
/// One font file (or one face of a collection) the text can fall back to: which code points it has,
/// read from fontconfig's list without opening the file, and the file opened for shaping the first
/// time a line needs it.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly int[] _ranges;
    private readonly object _gate = new();
    private HbFont? _font;
    private Face? _face;
    private Blob? _blob;

    /// <param name="ranges">Covered code points as sorted inclusive pairs (first, last, first, last...); null: ask the file.</param>
    public FontFace(string path, int index, string family, bool color, int[]? ranges)
    {
        Path = path; Index = index; Family = family; IsColor = color;
        _ranges = ranges ?? [];
        KnowsCoverage = ranges != null;
    }

    public string Path { get; }
    public int Index { get; }
    public string Family { get; }
    /// <summary>Drawn in its own colours (the emoji font), not in the text's colour.</summary>
    public bool IsColor { get; }
    private bool KnowsCoverage { get; }

    public bool Has(int cp)
    {
        if (!KnowsCoverage) return Font.TryGetGlyph((uint)cp, out _);
        int lo = 0, hi = _ranges.Length / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (cp < _ranges[2 * mid]) hi = mid - 1;
            else if (cp > _ranges[2 * mid + 1]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The face for shaping, in font units (the scale HarfBuzz gives a new font).</summary>
    public HbFont Font
    {
        get
        {
            if (_font != null) return _font;
            lock (_gate)
            {
                if (_font != null) return _font;
                _blob = Blob.FromFile(Path);
                _face = new Face(_blob, Index);
                var font = new HbFont(_face);
                font.SetFunctionsOpenType();
                UnitsPerEm = Math.Max(1, _face.UnitsPerEm);
                if (font.TryGetHorizontalFontExtents(out var ext)) { Ascender = ext.Ascender; Descender = -ext.Descender; }
                _font = font;
                return font;
            }
        }
    }

    public int UnitsPerEm { get; private set; } = 1000;
    /// <summary>Height above and depth below the baseline, in font units.</summary>
    public int Ascender { get; private set; }
    public int Descender { get; private set; }

    private SKTypeface? _typeface;

    /// <summary>The face for rasterising glyphs; null when Skia cannot read the file.</summary>
    public SKTypeface? Typeface
    {
        get
        {
            if (_typeface != null) return _typeface;
            lock (_gate) return _typeface ??= SKTypeface.FromFile(Path, Index);
        }
    }

    /// <summary>Opens the file ahead of need, so the first line that falls back to it does not wait for the disk.</summary>
    public void Warm()
    {
        _ = Font;
        _ = Typeface;
    }

    public void Dispose()
    {
        _font?.Dispose(); _face?.Dispose(); _blob?.Dispose(); _typeface?.Dispose();
    }
}

/// <summary>
/// The fonts text falls back through, in order, for each style: DejaVu Sans first (the app's own
/// face), then Noto Sans and its script families, the Japanese CJK face, Noto Color Emoji, then every
/// other installed font. Found through fontconfig's list; without fontconfig, DejaVu's usual paths.
/// </summary>
internal sealed class FontCatalog : IDisposable
{
    private static readonly string[] RegularPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];
    private static readonly string[] BoldPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"];

    private FontCatalog(List<FontFace> regular, List<FontFace> bold, FontFace? emoji)
    {
        Regular = regular; Bold = bold; Emoji = emoji;
    }

    public IReadOnlyList<FontFace> Regular { get; }
    public IReadOnlyList<FontFace> Bold { get; }
    /// <summary>The colour emoji face, tried first for clusters that ask for emoji presentation.</summary>
    public FontFace? Emoji { get; }

    public IReadOnlyList<FontFace> Chain(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    /// <summary>What was found, for the log.</summary>
    public string Describe() => Regular.Count == 0 ? "no fonts"
        : $"{Regular[0].Path} and {Bold[0].Path}, {Regular.Count - 1} fallback fonts";

    /// <summary>One font as fontconfig lists it.</summary>
    internal readonly record struct Listed(string Path, int Index, string Family, int Weight, int Slant, bool Color, int[] Ranges);

    public static FontCatalog Discover()
    {
        var listed = ListFonts();
        if (listed.Count == 0)
        {
            var reg = RegularPaths.FirstOrDefault(File.Exists);
            var bold = BoldPaths.FirstOrDefault(File.Exists) ?? reg;
            if (reg == null) return new FontCatalog([], [], null);
            var r = new FontFace(reg, 0, "DejaVu Sans", false, null);
            var b = bold == reg ? r : new FontFace(bold!, 0, "DejaVu Sans", false, null);
            return new FontCatalog([r], [b], null);
        }
        return FromList(listed);
    }

    /// <summary>Orders listed fonts into the two chains (also used by the tests with a made-up list).</summary>
    internal static FontCatalog FromList(IReadOnlyList<Listed> listed)
    {
        var families = listed.Where(l => l.Slant == 0).GroupBy(l => l.Family).OrderBy(g => Rank(g.Key)).ThenBy(g => g.Key, StringComparer.Ordinal);
        var regular = new List<FontFace>();
        var bold = new List<FontFace>();
        var faces = new Dictionary<(string, int), FontFace>();
        FontFace Face(Listed l) =>
            faces.TryGetValue((l.Path, l.Index), out var f) ? f : faces[(l.Path, l.Index)] = new FontFace(l.Path, l.Index, l.Family, l.Color, l.Ranges);
        FontFace? emoji = null;
        foreach (var family in families)
        {
            // Regular: the weight nearest 80 (fontconfig's regular); bold: nearest 200, else the regular.
            var reg = family.OrderBy(l => Math.Abs(l.Weight - 80)).First();
            var bol = family.OrderBy(l => Math.Abs(l.Weight - 200)).First();
            if (Math.Abs(bol.Weight - 200) > 60) bol = reg;
            regular.Add(Face(reg));
            bold.Add(Face(bol));
            if (emoji == null && reg.Color) emoji = Face(reg);
        }
        return new FontCatalog(regular, bold, emoji);
    }

    /// <summary>Where a family stands in the chain: lower first.</summary>
    internal static int Rank(string family)
    {
        if (family == "DejaVu Sans") return 0;
        if (family == "Noto Sans") return 1;
        if (family.StartsWith("Noto Sans CJK JP", StringComparison.Ordinal)) return 3;
        if (family.StartsWith("Noto Sans", StringComparison.Ordinal))
            return family.Contains("Mono", StringComparison.Ordinal) || family.Contains("Display", StringComparison.Ordinal)
                || family.Contains("CJK", StringComparison.Ordinal) || family.Contains("UI", StringComparison.Ordinal) ? 6 : 2;
        if (family == "Noto Color Emoji") return 4;
        if (family.StartsWith("Noto", StringComparison.Ordinal)) return 5;
        if (family.StartsWith("DejaVu", StringComparison.Ordinal)) return 7;
        return 8;
    }

    private static List<Listed> ListFonts()
    {
        var list = new List<Listed>();
        try
        {
            var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format");
            psi.ArgumentList.Add("%{file}\t%{index}\t%{family[0]}\t%{weight}\t%{slant}\t%{color}\t%{charset}\n");
            using var p = Process.Start(psi);
            if (p == null) return list;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (Parse(line) is { } l) list.Add(l);
            p.WaitForExit(2000);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            list.Clear();
        }
        return list;
    }

    /// <summary>One line of the list; null for a line that is not a usable outline font.</summary>
    internal static Listed? Parse(string line)
    {
        var f = line.Split('\t');
        if (f.Length < 7) return null;
        var path = f[0];
        if (!(path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
            || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))) return null;
        if (!int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) return null;
        // A variable font lists its weight as a range "[a b]": take the default end.
        int weight = ParseFirstInt(f[3]) ?? 80;
        int slant = ParseFirstInt(f[4]) ?? 0;
        bool color = f[5].Equals("True", StringComparison.OrdinalIgnoreCase);
        return new Listed(path, index, f[2], weight, slant, color, ParseCharset(f[6]));
    }

    private static int? ParseFirstInt(string s)
    {
        int i = 0;
        while (i < s.Length && !char.IsDigit(s[i])) i++;
        int start = i;
        while (i < s.Length && char.IsDigit(s[i])) i++;
        return i > start && int.TryParse(s.AsSpan(start, i - start), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
    }

    /// <summary>fontconfig's charset text ("20-7e a0-17f 192 ...", hex) as sorted inclusive pairs.</summary>
    internal static int[] ParseCharset(string text)
    {
        var pairs = new List<int>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = part.IndexOf('-');
            var a = dash < 0 ? part : part[..dash];
            var b = dash < 0 ? part : part[(dash + 1)..];
            if (!int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int lo)
                || !int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int hi)) continue;
            if (pairs.Count > 0 && lo <= pairs[^1] + 1) pairs[^1] = Math.Max(pairs[^1], hi);
            else { pairs.Add(lo); pairs.Add(hi); }
        }
        return [.. pairs];
    }

    public void Dispose()
    {
        foreach (var f in Regular.Concat(Bold).Distinct()) f.Dispose();
    }
}
