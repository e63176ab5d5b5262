using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// One picture to colour: its ink (dark outlines with soft edges, transparent elsewhere) and the wall
/// flags a fill stops at. Every outline is a closed path or ends on another line, so each area of the
/// picture fills on its own.
/// </summary>
public sealed class ColouringPicture
{
    public ColouringPicture(string name, int width, int height, bool[] walls, Texture2D ink)
    {
        Name = name; Width = width; Height = height; Walls = walls; Ink = ink;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool[] Walls { get; }
    public Texture2D Ink { get; }
}

/// <summary>
/// Draws the pictures of the colouring book. Each is laid out in a 100 x 124 design box (y down, the
/// shape of the paper on screen) as thick round-capped strokes and rasterised once at the canvas size.
/// </summary>
public sealed class LineArt
{
    public const int CanvasWidth = 600;
    public const int CanvasHeight = 744;
    private const float DesignWidth = 100;
    private const float StrokeHalfWidth = 2.9f;
    public static readonly Color InkColor = Color.FromHex(0x2B2340);

    private readonly List<(Vector2 A, Vector2 B)> _segments = [];

    /// <summary>The pictures in book order; the first is the one the screen opens on.</summary>
    public static readonly string[] Names = ["House", "Flower", "Fish", "Star", "Butterfly"];

    private static readonly Dictionary<string, ColouringPicture> Made = [];

