using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;
using Sleight.App.Frame;
using Sleight.App.Shell.Server;

namespace Sleight.App.Shell;

/// <summary>
/// What the builders of the menu's screens share while the scene is built: the kit, the controller,
/// the screen panels and the popup layer.
/// </summary>
public sealed class MenuBuild(Scene scene, MainScript menu, GameObject screens, GameObject popups, GameObject overlays)
{
    public UiKit Kit { get; } = new(scene);
    public Scene Scene { get; } = scene;
    public MainScript Menu { get; } = menu;
    /// <summary>Parent of the screen panels.</summary>
    public GameObject ScreensRoot { get; } = screens;
    /// <summary>Parent of the popups (above the screens).</summary>
    public GameObject PopupsRoot { get; } = popups;
    /// <summary>Parent of the full-screen overlays (above the popups).</summary>
    public GameObject OverlaysRoot { get; } = overlays;

    /// <summary>The panel of a screen number (created empty on first use).</summary>
    public GameObject Panel(int screen)
    {
        if (Menu.Screens.TryGetValue(screen, out var p)) return p;
        p = Kit.Screen(MenuScreens.PanelName(screen), ScreensRoot);
        Menu.Screens[screen] = p;
        return p;
    }

    /// <summary>The back button of a screen does what the back key does there, with a tap.</summary>
    public Action Back(int screen) => () =>
    {
        AndroidHaptic.HapticFeedback();
        Menu.GoBack(screen);
    };

    /// <summary>
    /// A panel with a header and a scrolling body; returns the body to fill with cards and buttons.
    /// </summary>
    public GameObject ScreenWithBody(int screen, string titleKey, bool isKey = true)
    {
        var panel = Panel(screen);
        Kit.Header(panel, titleKey, Back(screen), isKey);
        return Kit.ScrollList(panel, "body", Theme.StatusBarHeight + Theme.HeaderHeight + 10);
    }

    /// <summary>A card of text paragraphs: a gold heading over body text, for each pair.</summary>
    public GameObject TextCard(GameObject body, string name, params (string HeadingKey, string BodyKey)[] sections)
    {
        float h = 80;
        foreach (var _ in sections) h += 400;
        var card = Kit.Card(body, name, h);
        float y = 50;
        foreach (var (headKey, textKey) in sections)
        {
            var head = Kit.Localised(card, "heading", headKey, Theme.SmallSize, Theme.Gold, TextAlign.TopLeft, FontStyle.Bold);
            head.Rect.TopBand(y, 60, 50);
            var text = Kit.Localised(card, "text", textKey, Theme.BodySize * 0.9f, Theme.TextPrimary, TextAlign.TopLeft);
            text.Rect.TopBand(y + 64, 320, 50);
            text.LineSpacing = 1.28f;
            y += 400;
        }
        return card;
    }

    /// <summary>A hero card: the trick's icon on a glowing disc and its tagline.</summary>
    public GameObject Hero(GameObject body, int title, IconKind icon)
    {
        var card = Kit.Card(body, "hero", 360);
        var disc = Scene.Create("disc", card);
        disc.Rect.Place(0, 0.5f, 220, 220, 60, 0);
        disc.AddComponent<Image>(i => { i.Color = Theme.Accent(title).WithAlpha(0.22f); i.Circle = true; });
        var inner = Scene.Create("icon", disc);
        inner.Rect.Stretch(50, 50, 50, 50);
        inner.AddComponent<Icon>(i => { i.Kind = icon; i.Color = Theme.Accent(title); i.Thickness = 12; });
        var tag = Kit.Localised(card, "tagline", TaglineKey(title), Theme.HeadingSize * 0.9f, Theme.TextPrimary, TextAlign.Left, FontStyle.Bold);
        tag.Rect.Stretch(320, 40, 50, 40);
        return card;
    }

    public static string TitleKey(int title) => title == 45 ? "title_ee" : "title_" + title;
    public static string TaglineKey(int title) => title == 45 ? "tagline_ee" : "tagline_" + title;

    /// <summary>The standard trick screen: hero, the guide for spectator and performer, and a start button.</summary>
    public GameObject TrickScreen(int screen, int title, IconKind icon, Action? start, string startKey = "start")
    {
        var body = ScreenWithBody(screen, TitleKey(title));
        Hero(body, title, icon);
        TextCard(body, "guide", ("guide_spectator_heading", $"guide_{screen}_spectator"), ("guide_performer_heading", $"guide_{screen}_performer"));
        if (start != null) Kit.Button(body, "start", startKey, start);
        return body;
    }

    /// <summary>A popup with a title, a line of text and buttons, in the popup layer.</summary>
    public GameObject Notice(string name, string titleKey, string textKey, params (string Key, Action Act, ButtonStyle Style)[] buttons)
    {
        float h = 520 + buttons.Length * (Theme.ButtonHeight + 28);
        var (popup, card) = Kit.Popup(PopupsRoot, name, name + "_card", h);
        var t = Kit.Localised(card, "title", titleKey, Theme.HeadingSize, Theme.Gold, TextAlign.TopLeft, FontStyle.Bold);
        t.Rect.TopBand(60, 90, 60);
        var x = Kit.Localised(card, "text", textKey, Theme.BodySize * 0.92f, Theme.TextPrimary, TextAlign.TopLeft);
        x.Rect.TopBand(170, 300, 60);
        x.LineSpacing = 1.3f;
        float y = 480;
        foreach (var (key, act, style) in buttons)
        {
            var b = Kit.Button(card, key, key, act, style);
            b.Rect.TopBand(y, Theme.ButtonHeight, 60);
            y += Theme.ButtonHeight + 28;
        }
        return popup;
    }

    /// <summary>
    /// A notice for a failed request to the accomplice server: says "no connection" with
    /// <paramref name="textKey"/> after a network error, and other words when the server answered
    /// wrongly or could not start (see <see cref="ServerNotice"/>).
    /// </summary>
    public GameObject ServerNotice(string name, string titleKey, string textKey, params (string Key, Action Act, ButtonStyle Style)[] buttons)
    {
        var popup = Notice(name, titleKey, textKey, buttons);
        var card = popup.Find(name + "_card");
        popup.AddComponent<ServerNotice>(n =>
        {
            n.Title = card?.Find("title")?.GetComponent<LocalizedText>();
            n.Body = card?.Find("text")?.GetComponent<LocalizedText>();
            n.NoConnectionTitle = titleKey;
            n.NoConnectionText = textKey;
        });
        return popup;
    }
}
