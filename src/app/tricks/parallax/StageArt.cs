using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.Parallax;

/// <summary>
/// The pictures of the parallax stage, made by code: soft round light, the dark rim round the screen,
/// and the shapes drawn each frame (stars, floorboards, the spotlight's beam, velvet). Everything a
/// frame draws is computed from fields set up front, so drawing allocates nothing.
/// </summary>
internal static class StageArt
{
    /// <summary>A white disc fading from its centre to clear at its rim; tinted, it is a glow or a soft shadow.</summary>
    public static readonly Lazy<Texture2D> SoftDisc = new(() => PixelCanvas.Radial("parallax soft disc", 128, d =>
    {
        float t = Math.Clamp(1 - d, 0, 1);
        return (byte)MathF.Round(255 * t * t * (3 - 2 * t));
    }));

    /// <summary>Black, clear in the middle and deepening toward the edges and corners, at the screen's proportions.</summary>
    public static readonly Lazy<Texture2D> Vignette = new(() =>
    {
        const int w = 64, h = 138;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2 - 1, dy = (y + 0.5f) / h * 2 - 1;
                float d = MathF.Sqrt(dx * dx * 0.9f + dy * dy * 0.75f);
                float t = Math.Clamp((d - 0.55f) / 0.6f, 0, 1);
                px[(y * w + x) * 4 + 3] = (byte)MathF.Round(215 * t * t);
            }
        }
        return new Texture2D(w, h, px) { Name = "parallax vignette" };
    });

    /// <summary>
    /// Velvet hanging in folds, as a picture: each column is one place across the cloth (0 at the first
    /// column), shaded from its top colour to its bottom one. Drawn as one quad, where the cloth used to be
    /// dozens of thin strips: thin polygons cost software GL far more than the pixels they cover.
    /// </summary>
    public static Texture2D Folds(string name, Color velvet, int columns, float folds, Func<float, (Color Top, Color Bottom)> shade)
    {
        var key = (name, velvet, columns, folds);
        lock (Cloths)
        {
            if (!Cloths.TryGetValue(key, out var made)) Cloths[key] = made = MakeFolds(name, columns, shade);
            return made;
        }
    }

    private static readonly Dictionary<(string, Color, int, float), Texture2D> Cloths = [];

    private static Texture2D MakeFolds(string name, int columns, Func<float, (Color Top, Color Bottom)> shade)
    {
        const int rows = 32;
        var px = new byte[columns * rows * 4];
        for (int x = 0; x < columns; x++)
        {
            var (top, bottom) = shade((x + 0.5f) / columns);
            for (int y = 0; y < rows; y++)
            {
                // Row centres sit where the stretched picture samples them, so the gradient is the straight one.
                var c = Color.Lerp(top, bottom, (y + 0.5f) / rows);
                int i = (y * columns + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        }
        return new Texture2D(columns, rows, px) { Name = name };
    }

    /// <summary>
    /// One thing painted on the sky, in screen pixels: a soft glow (a <see cref="SoftDisc"/> of that size,
    /// tinted) or a disc of that diameter, its rim antialiased.
    /// </summary>
    public readonly record struct SkyMark(bool Glow, Vector2 Centre, Vector2 Size, Color Tint);

    private static readonly Dictionary<(int, int, int, int, int), Texture2D> Skies = [];

    /// <summary>Screen pixels per texel of the sky's picture: fine enough for its stars and the moon's rim.</summary>
    public const float SkyTexel = 2;

    /// <summary>
    /// The cyclorama with everything in its plane painted in, in order: a vertical gradient over
    /// <paramref name="area"/> (screen pixels, y up), then the glows, stars and moon. They never move
    /// against one another, so one picture, drawn as one quad, shows what a gradient under half a dozen
    /// glows and a hundred and more little discs did. Kept per area and marks.
    /// </summary>
    public static Texture2D Sky(RectF area, Color top, Color bottom, SkyMark[] marks)
    {
        var hash = new HashCode();
        hash.Add(top); hash.Add(bottom);
        foreach (var m in marks) hash.Add(m);
        var key = ((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, hash.ToHashCode());
        lock (Skies)
        {
            if (Skies.TryGetValue(key, out var made)) return made;
            int w = Math.Clamp((int)MathF.Ceiling(area.Width / SkyTexel), 2, 1200), h = Math.Clamp((int)MathF.Ceiling(area.Height / SkyTexel), 2, 1600);
            float sx = area.Width / w, sy = area.Height / h;
            var rgb = new float[w * h * 3];
            for (int y = 0; y < h; y++)
            {
                // Picture rows run from the top; the gradient runs from the top colour at the area's top edge.
                float f = (y + 0.5f) / h;
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 3;
                    rgb[i] = top.R + (bottom.R - top.R) * f; rgb[i + 1] = top.G + (bottom.G - top.G) * f; rgb[i + 2] = top.B + (bottom.B - top.B) * f;
                }
            }
            foreach (var m in marks)
            {
                // Only the texels the mark can reach.
                var half = m.Size / 2;
                int x0 = Math.Max(0, (int)((m.Centre.X - half.X - area.X) / sx) - 1), x1 = Math.Min(w - 1, (int)((m.Centre.X + half.X - area.X) / sx) + 1);
                int y0 = Math.Max(0, (int)((area.YMax - m.Centre.Y - half.Y) / sy) - 1), y1 = Math.Min(h - 1, (int)((area.YMax - m.Centre.Y + half.Y) / sy) + 1);
                for (int y = y0; y <= y1; y++)
                {
                    float py = area.YMax - (y + 0.5f) * sy;
                    for (int x = x0; x <= x1; x++)
                    {
                        float px = area.X + (x + 0.5f) * sx;
                        // A disc's share of the texel comes from the texel centre's distance to its rim.
                        float a = m.Glow ? Soft(new Vector2(px, py), m)
                            : Math.Clamp((half.X - Vector2.Distance(new Vector2(px, py), m.Centre)) / sx + 0.5f, 0, 1) * m.Tint.A / 255f;
                        if (a <= 0) continue;
                        int i = (y * w + x) * 3;
                        rgb[i] += (m.Tint.R - rgb[i]) * a; rgb[i + 1] += (m.Tint.G - rgb[i + 1]) * a; rgb[i + 2] += (m.Tint.B - rgb[i + 2]) * a;
                    }
                }
            }
            var pixels = new byte[w * h * 4];
            for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
            {
                pixels[j] = (byte)MathF.Round(rgb[i]); pixels[j + 1] = (byte)MathF.Round(rgb[i + 1]); pixels[j + 2] = (byte)MathF.Round(rgb[i + 2]); pixels[j + 3] = 255;
            }
            return Skies[key] = new Texture2D(w, h, pixels) { Name = "parallax sky" };
        }
    }

    private static readonly Dictionary<(SkyMark, SkyMark), Texture2D> Pairs = [];

    /// <summary>
    /// Two soft glows, the second over the first, as one picture over the first one's size: drawn once,
    /// it blends into the screen what the two drew one after the other (its alpha and colour are those
    /// of the pair), at one layer's cost. The glows are smooth, so the picture is small.
    /// </summary>
    public static Texture2D GlowPair(SkyMark under, SkyMark over)
    {
        lock (Pairs)
        {
            if (Pairs.TryGetValue((under, over), out var made)) return made;
            const int w = 128, h = 160;
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    var p = under.Centre + new Vector2(((x + 0.5f) / w - 0.5f) * under.Size.X, (0.5f - (y + 0.5f) / h) * under.Size.Y);
                    float a1 = Soft(p, under), a2 = Soft(p, over);
                    float a = 1 - (1 - a1) * (1 - a2);
                    int i = (y * w + x) * 4;
                    if (a <= 0) continue;
                    float k1 = a1 * (1 - a2) / a, k2 = a2 / a;
                    px[i] = (byte)MathF.Round(under.Tint.R * k1 + over.Tint.R * k2);
                    px[i + 1] = (byte)MathF.Round(under.Tint.G * k1 + over.Tint.G * k2);
                    px[i + 2] = (byte)MathF.Round(under.Tint.B * k1 + over.Tint.B * k2);
                    px[i + 3] = (byte)MathF.Round(255 * a);
                }
            }
            return Pairs[(under, over)] = new Texture2D(w, h, px) { Name = "parallax glows" };
        }
    }

    /// <summary>A glow's opacity at a point: the soft disc's falloff times the tint's alpha.</summary>
    private static float Soft(Vector2 p, SkyMark glow)
    {
        float dx = (p.X - glow.Centre.X) / (glow.Size.X / 2), dy = (p.Y - glow.Centre.Y) / (glow.Size.Y / 2);
        float t = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
        return t * t * (3 - 2 * t) * glow.Tint.A / 255f;
    }

    /// <summary>Where an element is drawn, in the pixels its canvas draws in (a scaled canvas's are not the screen's).</summary>
    internal static RectF Drawn(RectTransform rect)
    {
        var r = rect.ScreenRect;
        float s = rect.CanvasScale;
        return s == 1f ? r : new RectF(r.X / s, r.Y / s, r.Width / s, r.Height / s);
    }

    public static Color Shade(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
}

