using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit;
using Sleight.App.Shell;
using Sleight.App.Shell.Server;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.CoverFlow;

/// <summary>The signals the parts of a cover-flow scene pass each other through the store.</summary>
public static class CoverFlowKeys
{
    /// <summary>Decimal index of the centred view.</summary>
    public const string CurrentCard = PrefKeys.current_card;
    /// <summary>"yes": turn every face-up card away from the centre face down.</summary>
    public const string FlipBackAll = PrefKeys.flip_back_all;
    /// <summary>"yes" while a finger rests on a card (the secret exit does not count that hold).</summary>
    public const string LockPress = PrefKeys.lock_press;
    public const string Swiping = PrefKeys.is_swiping;
}

/// <summary>
/// The parts of a card view: its first child is the part that turns, whose first child holds the back
/// (child 0) and the face (child 1).
/// </summary>
public static class CoverFlowCard
{
    public static GameObject? Model(GameObject view) => view.Children.Count > 0 ? view.Children[0] : null;

    private static GameObject? Sides(GameObject view) => Model(view) is { Children.Count: > 0 } m ? m.Children[0] : null;

    public static CardSprite? Back(GameObject view) => Sides(view) is { Children.Count: > 0 } s ? s.Children[0].GetComponent<CardSprite>() : null;

    /// <summary>The renderer of a view's face: child 0, then child 0, then child 1.</summary>
    public static CardSprite? Face(GameObject view) => Sides(view) is { Children.Count: > 1 } s ? s.Children[1].GetComponent<CardSprite>() : null;
}

/// <summary>What the pan detector drives; both tricks' controllers are one.</summary>
public interface ICoverFlow
{
    void Flow();
    void Flow(float offset);
    void Inertia(float velocity);
    void StopInertia();
    /// <summary>Stops the row where it is, so that the finger that has just taken hold of it moves it alone.</summary>
    void Catch();
}

/// <summary>
/// A shuffled deck of face-down cards in a row: the centred card sits in front and the others recede to
/// both sides, one slot (<see cref="Offset"/>) apart and as deep as they are far from the centre. A drag
/// moves the row, a flick lets it coast, and when it comes to rest one card is exactly in the centre; a
/// tap on that card turns it over (the card buttons do that). What a touch of the screen does while the
/// centre card is face down is each trick's own: <see cref="OnTouchWhileFaceDown"/>.
/// </summary>
public abstract class CoverFlow<TSelf> : SingleInstance<TSelf>, ICoverFlow where TSelf : CoverFlow<TSelf>
{
    public const int Cards = 52;
    public const string PicturePrefix = "M05_Cards/card_";
    /// <summary>Frame rate at which a coasting speed is read as it is: the speed is per sixtieth of a second.</summary>
    public const float InertiaReferenceRate = 60f;
    public const float InertiaSeconds = 0.5f;

    /// <summary>The names of the views, written once: storing the centred one every frame makes no new text.</summary>
    private static readonly string[] IndexNames = Enumerable.Range(0, Cards).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Duration in seconds of the snapping move.</summary>
    public new float Time = 0.333f;
    public int Offset = 1;
    public bool Clamp = true;
    public GameObject?[] Views = new GameObject?[Cards];
    public Texture2D?[] m_PokerSprites = new Texture2D?[Cards];
    public GameObject? m_ViewRoot;

    public int _clamp;
    public int _current;
    public int _tweenInertia;

    private CardFlipAnimator?[] _animators = [];
    private Action<float>? _coastStep;
    private Action? _coastDone;

    protected float DeltaTime => Engine.Time.DeltaTime;

    public override void Awake() => instance = (TSelf)this;

    public override void Start()
    {
        Prefs.SetString(CoverFlowKeys.FlipBackAll, "no");
        Prefs.SetString(CoverFlowKeys.LockPress, "no");
        LoadPictures();
        var deck = Shuffle();
        int n = m_ViewRoot == null ? 0 : Math.Min(Cards, m_ViewRoot.Children.Count);
        if (n < Cards) Log.Error($"{GetType().Name}: the row holds {n} cards instead of {Cards}");
        Views = new GameObject?[n];
        _animators = new CardFlipAnimator?[n];
        for (int i = 0; i < n; i++)
        {
            var view = m_ViewRoot!.Children[i];
            Views[i] = view;
            _animators[i] = view.GetComponentInChildren<CardFlipAnimator>();
            ChangeCard(i, m_PokerSprites[deck[i]]);
            view.Name = IndexNames[i];
            Dealt(i, deck[i]);
        }
        _clamp = Offset * Views.Length + 1;
        int middle = Views.Length / 2;
        // Until view 26 lands in the centre, the one on its way there is the centre card (no value left
        // from an earlier visit may stand for it).
        if (Views.Length > 0) Prefs.SetString(CoverFlowKeys.CurrentCard, IndexNames[middle]);
        Flow(middle);
        StartTrick();
    }

