using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Parallax;

/// <summary>
/// One source of tilt for the parallax: its <see cref="Look"/> is how far it wants the picture moved on
/// each axis (1 a full look; x to the right, y up the screen). It samples only while the trick's gate
/// is open, read every frame, so the picture stands still until the card has been placed.
/// </summary>
public abstract class TiltReader : Component
{
    public Vector2 Look { get; protected set; }

    public override void Update()
    {
        if (Prefs.GetString(ParallaxView.GateKey) != ParallaxView.GateOpen) return;
        Read();
    }

    protected abstract void Read();

    /// <summary>Takes the present reading as neutral: the look drops to zero.</summary>
    public abstract void Recenter();

    /// <summary>
    /// Tilt of a gravity reading as (roll, pitch) in radians: roll leans the left edge down when
    /// negative, pitch tips the top edge away (toward lying face up) when positive. Both move to first
    /// order for a phone held upright, at an angle or flat.
    /// </summary>
    public static Vector2 Angles(Vector3 acceleration)
    {
        float len = acceleration.Length();
        if (len < 1e-4f) return Vector2.Zero;
        var g = acceleration / len;
        return new Vector2(MathF.Asin(Math.Clamp(g.X, -1f, 1f)), MathF.Atan2(-g.Z, -g.Y));
    }

    /// <summary>An angle difference brought into [-π, π], so turning past upside down is no jump.</summary>
    public static Vector2 Wrap(Vector2 d) => new(WrapAngle(d.X), WrapAngle(d.Y));

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}

/// <summary>The steady tilt: the accelerometer's gravity direction against the neutral one.</summary>
public sealed class AccelerometerTilt : TiltReader
{
    /// <summary>Tilt that gives a full look.</summary>
    public float FullTiltDegrees = 20f;
    private Vector2 _neutral;

    protected override void Read()
    {
        var d = Wrap(Angles(Input.Acceleration) - _neutral) / (FullTiltDegrees * MathF.PI / 180f);
        Look = Vector2.Clamp(d, -Vector2.One, Vector2.One);
    }

    public override void Recenter()
    {
        _neutral = Angles(Input.Acceleration);
        Look = Vector2.Zero;
    }
}

/// <summary>
/// The quick turn. A phone's gyroscope feels a turn before the accelerometer settles; the engine offers
/// no gyroscope (nor does the desktop), so the turn is read from how the gravity direction changed since
/// the previous frame. Each turn adds a swing that fades within a fraction of a second: a quick tilt
/// overshoots a little and settles where the accelerometer holds it, as a card hanging in the air would.
/// </summary>
public sealed class GyroTilt : TiltReader
{
    public float FullTiltDegrees = 20f;
    /// <summary>How much of a turn shows as swing.</summary>
    public float Gain = 0.6f;
    /// <summary>Time for the swing to fade to about a third, in seconds.</summary>
    public float Fade = 0.2f;
    private Vector2 _previous, _swing;
    private bool _primed;

    protected override void Read()
    {
        var now = Angles(Input.Acceleration);
        if (!_primed) { _previous = now; _primed = true; }
        var turn = Wrap(now - _previous);
        _previous = now;
        float keep = Fade > 0 ? MathF.Exp(-Time.DeltaTime / Fade) : 0f;
        _swing = _swing * keep + turn;
        var d = _swing * Gain / (FullTiltDegrees * MathF.PI / 180f);
        Look = Vector2.Clamp(d, -Vector2.One, Vector2.One);
    }

    public override void Recenter()
    {
        _previous = Angles(Input.Acceleration);
        _primed = true;
        _swing = Vector2.Zero;
        Look = Vector2.Zero;
    }
}

/// <summary>
/// The pointer's lean: the scene leans a little toward where the last touch lifted. A touch screen has
/// no hover, and a finger held still is the way back to the menu: following a held finger would slide
/// the picture under the performer's hold and give it away, so while the pointer is held the lean stays
/// as it was and only the point of release counts. A tap thus nudges the view toward it.
/// </summary>
public sealed class PointerLean : TiltReader
{
    /// <summary>Look given by a release at the screen's edge, measured from the neutral point.</summary>
    public float Gain = 0.35f;
    private Vector2 _neutral;

    protected override void Read()
    {
        if (Input.PointerHeld) return;
        var half = new Vector2(MathF.Max(1, Screen.Width / 2f), MathF.Max(1, Screen.Height / 2f));
        var d = (Input.PointerPosition - _neutral) / half * Gain;
        Look = Vector2.Clamp(d, new Vector2(-Gain), new Vector2(Gain));
    }

    public override void Recenter()
    {
        _neutral = Input.PointerPosition;
        Look = Vector2.Zero;
    }
}
