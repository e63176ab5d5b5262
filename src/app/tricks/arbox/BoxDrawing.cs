using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Cameras;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.ArBox;

/// <summary>
/// A three-quarter view of a box standing on the tracked sheet: x to the right, y up, z away from the
/// viewer. Depth recedes up and to the right, so the front, the top and the right side are seen. The
/// sheet's tilt turns the whole view about the box's foot.
/// </summary>
public readonly struct BoxProjection
{
    private static readonly Vector2 AxisX = new(0.94f, -0.14f), AxisY = new(0f, 1f), AxisZ = new(0.36f, 0.30f);
    /// <summary>Direction towards the viewer: in front, above and a little to the right.</summary>
    public static readonly Vector3 Viewer = Vector3.Normalize(new Vector3(0.35f, 0.75f, -0.65f));
    public static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 0.85f, -0.4f));

    public readonly Vector2 Origin;
    public readonly float Scale;
    private readonly float _cos, _sin;
    private readonly SheetLens? _lens;
    private readonly Vector3 _foot;
    private readonly float _unit;
    /// <summary>Where the camera is, in box units (through the lens only).</summary>
    private readonly Vector3 _eye;

    public BoxProjection(Vector2 origin, float scale, float tiltDegrees)
    {
        Origin = origin; Scale = scale;
        float a = tiltDegrees * MathF.PI / 180f;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
    }

    /// <summary>
    /// The box standing on the tracked sheet, seen through the camera's lens in true perspective: box
    /// units of <paramref name="unitMetres"/>, its foot at <paramref name="foot"/> on the sheet (metres).
    /// </summary>
    public BoxProjection(SheetLens lens, Vector3 foot, float unitMetres)
    {
        _lens = lens; _foot = foot; _unit = unitMetres;
        Origin = lens.Project(foot);
        Scale = unitMetres * lens.PixelsPerMetre(foot);
        _cos = 1; _sin = 0;
        // The camera's centre on the sheet is the point its pose takes to the lens' origin.
        var pose = lens.Pose;
        var eye = Matrix4x4.Invert(pose.Rotation, out var back) ? Vector3.Transform(-pose.Translation, back) : new Vector3(0, 0, -1);
        _eye = new Vector3(eye.X - foot.X, -(eye.Z - foot.Z), -(eye.Y - foot.Y)) / unitMetres;
    }

    /// <summary>Whether this projection looks through the camera's lens (the viewer stands at a real point).</summary>
    public bool ThroughLens => _lens != null;

    /// <summary>The direction from a point of the box towards the viewer, in box units.</summary>
    public Vector3 ToViewer(Vector3 at) => _lens != null ? Vector3.Normalize(_eye - at) : Viewer;

    /// <summary>Whether a face through <paramref name="at"/> with outward <paramref name="normal"/> is turned towards the viewer.</summary>
    public bool Sees(Vector3 at, Vector3 normal) => Vector3.Dot(normal, _lens != null ? _eye - at : Viewer) > 0;

    /// <summary>The projection for a box view: through the lens while a camera tracks the sheet, else the drawn three-quarter view.</summary>
    public static BoxProjection For(SheetTracker? tracker, float unitMetres, float depth, Vector2 origin, float scale, float tiltDegrees) =>
        tracker?.Lens is { Found: true } lens
            // The box's middle on the sheet's middle: its front edge half its depth towards the performer.
            ? new BoxProjection(lens, new Vector3(0, depth * unitMetres / 2, 0), unitMetres)
            : new BoxProjection(origin, scale, tiltDegrees);

    public Vector2 P(float x, float y, float z)
    {
        // Box x right, y up off the sheet, z away from the performer: on the sheet (y down the print, z into it).
        if (_lens != null) return _lens.Project(_foot + new Vector3(x * _unit, -z * _unit, -y * _unit));
        var v = (AxisX * x + AxisY * y + AxisZ * z) * Scale;
        return Origin + new Vector2(v.X * _cos - v.Y * _sin, v.X * _sin + v.Y * _cos);
    }

    public Vector2 P(Vector3 p) => P(p.X, p.Y, p.Z);

    public static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    public static Color Shade(Color c, Vector3 normal) =>
        Shade(c, 0.45f + 0.65f * MathF.Max(0, Vector3.Dot(Vector3.Normalize(normal), Light)));

    public static void Quad(IGraphics g, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        g.FillTriangle(a, b, c, color);
        g.FillTriangle(a, c, d, color);
        // Both windings, so the face shows whichever way its corners turn on screen.
        g.FillTriangle(a, c, b, color);
        g.FillTriangle(a, d, c, color);
    }

    /// <summary>A quad on a face by its corners in box units.</summary>
    public void Face(IGraphics g, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Quad(g, P(a), P(b), P(c), P(d), color);

    /// <summary>
    /// A card standing at <paramref name="centre"/> (box units), turned most of the way towards the viewer
    /// as a card held up to the camera is, so it keeps its face from a steep view and still stands in the
    /// picture's perspective. Without a lens it is the upright picture of the drawn view.
    /// </summary>
    public void Card(IGraphics g, Texture2D? texture, Vector3 centre, float width, float height, Color tint, float rotationDegrees)
    {
        if (_lens == null)
        {
            var c = P(centre);
            var dest = new RectF(c.X - width * Scale * 0.5f, c.Y - height * Scale * 0.5f, width * Scale, height * Scale);
            if (texture != null) g.DrawTexture(texture, dest, tint, rotationDegrees);
            else g.FillRect(dest, new Color((byte)250, (byte)248, (byte)244, tint.A), width * Scale * 0.06f);
            return;
        }
        var facing = Vector3.Normalize(Vector3.Lerp(new Vector3(0, 0, -1), ToViewer(centre), 0.8f));
        var right = Vector3.Normalize(Vector3.UnitX - facing * facing.X);
        var up = Vector3.Normalize(Vector3.Cross(right, facing));
        var across = right * (width * 0.5f);
        if (texture == null)
        {
            var fill = new Color((byte)250, (byte)248, (byte)244, tint.A);
            Quad(g, P(centre - across + up * (height * 0.5f)), P(centre + across + up * (height * 0.5f)),
                P(centre + across - up * (height * 0.5f)), P(centre - across - up * (height * 0.5f)), fill);
            return;
        }
        // In strips down the card, so the picture keeps the perspective the lens gives its corners.
        const int strips = 6;
        for (int i = 0; i < strips; i++)
        {
            float v0 = i / (float)strips, v1 = (i + 1) / (float)strips;
            var top = centre + up * (height * (0.5f - v0));
            var bottom = centre + up * (height * (0.5f - v1));
            g.DrawTextureQuad(texture, new TextureQuad(P(top - across), P(top + across), P(bottom + across), P(bottom - across),
                new RectF(0, v0, 1, v1 - v0), tint, tint));
        }
    }

    /// <summary>
    /// A soft round glow: the light of <paramref name="rings"/> nested discs, each a step smaller and
    /// carrying a share of the colour's alpha, stacked in one picture drawn once. The stack of discs
    /// covered the glow's square several times over in thin fans; the picture covers it once.
    /// </summary>
    public void Glow(IGraphics g, Vector2 at, float radius, Color color, int rings = GlowPicture.Rings)
    {
        if (radius <= 0) return;
        byte peak = GlowPicture.PeakAlpha(color.A, rings);
        if (peak == 0) return;
        g.DrawTexture(GlowPicture.Texture, new RectF(at.X - radius, at.Y - radius, radius * 2, radius * 2), new Color(color.R, color.G, color.B, peak));
    }
}