    /// <summary>Called for each view as it is dealt the face of deck value <paramref name="deckValue"/> (0..51).</summary>
    protected virtual void Dealt(int index, int deckValue) { }

    /// <summary>The trick's own start, after the row is dealt.</summary>
    protected virtual void StartTrick() { }

    /// <summary>A touch of the screen went down while view <paramref name="current"/> is centred and face down.</summary>
    protected abstract void OnTouchWhileFaceDown(int current);

    private void LoadPictures()
    {
        if (m_PokerSprites.Length != Cards) m_PokerSprites = new Texture2D?[Cards];
        int missing = 0;
        for (int k = 0; k < Cards; k++)
        {
            m_PokerSprites[k] = Engine.Resources.Load<Texture2D>(PicturePrefix + CardCode.TwoDigits(k + 1));
            if (m_PokerSprites[k] == null) missing++;
        }
        if (missing > 0) Log.Warning($"{GetType().Name}: {missing} of the {Cards} card pictures are missing; those cards show no face");
    }

    /// <summary>deck[i] = i, then a thousand swaps of two positions drawn independently (they may be equal).</summary>
    private int[] Shuffle()
    {
        var deck = new int[Cards];
        for (int i = 0; i < Cards; i++) deck[i] = i;
        for (int s = 0; s < 1000; s++)
        {
            int a = Engine.Random.Range(0, Cards), b = Engine.Random.Range(0, Cards);
            (deck[a], deck[b]) = (deck[b], deck[a]);
        }
        return deck;
    }

    public override void Update()
    {
        int cur = GetCurrentCard();
        if (cur < 0 || cur >= Views.Length) return;
        Prefs.SetString(CoverFlowKeys.CurrentCard, IndexNames[cur]);
        if (_animators[cur]?.GetBool(CardFlipAnimator.FaceShown) == true) return;
        if (!Input.GetMouseButtonDown(0)) return;
        OnTouchWhileFaceDown(cur);
    }

    // ---------------------------------------------------------------- moving the row

    /// <summary>Snaps the row so that view <paramref name="target"/> is centred.</summary>
    public void Flow(int target)
    {
        for (int i = 0; i < Views.Length; i++)
        {
            var view = Views[i];
            if (view == null) continue;
            int k = i - target;
            Engine.Tweens.MoveLocal(view, new Vector3(Offset * k, 0, Offset * Math.Abs(k)), Time).SetEase(Ease.OutCirc);
        }
        _current = target;
    }

    /// <summary>Snaps to the view closest to the centre.</summary>
    public void Flow() => Flow(GetClosestIndex());

    /// <summary>Moves the row at once by a drag step (twice <paramref name="offset"/>), within the bounds when <see cref="Clamp"/> is set.</summary>
    public void Flow(float offset)
    {
        for (int i = 0; i < Views.Length; i++)
        {
            var view = Views[i];
            if (view == null) continue;
            var p = view.Transform.LocalPosition;
            float x = p.X + 2 * offset, z;
            if (Clamp)
            {
                bool negative = x < 0;
                float max = ClampXMax(i, negative);
                z = Math.Clamp(MathF.Abs(x), 0, max);
                x = Math.Clamp(x, ClampXMin(i, negative), max);
            }
            else z = MathF.Abs(x);
            view.Transform.LocalPosition = new Vector3(x, p.Y, z);
        }
    }

    /// <summary>Snaps to <paramref name="view"/> when it is one of the row's views.</summary>
    public void Flow(GameObject view)
    {
        int index = GetIndex(view);
        if (index >= 0) Flow(index);
    }

    /// <summary>The last index of <paramref name="view"/> among the views, or -1.</summary>
    public int GetIndex(GameObject view)
    {
        for (int i = Views.Length - 1; i >= 0; i--)
            if (ReferenceEquals(Views[i], view)) return i;
        return -1;
    }

    public int ClampXMax(int index, bool negative)
    {
        int j = negative ? index : Views.Length - 1 - index;
        return _clamp - j * Offset;
    }

    public int ClampXMin(int index, bool negative) => -ClampXMax(index, negative);