/// <summary>
/// A picture over the whole screen that is clear in its middle (the vignette), drawn in bands with the
/// clear part of each band left out: those pixels would be shaded for nothing. What is drawn samples the
/// picture exactly where the whole picture would, so the screen is the same.
/// </summary>
public sealed class EdgeShade : Graphic
{
    public Texture2D? Texture;
    /// <summary>Bands across the picture's height.</summary>
    public int Bands = 10;
    // Per band: its top and bottom, and the clear run across it, in fractions of the picture (from its top left).
    private float[] _v = [], _clearFrom = [], _clearTo = [];

    public EdgeShade() => RaycastTarget = false;

    public override void Awake()
    {
        if (Texture?.Pixels is not { } px || px.Length < Texture.Width * Texture.Height * 4) return;
        int w = Texture.Width, h = Texture.Height;
        _v = new float[Bands + 1];
        _clearFrom = new float[Bands];
        _clearTo = new float[Bands];
        for (int b = 0; b <= Bands; b++) _v[b] = b / (float)Bands;
        for (int b = 0; b < Bands; b++)
        {
            // A screen pixel in the band blends the two texel rows and columns nearest its sample point:
            // the run must be clear one texel beyond the band's rows and beyond its own ends.
            int r0 = Math.Max(0, (int)MathF.Floor(_v[b] * h) - 1), r1 = Math.Min(h - 1, (int)MathF.Ceiling(_v[b + 1] * h));
            int from = 0, to = w - 1;
            // The longest clear run about the middle column, in every row of the band.
            for (int y = r0; y <= r1; y++)
            {
                int mid = w / 2;
                if (px[(y * w + mid) * 4 + 3] != 0) { from = 1; to = 0; break; }
                int l = mid, r = mid;
                while (l > 0 && px[(y * w + l - 1) * 4 + 3] == 0) l--;
                while (r < w - 1 && px[(y * w + r + 1) * 4 + 3] == 0) r++;
                from = Math.Max(from, l);
                to = Math.Min(to, r);
            }
            // One texel in from each end, where the neighbour blended in is still clear.
            from++; to--;
            if (to - from < 2) { _clearFrom[b] = _clearTo[b] = -1; continue; }
            _clearFrom[b] = from / (float)w;
            _clearTo[b] = (to + 1) / (float)w;
        }
    }

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || Texture == null) return;
        var tint = Color.White.Scaled(a);
        if (_clearFrom.Length == 0)
        {
            g.DrawTexture(Texture, r, tint);
            return;
        }
        for (int b = 0; b < _clearFrom.Length; b++)
        {
            float v0 = _v[b], v1 = _v[b + 1];
            if (_clearFrom[b] < 0) { Part(g, r, 0, 1, v0, v1, tint); continue; }
            Part(g, r, 0, _clearFrom[b], v0, v1, tint);
            Part(g, r, _clearTo[b], 1, v0, v1, tint);
        }
    }

    /// <summary>The part of the picture between u0..u1 across and v0..v1 down, where it lies on the screen.</summary>
    private void Part(IGraphics g, RectF r, float u0, float u1, float v0, float v1, Color tint)
    {
        float x0 = r.X + u0 * r.Width, x1 = r.X + u1 * r.Width;
        float top = r.YMax - v0 * r.Height, bottom = r.YMax - v1 * r.Height;
        g.DrawTextureQuad(Texture!, new TextureQuad(new Vector2(x0, top), new Vector2(x1, top), new Vector2(x1, bottom), new Vector2(x0, bottom),
            new RectF(u0, v0, u1 - u0, v1 - v0), tint, tint));
    }
}

