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

    public static Color Shade(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);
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
            if (s > 4f) g.FillCircle(p, s * 3.2f, new Color(170, 180, 255, (byte)(26 * a)));
            g.FillCircle(p, s, new Color(235, 238, 255, (byte)(255 * _glow[i] * a)));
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
        for (int i = 0; i < Layers; i++)
        {
            float f = 1 - i / (float)Layers * 0.7f;
            float top = r.Width * TopShare * f / 2, bottom = r.Width * f / 2;
            var tl = new Vector2(cx - top, r.YMax);
            var tr = new Vector2(cx + top, r.YMax);
            var bl = new Vector2(cx - bottom, r.Y);
            var br = new Vector2(cx + bottom, r.Y);
            g.FillTriangle(tl, bl, br, c);
            g.FillTriangle(tl, br, tr, c);
        }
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

    public VelvetCurtain() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        float w = r.Width / Strips;
        for (int i = 0; i < Strips; i++)
        {
            // u runs from the outer edge (0) to the inner one (1).
            float u = (i + 0.5f) / Strips;
            float fold = 0.5f + 0.5f * MathF.Cos(u * Folds * MathF.Tau);
            float lit = 0.42f + 0.5f * fold * fold + 0.25f * u;
            // The inner edge rolls away from the light.
            if (u > 0.92f) lit *= 0.55f + 0.45f * (1 - u) / 0.08f;
            float x = Left ? r.X + i * w : r.XMax - (i + 1) * w;
            var top = StageArt.Shade(Velvet, lit * 0.8f).Scaled(a);
            var bottom = StageArt.Shade(Velvet, lit * 1.05f).Scaled(a);
            g.FillRectGradient(new RectF(x, r.Y, w + 1, r.Height), top, bottom);
        }
        // A gold cord where the curtain is tied back.
        float cordY = r.Y + r.Height * 0.3f;
        float inner = Left ? r.XMax : r.X, outer = Left ? r.X : r.XMax;
        var gold = new Color(226, 178, 74, (byte)(235 * a));
        g.DrawLine(new Vector2(outer, cordY + 30), new Vector2(inner, cordY), 10, gold);
        g.FillCircle(new Vector2(inner - (Left ? 14 : -14), cordY - 4), 18, gold);
    }
}

/// <summary>The valance along the top of the stage: gathered velvet with scalloped swags and gold fringe.</summary>
public sealed class Valance : Graphic
{
    public Color Velvet = Color.FromHex(0x7E1020);
    public int Swags = 5;
    public int Strips = 90;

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
        float w = r.Width / Strips;
        for (int i = 0; i < Strips; i++)
        {
            float u = (i + 0.5f) / Strips;
            float fold = 0.5f + 0.5f * MathF.Cos(u * Swags * 2 * MathF.Tau);
            float lit = 0.55f + 0.5f * fold;
            g.FillRectGradient(new RectF(r.X + i * w, r.YMax - band, w + 1, band),
                StageArt.Shade(Velvet, lit * 0.7f).Scaled(a), StageArt.Shade(Velvet, lit).Scaled(a));
        }
        var gold = new Color(232, 186, 82, (byte)(240 * a));
        g.FillRect(new RectF(r.X, r.YMax - band - 6, r.Width, 14), gold);
        for (int s = 0; s <= Swags; s++)
        {
            var p = new Vector2(r.X + s * swagW, r.YMax - band - 10);
            g.DrawLine(p, p - new Vector2(0, 70), 8, gold);
            g.FillCircle(p - new Vector2(0, 80), 16, gold);
        }
    }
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
