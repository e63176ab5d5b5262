/*
 * Draws a small three-dimensional scene as flat faces, lines and glows, projected anew on each
 * drawing. Draw computes the projection first, then paints ground marker, platform with iris and
 * beam, box, and card; later shapes cover earlier ones, so that order is the depth order. The
 * animation state is read from outside, from which objects are active and from the progress of the
 * clips, and nothing here advances it. LightningPiece reads Projection, BoxBase and the box
 * constants to strike its bolts round the same box. Heights run along y, and a smaller z is nearer
 * the front.
 */
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.ArBox;

/// <summary>
/// Trick 12's stage on the sheet: the glowing ground marker, the box that materialises over it from the
/// bottom up, the platform that rises round its foot and pulses, and, once opened, the iris in the
/// platform with the card rising in its beam.
/// </summary>
public sealed class SciFiBoxView : Graphic
{
    /// <summary>
    /// In box units, which the projection scales to the screen. Centre equals Half, so the box's
    /// front face lies at z = 0 and its back at z = 1.44.
    /// </summary>
    public const float Half = 0.72f, BoxHeight = 1.45f, Centre = 0.72f, PlatformRadius = 1.3f, PlatformHeight = 0.2f;
    /// <summary>
    /// Must stay even: Fill takes the point at Segments / 2 as the one opposite point 0.
    /// </summary>
    private const int Segments = 40;
    private SheetTracker? _tracker;

    /// <summary>
    /// Each may be null; the part that depends on it is then left out.
    /// </summary>
    public GameObject? GroundFX, Platform, Platform02, SciFi_box;
    /// <summary>
    /// A missing clip counts as finished (progress 1), so its part appears in its end state.
    /// </summary>
    public BoxClip? Rise, Opening, Appear;
    public PlatformScript? Pulse;
    public CardMaterial? Card;
    /// <summary>The energy sheet running over the box's seams.</summary>
    public SciFiBox_energyAnim? Energy;
    /// <summary>Whether the box's body is drawn; the opening removes it.</summary>
    public bool BodyDrawn = true;

    /// <summary>The projection of the last drawing; the electric effect draws round the box through it.</summary>
    public BoxProjection Projection { get; private set; }
    /// <summary>
    /// Height of the box's foot, in box units: 0 with the platform down, PlatformHeight once it is
    /// fully up. Lightning points are raised by it before projecting.
    /// </summary>
    public float BoxBase { get; private set; }

    /// <summary>
    /// Steel is the base that the shading and the pulse work from; Cyan is dimmed by the pulse's
    /// tint for the platform's outline.
    /// </summary>
    private static readonly Color Steel = new(46, 54, 68), Cyan = new(70, 220, 255);
    /// <summary>
    /// Scratch points shared by Ellipse, Fill and Outline. The extra entry repeats the first point,
    /// so the loops close without wrapping the index.
    /// </summary>
    private readonly Vector2[] _ring = new Vector2[Segments + 1];

    public SciFiBoxView() => RaycastTarget = false;

    /// <summary>
    /// A fraction from 0 to 1, not a height; Draw multiplies it by PlatformHeight.
    /// </summary>
    public float PlatformLift => Platform != null && Platform.ActiveSelf ? BoxEase.InOutCubic(Rise?.Progress ?? 1f) : 0f;
    /// <summary>
    /// Stays 0 until Platform02 is active, so activating that object is what lets the opening show.
    /// </summary>
    public float OpenProgress => Platform02 != null && Platform02.ActiveInHierarchy ? Opening?.Progress ?? 1f : 0f;
    /// <summary>
    /// Waits for the first 30% of the opening, then spreads over the rest: progress 0.65 gives
    /// (0.65 - 0.3) / 0.7 = 0.5 before easing.
    /// </summary>
    public float CardRise => BoxEase.InOutCubic(Math.Clamp((OpenProgress - 0.3f) / 0.7f, 0f, 1f));

