/*
 * Draws one of a fixed set of small icons inside its rectangle, using nothing but lines, circles
 * and triangles. Draw turns the rectangle into a centre and a half-size, scales the colour by the
 * effective alpha, then branches on Kind; card suits go on to the static DrawSuit, which other
 * code can call without an Icon. Coordinates are fractions of the half-size with y growing upward,
 * so shapes keep their proportions, while stroke width comes from Thickness and does not follow
 * the rectangle.
 */
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Frame.Ui;

/// <summary>
/// Back comes first, so it is what an Icon shows until Kind is set. A new value needs its own case
/// in Draw or DrawSuit; without one it falls through both and draws nothing.
/// </summary>
public enum IconKind { Back, Chevron, Pencil, Play, Spade, Heart, Club, Diamond, Link, Close, Star, Check }

/// <summary>Small vector icons drawn from lines and shapes, so they stay sharp at any size.</summary>
public sealed class Icon : Graphic
{
    /// <summary>
    /// Icons are laid over pressable objects, as in UiKit.IconButton, so they stay out of hit
    /// testing.
    /// </summary>
    public Icon() => RaycastTarget = false;

    public IconKind Kind { get; set; }
    public Color Color { get; set; } = Theme.TextPrimary;
    /// <summary>
    /// Same units as the rectangle, so set it along with the size: UiKit.IconButton uses size / 14,
    /// about 9.3 for a 130 button. Play, Star and the suits ignore it.
    /// </summary>
    public float Thickness { get; set; } = 10;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        var c = Color.Scaled(a);
        var m = r.Center;
        // Half the shorter side keeps the icon undistorted and centred: a 200 by 100 rectangle
        // gives 50.
        float s = MathF.Min(r.Width, r.Height) / 2;
        switch (Kind)
        {
            case IconKind.Back:
                g.DrawLine(new(m.X + s * 0.25f, m.Y + s * 0.55f), new(m.X - s * 0.35f, m.Y), Thickness, c);
                g.DrawLine(new(m.X - s * 0.35f, m.Y), new(m.X + s * 0.25f, m.Y - s * 0.55f), Thickness, c);
                // A disc as wide as the stroke rounds the corner where the two lines meet.
                g.FillCircle(new(m.X - s * 0.35f, m.Y), Thickness / 2, c);
                break;
            case IconKind.Chevron:
                g.DrawLine(new(m.X - s * 0.2f, m.Y + s * 0.45f), new(m.X + s * 0.3f, m.Y), Thickness, c);
                g.DrawLine(new(m.X + s * 0.3f, m.Y), new(m.X - s * 0.2f, m.Y - s * 0.45f), Thickness, c);
                g.FillCircle(new(m.X + s * 0.3f, m.Y), Thickness / 2, c);
                break;
            case IconKind.Pencil:
                g.DrawLine(new(m.X - s * 0.5f, m.Y - s * 0.5f), new(m.X + s * 0.45f, m.Y + s * 0.45f), Thickness * 1.6f, c);
                // The sharpened tip, continuing the thick shaft at its lower left end.
                g.FillTriangle(new(m.X - s * 0.72f, m.Y - s * 0.72f), new(m.X - s * 0.38f, m.Y - s * 0.62f), new(m.X - s * 0.62f, m.Y - s * 0.38f), c);
                break;
            case IconKind.Play:
                g.FillTriangle(new(m.X - s * 0.35f, m.Y + s * 0.5f), new(m.X - s * 0.35f, m.Y - s * 0.5f), new(m.X + s * 0.5f, m.Y), c);
                break;
            case IconKind.Close:
                g.DrawLine(new(m.X - s * 0.45f, m.Y - s * 0.45f), new(m.X + s * 0.45f, m.Y + s * 0.45f), Thickness, c);
                g.DrawLine(new(m.X - s * 0.45f, m.Y + s * 0.45f), new(m.X + s * 0.45f, m.Y - s * 0.45f), Thickness, c);
                break;
            case IconKind.Check:
                g.DrawLine(new(m.X - s * 0.5f, m.Y), new(m.X - s * 0.1f, m.Y - s * 0.4f), Thickness, c);
                g.DrawLine(new(m.X - s * 0.1f, m.Y - s * 0.4f), new(m.X + s * 0.55f, m.Y + s * 0.45f), Thickness, c);
                break;
            case IconKind.Link:
                // Centres are 0.5 s apart and radii 0.38 s, so the rings overlap by 0.26 s and
                // read as linked.
                g.StrokeCircle(new(m.X - s * 0.25f, m.Y), s * 0.38f, Thickness * 0.8f, c);
                g.StrokeCircle(new(m.X + s * 0.25f, m.Y), s * 0.38f, Thickness * 0.8f, c);
                break;
            case IconKind.Star:
                for (int i = 0; i < 5; i++)
                {
                    // Starts at the top and joins each point to the next but one, 144 degrees on;
                    // the five triangles to the centre together fill a five-pointed star.
                    float a0 = MathF.PI / 2 + i * 2 * MathF.PI / 5, a1 = a0 + 2 * MathF.PI / 5 * 2;
                    g.FillTriangle(m, new(m.X + MathF.Cos(a0) * s * 0.9f, m.Y + MathF.Sin(a0) * s * 0.9f),
                        new(m.X + MathF.Cos(a1) * s * 0.9f, m.Y + MathF.Sin(a1) * s * 0.9f), c);
                }
                break;
            default:
                DrawSuit(g, Kind, m, s, c);
                break;
        }
    }

    /// <summary>Card suits as shapes: two circles and a point for a heart, a rhombus, three lobes and a stem.</summary>
    public static void DrawSuit(IGraphics g, IconKind kind, Vector2 m, float s, Color c)
    {
        // The colour is used as given, so a direct caller must apply any alpha first; s is a
        // half-size, as in Draw.
        switch (kind)
        {
            case IconKind.Heart:
                g.FillCircle(new(m.X - s * 0.3f, m.Y + s * 0.22f), s * 0.34f, c);
                g.FillCircle(new(m.X + s * 0.3f, m.Y + s * 0.22f), s * 0.34f, c);
                // At this height the lobes reach about 0.625 s sideways, so corners at 0.62 s meet
                // their outline almost without a step.
                g.FillTriangle(new(m.X - s * 0.62f, m.Y + s * 0.12f), new(m.X + s * 0.62f, m.Y + s * 0.12f), new(m.X, m.Y - s * 0.7f), c);
                break;
            case IconKind.Diamond:
                g.FillTriangle(new(m.X, m.Y + s * 0.75f), new(m.X - s * 0.5f, m.Y), new(m.X + s * 0.5f, m.Y), c);
                g.FillTriangle(new(m.X - s * 0.5f, m.Y), new(m.X, m.Y - s * 0.75f), new(m.X + s * 0.5f, m.Y), c);
                break;
            case IconKind.Spade:
                g.FillCircle(new(m.X - s * 0.3f, m.Y - s * 0.05f), s * 0.32f, c);
                g.FillCircle(new(m.X + s * 0.3f, m.Y - s * 0.05f), s * 0.32f, c);
                g.FillTriangle(new(m.X - s * 0.6f, m.Y + s * 0.02f), new(m.X + s * 0.6f, m.Y + s * 0.02f), new(m.X, m.Y + s * 0.75f), c);
                // The stem starts inside the body, above the lobes' lower edge, so no gap shows.
                g.FillTriangle(new(m.X, m.Y - s * 0.1f), new(m.X - s * 0.25f, m.Y - s * 0.72f), new(m.X + s * 0.25f, m.Y - s * 0.72f), c);
                break;
            case IconKind.Club:
                g.FillCircle(new(m.X, m.Y + s * 0.36f), s * 0.3f, c);
                g.FillCircle(new(m.X - s * 0.34f, m.Y - s * 0.12f), s * 0.3f, c);
                g.FillCircle(new(m.X + s * 0.34f, m.Y - s * 0.12f), s * 0.3f, c);
                // Fills the hollow where the three lobes meet, so the stem joins them cleanly.
                g.FillCircle(new(m.X, m.Y + s * 0.02f), s * 0.2f, c);
                // Widens downward from inside the middle disc and covers the 0.08 s gap between
                // the lower lobes.
                g.FillTriangle(new(m.X, m.Y + s * 0.1f), new(m.X - s * 0.25f, m.Y - s * 0.72f), new(m.X + s * 0.25f, m.Y - s * 0.72f), c);
                break;
        }
    }
}
