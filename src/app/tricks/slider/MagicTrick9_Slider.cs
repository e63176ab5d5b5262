using System.Collections;
using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell.Cards;
using Sleight.App.Shell;

namespace Sleight.App.Tricks.Slider;

/// <summary>
/// Trick 9, the written prediction: five sentences on five full-screen panels stacked one screen
/// height apart. A swipe up brings the next sentence into view, a swipe down the previous one; the
/// sentences are built once, from the packet the menu described, in the phone's language.
/// </summary>
public sealed class MagicTrick9_Slider : Component
{
    public const int StepCount = 5;
    public const float MoveSeconds = 1f;
    /// <summary>Depth at which the panels' world positions are read from the camera.</summary>
    public const float PanelDepth = 100f;
    public const float CoverDelay = 0.2f;
    /// <summary>The cover's colour, the blue the scene opens on; only its alpha fades.</summary>
    public static readonly Color CoverColor = new(81, 114, 169);

    public int currentSTEP = 1;
    public GameObject?[] Steps = new GameObject?[StepCount];
    public ScreenSpaceCamera? c;
    public Vector2 startPos;
    public Vector2 direction;
    public bool directionChosen;
    public bool ArrangeOnStart = true;
    public Text? txt_step1, txt_step2, txt_step3, txt_step4, txt_step5;
    public GameObject? HideBlack;

    private CodeLanguage Language => DeviceLanguage.Of(Engine.Device.SystemLanguage);

    public override void Start()
    {
        getTXTstep1();
        getTXTstep2();
        getTXTstep3();
        getTXTstep4();
        getTXTstep5();
        MoveOneStep1Speed();
        MoveOneStep5();
        Invoke(nameof(HideBackRemove), CoverDelay);
    }

    public override void Update()
    {
        if (ArrangeOnStart) MoveOneStep1Speed();
        ReadFirstTouch();
        if (directionChosen) ActOnSwipe();
    }

    // The pin must also win over this frame's tween step, or the start-up move would show.
    public override void LateUpdate()
    {
        if (ArrangeOnStart) MoveOneStep1Speed();
    }

    private void ReadFirstTouch()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        Log.Debug("TEST");
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                startPos = touch.Position;
                directionChosen = false;
                break;
            case TouchPhase.Moved:
                direction = touch.Position - startPos;
                Log.Debug(string.Create(CultureInfo.InvariantCulture, $"({direction.X:F1}, {direction.Y:F1})"));
                break;
            case TouchPhase.Ended:
                directionChosen = true;
                break;
        }
    }

    private void ActOnSwipe()
    {
        if (ArrangeOnStart)
        {
            ArrangeOnStart = false;
            // The start-up move was only ever hidden by the pin; left running it would carry the
            // panels to the last sentence while the step still says the first.
            StopMoves();
        }
        directionChosen = false;
        // Screen y grows upwards, so a positive vertical movement is a swipe up; none at all counts as down.
        if (direction.Y > 0)
        {
            Log.Debug("PLUS");
            ChangeStepPlus();
        }
        else
        {
            Log.Debug("MOINS");
            ChangeStepMinus();
        }
    }

    public void ChangeStepPlus()
    {
        if (currentSTEP > StepCount - 1) return;
        currentSTEP++;
        MoveStep();
    }

    public void ChangeStepMinus()
    {
        if (currentSTEP <= 1) return;
        currentSTEP--;
        MoveStep();
    }

    public void MoveStep()
    {
        switch (currentSTEP)
        {
            case 1: MoveOneStep1(); break;
            case 2: MoveOneStep2(); break;
            case 3: MoveOneStep3(); break;
            case 4: MoveOneStep4(); break;
            case 5: MoveOneStep5(); break;
        }
    }

    public void MoveOneStep1() => Arrange(1, MoveSeconds);
    public void MoveOneStep2() => Arrange(2, MoveSeconds);
    public void MoveOneStep3() => Arrange(3, MoveSeconds);
    public void MoveOneStep4() => Arrange(4, MoveSeconds);
    public void MoveOneStep5() => Arrange(5, MoveSeconds);

    /// <summary>The step-1 arrangement at once. Set directly, so pinning every frame allocates nothing.</summary>
    public void MoveOneStep1Speed() => Arrange(1, 0);

    /// <summary>World y of panel <paramref name="panel"/> (0..4) in the arrangement of step <paramref name="step"/> (1..5).</summary>
    public float PanelY(int step, int panel)
    {
        var screenPoint = new Vector3(0, (step - 1 - panel) * Screen.Height, PanelDepth);
        return (c?.ScreenToWorldPoint(screenPoint) ?? screenPoint).Y;
    }

    /// <summary>
    /// Moves every panel vertically to its place for <paramref name="step"/>: that step's panel on the
    /// screen, earlier ones stacked above, later ones below. A new move starts from wherever the panels are.
    /// </summary>
    private void Arrange(int step, float seconds)
    {
        for (int i = 0; i < Steps.Length && i < StepCount; i++)
        {
            var panel = Steps[i];
            if (panel == null) continue;
            float y = PanelY(step, i);
            if (seconds <= 0)
            {
                panel.Transform.Position = panel.Transform.Position with { Y = y };
                continue;
            }
            Engine.Tweens.Cancel(panel);
            Engine.Tweens.MoveY(panel, y, seconds).SetEase(Ease.OutSine);
        }
    }

    private void StopMoves()
    {
        foreach (var panel in Steps)
            if (panel != null) Engine.Tweens.Cancel(panel);
    }

    public void getTXTstep1() => Write(txt_step1, PredictionSentences.Sentence1(Language));

    public void getTXTstep2() => Write(txt_step2, PredictionSentences.Sentence2(Language, Prefs.GetInt(PrefKeys.MagicTrick09_nb_total)));

    public void getTXTstep3() => Write(txt_step3, PredictionSentences.Sentence3(Language,
        Prefs.GetInt(PrefKeys.MagicTrick09_nb_total), Prefs.GetInt(PrefKeys.MagicTrick09_nb_one), Prefs.GetString(PrefKeys.MagicTrick09_var_color)));

    public void getTXTstep4() => Write(txt_step4, PredictionSentences.Sentence4(Language, Prefs.GetString(PrefKeys.MagicTrick09_var_suit)));

    public void getTXTstep5() => Write(txt_step5, PredictionSentences.Sentence5(Language, Prefs.GetInt(PrefKeys.MagicTrick09_Card)));

    /// <summary>An unknown suit or card leaves the panel with the text it was designed with.</summary>
    private void Write(Text? widget, string? sentence)
    {
        if (widget == null) return;
        if (sentence == null)
        {
            Log.Info($"MagicTrick9: no sentence for {widget.Name}, keeping \"{widget.Content}\"");
            return;
        }
        widget.Content = sentence;
    }

    public void HideBackRemove() => StartCoroutine(FadeImage());

    /// <summary>One second from opaque to (nearly) clear; the cover keeps its last alpha and stays active.</summary>
    public IEnumerator FadeImage()
    {
        var image = HideBlack?.GetComponent<Image>();
        if (image == null) yield break;
        float t = 1f;
        while (true)
        {
            image.Color = CoverColor with { A = (byte)(int)(t * 255) };
            yield return null;
            t -= Time.DeltaTime;
            if (t < 0) yield break;
        }
    }
}

/// <summary>
/// The scene's camera for a screen-space interface: a world unit is a screen pixel, so a screen point
/// maps to the same x and y; the depth is part of the call only because a perspective camera needs it.
/// </summary>
public sealed class ScreenSpaceCamera : Component
{
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint) => screenPoint;
}
