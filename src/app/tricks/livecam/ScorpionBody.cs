using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.LiveCamera;

/// <summary>
/// The scorpion seen from above, drawn with the engine's shapes: pincers on jointed arms, eight legs in an
/// alternating four-and-four gait that follows the distance crawled, a plated body and a segmented tail
/// curled round to the sting. Its clips (<see cref="ScorpionAnimation"/>) give the attack and the breathing.
/// </summary>
public sealed class ScorpionBody : Graphic
{
    /// <summary>Scene units per screen width; the crawl speed is given in units.</summary>
    public const float UnitsPerWidth = 6f;
    private const int EllipseSides = 14;
    private const float Across = float.NaN;

    /// <summary>Where the scorpion stands, in screen pixels (origin bottom left).</summary>
    public Vector2 Position;
    /// <summary>Heading in degrees, clockwise from straight up the screen.</summary>
    public float Yaw;
    public ScorpionAnimation? Animation;
    private float _gait;

    public ScorpionBody() => RaycastTarget = false;

    public override bool DrawsOutsideRect => true;

    public float UnitPixels => Screen.Width / UnitsPerWidth;

    public Vector2 Forward
    {
        get
        {
            float a = Yaw * MathF.PI / 180f;
            return new Vector2(MathF.Sin(a), MathF.Cos(a));
        }
    }

    /// <summary>Moves along the heading (negative: backwards) by this many scene units; the legs follow.</summary>
    public void Move(float units)
    {
        Position += Forward * (units * UnitPixels);
        _gait += units * 9f;
    }

    public void Turn(float degrees) => Yaw = ((Yaw + degrees) % 360f + 360f) % 360f;

    private static readonly Color Chitin = new(44, 30, 20), Plate = new(74, 50, 30), Seam = new(26, 17, 11),
        Shine = new(140, 104, 66, 150), Leg = new(62, 43, 28), Joint = new(34, 23, 15), Sting = new(176, 120, 44),
        ShadowColor = new(10, 6, 2, 70);

    // The body frame of this draw: origin, right and forward axes scaled to the body unit.
    private Vector2 _o, _r, _f;

    private Vector2 P(float x, float y) => _o + _r * x + _f * y;

    public override void Draw(IGraphics g, RectF rect)
    {
        float s = Screen.Width / 100f;
        var fwd = Forward;
        _r = new Vector2(fwd.Y, -fwd.X) * s;
        _f = fwd * s;
        float t = Time.TimeSinceStart;

        string clip = Animation?.Clip ?? "crawl";
        float ct = Animation?.ClipTime ?? 0;
        bool attack = ScorpionAnimation.IsAttack(clip);
        // Strikes of the claws: quick lunges, the pincers snapping shut at the end of each.
        float hits = clip == "claws3HitComboAttack" ? 3 : 2;
        float lunge = attack ? MathF.Max(0, MathF.Sin(ct / ScorpionAnimation.Length(clip) * hits * MathF.PI * 2f)) : 0;
        float breathe = MathF.Sin(t * 2.2f) * 0.5f + 0.5f;
        float open = attack ? 1f - lunge : 0.35f + breathe * 0.15f;
        float tailCurl = attack ? 1f + lunge * 0.35f : 1f;

        // The shadow on the photo, a little below and to the right.
        _o = Position + new Vector2(s * 1.4f, -s * 2f);
        Ellipse(g, P(0, 1), Across, 6.2f, 7f, ShadowColor);
        Ellipse(g, P(0, -10), Across, 6.6f, 9.5f, ShadowColor);

        _o = Position;
        DrawLegs(g, s);
        DrawArm(g, 1, lunge, open, s);
        DrawArm(g, -1, lunge, open, s);
        DrawTail(g, t, tailCurl, s);

        // Seven plates of the body, widest in the middle, with dark seams between them.
        for (int i = 6; i >= 0; i--)
        {
            float y = -3.6f - i * 2.1f;
            float half = 5.2f + MathF.Sin((i + 1) / 8f * MathF.PI) * 1.1f - i * 0.35f + breathe * 0.12f;
            Ellipse(g, P(0, y), Across, half + 0.3f, 1.55f, Seam);
            Ellipse(g, P(0, y + 0.1f), Across, half, 1.3f, Plate);
            Ellipse(g, P(0, y + 0.45f), Across, half * 0.55f, 0.45f, Shine);
        }
        // The head shield with its eyes.
        Ellipse(g, P(0, 2.4f), Across, 5.1f, 5.2f, Chitin);
        Ellipse(g, P(0, 3.2f), Across, 3.2f, 3.3f, Plate);
        Ellipse(g, P(-1.2f, 3.6f), Across, 1.3f, 2.2f, Shine);
        g.FillCircle(P(-0.8f, 5.1f), s * 0.62f, Color.Black);
        g.FillCircle(P(0.8f, 5.1f), s * 0.62f, Color.Black);
        g.FillCircle(P(-0.65f, 5.35f), s * 0.2f, new Color(255, 255, 255, 170));
        g.FillCircle(P(0.95f, 5.35f), s * 0.2f, new Color(255, 255, 255, 170));
        g.FillCircle(P(-4f, 5.2f), s * 0.3f, Color.Black);
        g.FillCircle(P(4f, 5.2f), s * 0.3f, Color.Black);
    }

