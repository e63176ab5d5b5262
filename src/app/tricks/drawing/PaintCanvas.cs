using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>A rectangle of canvas pixels, inclusive bounds; empty when nothing changed.</summary>
public struct PixelRect
{
    public int X0, Y0, X1, Y1;

    public static PixelRect Empty => new() { X0 = int.MaxValue, Y0 = int.MaxValue, X1 = -1, Y1 = -1 };
    public readonly bool IsEmpty => X1 < X0 || Y1 < Y0;
    public readonly int Width => IsEmpty ? 0 : X1 - X0 + 1;
    public readonly int Height => IsEmpty ? 0 : Y1 - Y0 + 1;

    public void Add(int x, int y)
    {
        if (x < X0) X0 = x;
        if (y < Y0) Y0 = y;
        if (x > X1) X1 = x;
        if (y > Y1) Y1 = y;
    }

    public void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        Add(r.X0, r.Y0);
        Add(r.X1, r.Y1);
    }
}

/// <summary>
/// The paint of one picture: an RGBA buffer (x to the right, y down from the top row) under the
/// picture's outlines. Paint never needs the outlines for looks (they are drawn on top), only as walls:
/// a fill stops where the line art is. Every operation reports the pixels it changed, so the history
/// keeps only those and the texture is sent again only when something did change.
/// </summary>
public sealed class PaintCanvas
{
    public static readonly Color Paper = Color.White;

    private readonly bool[] _walls;
    private readonly bool[] _seen;

    public PaintCanvas(int width, int height, bool[]? walls = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a canvas has at least one pixel");
        Width = width;
        Height = height;
        _walls = walls ?? new bool[width * height];
        if (_walls.Length != width * height) throw new ArgumentException("one wall flag per pixel", nameof(walls));
        _seen = new bool[width * height];
        Texture = new Texture2D(width, height, new byte[width * height * 4]) { Name = "paint" };
        Clear();
        Texture.MarkChanged();
    }

    public int Width { get; }
    public int Height { get; }
    public Texture2D Texture { get; }
    public byte[] Pixels => Texture.Pixels!;

    public bool IsWall(int x, int y) => _walls[y * Width + x];

    /// <summary>Counts the changes made to the pixels, so a copy of them can tell it is still true.</summary>
    public long Edits { get; private set; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        var px = Pixels;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Back to blank paper everywhere; the changed area is the whole canvas unless it was blank.</summary>
    public PixelRect Clear()
    {
        // Row by row, a pixel as one word: a new page is cleared in the frame that first shows it, and
        // a pixel at a time (with its place worked out by division) took most of that frame.
        var r = PixelRect.Empty;
        var px = MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        uint paper = PaperWord;
        for (int y = 0; y < Height; y++)
        {
            var row = px.Slice(y * Width, Width);
            int first = row.IndexOfAnyExcept(paper);
            if (first < 0) continue;
            int last = row.LastIndexOfAnyExcept(paper);
            row[first..(last + 1)].Fill(paper);
            r.Add(first, y);
            r.Add(last, y);
        }
        if (!r.IsEmpty) Edits++;
        return r;
    }

    /// <summary>An opaque paper pixel as the word its four bytes make in memory.</summary>
    private static readonly uint PaperWord = MemoryMarshal.Read<uint>([Paper.R, Paper.G, Paper.B, 255]);

    private bool Same(int i, Color c)
    {
        var px = Pixels;
        int p = i * 4;
        return px[p] == c.R && px[p + 1] == c.G && px[p + 2] == c.B;
    }

    private bool Set(int i, Color c)
    {
        if (Same(i, c)) return false;
        var px = Pixels;
        int p = i * 4;
        px[p] = c.R; px[p + 1] = c.G; px[p + 2] = c.B; px[p + 3] = 255;
        Edits++;
        return true;
    }

    /// <summary>
    /// Fills the region round (x, y): the pixels joined to it sideways or up and down that have its
    /// colour and are not outline. The fill then creeps one pixel under the outline it met, so no pale
    /// seam is left between the colour and the soft edge of the ink. A press on the outline itself, or
    /// with the colour already there, changes nothing.
    /// </summary>
    public PixelRect FloodFill(int x, int y, Color color)
    {
        var changed = PixelRect.Empty;
        if (x < 0 || y < 0 || x >= Width || y >= Height) return changed;
        int start = y * Width + x;
        if (_walls[start]) return changed;
        var target = GetPixel(x, y);
        if (target.R == color.R && target.G == color.G && target.B == color.B) return changed;

        Array.Clear(_seen);
        // Every pixel is pushed once at most, so a stack of one per pixel never runs out; it is the
        // pool's, kept between fills and scenes rather than grown afresh on every canvas.
        var stack = ArrayPool<int>.Shared.Rent(_seen.Length);
        int top = 0;
        stack[top++] = start;
        _seen[start] = true;
        while (top > 0)
        {
            int i = stack[--top];
            int px = i % Width, py = i / Width;
            Set(i, color);
            changed.Add(px, py);
            if (px > 0) Visit(stack, ref top, i - 1, target, color, ref changed);
            if (px < Width - 1) Visit(stack, ref top, i + 1, target, color, ref changed);
            if (py > 0) Visit(stack, ref top, i - Width, target, color, ref changed);
            if (py < Height - 1) Visit(stack, ref top, i + Width, target, color, ref changed);
        }
        ArrayPool<int>.Shared.Return(stack);
        return changed;
    }

    private void Visit(int[] stack, ref int top, int i, Color target, Color color, ref PixelRect changed)
    {
        if (_seen[i]) return;
        _seen[i] = true;
        if (_walls[i])
        {
            // The rim under the ink takes the colour too, but the fill does not travel on through it.
            if (Set(i, color)) changed.Add(i % Width, i / Width);
            return;
        }
        if (!Same(i, target)) return;
        stack[top++] = i;
    }

    /// <summary>A line of round brush dabs from one point to another (canvas pixels), radius in pixels.</summary>
    public PixelRect Line(Vector2 from, Vector2 to, float radius, Color color)
    {
        var changed = PixelRect.Empty;
        radius = MathF.Max(0.5f, radius);
        float length = Vector2.Distance(from, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(0.5f, radius * 0.4f)));
        for (int s = 0; s <= steps; s++) changed.Add(Disc(Vector2.Lerp(from, to, s / (float)steps), radius, color));
        return changed;
    }

