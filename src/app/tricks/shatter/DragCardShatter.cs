using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Shatter;

/// <summary>
/// Trick 6: the phone's screen breaks and the object behind it is pulled out. The screen starts covered;
/// the performer's first touch only arms the trick, and a later touch rested for more than a second
/// plays the shatter sound, drops the covers and lays the broken glass over the object. The spectator
/// drags the object: let go near an edge, it has left the phone; anywhere else it bounces back. Once it
/// has gone, a hold of more than two seconds anywhere goes back to the menu, in place of the secret exit.
/// The card version and the picture version differ only in what the object is and in when the timer
/// is cleared.
/// </summary>
public abstract class DragCardShatter : SceneLaunching
{
    /// <summary>The object's resting place in the scene plane.</summary>
    public const float RestX = -20f, RestY = 0f;
    public const float BounceSeconds = 0.5f;
    public const string ShatterPicture = "M06_Shatters/shatter2";

    public float timer;
    public Vector3 GOcenter;
    public Vector3 touchPosition;
    public Vector3 offset;
    public Vector3 newGOCenter;
    public bool draggingMode;
    public ShatterHit hit;
    public Texture2D? boxSprite;
    public bool FirstPress;
    public bool SecondPress;
    public GameObject? Black1, Black2;
    public GameObject? ShatterEffect;
    public AudioSource? MyAudioSource;
    public bool centerBox;
    public bool finished;
    public bool exit_launched1;
    public bool exit_launched2;
    public GameObject? Exit_Loading;

    /// <summary>The scene camera; the ray casts and the screen-to-world conversion go through it.</summary>
    public ShatterView? MainCamera;
    /// <summary>Where the object is drawn while it is being pulled out: in front of the broken glass.</summary>
    public GameObject? OverGlass;
    /// <summary>Where the object rests: behind the glass.</summary>
    public GameObject? UnderGlass;

    /// <summary>Where the touch that broke the glass was, so the cracks run out from under the finger.</summary>
    public Vector2 impactPoint;

    /// <summary>The object the spectator drags (the card, or the picture's box).</summary>
    protected abstract GameObject? Dragged { get; set; }

    /// <summary>True for the variant that clears the armed timer on a press and the later one on a release.</summary>
    protected abstract bool ClearsOnPressWhileArmed { get; }

    public override void Update()
    {
        bool down = Input.PointerDown, held = Input.PointerHeld, up = Input.PointerUp;
        PrepareGlass(down);

        // 1. The first release arms the trick; the touch that came before it never counts.
        if (up && !FirstPress && !SecondPress && !finished)
        {
            FirstPress = true;
            OnArmed();
        }

        // 2. A later touch rested for more than a second breaks the glass.
        if (held && FirstPress && !SecondPress && !finished)
        {
            LogTimer();
            timer += Time.DeltaTime;
            if (timer % 60f > 1f && !exit_launched1)
            {
                exit_launched1 = true;
                SecondPress = true;
                StartAnimation();
            }
        }

        // 3. Each armed touch is timed from zero.
        if (FirstPress && !SecondPress && !finished && (ClearsOnPressWhileArmed ? down : up)) timer = 0;

        // 4. A touch on the object picks it up; one that meets nothing does nothing.
        if (down && FirstPress && SecondPress && !finished && !PickUp()) return;

        // 5. The object follows the finger's displacement from its resting place.
        if (held && FirstPress && SecondPress && !finished && draggingMode) Follow();

        // 6. Let go near an edge it has left the phone; anywhere else it goes back.
        if (up && FirstPress && SecondPress && !finished && draggingMode) Release(Input.PointerPosition);

        // 7. The bounce back into place.
        if (centerBox && FirstPress && SecondPress && !finished && !BounceBack()) return;

        // 8. Once it has gone, a hold of more than two seconds anywhere leaves for the menu, once.
        if (held && FirstPress && SecondPress && finished)
        {
            LogTimer();
            timer += Time.DeltaTime;
            if (timer % 60f > 2f && !exit_launched2)
            {
                exit_launched2 = true;
                OnLeaving();
                Exit_Loading?.SetActive(true);
                LoadScene("Menu");
            }
        }

        // 9. From the shatter on, each touch is timed from zero.
        if (FirstPress && SecondPress && (ClearsOnPressWhileArmed ? up : down)) timer = 0;
    }

    /// <summary>The performer's tap is done: from here on the screen is the spectator's.</summary>
    protected virtual void OnArmed() { }

    private void LogTimer() => Log.Debug(TimerText.Of(timer));

    /// <summary>The first half of the shatter: the top cover goes and the sound plays.</summary>
    public void StartAnimation()
    {
        Black1?.SetActive(false);
        MyAudioSource = GameObject.GetComponent<AudioSource>();
        if (MyAudioSource?.Clip == null) Log.Warning("shatter: no sound to play");
        MyAudioSource?.Play();
        // Whatever is left of the picture of the cracks is made now, so the second half only shows it.
        _glass = (_builder ?? NewBuilder(Input.PointerPosition)).Finish();
        _builder = null;
        Invoke(nameof(AnimNextStep), 0.2f);
    }

    private Texture2D? _glass;
    private ShatterGlass.Builder? _builder;