/// <summary>The picture of a glow: full alpha in the middle, fading as the stacked discs thin out towards the rim.</summary>
internal static class GlowPicture
{
    public const int Rings = 16;
    private const int Size = 128;
    // The share of alpha each disc carries in a glow of the boxes' usual strength; it bends the falloff.
    private const float TypicalStep = 11f / 255f;

    private static readonly Lazy<Texture2D> Made = new(() => PixelCanvas.Radial("box glow", Size, d =>
    {
        if (d >= 1) return 0;
        // Discs of radius k/Rings for k = 1..Rings cover a point at distance d when k/Rings > d: between
        // Rings(1 - d) and one more; the picture takes the middle, so it holds as much light as the discs.
        float covering = MathF.Min(Rings, Rings * (1 - d) + 0.5f);
        float whole = 1 - MathF.Pow(1 - TypicalStep, Rings);
        return (byte)Math.Clamp(MathF.Round((1 - MathF.Pow(1 - TypicalStep, covering)) / whole * 255), 0, 255);
    }));

    public static Texture2D Texture => Made.Value;

    /// <summary>The alpha at the middle of a glow of <paramref name="rings"/> discs, each with a <paramref name="rings"/>-th of <paramref name="alpha"/>.</summary>
    public static byte PeakAlpha(byte alpha, int rings)
    {
        int step = alpha / Math.Max(1, rings);
        if (step == 0) return 0;
        return (byte)Math.Clamp(MathF.Round((1 - MathF.Pow(1 - step / 255f, rings)) * 255), 0, 255);
    }
}

