using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using Texture2D = Raylib_cs.Texture2D;

namespace Sleight.Desktop;

/// <summary>
/// One RGBA texture for every glyph drawn, of every font and size, plus a white block in its corner
/// that the shape drawing samples, so a screen of rectangles and labels is drawn without switching
/// textures. A glyph is rasterised (Skia) the first time it is drawn at a size and copied into a free
/// spot of the texture; plain glyphs are white with their coverage as alpha and take the text's colour
/// as a tint, emoji keep their own colours. When the texture is full it is emptied and refilled with
/// what is drawn from then on, so it never grows.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int Size = 2048;
    /// <summary>The texture's height: the glyphs' square on top, the pictures' square under it.</summary>
    public const int Height = 2 * Size;
    private const int WhiteBlock = 8;
    private const int Padding = 2;
    /// <summary>Pictures up to this size on either side are kept with the glyphs.</summary>
    public const int PictureMax = 600;
    /// <summary>After the pictures' square was emptied this many times for one scene, that scene's pictures keep textures of their own.</summary>
    private const int PictureResetLimit = 4;
    private int _pictureResets;

    /// <summary>A glyph in the texture: its rectangle and its top-left corner from the pen on the baseline, in pixels of its size.</summary>
    public readonly record struct Slot(Rectangle Source, float OffsetX, float OffsetY, bool Color, bool Empty);

    private readonly Dictionary<(FontFace Face, ushort Glyph, int Size), Slot> _slots = [];
    private readonly Dictionary<(FontFace Face, int Size), SKFont> _fonts = [];
    // The first row of glyphs starts a padding below the white block: filtering at the top edge of a
    // glyph drawn a little larger than its size reaches half a pixel above it, and a glyph right under
    // the block showed a faint white dash over its letter.
    private readonly ShelfPacker _packer = new(Size, DiscRowHeight + Padding);

    /// <summary>
    /// Radii, in texels, of the white discs kept in a row at the top of the glyphs' square, beside the
    /// white block. A dot is drawn as one quad of the smallest disc at least its size, its edge smoothed
    /// by filtering: raylib draws a disc as a fan of thin triangles, each paid for on the main thread and
    /// by the rasteriser, so that a spray of small sparks cost far more than its area.
    /// </summary>
    internal static readonly int[] DiscRadii = [4, 8, 16, 32, 64, 128];
    private const int DiscRowHeight = 2 * 128 + 2 * Padding;
    private readonly Rectangle[] _discs = new Rectangle[DiscRadii.Length];
    // And the pictures a padding below the glyphs' square, so a glyph on its last row never reaches a picture's border.
    private readonly ShelfPacker _pictures = new(Size, Size + Padding, Height);
    private readonly float _emPerLine;

    /// <summary>
    /// The texture's first content, in memory: the glyphs' square transparent white (so filtering at a
    /// glyph's edge blends towards its own colour) with the white block and the discs in its top row.
    /// Thirty-two megabytes to fill and the discs to compute, which a worker thread does while the
    /// window opens, so that the window's thread makes the texture from it in one upload: making it
    /// empty and then filling the glyphs' square cost software GL the memory twice over. The pictures'
    /// square under it is clear, as a texture made empty is.
    /// </summary>
    public static unsafe Image FirstContent()
    {
        var image = Raylib.GenImageColor(Size, Height, new Color(0, 0, 0, 0));
        var pixels = new Span<byte>(image.Data, Size * Height * 4);
        MemoryMarshal.Cast<byte, uint>(pixels[..(Size * Size * 4)]).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        var white = new byte[WhiteBlock * WhiteBlock * 4];
        Array.Fill(white, (byte)255);
        Blit(pixels, 0, WhiteBlock, white);
        foreach (var (x, r) in DiscPlaces())
            Blit(pixels, x, 2 * r + 2 * Padding, DiscPixels(r, Padding));
        return image;
    }

    /// <summary>Copies a square of RGBA pixels into the top row of the texture's first content, at column <paramref name="x"/>.</summary>
    private static void Blit(Span<byte> texture, int x, int side, byte[] square)
    {
        for (int y = 0; y < side; y++)
            square.AsSpan(y * side * 4, side * 4).CopyTo(texture.Slice((y * Size + x) * 4));
    }

    /// <summary>Where each disc's square starts in the top row, beside the white block, with its radius.</summary>
    internal static IEnumerable<(int X, int Radius)> DiscPlaces()
    {
        int x = WhiteBlock + Padding;
        foreach (int r in DiscRadii)
        {
            yield return (x, r);
            x += 2 * r + 2 * Padding;
        }
    }

    /// <summary>The atlas, made from <paramref name="content"/> (<see cref="FirstContent"/>, made now when not given), which it frees.</summary>
    public unsafe GlyphAtlas(float emPerLine, Task<Image>? content = null)
    {
        _emPerLine = emPerLine;
        var image = content != null ? content.GetAwaiter().GetResult() : FirstContent();
        uint id = Rlgl.LoadTexture(image.Data, Size, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Raylib.UnloadImage(image);
        Texture = new Texture2D { Id = id, Width = Size, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetShapesTexture(Texture, new Rectangle(2, 2, WhiteBlock - 4, WhiteBlock - 4));
        int i = 0;
        foreach (var (x, r) in DiscPlaces())
            _discs[i++] = new Rectangle(x + Padding, Padding, 2 * r, 2 * r);
        Reset();
    }

    /// <summary>
    /// A white disc of <paramref name="radius"/> texels centred in a square with <paramref name="border"/>
    /// clear texels round it; each texel's alpha is how much of it the disc covers.
    /// </summary>
    internal static byte[] DiscPixels(int radius, int border)
    {
        int side = 2 * radius + 2 * border;
        var px = new byte[side * side * 4];
        float c = side / 2f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                int i = (y * side + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(cover * 255);
            }
        return px;
    }

    /// <summary>Which disc draws a circle of <paramref name="radiusPx"/> window pixels: the smallest at least that large (so it is never enlarged); -1 when none is.</summary>
    internal static int DiscFor(float radiusPx)
    {
        for (int i = 0; i < DiscRadii.Length; i++)
            if (DiscRadii[i] >= radiusPx) return i;
        return -1;
    }

    /// <summary>The square of the texture that a disc for <paramref name="radiusPx"/> window pixels fills edge to edge; false when the circle is larger than the largest disc.</summary>
    public bool TryDisc(float radiusPx, out Rectangle square)
    {
        int i = DiscFor(radiusPx);
        square = i >= 0 ? _discs[i] : default;
        return i >= 0;
    }

    public Texture2D Texture { get; }
    /// <summary>How many times the texture was emptied to make room.</summary>
    public int Resets { get; private set; }
    public int Count => _slots.Count;

    private void Reset()
    {
        _slots.Clear();
        _packer.Reset();
    }

    /// <summary>Counts up each time the pictures' square is emptied: a picture placed before another count has to be placed again.</summary>
    public int PictureGeneration { get; private set; }

    /// <summary>Empties the pictures' square (a new scene has other pictures; the old ones' spots are free again).</summary>
    public void ResetPictures()
    {
        Rlgl.DrawRenderBatchActive();
        _pictures.Reset();
        _pictureResets = 0;
        PictureGeneration++;
    }

    /// <summary>
    /// Puts a picture (straight-alpha RGBA, <paramref name="w"/> x <paramref name="h"/>) in the
    /// pictures' square, so that it is drawn in the same batch as the shapes and the text around it: a
    /// home screen of icons and labels is then one draw instead of two per icon. The picture gets a
    /// border of its own edge pixels, so filtering at its edge sees what a texture of its own clamped
    /// at the edge would. False when it is too large or pictures no longer come here.
    /// </summary>
    public unsafe bool TryPlacePicture(ReadOnlySpan<byte> rgba, int w, int h, out Rectangle source)
    {
        source = default;
        if (w <= 0 || h <= 0 || w > PictureMax || h > PictureMax || _pictureResets >= PictureResetLimit || rgba.Length < w * h * 4) return false;
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        if (!_pictures.TryPlace(pw, ph, out int x, out int y))
        {
            // Full: empty the square, after the batch drawn so far, which still samples it.
            Rlgl.DrawRenderBatchActive();
            _pictures.Reset();
            PictureGeneration++;
            if (++_pictureResets >= PictureResetLimit || !_pictures.TryPlace(pw, ph, out x, out y)) return false;
        }
        int bytes = pw * ph * 4;
        if (_bordered.Length < bytes) _bordered = new byte[Math.Max(bytes, _bordered.Length * 2)];
        Border(rgba, w, h, Padding, _bordered);
        fixed (byte* p = _bordered) Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, pw, ph), p);
        source = new Rectangle(x + Padding, y + Padding, w, h);
        return true;
    }

    // Reused from picture to picture: a home screen places some thirty icons in its first frame.
    private byte[] _bordered = [];

    /// <summary>
    /// <paramref name="rgba"/> (<paramref name="w"/> x <paramref name="h"/>) into <paramref name="bordered"/>
    /// with <paramref name="pad"/> pixels round it that repeat its edge pixels, as clamping at the edge
    /// would sample. Whole rows are copied at once: pixel by pixel this took a millisecond for an icon,
    /// and a home screen's first frame places thirty of them.
    /// </summary>
    internal static void Border(ReadOnlySpan<byte> rgba, int w, int h, int pad, Span<byte> bordered)
    {
        int pw = w + 2 * pad, ph = h + 2 * pad;
        var src = MemoryMarshal.Cast<byte, uint>(rgba[..(w * h * 4)]);
        var dst = MemoryMarshal.Cast<byte, uint>(bordered[..(pw * ph * 4)]);
        for (int y = 0; y < h; y++)
        {
            var from = src.Slice(y * w, w);
            var row = dst.Slice((y + pad) * pw, pw);
            row[..pad].Fill(from[0]);
            from.CopyTo(row[pad..]);
            row[(pad + w)..].Fill(from[w - 1]);
        }
        var first = dst.Slice(pad * pw, pw);
        var last = dst.Slice((pad + h - 1) * pw, pw);
        for (int y = 0; y < pad; y++)
        {
            first.CopyTo(dst.Slice(y * pw, pw));
            last.CopyTo(dst.Slice((pad + h + y) * pw, pw));
        }
    }

    /// <summary>The glyph at a rasterised line height of <paramref name="linePx"/> pixels, rasterised now if it is new.</summary>
    public Slot Get(FontFace face, ushort glyph, int linePx)
    {
        if (_slots.TryGetValue((face, glyph, linePx), out var slot)) return slot;
        slot = Rasterise(face, glyph, linePx);
        _slots[(face, glyph, linePx)] = slot;
        return slot;
    }

    private readonly ConcurrentDictionary<(FontFace Face, ushort Glyph, int Size), GlyphBitmap> _prepared = new();

    /// <summary>
    /// Rasterises the printable ASCII glyphs of <paramref name="faces"/> at <paramref name="sizes"/> on
    /// worker threads, into bitmaps the first drawing of each glyph takes instead of rasterising it then:
    /// the first screen's text is mostly these, and rasterising it was a tenth of the first frame. Only
    /// the copy into the texture stays on the window's thread; a glyph not ready yet is rasterised there.
    /// </summary>
    public Task Prepare(IReadOnlyList<FontFace> faces, IReadOnlyList<int> sizes)
    {
        var work = new List<(FontFace Face, int Size)>();
        foreach (var f in faces) foreach (int size in sizes) work.Add((f, size));
        return Task.Run(() => Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = 4 }, item =>
        {
            var typeface = item.Face.Typeface;
            if (typeface == null) return;
            // A font of the worker's own: Skia's fonts are not shared between threads, typefaces are.
            using var font = MakeFont(typeface, item.Size * _emPerLine);
            var ids = font.GetGlyphs(PreparedCharacters);
            foreach (ushort id in ids)
                if (id != 0 && Raster(font, id, item.Face.IsColor) is { } bitmap) _prepared.TryAdd((item.Face, id, item.Size), bitmap);
        }));
    }

    private static readonly string PreparedCharacters = string.Concat(Enumerable.Range(33, 94).Select(c => (char)c));

    private Slot Rasterise(FontFace face, ushort glyph, int linePx)
    {
        var font = Font(face, linePx);
        if (font == null) return new Slot(default, 0, 0, false, true);
        var bitmap = _prepared.TryRemove((face, glyph, linePx), out var ready) ? ready : Raster(font, glyph, face.IsColor);
        if (bitmap == null) return new Slot(default, 0, 0, false, true);
        if (bitmap.Width > Size || bitmap.Height > Size - WhiteBlock) return new Slot(default, 0, 0, false, true);
        if (!_packer.TryPlace(bitmap.Width, bitmap.Height, out int x, out int y))
        {
            // Full: empty it, the batch drawn so far first, since it still samples the old glyphs.
            Rlgl.DrawRenderBatchActive();
            Reset();
            Resets++;
            _packer.TryPlace(bitmap.Width, bitmap.Height, out x, out y);
        }
        var rect = new Rectangle(x, y, bitmap.Width, bitmap.Height);
        Upload(rect, bitmap.Pixels);
        return new Slot(rect, bitmap.OffsetX, bitmap.OffsetY, face.IsColor, false);
    }

    private SKFont? Font(FontFace face, int linePx)
    {
        if (_fonts.TryGetValue((face, linePx), out var font)) return font;
        var typeface = face.Typeface;
        if (typeface == null) return null;
        font = MakeFont(typeface, linePx * _emPerLine);
        _fonts[(face, linePx)] = font;
        return font;
    }

    private static readonly int[] NeighbourX = [-1, 1, 0, 0, -1, 1, -1, 1];
    private static readonly int[] NeighbourY = [0, 0, -1, 1, -1, -1, 1, 1];

    internal static SKFont MakeFont(SKTypeface typeface, float emPx) =>
        new(typeface, emPx) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };

    /// <summary>A glyph's pixels (straight-alpha RGBA) and their top-left corner from the pen on the baseline.</summary>
    internal sealed record GlyphBitmap(byte[] Pixels, int Width, int Height, float OffsetX, float OffsetY);

    /// <summary>The glyph drawn with its outline's pen at the padded corner; null when it has no ink (a space).</summary>
    internal static GlyphBitmap? Raster(SKFont font, ushort glyph, bool color)
    {
        Span<ushort> ids = [glyph];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, null);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0) return null;
        int w = (int)MathF.Ceiling(b.Width) + 2 * Padding, h = (int)MathF.Ceiling(b.Height) + 2 * Padding;
        float left = MathF.Floor(b.Left), top = MathF.Floor(b.Top);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var blob = SKTextBlob.Create(MemoryMarshal.AsBytes(ids), SKTextEncoding.GlyphId, font, new SKPoint(0, 0));
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            if (blob != null) canvas.DrawText(blob, Padding - left, Padding - top, paint);
        }
        var pixels = bitmap.Bytes;
        if (!color)
        {
            // Coverage only: white everywhere, so the filtered edge never darkens the tint.
            for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; }
        }
        else BleedEdges(pixels, w, h);
        return new GlyphBitmap(pixels, w, h, left - Padding, top - Padding);
    }

    /// <summary>
    /// Gives the clear pixels around a colour glyph the colour of an inked neighbour (their alpha stays
    /// 0), so a glyph drawn scaled with filtering does not get a dark rim from the black of "clear".
    /// </summary>
    private static void BleedEdges(byte[] pixels, int w, int h)
    {
        var source = (byte[])pixels.Clone();
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            if (source[i + 3] != 0) continue;
            for (int n = 0; n < 8; n++)
            {
                int nx = x + NeighbourX[n], ny = y + NeighbourY[n];
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                int j = (ny * w + nx) * 4;
                if (source[j + 3] == 0) continue;
                pixels[i] = source[j]; pixels[i + 1] = source[j + 1]; pixels[i + 2] = source[j + 2];
                break;
            }
        }
    }

    private unsafe void Upload(Rectangle rect, byte[] pixels)
    {
        fixed (byte* p = pixels) Raylib.UpdateTextureRec(Texture, rect, p);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        Raylib.UnloadTexture(Texture);
    }
}

/// <summary>
/// Free spots in a square texture for rectangles of many heights: rows ("shelves") each about as tall
/// as what they hold, filled left to right, opened one below the other from <paramref name="top"/>.
/// </summary>
internal sealed class ShelfPacker(int size, int top, int bottom)
{
    public ShelfPacker(int size, int top) : this(size, top, size) { }

    private readonly List<(int Y, int Height, int X)> _shelves = [];
    private int _nextY = -1;

    public void Reset()
    {
        _shelves.Clear();
        _nextY = top;
    }

    /// <summary>The top-left corner for a <paramref name="w"/> x <paramref name="h"/> rectangle; false when the texture is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf takes what is a little lower than itself, not much lower, so little space is lost.
            if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w <= size)
            {
                x = s.X; y = s.Y;
                _shelves[i] = s with { X = s.X + w };
                return true;
            }
        }
        if (_nextY < 0) _nextY = top;
        int shelf = h + h / 8;
        if (w <= size && _nextY + shelf <= bottom)
        {
            _shelves.Add((_nextY, shelf, w));
            x = 0; y = _nextY;
            _nextY += shelf;
            return true;
        }
        x = y = 0;
        return false;
    }
}
