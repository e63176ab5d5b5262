/*
 * Decides whether a point lies within a stamp shape, and turns that test into button pictures.
 * Inside is the one definition of the shapes: PaintCanvas.Stamp asks it pixel by pixel when
 * printing, and Picture samples it, so a changed formula alters both. The star's corners are
 * worked out once, before the first test; finished pictures are kept in a dictionary that doubles
 * as its own lock.
 */
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

public enum StampShape { Star, Heart, Flower, Moon }

/// <summary>The stamp shapes, as inside tests on the square [-1, 1] x [-1, 1] with y up.</summary>
public static class StampShapes
{
    public static readonly StampShape[] All = [StampShape.Star, StampShape.Heart, StampShape.Flower, StampShape.Moon];

    private static readonly float[] StarX = new float[10], StarY = new float[10];

    static StampShapes()
    {
        for (int i = 0; i < 10; i++)
        {
            // Corners step round by 36 degrees from the top, tips at even i. The 0.06 shift
            // balances the height: top tip at 0.94, lowest tips near -0.87.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 1f : 0.45f;
            StarX[i] = MathF.Cos(a) * r;
            StarY[i] = MathF.Sin(a) * r - 0.06f;
        }
    }

    public static bool Inside(StampShape shape, float u, float v)
    {
        switch (shape)
        {
            case StampShape.Star:
                return InPolygon(StarX, StarY, u, v);
            case StampShape.Heart:
                {
                    // At u = 0 the test comes down to |y| <= 1, so the heart runs from its point
                    // at v = -1 to its notch at v = 0.6.
                    float x = u * 1.25f, y = v * 1.25f + 0.25f;
                    float a = x * x + y * y - 1;
                    return a * a * a - x * x * y * y * y <= 0;
                }
            case StampShape.Flower:
                {
                    float d = MathF.Sqrt(u * u + v * v);
                    float t = MathF.Atan2(v, u);
                    // The cosine's size repeats every 72 degrees, giving five petals: radius 0.98
                    // at t = 0, 0.62 at 36 degrees.
                    return d <= 0.62f + 0.36f * MathF.Abs(MathF.Cos(2.5f * t));
                }
            default:
                {
                    // A smaller disc, up and to the right, is cut from the 0.9 disc to leave a
                    // crescent.
                    float dx = u - 0.38f, dy = v - 0.3f;
                    return u * u + v * v <= 0.9f * 0.9f && dx * dx + dy * dy > 0.72f * 0.72f;
                }
        }
    }

    private static bool InPolygon(float[] xs, float[] ys, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = xs.Length - 1; i < xs.Length; j = i++)
        {
            // Each edge crossed to the right of the point flips the answer. A level edge fails the
            // first test, so the division never meets zero.
            if ((ys[i] > y) != (ys[j] > y) && x < (xs[j] - xs[i]) * (y - ys[i]) / (ys[j] - ys[i]) + xs[i])
                inside = !inside;
        }
        return inside;
    }

    private static readonly Dictionary<StampShape, Texture2D> Pictures = [];

    /// <summary>A white picture of the shape with soft edges, for the buttons (tinted by the image colour).</summary>
    public static Texture2D Picture(StampShape shape)
    {
        lock (Pictures)
        {
            if (Pictures.TryGetValue(shape, out var hit)) return hit;
            const int size = 96, ss = 3;
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    int n = 0;
                    for (int sy = 0; sy < ss; sy++)
                        for (int sx = 0; sx < ss; sx++)
                        {
                            float u = ((x + (sx + 0.5f) / ss) / size) * 2 - 1;
                            float v = 1 - ((y + (sy + 0.5f) / ss) / size) * 2;
                            if (Inside(shape, u, v)) n++;
                        }
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    // Coverage becomes alpha: 4 of 9 samples inside give 113.
                    px[i + 3] = (byte)(255 * n / (ss * ss));
                }
            }
            var tex = new Texture2D(size, size, px) { Name = "stamp " + shape };
            Pictures[shape] = tex;
            return tex;
        }
    }
}