/// <summary>Stars scattered over the upper part of the backdrop, brighter ones with a faint halo, as marks on the sky.</summary>
internal static class StarField
{
    public const int Count = 110;

    /// <summary>The stars over <paramref name="area"/> (screen pixels): the halos and discs, in the order they are painted.</summary>
    public static IEnumerable<StageArt.SkyMark> Marks(RectF area)
    {
        for (int i = 0; i < Count; i++)
        {
            // Thinner toward the horizon, as the light of the stage washes them out.
            float y = 1 - Noise.Hash(i * 3 + 2) * Noise.Hash(i * 3 + 2) * 0.7f;
            var at = new Vector2(area.X + Noise.Hash(i * 3 + 1) * area.Width, area.Y + y * area.Height);
            float b = Noise.Hash(i * 3 + 3);
            float size = 1.6f + b * b * 4.2f;
            float glow = 0.35f + 0.65f * Noise.Hash(i * 7 + 11);
            if (size > 4f) yield return new StageArt.SkyMark(false, at, new Vector2(size * 6.4f), new Color(170, 180, 255, 26));
            yield return new StageArt.SkyMark(false, at, new Vector2(size * 2), new Color(235, 238, 255, (byte)(255 * glow)));
        }
    }
}

/// <summary>The stage floor seen from the stalls: boards running toward a vanishing point above the stage.</summary>
public sealed class StageFloor : Graphic
{
    public Color Near = Color.FromHex(0x3B2314);
    public Color Far = Color.FromHex(0x1A0F0A);
    public Color Seam = new(10, 6, 4, 150);
    public int Boards = 15;
    /// <summary>Height of the vanishing point above the floor's back edge, in floor heights.</summary>
    public float Vanish = 0.9f;

