using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Frame.Ui;

public enum ButtonStyle { Primary, Secondary, Ghost, Danger }

/// <summary>
/// Builds the pieces every screen is made of (full-screen panels, headers, cards, buttons, lists,
/// popups, inputs) in the app's look. Texts given as keys are localised and follow the language.
/// </summary>
public sealed class UiKit(Scene scene)
{
    public Scene Scene { get; } = scene;

    /// <summary>A full-screen panel with the stage gradient.</summary>
    public GameObject Screen(string name, GameObject? parent = null, bool background = true)
    {
        var go = Scene.Create(name, parent);
        go.Rect.Stretch();
        if (background) go.AddComponent<Image>(i => { i.Color = Theme.BackgroundTop; i.GradientBottom = Theme.BackgroundBottom; });
        return go;
    }

    /// <summary>A root layer drawn above lower sort orders, laid out in design pixels by the layout model.</summary>
    public GameObject Layer(string name, int order)
    {
        var go = Scene.Create(name);
        go.Rect.Stretch();
        go.AddComponent<Canvas>(c => c.SortOrder = order);
        go.AddComponent<ScreenLayoutCanvas>();
        return go;
    }

    public Text Label(GameObject parent, string name, string text, float size = Theme.BodySize, Color? color = null,
        TextAlign align = TextAlign.Left, FontStyle style = FontStyle.Regular)
    {
        var go = Scene.Create(name, parent);
        go.Rect.Stretch();
        return go.AddComponent<Text>(t =>
        {
            t.Content = text; t.FontSize = size; t.Color = color ?? Theme.TextPrimary; t.Alignment = align; t.Style = style;
            t.MinFontSize = size * 0.6f;
        });
    }

    /// <summary>A text that shows the translation of <paramref name="key"/>.</summary>
    public Text Localised(GameObject parent, string name, string key, float size = Theme.BodySize, Color? color = null,
        TextAlign align = TextAlign.Left, FontStyle style = FontStyle.Regular)
    {
        var t = Label(parent, name, "", size, color, align, style);
        t.GameObject.AddComponent<LocalizedText>(l => l.Key = key);
        return t;
    }

