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

    /// <summary>A small white disc with a soft rim, for the stars: one picture quad draws where a fan of thin triangles did.</summary>
    public static readonly Lazy<Texture2D> Dot = new(() => PixelCanvas.Radial("parallax dot", 16, d =>
    {
        return (byte)MathF.Round(255 * Math.Clamp((1 - d) / (2 * (1 - DotEdge)), 0, 1));
    }));

    /// <summary>Where the dot's rim is half covered, in fractions of its half size: a star of radius r is drawn r / DotEdge wide each way.</summary>
    public const float DotEdge = 0.75f;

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

    /// <summary>A soft glow laid over the sky: centre and size in screen pixels, as a <see cref="SoftDisc"/> tinted with the colour.</summary>
    public readonly record struct SkyGlow(Vector2 Centre, Vector2 Size, Color Tint);

    private static readonly Dictionary<(int, int, int, int, int, int), Texture2D> Skies = [];

    /// <summary>
    /// The cyclorama with its glows painted in: a vertical gradient over <paramref name="area"/> (screen
    /// pixels, y up) with soft glows over it, at a sixth of the screen's resolution (all of it is smooth,
    /// so stretched it looks the same). One picture instead of a gradient under three glows that each
    /// covered half the screen. Kept per screen size and area.
    /// </summary>
    public static Texture2D Sky(RectF area, Color top, Color bottom, SkyGlow[] glows)
    {
        var key = ((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, glows.Length, HashCode.Combine(top, bottom));
        lock (Skies)
        {
            if (Skies.TryGetValue(key, out var made)) return made;
            int w = Math.Clamp((int)MathF.Ceiling(area.Width / 6), 2, 600), h = Math.Clamp((int)MathF.Ceiling(area.Height / 6), 2, 600);
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                // Picture rows run from the top; the gradient runs from the top colour at the area's top edge.
                float f = (y + 0.5f) / h;
                float sy = area.YMax - f * area.Height;
                float r = top.R + (bottom.R - top.R) * f, g = top.G + (bottom.G - top.G) * f, b = top.B + (bottom.B - top.B) * f;
                for (int x = 0; x < w; x++)
                {
                    float sx = area.X + (x + 0.5f) / w * area.Width;
                    float cr = r, cg = g, cb = b;
                    foreach (var glow in glows)
                    {
                        float dx = (sx - glow.Centre.X) / (glow.Size.X / 2), dy = (sy - glow.Centre.Y) / (glow.Size.Y / 2);
                        float t = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                        if (t <= 0) continue;
                        float a = t * t * (3 - 2 * t) * glow.Tint.A / 255f;
                        cr += (glow.Tint.R - cr) * a; cg += (glow.Tint.G - cg) * a; cb += (glow.Tint.B - cb) * a;
                    }
                    int i = (y * w + x) * 4;
                    px[i] = (byte)MathF.Round(cr); px[i + 1] = (byte)MathF.Round(cg); px[i + 2] = (byte)MathF.Round(cb); px[i + 3] = 255;
                }
            }
            return Skies[key] = new Texture2D(w, h, px) { Name = "parallax sky" };
        }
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

/// <summary>Stars scattered over the upper part of the backdrop, brighter ones with a faint halo.</summary>
public sealed class StarField : Graphic
{
    public int Count = 110;
    private Vector2[] _at = [];
    private float[] _size = [];
    private float[] _glow = [];

    public StarField() => RaycastTarget = false;

    public override void Awake()
    {
        _at = new Vector2[Count];
        _size = new float[Count];
        _glow = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            // Thinner toward the horizon, as the light of the stage washes them out.
            float y = 1 - Noise.Hash(i * 3 + 2) * Noise.Hash(i * 3 + 2) * 0.7f;
            _at[i] = new Vector2(Noise.Hash(i * 3 + 1), y);
            float b = Noise.Hash(i * 3 + 3);
            _size[i] = 1.6f + b * b * 4.2f;
            _glow[i] = 0.35f + 0.65f * Noise.Hash(i * 7 + 11);
        }
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        for (int i = 0; i < _at.Length; i++)
        {
            var p = new Vector2(rect.X + _at[i].X * rect.Width, rect.Y + _at[i].Y * rect.Height);
            float s = _size[i];
            if (s > 4f) Star(g, p, s * 3.2f, new Color(170, 180, 255, (byte)(26 * a)));
            Star(g, p, s, new Color(235, 238, 255, (byte)(255 * _glow[i] * a)));
        }
    }

    /// <summary>A star as one quad of the soft dot (all of them share its picture, so they stay in one batch).</summary>
    private static void Star(IGraphics g, Vector2 at, float radius, Color color)
    {
        float half = radius / StageArt.DotEdge;
        g.DrawTexture(StageArt.Dot.Value, new RectF(at.X - half, at.Y - half, 2 * half, 2 * half), color);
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

    public StageFloor() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        g.FillRectGradient(r, Far.Scaled(a), Near.Scaled(a));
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

    public SpotBeam() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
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
                Band(g, new Vector2(cx - to, r.YMax), new Vector2(cx + to, r.YMax), new Vector2(cx + bo, r.Y), new Vector2(cx - bo, r.Y), shade);
                continue;
            }
            Band(g, new Vector2(cx - to, r.YMax), new Vector2(cx - ti, r.YMax), new Vector2(cx - bi, r.Y), new Vector2(cx - bo, r.Y), shade);
            Band(g, new Vector2(cx + ti, r.YMax), new Vector2(cx + to, r.YMax), new Vector2(cx + bo, r.Y), new Vector2(cx + bi, r.Y), shade);
        }
    }

    /// <summary>Layer <paramref name="i"/>'s width as a share of the outermost one's.</summary>
    private float Share(int i) => 1 - i / (float)Layers * 0.7f;

    /// <summary>The alpha of <paramref name="layers"/> coats of a light of alpha <paramref name="alpha"/>, one over the other.</summary>
    internal static byte Stacked(byte alpha, int layers) =>
        (byte)MathF.Round(255 * (1 - MathF.Pow(1 - alpha / 255f, layers)));

    private static void Band(IGraphics g, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color c)
    {
        g.FillTriangle(topLeft, bottomLeft, bottomRight, c);
        g.FillTriangle(topLeft, bottomRight, topRight, c);
    }
}

/// <summary>A velvet curtain hanging in folds: strips shaded by the folds, the lit side toward the stage.</summary>
public sealed class VelvetCurtain : Graphic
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
public sealed class Valance : Graphic
{
    public Color Velvet = Color.FromHex(0x7E1020);
    public int Swags = 5;
    public int Strips = 90;
    private Texture2D? _cloth;

    public Valance() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        float swagW = r.Width / Swags, radius = swagW * 0.62f;
        float band = r.Height * 0.62f;
        // The swags hang below the band; the band covers their upper halves.
        for (int s = 0; s < Swags; s++)
        {
            var c = new Vector2(r.X + (s + 0.5f) * swagW, r.YMax - band);
            g.FillCircle(c, radius * 0.86f, StageArt.Shade(Velvet, 0.62f).Scaled(a));
            g.FillCircle(c + new Vector2(0, 10), radius * 0.8f, StageArt.Shade(Velvet, 0.95f).Scaled(a));
        }
        var tint = Color.White.Scaled(a);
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

    /// <summary>The default valance's picture, made ahead (on a worker while the menu is up).</summary>
    internal static void Prepare()
    {
        var v = new Valance();
        _ = Cloth(v.Velvet, v.Strips, v.Swags);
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