    public override void Draw(IGraphics g, RectF rect)
    {
        // When fully transparent, Projection and BoxBase keep their values from the last drawing
        // that got past here.
        if (EffectiveAlpha() <= 0) return;
        float s = rect.Width * 0.27f;
        // Looked up until one is found, then kept.
        _tracker ??= GameObject.GetComponentInParent<SheetTracker>();
        var pr = BoxProjection.For(_tracker, 0.055f, Centre * 2, new Vector2(rect.Center.X - s * 0.25f, rect.Y + rect.Height * 0.28f), s, Rect.WorldRotationZ);
        Projection = pr;
        // Sizes on the screen (glows, lines) follow the stage's own size in the picture.
        s = pr.Scale;
        float t = Time.TimeSinceStart;

        if (GroundFX != null && GroundFX.ActiveInHierarchy)
        {
            // Swings between 0 and 1 about every 2.1 seconds; the fill's alpha thus moves between
            // 40 and 80.
            float p = 0.5f + 0.5f * MathF.Sin(t * 3f);
            Ellipse(pr, 0, 1.05f);
            Fill(g, pr, new Color(40, 200, 255, (byte)(40 + 40 * p)));
            Outline(g, new Color(120, 235, 255, 230), s * 0.035f);
            Ellipse(pr, 0, 0.62f + 0.1f * p);
            Outline(g, new Color(120, 235, 255, (byte)(120 + 100 * p)), s * 0.02f);
            // Climbs from 0 to 1 in about 1.7 seconds, then restarts. The ring grows from radius
            // 1.05 to 1.65 and has faded to nothing when it jumps back.
            float wave = (t * 0.6f) % 1f;
            Ellipse(pr, 0, 1.05f + wave * 0.6f);
            Outline(g, new Color(120, 235, 255, (byte)(200 * (1 - wave))), s * 0.02f);
            pr.Glow(g, pr.P(0, 0, Centre), s * 0.55f, new Color(90, 230, 255, (byte)(90 + 60 * p)));
        }

        float lift = PlatformLift * PlatformHeight;
        if (Platform != null && Platform.ActiveInHierarchy)
        {
            // The rim, then the top, lit by the platform's pulse.
            var illum = Pulse?.IllumColor ?? Color.White;
            // The added amounts keep the top visible under a black pulse. White gives 56, 68, 88,
            // so the bytes can't overflow.
            var top = new Color((byte)(Steel.R * illum.R / 255 + 10), (byte)(Steel.G * illum.G / 255 + 14), (byte)(Steel.B * illum.B / 255 + 20));
            Ellipse(pr, 0, PlatformRadius + 0.08f);
            Fill(g, pr, new Color(10, 20, 30, 110));
            for (int i = 0; i < Segments; i++)
            {
                // Angles from pi to two pi have a negative sine, which is the near half of the
                // rim; the far half is not drawn.
                float a0 = MathF.PI + i * MathF.PI / Segments, a1 = a0 + MathF.PI / Segments;
                var c = BoxProjection.Shade(Steel, 0.6f + 0.3f * MathF.Cos((a0 + a1) * 0.5f + 0.8f));
                pr.Face(g, Rim(a0, 0), Rim(a1, 0), Rim(a1, lift), Rim(a0, lift), c);
            }
            Ellipse(pr, lift, PlatformRadius);
            Fill(g, pr, top);
            var tint = Pulse?.TintColor ?? Color.White;
            Outline(g, new Color((byte)(Cyan.R * tint.R / 255), (byte)(Cyan.G * tint.G / 255), (byte)(Cyan.B * tint.B / 255), 230), s * 0.03f);
            Ellipse(pr, lift, PlatformRadius * 0.78f);
            Outline(g, new Color(70, 220, 255, 120), s * 0.015f);
            // The iris is fully open at a quarter of the opening, before the card starts at 0.3.
            // Progress 0.1 gives 0.4, a radius of 0.38.
            float open = Math.Clamp(OpenProgress / 0.25f, 0f, 1f);
            if (open > 0)
            {
                Ellipse(pr, lift + 0.005f, 0.95f * open);
                Fill(g, pr, new Color(170, 245, 255, 235));
                // The beam narrows and fades as it climbs.
                const int steps = 8;
                for (int k = 0; k < steps; k++)
                {
                    // Each slab's upper width is the next one's lower width, so the beam has no
                    // steps in its outline; alpha falls from 80 to 10 when open.
                    float u0 = k / (float)steps, u1 = (k + 1) / (float)steps;
                    float w0 = (0.9f - 0.25f * u0) * open, w1 = (0.9f - 0.25f * u1) * open;
                    var beam = new Color(120, 230, 255, (byte)(80 * open * (1 - u0)));
                    pr.Face(g, new(-w0, lift + 3.2f * u0, Centre), new(w0, lift + 3.2f * u0, Centre), new(w1, lift + 3.2f * u1, Centre), new(-w1, lift + 3.2f * u1, Centre), beam);
                }
                pr.Glow(g, pr.P(0, lift + 0.6f, Centre), s * 1.3f * open, new Color(110, 230, 255, 150));
            }
        }

        if (SciFi_box != null && SciFi_box.ActiveInHierarchy && BodyDrawn) DrawBox(g, pr, s, lift, t);
        BoxBase = lift;
        DrawCard(g, pr, s, lift);
    }