    public GameObject Box(GameObject parent, string name, Color color, float radius = Theme.Radius)
    {
        var go = Scene.Create(name, parent);
        go.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = radius; });
        return go;
    }

    /// <summary>A raised card: rounded surface with a faint outline.</summary>
    public GameObject Card(GameObject parent, string name, float height)
    {
        var go = Scene.Create(name, parent);
        go.Rect.SizeDelta = new Vector2(0, height);
        go.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface; i.CornerRadius = Theme.Radius; i.OutlineColor = Theme.Outline; i.OutlineThickness = 2;
        });
        return go;
    }

    /// <summary>A button with a localised caption (or a fixed text when <paramref name="isKey"/> is false).</summary>
    public Button Button(GameObject parent, string name, string caption, Action onClick,
        ButtonStyle style = ButtonStyle.Primary, bool isKey = true, float size = Theme.BodySize)
    {
        var go = Scene.Create(name, parent);
        go.Rect.SizeDelta = new Vector2(0, Theme.ButtonHeight);
        var (fill, text, outline) = style switch
        {
            ButtonStyle.Primary => (Theme.Gold, Theme.Ink, Color.Clear),
            ButtonStyle.Secondary => (Theme.SurfaceHigh, Theme.TextPrimary, Theme.Outline),
            ButtonStyle.Danger => (Theme.Danger, Theme.TextPrimary, Color.Clear),
            _ => (Color.Clear, Theme.Gold, Theme.Gold.WithAlpha(0.6f)),
        };
        go.AddComponent<Image>(i =>
        {
            i.Color = fill; i.CornerRadius = Theme.ButtonHeight / 2; i.OutlineColor = outline;
            i.OutlineThickness = outline.A > 0 ? 3 : 0; i.Shadow = style == ButtonStyle.Primary ? 6 : 0;
        });
        var t = isKey ? Localised(go, "label", caption, size, text, TextAlign.Center, FontStyle.Bold)
                      : Label(go, "label", caption, size, text, TextAlign.Center, FontStyle.Bold);
        t.Rect.Stretch(30, 0, 30, 0);
        return go.AddComponent<Button>(b => b.OnClick(onClick));
    }

    /// <summary>A round icon button (back arrow, close).</summary>
    public Button IconButton(GameObject parent, string name, IconKind kind, Action onClick, float size = 130)
    {
        var go = Scene.Create(name, parent);
        go.Rect.SizeDelta = new Vector2(size, size);
        go.AddComponent<Image>(i => { i.Color = Theme.SurfaceHigh.WithAlpha(0.85f); i.Circle = true; });
        var icon = Scene.Create("icon", go);
        icon.Rect.Stretch(size * 0.25f, size * 0.25f, size * 0.25f, size * 0.25f);
        icon.AddComponent<Icon>(i => { i.Kind = kind; i.Thickness = size / 14; });
        return go.AddComponent<Button>(b => b.OnClick(onClick));
    }

    /// <summary>The header of a screen: a back button and a localised title.</summary>
    public GameObject Header(GameObject screen, string titleKey, Action? onBack, bool isKey = true)
    {
        var bar = Scene.Create("header", screen);
        bar.Rect.TopBand(Theme.StatusBarHeight, Theme.HeaderHeight);
        if (onBack != null)
        {
            var back = IconButton(bar, "back", IconKind.Back, onBack);
            back.Rect.Place(0, 0.5f, 130, 130, Theme.Margin - 10, 0);
        }
        var title = isKey ? Localised(bar, "title", titleKey, Theme.TitleSize, Theme.TextPrimary, TextAlign.Left, FontStyle.Bold)
                          : Label(bar, "title", titleKey, Theme.TitleSize, Theme.TextPrimary, TextAlign.Left, FontStyle.Bold);
        title.Rect.Stretch(onBack != null ? Theme.Margin + 160 : Theme.Margin, 0, Theme.Margin, 0);
        title.Wrap = false;
        return bar;
    }

    /// <summary>A vertical scroll list filling the screen below its header; returns the content to fill.</summary>
    public GameObject ScrollList(GameObject screen, string name, float top, float bottom = 0, float spacing = 28)
    {
        var view = Scene.Create(name, screen);
        view.Rect.Stretch(0, bottom, 0, top);
        var content = Scene.Create("content", view);
        content.Rect.TopBand(0, 100);
        content.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = spacing; v.PaddingLeft = Theme.Margin; v.PaddingRight = Theme.Margin; v.PaddingTop = 12; v.PaddingBottom = 80;
        });
        view.AddComponent<ScrollRect>(s => s.Content = content.Rect);
        return content;
    }

    /// <summary>
    /// A popup: a full-screen scrim that swallows presses, and a card in the lower middle of the screen
    /// (the part that slides up while one of its inputs has focus).
    /// </summary>
    public (GameObject Popup, GameObject Card) Popup(GameObject parent, string name, string cardName, float height)
    {
        var popup = Scene.Create(name, parent);
        popup.Rect.Stretch();
        var scrim = popup.AddComponent<Image>(i => i.Color = Theme.Scrim);
        var card = Scene.Create(cardName, popup);
        var design = ScreenLayout.Of(Scene);
        var (width, offset) = PopupCardPlace(design.DesignWidth, design.DesignHeight, height);
        card.Rect.Place(0.5f, 0.5f, width, height, 0, offset);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        scrim.Over = card.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface; i.CornerRadius = 48; i.OutlineColor = Theme.Gold.WithAlpha(0.35f); i.OutlineThickness = 3; i.Shadow = 14;
        });
        popup.SetActive(false);
        return (popup, card);
    }

    /// <summary>
    /// Width and offset from the screen's middle of a popup card, in design pixels: a phone's width less
    /// the margins (a tablet keeps a phone-wide card in its middle), a little below the middle where it
    /// fits, and never over the status bar or past the bottom edge.
    /// </summary>
    public static (float Width, float Offset) PopupCardPlace(float screenWidth, float screenHeight, float height)
    {
        float width = MathF.Min(screenWidth, ScreenLayout.ReferenceWidth) - 2 * Theme.Margin;
        float lowest = Theme.Margin + height / 2 - screenHeight / 2;
        float highest = screenHeight / 2 - Theme.StatusBarHeight - height / 2;
        float offset = -200 * screenHeight / ScreenLayout.ReferenceHeight;
        offset = lowest > highest ? (lowest + highest) / 2 : Math.Clamp(offset, lowest, highest);
        return (width, offset);
    }

    /// <summary>A text input with a placeholder, in a rounded field.</summary>
    public InputField Input(GameObject parent, string name, string placeholderKey, int limit = 0)
    {
        var go = Scene.Create(name, parent);
        go.Rect.SizeDelta = new Vector2(0, 140);
        go.AddComponent<Image>(i => { i.Color = Theme.Ink; i.CornerRadius = 28; i.OutlineColor = Theme.Outline; i.OutlineThickness = 3; });
        var text = Label(go, "Text", "", Theme.BodySize, Theme.TextPrimary);
        text.Rect.Stretch(40, 0, 40, 0);
        text.Wrap = false;
        var ph = Localised(go, "Placeholder", placeholderKey, Theme.BodySize, Theme.TextSecondary.WithAlpha(0.7f));
        ph.Rect.Stretch(40, 0, 40, 0);
        return go.AddComponent<InputField>(f => { f.TextComponent = text; f.Placeholder = ph; f.CharacterLimit = limit; });
    }

    /// <summary>Stacks children of <paramref name="parent"/> from the top, spaced, inside margins.</summary>
    public static void Stack(GameObject parent, float spacing = 28, float padding = 48)
    {
        parent.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = spacing; v.PaddingLeft = padding; v.PaddingRight = padding; v.PaddingTop = padding; v.PaddingBottom = padding;
            v.FitContentHeight = false;
        });
    }

    /// <summary>A spacer of a given height inside a stack.</summary>
    public GameObject Gap(GameObject parent, float height)
    {
        var go = Scene.Create("gap", parent);
        go.Rect.SizeDelta = new Vector2(0, height);
        return go;
    }
}
