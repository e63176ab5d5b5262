using System.Collections;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.Burn;

/// <summary>
/// Trick 16's proton pack: holding the fire button charges the thrower, and a frame later the beam
/// comes up, its particles streaming at whatever lies in line; letting go winds it down. Whether the
/// button is held is published in "PressDown16" for the target.
/// </summary>
public sealed class ProtonPack : Component
{
    public const string PressKey = PrefKeys.PressDown16;

    public GameObject? ProtonMainFX;
    public GameObject? ProtonExtraFX;
    public AudioSource? beamStartAudio, beamMainAudio, beamStopAudio;
    public BeamParticles? lightningBoltParticles, protonBeamParticles;
    public int protonBeamFlag;

    public override void Start()
    {
        ProtonMainFX?.SetActive(false);
        ProtonExtraFX?.SetActive(false);
        Prefs.SetInt(PressKey, 0);
    }

    public void LaunchFire()
    {
        StartCoroutine(ProtonPackFire());
        Prefs.SetInt(PressKey, 1);
    }

    public void StopFire()
    {
        ProtonPackStop();
        Prefs.SetInt(PressKey, 0);
    }

    public void ProtonPackStop()
    {
        protonBeamFlag = 1;
        ProtonMainFX?.SetActive(false);
        lightningBoltParticles?.Stop();
        protonBeamParticles?.Stop();
        beamMainAudio?.Stop();
        beamStartAudio?.Stop();
        beamStopAudio?.Play();
    }

    public IEnumerator ProtonPackFire()
    {
        ProtonExtraFX?.SetActive(true);
        beamStartAudio?.Play();
        protonBeamFlag = 0;
        yield return null;
        // Let go within the frame: the charge ran, the beam never comes up.
        if (protonBeamFlag != 0) yield break;
        ProtonMainFX?.SetActive(true);
        lightningBoltParticles?.Play();
        protonBeamParticles?.Play();
        beamMainAudio?.Play();
    }
}

/// <summary>
/// The beam's particle system: while playing it streams particles from the thrower's nozzle along the
/// aim, which the phone's sideways tilt swings off the target. A particle that reaches an object with a
/// <see cref="IParticleCollisionHandler"/> dies there, and the object hears of it once in that frame, as
/// a particle system reports its collisions. The lightning system draws arcs along the beam and sends
/// no particles to collide.
/// </summary>
public sealed class BeamParticles : Graphic
{
    private const int Capacity = 320;
    /// <summary>Particles per second: more than one a frame at any frame rate the app asks for.</summary>
    public const float Rate = 600;
    public const float Speed = 5200;
    /// <summary>Degrees the beam swings per g of sideways tilt, and the widest swing.</summary>
    public const float SwingPerG = 60, MaxSwing = 40;

    private struct Particle { public Vector2 From, Dir; public float Age, Side; }

    private readonly Particle[] _particles = new Particle[Capacity];
    private readonly Vector2[] _arc = new Vector2[14];
    private int _count;
    private float _owed;

    public BeamParticles() => RaycastTarget = false;

    public GameObject? Nozzle;
    /// <summary>What the beam is pointed at when the phone is held upright.</summary>
    public GameObject? AimAt;
    /// <summary>The object particles collide with.</summary>
    public GameObject? Collider;
    public bool Lightning;
    public Color Tint { get; set; } = new(170, 210, 255);

    public bool isPlaying { get; private set; }
    public int Alive => _count;
    public override bool DrawsOutsideRect => true;

    public void Play() => isPlaying = true;

    public void Stop()
    {
        isPlaying = false;
        _owed = 0;
    }

