/*
 * Paints the proton pack trick's housing, nozzle charge, beam core, fire button and exit emblem
 * from plain shapes, anew on each Draw call. Nothing is carried from frame to frame but references
 * and one scratch array: movement comes from Time.TimeSinceStart, and every Draw returns early
 * once its effective alpha is almost zero. The nozzle object ties the picture together, since the
 * barrel, the charge and BeamParticles.Aim all read its screen centre. BeamCore asks BeamParticles
 * for both ends of the beam, and FireButtonFace reads PressRelay to see whether it is held. Y
 * grows upwards.
 */
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Burn;

/// <summary>The pack drawn at the bottom of the screen: the housing with its cyclotron lights and the thrower.</summary>
public sealed class ProtonPackDrawing : Graphic
{
    private static readonly Color Metal = Color.FromHex(0x3A4150), MetalLight = Color.FromHex(0x5B6578), MetalDark = Color.FromHex(0x1C2029);
    private static readonly Color Hose = Color.FromHex(0x1F3B2A);

    public ProtonPackDrawing() => RaycastTarget = false;

    public GameObject? Nozzle;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        float w = r.Width, h = r.Height;
        // The barrel and emitter are placed from this point while the housing follows the
        // rectangle, so moving the nozzle stretches the barrel and keeps it joined to the beam.
        // Without a nozzle the tip falls back to the middle, at 41% of the height.
        var tip = Nozzle?.Rect.ScreenRect.Center ?? new Vector2(r.Center.X, h * 0.41f);
        float cx = tip.X;

        // Housing.
        var body = new RectF(r.X + w * 0.06f, r.Y - 40, w * 0.88f, h * 0.3f + 40);
        g.FillRect(body, MetalDark.Scaled(a), 60);
        g.FillRect(body.Inset(14), Metal.Scaled(a), 50);
        g.FillRectGradient(new RectF(body.X + 30, body.YMax - 90, body.Width - 60, 60), MetalLight.Scaled(a), Metal.Scaled(a));

        // Cyclotron: a row of lights that chase round as the pack idles.
        int lit = (int)(Time.TimeSinceStart * 8) % 6;
        // Eight steps a second over six lamps make one round in 0.75 s. Centres run from 0.14 to
        // 0.14 + 5 × 0.144 = 0.86 of the body's width, which keeps the row symmetric.
        for (int i = 0; i < 6; i++)
        {
            var c = new Vector2(body.X + body.Width * (0.14f + 0.144f * i), body.Y + body.Height * 0.2f);
            g.FillCircle(c, 34, MetalDark.Scaled(a));
            var lamp = i == lit ? new Color(255, 70, 40) : new Color(110, 20, 18);
            g.FillCircle(c, 24, lamp.Scaled(a));
            if (i == lit) g.FillCircle(c, 48, new Color(255, 60, 30).Scaled(0.25f * a));
        }

        // Hose and thrower barrel.
        float barrelBottom = body.YMax - 30;
        // Drawn before the barrel, which then covers the hose's end.
        g.DrawLine(new Vector2(body.X + 120, body.YMax - 40), new Vector2(cx - 60, barrelBottom + 60), 36, Hose.Scaled(a));
        // The barrel stops 30 below the tip, leaving room for the emitter. With r.Y = 0, h = 2000
        // and the tip at 740, the body tops out at 600, the barrel starts at 570 and is 140 high.
        var barrel = new RectF(cx - 58, barrelBottom, 116, tip.Y - barrelBottom - 30);
        g.FillRect(barrel, MetalDark.Scaled(a), 26);
        g.FillRect(barrel.Inset(10), MetalLight.Scaled(a), 20);
        for (int i = 1; i < 4; i++)
        {
            float y = barrel.Y + barrel.Height * i / 4f;
            g.FillRect(new RectF(barrel.X - 8, y - 9, barrel.Width + 16, 18), MetalDark.Scaled(a), 8);
        }
        // The emitter tip glows faintly even at rest.
        g.FillRect(new RectF(cx - 40, tip.Y - 34, 80, 40), Color.FromHex(0xC7702A).Scaled(a), 10);
        g.FillCircle(tip, 26, new Color(255, 190, 120).Scaled(0.8f * a));
    }
}

/// <summary>The charge at the nozzle: shown at the first fire and never hidden again.</summary>
public sealed class NozzleCharge : Graphic
{
    public NozzleCharge() => RaycastTarget = false;

    public GameObject? Nozzle;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || Nozzle == null) return;
        var c = Nozzle.Rect.ScreenRect.Center;
        // Swings between 0.5 and 1, so the outer glow's radius runs from 45 to 90.
        float pulse = 0.75f + 0.25f * MathF.Sin(Time.TimeSinceStart * 14);
        g.FillCircle(c, 90 * pulse, new Color(255, 150, 60).Scaled(0.18f * a));
        g.FillCircle(c, 48 * pulse, new Color(255, 210, 150).Scaled(0.45f * a));
    }
}

