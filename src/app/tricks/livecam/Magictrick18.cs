using System.Collections;
using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.LiveCamera;

/// <summary>
/// Trick 18's camera: a card spins above the table in the live view. After the photo the next release
/// brings it back over the frozen picture with a three-second shimmer; once that has run, the card is
/// exchanged for the chosen one as it turns edge-on, and the next touch lets a soft light follow the finger.
/// </summary>
public sealed class Magictrick18_Camera : LiveCameraBase
{
    public const string StateKey = PrefKeys.active_shader;
    public const string EffectShader = "Varnel/MT18_Cards";
    public const float DegreesPerSecond = 130f, EffectSeconds = 3f;

    public static Magictrick18_Camera? camera_view;
    public GameObject? RotatingCard1;
    public GameObject? RotatingCard2;
    public GameObject? CardShadow;
    public OverlayMesh? gp_AR_00_MESHR;
    public OverlayMesh? gp_AR_01_MESHR;
    public bool swap_cards, start_swap, start_matrix;
    public float next_change;
    private SpinningCard? _card1, _card2;

    public override void Awake()
    {
        Prefs.SetInt(StateKey, 0);
        if (gp_AR_00_MESHR != null) gp_AR_00_MESHR.Shader = EffectShader;
        SetProgress(1);
        camera_view = this;
        _card1 = RotatingCard1?.GetComponent<SpinningCard>();
        _card2 = RotatingCard2?.GetComponent<SpinningCard>();
        base.Awake();
    }

    public override void OnDestroy()
    {
        if (camera_view == this) camera_view = null;
    }

    public override void OnBtnClk()
    {
        RotatingCard1?.SetActive(false);
        CardShadow?.SetActive(false);
        base.OnBtnClk();
    }

    protected override void AfterSnapshot()
    {
        SetProgress(0);
        Prefs.SetInt(StateKey, 1);
    }

    private void SetProgress(float p)
    {
        if (gp_AR_00_MESHR != null) gp_AR_00_MESHR.Progress = p;
        if (gp_AR_01_MESHR != null) gp_AR_01_MESHR.Progress = p;
    }

    /// <summary>The turn of the live card, in degrees from 0 (back towards the viewer) up to 360.</summary>
    public float CardAngle => _card1?.Angle ?? 0;

    public override void Update()
    {
        int state = Prefs.GetInt(StateKey);
        if (state != 1)
        {
            float turn = DegreesPerSecond * Time.DeltaTime;
            _card1?.Turn(turn);
            _card2?.Turn(turn);
        }
        float z = CardAngle;
        if (swap_cards)
        {
            bool found = true;
            if (z >= 90 && z < 270) next_change = 270;
            else if (z >= 270 && z <= 360 || z > 0 && z < 90) next_change = 90;
            else found = false;
            if (found)
            {
                Log.Info("next_change: " + next_change.ToString(CultureInfo.InvariantCulture));
                swap_cards = false;
                start_swap = true;
            }
        }
        if (start_swap && z > next_change && z < next_change + 20)
        {
            RotatingCard2?.SetActive(true);
            RotatingCard1?.SetActive(false);
            start_swap = false;
            start_matrix = true;
        }
        if (Input.PointerUp && Prefs.GetInt(StateKey) == 1)
        {
            Prefs.SetInt(StateKey, 2);
            StartMatrix();
        }
        if (Input.PointerDown && start_matrix) Prefs.SetInt(StateKey, 3);
    }

    public void StartMatrix()
    {
        RotatingCard1?.SetActive(true);
        CardShadow?.SetActive(true);
        StartCoroutine(CardEffect());
    }

    private IEnumerator CardEffect()
    {
        float p = 0;
        SetProgress(p);
        while (true)
        {
            yield return null;
            p += Time.DeltaTime / EffectSeconds;
            if (p > 1) break;
            SetProgress(p);
        }
        Log.Info("FINI");
        swap_cards = true;
    }
}

/// <summary>Puts the chosen card's face on the card that takes the spinning card's place.</summary>
public sealed class Magictrick18_Card_Start : Component
{
    public const string CardKey = PrefKeys.MagicTrick18_Card;
    public const string CardPrefix = "M18_Cards/card_";

    public GameObject? PlayingCard;
    public Texture2D? boxSprite;

    public override void Start()
    {
        string name = CardPrefix + CardCode.TwoDigits(Prefs.GetInt(CardKey));
        boxSprite = Engine.Resources.Load<Texture2D>(name);
        if (boxSprite == null) Log.Warning($"card picture {name} not found: the card keeps its back on both sides");
        var card = PlayingCard?.GetComponent<SpinningCard>();
        if (card != null && boxSprite != null) card.EmissionTex = boxSprite;
    }
}

/// <summary>
/// The soft circle of light that follows the finger: the pointer is traced onto the photo, the centre
/// eases towards it, and the lift keeps it off the picture until the card has been exchanged and touched.
/// Positions are in scene units: x across the screen, z up it, y the height above the photo.
/// </summary>
public sealed class Magictrick18_Shader : Component
{
    public const float UnitsPerWidth = 20f;

    public Magictrick18_Shader? _camera;
    public bool _hit;
    public Vector3 _ray;
    public Vector2 _mousePos;
    public Vector3 _smoothPoint;
    public float _radius = 30f, _softness = 60f, _smoothSpeed = 14f;
    /// <summary>The surface the finger is traced onto (the photo plane).</summary>
    public RectTransform? Surface;

    public Vector4 GLOBALmask_Position { get; private set; }
    public float GLOBALmask_Radius { get; private set; }
    public float GLOBALmask_Softness { get; private set; }

    public float UnitPixels => Screen.Width / UnitsPerWidth;

    public override void Awake() => _camera = this;

    public override void Update()
    {
        int a = Prefs.GetInt(Magictrick18_Camera.StateKey);
        _radius = Math.Clamp(_radius, 0, 100);
        _softness = Math.Clamp(_softness, 0, 200);
        _mousePos = Input.PointerPosition;
        _hit = Raycast(_mousePos, out _ray);
        if (_hit)
        {
            var d = _ray - _smoothPoint;
            float max = _smoothSpeed * Time.DeltaTime, len = d.Length();
            _smoothPoint = len <= max || len == 0 ? _ray : _smoothPoint + d / len * max;
            float k = a == 3 ? 1.2f : 10f;
            GLOBALmask_Position = new Vector4(_smoothPoint.X, _smoothPoint.Y + k, _smoothPoint.Z, 0);
        }
        GLOBALmask_Radius = _radius;
        GLOBALmask_Softness = _softness;
    }

    private bool Raycast(Vector2 screen, out Vector3 hit)
    {
        hit = default;
        if (Surface == null) return false;
        var r = Surface.ScreenRect;
        if (screen.X < r.X || screen.X > r.XMax || screen.Y < r.Y || screen.Y > r.YMax) return false;
        hit = new Vector3(screen.X / UnitPixels, 0, screen.Y / UnitPixels);
        return true;
    }
}
