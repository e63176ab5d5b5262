using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.LiveCamera;

/// <summary>
/// A card turning about its upright axis, drawn flat: its width follows the cosine of the turn, and the
/// side towards the viewer (back or face) follows its sign. Edge-on at 90° and 270° it is a hairline.
/// </summary>
public sealed class SpinningCard : Graphic
{
    /// <summary>The turn in degrees, kept within 0 to 360.</summary>
    public float Angle;
    /// <summary>The face; the back shows when there is none.</summary>
    public Texture2D? EmissionTex;
    public Texture2D? Back;

    public SpinningCard() => RaycastTarget = false;

    public void Turn(float degrees) => Angle = ((Angle + degrees) % 360f + 360f) % 360f;

    /// <summary>Whether the face is towards the viewer at this turn.</summary>
    public static bool ShowsFace(float angle) => MathF.Cos(angle * MathF.PI / 180f) < 0;

    public override void Draw(IGraphics g, RectF rect)
    {
        float c = MathF.Cos(Angle * MathF.PI / 180f);
        float w = MathF.Max(rect.Width * MathF.Abs(c), 2f);
        var r = new RectF(rect.Center.X - w * 0.5f, rect.Y, w, rect.Height);
        // The side turned away from the light darkens as the card turns edge-on.
        byte shade = (byte)(150 + 105 * MathF.Abs(c));
        var tint = new Color(shade, shade, shade, (byte)(255 * EffectiveAlpha()));
        var tex = c < 0 ? EmissionTex ?? Back : Back;
        g.FillRect(new RectF(r.X - 1, r.Y - 1, r.Width + 2, r.Height + 2), new Color(0, 0, 0, 60), rect.Width * 0.06f);
        if (tex != null) g.DrawTexture(tex, r, tint);
        else
        {
            g.FillRect(r, Color.White, rect.Width * 0.06f * MathF.Abs(c));
            g.FillRect(new RectF(r.X + r.Width * 0.08f, r.Y + rect.Height * 0.05f, r.Width * 0.84f, rect.Height * 0.9f), new Color(160, 24, 36), rect.Width * 0.04f * MathF.Abs(c));
        }
    }
}

/// <summary>The card's shadow on the table, as wide as the card's turn lets it be.</summary>
public sealed class CardShadowView : Graphic
{
    public SpinningCard? Card;

    public CardShadowView() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF rect)
    {
        float c = Card == null ? 1 : MathF.Abs(MathF.Cos(Card.Angle * MathF.PI / 180f));
        var tex = LiveCameraArt.Glow;
        float w = rect.Width * (0.35f + 0.65f * c);
        g.DrawTexture(tex, new RectF(rect.Center.X - w * 0.5f, rect.Y, w, rect.Height), new Color(20, 10, 4, 150));
    }
}

/// <summary>
/// One of the two shimmer layers over the card. "_Progress" runs from 0 to 1 over the effect; the layer is
/// invisible at both ends and brightest in the middle.
/// </summary>
public sealed class OverlayMesh : Graphic
{
    public string Shader = "";
    public float Progress;
    /// <summary>True for the falling streaks, false for the turning ring.</summary>
    public bool Streaks;

    public OverlayMesh() => RaycastTarget = false;

    public override bool DrawsOutsideRect => true;

    public override void Draw(IGraphics g, RectF rect)
    {
        float p = Math.Clamp(Progress, 0, 1);
        float a = MathF.Sin(p * MathF.PI);
        if (a <= 0.001f) return;
        if (!Streaks)
        {
            float size = rect.Height * (0.9f + p * 0.5f);
            var r = new RectF(rect.Center.X - size * 0.5f, rect.Center.Y - size * 0.5f, size, size);
            g.DrawTexture(LiveCameraArt.Glow, r, new Color(255, 214, 120, (byte)(120 * a)));
            g.DrawTexture(LiveCameraArt.Ring, r, new Color(255, 230, 160, (byte)(255 * a)), p * 540f);
            return;
        }
        // Streaks falling through the card's height, three columns deep.
        float colW = rect.Width * 0.34f;
        for (int i = 0; i < 3; i++)
        {
            float x = rect.X + rect.Width * 0.5f + (i - 1) * colW * 0.9f - colW * 0.5f;
            float y = rect.YMax - ((p * 2.2f + i * 0.37f) % 1f) * rect.Height * 1.3f;
            g.DrawTexture(LiveCameraArt.Streaks, new RectF(x, y - rect.Height * 0.3f, colW, rect.Height * 0.9f),
                new Color(190, 255, 210, (byte)(230 * a)));
        }
    }
}

