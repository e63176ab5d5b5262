using System.Collections;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Materials;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Burn;

/// <summary>
/// Trick 15, shuffle and burn: a tap sets the card flickering through random faces, a second tap stops
/// it on the first chosen card. Then, unseen, a hairline bar runs down the performer's delay; when it
/// is gone a whoosh plays and the card burns away over two seconds into the second chosen card, which
/// has lain behind it, face set, since the scene started.
/// </summary>
public sealed class Magictrick15_RandomCard : Component
{
    public const string PicturePrefix = "M05_Cards/card_";
    public const string Card1Key = PrefKeys.MagicTrick15_Card1;
    public const string Card2Key = PrefKeys.MagicTrick15_Card2;
    public const string DelayKey = PrefKeys.MagicTrick15_Delay;
    /// <summary>The burn runs "_Progress" down at this rate: two seconds from whole to gone.</summary>
    public const float BurnRate = 0.5f;

    // Made once: the flicker asks for a face every frame and must not build a name each time.
    private static readonly string[] FacePaths = Enumerable.Range(1, CardCode.Count).Select(c => PicturePrefix + CardCode.TwoDigits(c)).ToArray();

    public bool StartShuffle;
    public bool StopShuffle;
    public bool AllDone;
    public GameObject? PlayingCard1;
    public GameObject? PlayingCard2;
    public GameObject? SecretTimer;
    public SpriteRenderer? rend;
    public AudioSource? audioSource;

    /// <summary>The picture path of a card code ("M05_Cards/card_07"); codes outside 1..52 name no picture.</summary>
    public static string FacePath(int code) => CardCode.IsCard(code) ? FacePaths[code - 1] : PicturePrefix + CardCode.TwoDigits(code);

    public override void Start()
    {
        var dissolve = Shader.Find(Shader.DissolveEdgeName);
        if (rend != null) rend.material.shader = dissolve;
        SetFace(PlayingCard2, Prefs.GetInt(Card2Key));
        // The whole deck is looked up now, so the flicker's first pass through it reads no files (while
        // the menu is up as a rule; then these are found at once).
        LookUpDeck(Engine.Resources);
    }

    /// <summary>Finds every card's picture (its file read for its size), so that showing one later reads no file.</summary>
    public static void LookUpDeck(ResourceStore resources)
    {
        for (int code = 1; code <= CardCode.Count; code++) resources.Load<Texture2D>(FacePath(code));
    }

    public override void Update()
    {
        if (AllDone) return;
        if (Input.PointerDown) StartShuffleAnimation();
        if (StartShuffle && !StopShuffle) SetFace(PlayingCard1, Engine.Random.Range(1, CardCode.Count + 1));
    }

    public void StartShuffleAnimation()
    {
        if (!StartShuffle)
        {
            StartShuffle = true;
            return;
        }
        StopShuffle = true;
        AllDone = true;
        SetFace(PlayingCard1, Prefs.GetInt(Card1Key));
        // The card's face is final now: its pixels and noise are made here, not in the burn's first frame.
        rend?.PrepareBurn();
        StartCoroutine(StartTimer());
    }

    public void StartTimerAnimation() => StartCoroutine(StartTimer());

    public void StartFireAnimation() => StartCoroutine(StartFire());

    /// <summary>The secret delay: the bar shrinks from full width to nothing in the stored number of seconds.</summary>
    public IEnumerator StartTimer()
    {
        float p = 1;
        SetBar(1);
        yield return null;
        while (true)
        {
            p -= Time.DeltaTime / Delay();
            if (p >= 0)
            {
                SetBar(p);
                yield return null;
                continue;
            }
            SecretTimer?.SetActive(false);
            audioSource?.Play();
            StartCoroutine(StartFire());
            yield break;
        }
    }

    /// <summary>The burn: "_Progress" from 1 to 0 over two seconds; it keeps the last value not below 0.</summary>
    public IEnumerator StartFire()
    {
        float q = 1;
        rend?.material.SetFloat(Shader.Progress, q);
        yield return null;
        while (true)
        {
            q -= BurnRate * Time.DeltaTime;
            if (q < 0) yield break;
            rend?.material.SetFloat(Shader.Progress, q);
            yield return null;
        }
    }

    /// <summary>
    /// The delay in seconds, read afresh in every frame of the count. A negative value (a damaged store) would make the bar grow for ever and the burn never come: it
    /// counts as no delay.
    /// </summary>
    private float Delay() => MathF.Max(0, Prefs.GetInt(DelayKey));

    private void SetBar(float p)
    {
        if (SecretTimer != null) SecretTimer.Transform.LocalScale = new Vector3(p, 1, 1);
    }

    private void SetFace(GameObject? card, int code)
    {
        var sprite = card?.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.sprite = Engine.Resources.Load<Texture2D>(FacePath(code));
    }
}