    internal IStageCover[] Covers = [];

    public StageFloor() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || r.Height <= 0) return;
        // The boards' shading only where the curtains, the lip and the card leave the floor in sight,
        // each piece shaded as that stretch of the whole gradient.
        Span<StagePiece> pieces = stackalloc StagePiece[StageCuts.MaxPieces];
        int n = StageCuts.InSight(r, Covers, pieces);
        var far = Far.Scaled(a);
        var near = Near.Scaled(a);
        foreach (var p in pieces[..n])
        {
            g.FillRectGradient(new RectF(p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0),
                Color.Lerp(near, far, (p.Y1 - r.Y) / r.Height), Color.Lerp(near, far, (p.Y0 - r.Y) / r.Height));
        }
        var v = new Vector2(r.Center.X, r.YMax + r.Height * Vanish);
        // Each seam runs from the near edge toward the vanishing point and stops at the back edge.
        float reach = r.Height / (v.Y - r.Y);
        for (int i = 0; i <= Boards; i++)
        {
            float u = i / (float)Boards - 0.5f;
            var bottom = new Vector2(r.Center.X + u * r.Width * 2.2f, r.Y);
            g.DrawLine(bottom, bottom + (v - bottom) * reach, 3, Seam.Scaled(a));
        }
        // The back edge catches a line of light from the cyclorama.
        g.FillRect(new RectF(r.X, r.YMax - 6, r.Width, 6), new Color(120, 90, 170, (byte)(70 * a)));
    }
}

/// <summary>A spotlight's beam from above: nested soft-edged trapezoids, faint, widening to the floor.</summary>
public sealed class SpotBeam : Graphic
{
    public Color Light = new(255, 236, 196, 16);
    public float TopShare = 0.16f;
    public int Layers = 6;

    internal IStageCover[] Covers = [];

