using System.Globalization;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.ArBox;

/// <summary>
/// The set-up of the chest tricks: the card code is read when the scene is made, before any card loads
/// its picture. Each trick keeps its own copy of the code (one per subclass).
/// </summary>
public abstract class ChestCardSetup<TSelf> : Component where TSelf : ChestCardSetup<TSelf>
{
    public static int var_playing_card_int;
    public static string var_playing_card = "0";

    public override void Awake()
    {
        var_playing_card_int = Prefs.GetInt(PrefKeys.MagicTrick11_Card);
        var_playing_card = var_playing_card_int.ToString(CultureInfo.InvariantCulture);
    }

    public override void Start() => ArCamera.Prepare(Engine);
}

/// <summary>Trick 11's set-up.</summary>
public sealed class Magictrick11_AR : ChestCardSetup<Magictrick11_AR> { }

/// <summary>The bonus trick's set-up; it reads trick 11's card too, though the card here comes from the grid.</summary>
public sealed class MagictrickVIP_AR : ChestCardSetup<MagictrickVIP_AR> { }

/// <summary>Trick 12's set-up.</summary>
public sealed class Magictrick12_Init : Component
{
    public static int var_playing_card;

    public override void Awake()
    {
        var_playing_card = Prefs.GetInt(PrefKeys.MagicTrick12_Card);
        Log.Info("var_playing_card: " + var_playing_card.ToString(CultureInfo.InvariantCulture));
    }

    public override void Start() => ArCamera.Prepare(Engine);
}

/// <summary>The AR camera device: every AR scene starts with the torch off and continuous auto-focus.</summary>
public static class ArCamera
{
    public static void Prepare(Engine engine)
    {
        engine.Services.Torch.SetTorch(false);
        // The virtual camera is always sharp; the focus request is kept for the log, as a device would take it.
        engine.Log.Info("camera focus: continuous auto-focus");
    }
}

/// <summary>The card's surface: the picture the box will release.</summary>
public sealed class CardMaterial : Component
{
    /// <summary>The main picture ("_MainTex"), or the masked picture of the sci-fi card ("_Mask").</summary>
    public Texture2D? Texture;
}

/// <summary>
/// A box's animation clip: a named timeline the box drawing follows, with the scene's own calls at set
/// moments (the effect appearing, the box body going).
/// </summary>
public sealed class BoxClip : Component
{
    public string ClipName = "";
    public float Length = 1f;
    public float speed;
    public float time;
    public bool IsPlaying { get; private set; }

    private readonly List<(float At, Action Call)> _events = [];

    public void AddEvent(float at, Action call) => _events.Add((at, call));

    public void Play()
    {
        IsPlaying = true;
        time = speed < 0 ? Length : 0;
    }

    /// <summary>Fraction of the clip played so far, 0 to 1.</summary>
    public float Progress => Length > 0 ? Math.Clamp(time / Length, 0f, 1f) : 1f;

    public override void Update()
    {
        if (!IsPlaying) return;
        float before = time;
        time = Math.Clamp(time + Time.DeltaTime * speed, 0f, Length);
        for (int i = 0; i < _events.Count; i++)
            if (before < _events[i].At && time >= _events[i].At) _events[i].Call();
        if (time >= Length || time <= 0 && speed < 0) IsPlaying = false;
    }
}

/// <summary>A plain tap on the element calls the action (the box's touch collider).</summary>
public sealed class TapTarget : Graphic, IPointerClickHandler
{
    public Action? Tapped;
    public override void Draw(IGraphics g, RectF rect) { }
    public void OnPointerClick(PointerEvent e) => Tapped?.Invoke();
}

/// <summary>Trick 11's chest: one tap opens it for good, and the chosen card rises out.</summary>
public sealed class Magictrick11_Click : Component
{
    public const string Prefix = "M13_Cards/Card";

    public GameObject? ChestFX;
    public bool open;
    public GameObject? RisingCard;
    public Texture2D? boxSprite;
    public AudioSource? Sound;
    public BoxClip? Opening;

    public override void Start()
    {
        ChestFX?.SetActive(false);
        int code = int.TryParse(Magictrick11_AR.var_playing_card, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        var name = CardCode.PictureName(Prefix, code);
        boxSprite = Engine.Resources.Load<Texture2D>(name);
        Log.Info(Prefix + Magictrick11_AR.var_playing_card);
        if (boxSprite == null) Log.Warning($"no card picture {name}: the card rises blank");
        var material = RisingCard?.GetComponent<CardMaterial>();
        if (material != null) material.Texture = boxSprite;
    }

    public void OnTap()
    {
        if (open) return;
        Sound?.Play();
        if (Opening != null) { Opening.speed = 1; Opening.Play(); }
        open = true;
    }

    /// <summary>Called by the opening animation when the glow is to appear.</summary>
    public void ChestOpen() => ChestFX?.SetActive(true);
}

/// <summary>Trick 12's sci-fi box: a tap once the platform is ready opens the platform and the card rises.</summary>
public sealed class Magictrick12_Click : Component
{
    public const string Prefix = "M12_Cards/card";

