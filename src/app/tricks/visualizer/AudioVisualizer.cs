using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.Visualizer;

/// <summary>
/// A full-screen music visualizer that follows the sound its player is playing: a ring of mirrored bars
/// driven by the spectrum, a mirrored equalizer floor, a waveform inside the ring, a glow and particles
/// that burst on the beats of the bass, colours that drift round the colour wheel and a slow camera that
/// sways and breathes with the music. It runs by itself from the moment its object is shown.
/// Everything per frame works on buffers made once, so a long performance never stutters on the
/// collector.
/// </summary>
public sealed partial class AudioVisualizer : Graphic
{
    public const int Bands = 64;
    private const int MaxParticles = 420;
    private const int StarCount = 110;
    private const int WavePoints = 120;

    private readonly SpectrumAnalyzer _analyzer = new(Bands);
    private readonly Particle[] _particles = new Particle[MaxParticles];
    private readonly Star[] _stars = new Star[StarCount];
    private readonly Vector2[] _wave = new Vector2[WavePoints];
    private readonly Vector2[] _barDirection = new Vector2[2 * Bands];
    // The bars' and the wave's directions before the ring's roll: their angles never change, so their
    // sines and cosines are worked out once rather than two hundred and fifty of each a frame.
    private static readonly Vector2[] BarUnit = Directions(2 * Bands, j => MathF.PI / 2f - MathF.Tau * (j + 0.5f) / (2 * Bands));
    private static readonly Vector2[] WaveUnit = Directions(WavePoints, i => MathF.Tau * i / WavePoints);

    private static Vector2[] Directions(int count, Func<int, float> angle)
    {
        var d = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = angle(i);
            d[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return d;
    }
    private int _particleCount;
    private float _time, _hue, _pulse, _glow;
    private Camera _camera = new(Vector2.Zero, 1f, 0f);

    /// <summary>Seconds for the colours to go once round the colour wheel.</summary>
    public float HueCycleSeconds = 48f;

    public AudioVisualizer() => RaycastTarget = false;

    public SpectrumAnalyzer Analyzer => _analyzer;
    public int ParticleCount => _particleCount;
    /// <summary>Base hue of the palette, 0..1.</summary>
    public float Hue => _hue;
    /// <summary>How hard the last beat still pushes the picture, 1 on the beat and fading.</summary>
    public float Pulse => _pulse;
    internal Camera CurrentCamera => _camera;

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Life, MaxLife, Size, Hue;
    }

    private struct Star
    {
        public Vector2 Position; // fractions of the screen, 0..1
        public float Size, Phase, Speed;
    }

    /// <summary>Where the whole composition is seen from: offset in pixels, zoom and roll in degrees.</summary>
    internal readonly record struct Camera(Vector2 Offset, float Zoom, float RollDegrees);

    public override void Awake()
    {
        var r = Engine.Random;
        for (int i = 0; i < StarCount; i++)
            _stars[i] = new Star
            {
                Position = new Vector2(r.Value, r.Value),
                Size = r.Range(1.2f, 3.6f),
                Phase = r.Range(0f, MathF.Tau),
                Speed = r.Range(0.004f, 0.018f),
            };
        _hue = r.Value;
    }

    public override void OnEnable() => _analyzer.Reset();

    public override void Update()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        _analyzer.Analyze(audioSource, dt);

        _hue = Frac(_hue + dt / MathF.Max(1f, HueCycleSeconds));
        _pulse *= MathF.Exp(-dt * 5f);
        _glow += (_analyzer.Energy - _glow) * (1f - MathF.Exp(-dt * 6f));
        if (_analyzer.Beat)
        {
            float strength = Math.Clamp((_analyzer.BeatStrength - 1f) / 2f, 0.25f, 1f);
            _pulse = MathF.Max(_pulse, 0.45f + 0.55f * strength);
            // Each beat nudges the palette a little further, so the colours move with the music too.
            _hue = Frac(_hue + 0.012f);
            Burst((int)(22 + 30 * strength), strength);
        }

        // A slow camera: three unrelated sine periods, so the motion never visibly repeats.
        var offset = new Vector2(38f * MathF.Sin(_time * 0.21f) + 14f * MathF.Sin(_time * 0.53f),
            22f * MathF.Sin(_time * 0.29f + 1.3f));
        float zoom = 1f + 0.035f * MathF.Sin(_time * 0.17f) + 0.045f * _pulse;
        float roll = 2.2f * MathF.Sin(_time * 0.13f + 0.4f);
        _camera = new Camera(offset, zoom, roll);