    public SpotBeam() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        Span<StagePiece> pieces = stackalloc StagePiece[StageCuts.MaxPieces];
        int n = StageCuts.InSight(r, Covers, pieces);
        var c = Light.Scaled(a);
        float cx = r.Center.X;
        // The layers are nested trapezoids, each the one before scaled about the centre line. Drawn as
        // they are, the middle is shaded once per layer; drawn as the bands between one layer's edge and
        // the next, each pixel is shaded once, in the colour that many layers of the light leave on it.
        for (int i = 0; i < Layers; i++)
        {
            float outer = Share(i), inner = i + 1 < Layers ? Share(i + 1) : 0;
            var shade = c with { A = Stacked(c.A, i + 1) };
            float to = r.Width * TopShare * outer / 2, bo = r.Width * outer / 2;
            float ti = r.Width * TopShare * inner / 2, bi = r.Width * inner / 2;
            if (inner <= 0)
            {
                Band(g, new Vector2(cx - to, r.YMax), new Vector2(cx + to, r.YMax), new Vector2(cx + bo, r.Y), new Vector2(cx - bo, r.Y), shade, pieces[..n]);
                continue;
            }
            Band(g, new Vector2(cx - to, r.YMax), new Vector2(cx - ti, r.YMax), new Vector2(cx - bi, r.Y), new Vector2(cx - bo, r.Y), shade, pieces[..n]);
            Band(g, new Vector2(cx + ti, r.YMax), new Vector2(cx + to, r.YMax), new Vector2(cx + bo, r.Y), new Vector2(cx + bi, r.Y), shade, pieces[..n]);
        }
    }

    /// <summary>Layer <paramref name="i"/>'s width as a share of the outermost one's.</summary>
    private float Share(int i) => 1 - i / (float)Layers * 0.7f;

    /// <summary>The alpha of <paramref name="layers"/> coats of a light of alpha <paramref name="alpha"/>, one over the other.</summary>
    internal static byte Stacked(byte alpha, int layers) =>
        (byte)MathF.Round(255 * (1 - MathF.Pow(1 - alpha / 255f, layers)));

    /// <summary>
    /// A band of the beam, in the pieces left in sight: a band inside a piece is drawn whole, one across
    /// a piece's edge is cut to the piece (a convex shape of at most eight corners, drawn as a fan).
    /// </summary>
    private static void Band(IGraphics g, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color c, ReadOnlySpan<StagePiece> pieces)
    {
        var lo = Vector2.Min(Vector2.Min(topLeft, topRight), Vector2.Min(bottomLeft, bottomRight));
        var hi = Vector2.Max(Vector2.Max(topLeft, topRight), Vector2.Max(bottomLeft, bottomRight));
        Span<Vector2> shape = stackalloc Vector2[8];
        Span<Vector2> cut = stackalloc Vector2[8];
        foreach (var p in pieces)
        {
            if (hi.X <= p.X0 || lo.X >= p.X1 || hi.Y <= p.Y0 || lo.Y >= p.Y1) continue;
            if (lo.X >= p.X0 && hi.X <= p.X1 && lo.Y >= p.Y0 && hi.Y <= p.Y1)
            {
                g.FillTriangle(topLeft, bottomLeft, bottomRight, c);
                g.FillTriangle(topLeft, bottomRight, topRight, c);
                continue;
            }
            shape[0] = topLeft; shape[1] = bottomLeft; shape[2] = bottomRight; shape[3] = topRight;
            int n = 4;
            n = Clip(shape, n, cut, 0, p.X0, true); n = Clip(cut, n, shape, 0, p.X1, false);
            n = Clip(shape, n, cut, 1, p.Y0, true); n = Clip(cut, n, shape, 1, p.Y1, false);
            for (int i = 1; i + 1 < n; i++) g.FillTriangle(shape[0], shape[i], shape[i + 1], c);
        }
    }

    /// <summary>The polygon <paramref name="from"/> cut at a line x (axis 0) or y (axis 1) = <paramref name="at"/>, keeping the side above it or below it.</summary>
    private static int Clip(ReadOnlySpan<Vector2> from, int n, Span<Vector2> into, int axis, float at, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % n];
            float dp = (axis == 0 ? p.X : p.Y) - at, dq = (axis == 0 ? q.X : q.Y) - at;
            if (!keepAbove) { dp = -dp; dq = -dq; }
            if (dp >= 0) into[m++] = p;
            if ((dp >= 0) != (dq >= 0) && m < into.Length)
            {
                float t = dp / (dp - dq);
                var x = p + (q - p) * t;
                // The cut point lies on the line itself, whatever the rounding of the blend.
                if (axis == 0) x.X = at; else x.Y = at;
                into[m++] = x;
            }
            if (m == into.Length) break;
        }
        return m;
    }
}

/// <summary>A velvet curtain hanging in folds: strips shaded by the folds, the lit side toward the stage.</summary>
public sealed class VelvetCurtain : Graphic, IStageCover
{
    public Color Velvet = Color.FromHex(0x8E1424);
    /// <summary>True for the curtain on the left of the stage (its inner edge is on the right).</summary>
    public bool Left = true;
    public int Strips = 48;
    public float Folds = 4.5f;
    private Texture2D? _cloth;