/// <summary>
/// The chest (or the bonus trick's lacquered box): body, domed lid on a hinge at the back, iron bands,
/// the lock, the glow from inside and the card rising out. It follows its opening clip.
/// </summary>
public sealed class ChestView : Graphic
{
    public const float HalfWidth = 1f, Height = 0.85f, Depth = 1.1f, LidThickness = 0.12f;
    private const int Arc = 8;

    public BoxClip? Clip;
    private SheetTracker? _tracker;
    /// <summary>The effect object; the glow shows while it is active.</summary>
    public GameObject? Fx;
    public CardMaterial? Card;
    /// <summary>The light inside the box; its flicker breathes through the glow.</summary>
    public BoxLight? Light;
    public Color Body = new(128, 72, 36);
    public Color Band = new(58, 52, 50);
    public Color Trim = new(214, 172, 70);
    public Color GlowColor = new(255, 205, 110, 190);
    public float Dome = 0.34f;
    /// <summary>Share of the clip the lid takes to open; the card rises in the rest.</summary>
    public float LidShare = 0.4f;

    private readonly Vector3[] _profile = new Vector3[Arc + 3];
    private readonly Vector2[] _cap = new Vector2[Arc + 3];

    public ChestView() => RaycastTarget = false;

    /// <summary>Lid angle in degrees: 0 shut, about 105 wide open.</summary>
    public float LidAngle => 105f * BoxEase.OutBack(Math.Clamp((Clip?.Progress ?? 0) / LidShare, 0f, 1f));

    /// <summary>How far the card has risen, 0 inside the box to 1 above it.</summary>
    public float CardRise => BoxEase.InOutCubic(Math.Clamp(((Clip?.Progress ?? 0) - LidShare * 0.85f) / (1f - LidShare * 0.85f), 0f, 1f));