    /// <summary>
    /// The view nearest the centre (lowest index on a tie; -1 without views). Choosing another card than
    /// the stored centre card asks the card buttons to turn the face-up cards away from the centre down.
    /// </summary>
    public int GetClosestIndex()
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Views.Length; i++)
        {
            var view = Views[i];
            if (view == null) continue;
            float d = view.Transform.LocalPosition.LengthSquared();
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        if (best != StoredCurrentCard()) Prefs.SetString(CoverFlowKeys.FlipBackAll, "yes");
        return best;
    }

    /// <summary>The first view exactly in the centre (only a finished snap puts one there), else the stored centre card.</summary>
    public int GetCurrentCard()
    {
        for (int i = 0; i < Views.Length; i++)
            if (Views[i] is { } view && view.Transform.LocalPosition.X == 0f) return i;
        return StoredCurrentCard();
    }

    /// <summary>The stored centre card; -1 when nothing (or no number) is stored.</summary>
    private int StoredCurrentCard() =>
        int.TryParse(Prefs.GetString(CoverFlowKeys.CurrentCard), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1;

    /// <summary>
    /// Lets the row coast: a number from <paramref name="velocity"/> down to 0 over half a second, each
    /// step of it a drag step, then a snap to the nearest card. The number is a speed per sixtieth of a
    /// second, so a flick coasts as far whatever the frame rate.
    /// </summary>
    public void Inertia(float velocity)
    {
        _coastStep ??= v => Flow(v * DeltaTime * InertiaReferenceRate);
        _coastDone ??= Flow;
        var tween = Engine.Tweens.Value(GameObject, velocity, 0, InertiaSeconds).SetEase(Ease.OutCirc)
            .OnUpdate(_coastStep).OnComplete(_coastDone);
        _tweenInertia = tween.Id;
    }

    public void StopInertia() => Engine.Tweens.Cancel(_tweenInertia);

    public void Catch()
    {
        StopInertia();
        for (int i = 0; i < Views.Length; i++)
            if (Views[i] is { } view) Engine.Tweens.Cancel(view);
    }

    /// <summary>Gives view <paramref name="index"/> a new face (the picture on child 0 / child 0 / child 1 of the view).</summary>
    public void ChangeCard(int index, Texture2D? m_NewFront)
    {
        if (index < 0 || index >= Views.Length || Views[index] is not { } view) return;
        var face = CoverFlowCard.Face(view);
        if (face == null)
        {
            Log.Warning($"{GetType().Name}: card view {index} has no face to change");
            return;
        }
        face.Sprite = m_NewFront;
    }

    public CardFlipAnimator? AnimatorOf(int index) => index >= 0 && index < _animators.Length ? _animators[index] : null;
}

/// <summary>
/// Trick 5, the force: while the phone lies flat on the table, screen up, the first touch of the screen
/// with the centre card face down silently gives that card the face of the card the performer chose in
/// the menu; the tap that follows turns it over. Once per visit.
/// </summary>
public sealed class Magictrick5_Coverflow : CoverFlow<Magictrick5_Coverflow>
{
    public const string ChosenCardKey = PrefKeys.MagicTrick05_Card;

    public bool OnlyOnce;

    /// <summary>Lying flat, screen up: x and y near 0 and z near -1 g, all bounds exclusive.</summary>
    public static bool LiesFlat(Vector3 g) =>
        g.X > -0.1f && g.X < 0.1f && g.Y > -0.1f && g.Y < 0.1f && g.Z > -1.05f && g.Z < -0.95f;

    protected override void OnTouchWhileFaceDown(int current)
    {
        if (!LiesFlat(Input.Acceleration) || OnlyOnce) return;
        OnlyOnce = true;
        int code = Prefs.GetInt(ChosenCardKey);
        if (!CardCode.IsCard(code))
        {
            Log.Warning($"trick 5: no card was chosen (stored {code}); the centre card keeps its face");
            return;
        }
        ChangeCard(current, m_PokerSprites[code - 1]);
    }
}

/// <summary>
/// Trick 8, the remote reveal: the link the menu fetched goes on the clipboard at start, and every touch
/// of the screen while the centre card is face down tells the accomplice server which card that is, so
/// the spectator's page shows it.
/// </summary>
public sealed class Magictrick8_Coverflow : CoverFlow<Magictrick8_Coverflow>
{
    public const string LinkKey = PrefKeys.MagicTrick8_Link;
    public const string GameIdKey = PrefKeys.MagicTrick8_ID;

    /// <summary>For each view, the deck value 0..51 whose face it shows.</summary>
    public int[] m_DeckValues = new int[Cards];

    /// <summary>Where the card updates go; the hosts the app was installed with unless set.</summary>
    public AccompliceHosts? Hosts;

    protected override void Dealt(int index, int deckValue)
    {
        if (m_DeckValues.Length != Cards) m_DeckValues = new int[Cards];
        m_DeckValues[index] = deckValue;
    }

    protected override void StartTrick()
    {
        var link = Prefs.GetString(LinkKey);
        // An empty link would only wipe what the performer had on the clipboard.
        if (link.Length == 0) Log.Warning("trick 8: no link is stored; the clipboard is left alone");
        else Engine.Services.Clipboard.SetText(link);
    }

    protected override void OnTouchWhileFaceDown(int current)
    {
        int value = m_DeckValues[current];
        Log.Info("currentINT_POSITION: " + Decimal(current));
        Log.Info("currentVALUE: " + Decimal(value));
        Update_PIC(value + 1);
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Update_PIC(int card) => StartCoroutine(Refresh_PIC(card));

    /// <summary>Tells the server the centre card's code; its answer is only logged and a failure is ignored.</summary>
    public System.Collections.IEnumerator Refresh_PIC(int card)
    {
        var client = new AccompliceClient(Engine, Hosts ?? AccompliceHosts.FromOptions(Engine));
        return client.UpdatePicture(Prefs.GetString(GameIdKey), card);
    }
}
