using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sleight.Platform;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Sleight.Desktop;

/// <summary>
/// The two faces the app's text uses (regular and bold), rasterised at a few pixel sizes when first
/// needed, so text is drawn from glyphs near its size on the window and stays sharp. Advances come from
/// one fixed size, so a measured width does not depend on the window's scale and always matches what is
/// drawn. Every size of both faces lives in one texture that is also the shapes' texture, so a screen of
/// rectangles and labels is drawn without switching textures between them.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] TierSizes = [20, 40, 80, 160];
    private const int MetricsTier = 2;
    private const int Padding = 4;
    private static readonly string[] RegularPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"];
    private static readonly string[] BoldPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"];
    private static readonly int[] AllCodepoints = Codepoints();

    private readonly SharedAtlas _atlas = new();
    private readonly Face _regular;
    private readonly Face _bold;
    private readonly Glyphs? _fallback;

    private FontSet(string? regular, string? bold)
    {
        if (regular == null) _fallback = Glyphs.FromFont(Raylib.GetFontDefault());
        _regular = new Face(this, regular);
        _bold = bold == null || bold == regular ? _regular : new Face(this, bold);
    }

    /// <summary>Sizes rasterised ahead, off the main thread, while the window opens: those a default window draws the app's text at.</summary>
    private static readonly int[] PreloadTiers = [0, 1, MetricsTier];

    /// <summary>Fonts being found and rasterised in the background; <see cref="Load"/> takes them over.</summary>
    internal sealed class Preload
    {
        public string? Regular { get; init; }
        public string? Bold { get; init; }
        public required Task<List<(string Path, int Tier, Raster Raster)>> Work { get; init; }
    }

    /// <summary>Starts rasterising the usual sizes of both faces on worker threads (raylib's glyph rasteriser needs no window).</summary>
    public static Preload StartPreload()
    {
        var regular = Find("DejaVu Sans", RegularPaths);
        var bold = Find("DejaVu Sans:bold", BoldPaths) ?? regular;
        var paths = new List<string>();
        if (regular != null) paths.Add(regular);
        if (bold != null && bold != regular) paths.Add(bold);
        // One worker per face; the results are collected without blocking a pool thread.
        var perFace = paths.Select(path => Task.Run(() =>
        {
            var file = File.ReadAllBytes(path);
            var done = new List<(string, int, Raster)>();
            foreach (int tier in PreloadTiers)
                if (Rasterise(file, TierSizes[tier]) is { } r) done.Add((path, tier, r));
            return done;
        })).ToArray();
        var work = Task.WhenAll(perFace).ContinueWith(t => t.Result.SelectMany(x => x).ToList(), TaskScheduler.Default);
        return new Preload { Regular = regular, Bold = bold, Work = work };
    }

    public bool UsesFallback => _fallback != null;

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

    public static FontSet Load(EngineLog log, Preload? preload = null)
    {
        var regular = preload != null ? preload.Regular : Find("DejaVu Sans", RegularPaths);
        var bold = preload != null ? preload.Bold : Find("DejaVu Sans:bold", BoldPaths) ?? regular;
        if (regular == null)
            log.Warning("text: DejaVu Sans was not found; using the built-in bitmap font (ASCII only)");
        else
            log.Info($"text: {regular} and {bold}");
        var set = new FontSet(regular, bold);
        if (preload != null && regular != null)
        {
            List<(string Path, int Tier, Raster Raster)> done;
            try { done = preload.Work.GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AggregateException)
            {
                log.Warning($"text: fonts could not be read ahead ({ex.GetBaseException().Message}); reading them when drawn");
                done = [];
            }
            // All the sizes read ahead go into the texture with a single upload.
            var tops = set._atlas.AddAll(done.Select(d => d.Raster).ToList());
            for (int i = 0; i < done.Count; i++)
            {
                var face = done[i].Path == regular ? set._regular : set._bold;
                face.Adopt(done[i].Tier, done[i].Raster.Place(tops[i]));
            }
        }
        return set;
    }

    /// <summary>
    /// The font file: a known DejaVu path (checked first, since asking fontconfig costs a process at
    /// start-up), else the file fontconfig picks for the pattern if it really is that family.
    /// </summary>
    private static string? Find(string pattern, string[] known)
    {
        foreach (var path in known) if (File.Exists(path)) return path;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Contains("DejaVuSans", StringComparison.Ordinal) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private Glyphs Tier(FontStyle style, int tier) =>
        _fallback ?? (style == FontStyle.Bold ? _bold : _regular).Tier(tier);

    /// <summary>Width in window pixels of a line drawn at <paramref name="px"/> window pixels.</summary>
    public float Measure(string text, float px, FontStyle style)
    {
        var m = Tier(style, MetricsTier);
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += m.Advance[m.Index(CodepointAt(text, ref i))];
        return w * px / m.BaseSize;
    }

    /// <summary>Draws a line with its top-left corner at a window position, <paramref name="px"/> window pixels tall.</summary>
    public void Draw(string text, Vector2 topLeft, float px, RColor color, FontStyle style)
    {
        if (px < 1f) return;
        var metrics = Tier(style, MetricsTier);
        var glyphs = Tier(style, TierFor(px));
        var texture = glyphs.Texture ?? _atlas.Texture;
        float km = px / metrics.BaseSize, k = px / glyphs.BaseSize;
        float pen = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp != ' ')
            {
                int g = glyphs.Index(cp);
                var src = glyphs.Source[g];
                var dst = new Rectangle(pen + glyphs.OffsetX[g] * k, topLeft.Y + glyphs.OffsetY[g] * k, src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, color);
            }
            pen += metrics.Advance[metrics.Index(cp)] * km;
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

    public void Dispose() => _atlas.Dispose();

    /// <summary>One typeface: its file, rasterised into the shared texture one size at a time.</summary>
    private sealed class Face(FontSet owner, string? path)
    {
        private readonly Glyphs?[] _tiers = new Glyphs?[TierSizes.Length];
        private byte[]? _file;

        public Glyphs Tier(int i) => _tiers[i] ??= RasteriseNow(TierSizes[i]);

        public void Adopt(int tier, Glyphs glyphs) => _tiers[tier] ??= glyphs;

        private Glyphs RasteriseNow(int size)
        {
            _file ??= File.ReadAllBytes(path!);
            var raster = Rasterise(_file, size);
            if (raster == null) return Glyphs.FromFont(Raylib.GetFontDefault());
            return raster.Place(owner._atlas.AddAll([raster])[0]);
        }
    }

    /// <summary>
    /// One face rasterised at one size, in memory only (so it can be made off the main thread): its
    /// atlas in grey-alpha bytes and where each glyph lies in it.
    /// </summary>
    internal sealed class Raster
    {
        public int Size;
        public int Width, Height;
        public byte[] Pixels = [];
        public int[] Codepoints = [];
        public Rectangle[] Recs = [];
        public float[] OffsetX = [], OffsetY = [], Advance = [];

        /// <summary>The glyph table for this size once its atlas sits at row <paramref name="top"/> of the shared texture.</summary>
        public Glyphs Place(int top)
        {
            var glyphs = new Glyphs(Size, Codepoints.Length);
            for (int g = 0; g < Codepoints.Length; g++)
            {
                var r = Recs[g];
                glyphs.Set(g, Codepoints[g], new Rectangle(r.X - Padding, r.Y + top - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding),
                    OffsetX[g] - Padding, OffsetY[g] - Padding, Advance[g] != 0 ? Advance[g] : r.Width);
            }
            glyphs.Finish();
            return glyphs;
        }
    }

    /// <summary>Rasterises the app's glyphs of a font file at a pixel size; null when the file is not a font.</summary>
    internal static Raster? Rasterise(byte[] file, int size)
    {
        var cps = AllCodepoints;
        GlyphInfo* infos;
        fixed (byte* data = file)
        fixed (int* codepoints = cps)
            infos = Raylib.LoadFontData(data, file.Length, size, codepoints, cps.Length, FontType.Default);
        if (infos == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(infos, &recs, cps.Length, size, Padding, 0);
        if (image.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var r = new Raster
        {
            Size = size, Width = image.Width, Height = image.Height,
            Pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2).ToArray(),
            Codepoints = new int[cps.Length], Recs = new Rectangle[cps.Length],
            OffsetX = new float[cps.Length], OffsetY = new float[cps.Length], Advance = new float[cps.Length],
        };
        for (int g = 0; g < cps.Length; g++)
        {
            r.Codepoints[g] = infos[g].Value;
            r.Recs[g] = recs[g];
            r.OffsetX[g] = infos[g].OffsetX;
            r.OffsetY[g] = infos[g].OffsetY;
            r.Advance[g] = infos[g].AdvanceX;
        }
        Raylib.UnloadImage(image);
        Raylib.MemFree(recs);
        Raylib.UnloadFontData(infos, cps.Length);
        return r;
    }

    /// <summary>One face at one size: where each glyph is in its texture, how it sits and how far it advances.</summary>
    internal sealed class Glyphs
    {
        private readonly int[] _direct = new int[0x180];
        private readonly Dictionary<int, int> _other = [];
        private readonly int[] _codepoints;
        private int _unknown;

        public Glyphs(int baseSize, int count)
        {
            BaseSize = baseSize;
            _codepoints = new int[count];
            Source = new Rectangle[count];
            OffsetX = new float[count];
            OffsetY = new float[count];
            Advance = new float[count];
        }

        public int BaseSize { get; }
        /// <summary>Null: the shared atlas (read at draw time, since it grows).</summary>
        public Texture2D? Texture { get; private init; }
        public Rectangle[] Source { get; }
        public float[] OffsetX { get; }
        public float[] OffsetY { get; }
        public float[] Advance { get; }

        public void Set(int g, int codepoint, Rectangle source, float offsetX, float offsetY, float advance)
        {
            _codepoints[g] = codepoint; Source[g] = source; OffsetX[g] = offsetX; OffsetY[g] = offsetY; Advance[g] = advance;
        }

        public void Finish()
        {
            Array.Fill(_direct, -1);
            for (int g = 0; g < _codepoints.Length; g++)
            {
                int cp = _codepoints[g];
                if (cp >= 0 && cp < _direct.Length) { if (_direct[cp] < 0) _direct[cp] = g; }
                else _other.TryAdd(cp, g);
            }
            _unknown = _direct['?'] >= 0 ? _direct['?'] : 0;
            for (int c = 0; c < _direct.Length; c++) if (_direct[c] < 0) _direct[c] = _unknown;
        }

        public int Index(int cp) => cp >= 0 && cp < _direct.Length ? _direct[cp] : _other.TryGetValue(cp, out var g) ? g : _unknown;

        /// <summary>The built-in bitmap font, with its own texture.</summary>
        public static Glyphs FromFont(Font font)
        {
            var glyphs = new Glyphs(font.BaseSize, font.GlyphCount) { Texture = font.Texture };
            float pad = font.GlyphPadding;
            for (int g = 0; g < font.GlyphCount; g++)
            {
                var r = font.Recs[g];
                var info = font.Glyphs[g];
                glyphs.Set(g, info.Value, new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad),
                    info.OffsetX - pad, info.OffsetY - pad, (info.AdvanceX != 0 ? info.AdvanceX : r.Width) + font.BaseSize / 10f);
            }
            glyphs.Finish();
            return glyphs;
        }
    }

    /// <summary>
    /// One grey-alpha texture holding every rasterised size, stacked, with a white block in its corner
    /// that the shape drawing samples. It is uploaded again when a size is added.
    /// </summary>
    private sealed class SharedAtlas : IDisposable
    {
        private const int WhiteBlock = 8;
        private byte[] _pixels = [];
        private int _width, _height;

        public Texture2D Texture { get; private set; }

        /// <summary>Appends rasterised sizes below the others and uploads once; the y of each one's top row.</summary>
        public int[] AddAll(IReadOnlyList<Raster> rasters)
        {
            var tops = new int[rasters.Count];
            if (rasters.Count == 0) return tops;
            int width = Math.Max(_width, 64);
            foreach (var r in rasters) width = Math.Max(width, r.Width);
            int height = Math.Max(_height, WhiteBlock);
            for (int i = 0; i < rasters.Count; i++) { tops[i] = height; height += rasters[i].Height; }
            var pixels = new byte[width * height * 2];
            for (int y = 0; y < _height; y++) Array.Copy(_pixels, y * _width * 2, pixels, y * width * 2, _width * 2);
            for (int y = 0; y < WhiteBlock; y++) Array.Fill(pixels, (byte)255, y * width * 2, WhiteBlock * 2);
            for (int i = 0; i < rasters.Count; i++)
            {
                var r = rasters[i];
                for (int y = 0; y < r.Height; y++) Array.Copy(r.Pixels, y * r.Width * 2, pixels, (tops[i] + y) * width * 2, r.Width * 2);
            }
            _pixels = pixels; _width = width; _height = height;
            Upload();
            return tops;
        }

        private void Upload()
        {
            // Vertices already batched still name the old texture: draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
            fixed (byte* p = _pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                Texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Raylib.SetShapesTexture(Texture, new Rectangle(2, 2, WhiteBlock - 4, WhiteBlock - 4));
        }

        public void Dispose()
        {
            if (Texture.Id == 0) return;
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(Texture);
        }
    }
}