    private void DrawBox(IGraphics g, BoxProjection pr, float s, float lift, float t)
    {
        float m = Appear?.Progress ?? 1f;
        float open = OpenProgress;
        // The body is solid up to 0.1 and gone at 0.3, just as the card begins to rise; at 0.2
        // alpha is 127.
        float fade = 1f - Math.Clamp((open - 0.1f) / 0.2f, 0f, 1f);
        float lidUp = BoxEase.InOutCubic(Math.Clamp(open / 0.25f, 0f, 1f)) * 0.7f;
        byte alpha = (byte)(255 * fade);
        float w = Half, h = BoxHeight, z0 = Centre - Half, z1 = Centre + Half, y0 = lift, y1 = lift + h;
        // The extra 0.05 takes the cut past the top shortly before the clip ends, at m of about
        // 0.97; from there the scan line rests on the top edge.
        float cut = y0 + m * (h + 0.05f) + (m >= 1 ? 10f : 0);
        var scan = pr.P(0, MathF.Min(cut, y1), z0);
        bool clip = m < 1;
        // The rectangle ends at scan.Y, hiding whatever has a larger screen Y; the big numbers
        // only make it wider than the picture. Needs the PopClip below, so no return may come
        // between them.
        if (clip) g.PushClip(new RectF(-10000, -10000, 20000, scan.Y + 10000));

        var front = WithAlpha(BoxProjection.Shade(Steel, new Vector3(0, 0, -1)), alpha);
        // Uses the same visibility test as sx below; change both together, or the side gets the
        // other side's shade.
        var side = WithAlpha(BoxProjection.Shade(Steel, new Vector3(pr.Sees(new(-w, y0 + h * 0.5f, Centre), new(-1, 0, 0)) ? -1 : 1, 0, 0)), alpha);
        var top = WithAlpha(BoxProjection.Shade(Steel, new Vector3(0, 1, 0)), alpha);
        pr.Face(g, new(-w, y0, z0), new(w, y0, z0), new(w, y1, z0), new(-w, y1, z0), front);
        // The side that faces the viewer: the right one in the drawn view, either through the lens.
        float sx = pr.Sees(new(-w, y0 + h * 0.5f, Centre), new(-1, 0, 0)) ? -w : w, sn = MathF.Sign(sx);
        pr.Face(g, new(sx, y0, z0), new(sx, y0, z1), new(sx, y1, z1), new(sx, y1, z0), side);
        // Inset panels with a glowing seam.
        float glow = Energy != null ? 0.55f + 0.45f * MathF.Sin(Energy.Frame / (float)(Energy.columns_x * Energy.rows_y) * MathF.Tau) : 0.6f + 0.4f * MathF.Sin(t * 4f);
        var seam = new Color(70, 220, 255, (byte)(alpha * glow));
        pr.Face(g, new(-w * 0.75f, y0 + 0.15f, z0 - 0.01f), new(w * 0.75f, y0 + 0.15f, z0 - 0.01f), new(w * 0.75f, y1 - 0.15f, z0 - 0.01f), new(-w * 0.75f, y1 - 0.15f, z0 - 0.01f), WithAlpha(BoxProjection.Shade(Steel, 1.2f), alpha));
        g.DrawLine(pr.P(-w * 0.75f, y0 + h * 0.5f, z0 - 0.02f), pr.P(w * 0.75f, y0 + h * 0.5f, z0 - 0.02f), s * 0.03f, seam);
        g.DrawLine(pr.P(0, y0 + 0.15f, z0 - 0.02f), pr.P(0, y1 - 0.15f, z0 - 0.02f), s * 0.02f, seam);
        // The sign pushes the panel outwards on either side: -0.72 becomes -0.73.
        float px = sx + sn * 0.01f;
        pr.Face(g, new(px, y0 + 0.15f, z0 + 0.2f), new(px, y0 + 0.15f, z1 - 0.2f), new(px, y1 - 0.15f, z1 - 0.2f), new(px, y1 - 0.15f, z0 + 0.2f), WithAlpha(BoxProjection.Shade(Steel, 0.95f), alpha));
        g.DrawLine(pr.P(px + sn * 0.01f, y0 + h * 0.5f, z0 + 0.2f), pr.P(px + sn * 0.01f, y0 + h * 0.5f, z1 - 0.2f), s * 0.025f, seam);
        // The top panel, lifting as the box opens.
        float ty = y1 + lidUp;
        pr.Face(g, new(-w, ty, z0), new(w, ty, z0), new(w, ty, z1), new(-w, ty, z1), top);
        // The lid's front edge, 0.08 thick, drawn only once lifted; closed, it would lie over the
        // front face.
        if (lidUp > 0) pr.Face(g, new(-w, ty - 0.08f, z0), new(w, ty - 0.08f, z0), new(w, ty, z0), new(-w, ty, z0), front);
        // Edges.
        var edge = new Color(120, 235, 255, (byte)(alpha * (0.7f + 0.3f * glow)));
        float e = s * 0.022f;
        g.DrawLine(pr.P(-w, y0, z0), pr.P(w, y0, z0), e, edge);
        g.DrawLine(pr.P(sx, y0, z0), pr.P(sx, y0, z1), e, edge);
        g.DrawLine(pr.P(-w, y0, z0), pr.P(-w, y1, z0), e, edge);
        g.DrawLine(pr.P(w, y0, z0), pr.P(w, y1, z0), e, edge);
        g.DrawLine(pr.P(sx, y0, z1), pr.P(sx, y1, z1), e, edge);
        // The top edges use ty, so they travel with the lid while the uprights stay at y1.
        g.DrawLine(pr.P(-w, ty, z0), pr.P(w, ty, z0), e, edge);
        g.DrawLine(pr.P(w, ty, z0), pr.P(w, ty, z1), e, edge);
        g.DrawLine(pr.P(-w, ty, z1), pr.P(w, ty, z1), e, edge);
        g.DrawLine(pr.P(-w, ty, z0), pr.P(-w, ty, z1), e, edge);

        if (clip)
        {
            // Released before the scan line is drawn, as that line lies right on the clip's edge
            // and would be cut.
            g.PopClip();
            // The scan line that builds the box.
            var a = pr.P(-w - 0.1f, MathF.Min(cut, y1), z0);
            var b = pr.P(w + 0.1f, MathF.Min(cut, y1), z0);
            var c = pr.P(w + 0.1f, MathF.Min(cut, y1), z1);
            g.DrawLine(a, b, s * 0.05f, new Color(120, 235, 255, 120));
            g.DrawLine(a, b, s * 0.018f, new Color(220, 250, 255, 255));
            g.DrawLine(b, c, s * 0.018f, new Color(220, 250, 255, 255));
        }
    }

