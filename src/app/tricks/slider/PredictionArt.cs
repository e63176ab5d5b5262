using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.Slider;

/// <summary>
/// The look of the written prediction: a sheet of warm ivory paper, inked in deep blue and ruled in
/// old gold, lying on a night-blue cloth that the opening cover's blue fades into. The paper and the
/// cloth are generated pixels, made once per run.
/// </summary>
public static class PredictionArt
{
    public static readonly Color Ink = Color.FromHex(0x1F2A4D);
    public static readonly Color InkSoft = Color.FromHex(0x4A5478);
    public static readonly Color Gold = Color.FromHex(0xB0823A);
    public static readonly Color GoldLight = Color.FromHex(0xE3C27E);

    private static readonly Lazy<Texture2D> PaperMade = new(() => MakePaper(460, 870)), ClothMade = new(() => MakeCloth(270, 585));

    /// <summary>Ivory with a faint grain, soft clouding and edges a shade darker, as a sheet that has been handled.</summary>
    public static Texture2D Paper => PaperMade.Value;

    /// <summary>Night blue, lighter where the sheet lies, darker towards the corners.</summary>
    public static Texture2D Cloth => ClothMade.Value;

    private static Texture2D MakePaper(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)(w - 1), v = y / (float)(h - 1);
                float edge = MathF.Min(MathF.Min(u, 1 - u) * w / h, MathF.Min(v, 1 - v));
                float darken = 1 - 0.10f * MathF.Pow(MathF.Max(0, 1 - edge / 0.12f), 2);
                float cloud = ValueNoise(x / 70f, y / 70f, 7) * 0.035f + ValueNoise(x / 19f, y / 19f, 11) * 0.015f;
                float grain = (Hash(x, y, 3) - 0.5f) * 0.05f;
                float k = darken * (1 - cloud) + grain;
                int i = (y * w + x) * 4;
                px[i] = Channel(248 * k);
                px[i + 1] = Channel(242 * k);
                px[i + 2] = Channel(228 * k - 6 * cloud * 40);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(w, h, px) { Name = "prediction paper" };
    }

    private static Texture2D MakeCloth(int w, int h)
    {
        var px = new byte[w * h * 4];
        var centre = new Color(44, 64, 110);
        var rim = new Color(8, 11, 26);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float dx = (x / (float)w - 0.5f) * 1.25f, dy = y / (float)h - 0.48f;
                float r = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy) / 0.72f);
                float t = r * r * (3 - 2 * r);
                // A little noise keeps the long gradient from showing bands on the screen.
                float n = (Hash(x, y, 5) - 0.5f) * 3f;
                int i = (y * w + x) * 4;
                px[i] = Channel(centre.R + (rim.R - centre.R) * t + n);
                px[i + 1] = Channel(centre.G + (rim.G - centre.G) * t + n);
                px[i + 2] = Channel(centre.B + (rim.B - centre.B) * t + n);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(w, h, px) { Name = "prediction cloth" };
    }

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    // The cloth's lattice spreads its seeds less than the burn's and keeps 16 bits: the cloth as it always looked.
    private static float Hash(int x, int y, int seed) => (Noise.Mix(x, y, seed * 144665) & 0xFFFF) / 65535f;

    private static float ValueNoise(float x, float y, int seed) => Noise.Value(x, y, seed, Hash);
}

/// <summary>A hairline on each side of a small diamond: the rule that opens and closes the sentence.</summary>
public sealed class Flourish : Graphic
{
    public Flourish() => RaycastTarget = false;

    public Color Color { get; set; } = PredictionArt.Gold;

    public override void Draw(IGraphics g, RectF r)
    {
        var c = Color.Scaled(EffectiveAlpha());
        var m = r.Center;
        float d = MathF.Min(r.Height / 2, 16);
        float gap = d * 2.2f;
        g.DrawLine(new Vector2(r.X, m.Y), new Vector2(m.X - gap, m.Y), 2.5f, c);
        g.DrawLine(new Vector2(m.X + gap, m.Y), new Vector2(r.XMax, m.Y), 2.5f, c);
        Diamond(g, m, d, c);
        Diamond(g, new Vector2(r.X, m.Y), d * 0.45f, c);
        Diamond(g, new Vector2(r.XMax, m.Y), d * 0.45f, c);
    }

    private static void Diamond(IGraphics g, Vector2 m, float d, Color c)
    {
        g.FillTriangle(new Vector2(m.X - d, m.Y), new Vector2(m.X, m.Y + d), new Vector2(m.X + d, m.Y), c);
        g.FillTriangle(new Vector2(m.X - d, m.Y), new Vector2(m.X + d, m.Y), new Vector2(m.X, m.Y - d), c);
    }
}

/// <summary>Five small marks, the one of this sentence filled: where the reader is in the prediction.</summary>
public sealed class StepMarks : Graphic
{
    public StepMarks() => RaycastTarget = false;

    /// <summary>The sentence this panel carries, 1 to 5.</summary>
    public int Current { get; set; } = 1;
    public Color Color { get; set; } = PredictionArt.Gold;
    /// <summary>Size of the marks against the reference phone's width.</summary>
    public float Scale { get; set; } = 1;

    public override void Draw(IGraphics g, RectF r)
    {
        var c = Color.Scaled(EffectiveAlpha());
        float spacing = 52 * Scale, radius = 12 * Scale;
        float x0 = r.Center.X - spacing * (MagicTrick9_Slider.StepCount - 1) / 2;
        for (int i = 0; i < MagicTrick9_Slider.StepCount; i++)
        {
            var p = new Vector2(x0 + i * spacing, r.Center.Y);
            if (i + 1 == Current) g.FillCircle(p, radius + 2, c);
            else g.StrokeCircle(p, radius - 2, 3f, c.Scaled(0.7f));
        }
    }
}

/// <summary>An open chevron pointing up, under the sheet: there is more to read above.</summary>
public sealed class SwipeHint : Graphic
{
    public SwipeHint() => RaycastTarget = false;

    public Color Color { get; set; } = PredictionArt.GoldLight.WithAlpha(0.55f);

    public override void Draw(IGraphics g, RectF r)
    {
        var c = Color.Scaled(EffectiveAlpha());
        var m = r.Center;
        float s = MathF.Min(r.Width, r.Height) / 2;
        for (int k = 0; k < 2; k++)
        {
            float y = m.Y + (k == 0 ? s * 0.3f : -s * 0.3f);
            var shade = k == 0 ? c : c.Scaled(0.5f);
            g.DrawLine(new Vector2(m.X - s, y - s * 0.45f), new Vector2(m.X, y + s * 0.1f), 5, shade);
            g.DrawLine(new Vector2(m.X, y + s * 0.1f), new Vector2(m.X + s, y - s * 0.45f), 5, shade);
            g.FillCircle(new Vector2(m.X, y + s * 0.1f), 2.5f, shade);
        }
    }
}
