/*
 * Draws a ring of dots each frame from the engine's clock alone, keeping no animation state.
 */
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Frame.Ui;

/// <summary>A busy indicator: a ring of dots whose brightness runs round.</summary>
public sealed class Spinner : Graphic
{
    public Spinner() => RaycastTarget = false;

    public Color Color { get; set; } = Theme.Gold;
    public int Dots { get; set; } = 10;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        var c = r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.4f;
        float phase = Engine.Time.TimeSinceStart * 1.4f;
        for (int i = 0; i < Dots; i++)
        {
            float t = i / (float)Dots;
            // Starts at the top and runs clockwise.
            float ang = MathF.PI / 2 - t * MathF.PI * 2;
            // The added 1 keeps negative remainders in range: phase 0.2 and t 0.5 give 0.7, hence
            // brightness 0.475.
            float lit = ((phase - t) % 1f + 1f) % 1f;
            var p = new Vector2(c.X + MathF.Cos(ang) * radius, c.Y + MathF.Sin(ang) * radius);
            g.FillCircle(p, radius * 0.13f, Color.Scaled(a * (0.25f + 0.75f * (1 - lit))));
        }
    }
}