/// <summary>The beam's core: a wavering hot line from the nozzle to where the beam ends.</summary>
public sealed class BeamCore : Graphic
{
    /// <summary>
    /// Scratch points, all overwritten on each Draw before they are read.
    /// </summary>
    private readonly Vector2[] _wave = new Vector2[24];

    public BeamCore() => RaycastTarget = false;

    public BeamParticles? Beam;
    /// <summary>
    /// The beam's end can lie 3000 units from the nozzle when it misses the target.
    /// </summary>
    public override bool DrawsOutsideRect => true;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || Beam == null) return;
        var (from, _) = Beam.Aim();
        var end = Beam.End();
        var along = end - from;
        float len = along.Length();
        // Guards the division by len below.
        if (len < 1) return;
        var side = new Vector2(-along.Y, along.X) / len;
        float t0 = Time.TimeSinceStart;
        for (int k = 0; k < _wave.Length; k++)
        {
            float t = k / (float)(_wave.Length - 1);
            // The last sine is zero at t = 0 and t = 1, pinning the wave to the nozzle and the end
            // point; subtracting time makes the ripples run away from the nozzle.
            float wob = MathF.Sin(t * 18 - t0 * 30) * 22 * MathF.Sin(t * MathF.PI);
            _wave[k] = from + along * t + side * wob;
        }
        for (int k = 1; k < _wave.Length; k++)
        {
            // Widest and faintest first, so the narrow bright core lies on top.
            g.DrawLine(_wave[k - 1], _wave[k], 70, new Color(255, 120, 40).Scaled(0.18f * a));
            g.DrawLine(_wave[k - 1], _wave[k], 30, new Color(255, 170, 90).Scaled(0.5f * a));
            g.DrawLine(_wave[k - 1], _wave[k], 10, new Color(255, 245, 225).Scaled(a));
        }
        g.FillCircle(end, 70, new Color(255, 190, 100).Scaled(0.35f * a));
        g.FillCircle(end, 28, new Color(255, 250, 230).Scaled(0.9f * a));
    }
}

/// <summary>The round trigger the spectator holds: a ring and a lightning bolt, brighter while pressed.</summary>
public sealed class FireButtonFace : Graphic
{
    private PressRelay? _relay;

    public override void Awake() => _relay = GameObject.GetComponent<PressRelay>();

    /// <summary>
    /// Only the circle inside the square counts, not its corners. It is wider than the drawing: at
    /// 648 across, touches register up to 324 from the centre, while the outer ring's radius is
    /// about 201.
    /// </summary>
    public override bool HitTest(Vector2 p) => Vector2.Distance(p, Rect.ScreenRect.Center) <= Rect.ScreenRect.Width / 2;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        var c = r.Center;
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        // Idle glow breathes between 0.40 and 0.70; a held button gets 1. A missing relay simply
        // reads as not pressed.
        float glow = _relay is { Pressed: true } ? 1f : 0.55f + 0.15f * MathF.Sin(Time.TimeSinceStart * 3);
        g.FillCircle(c, rad * 0.56f, new Color(40, 8, 8).Scaled(0.75f * a));
        g.StrokeCircle(c, rad * 0.52f, 16, new Color(255, 70, 40).Scaled(glow * a));
        g.StrokeCircle(c, rad * 0.62f, 5, new Color(255, 120, 60).Scaled(0.4f * glow * a));
        float s = rad * 0.3f;
        var bolt = new Color(255, 220, 120).Scaled(glow * a);
        g.FillTriangle(c + new Vector2(s * 0.25f, s), c + new Vector2(-s * 0.45f, -s * 0.1f), c + new Vector2(s * 0.12f, -s * 0.1f), bolt);
        // The first triangle turned half round the centre, with both offsets negated; together
        // they form the bolt.
        g.FillTriangle(c + new Vector2(-s * 0.25f, -s), c + new Vector2(s * 0.45f, s * 0.1f), c + new Vector2(-s * 0.12f, s * 0.1f), bolt);
    }
}

/// <summary>The small emblem in the corner that the performer holds to leave: a meter with a needle.</summary>
public sealed class ExitEmblem : Graphic
{
    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        var c = r.Center;
        float rad = MathF.Min(r.Width, r.Height) * 0.42f;
        g.FillCircle(c, rad, new Color(20, 26, 44).Scaled(0.85f * a));
        g.StrokeCircle(c, rad, 5, new Color(140, 170, 220).Scaled(0.6f * a));
        // The needle sways between 0.65π and 0.85π, about 117 to 153 degrees, so it stays in the
        // upper left of the dial.
        float ang = MathF.PI * (0.75f - 0.1f * MathF.Sin(Time.TimeSinceStart * 2));
        g.DrawLine(c, c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad * 0.8f, 5, new Color(255, 120, 60).Scaled(0.8f * a));
        g.FillCircle(c, 8, new Color(140, 170, 220).Scaled(0.8f * a));
    }
}
