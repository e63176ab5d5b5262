using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>A round dab of the current colour at the current thickness, beside the thickness choices.</summary>
public sealed class BrushPreview : Graphic
{
    public BrushPreview() => RaycastTarget = false;

    public float Diameter = 8;
    public Color Color = Color.Black;
    /// <summary>Screen pixels per canvas pixel at the default zoom.</summary>
    public float Scale = 1.7f;

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        float r = MathF.Min(MathF.Min(rect.Width, rect.Height) / 2, Diameter * Scale / 2);
        g.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, Color.FromHex(0xEDE7F6).Scaled(a));
        g.FillCircle(rect.Center, r, Color.Scaled(a));
        if (Color.R > 240 && Color.G > 240 && Color.B > 240) g.StrokeCircle(rect.Center, r, 3, Color.FromHex(0xB8AED0).Scaled(a));
    }
}
