using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Kit.Physics;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Icons;

/// <summary>
/// Trick 7: the home screen whose icons float weightless until the phone is laid on its side; then a
/// swish sounds and gravity follows the real tilt, so the icons tumble and the chosen card lies where
/// they were. A touched icon starts its animation with a pop. A finger held for two seconds leaves.
/// </summary>
public sealed class Magictrick7_Icons : HomeScreenIcons
{
    public const string CardPrefix = "M07_Cards/card_";
    public const float GravityScale = 80f;

    public GameObject?[] icon_grid_mask = new GameObject?[Rows * Columns];
    public GameObject? PlayingCard;
    public int draggableLayers = ~0;
    public bool canHidden = true;
    public bool onlyOnce;
    public bool clickOnce;

    public float timer;
    public bool exit_launched;
    public GameObject? Exit_Loading;

    public AudioSource? popSource, swishSource;

    // The first frame's physics steps come before Start: the icons must already be weightless then.
    public override void Awake() => Engine.Gravity2D = Vector2.Zero;

    public override void Start()
    {
        popSource = GameObject.AddComponent<AudioSource>(a => a.Clip = Engine.Resources.Load<AudioClip>("M07_Sounds/pop"));
        swishSource = GameObject.AddComponent<AudioSource>(a => a.Clip = Engine.Resources.Load<AudioClip>("M07_Sounds/swish"));
        int code = Prefs.GetInt(PrefKeys.MagicTrick07_Card);
        var sprite = PlayingCard?.GetComponent<Image>();
        if (sprite != null) sprite.Texture = Engine.Resources.Load<Texture2D>(CardImageName(code));
        OrganizeAllObjects();
        Engine.Gravity2D = Vector2.Zero;
    }

    /// <summary>The card picture's resource: the prefix and the code, with a leading zero below 10.</summary>
    public static string CardImageName(int code) => CardCode.PictureName(CardPrefix, code);

    /// <summary>The phone on its side, tipped slightly past level, and not lying flat.</summary>
    public static bool OnItsSide(Vector3 a) => (a.X < -0.9f || a.X > 0.9f) && a.Y > 0 && a.Z > -0.5f && a.Z < 0.5f;

    protected override void PlaceWithGridIcon(int index, float worldX) => SetWorldX(icon_grid_mask[index], worldX);

    public override void Update()
    {
        var a = Input.Acceleration;
        if (OnItsSide(a) && !onlyOnce)
        {
            swishSource?.Play();
            onlyOnce = true;
            canHidden = false;
        }
        WriteClock();
        if (!canHidden) Engine.Gravity2D = new Vector2(a.X * GravityScale, a.Y * GravityScale);

        var physics = PhysicsWorld2D.Of(GameObject.Scene);
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            var hit = physics.GetRayIntersection(t.Position, draggableLayers);
            if (hit?.attachedRigidbody != null)
            {
                var anim = hit.GameObject.GetComponent<IconAnimation>();
                if (anim != null) anim.Enabled = true;
                timer = 0;
                if (!clickOnce)
                {
                    popSource?.Play();
                    clickOnce = true;
                    Invoke(nameof(EnableClick), 0.03f);
                }
            }
            if (t.Phase == TouchPhase.Ended) timer = 0;
            timer += Time.DeltaTime;
            if (SecretExit.HoldCompleted(timer) && !exit_launched)
            {
                exit_launched = true;
                Exit_Loading?.SetActive(true);
                LoadScene("Menu");
            }
        }
    }

    public void EnableClick() => clickOnce = false;

    /// <summary>Leaving puts the default gravity back before the menu loads.</summary>
    public new void LaunchSceneDelay()
    {
        Engine.Gravity2D = new Vector2(0, -9.8f);
        base.LaunchSceneDelay();
    }
}

/// <summary>
/// An icon's animation once touched: the tile wobbles like an app being picked up. The scene adds it
/// disabled; once enabled it never stops.
/// </summary>
public sealed class IconAnimation : Component
{
    public GameObject? tile;
    private float _t;

    public override void Update()
    {
        if (tile == null) return;
        _t += Time.DeltaTime;
        float wobble = MathF.Sin(_t * 22f) * 5f * MathF.Exp(-_t * 0.4f) + MathF.Sin(_t * 9f) * 2f;
        float pulse = 1 + 0.12f * MathF.Exp(-_t * 6f) * MathF.Sin(_t * 30f);
        tile.Transform.LocalEulerAngles = new Vector3(0, 0, wobble);
        tile.Transform.LocalScale = new Vector3(pulse, pulse, 1);
    }
}

/// <summary>
/// A patch of wallpaper over the card around one grid icon: it hides the card while its icon is at home
/// and fades away once the icon has left its place, so the card shows only where the icons fell from.
/// </summary>
public sealed class CardMask : Component
{
    public GameObject? icon;
    private Vector2 _home;
    private bool _homeKnown, _leaving;
    private float _alpha = 1;

    /// <summary>Snapped to the wallpaper's texel grid where the layout has put the mask.</summary>
    public override void Start()
    {
        var area = HomeArt.Snap(Rect.ScreenRect);
        Rect.AnchorMin = Rect.AnchorMax = Vector2.Zero;
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.SizeDelta = area.Size;
        Rect.AnchoredPosition = area.Center;
    }

    public override void LateUpdate()
    {
        if (icon == null) return;
        var at = icon.Rect.AnchoredPosition;
        if (!_homeKnown) { _home = at; _homeKnown = true; return; }
        if (!_leaving && Vector2.Distance(at, _home) > Rect.SizeDelta.X * 0.25f) _leaving = true;
        if (!_leaving) return;
        _alpha = MathF.Max(0, _alpha - Time.DeltaTime / 0.35f);
        var cut = GameObject.GetComponent<Graphic>();
        if (cut != null) cut.Alpha = _alpha;
        if (_alpha <= 0) GameObject.SetActive(false);
    }
}

/// <summary>
/// The wallpaper seen through this element's rectangle: the wallpaper's own picture drawn where the
/// wallpaper is and clipped to the rectangle. A picture cut out of it would be sampled differently at
/// its edges and draw a faint line round each patch, which a spectator can see on the home screen.
/// With <see cref="Over"/>, only the part over that element is drawn: elsewhere the patch would be the
/// wallpaper drawn again over the same wallpaper, pixels nobody can tell apart, and two dozen patches
/// of that would shade most of a screen again every frame.
/// </summary>
public sealed class WallpaperCut : Graphic
{
    public Image? Wallpaper;
    public RectTransform? Over;

    public WallpaperCut() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || Wallpaper?.Texture is not { } picture) return;
        if (Over != null)
        {
            if (!Over.GameObject.ActiveInHierarchy) return;
            rect = rect.Intersect(Over.ScreenRect);
            if (rect.Width <= 0 || rect.Height <= 0) return;
        }
        g.PushClip(rect);
        g.DrawTexture(picture, Wallpaper.Rect.ScreenRect, Color.White.Scaled(a));
        g.PopClip();
    }
}
