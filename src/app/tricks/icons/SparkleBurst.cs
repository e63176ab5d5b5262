using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Icons;

/// <summary>
/// Sparkles that rise from the object's centre and fade, for as long as the object is shown. The
/// particles live in a fixed pool, so the effect allocates nothing while it runs.
/// </summary>
public sealed class SparkleBurst : Graphic
{
    private const int Count = 90;
    private readonly Vector2[] _pos = new Vector2[Count], _vel = new Vector2[Count];
    private readonly float[] _age = new float[Count], _life = new float[Count];
    private readonly Color[] _colour = new Color[Count];
    private static readonly Color[] Palette =
        [Color.FromHex(0xFFE27A), Color.FromHex(0xFF8AD8), Color.FromHex(0x8AE1FF), Color.White, Color.FromHex(0xB7FF8A)];
    private bool _seeded;

    public SparkleBurst() => RaycastTarget = false;

    public override bool DrawsOutsideRect => true;

    public override void OnEnable() => _seeded = false;

    public override void Update()
    {
        float dt = Time.DeltaTime;
        var rnd = Engine.Random;
        for (int i = 0; i < Count; i++)
        {
            if (!_seeded || _age[i] >= _life[i])
            {
                float a = rnd.Range(0f, MathF.PI * 2), speed = rnd.Range(250f, 900f);
                _pos[i] = Vector2.Zero;
                _vel[i] = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed + 300);
                _life[i] = rnd.Range(0.6f, 1.5f);
                // The first burst starts staggered so the effect never pulses as one ring.
                _age[i] = _seeded ? 0 : rnd.Range(0f, _life[i]);
                _colour[i] = Palette[i % Palette.Length];
            }
            _age[i] += dt;
            _vel[i] += new Vector2(0, -700) * dt;
            _pos[i] += _vel[i] * dt;
        }
        _seeded = true;
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        if (!_seeded) return;
        var c = rect.Center;
        for (int i = 0; i < Count; i++)
        {
            float k = 1 - _age[i] / _life[i];
            if (k <= 0) continue;
            float r = 6 + 10 * k;
            g.FillCircle(c + _pos[i], r * 1.8f, _colour[i].Scaled(0.25f * k));
            g.FillCircle(c + _pos[i], r * 0.6f, _colour[i].Scaled(k));
        }
    }
}
