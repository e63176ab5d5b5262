using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Kit.Imaging;

/// <summary>
/// A small software painter for the pictures the app makes itself: shapes are given as distance functions and
/// blended with one pixel of soft edge, so the icons stay smooth when the texture is scaled. Coordinates
/// are fractions of the canvas, (0, 0) at the bottom left, y up.
/// </summary>
public sealed class PixelCanvas
{
    private readonly float[] _r, _g, _b, _a;

    public PixelCanvas(int width, int height)
    {
        Width = width; Height = height;
        _r = new float[width * height]; _g = new float[width * height];
        _b = new float[width * height]; _a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints every pixel where <paramref name="distance"/> (in canvas fractions, negative inside) covers it.</summary>
    public void Paint(Func<Vector2, float> distance, Color color, float opacity = 1f)
    {
        float px = 1f / Width;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Width, 1 - (y + 0.5f) / Height);
                float d = distance(p);
                float cover = Math.Clamp(0.5f - d / px, 0, 1);
                if (cover <= 0) continue;
                Blend(y * Width + x, color, cover * opacity * color.A / 255f);
            }
        }
    }

    /// <summary>Paints every pixel with the colour a function gives for its point (backgrounds, gradients).</summary>
    public void Fill(Func<Vector2, Color> shade, Func<Vector2, float>? clip = null)
    {
        float px = 1f / Width;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Width, 1 - (y + 0.5f) / Height);
                float cover = clip == null ? 1 : Math.Clamp(0.5f - clip(p) / px, 0, 1);
                if (cover <= 0) continue;
                var c = shade(p);
                Blend(y * Width + x, c, cover * c.A / 255f);
            }
        }
    }

    private void Blend(int i, Color c, float a)
    {
        float keep = 1 - a;
        _r[i] = c.R / 255f * a + _r[i] * keep;
        _g[i] = c.G / 255f * a + _g[i] * keep;
        _b[i] = c.B / 255f * a + _b[i] * keep;
        _a[i] = a + _a[i] * keep;
    }

    public Texture2D ToTexture(string name)
    {
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < _a.Length; i++)
        {
            float a = _a[i];
            // Stored premultiplied while painting; the texture wants straight colour.
            float inv = a > 0 ? 1 / a : 0;
            px[i * 4] = (byte)Math.Clamp(_r[i] * inv * 255f + 0.5f, 0, 255);
            px[i * 4 + 1] = (byte)Math.Clamp(_g[i] * inv * 255f + 0.5f, 0, 255);
            px[i * 4 + 2] = (byte)Math.Clamp(_b[i] * inv * 255f + 0.5f, 0, 255);
            px[i * 4 + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
        }
        return new Texture2D(Width, Height, px) { Name = name };
    }

    // ---- distance functions (canvas fractions; negative inside) ----

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new(cx, cy)) - r;

    public static Func<Vector2, float> Ring(float cx, float cy, float r, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, new(cx, cy)) - r) - thickness / 2;

    /// <summary>A rounded rectangle by its centre, half size and corner radius.</summary>
    public static Func<Vector2, float> RoundRect(float cx, float cy, float hw, float hh, float radius) => p =>
    {
        var q = new Vector2(MathF.Abs(p.X - cx) - hw + radius, MathF.Abs(p.Y - cy) - hh + radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>A line from a to b with round ends, <paramref name="thickness"/> wide.</summary>
    public static Func<Vector2, float> Line(float ax, float ay, float bx, float by, float thickness) => p =>
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx, by) - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ba) / Vector2.Dot(ba, ba), 0, 1);
        return Vector2.Distance(p, a + ba * h) - thickness / 2;
    };

    public static Func<Vector2, float> Triangle(Vector2 a, Vector2 b, Vector2 c) => p =>
    {
        // Distance to the edges, signed by which side of all three the point lies.
        float Edge(Vector2 e0, Vector2 e1)
        {
            var e = e1 - e0; var w = p - e0;
            float h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            return Vector2.Distance(w, e * h);
        }
        float d = MathF.Min(Edge(a, b), MathF.Min(Edge(b, c), Edge(c, a)));
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    };

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> shape, Func<Vector2, float> hole) =>
        p => MathF.Max(shape(p), -hole(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) =>
        p => MathF.Max(a(p), b(p));

    /// <summary>
    /// A white picture whose alpha depends only on the distance from its middle: <paramref name="alphaAt"/>
    /// is given that distance, 0 in the middle and 1 at the middle of each edge. Glows, soft discs and
    /// pools of light are made with it.
    /// </summary>
    public static Texture2D Radial(string name, int size, Func<float, byte> alphaAt) => Generate(name, size, size, (x, y) =>
    {
        float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
        return new Color(255, 255, 255, alphaAt(MathF.Sqrt(dx * dx + dy * dy)));
    });

    /// <summary>A picture whose every pixel is the colour <paramref name="pixel"/> gives for it (x from the left, y from the top).</summary>
    public static Texture2D Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        }
        return new Texture2D(width, height, px) { Name = name };
    }
}