    // Four legs a side; legs 1 and 3 of one side step with legs 2 and 4 of the other.
    private void DrawLegs(IGraphics g, float s)
    {
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 4; k++)
            {
                float baseAngle = 48f - k * 32f;
                bool groupA = (k % 2 == 0) == (side > 0);
                float swing = MathF.Sin(_gait + (groupA ? 0 : MathF.PI));
                float a = (baseAngle + swing * 16f) * MathF.PI / 180f;
                var root = P(side * 3.9f, 4.2f - k * 2.2f);
                var femur = new Vector2(side * MathF.Cos(a), MathF.Sin(a));
                float bend = (k < 2 ? 38f : -38f) * MathF.PI / 180f * side;
                float lift = swing > 0 ? 0.85f : 1f;
                var knee = root + (_r * femur.X + _f * femur.Y) * (5.6f + k * 0.5f);
                float ta = MathF.Atan2(femur.Y, femur.X) + bend;
                var tibia = new Vector2(MathF.Cos(ta), MathF.Sin(ta));
                var foot = knee + (_r * tibia.X + _f * tibia.Y) * ((6.2f + k * 0.6f) * lift);
                g.DrawLine(root, knee, s * 1.35f, Leg);
                g.DrawLine(knee, foot, s * 0.95f, Leg);
                g.FillCircle(knee, s * 0.8f, Joint);
                g.FillCircle(foot, s * 0.35f, Joint);
            }
    }

    // A pincer: upper arm out and forward, forearm back in, then the claw with its two fingers.
    private void DrawArm(IGraphics g, int side, float lunge, float open, float s)
    {
        var shoulder = P(side * 3f, 6.5f);
        var elbow = P(side * (8.5f - lunge * 2f), 10f + lunge * 2.5f);
        var wrist = P(side * (6.5f - lunge * 1.5f), 15.5f + lunge * 5f);
        g.DrawLine(shoulder, elbow, s * 1.9f, Chitin);
        g.DrawLine(elbow, wrist, s * 1.7f, Chitin);
        g.FillCircle(elbow, s * 1.1f, Joint);
        var axis = Vector2.Normalize(wrist - elbow);
        var palm = wrist + axis * (s * 2.6f);
        Ellipse(g, palm, MathF.Atan2(axis.Y, axis.X), 3.3f, 2.3f, Chitin);
        Ellipse(g, palm + axis * (s * 0.6f), MathF.Atan2(axis.Y, axis.X), 1.8f, 1.0f, Shine);
        var side1 = new Vector2(-axis.Y, axis.X);
        var tipBase = palm + axis * (s * 2.6f);
        float spread = 0.4f + open * 1.6f;
        var outer = tipBase + axis * (s * 4.8f) + side1 * (s * spread * side);
        var inner = tipBase + axis * (s * 4.4f) - side1 * (s * spread * side);
        g.FillTriangle(tipBase + side1 * (s * 1.4f), tipBase, outer, Chitin);
        g.FillTriangle(tipBase, tipBase - side1 * (s * 1.4f), inner, Chitin);
        g.FillTriangle(tipBase, tipBase + side1 * (s * 1.4f), outer, Chitin);
        g.FillTriangle(tipBase - side1 * (s * 1.4f), tipBase, inner, Chitin);
    }

    // Five tail segments curling round to one side, the poison bulb and the hooked sting.
    private void DrawTail(IGraphics g, float t, float curl, float s)
    {
        var at = P(0, -17.5f);
        float dir = -MathF.PI / 2f;
        float len = 3.7f, width = 2.5f;
        for (int i = 0; i < 5; i++)
        {
            dir += (0.2f + i * 0.07f) * curl + MathF.Sin(t * 1.4f + i * 0.7f) * 0.05f;
            var d = new Vector2(MathF.Cos(dir), MathF.Sin(dir));
            var step = _r * d.X + _f * d.Y;
            var mid = at + step * (len * 0.5f);
            float heading = MathF.Atan2(step.Y, step.X);
            Ellipse(g, mid, heading, len * 0.62f, width * 0.62f, Seam);
            Ellipse(g, mid, heading, len * 0.56f, width * 0.5f, Plate);
            Ellipse(g, mid + (_r * -d.Y + _f * d.X) * 0.4f, heading, len * 0.3f, width * 0.14f, Shine);
            at += step * len;
            len *= 0.94f;
            width *= 0.95f;
        }
        dir += 0.5f * curl;
        var bd = new Vector2(MathF.Cos(dir), MathF.Sin(dir));
        var bstep = _r * bd.X + _f * bd.Y;
        var bulb = at + bstep * 1.8f;
        float bh = MathF.Atan2(bstep.Y, bstep.X);
        Ellipse(g, bulb, bh, 2.4f, 1.7f, Sting);
        Ellipse(g, bulb + bstep * 0.3f, bh, 1.2f, 0.6f, new Color(230, 180, 90, 160));
        var normal = new Vector2(-bstep.Y, bstep.X);
        var root = bulb + bstep * 2f;
        var tip = root + bstep * 2.2f + normal * 1.6f;
        g.FillTriangle(root + normal * 0.6f, root - normal * 0.6f, tip, new Color(40, 24, 12));
    }

    // An ellipse from triangles: centre, direction of its first axis (radians, screen space), half axes in body units.
    private void Ellipse(IGraphics g, Vector2 c, float axisAngle, float a, float b, Color color)
    {
        float s = Screen.Width / 100f;
        // Body-aligned ellipses (Across): the first axis runs across the body.
        var u = float.IsNaN(axisAngle) ? Vector2.Normalize(_r) : new Vector2(MathF.Cos(axisAngle), MathF.Sin(axisAngle));
        var v = new Vector2(-u.Y, u.X);
        var prev = c + u * (a * s);
        for (int i = 1; i <= EllipseSides; i++)
        {
            float k = i * MathF.PI * 2f / EllipseSides;
            var next = c + u * (MathF.Cos(k) * a * s) + v * (MathF.Sin(k) * b * s);
            g.FillTriangle(c, prev, next, color);
            prev = next;
        }
    }
}