    /// <summary>
    /// Every armed touch could be the one that breaks the glass, so the picture of cracks running out
    /// from under it is started as it goes down, off the frames, while the screen is still a still black
    /// cover. A touch close to the last one keeps the picture already under way.
    /// </summary>
    private void PrepareGlass(bool down)
    {
        if (!FirstPress || SecondPress || finished || !down) return;
        impactPoint = Input.PointerPosition;
        if (_builder != null && Vector2.Distance(_builder.Impact, impactPoint) <= Screen.Width / 20f) return;
        _builder?.Cancel();
        _builder = NewBuilder(impactPoint);
    }

    public override void OnDestroy() => _builder?.Cancel();

    private ShatterGlass.Builder NewBuilder(Vector2 at) =>
        new(Screen.Width, Screen.Height, at, Engine.Random.Range(1, int.MaxValue));

    /// <summary>The second half: the broken glass over the object, and the last cover gone.</summary>
    public void AnimNextStep()
    {
        // The scene's own picture of the glass, when it has one, takes precedence over the made one.
        boxSprite = Engine.Resources.Load<Texture2D>(ShatterPicture) ?? _glass;
        var image = ShatterEffect?.GetComponent<Image>();
        if (image != null)
        {
            image.Texture = boxSprite;
            image.Color = Color.White;
        }
        Black2?.SetActive(false);
    }

    private bool PickUp()
    {
        if (MainCamera == null || !MainCamera.Raycast(Input.PointerPosition, out hit)) return false;
        var target = hit.Collider!;
        Dragged = target;
        // A bounce still running would fight the finger.
        Engine.Tweens.Cancel(target);
        if (OverGlass != null) target.SetParent(OverGlass);
        touchPosition = MainCamera.ScreenToWorldPoint(Input.PointerPosition, 0);
        offset = touchPosition - GOcenter;
        draggingMode = true;
        return true;
    }

    private void Follow()
    {
        if (MainCamera == null) return;
        touchPosition = MainCamera.ScreenToWorldPoint(Input.PointerPosition, 0);
        newGOCenter = touchPosition - offset;
        var target = Dragged;
        if (target != null) target.Transform.Position = new Vector3(newGOCenter.X + RestX, newGOCenter.Y, newGOCenter.Z);
    }

    /// <summary>True when a point lies within a fifth of the screen's width of any edge.</summary>
    public static bool NearEdge(Vector2 p, int width, int height)
    {
        int m = width / 5;
        return p.X < m || p.X > width - m || p.Y < m || p.Y > height - m;
    }

    private void Release(Vector2 at)
    {
        centerBox = true;
        draggingMode = false;
        if (!NearEdge(at, Screen.Width, Screen.Height)) return;
        finished = true;
        Dragged?.SetActive(false);
        Log.Info("shatter: the object was pulled out");
    }

    /// <summary>Starts the bounce back; false when the object is gone, which ends this frame's checks.</summary>
    private bool BounceBack()
    {
        var target = Dragged;
        if (target == null || !target.IsInScene())
        {
            centerBox = false;
            return false;
        }
        // One move on both axes with the same curve and length is the pair of single-axis tweens.
        Engine.Tweens.Move(target, new Vector3(RestX, RestY, target.Transform.Position.Z), BounceSeconds)
            .SetEase(Ease.OutBounce)
            .OnComplete(() => { if (UnderGlass != null && !draggingMode) target.SetParent(UnderGlass); });
        centerBox = false;
        return true;
    }

    /// <summary>What the variant lets go of before the menu loads.</summary>
    protected virtual void OnLeaving() { }
}

/// <summary>The card version: the object is the card chosen in the menu.</summary>
public sealed class Magictrick6_DragCard : DragCardShatter
{
    public const string CardKey = PrefKeys.MagicTrick06_Card;
    public const string FacePrefix = "M05_Cards/card_";

    public GameObject? PlayingCard;

    protected override GameObject? Dragged { get => PlayingCard; set => PlayingCard = value; }
    protected override bool ClearsOnPressWhileArmed => false;

    public override void Start()
    {
        Prefs.SetString(PrefKeys.trick_can_start, "no");
        Prefs.SetString(PrefKeys.trick_can_start, "yes");
        int c = Prefs.GetInt(CardKey);
        Log.Info(CardCode.PictureName("M14_Cards/card", c));
        boxSprite = Engine.Resources.Load<Texture2D>(CardCode.PictureName(FacePrefix, c));
        if (boxSprite == null)
        {
            // A code that names no card still brings a card out of the phone: its back.
            Log.Warning($"trick 6: no card picture for code {c}; showing the back");
            boxSprite = Engine.Resources.Load<Texture2D>(CardResources.Back);
        }
        var image = PlayingCard?.GetComponent<Image>();
        if (image != null) image.Texture = boxSprite;
        draggingMode = false;
    }
}

internal static class GameObjectState
{
    /// <summary>False once the object (or one of its parents) has been destroyed and taken out of the scene.</summary>
    public static bool IsInScene(this GameObject go)
    {
        var o = go;
        while (o.Parent != null)
        {
            if (!o.Parent.Children.Contains(o)) return false;
            o = o.Parent;
        }
        return o.Scene.Roots.Contains(o);
    }
}