    public override void Draw(IGraphics g, RectF rect)
    {
        if (EffectiveAlpha() <= 0) return;
        float s = rect.Width * 0.3f;
        _tracker ??= GameObject.GetComponentInParent<SheetTracker>();
        var pr = BoxProjection.For(_tracker, 0.065f, Depth, new Vector2(rect.Center.X - s * 0.15f, rect.Y + rect.Height * 0.3f), s, Rect.WorldRotationZ);
        // Sizes on the screen (glows, studs, lines) follow the box's own size in the picture.
        s = pr.Scale;
        float w = HalfWidth, h = Height, d = Depth;
        float angle = LidAngle;

        // The shadow on the sheet.
        pr.Face(g, new(-w - 0.12f, 0, -0.12f), new(w + 0.2f, 0, -0.12f), new(w + 0.28f, 0, d + 0.2f), new(-w - 0.04f, 0, d + 0.2f), new Color(20, 12, 6, 90));

        // Painted from the back to the front: a lid swung past upright lies behind the whole chest; a lid
        // that is shut or still opening lies over the opening, in front of everything inside.
        bool lidBehind = angle >= 90f;
        if (lidBehind) DrawLid(g, pr, angle);
        if (angle > 0.5f)
        {
            // Inside: the floor, the back wall and whichever side walls face the viewer catch the light of
            // what lies in the chest.
            pr.Face(g, new(-w, 0.08f, 0), new(w, 0.08f, 0), new(w, 0.08f, d), new(-w, 0.08f, d), BoxProjection.Shade(Body, 0.25f));
            if (pr.Sees(new(0, h * 0.5f, d), new(0, 0, -1)))
                pr.Face(g, new(-w, 0.08f, d), new(w, 0.08f, d), new(w, h, d), new(-w, h, d), BoxProjection.Shade(Body, 0.45f));
            for (int k = -1; k <= 1; k += 2)
                if (pr.Sees(new(k * w, h * 0.5f, d * 0.5f), new(-k, 0, 0)))
                    pr.Face(g, new(k * w, 0.08f, 0), new(k * w, 0.08f, d), new(k * w, h, d), new(k * w, h, 0), BoxProjection.Shade(Body, k < 0 ? 0.32f : 0.38f));
            // The back and side edges of the opening lie behind what rises out of it.
            g.DrawLine(pr.P(-w, h, 0), pr.P(-w, h, d), s * 0.03f, BoxProjection.Shade(Body, 0.7f));
            g.DrawLine(pr.P(w, h, 0), pr.P(w, h, d), s * 0.03f, BoxProjection.Shade(Body, 0.8f));
            g.DrawLine(pr.P(-w, h, d), pr.P(w, h, d), s * 0.03f, BoxProjection.Shade(Body, 0.7f));
            if (Fx != null && Fx.ActiveInHierarchy)
            {
                float k = Light != null ? Math.Clamp(0.65f + 0.35f * Light.intensity, 0f, 1.3f) : 1f;
                var glow = new Color(GlowColor.R, GlowColor.G, GlowColor.B, (byte)Math.Clamp(GlowColor.A * k, 0, 255));
                pr.Glow(g, pr.P(0, h * 0.9f, d * 0.5f), s * 0.95f, glow);
                // Rays from the opening.
                var c = new Color(GlowColor.R, GlowColor.G, GlowColor.B, (byte)(GlowColor.A / 4));
                g.FillTriangle(pr.P(-w * 0.8f, h, d * 0.3f), pr.P(w * 0.8f, h, d * 0.7f), pr.P(0.1f, h + 2.4f, d * 0.5f), c);
                g.FillTriangle(pr.P(-w * 0.5f, h, d * 0.6f), pr.P(w * 0.3f, h, d * 0.3f), pr.P(-0.6f, h + 2.1f, d * 0.5f), c);
            }
        }
        DrawCard(g, pr, s, h, d);

        // The body: the front, the sides that face the viewer, and the near edge of the opening.
        var front = BoxProjection.Shade(Body, new Vector3(0, 0, -1));
        pr.Face(g, new(-w, 0, 0), new(w, 0, 0), new(w, h, 0), new(-w, h, 0), front);
        for (int k = 1; k < 3; k++)
        {
            float y = h * k / 3f;
            g.DrawLine(pr.P(-w, y, 0), pr.P(w, y, 0), MathF.Max(1f, s * 0.02f), BoxProjection.Shade(Body, 0.55f));
        }
        for (int side = -1; side <= 1; side += 2)
        {
            if (!pr.Sees(new(side * w, h * 0.5f, d * 0.5f), new(side, 0, 0))) continue;
            var normal = new Vector3(side, 0, 0);
            float x = side * w;
            pr.Face(g, new(x, 0, 0), new(x, 0, d), new(x, h, d), new(x, h, 0), BoxProjection.Shade(Body, normal));
            for (int k = 1; k < 3; k++)
                g.DrawLine(pr.P(x, h * k / 3f, 0), pr.P(x, h * k / 3f, d), MathF.Max(1f, s * 0.02f), BoxProjection.Shade(Body, 0.45f));
            float xb = x + side * 0.01f;
            pr.Face(g, new(xb, 0, d * 0.4f), new(xb, 0, d * 0.55f), new(xb, h, d * 0.55f), new(xb, h, d * 0.4f), BoxProjection.Shade(Band, normal));
        }
        // Bands round the body, the foot trim.
        for (int k = -1; k <= 1; k += 2)
        {
            float x0 = k * 0.62f, x1 = k * 0.78f;
            pr.Face(g, new(x0, 0, -0.01f), new(x1, 0, -0.01f), new(x1, h, -0.01f), new(x0, h, -0.01f), BoxProjection.Shade(Band, new Vector3(0, 0, -1)));
            for (int r = 0; r < 3; r++) g.FillCircle(pr.P((x0 + x1) * 0.5f, h * (0.2f + r * 0.3f), -0.02f), s * 0.025f, BoxProjection.Shade(Trim, 0.8f));
        }
        pr.Face(g, new(-w, 0, -0.01f), new(w, 0, -0.01f), new(w, 0.08f, -0.01f), new(-w, 0.08f, -0.01f), BoxProjection.Shade(Band, 0.9f));
        if (angle > 0.5f) g.DrawLine(pr.P(-w, h, 0), pr.P(w, h, 0), s * 0.05f, BoxProjection.Shade(Body, 1.15f));
        // The lock plate and its keyhole.
        pr.Face(g, new(-0.16f, h - 0.34f, -0.02f), new(0.16f, h - 0.34f, -0.02f), new(0.16f, h, -0.02f), new(-0.16f, h, -0.02f), BoxProjection.Shade(Trim, new Vector3(0, 0.2f, -1)));
        g.FillCircle(pr.P(0, h - 0.16f, -0.03f), s * 0.035f, new Color(30, 20, 12));
        g.FillTriangle(pr.P(-0.025f, h - 0.17f, -0.03f), pr.P(0.025f, h - 0.17f, -0.03f), pr.P(0, h - 0.28f, -0.03f), new Color(30, 20, 12));

        if (!lidBehind) DrawLid(g, pr, angle);

        // Sparkles over an open chest.
        if (Fx != null && Fx.ActiveInHierarchy)
        {
            float t = Time.TimeSinceStart;
            for (int i = 0; i < 14; i++)
            {
                float ph = (t * 0.35f + i * 0.137f) % 1f;
                float x = MathF.Sin(i * 12.9898f) * 0.8f, z = d * (0.5f + MathF.Sin(i * 4.1f) * 0.3f);
                var at = pr.P(x + MathF.Sin(t * 2 + i) * 0.1f, h + ph * 2.2f, z);
                g.FillCircle(at, s * 0.03f * (1 - ph), new Color(255, 236, 170, (byte)(220 * (1 - ph))));
            }
        }
    }