    private void DrawCard(IGraphics g, BoxProjection pr, float s, float lift)
    {
        float rise = CardRise;
        if (rise <= 0 || Card == null) return;
        float scale = 0.35f + 0.65f * rise;
        float ch = 1.5f * scale, cw = ch / 1.4f;
        // Half the card's height is added so that its lower edge, not its middle, follows the
        // rise. At rise 0.5 the card is about 1.01 high, with its foot 0.6 above the platform.
        var middle = new Vector3(0, lift + 0.1f + rise * 1.0f + ch * 0.5f, Centre);
        pr.Glow(g, pr.P(middle), ch * s * 0.7f, new Color(110, 230, 255, (byte)(150 * rise)));
        // Fully opaque after a third of the rise.
        var tint = new Color(255, 255, 255, (byte)(255 * Math.Clamp(rise * 3f, 0f, 1f)));
        pr.Card(g, Card.Texture, middle, cw, ch, tint, -Rect.WorldRotationZ);
    }

    private static Vector3 Rim(float a, float y) => new(MathF.Cos(a) * PlatformRadius, y, Centre + MathF.Sin(a) * PlatformRadius);

    /// <summary>
    /// Replaces the colour's own alpha rather than multiplying it.
    /// </summary>
    private static Color WithAlpha(Color c, byte a) => new(c.R, c.G, c.B, a);

    /// <summary>
    /// Overwrites _ring with a level circle round the box's axis. Fill and Outline use whatever was
    /// written last, so call this just before them.
    /// </summary>
    private void Ellipse(BoxProjection pr, float y, float r)
    {
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            _ring[i] = pr.P(MathF.Cos(a) * r, y, Centre + MathF.Sin(a) * r);
        }
    }

    private void Fill(IGraphics g, BoxProjection pr, Color c)
    {
        // The midpoint of two opposite ring points lies inside the projected outline, so the fan
        // of triangles covers it.
        var centre = (_ring[0] + _ring[Segments / 2]) * 0.5f;
        for (int i = 0; i < Segments; i++)
        {
            g.FillTriangle(centre, _ring[i], _ring[i + 1], c);
            // The same triangle in the other vertex order, so the fill does not depend on which
            // way round the projected ring runs.
            g.FillTriangle(centre, _ring[i + 1], _ring[i], c);
        }
    }

    private void Outline(IGraphics g, Color c, float thickness)
    {
        for (int i = 0; i < Segments; i++) g.DrawLine(_ring[i], _ring[i + 1], thickness, c);
    }
}
