using System.Numerics;
using Sleight.Platform;

namespace Sleight.App;

/// <summary>Trick 22: the home screen alone, on the scene's wallpaper or the performer's own picture.</summary>
public sealed class Magictrick22_Icons : HomeScreenIcons, IWallpaperHost
{
    public GameObject? icon1_custom, icon2_custom;
    public GameObject? Background_Canvas { get; set; }
    public GameObject? Background_Loading { get; set; }
    public GameObject? box { get; set; }
    public Texture2D? texture { get; set; }

    public override void Awake() => WallpaperImport.Begin(this);

    public void InitImport() => WallpaperImport.InitImport(this, () =>
    {
        // Over the performer's own wallpaper two more icons make the screen look lived in.
        icon1_custom?.SetActive(true);
        icon2_custom?.SetActive(true);
    });

    protected override void AfterLayout()
    {
        if (icon1_custom != null && icon_dock[0] != null) MoveTo(icon1_custom, icon_dock[0]!);
        if (icon2_custom != null && icon_dock[3] != null) MoveTo(icon2_custom, icon_dock[3]!);
    }

    // The extra icons share the dock icons' parent and anchors (and are hidden, so never laid out):
    // the same anchored place is the same place on the screen.
    private static void MoveTo(GameObject go, GameObject target)
    {
        go.Rect.AnchorMin = target.Rect.AnchorMin;
        go.Rect.AnchorMax = target.Rect.AnchorMax;
        go.Rect.Pivot = target.Rect.Pivot;
        go.Rect.AnchoredPosition = target.Rect.AnchoredPosition;
        go.Transform.LocalPosition = target.Transform.LocalPosition;
    }
}

/// <summary>Trick 22's tap effect: its object, once tapped, sets off the particle effect with a haptic tap.</summary>
public sealed class Magictrick22_Effect : Component, IPointerClickHandler
{
    public GameObject? ParticlesEffect;

    public void OnPointerClick(PointerEvent e)
    {
        ParticlesEffect?.SetActive(true);
        AndroidHaptic.HapticFeedback();
    }
}

/// <summary>Trick 24: the home screen over which the drag physics runs.</summary>
public sealed class Magictrick24_Icons : HomeScreenIcons, IWallpaperHost
{
    public GameObject? Background_Canvas { get; set; }
    public GameObject? Background_Loading { get; set; }
    public GameObject? box { get; set; }
    public Texture2D? texture { get; set; }

    public override void Awake() => WallpaperImport.Begin(this);

    public void InitImport() => WallpaperImport.InitImport(this);
}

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
