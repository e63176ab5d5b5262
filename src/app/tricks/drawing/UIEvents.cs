using System.Collections;
using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// Every button of the colouring screen lands here. The drawing ones go on to the kit; the trick rides
/// on the trash button: its second press shows the prediction and a black screen that turns into a
/// lock screen, and the four-digit code typed there names the card that is waiting under it.
/// </summary>
public sealed class UIEvents : Component
{
    public const string EmptyDot = "M10_Icons/lock_circle";
    public const string FullDot = "M10_Icons/lock_circle_full";
    public const string CardPrefix = "M10_Cards/card_";
    /// <summary>The size the digit keys pop in to (their rectangles are drawn that much larger).</summary>
    public const float KeyScale = 0.3f;
    // Neither scene exists in this app (see the album components in DrawingKit.cs): loading one logs a warning and the drawing stays.
    public const string GameScene = "Game";
    public const string AlbumScene = "Album";

    public GameObject? Prediction;
    public GameObject? PlayingCard;
    public int ClickTrash;
    public int current_code;
    public GameObject? code_1_click, code_2_click, code_3_click, code_4_click;
    public int code_1_value, code_2_value, code_3_value, code_4_value;
    public GameObject? Unlocker;
    public GameObject? BlackScreen;
    public GameObject? but0, but1, but2, but3, but4, but5, but6, but7, but8, but9;

    /// <summary>The height the lock screen slides up to when it goes: one screen above its place.</summary>
    public float UnlockedHeight => Screen.Height;

    public override void Awake()
    {
        Prefs.SetString(PrefKeys.StartTouch, "");
    }

    public override void Start()
    {
        Prefs.SetString(PrefKeys.ForceExit, "0");
    }

    // ---- the trick ----

    public void TrashButton()
    {
        AndroidHaptic.HapticFeedback();
        var kit = Controller;
        switch (ClickTrash)
        {
            case 0:
                kit?.CleanScreen();
                break;
            case 1:
                Prediction?.SetActive(true);
                kit?.CleanScreen();
                Unlocker?.SetActive(true);
                BlackScreen?.SetActive(true);
                break;
            default:
                Prediction?.SetActive(false);
                kit?.CleanScreen();
                break;
        }
        ClickTrash++;
    }

    public void DisplayUnlocker()
    {
        StartCoroutine(FadeBlack());
        Invoke(nameof(DisplayButtons), 0.3f);
        Invoke(nameof(HideBlack), 0.3f);
    }

    private IEnumerator FadeBlack()
    {
        var image = BlackScreen?.GetComponent<Image>();
        float a = 1;
        while (true)
        {
            // The cover's picture is black; its colour is the white tint that fades it.
            if (image != null) image.Color = Color.White.WithAlpha(a);
            yield return null;
            a -= 3 * Time.DeltaTime;
            if (a < 0) yield break;
        }
    }

    /// <summary>The keys pop in one after another: 0 first, then 9 down to 1.</summary>
    public void DisplayButtons()
    {
        var keys = Keys();
        for (int d = 0; d < keys.Length; d++)
        {
            if (keys[d] is not { } key) continue;
            float duration = d == 0 ? 0.1f : 0.1f + 0.05f * (10 - d);
            Engine.Tweens.Scale(key, new Vector3(KeyScale, KeyScale, 1), duration).SetEase(Ease.OutQuint);
        }
    }

    public void HideBlack() => BlackScreen?.SetActive(false);

    /// <summary>The digit keys by the digit they type.</summary>
    public GameObject?[] Keys() => [but0, but1, but2, but3, but4, but5, but6, but7, but8, but9];

    private GameObject?[] Dots() => [code_1_click, code_2_click, code_3_click, code_4_click];

