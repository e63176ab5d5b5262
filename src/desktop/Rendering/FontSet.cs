using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sleight.Platform;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// The two faces the app's text uses (regular and bold), as glyph atlases at a few pixel sizes loaded
/// when first needed, so text is drawn from an atlas near its size on the window and stays sharp.
/// Advances come from one fixed size, so a measured width does not depend on the window's scale and
/// always matches what is drawn.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] TierSizes = [20, 40, 80, 160];
    private const int MetricsTier = 2;
    private static readonly string[] RegularPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];
    private static readonly string[] BoldPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"];

    private readonly Face _regular;
    private readonly Face _bold;

    private FontSet(Face regular, Face bold) { _regular = regular; _bold = bold; }

    public bool UsesFallback => _regular.Path == null;

    /// <summary>ASCII, Latin-1, Latin Extended-A, typographic quotes and dashes, the euro, arrows and the card suits.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193]);
        for (int c = 0x2660; c <= 0x2667; c++) list.Add(c);
        return [.. list];
    }

    public static FontSet Load(EngineLog log)
    {
        var regular = Find("DejaVu Sans", RegularPaths);
        var bold = Find("DejaVu Sans:bold", BoldPaths) ?? regular;
        if (regular == null)
            log.Warning("text: DejaVu Sans was not found; using the built-in bitmap font (ASCII only)");
        else
            log.Info($"text: {regular} and {bold}");
        return new FontSet(new Face(regular), new Face(bold));
    }

    /// <summary>The font file fontconfig picks for a pattern, if it is really that family; else a known path.</summary>
    private static string? Find(string pattern, string[] known)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (file.Contains("DejaVuSans", StringComparison.Ordinal) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file))
                    return file;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException) { }
        foreach (var path in known) if (File.Exists(path)) return path;
        return null;
    }

    private Face FaceOf(FontStyle style) => style == FontStyle.Bold ? _bold : _regular;

    /// <summary>Width in window pixels of a line drawn at <paramref name="px"/> window pixels.</summary>
    public float Measure(string text, float px, FontStyle style)
    {
        var face = FaceOf(style);
        var m = face.Tier(MetricsTier);
        float k = px / m.Font.BaseSize;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int g = m.Index(CodepointAt(text, ref i));
            w += m.Advance(g);
        }
        return w * k;
    }

    /// <summary>Draws a line with its top-left corner at a window position, <paramref name="px"/> window pixels tall.</summary>
    public void Draw(string text, Vector2 topLeft, float px, RColor color, FontStyle style)
    {
        if (px < 1f) return;
        var face = FaceOf(style);
        var metrics = face.Tier(MetricsTier);
        var atlas = face.Tier(TierFor(px));
        float km = px / metrics.Font.BaseSize;
        float k = px / atlas.Font.BaseSize;
        float pad = atlas.Font.GlyphPadding;
        float pen = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            int gm = metrics.Index(cp);
            if (cp != ' ')
            {
                int g = atlas.Index(cp);
                var rec = atlas.Font.Recs[g];
                var info = atlas.Font.Glyphs[g];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(pen + (info.OffsetX - pad) * k, topLeft.Y + (info.OffsetY - pad) * k, src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(atlas.Font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            pen += metrics.Advance(gm) * km;
        }
    }

    private static int TierFor(float px)
    {
        for (int i = 0; i < TierSizes.Length; i++)
            if (TierSizes[i] >= px * 0.85f) return i;
        return TierSizes.Length - 1;
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    private static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
    }

    /// <summary>One typeface at its loaded sizes.</summary>
    private sealed class Face(string? path) : IDisposable
    {
        private readonly Atlas?[] _tiers = new Atlas?[TierSizes.Length];
        private Atlas? _fallback;
        public string? Path { get; } = path;

        public Atlas Tier(int i)
        {
            if (Path == null) return _fallback ??= new Atlas(Raylib.GetFontDefault(), owned: false);
            return _tiers[i] ??= LoadTier(i);
        }

        private Atlas LoadTier(int i)
        {
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(Path!, TierSizes[i], cps, cps.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0) return _fallback ??= new Atlas(Raylib.GetFontDefault(), owned: false);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new Atlas(font, owned: true);
        }

        public void Dispose()
        {
            foreach (var t in _tiers) t?.Dispose();
        }
    }

    /// <summary>A loaded font and a codepoint-to-glyph table.</summary>
    private sealed class Atlas : IDisposable
    {
        private readonly int[] _direct = new int[0x180];
        private readonly Dictionary<int, int> _other = [];
        private readonly int _unknown;
        private readonly bool _owned;

        public Atlas(Font font, bool owned)
        {
            Font = font;
            _owned = owned;
            Array.Fill(_direct, -1);
            for (int g = 0; g < font.GlyphCount; g++)
            {
                int cp = font.Glyphs[g].Value;
                if (cp >= 0 && cp < _direct.Length) { if (_direct[cp] < 0) _direct[cp] = g; }
                else _other.TryAdd(cp, g);
            }
            _unknown = _direct['?'] >= 0 ? _direct['?'] : 0;
            for (int c = 0; c < _direct.Length; c++) if (_direct[c] < 0) _direct[c] = _unknown;
        }

        public Font Font { get; }

        public int Index(int cp) => cp >= 0 && cp < _direct.Length ? _direct[cp] : _other.TryGetValue(cp, out var g) ? g : _unknown;

        public float Advance(int g)
        {
            var info = Font.Glyphs[g];
            return info.AdvanceX != 0 ? info.AdvanceX : Font.Recs[g].Width;
        }

        public void Dispose()
        {
            if (_owned) Raylib.UnloadFont(Font);
        }
    }
}