    private void DrawCard(IGraphics g, BoxProjection pr, float s, float h, float d)
    {
        float rise = CardRise;
        if (rise <= 0 || Card == null) return;
        float scale = 0.55f + 0.45f * rise;
        float ch = 1.5f * scale, cw = ch / 1.4f;
        float bottom = 0.05f + rise * (h + 0.25f);
        var middle = new Vector3(0, bottom + ch * 0.5f, d * 0.5f);
        if (rise > 0.6f) pr.Glow(g, pr.P(middle), ch * s * 0.75f, new Color(GlowColor.R, GlowColor.G, GlowColor.B, (byte)(120 * (rise - 0.6f) / 0.4f)));
        pr.Card(g, Card.Texture, middle, cw, ch, Color.White, -Rect.WorldRotationZ);
    }

    // The lid turns about the hinge along the back of the top; its faces are drawn where they face the viewer.
    private void DrawLid(IGraphics g, BoxProjection pr, float angleDegrees)
    {
        float w = HalfWidth, h = Height, d = Depth;
        float a = angleDegrees * MathF.PI / 180f, ca = MathF.Cos(a), sa = MathF.Sin(a);
        // Profile in (z, y) from the hinge, clockwise: front foot, up the front, over the dome, back foot.
        int n = 0;
        _profile[n++] = Turn(-d, 0);
        for (int i = 0; i <= Arc; i++)
        {
            float u = i / (float)Arc;
            _profile[n++] = Turn(-d + d * u, LidThickness + Dome * MathF.Sin(MathF.PI * u));
        }
        _profile[n++] = Turn(0, 0);

        Vector3 Turn(float z, float y) => new(0, h + (-z * sa + y * ca), d + (z * ca + y * sa));

        var band = BoxProjection.Shade(Band, 1f);
        for (int i = 0; i < n; i++)
        {
            var p = _profile[i];
            var q = _profile[(i + 1) % n];
            float dz = q.Z - p.Z, dy = q.Y - p.Y;
            var normal = new Vector3(0, dz, -dy);
            if (!pr.Sees(new(0, (p.Y + q.Y) * 0.5f, (p.Z + q.Z) * 0.5f), normal)) continue;
            bool underside = i == n - 1;
            var color = underside ? BoxProjection.Shade(Body, 0.55f) : BoxProjection.Shade(Body, normal);
            pr.Face(g, new(-w, p.Y, p.Z), new(w, p.Y, p.Z), new(w, q.Y, q.Z), new(-w, q.Y, q.Z), color);
            if (underside)
            {
                // The inside of the lid: planks inside a frame, so an open lid reads as one.
                var frame = BoxProjection.Shade(Body, 0.32f);
                float e = MathF.Max(1.5f, pr.Scale * 0.04f);
                Vector2 c0 = pr.P(-w, p.Y, p.Z), c1 = pr.P(w, p.Y, p.Z), c2 = pr.P(w, q.Y, q.Z), c3 = pr.P(-w, q.Y, q.Z);
                g.DrawLine(c0, c1, e, frame); g.DrawLine(c1, c2, e, frame); g.DrawLine(c2, c3, e, frame); g.DrawLine(c3, c0, e, frame);
                for (int k = 1; k < 3; k++)
                {
                    float u = k / 3f;
                    g.DrawLine(Vector2.Lerp(c0, c1, u), Vector2.Lerp(c3, c2, u), e * 0.5f, frame);
                }
                continue;
            }
            for (int k = -1; k <= 1; k += 2)
                pr.Face(g, new(k * 0.62f, p.Y, p.Z), new(k * 0.78f, p.Y, p.Z), new(k * 0.78f, q.Y, q.Z), new(k * 0.62f, q.Y, q.Z), BoxProjection.Shade(Band, normal));
        }
        // The ends of the lid that face the viewer (the lid is convex, so they overlap none of its faces).
        var mid = Vector3.Zero;
        for (int i = 0; i < n; i++) mid += _profile[i];
        mid /= n;
        for (int side = -1; side <= 1; side += 2)
        {
            if (!pr.Sees(new(side * w, mid.Y, mid.Z), new(side, 0, 0))) continue;
            var centre = Vector2.Zero;
            for (int i = 0; i < n; i++) { _cap[i] = pr.P(side * w, _profile[i].Y, _profile[i].Z); centre += _cap[i]; }
            centre /= n;
            var capColor = BoxProjection.Shade(Body, new Vector3(side, 0, 0));
            for (int i = 0; i < n; i++)
            {
                var p = _cap[i]; var q = _cap[(i + 1) % n];
                g.FillTriangle(centre, p, q, capColor);
                g.FillTriangle(centre, q, p, capColor);
            }
            for (int i = 1; i < n - 1; i++) g.DrawLine(_cap[i], _cap[i + 1], MathF.Max(1.5f, pr.Scale * 0.03f), band);
        }
        // The hasp over the lock while the lid is shut.
        if (angleDegrees < 20f)
        {
            var f0 = _profile[0]; var f1 = _profile[1];
            pr.Face(g, new(-0.1f, f0.Y - 0.12f, f0.Z - 0.03f), new(0.1f, f0.Y - 0.12f, f0.Z - 0.03f), new(0.1f, f1.Y, f1.Z - 0.03f), new(-0.1f, f1.Y, f1.Z - 0.03f), BoxProjection.Shade(Trim, 1.05f));
        }
    }
}

/// <summary>Easing curves for the boxes' clips.</summary>
public static class BoxEase
{
    public static float OutBack(float t)
    {
        if (t <= 0) return 0;
        const float c1 = 1.4f, c3 = c1 + 1;
        float u = t - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }

    public static float InOutCubic(float t) => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
}