    public void ClickButton(int but_value)
    {
        AndroidHaptic.HapticFeedback();
        switch (current_code)
        {
            case 0:
                code_1_value = but_value;
                SetDot(code_1_click, FullDot);
                break;
            case 1:
                code_2_value = but_value;
                SetDot(code_2_click, FullDot);
                break;
            case 2:
                code_3_value = but_value - 1;
                SetDot(code_3_click, FullDot);
                break;
            case 3:
                code_4_value = but_value;
                SetDot(code_4_click, FullDot);
                int code = CardFromCode(code_1_value, code_2_value, code_3_value);
                Log.Info(CardPrefix + code.ToString(CultureInfo.InvariantCulture));
                var image = PlayingCard?.GetComponent<Image>();
                if (image != null) image.Texture = Engine.Resources.Load<Texture2D>(CardPrefix + CardCode.TwoDigits(code));
                UnlockApp();
                break;
        }
        current_code++;
    }

    /// <summary>
    /// The card the code names: the first two digits written side by side give the value, the third
    /// (already less one) the suit. A value of 0 or past the king, or a suit digit of 0 or past 4, names
    /// no card (0) rather than running on into a card of the next suit.
    /// </summary>
    public static int CardFromCode(int first, int second, int suitLessOne)
    {
        int value = first * 10 + second;
        if (value is < 1 or > 13 || suitLessOne is < 0 or > 3) return CardCode.None;
        return value + 13 * suitLessOne;
    }

    public void CancelPress()
    {
        AndroidHaptic.HapticFeedback();
        current_code = 0;
        code_1_value = code_2_value = code_3_value = code_4_value = 0;
        foreach (var dot in Dots()) SetDot(dot, EmptyDot);
    }

    public void ClickVibration() => AndroidHaptic.HapticFeedback();

    public void UnlockApp()
    {
        if (Unlocker == null) return;
        Engine.Tweens.MoveY(Unlocker, UnlockedHeight, 1f).SetEase(Ease.InOutQuint);
    }

    private void SetDot(GameObject? dot, string picture)
    {
        var image = dot?.GetComponent<Image>();
        if (image != null) image.Texture = Engine.Resources.Load<Texture2D>(picture);
    }

    // ---- the drawing events, forwarded to the kit ----

    private DrawingController? Controller => GameObject.Scene.FindComponent<DrawingController>();

    public void ToolClickEvent(DrawingTool? tool)
    {
        if (tool == null || Controller is not { } kit) return;
        if (tool.UseAsToolContent) kit.CurrentToolContent = tool;
        if (tool.UseAsCursor) kit.CurrentCursorSprite = tool.GameObject.GetComponent<Image>()?.Texture;
        kit.CurrentTool?.SetSelected(false);
        tool.SetSelected(true);
        kit.CurrentTool?.HideContents();
        kit.CurrentTool = tool;
        tool.LoadContents();
        if (tool.Contents.Count > 0 && tool.ContentIndex >= 0 && tool.ContentIndex < tool.Contents.Count)
            kit.SelectContent(tool.Contents[tool.ContentIndex]);
        if (GameObject.Scene.FindComponent<DrawingCamera>() is { } camera) camera.DraggingEnabled = tool.Kind == ToolKind.Hand;
        kit.ApplyThicknessSizeColor();
    }

    public void ToolContentClickEvent(ToolContent? content)
    {
        if (content == null) return;
        Controller?.SelectContent(content);
    }

    public void ThicknessSizeEvent(ThicknessSize? thicknessSize)
    {
        if (thicknessSize == null || Controller is not { } kit || kit.CurrentTool is not { } tool || tool.Kind != ToolKind.Line) return;
        kit.CurrentThickness = thicknessSize.Value;
        kit.ApplyThicknessSizeColor();
    }

    /// <summary>A palette colour becomes the paint (the kit's own colour buttons come here too).</summary>
    public void ColorClickEvent(ColorSwatch? swatch)
    {
        if (swatch == null) return;
        Controller?.SelectColor(swatch);
    }

    public void UndoClickEvent()
    {
        AndroidHaptic.HapticFeedback();
        GameObject.Scene.FindComponent<DrawingHistory>()?.Undo();
    }

