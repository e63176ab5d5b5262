using System.Collections;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell;
using Sleight.App.Frame;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.LiveCamera;

/// <summary>
/// Trick 14's camera: the live view, the photo, the secret exit (a finger held anywhere for more than two
/// seconds) and the scorpion's forward walk, which the first tap after the photo starts.
/// </summary>
public sealed class Magictrick14_Camera : LiveCameraBase
{
    /// <summary>Forward and backward crawl speed, in scene units per second.</summary>
    public const float Speed = 1.6f;

    public static Magictrick14_Camera? camera_view;
    public float timer;
    public bool exit_launched;
    public GameObject? Exit_Loading;
    public ScorpionBody? Scorpion;

    public override void Awake()
    {
        camera_view = this;
        base.Awake();
    }

    public override void OnDestroy()
    {
        if (camera_view == this) camera_view = null;
    }

    public override void Update()
    {
        if (Input.PointerHeld)
        {
            timer += Time.DeltaTime;
            if (SecretExit.HoldCompleted(timer) && !exit_launched)
            {
                exit_launched = true;
                Exit_Loading?.SetActive(true);
                LoadScene("Menu");
            }
        }
        if (Input.PointerDown) timer = 0;

        if (Input.PointerDown && flag) count++;
        if (count > 1 && flag && Scorpion != null) Scorpion.Move(Speed * Time.DeltaTime);
    }
}

/// <summary>
/// The scorpion's behaviour: turns at the trigger volumes it walks into, attacks at the last one, then
/// crawls backwards off the photo and leaves the chosen card where it stood.
/// </summary>
public sealed class Magictrick14_Walk : Component
{
    public const string CardKey = PrefKeys.MagicTrick14_Card;
    public const string CardPrefix = "M13_Cards/Card";
    public const float AttackSeconds = 8.2f, RetreatSeconds = 16f;

    public static Magictrick14_Walk? instance;
    public float angle;
    public ScorpionAnimation? anim;
    public bool flag;
    public GameObject? midBox;
    public GameObject? card1;
    public Texture2D? boxSprite;
    /// <summary>The camera component whose forward walk the last volume stops.</summary>
    public Magictrick14_Camera? Camera;
    public ScorpionBody? Body;
    public TriggerVolume[] Volumes = [];
    private bool[] _inside = [];
    private bool _attacked;

    public override void Awake()
    {
        instance = this;
        _inside = new bool[Volumes.Length];
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        int code = Prefs.GetInt(CardKey);
        string name = CardPrefix + CardCode.TwoDigits(code);
        boxSprite = Engine.Resources.Load<Texture2D>(name);
        if (boxSprite == null)
        {
            Log.Warning($"card picture {name} not found: the scorpion leaves the card face down");
            boxSprite = Engine.Resources.Load<Texture2D>(CardResources.Back);
        }
        var image = card1?.GetComponent<Image>();
        if (image != null)
        {
            image.Texture = boxSprite;
            if (boxSprite == null) image.Color = new Color(178, 30, 40);
        }
    }

    public override void Update()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        if (Body == null) return;
        if (flag) Body.Move(-Magictrick14_Camera.Speed * Time.DeltaTime);
        for (int i = 0; i < Volumes.Length; i++)
        {
            var v = Volumes[i];
            bool inside = v.GameObject.ActiveInHierarchy && v.Contains(Body.Position);
            if (inside && !_inside[i]) OnTriggerEnter(v);
            _inside[i] = inside;
        }
    }

    public void OnTriggerEnter(TriggerVolume other)
    {
        angle = Engine.Random.Range(120, 181);
        switch (other.Tag)
        {
            case "limit1":
                Body?.Turn(180);
                midBox?.SetActive(true);
                other.GameObject.SetActive(false);
                break;
            case "limit":
                Body?.Turn(angle);
                break;
            case "limit2":
                // One attack: backing out of the box and walking into it again must not start a second one.
                if (_attacked) break;
                _attacked = true;
                if (Camera != null) Camera.flag = false;
                midBox?.SetActive(true);
                StartCoroutine(movbk());
                break;
        }
    }

    public IEnumerator movbk()
    {
        anim?.CrossFade("idleBreathe");
        anim?.PlayQueued("claws3HitComboAttack");
        anim?.PlayQueued("idleBreathe");
        anim?.PlayQueued("claws2HitComboAttack");
        yield return new WaitForSeconds(AttackSeconds);
        if (card1 != null)
        {
            // The card lies where the scorpion stood, along its body.
            if (Body != null)
            {
                card1.Rect.AnchoredPosition = Body.Position;
                card1.Rect.LocalEulerAngles = new Vector3(0, 0, -Body.Yaw);
            }
            card1.SetActive(true);
        }
        anim?.PlayQueued("idleBreathe");
        flag = true;
        anim?.CrossFade("crawlBackwardsNew_01");
        yield return new WaitForSeconds(RetreatSeconds);
        (anim != null ? anim.GameObject : GameObject).SetActive(false);
    }
}

/// <summary>An invisible volume the scorpion reacts to when it walks in, by its tag.</summary>
public sealed class TriggerVolume : Component
{
    public string Tag = "";
    /// <summary>The volume's area in screen pixels (origin bottom left).</summary>
    public RectF Area;
    /// <summary>When set, the volume is the circle inscribed in <see cref="Area"/>.</summary>
    public bool Round;

    public bool Contains(Vector2 p)
    {
        if (!Round) return p.X >= Area.X && p.X <= Area.XMax && p.Y >= Area.Y && p.Y <= Area.YMax;
        var c = Area.Center;
        float r = MathF.Min(Area.Width, Area.Height) * 0.5f;
        return Vector2.DistanceSquared(p, c) <= r * r;
    }
}

/// <summary>
/// The scorpion's clips by name: a cross-fade switches at once (the pose blends over a short fade), queued
/// clips follow one another, and the last one loops.
/// </summary>
public sealed class ScorpionAnimation : Component
{
    public const float Fade = 0.25f;
    private readonly Queue<string> _queue = new();

    public string Clip { get; private set; } = "crawl";
    public float ClipTime { get; private set; }
    public string Previous { get; private set; } = "crawl";

    public static float Length(string clip) => clip switch
    {
        "claws3HitComboAttack" => 2.4f,
        "claws2HitComboAttack" => 1.8f,
        "idleBreathe" => 1.8f,
        _ => 1f,
    };

    public static bool IsAttack(string clip) => clip is "claws3HitComboAttack" or "claws2HitComboAttack";

    public void CrossFade(string clip)
    {
        _queue.Clear();
        Switch(clip);
    }

    public void PlayQueued(string clip) => _queue.Enqueue(clip);

    private void Switch(string clip)
    {
        Previous = Clip;
        Clip = clip;
        ClipTime = 0;
    }

    public override void Update()
    {
        ClipTime += Time.DeltaTime;
        if (_queue.Count > 0 && ClipTime >= Length(Clip)) Switch(_queue.Dequeue());
    }
}