    public VelvetCurtain() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        // The cloth's picture runs from the outer edge (its first column) to the inner one.
        var tint = Color.White.Scaled(a);
        var (outerX, innerX) = Left ? (r.X, r.XMax) : (r.XMax, r.X);
        g.DrawTextureQuad(Cloth(), new TextureQuad(new Vector2(outerX, r.YMax), new Vector2(innerX, r.YMax),
            new Vector2(innerX, r.Y), new Vector2(outerX, r.Y), new RectF(0, 0, 1, 1), tint, tint));
        // A gold cord where the curtain is tied back.
        float cordY = r.Y + r.Height * 0.3f;
        float inner = Left ? r.XMax : r.X, outer = Left ? r.X : r.XMax;
        var gold = new Color(226, 178, 74, (byte)(235 * a));
        g.DrawLine(new Vector2(outer, cordY + 30), new Vector2(inner, cordY), 10, gold);
        g.FillCircle(new Vector2(inner - (Left ? 14 : -14), cordY - 4), 18, gold);
    }

    /// <summary>The folds shaded across the cloth, one column per strip, the inner edge rolling away from the light.</summary>
    private Texture2D Cloth() => _cloth ??= Cloth(Velvet, Strips, Folds);

    /// <summary>The cloth is opaque over the whole of its rectangle.</summary>
    bool IStageCover.Covers(out RectF area)
    {
        area = StageArt.Drawn(Rect);
        return Enabled && GameObject.ActiveInHierarchy && EffectiveAlpha() >= 0.999f;
    }

    /// <summary>The default curtain's picture, made ahead (on a worker while the menu is up).</summary>
    internal static void Prepare()
    {
        var c = new VelvetCurtain();
        _ = Cloth(c.Velvet, c.Strips, c.Folds);
    }

    private static Texture2D Cloth(Color velvet, int strips, float folds) => StageArt.Folds("parallax curtain", velvet, strips, folds, u =>
    {
        float fold = 0.5f + 0.5f * MathF.Cos(u * folds * MathF.Tau);
        float lit = 0.42f + 0.5f * fold * fold + 0.25f * u;
        if (u > 0.92f) lit *= 0.55f + 0.45f * (1 - u) / 0.08f;
        return (StageArt.Shade(velvet, lit * 0.8f), StageArt.Shade(velvet, lit * 1.05f));
    });
}

/// <summary>The valance along the top of the stage: gathered velvet with scalloped swags and gold fringe.</summary>
public sealed class Valance : Graphic, IStageCover
{
    public Color Velvet = Color.FromHex(0x7E1020);
    public int Swags = 5;
    public int Strips = 90;
    private Texture2D? _cloth;

    private (Texture2D Picture, float Above, float Below)? _swags;
    private float _swagsWidth;

