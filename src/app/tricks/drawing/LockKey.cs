/*
 * Paints a round key sized by the shorter side of its rectangle, disc first and text over it,
 * brightening the disc while the Button on the same object is pressed.
 */
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>A key of the fake lock screen: a frosted disc with its digit and the letters under it.</summary>
public sealed class LockKey : Graphic
{
    public string Digit = "";
    public string Letters = "";

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        float d = MathF.Min(rect.Width, rect.Height);
        if (d < 2 || a <= 0.001f) return;
        var c = rect.Center;
        var press = GameObject.GetComponent<Button>() is { IsPressed: true };
        g.FillCircle(c, d / 2, Color.White.WithAlpha(press ? 0.42f : 0.16f).Scaled(a));
        float size = d * 0.42f;
        var m = g.MeasureText(Digit, size, FontStyle.Regular);
        // This is the text's top edge, with y upwards. For a disc 100 across, a digit with letters
        // starts 29 above the centre; one without is centred by half its measured height.
        float top = Letters.Length > 0 ? c.Y + d * 0.29f : c.Y + m.Y / 2;
        g.DrawText(Digit, new(c.X - m.X / 2, top), size, Color.White.Scaled(a));
        if (Letters.Length == 0) return;
        float small = d * 0.12f;
        var lm = g.MeasureText(Letters, small, FontStyle.Bold);
        g.DrawText(Letters, new(c.X - lm.X / 2, c.Y - d * 0.16f), small, Color.White.WithAlpha(0.85f).Scaled(a));
    }
}