    public void RedoClickEvent()
    {
        AndroidHaptic.HapticFeedback();
        if (GameObject.Scene.FindComponent<DrawingHistory>() is not { } history) return;
        if (Controller is { } kit) kit.InputEnabled = false;
        history.Redo();
    }

    public void ResetZoom() => GameObject.Scene.FindComponent<DrawingCamera>()?.ResetZoom();

    /// <summary>Zoom buttons of the paper: in and out by steps about its centre.</summary>
    public void ZoomIn() => ZoomStep(1.5f);
    public void ZoomOut() => ZoomStep(1 / 1.5f);

    private void ZoomStep(float factor)
    {
        var camera = GameObject.Scene.FindComponent<DrawingCamera>();
        var area = GameObject.Scene.FindComponent<DrawArea>();
        if (camera == null || area == null) return;
        var frame = area.Rect.ScreenRect;
        camera.ZoomBy(factor, frame.Center + camera.Pan, frame);
    }

    public void PointerButtonEvent(AlbumPointer? pointer)
    {
        if (pointer == null || !pointer.HasGroup || GameObject.Scene.FindComponent<AlbumSlider>() is not { } slider) return;
        slider.DisableCurrentPointer();
        slider.CurrentGroupIndex = pointer.Group;
        slider.GoToCurrentGroup();
    }

    public void AlbumShapeEvent(AlbumShape? shape)
    {
        if (shape == null) return;
        AlbumSlider.SelectedShape = shape.ShapeIndex;
        LoadGameScene();
    }

    public void LoadGameScene() => StartCoroutine(LoadInBackground(GameScene));
    public void LoadAlbumScene() => StartCoroutine(LoadInBackground(AlbumScene));

    /// <summary>Asks for the scene and waits frame by frame until it has replaced this one.</summary>
    private IEnumerator LoadInBackground(string name)
    {
        if (string.IsNullOrEmpty(name)) yield break;
        if (!Engine.HasScene(name))
        {
            Log.Warning($"the scene {name} is not part of this app; staying on the drawing");
            yield break;
        }
        var here = GameObject.Scene;
        Engine.LoadScene(name);
        while (ReferenceEquals(Engine.ActiveScene, here)) yield return null;
    }

    public void NextButtonClickEvent()
    {
        if (Controller is not { } kit || kit.Shapes.Count == 0) return;
        kit.Current?.SetVisible(false);
        if (kit.ShapeIndex == 0)
        {
            kit.ShapeIndex = Engine.Random.Range(1, kit.Shapes.Count);
            if (kit.NextButton != null) kit.NextButton.Interactable = false;
            if (kit.PreviousButton != null) kit.PreviousButton.Interactable = true;
        }
        kit.ShowNext();
    }

    public void PreviousButtonClickEvent()
    {
        if (Controller is not { } kit || kit.Shapes.Count == 0) return;
        kit.Current?.SetVisible(false);
        if (kit.ShapeIndex != 0)
        {
            kit.ShapeIndex = 0;
            if (kit.NextButton != null) kit.NextButton.Interactable = true;
            if (kit.PreviousButton != null) kit.PreviousButton.Interactable = false;
        }
        kit.ShowPrevious();
    }

    public void OnPointerEnterDrawArea() { if (Controller is { } kit) kit.PointerInDrawArea = true; }
    public void OnPointerExitDrawArea() { if (Controller is { } kit) kit.PointerInDrawArea = false; }
    public void OnDrawAreaClickDown() { if (Controller is { } kit) kit.ClickDownOnDrawArea = true; }
    public void OnDrawAreaClickUp() { if (Controller is { } kit) kit.ClickDownOnDrawArea = false; }

    public void DisableGameManager()
    {
        if (Controller is { ClickDownOnDrawArea: false } kit) kit.InputEnabled = false;
    }

    public void EnableGameManager() { if (Controller is { } kit) kit.InputEnabled = true; }

    public void ChangeCursorToArrow() { }
    public void ChangeCursorToCurrentSprite() { }
}