    public Valance() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        float swagW = r.Width / Swags;
        float band = Band(r);
        var tint = Color.White.Scaled(a);
        // The swags hang below the band; the band covers their upper halves. Drawn as discs they were
        // ten fans of thin triangles a frame, which software GL pays for far beyond their area.
        // Looked up once per width: the shared table's key holds a colour, and comparing it allocates.
        if (_swags is not { } row || _swagsWidth != r.Width) { row = SwagRow(r.Width, Swags, Velvet); _swags = row; _swagsWidth = r.Width; }
        var (swags, above, below) = row;
        g.DrawTexture(swags, new RectF(r.X, r.YMax - band - above, r.Width, above + below), tint);
        _cloth ??= Cloth(Velvet, Strips, Swags);
        g.DrawTexture(_cloth, new RectF(r.X, r.YMax - band, r.Width, band), tint);
        var gold = new Color(232, 186, 82, (byte)(240 * a));
        g.FillRect(new RectF(r.X, r.YMax - band - 6, r.Width, 14), gold);
        for (int s = 0; s <= Swags; s++)
        {
            var p = new Vector2(r.X + s * swagW, r.YMax - band - 10);
            g.DrawLine(p, p - new Vector2(0, 70), 8, gold);
            g.FillCircle(p - new Vector2(0, 80), 16, gold);
        }
    }

    private static float Band(RectF r) => r.Height * 0.62f;

    private static readonly Dictionary<(int Width, int Swags, Color Velvet), (Texture2D Picture, float Above, float Below)> SwagRows = [];

    /// <summary>
    /// The row of swags for a valance <paramref name="width"/> wide: per swag a dark disc and a lighter
    /// one a little lower, in one picture whose top lies <c>Above</c> over the swags' centres and whose
    /// bottom <c>Below</c> under them. Made at most 600 pixels wide (the valance is shown at about a
    /// third of its size), once per width.
    /// </summary>
    internal static (Texture2D Picture, float Above, float Below) SwagRow(float width, int swags, Color velvet)
    {
        var key = ((int)MathF.Round(width), swags, velvet);
        lock (SwagRows)
        {
            if (SwagRows.TryGetValue(key, out var row)) return row;
            float swagW = width / swags, radius = swagW * 0.62f;
            float outer = radius * 0.86f, inner = radius * 0.8f, drop = 10;
            float above = outer, below = MathF.Max(outer, drop + inner);
            float k = MathF.Min(0.5f, 600f / MathF.Max(1, width));
            int w = Math.Max(1, (int)MathF.Ceiling(width * k)), h = Math.Max(1, (int)MathF.Ceiling((above + below) * k));
            var dark = StageArt.Shade(velvet, 0.62f);
            var light = StageArt.Shade(velvet, 0.95f);
            var picture = PixelCanvas.Generate("parallax swags", w, h, (x, y) =>
            {
                // The point in the valance's units, the swags' centres on y = 0.
                float px = (x + 0.5f) / w * width, py = (y + 0.5f) / h * (above + below) - above;
                int s = Math.Clamp((int)(px / swagW), 0, swags - 1);
                float cx = (s + 0.5f) * swagW;
                float darkCover = Math.Clamp(0.5f - (MathF.Sqrt((px - cx) * (px - cx) + py * py) - outer) * k, 0, 1);
                float lightCover = Math.Clamp(0.5f - (MathF.Sqrt((px - cx) * (px - cx) + (py - drop) * (py - drop)) - inner) * k, 0, 1);
                // The lighter disc over the darker one.
                float alpha = lightCover + darkCover * (1 - lightCover);
                if (alpha <= 0) return default;
                float wl = lightCover / alpha;
                return new Color((byte)(light.R * wl + dark.R * (1 - wl)), (byte)(light.G * wl + dark.G * (1 - wl)),
                    (byte)(light.B * wl + dark.B * (1 - wl)), (byte)MathF.Round(alpha * 255));
            });
            row = (picture, above, below);
            SwagRows[key] = row;
            return row;
        }
    }

    /// <summary>The gathered band is opaque across the valance's width.</summary>
    bool IStageCover.Covers(out RectF area)
    {
        var r = StageArt.Drawn(Rect);
        area = new RectF(r.X, r.YMax - Band(r), r.Width, Band(r));
        return Enabled && GameObject.ActiveInHierarchy && EffectiveAlpha() >= 0.999f;
    }

    /// <summary>The default valance's pictures for a valance <paramref name="width"/> wide, made ahead (on a worker while the menu is up).</summary>
    internal static void Prepare(float width)
    {
        var v = new Valance();
        _ = Cloth(v.Velvet, v.Strips, v.Swags);
        _ = SwagRow(width, v.Swags, v.Velvet);
    }

    /// <summary>The gathered band: the folds of the swags across it, darker at the top.</summary>
    private static Texture2D Cloth(Color velvet, int strips, int swags) => StageArt.Folds("parallax valance", velvet, strips, swags, u =>
    {
        float fold = 0.5f + 0.5f * MathF.Cos(u * swags * 2 * MathF.Tau);
        float lit = 0.55f + 0.5f * fold;
        return (StageArt.Shade(velvet, lit * 0.7f), StageArt.Shade(velvet, lit));
    });
}

/// <summary>
/// A soft band of light across the card's gloss that slides against the tilt, as a reflection on a
/// real card would: it is what sells the card as an object rather than a picture.
/// </summary>
public sealed class CardSheen : Graphic
{
    public ParallaxView? View;
    public Color Light = new(255, 255, 255, 70);
    public float Angle = 28f;

    public CardSheen() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        var look = View?.Current ?? Vector2.Zero;
        var c = r.Center + new Vector2((-0.18f - look.X * 0.55f) * r.Width, (0.12f - look.Y * 0.45f) * r.Height);
        float w = r.Width * 0.42f, h = r.Height * 1.7f;
        g.DrawTexture(StageArt.SoftDisc.Value, new RectF(c.X - w / 2, c.Y - h / 2, w, h), Light.Scaled(a), Angle);
    }
}