    /// <summary>The picture of that name, drawn on first use and kept for the life of the process.</summary>
    public static ColouringPicture Picture(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var hit)) return hit;
            var art = new LineArt();
            switch (name)
            {
                case "House": art.House(); break;
                case "Flower": art.Flower(); break;
                case "Fish": art.Fish(); break;
                case "Star": art.StarFace(); break;
                case "Butterfly": art.Butterfly(); break;
                default: throw new ArgumentException($"no picture named {name}", nameof(name));
            }
            var picture = art.Rasterise(name, CanvasWidth, CanvasHeight);
            Made[name] = picture;
            return picture;
        }
    }

    // ---- building blocks, in design units ----

    private void Seg(float x0, float y0, float x1, float y1) => _segments.Add((new(x0, y0), new(x1, y1)));

    private void Poly(bool closed, params float[] xy)
    {
        for (int i = 0; i + 3 < xy.Length; i += 2) Seg(xy[i], xy[i + 1], xy[i + 2], xy[i + 3]);
        if (closed) Seg(xy[^2], xy[^1], xy[0], xy[1]);
    }

    private void Rect(float x0, float y0, float x1, float y1) => Poly(true, x0, y0, x1, y0, x1, y1, x0, y1);

    /// <summary>A closed curve round a centre, its radius given for each angle (0 to the right, turning down).</summary>
    private void Polar(float cx, float cy, Func<float, float> radius, float squash = 1, int steps = 120)
    {
        Vector2 first = default, prev = default;
        for (int i = 0; i <= steps; i++)
        {
            float t = i * MathF.Tau / steps;
            float r = radius(t);
            var p = new Vector2(cx + MathF.Cos(t) * r, cy + MathF.Sin(t) * r * squash);
            if (i == 0) first = p; else _segments.Add((prev, p));
            prev = p;
        }
        _segments.Add((prev, first));
    }

    private void Circle(float cx, float cy, float r) => Polar(cx, cy, _ => r, 1, Math.Max(24, (int)(r * 6)));

    private void Ellipse(float cx, float cy, float rx, float ry, float degrees = 0, int steps = 90)
    {
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        Vector2 prev = default, first = default;
        for (int i = 0; i <= steps; i++)
        {
            float t = i * MathF.Tau / steps;
            float x = MathF.Cos(t) * rx, y = MathF.Sin(t) * ry;
            var p = new Vector2(cx + x * c - y * s, cy + x * s + y * c);
            if (i == 0) first = p; else _segments.Add((prev, p));
            prev = p;
        }
        _segments.Add((prev, first));
    }

    /// <summary>A quadratic curve from a through the pull of a control point to b.</summary>
    private void Curve(float ax, float ay, float cx, float cy, float bx, float by, int steps = 24)
    {
        var a = new Vector2(ax, ay); var c = new Vector2(cx, cy); var b = new Vector2(bx, by);
        var prev = a;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
            _segments.Add((prev, p));
            prev = p;
        }
    }

    /// <summary>A leaf: two curves between the same ends, bulging to either side.</summary>
    private void Leaf(float ax, float ay, float bx, float by, float bulge)
    {
        float mx = (ax + bx) / 2, my = (ay + by) / 2, nx = -(by - ay), ny = bx - ax;
        float len = MathF.Sqrt(nx * nx + ny * ny);
        nx = nx / len * bulge; ny = ny / len * bulge;
        Curve(ax, ay, mx + nx, my + ny, bx, by);
        Curve(ax, ay, mx - nx, my - ny, bx, by);
    }

    private void Star(float cx, float cy, float outer, float inner, float turnDegrees = 0)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90 + turnDegrees + i * 36) * MathF.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = cx + MathF.Cos(a) * r;
            xy[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        Poly(true, xy);
    }

    // ---- the pictures ----

    private void House()
    {
        Poly(false, 0, 104, 100, 104);                 // the ground
        Rect(22, 60, 78, 104);                         // the walls
        Poly(true, 15, 61, 50, 29, 85, 61);            // the roof
        float RoofY(float x) => 29 + (x - 50) * 32f / 35f;
        Poly(false, 63, RoofY(63), 63, 30, 73, 30, 73, RoofY(73)); // the chimney
        Circle(50, 48, 5.5f);                          // the round attic window
        Poly(false, 43, 104, 43, 84); Curve(43, 84, 50, 74, 57, 84); Poly(false, 57, 84, 57, 104); // the door
        Circle(54, 94, 1.6f);
        foreach (float x in new[] { 27f, 62f })
        {
            Rect(x, 68, x + 11, 79);
            Seg(x + 5.5f, 68, x + 5.5f, 79);
            Seg(x, 73.5f, x + 11, 73.5f);
        }
        Circle(14, 15, 8);                             // the sun and its rays
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Seg(14 + MathF.Cos(a) * 11.5f, 15 + MathF.Sin(a) * 11.5f, 14 + MathF.Cos(a) * 15.5f, 15 + MathF.Sin(a) * 15.5f);
        }
        Polar(74, 16, t => 13 * (1 + 0.16f * MathF.Abs(MathF.Sin(3 * t))), 0.5f); // a cloud
        Curve(45, 104, 40, 114, 36, 124);               // the path to the door
        Curve(55, 104, 60, 114, 64, 124);
        Leaf(10, 104, 6, 94, 2.6f); Leaf(12, 104, 16, 95, 2.6f); // tufts of grass by the house
        Leaf(90, 104, 86, 95, 2.6f); Leaf(92, 104, 96, 94, 2.6f);
    }

    private void Flower()
    {
        const float cx = 50, cy = 42;
        Circle(cx, cy, 10);
        Polar(cx, cy, t => 17 + 12 * MathF.Sqrt(MathF.Abs(MathF.Cos(4 * t))));
        Poly(false, 47.5f, 70.6f, 47.5f, 100); Poly(false, 52.5f, 70.6f, 52.5f, 100); // the stem
        Leaf(47.5f, 92, 27, 80, 6);
        Leaf(52.5f, 86, 73, 74, 6);
        Rect(29, 100, 71, 108);                        // the pot's rim and body
        Poly(false, 33, 108, 37, 122, 63, 122, 67, 108);
        Circle(50, 115, 3);
        Curve(10, 20, 14, 14, 18, 20); Curve(18, 20, 22, 14, 26, 20); // two birds, open strokes
        Curve(76, 12, 80, 6, 84, 12); Curve(84, 12, 88, 6, 92, 12);
        Star(15, 106, 7, 3); Star(86, 100, 6, 2.6f, 12);
    }

    private void Fish()
    {
        const float cx = 45, cy = 56, rx = 28, ry = 18;
        Ellipse(cx, cy, rx, ry);
        float Top(float x) => cy - ry * MathF.Sqrt(1 - (x - cx) * (x - cx) / (rx * rx));
        float Bottom(float x) => 2 * cy - Top(x);
        Poly(false, 70, Top(70), 91, 38, 86, 56, 91, 74, 70, Bottom(70)); // the tail
        Poly(false, 37, Top(37), 46, 26, 57, Top(57));                     // the fins
        Poly(false, 43, Bottom(43), 50, 86, 57, Bottom(57));
        Curve(50, Top(50), 55, cy, 50, Bottom(50));                        // the stripes
        Curve(60, Top(60), 65, cy, 60, Bottom(60));
        Circle(29, 51, 4.5f);
        Curve(19, 62, 23, 65, 27, 62);                                     // the smile
        Circle(16, 30, 4); Circle(22, 20, 2.8f); Circle(13, 12, 2);        // bubbles
        Circle(82, 20, 3.4f); Circle(88, 12, 2.2f);
        var sand = new float[26];
        for (int i = 0; i < 13; i++) { sand[2 * i] = i * 100f / 12; sand[2 * i + 1] = 104 + (i % 2 == 0 ? 0 : 3); }
        Poly(false, sand);
        Leaf(18, 104, 12, 84, 4); Leaf(22, 104, 28, 88, 3.5f);             // weed
        Leaf(80, 104, 84, 82, 4);
        Ellipse(52, 114, 9, 5);                                            // a pebble and a shell
        Polar(74, 116, t => t < MathF.PI ? 2 : 6.5f, 0.9f, 60);
    }

    private void StarFace()
    {
        Star(50, 58, 40, 17);
        Circle(43, 56, 3.2f); Circle(57, 56, 3.2f);
        Curve(42, 65, 50, 73, 58, 65);
        Ellipse(37, 65, 3.5f, 2.2f); Ellipse(63, 65, 3.5f, 2.2f); // the cheeks
        Star(14, 16, 9, 4, 10); Star(86, 18, 7, 3, -8); Star(84, 108, 10, 4.3f, 15); Star(20, 112, 6, 2.6f);
        Circle(85, 82, 5.5f);                                     // a little planet and its ring
        Curve(75, 85, 85, 92, 95, 79);
        Polar(14, 72, t => 6.5f);                                 // a round moon with a crater
        Circle(12, 70, 1.8f);
    }

    private void Butterfly()
    {
        Ellipse(50, 66, 4.5f, 26);
        Circle(50, 35, 6);
        Curve(48, 30, 44, 18, 36, 14); Circle(34.5f, 13, 2.2f);
        Curve(52, 30, 56, 18, 64, 14); Circle(65.5f, 13, 2.2f);
        foreach (int side in new[] { -1, 1 })
        {
            float x(float d) => 50 + side * d;
            // Wings drawn as closed curves that start and end on the body outline.
            Poly(false, x(4.2f), 50, x(14), 36, x(30), 30, x(44), 34, x(46), 48, x(38), 60, x(4.5f), 64);
            Poly(false, x(4.4f), 66, x(26), 66, x(38), 76, x(36), 90, x(24), 96, x(12), 90, x(3.5f), 78);
            Circle(x(28), 45, 5.5f);
            Circle(x(24), 80, 4.5f);
            Circle(x(38), 40, 2.4f);
        }
        Star(14, 112, 7, 3); Star(88, 110, 6, 2.6f, 20);
        Leaf(0, 124, 20, 104, 5); Leaf(100, 124, 80, 106, 5);
    }

    // ---- rasterising ----

    private ColouringPicture Rasterise(string name, int width, int height)
    {
        float scale = width / DesignWidth;
        float hw = StrokeHalfWidth;
        var cover = new float[width * height];
        foreach (var (da, db) in _segments)
        {
            var a = da * scale; var b = db * scale;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - hw - 1)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + hw + 1));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - hw - 1)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + hw + 1));
            var ab = b - a;
            float len2 = MathF.Max(1e-6f, ab.LengthSquared());
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                    float d = Vector2.Distance(p, a + ab * t);
                    float c = Math.Clamp(hw + 0.5f - d, 0, 1);
                    int i = y * width + x;
                    if (c > cover[i]) cover[i] = c;
                }
            }
        }
        var walls = new bool[width * height];
        var px = new byte[width * height * 4];
        for (int i = 0; i < cover.Length; i++)
        {
            walls[i] = cover[i] >= 0.5f;
            px[i * 4] = InkColor.R; px[i * 4 + 1] = InkColor.G; px[i * 4 + 2] = InkColor.B;
            px[i * 4 + 3] = (byte)(cover[i] * 255);
        }
        return new ColouringPicture(name, width, height, walls, new Texture2D(width, height, px) { Name = "ink " + name });
    }
}