    /// <summary>Where the nozzle is and where the beam points, on the screen.</summary>
    public (Vector2 From, Vector2 Dir) Aim()
    {
        var from = Nozzle?.Rect.ScreenRect.Center ?? Vector2.Zero;
        var at = AimAt?.Rect.ScreenRect.Center ?? from + Vector2.UnitY;
        var dir = at - from;
        dir = dir.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(dir);
        float swing = Math.Clamp(-Input.Acceleration.X * SwingPerG, -MaxSwing, MaxSwing) * MathF.PI / 180f;
        float c = MathF.Cos(swing), s = MathF.Sin(swing);
        return (from, new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c));
    }

    /// <summary>Where the beam ends: at the collider if it lies in line, else well off the screen.</summary>
    public Vector2 End()
    {
        var (from, dir) = Aim();
        if (Collider != null && Collider.ActiveInHierarchy && Enter(Collider.Rect.ScreenRect, from, dir) is { } d) return from + dir * d;
        return from + dir * 3000;
    }

    /// <summary>Distance along a ray to where it enters a rectangle, or null when it misses it.</summary>
    private static float? Enter(RectF r, Vector2 o, Vector2 d)
    {
        float t0 = 0, t1 = float.MaxValue;
        if (!Slab(o.X, d.X, r.X, r.XMax, ref t0, ref t1) || !Slab(o.Y, d.Y, r.Y, r.YMax, ref t0, ref t1)) return null;
        return t0;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-6f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var (from, dir) = Aim();
        if (isPlaying && !Lightning)
        {
            _owed += Rate * dt;
            var rnd = Engine.Random;
            while (_owed >= 1 && _count < Capacity)
            {
                _owed -= 1;
                // Spread the new ones along the frame's flight, so the stream has no gaps at low frame rates.
                _particles[_count++] = new Particle { From = from, Dir = dir, Age = rnd.Range(0, dt), Side = rnd.Range(-1f, 1f) };
            }
            if (_count == Capacity) _owed = 0;
        }
        bool hit = false;
        var box = Collider != null && Collider.ActiveInHierarchy ? Collider.Rect.ScreenRect : default;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            var at = p.From + p.Dir * (Speed * p.Age);
            if (box.Width > 0 && box.Contains(at)) { hit = true; _particles[i] = _particles[--_count]; continue; }
            if (p.Age > 0.7f) { _particles[i] = _particles[--_count]; continue; }
            i++;
        }
        if (hit) Collider?.GetComponent<IParticleCollisionHandler>()?.OnParticleCollision(GameObject);
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f) return;
        if (Lightning) { if (isPlaying) DrawArcs(g, a); return; }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var at = p.From + p.Dir * (Speed * p.Age) + new Vector2(-p.Dir.Y, p.Dir.X) * (p.Side * 16 * MathF.Sin(p.Age * 40));
            g.FillCircle(at, 15, Tint.Scaled(0.25f * a));
            g.FillCircle(at, 6, new Color(255, 255, 255).Scaled(0.9f * a));
        }
    }

    /// <summary>Jagged arcs that twist round the beam, redrawn every other frame.</summary>
    private void DrawArcs(IGraphics g, float alpha)
    {
        var (from, _) = Aim();
        var end = End();
        var along = end - from;
        float len = along.Length();
        if (len < 1) return;
        var side = new Vector2(-along.Y, along.X) / len;
        int seed = Time.FrameCount / 2;
        for (int arc = 0; arc < 3; arc++)
        {
            for (int k = 0; k < _arc.Length; k++)
            {
                float t = k / (float)(_arc.Length - 1);
                float jitter = (Noise.Hash(seed * 31 + arc * 101 + k) * 2 - 1) * 70 * MathF.Sin(t * MathF.PI);
                _arc[k] = from + along * t + side * jitter;
            }
            var c = arc == 0 ? new Color(255, 170, 60) : new Color(160, 200, 255);
            for (int k = 1; k < _arc.Length; k++)
            {
                g.DrawLine(_arc[k - 1], _arc[k], 14, c.Scaled(0.25f * alpha));
                g.DrawLine(_arc[k - 1], _arc[k], 4, new Color(255, 250, 240).Scaled(0.9f * alpha));
            }
        }
    }
}

/// <summary>An object that hears when particles hit it.</summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(GameObject other);
}
