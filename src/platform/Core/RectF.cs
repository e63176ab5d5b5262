/*
 * Stores a rectangle as corner plus size and derives edges, hit tests, overlaps and insets from
 * those four values.
 */
using System.Numerics;

namespace Sleight.Platform;

/// <summary>An axis-aligned rectangle in screen pixels, origin at the bottom left, y up.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// Edges are inclusive, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Disjoint spans clamp to zero: 0..10 and 15..20 give x0 = 15, x1 = 10, width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    /// <summary>
    /// Width 10 with d = 6 gives width 0 at X + 6, past the old centre; a negative d grows the
    /// rectangle.
    /// </summary>
    public RectF Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));
}
