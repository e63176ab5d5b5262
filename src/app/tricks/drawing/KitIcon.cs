/*
 * Draws one small icon, chosen by Kind, out of lines, rectangles, circles and triangles. Draw
 * first works out a faded colour, a centre and a half-size from the rectangle it is given, and the
 * case for Kind then places its shapes as fractions of that half-size, so nothing depends on pixel
 * size. Larger y is higher up. Later shapes cover earlier ones, so accent details must follow the
 * body they sit on. A Kind without a case draws nothing.
 */
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

public enum KitIconKind { Undo, Redo, Trash, Eraser, Bucket, Stamp, Hand, Plus, Minus, Fit, Lock, Palette }

/// <summary>The colouring app's own icons, drawn from lines and shapes so they stay sharp at any size.</summary>
public sealed class KitIcon : Graphic
{
    public KitIcon() => RaycastTarget = false;

    /// <summary>
    /// These four colours are fixed: the palette icon's dots ignore Color and Accent and take only
    /// the fade from the effective alpha.
    /// </summary>
    private static readonly Color[] PaletteDots =
        [Color.FromHex(0xFF5A5F), Color.FromHex(0xFFC93C), Color.FromHex(0x3EC1D3), Color.FromHex(0x7ED957)];

    /// <summary>
    /// Left unset, this is the enum's first value, so a new icon shows the undo arrow.
    /// </summary>
    public KitIconKind Kind { get; set; }
    public Color Color { get; set; } = Color.Black;
    /// <summary>A second colour for two-tone icons (the eraser's sleeve, the paint drop).</summary>
    public Color Accent { get; set; } = Color.White;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        var c = Color.Scaled(a);
        var m = r.Center;
        // Half the shorter side, so the icon stays undistorted and centred in an oblong rectangle.
        // In a 40 by 60 rectangle s is 20, the usual stroke w is 3.2, and P(0.5, 0) lies 10 to the
        // right of the centre.
        float s = MathF.Min(r.Width, r.Height) / 2;
        float w = s * 0.16f;
        Vector2 P(float x, float y) => new(m.X + x * s, m.Y + y * s);
        switch (Kind)
        {
            case KitIconKind.Undo:
            case KitIconKind.Redo:
                {
                    // Redo is undo mirrored: dir flips the sign of every x, while the y values are
                    // shared.
                    float dir = Kind == KitIconKind.Undo ? 1 : -1;
                    // A hook: over the top from the right, ending in an arrow pointing back down on the left.
                    var prev = P(dir * 0.55f, -0.45f);
                    g.DrawLine(prev, P(dir * 0.55f, 0.05f), w, c);
                    for (int i = 0; i <= 16; i++)
                    {
                        float t = i / 16f * MathF.PI;
                        // As t runs from 0 to pi, x goes from 0.55 to -0.45 and y rises from 0.05
                        // to 0.5 and back. The arc ends just inside the arrowhead, whose base is
                        // at 0.12, so no gap shows. Step 0 only sets the starting point, as the
                        // upright is already drawn.
                        var p = P(dir * (0.55f - 0.5f * (1 - MathF.Cos(t))), 0.05f + 0.45f * MathF.Sin(t));
                        if (i > 0) g.DrawLine(prev, p, w, c);
                        prev = i == 0 ? P(dir * 0.55f, 0.05f) : p;
                    }
                    g.FillTriangle(P(-dir * 0.72f, 0.12f), P(-dir * 0.18f, 0.12f), P(-dir * 0.45f, -0.3f), c);
                    g.FillCircle(P(dir * 0.55f, -0.45f), w / 2, c);
                    break;
                }
            case KitIconKind.Trash:
                // The rectangles are given by their lower left corner: the bin spans -0.62 to
                // 0.24, leaving a thin gap below the lid, which starts at 0.3.
                g.FillRect(new RectF(m.X - s * 0.36f, m.Y - s * 0.62f, s * 0.72f, s * 0.86f), c, s * 0.12f);
                g.FillRect(new RectF(m.X - s * 0.52f, m.Y + s * 0.3f, s * 1.04f, s * 0.14f), c, s * 0.06f);
                g.FillRect(new RectF(m.X - s * 0.16f, m.Y + s * 0.4f, s * 0.32f, s * 0.16f), c, s * 0.06f);
                for (int i = -1; i <= 1; i++)
                    g.DrawLine(P(i * 0.17f, -0.45f), P(i * 0.17f, 0.1f), s * 0.07f, Accent.Scaled(a));
                break;
            case KitIconKind.Eraser:
                g.DrawLine(P(-0.42f, -0.42f), P(0.42f, 0.42f), s * 0.5f, c);
                // Repaints the lower left part of the same thick stroke in the accent colour, so
                // it must keep the same start and width and come second.
                g.DrawLine(P(-0.42f, -0.42f), P(-0.1f, -0.1f), s * 0.5f, Accent.Scaled(a));
                g.DrawLine(P(-0.75f, -0.72f), P(0.2f, -0.72f), s * 0.06f, c);
                break;
            case KitIconKind.Bucket:
                {
                    // A can tipped to the right, pouring a drop.
                    Vector2 A = P(-0.62f, 0.18f), B = P(0.02f, 0.62f), C = P(0.38f, 0.02f), D = P(-0.22f, -0.42f);
                    // The can is a four-cornered shape split along A to C, because only triangles
                    // can be filled here.
                    g.FillTriangle(A, B, C, c);
                    g.FillTriangle(A, C, D, c);
                    g.DrawLine(P(-0.5f, 0.3f), P(-0.2f, 0.78f), s * 0.08f, c);
                    g.DrawLine(P(-0.2f, 0.78f), P(0.1f, 0.62f), s * 0.08f, c);
                    var drop = Accent.Scaled(a);
                    g.FillCircle(P(0.55f, -0.45f), s * 0.2f, drop);
                    g.FillTriangle(P(0.37f, -0.4f), P(0.73f, -0.4f), P(0.55f, -0.05f), drop);
                    break;
                }
            case KitIconKind.Stamp:
                g.FillCircle(P(0, 0.5f), s * 0.24f, c);
                g.FillRect(new RectF(m.X - s * 0.1f, m.Y - s * 0.1f, s * 0.2f, s * 0.45f), c);
                g.FillRect(new RectF(m.X - s * 0.55f, m.Y - s * 0.42f, s * 1.1f, s * 0.34f), c, s * 0.1f);
                g.FillRect(new RectF(m.X - s * 0.65f, m.Y - s * 0.68f, s * 1.3f, s * 0.12f), Accent.Scaled(a), s * 0.06f);
                break;
            case KitIconKind.Hand:
                g.FillRect(new RectF(m.X - s * 0.4f, m.Y - s * 0.7f, s * 0.8f, s * 0.75f), c, s * 0.28f);
                for (int i = 0; i < 4; i++)
                {
                    // The fingers stand at -0.3, -0.1, 0.1 and 0.3, with the middle two taller.
                    // They start at -0.1, inside the palm that reaches up to 0.05, and each tip
                    // circle has half the stroke's width as radius to round it off.
                    float x = -0.3f + i * 0.2f, top = i is 1 or 2 ? 0.62f : 0.48f;
                    g.DrawLine(P(x, -0.1f), P(x, top), s * 0.17f, c);
                    g.FillCircle(P(x, top), s * 0.085f, c);
                }
                g.DrawLine(P(-0.32f, -0.35f), P(-0.66f, 0.05f), s * 0.19f, c);
                g.FillCircle(P(-0.66f, 0.05f), s * 0.095f, c);
                break;
            case KitIconKind.Plus:
                g.DrawLine(P(-0.5f, 0), P(0.5f, 0), w, c);
                g.DrawLine(P(0, -0.5f), P(0, 0.5f), w, c);
                break;
            case KitIconKind.Minus:
                g.DrawLine(P(-0.5f, 0), P(0.5f, 0), w, c);
                break;
            case KitIconKind.Fit:
                for (int sx = -1; sx <= 1; sx += 2)
                    for (int sy = -1; sy <= 1; sy += 2)
                    {
                        // The two signs visit the four corners, and each corner sends two arms
                        // inwards from 0.55 to 0.15.
                        var corner = P(sx * 0.55f, sy * 0.55f);
                        g.DrawLine(corner, P(sx * 0.55f, sy * 0.15f), w * 0.8f, c);
                        g.DrawLine(corner, P(sx * 0.15f, sy * 0.55f), w * 0.8f, c);
                    }
                break;
            case KitIconKind.Lock:
                {
                    g.FillRect(new RectF(m.X - s * 0.55f, m.Y - s * 0.7f, s * 1.1f, s * 0.85f), c, s * 0.16f);
                    var prev = P(-0.35f, 0.5f);
                    for (int i = 1; i <= 16; i++)
                    {
                        // Counts down from pi, so the shackle goes from the left over the top, at
                        // 0.85 when i is 8, to the right. The straight legs drawn next begin at
                        // 0.1, just inside the body's top edge at 0.15.
                        float t = MathF.PI - i / 16f * MathF.PI;
                        var p = P(0.35f * MathF.Cos(t), 0.5f + 0.35f * MathF.Sin(t));
                        g.DrawLine(prev, p, s * 0.14f, c);
                        prev = p;
                    }
                    g.DrawLine(P(-0.35f, 0.1f), P(-0.35f, 0.5f), s * 0.14f, c);
                    g.DrawLine(P(0.35f, 0.1f), P(0.35f, 0.5f), s * 0.14f, c);
                    g.FillCircle(P(0, -0.25f), s * 0.12f, Accent.Scaled(a));
                    break;
                }
            case KitIconKind.Palette:
                g.FillCircle(m, s * 0.8f, c);
                g.FillCircle(P(0.3f, -0.35f), s * 0.2f, Accent.Scaled(a));
                for (int i = 0; i < PaletteDots.Length; i++)
                {
                    // Places the dots at about 99, 158, 218 and 277 degrees, anticlockwise from
                    // the right, round a circle of radius 0.45.
                    float t = MathF.PI * (0.55f + i * 0.33f);
                    g.FillCircle(P(MathF.Cos(t) * 0.45f, MathF.Sin(t) * 0.45f), s * 0.14f, PaletteDots[i].Scaled(a));
                }
                break;
        }
    }
}
