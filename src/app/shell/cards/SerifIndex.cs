using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Shell.Cards;

/// <summary>
/// Card indices (A, 2..10, J, Q, K) drawn as a bold serif face from vector strokes: heavy stems and
/// bowls against hairlines, bracket-free slab serifs and ball terminals, in the manner of the indices
/// printed on the deck. The menu's own fonts are sans, and a value picker should read like cards.
/// Each glyph is built once as triangles in units of the cap height, then only transformed to draw.
/// </summary>
internal static class SerifIndex
{
    private const float Heavy = 0.2f, Hair = 0.058f, Serif = 0.062f, Tracking = 0.04f;

    private sealed class Glyph(float advance)
    {
        public float Advance { get; } = advance;
        public List<Vector2> Triangles { get; } = [];
        public List<Vector3> Balls { get; } = [];
    }

    private static readonly Dictionary<char, Glyph> Glyphs = Build();

    /// <summary>Width of a label at a cap height, in the same units as the height.</summary>
    public static float Measure(string label, float capHeight)
    {
        float w = 0;
        for (int i = 0; i < label.Length; i++)
            if (Glyphs.TryGetValue(label[i], out var gl)) w += gl.Advance + (i > 0 ? Tracking : 0);
        return w * capHeight;
    }

    /// <summary>Draws a label with its baseline's left end at <paramref name="origin"/> (screen pixels, y up).</summary>
    public static void Draw(IGraphics g, string label, Vector2 origin, float capHeight, Color color)
    {
        float x = origin.X;
        for (int i = 0; i < label.Length; i++)
        {
            if (!Glyphs.TryGetValue(label[i], out var gl)) continue;
            if (i > 0) x += Tracking * capHeight;
            var t = gl.Triangles;
            for (int k = 0; k + 2 < t.Count; k += 3)
                g.FillTriangle(Map(t[k], x, origin.Y, capHeight), Map(t[k + 1], x, origin.Y, capHeight), Map(t[k + 2], x, origin.Y, capHeight), color);
            foreach (var b in gl.Balls)
                g.FillCircle(Map(new Vector2(b.X, b.Y), x, origin.Y, capHeight), b.Z * capHeight, color);
            x += gl.Advance * capHeight;
        }
    }

    /// <summary>Draws a label centred on a point, scaled down if needed to fit a width.</summary>
    public static void DrawCentred(IGraphics g, string label, Vector2 centre, float capHeight, float maxWidth, Color color)
    {
        float w = Measure(label, capHeight);
        if (w > maxWidth && w > 0) { capHeight *= maxWidth / w; w = maxWidth; }
        Draw(g, label, new Vector2(centre.X - w / 2, centre.Y - capHeight / 2), capHeight, color);
    }

    private static Vector2 Map(Vector2 p, float x, float y, float s) => new(x + p.X * s, y + p.Y * s);

    // ---------------------------------------------------------------- construction