        StepParticles(dt);
        for (int i = 0; i < StarCount; i++)
        {
            ref var s = ref _stars[i];
            s.Position.Y = Frac(s.Position.Y + s.Speed * dt * (1f + 2.5f * _pulse));
        }
    }

    private void Burst(int count, float strength)
    {
        var r = Engine.Random;
        float ring = RingRadius(ScreenLayout.ReferenceWidth);
        for (int i = 0; i < count; i++)
        {
            if (_particleCount >= MaxParticles) break;
            float a = r.Range(0f, MathF.Tau);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _particles[_particleCount++] = new Particle
            {
                Position = dir * ring * r.Range(1.0f, 1.15f),
                Velocity = dir * r.Range(260f, 620f) * (0.7f + 0.6f * strength),
                Life = 0,
                MaxLife = r.Range(0.9f, 1.9f),
                Size = r.Range(3f, 8.5f),
                Hue = Frac(_hue + r.Range(-0.08f, 0.22f)),
            };
        }
    }

    private void StepParticles(float dt)
    {
        float drag = MathF.Exp(-dt * 1.1f);
        for (int i = 0; i < _particleCount;)
        {
            ref var p = ref _particles[i];
            p.Life += dt;
            if (p.Life >= p.MaxLife)
            {
                // Swap with the last live particle: no gaps, no list, no allocation.
                _particles[i] = _particles[--_particleCount];
                continue;
            }
            p.Position += p.Velocity * dt;
            p.Velocity *= drag;
            // A faint swirl makes the sparks curl rather than fly straight.
            p.Velocity += new Vector2(-p.Velocity.Y, p.Velocity.X) * (0.35f * dt);
            i++;
        }
    }

    /// <summary>Radius of the ring of bars for a screen of this height, before the beat swells it.</summary>
    private static float RingRadius(float height) => height * 0.19f;

    public override void Draw(IGraphics g, RectF rect)
    {
        float alpha = EffectiveAlpha();
        if (alpha <= 0.001f || rect.Width <= 0 || rect.Height <= 0) return;
        var cam = _camera;
        var centre = rect.Center + cam.Offset;
        float zoom = cam.Zoom;
        float roll = cam.RollDegrees * MathF.PI / 180f;
        var rot = new Vector2(MathF.Cos(roll), MathF.Sin(roll));
        float unit = MathF.Min(rect.Width, rect.Height); // sizes follow the short side, so either orientation fits

        DrawBackground(g, rect, alpha);
        DrawStars(g, rect, alpha);
        DrawFloor(g, rect, alpha);

        float ring = RingRadius(unit) * zoom * (1f + 0.07f * _pulse);
        DrawGlow(g, centre, ring, alpha);
        DrawRing(g, centre, ring, rot, zoom, unit, alpha);
        g.FillCircle(centre, ring * 0.995f, Hsv(_hue + 0.66f, 0.7f, 0.09f, alpha * 0.88f));
        DrawWave(g, centre, ring * 0.8f, rot, alpha);
        DrawCore(g, centre, ring, alpha);
        DrawParticles(g, centre, rot, zoom * unit / ScreenLayout.ReferenceWidth, alpha);
    }

    private void DrawBackground(IGraphics g, RectF rect, float alpha)
    {
        var top = Hsv(_hue + 0.1f, 0.75f, 0.11f + 0.05f * _pulse, alpha);
        var bottom = Hsv(_hue + 0.22f, 0.85f, 0.03f, alpha);
        g.FillRectGradient(rect, top, bottom);
    }

    private void DrawStars(IGraphics g, RectF rect, float alpha)
    {
        var parallax = _camera.Offset * 0.35f;
        for (int i = 0; i < StarCount; i++)
        {
            ref readonly var s = ref _stars[i];
            float tw = 0.45f + 0.55f * MathF.Sin(_time * 1.7f + s.Phase);
            var p = new Vector2(rect.X + s.Position.X * rect.Width, rect.Y + s.Position.Y * rect.Height) + parallax;
            Dot(g, p, s.Size * (1f + 0.4f * _pulse), new Color(235, 230, 255, (byte)(alpha * (40 + 110 * tw))));
        }
    }

    /// <summary>A mirrored equalizer along the bottom edge: bass in the middle, treble towards both sides.</summary>
    private void DrawFloor(IGraphics g, RectF rect, float alpha)
    {
        var levels = _analyzer.Levels;
        int n = levels.Length;
        float slot = rect.Width / (2f * n);
        float w = slot * 0.62f;
        float maxH = rect.Height * 0.2f;
        float mid = rect.X + rect.Width / 2f;
        for (int b = 0; b < n; b++)
        {
            float h = 4f + levels[b] * maxH;
            var topC = Hsv(_hue + 0.3f * b / n, 0.7f, 1f, alpha * 0.42f);
            var botC = Hsv(_hue + 0.3f * b / n + 0.08f, 0.85f, 0.6f, alpha * 0.1f);
            float dx = (b + 0.5f) * slot;
            g.FillRectGradient(new RectF(mid + dx - w / 2, rect.Y, w, h), topC, botC);
            g.FillRectGradient(new RectF(mid - dx - w / 2, rect.Y, w, h), topC, botC);
        }
    }

    /// <summary>Outer edge of the glow, in ring radii.</summary>
    private const float GlowReach = 3.04f;
    private const int GlowLayers = 12;

    /// <summary>
    /// The glow's fall-off as one picture: white, with the alpha that a stack of translucent discs
    /// (from the ring out to <see cref="GlowReach"/> ring radii, each a little more opaque towards the
    /// middle) builds up. Drawing it is one disc's worth of pixels instead of a dozen blended on top of
    /// each other, which software rendering pays for pixel by pixel.
    /// </summary>
    private static readonly Lazy<(Texture2D Picture, float PeakAlpha)> GlowPicture = new(() =>
    {
        float peak = Coverage(0f);
        var picture = PixelCanvas.Radial("visualizer glow", 256, d =>
        {
            float ringRadii = d * GlowReach;
            return (byte)MathF.Round(255 * Coverage(MathF.Max(0, ringRadii - 1f) / (GlowReach - 1f)) / peak);
        });
        return (picture, peak);

        // How opaque the stack is at a distance from the ring (0 at the ring, 1 at the glow's edge),
        // with each layer's share blended smoothly into the next.
        static float Coverage(float outward)
        {
            float layer = outward * GlowLayers, clear = 1f;
            for (int k = 1; k <= GlowLayers; k++)
            {
                float inside = Math.Clamp(k - layer, 0f, 1f);
                clear *= 1f - inside * (4f + 2.2f * (GlowLayers - k)) / 255f;
            }
            return 1f - clear;
        }
    });

    /// <summary>Makes the glow's and the dots' pictures ahead of the first visit.</summary>
    internal static void PrepareArt()
    {
        _ = GlowPicture.Value;
        _ = DotPicture.Value;
    }

    /// <summary>Texels from the dot picture's middle to the edge of its disc (one more to the picture's edge).</summary>
    private const int DotRadius = 31;

    /// <summary>
    /// A white disc with a one-texel soft edge, for the stars, the bars' caps and the particles: a few
    /// hundred small discs a frame, each one quad of a picture in the shared atlas where a disc of
    /// polygons is a fan of a dozen or more thin triangles.
    /// </summary>
    private static readonly Lazy<Texture2D> DotPicture = new(() =>
        PixelCanvas.Radial("visualizer dot", 2 * (DotRadius + 1), d => (byte)(255 * Math.Clamp(DotRadius + 0.5f - d * (DotRadius + 1), 0f, 1f))));

    private static void Dot(IGraphics g, Vector2 centre, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        float half = radius * (DotRadius + 1) / DotRadius;
        g.DrawTexture(DotPicture.Value, new RectF(centre.X - half, centre.Y - half, 2 * half, 2 * half), color);
    }

    private void DrawGlow(IGraphics g, Vector2 centre, float ring, float alpha)
    {
        // The glow breathes with the loudness and flares on the beats.
        float strength = 0.35f + 0.9f * _glow + 0.6f * _pulse;
        var (picture, peak) = GlowPicture.Value;
        float reach = ring * GlowReach;
        var tint = Hsv(_hue + 0.12f, 0.85f, 1f, MathF.Min(1f, alpha * strength * peak));
        g.DrawTexture(picture, new RectF(centre.X - reach, centre.Y - reach, 2 * reach, 2 * reach), tint);
    }

    private void DrawRing(IGraphics g, Vector2 centre, float ring, Vector2 rot, float zoom, float unit, float alpha)
    {
        var levels = _analyzer.Levels;
        var peaks = _analyzer.Peaks;
        int n = levels.Length;
        int bars = 2 * n;
        float thickness = MathF.Tau * ring / bars * 0.6f;
        float maxLen = unit * 0.2f * zoom;
        float gap = 8f * zoom;
        float rest = 6f * zoom;
        // Right half runs from the top down, the left half mirrors it: bass meets at the top.
        for (int j = 0; j < bars; j++) _barDirection[j] = Rotate(BarUnit[j], rot);
        // One kind of shape per pass: the renderer batches shapes of a kind, so alternating lines and
        // discs bar by bar would cost a batch each.
        for (int j = 0; j < bars; j++)
        {
            int b = j < n ? j : bars - 1 - j;
            var dir = _barDirection[j];
            g.DrawLine(centre + dir * (ring + gap), centre + dir * (ring + gap + rest + levels[b] * maxLen),
                thickness * 2.6f, Hsv(_hue + 0.28f * b / n, 0.9f, 1f, alpha * 0.16f));
        }
        for (int j = 0; j < bars; j++)
        {
            int b = j < n ? j : bars - 1 - j;
            var dir = _barDirection[j];
            g.DrawLine(centre + dir * (ring + gap), centre + dir * (ring + gap + rest + levels[b] * maxLen),
                thickness, Hsv(_hue + 0.28f * b / n, 0.55f + 0.35f * (1 - levels[b]), 1f, alpha * 0.95f));
        }
        for (int j = 0; j < bars; j++)
        {
            int b = j < n ? j : bars - 1 - j;
            var cap = centre + _barDirection[j] * (ring + gap + rest + peaks[b] * maxLen + thickness * 1.2f);
            Dot(g, cap, thickness * 0.55f, Hsv(_hue + 0.28f * b / n + 0.05f, 0.25f, 1f, alpha * 0.9f));
        }
    }

    private void DrawWave(IGraphics g, Vector2 centre, float radius, Vector2 rot, float alpha)
    {
        var samples = _analyzer.Samples;
        int step = samples.Length / WavePoints;
        for (int i = 0; i < WavePoints; i++)
        {
            float s = Math.Clamp(samples[samples.Length - 1 - i * step], -1f, 1f);
            var dir = Rotate(WaveUnit[i], rot);
            _wave[i] = centre + dir * radius * (1f + 0.22f * s);
        }
        var c = Hsv(_hue + 0.12f, 0.3f, 1f, alpha * 0.7f);
        for (int i = 0; i < WavePoints; i++)
            g.DrawLine(_wave[i], _wave[(i + 1) % WavePoints], 4f, c);
    }

    private void DrawCore(IGraphics g, Vector2 centre, float ring, float alpha)
    {
        g.StrokeCircle(centre, ring, 5f, Hsv(_hue, 0.5f, 1f, alpha * 0.9f));
        g.StrokeCircle(centre, ring * 0.62f, 2f, Hsv(_hue + 0.15f, 0.5f, 1f, alpha * (0.25f + 0.5f * _pulse)));
        float dot = ring * (0.16f + 0.1f * _pulse + 0.08f * _analyzer.Bass);
        for (int k = 3; k >= 1; k--)
            g.FillCircle(centre, dot * (1f + 0.45f * k), Hsv(_hue, 0.8f, 1f, alpha * (0.03f + 0.07f * _pulse)));
        g.FillCircle(centre, dot, Hsv(_hue + 0.02f, 0.35f, 1f, alpha * 0.95f));
    }

    private void DrawParticles(IGraphics g, Vector2 centre, Vector2 rot, float scale, float alpha)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _particleCount; i++)
            {
                ref readonly var p = ref _particles[i];
                float t = p.Life / p.MaxLife;
                float fade = (1f - t) * (1f - t);
                var pos = centre + Rotate(p.Position, rot) * scale;
                float size = p.Size * (1f - 0.5f * t) * scale;
                if (pass == 0) Dot(g, pos, size * 2.6f, Hsv(p.Hue, 0.8f, 1f, alpha * 0.18f * fade));
                else Dot(g, pos, size, Hsv(p.Hue, 0.3f, 1f, alpha * fade));
            }
        }
    }

    private static Vector2 Rotate(Vector2 v, Vector2 rot) => new(v.X * rot.X - v.Y * rot.Y, v.X * rot.Y + v.Y * rot.X);

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>A colour from hue (0..1, wrapping), saturation and value, with an opacity 0..1.</summary>
    internal static Color Hsv(float h, float s, float v, float a)
    {
        h = Frac(h) * 6f;
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        var (r, gr, b) = sector switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return new Color((byte)(r * 255f), (byte)(gr * 255f), (byte)(b * 255f), (byte)Math.Clamp(a * 255f, 0f, 255f));
    }
}
