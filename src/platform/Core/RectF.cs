using System.Numerics;

namespace Sleight.Platform;

/// <summary>An axis-aligned rectangle in screen pixels, origin at the bottom left, y up.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public RectF Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));
}

/// <summary>An RGBA colour with byte channels.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color FromHex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(alpha * 255f, 0, 255) };
    public Color Scaled(float alphaFactor) => this with { A = (byte)Math.Clamp(A * alphaFactor, 0, 255) };
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
}