    private static Dictionary<char, Glyph> Build()
    {
        var d = new Dictionary<char, Glyph>();

        var one = new Glyph(0.62f);
        Stem(one, 0.34f, 0, 0.34f, 1, Heavy);
        Curve(one, Bezier(new(0.30f, 0.985f), new(0.2f, 0.88f), new(0.05f, 0.82f)), _ => Hair * 1.4f);
        Bar(one, 0.08f, 0.60f, 0, Serif);
        d['1'] = one;

        var zero = new Glyph(0.8f);
        Curve(zero, Ellipse(0.4f, 0.5f, 0.31f, 0.475f, 0, 360), null);
        d['0'] = zero;

        var two = new Glyph(0.8f);
        var twoArc = Ellipse(0.4f, 0.72f, 0.29f, 0.26f, 165, -40);
        Curve(two, twoArc, null);
        Curve(two, Bezier(twoArc[^1], new(0.42f, 0.34f), new(0.07f, 0.05f)), t => Hair * 1.6f + (Heavy - Hair) * 0.35f * t);
        Bar(two, 0.06f, 0.74f, 0, Heavy * 0.62f);
        Ball(two, twoArc[0], 0.085f);
        d['2'] = two;

        var three = new Glyph(0.78f);
        var threeTop = Ellipse(0.39f, 0.765f, 0.25f, 0.22f, 155, -90);
        var threeLow = Ellipse(0.39f, 0.275f, 0.3f, 0.26f, 90, -155);
        Curve(three, threeTop, null);
        Curve(three, threeLow, null);
        Ball(three, threeTop[0], 0.075f);
        Ball(three, threeLow[^1], 0.08f);
        d['3'] = three;

        var four = new Glyph(0.82f);
        Stem(four, 0.55f, 1, 0.03f, 0.3f, Hair * 1.7f);
        Bar(four, 0.03f, 0.8f, 0.26f, 0.085f);
        Stem(four, 0.55f, 0, 0.55f, 1, Heavy);
        Bar(four, 0.36f, 0.74f, 0, Serif);
        d['4'] = four;

        var five = new Glyph(0.78f);
        Bar(five, 0.2f, 0.72f, 1 - Heavy * 0.62f, Heavy * 0.62f);
        Stem(five, 0.22f, 1, 0.18f, 0.52f, Hair * 1.8f);
        var fiveBowl = Ellipse(0.41f, 0.31f, 0.3f, 0.3f, 135, -150);
        Curve(five, fiveBowl, null);
        Ball(five, fiveBowl[^1], 0.08f);
        d['5'] = five;

        var six = new Glyph(0.8f);
        SixStrokes(six, mirrored: false);
        d['6'] = six;
        var nine = new Glyph(0.8f);
        SixStrokes(nine, mirrored: true);
        d['9'] = nine;

        var seven = new Glyph(0.76f);
        Bar(seven, 0.05f, 0.74f, 1 - Heavy * 0.62f, Heavy * 0.62f);
        Stem(seven, 0.06f, 1, 0.06f, 0.8f, Hair * 1.5f);
        Curve(seven, Bezier(new(0.72f, 0.95f), new(0.4f, 0.55f), new(0.33f, 0)), t => Heavy * (1 - 0.25f * (1 - t)));
        d['7'] = seven;

        var eight = new Glyph(0.8f);
        Curve(eight, Ellipse(0.4f, 0.765f, 0.235f, 0.21f, 0, 360), null);
        Curve(eight, Ellipse(0.4f, 0.27f, 0.29f, 0.255f, 0, 360), null);
        d['8'] = eight;

        var ace = new Glyph(0.92f);
        Stem(ace, 0.12f, 0, 0.47f, 1, Hair * 1.3f);
        Stem(ace, 0.45f, 1, 0.81f, 0, Heavy);
        Bar(ace, 0.22f, 0.69f, 0.3f, Hair * 1.2f);
        Bar(ace, -0.02f, 0.27f, 0, Serif);
        Bar(ace, 0.66f, 0.98f, 0, Serif);
        Bar(ace, 0.38f, 0.54f, 1 - Serif, Serif);
        d['A'] = ace;

        var jack = new Glyph(0.72f);
        Stem(jack, 0.52f, 1, 0.52f, 0.27f, Heavy);
        var hook = Ellipse(0.31f, 0.27f, 0.21f, 0.25f, 0, -165);
        Curve(jack, hook, null);
        Ball(jack, hook[^1], 0.075f);
        Bar(jack, 0.3f, 0.76f, 1 - Serif, Serif);
        d['J'] = jack;

        var queen = new Glyph(0.98f);
        Curve(queen, Ellipse(0.47f, 0.5f, 0.36f, 0.475f, 0, 360), null);
        Curve(queen, Bezier(new(0.4f, 0.08f), new(0.62f, -0.14f), new(0.98f, -0.12f)), t => Heavy * (1 - t) + Hair * t);
        d['Q'] = queen;

        var king = new Glyph(0.98f);
        Stem(king, 0.16f, 0, 0.16f, 1, Heavy);
        Bar(king, -0.01f, 0.35f, 1 - Serif, Serif);
        Bar(king, -0.01f, 0.35f, 0, Serif);
        Stem(king, 0.2f, 0.36f, 0.76f, 1, Hair * 1.5f);
        Stem(king, 0.36f, 0.54f, 0.84f, 0, Heavy * 0.95f);
        Bar(king, 0.6f, 0.92f, 1 - Serif, Serif);
        Bar(king, 0.66f, 1.0f, 0, Serif);
        d['K'] = king;
        return d;
    }