/// <summary>The soft light the mask puts on the photo where the finger is, once it reaches the picture.</summary>
public sealed class MaskView : Graphic
{
    /// <summary>How high above the photo the mask may be and still light it, in scene units.</summary>
    public const float Reach = 2f;
    public Magictrick18_Shader? Mask;

    public MaskView() => RaycastTarget = false;

    public override bool DrawsOutsideRect => true;

    public override void Draw(IGraphics g, RectF rect)
    {
        if (Mask == null) return;
        var p = Mask.GLOBALmask_Position;
        float lift = p.Y;
        if (lift > Reach) return;
        float u = Mask.UnitPixels;
        var c = new Vector2(p.X * u, p.Z * u);
        float radius = Mask.GLOBALmask_Radius / 100f * Screen.Width * 0.5f;
        float soft = radius * (1 + Mask.GLOBALmask_Softness / 200f);
        g.DrawTexture(LiveCameraArt.Glow, new RectF(c.X - soft, c.Y - soft, soft * 2, soft * 2), new Color(255, 236, 190, 140));
        g.DrawTexture(LiveCameraArt.Glow, new RectF(c.X - radius, c.Y - radius, radius * 2, radius * 2), new Color(255, 250, 235, 190));
        g.DrawTexture(LiveCameraArt.Ring, new RectF(c.X - radius, c.Y - radius, radius * 2, radius * 2), new Color(255, 220, 150, 120), Time.TimeSinceStart * 40f);
    }
}

/// <summary>The effect's pictures, made once from generated pixels.</summary>
internal static class LiveCameraArt
{
    private static readonly Lazy<Texture2D> GlowTex = new(() => Make("livecam_glow", 128, 128, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(63.5f, 63.5f)) / 64f;
        float a = Math.Clamp(1 - d, 0, 1);
        return (255, 255, 255, a * a * (3 - 2 * a));
    }));

    private static readonly Lazy<Texture2D> RingTex = new(() =>
    {
        var rnd = new Random(1818);
        var sparks = new Vector3[60];
        for (int i = 0; i < sparks.Length; i++)
        {
            float ang = (float)(rnd.NextDouble() * Math.PI * 2), rad = 0.62f + (float)rnd.NextDouble() * 0.3f;
            sparks[i] = new Vector3(128 + MathF.Cos(ang) * rad * 128, 128 + MathF.Sin(ang) * rad * 128, 1.5f + (float)rnd.NextDouble() * 4f);
        }
        return Make("livecam_ring", 256, 256, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(127.5f, 127.5f)) / 128f;
            float ring = MathF.Exp(-MathF.Pow((d - 0.78f) / 0.05f, 2));
            float spark = 0;
            foreach (var s in sparks)
            {
                float q = Vector2.Distance(new Vector2(x, y), new Vector2(s.X, s.Y)) / s.Z;
                if (q < 1) spark = MathF.Max(spark, 1 - q);
            }
            return (255, 255, 255, Math.Clamp(ring * 0.8f + spark, 0, 1));
        });
    });

    private static readonly Lazy<Texture2D> StreakTex = new(() =>
    {
        var rnd = new Random(18);
        var heads = new float[8];
        var lens = new float[8];
        for (int i = 0; i < heads.Length; i++) { heads[i] = (float)rnd.NextDouble() * 256; lens[i] = 60 + (float)rnd.NextDouble() * 120; }
        return Make("livecam_streaks", 64, 256, (x, y) =>
        {
            int col = x / 8;
            float cx = col * 8 + 4;
            float across = MathF.Max(0, 1 - MathF.Abs(x - cx) / 3f);
            float along = (heads[col] - y + 256) % 256;
            float fade = along < lens[col] ? 1 - along / lens[col] : 0;
            // Glyph-like breaks along each streak.
            float glyph = (y / 6 + col) % 3 == 0 ? 0.35f : 1f;
            return (255, 255, 255, across * fade * glyph);
        });
    });

    public static Texture2D Glow => GlowTex.Value;
    public static Texture2D Ring => RingTex.Value;
    public static Texture2D Streaks => StreakTex.Value;

    // The effect's pictures give each pixel's opacity as a share, cut to [0, 1].
    private static Texture2D Make(string name, int w, int h, Func<int, int, (byte R, byte G, byte B, float A)> pixel) =>
        PixelCanvas.Generate(name, w, h, (x, y) =>
        {
            var (r, g, b, a) = pixel(x, y);
            return new Color(r, g, b, (byte)(Math.Clamp(a, 0, 1) * 255));
        });
}