    public GameObject? Platform01;
    public GameObject? Platform02;
    public GameObject? SciFi_box;
    public GameObject? RisingCard;
    public Texture2D? boxSprite;
    /// <summary>The box body's drawing (its mesh); removed when the box has opened.</summary>
    public SciFiBoxView? Mesh;

    public override void Start()
    {
        var name = CardCode.PictureName(Prefix, Magictrick12_Init.var_playing_card);
        boxSprite = Engine.Resources.Load<Texture2D>(name);
        Log.Info("M12_Cards/Card" + Magictrick12_Init.var_playing_card.ToString(CultureInfo.InvariantCulture));
        if (boxSprite == null) Log.Warning($"no card picture {name}: the card rises blank");
        var material = RisingCard?.GetComponent<CardMaterial>();
        if (material != null) material.Texture = boxSprite;
    }

    public void OnTap()
    {
        Log.Info(GameObject.Name);
        if (!PlatformScript.canOpens) return;
        Platform01?.SetActive(false);
        Platform02?.SetActive(true);
        PlatformScript.canOpens = false;
    }

    /// <summary>Called by the opening when the box's body is gone.</summary>
    public void DeleteMesh()
    {
        if (Mesh != null) Mesh.BodyDrawn = false;
    }
}

/// <summary>The bonus box: locked until the grid has put the chosen card in it.</summary>
public sealed class MagictrickVIP_Click : Component
{
    public bool open;
    public GameObject? CurrentCamera;
    public BoxClip? OpeningVIP;

    public void OnTap()
    {
        if (open || Prefs.GetString(PrefKeys.magictrick_VIP) != "yes") return;
        CurrentCamera?.GetComponent<AudioSource>()?.Play();
        if (OpeningVIP != null) { OpeningVIP.speed = 1; OpeningVIP.Play(); }
        open = true;
    }
}

/// <summary>
/// Double tap anywhere toggles the torch; the state starts off with each visit. Taps that open a box
/// count too.
/// </summary>
public abstract class ArTorch : Component
{
    public const float DOUBLE_TAP_MAX_DELAY = TorchTaps.MaxDelay;
    public int mTapCount;
    public float mTimeSinceLastTap;
    public bool flagTorch;

    public override void Update()
    {
        if (TorchTaps.Advance(ref mTapCount, ref mTimeSinceLastTap, Time.DeltaTime))
        {
            flagTorch = !flagTorch;
            Engine.Services.Torch.SetTorch(flagTorch);
        }
        if (Input.PointerUp) mTapCount++;
    }
}

public sealed class Magictrick11_Flash : ArTorch { }
public sealed class Magictrick12_Flash : ArTorch { }
public sealed class MagictrickVIP_Flash : ArTorch { }

/// <summary>Trick 12's ground marker: a tap calls up the box, and its platform follows a few seconds later.</summary>
public sealed class BoxActivating : Component
{
    public GameObject? SciFi_box, Platform, GroundFX, TouchFX;
    public float PlatformStartDelay = 4f;

    public override void Start()
    {
        SciFi_box?.SetActive(false);
        Platform?.SetActive(false);
        TouchFX?.SetActive(false);
        var fx = TouchFX?.GetComponent<ElectricityClick>();
        if (fx != null) fx.Enabled = false;
    }

    public void OnTap()
    {
        Log.Info(GameObject.Name);
        GroundFX?.SetActive(false);
        SciFi_box?.SetActive(true);
        Invoke(nameof(PlatformActivate), PlatformStartDelay);
        TouchFX?.SetActive(true);
        var fx = TouchFX?.GetComponent<ElectricityClick>();
        if (fx != null) fx.Enabled = true;
    }

    public void PlatformActivate() => Platform?.SetActive(true);
}

/// <summary>Trick 12's platform: pulses while shown, and may be opened once its rise has finished.</summary>
public sealed class PlatformScript : Component
{
    public static bool canOpens;

    public GameObject? Platform01, platformMesh, FloorLight01, FloorLight02;
    public float pulseSpeed = 1.2f;
    public Color startColor = new(153, 153, 153);
    public Color endColor = new(255, 255, 255);
    public Color FloorStartColor = new(153, 153, 153);
    public Color FloorEndColor = new(255, 255, 255);

    /// <summary>The platform's glow colour ("_IllumColor") and the floor lights' tint ("_TintColor").</summary>
    public Color IllumColor { get; private set; }
    public Color TintColor { get; private set; }

    public override void Start() => canOpens = false;

    public void CanOpensPlatform() => canOpens = true;

    public override void Update()
    {
        float f = PingPong(Time.TimeSinceStart, pulseSpeed) / pulseSpeed;
        IllumColor = Color.Lerp(startColor, endColor, f);
        if (FloorLight01 != null && FloorLight02 != null) TintColor = Color.Lerp(FloorStartColor, FloorEndColor, f);
    }

    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t % (2 * length);
        return m < length ? m : 2 * length - m;
    }
}