    /// <summary>A solid disc: the dab of the brush.</summary>
    public PixelRect Disc(Vector2 c, float radius, Color color)
    {
        var changed = PixelRect.Empty;
        int x0 = Math.Max(0, (int)MathF.Floor(c.X - radius)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(c.X + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(c.Y - radius)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(c.Y + radius));
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - c.Y;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - c.X;
                if (dx * dx + dy * dy > r2) continue;
                if (Set(y * Width + x, color)) changed.Add(x, y);
            }
        }
        return changed;
    }

    /// <summary>Prints a stamp shape centred on a point, <paramref name="size"/> pixels across.</summary>
    public PixelRect Stamp(StampShape shape, Vector2 c, float size, Color color)
    {
        var changed = PixelRect.Empty;
        float half = size / 2;
        int x0 = Math.Max(0, (int)MathF.Floor(c.X - half)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(c.X + half));
        int y0 = Math.Max(0, (int)MathF.Floor(c.Y - half)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(c.Y + half));
        for (int y = y0; y <= y1; y++)
        {
            // Shapes are defined with y up, the canvas runs y down.
            float v = -(y + 0.5f - c.Y) / half;
            for (int x = x0; x <= x1; x++)
            {
                float u = (x + 0.5f - c.X) / half;
                if (!StampShapes.Inside(shape, u, v)) continue;
                if (Set(y * Width + x, color)) changed.Add(x, y);
            }
        }
        return changed;
    }

    /// <summary>
    /// Copies the rows of a rectangle of a canvas-sized buffer into <paramref name="into"/>: packed, or,
    /// <paramref name="inPlace"/>, to the same place in another canvas-sized buffer.
    /// </summary>
    public void CopyRows(PixelRect r, byte[] from, byte[] into, bool inPlace = false)
    {
        int row = r.Width * 4;
        for (int y = 0; y < r.Height; y++)
        {
            int at = ((r.Y0 + y) * Width + r.X0) * 4;
            Buffer.BlockCopy(from, at, into, inPlace ? at : y * row, row);
        }
    }

    /// <summary>Puts pixels copied by <see cref="CopyRows"/> back.</summary>
    public void Paste(PixelRect r, byte[] data)
    {
        int row = r.Width * 4;
        for (int y = 0; y < r.Height; y++)
            Buffer.BlockCopy(data, y * row, Pixels, ((r.Y0 + y) * Width + r.X0) * 4, row);
        Edits++;
    }

    /// <summary>Copies the whole canvas into <paramref name="into"/> (the state before an action).</summary>
    public void Snapshot(byte[] into) => Buffer.BlockCopy(Pixels, 0, into, 0, Pixels.Length);
}