    /// <summary>A 6: a round bowl and a spine rising from its left into a ball; turned half round it is a 9.</summary>
    private static void SixStrokes(Glyph gl, bool mirrored)
    {
        Vector2 M(Vector2 p) => mirrored ? new Vector2(0.8f - p.X, 1 - p.Y) : p;
        var bowl = Ellipse(0.41f, 0.3f, 0.29f, 0.29f, 0, 360).ConvertAll(M);
        Curve(gl, bowl, null);
        var spine = Bezier(new(0.13f, 0.3f), new(0.12f, 0.9f), new(0.64f, 0.96f)).ConvertAll(M);
        Curve(gl, spine, t => Heavy * (1 - t) + Hair * 1.4f * t);
        Ball(gl, spine[^1], 0.072f);
    }

    private static void Ball(Glyph gl, Vector2 at, float radius) => gl.Balls.Add(new Vector3(at, radius));

    /// <summary>A horizontal bar from x0 to x1, its bottom edge at y.</summary>
    private static void Bar(Glyph gl, float x0, float x1, float y, float thickness)
    {
        var a = new Vector2(x0, y);
        var b = new Vector2(x1, y);
        var c = new Vector2(x1, y + thickness);
        var e = new Vector2(x0, y + thickness);
        gl.Triangles.AddRange([a, b, c, a, c, e]);
    }

    /// <summary>A straight stroke with level ends (stems and diagonals stand on the baseline and meet the cap line flat).</summary>
    private static void Stem(Glyph gl, float x0, float y0, float x1, float y1, float thickness)
    {
        float dy = MathF.Abs(y1 - y0), len = MathF.Sqrt((x1 - x0) * (x1 - x0) + dy * dy);
        float half = MathF.Min(3, len / MathF.Max(1e-3f, dy)) * thickness / 2;
        var a = new Vector2(x0 - half, y0);
        var b = new Vector2(x0 + half, y0);
        var c = new Vector2(x1 + half, y1);
        var e = new Vector2(x1 - half, y1);
        gl.Triangles.AddRange([a, b, c, a, c, e]);
    }

    /// <summary>
    /// A stroke along sampled points as one strip: each point is pushed out both ways along the mean of
    /// its neighbours' normals, so the pieces meet without gaps. The thickness function takes the
    /// position along the stroke (0..1); without one the stroke is thick where it runs up and down and
    /// hairline where it runs across, as a flat pen draws.
    /// </summary>
    private static void Curve(Glyph gl, List<Vector2> points, Func<float, float>? thickness)
    {
        int n = points.Count;
        if (n < 2) return;
        var left = new Vector2[n];
        var right = new Vector2[n];
        bool closed = Vector2.DistanceSquared(points[0], points[^1]) < 1e-6f;
        for (int i = 0; i < n; i++)
        {
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(n - 1, i + 1)];
            if (closed && (i == 0 || i == n - 1)) { prev = points[n - 2]; next = points[1]; }
            var dir = next - prev;
            if (dir.LengthSquared() < 1e-12f) dir = Vector2.UnitX;
            dir = Vector2.Normalize(dir);
            var normal = new Vector2(-dir.Y, dir.X);
            float t = thickness?.Invoke(i / (float)(n - 1)) ?? Hair + (Heavy - Hair) * MathF.Pow(MathF.Abs(dir.Y), 2.2f);
            left[i] = points[i] + normal * (t / 2);
            right[i] = points[i] - normal * (t / 2);
        }
        for (int i = 0; i + 1 < n; i++)
            gl.Triangles.AddRange([left[i], right[i], right[i + 1], left[i], right[i + 1], left[i + 1]]);
    }

    /// <summary>Points along an ellipse from one angle to another, in degrees (either direction).</summary>
    private static List<Vector2> Ellipse(float cx, float cy, float rx, float ry, float fromDeg, float toDeg)
    {
        int steps = Math.Max(8, (int)(MathF.Abs(toDeg - fromDeg) / 7.5f));
        var list = new List<Vector2>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            list.Add(new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
        }
        return list;
    }

    private static List<Vector2> Bezier(Vector2 p0, Vector2 p1, Vector2 p2, int steps = 16)
    {
        var list = new List<Vector2>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            list.Add(u * u * p0 + 2 * u * t * p1 + t * t * p2);
        }
        return list;
    }
}
