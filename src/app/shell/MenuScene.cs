/*
 * Builds the menu scene: a controller object carrying MainScript, three layers, and then whatever
 * the registry's features declare. Control passes from Build to MenuRegistry.Build, which calls
 * back into BuildMain for screen 1, then BuildOverlays, then the builders of this feature's
 * popups. Objects that MainScript must reach later are stored in its fields as they are made.
 * Buttons do no work of their own; their handlers call MainScript.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;
using Sleight.App.Frame;

namespace Sleight.App.Shell;

/// <summary>Builds the "Menu" scene: every screen panel, the overlays and popups, wired to <see cref="MainScript"/>.</summary>
public static class MenuScene
{
    /// <summary>A row of the main list: title number, the icon, and what opening it does.</summary>
    private sealed record Entry(int Title, IconKind Icon, Action<MainScript> Open);

    /// <summary>
    /// Rows appear in array order, not by title number: 23 follows 14. The title number also picks
    /// the row's accent, text keys, callback and rename target, so each number may stand here once.
    /// In this list true is passed only to screens declared Tap.IfAsked, such as 8 and 11, while
    /// Always screens such as 2 and 37 are opened without it.
    /// </summary>
    private static readonly Entry[] Entries =
    [
        new(1, IconKind.Spade, m => m.LoadMenu_M2()),
        new(2, IconKind.Close, m => m.LaunchTrick2()),
        new(3, IconKind.Star, m => m.LaunchTrick3()),
        new(4, IconKind.Play, m => m.LaunchTrick4()),
        new(5, IconKind.Heart, m => m.LoadMenu_M8(true)),
        new(6, IconKind.Diamond, m => m.LoadMenu_M11(true)),
        new(7, IconKind.Club, m => m.LaunchTrick7()),
        new(8, IconKind.Link, m => m.LaunchTrick8()),
        new(9, IconKind.Pencil, m => m.LaunchTrick9()),
        new(10, IconKind.Pencil, m => m.LaunchTrick10()),
        new(11, IconKind.Star, m => m.LoadMenu_M20(true)),
        new(12, IconKind.Star, m => m.LoadMenu_M23(true)),
        new(13, IconKind.Check, m => m.LaunchTrick13()),
        new(14, IconKind.Spade, m => m.LoadMenu_M29(true)),
        new(23, IconKind.Spade, m => m.LoadMenu_M52(true)),
        new(15, IconKind.Heart, m => m.LoadMenu_M32(true)),
        new(16, IconKind.Diamond, m => m.LoadMenu_M37()),
        new(17, IconKind.Club, m => m.LaunchTrick17()),
        new(18, IconKind.Spade, m => m.LaunchTrick18()),
        new(19, IconKind.Link, m => m.LaunchTrick19()),
        new(20, IconKind.Star, m => m.LaunchTrickVIP()),
        new(21, IconKind.Star, m => m.LoadMenu_M50()),
        new(22, IconKind.Heart, m => m.LoadMenu_M51()),
        new(24, IconKind.Diamond, m => m.LoadMenu_M53()),
    ];

    /// <summary>
    /// MenuScreens reads its back targets from this same default registry, so the panels built here
    /// and the back key's targets come from the same records.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, MenuRegistry.Default);

    /// <summary>Builds the menu from the features of <paramref name="registry"/>.</summary>
    internal static void Build(Scene scene, MenuRegistry registry)
    {
        var controller = scene.Create("MainScript");
        controller.Rect.Stretch();
        // This one instance is the target of the handlers bound during the build, and it gets the
        // registry before any panel or popup is made.
        var ms = controller.AddComponent<MainScript>();
        ms.Registry = registry;
        controller.AddComponent<Menu_PixelDragThreshold>();
        var kit = new UiKit(scene);
        // The numbers rise from screens to popups to overlays, so that each layer covers the one
        // before; the start-up blocker uses 100 to stay above all three.
        var screens = kit.Layer("Screens", 0);
        var popups = kit.Layer("Popups", 10);
        var overlays = kit.Layer("Overlays", 20);
        // Comes last because the builders need the controller and the three layers.
        registry.Build(new MenuBuild(scene, ms, screens, popups, overlays));
    }

    /// <summary>
    /// The menu's own part: the main screen, the loading overlays, the start-up blocker, and the notices
    /// every screen may show.
    /// </summary>
    internal static MenuFeature Main => new("main",
        Screens: [new(1, 0, MainScript.Tap.IfAsked, true, Build: (b, _) => BuildMain(b))],
        Popups:
        [
            new(b => b.Menu.error_menu = b.ServerNotice("error_menu", "network_error_title", "network_error_text",
                ("retry", b.Menu.RelaunchLink, ButtonStyle.Primary), ("close", () => b.Menu.HideAllPopup(true), ButtonStyle.Ghost))),
            new(Get: m => m.loading_menu),
            new(b => b.Menu.ComingSoon = b.Notice("ComingSoon", "coming_soon_title", "coming_soon_text",
                ("got_it", b.Menu.ComingSoon_IgotIT, ButtonStyle.Primary)), BackClosesOn: 1),
            new(b => b.Menu.NewUpdate = b.Notice("NewUpdate", "new_update_title", "new_update_text",
                ("update_now", b.Menu.LaunchUpdate, ButtonStyle.Primary), ("later", () => b.Menu.HideAllPopup(true), ButtonStyle.Ghost)),
                BackClosesOn: 1),
            new(b => b.Menu.ForceUpdate = b.Notice("ForceUpdate", "force_update_title", "force_update_text",
                ("update_now", b.Menu.ForceNewUpdate, ButtonStyle.Primary))),
            // The one-time welcome message stays up until it is read.
            new(b => b.Menu.magictrick_menu_M1_popup_Message = b.Notice("magictrick_menu_M1_popup_Message", "one_time_title", "one_time_text",
                ("got_it", b.Menu.Message_IgotIT, ButtonStyle.Primary)), StaysOnHideAll: true),
        ],
        Build: BuildOverlays);

    /// <summary>
    /// Fills the panel of screen 1 from the top down, with offsets counted from the status bar: the
    /// brand takes 20 to 150, the subheading 160 to 270, and the scrolling list starts at 290.
    /// Making one band taller means moving those below it.
    /// </summary>
    private static void BuildMain(MenuBuild b)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var panel = b.Panel(1);
        // The brand doubles as the hidden business-card entry: ten taps unlock it.
        var brand = b.Scene.Create("brand", panel);
        brand.Rect.TopBand(Theme.StatusBarHeight + 20, 130, Theme.Margin);
        var logo = kit.Localised(brand, "app_name", "app_name", 96, Theme.Gold, TextAlign.Left, FontStyle.Bold);
        logo.Wrap = false;
        // The transparent image draws nothing but gives the brand an area that takes presses, as
        // the start-up blocker's image does.
        brand.AddComponent<Image>(i => i.Color = Color.Clear);
        brand.AddComponent<Button>(bt => bt.OnClick(ms.LoadScene_EE_Settings));
        var sub = kit.Localised(panel, "menu_subheading", "menu_subheading", Theme.SmallSize, Theme.TextSecondary, TextAlign.TopLeft);
        sub.Rect.TopBand(Theme.StatusBarHeight + 160, 110, Theme.Margin);

        var list = kit.ScrollList(panel, "tricks", Theme.StatusBarHeight + 290, 0, 24);
        var heading = kit.Localised(list, "menu_heading", "menu_heading", Theme.SmallSize, Theme.Gold, TextAlign.BottomLeft, FontStyle.Bold);
        heading.Rect.SizeDelta = new Vector2(0, 60);
        foreach (var e in Entries) TrickRow(b, list, e);

        var links = kit.Localised(list, "links_title", "links_title", Theme.SmallSize, Theme.Gold, TextAlign.BottomLeft, FontStyle.Bold);
        // The text sits at the bottom of its box, so a height of 90 against the first heading's 60
        // shows as 30 more units of space above it.
        links.Rect.SizeDelta = new Vector2(0, 90);
        kit.Button(list, "link_website", "link_website", ms.LaunchWebsite, ButtonStyle.Secondary);
        kit.Button(list, "link_youtube", "link_youtube", ms.LaunchYoutube, ButtonStyle.Secondary);
        kit.Button(list, "link_kits", "link_kits", ms.LaunchKit1, ButtonStyle.Secondary);
        kit.Button(list, "link_apps", "link_apps", ms.LaunchApp1, ButtonStyle.Secondary);
        kit.Button(list, "link_stores", "link_stores", ms.LaunchAppStores, ButtonStyle.Secondary);
        kit.Button(list, "link_facebook", "link_facebook", ms.LaunchFacebook, ButtonStyle.Secondary);
    }

    /// <summary>
    /// Makes one row, 210 high: the icon disc on the left, title and tagline in the middle, rename
    /// button and chevron on the right. The disc ends at 36 + 140 = 176, and the labels start at
    /// 210. On the right the chevron spans 94 to 24 from the edge, 16 clear of the rename button.
    /// These numbers depend on each other, so change them together.
    /// </summary>
    private static void TrickRow(MenuBuild b, GameObject list, Entry e)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var row = kit.Card(list, $"trick_row_{e.Title}", 210);
        // The whole card is the button that opens the trick.
        row.AddComponent<Button>(bt => bt.OnClick(() => e.Open(ms)));
        var disc = b.Scene.Create("icon_disc", row);
        disc.Rect.Place(0, 0.5f, 140, 140, 36, 0);
        // RaycastTarget is off so that a press on the disc reaches the card's button behind it.
        disc.AddComponent<Image>(i => { i.Color = Theme.Accent(e.Title).WithAlpha(0.2f); i.Circle = true; i.RaycastTarget = false; });
        var icon = b.Scene.Create("icon", disc);
        // An inset of 34 on each side leaves the icon 140 - 68 = 72 across, inside the disc.
        icon.Rect.Stretch(34, 34, 34, 34);
        icon.AddComponent<Icon>(i => { i.Kind = e.Icon; i.Color = Theme.Accent(e.Title); i.Thickness = 9; });

        var title = kit.Label(row, $"magictrick{e.Title}_title_txt", "", Theme.HeadingSize * 0.82f, Theme.TextPrimary, TextAlign.BottomLeft, FontStyle.Bold);
        // Both labels end clear of the rename button, which spans 210 to 110 from the row's right edge.
        title.Rect.Stretch(210, 105, 224, 34);
        // A long renamed title takes two smaller lines rather than running under the rename button.
        title.MinFontSize = Theme.HeadingSize * 0.82f * 0.5f;
        // The label starts empty and gets its text through this component. The callback is found
        // by name: title 5 needs a method UpdateTrick5_Title on MainScript. The compiler does not
        // check that string, so a new row or a renamed method must be matched by hand.
        title.GameObject.AddComponent<LocalizedText>(l =>
        {
            l.Key = MenuBuild.TitleKey(e.Title); l.CallbackTarget = ms; l.CallbackMethod = $"UpdateTrick{e.Title}_Title";
        });
        var tag = kit.Localised(row, "tagline", MenuBuild.TaglineKey(e.Title), Theme.SmallSize * 0.95f, Theme.TextSecondary, TextAlign.TopLeft);
        // In a card 210 high the title's insets leave it 71 and these leave the tagline 66, with 5
        // between the two boxes.
        tag.Rect.Stretch(210, 34, 224, 110);
        // Without wrapping the tagline keeps to one line, and it may shrink to 0.95 * 0.7 = 0.665
        // of SmallSize.
        tag.Wrap = false;
        // A long tagline (French runs longest) shrinks to its box rather than running into the rename button.
        tag.MinFontSize = Theme.SmallSize * 0.95f * 0.7f;

        // Passes the title number, not the screen number; the performer's own titles are stored by
        // title number too, under RENAME_trick.
        var rename = kit.IconButton(row, "rename", IconKind.Pencil, () => ms.Launch_RENAME(e.Title), 100);
        rename.Rect.Place(1, 0.5f, 100, 100, -110, 0);
        var chevron = b.Scene.Create("chevron", row);
        chevron.Rect.Place(1, 0.5f, 70, 70, -24, 0);
        chevron.AddComponent<Icon>(i => { i.Kind = IconKind.Chevron; i.Color = Theme.TextSecondary; i.Thickness = 8; });
    }

    /// <summary>
    /// Runs after every screen's build and before this feature's popups. The loading panel is also
    /// listed in Main's popups, through Get, because it is made here with other objects;
    /// HideAllPopup can therefore close it. LoadingAnimation and DisableInterface are not listed in
    /// Main and are reached through their MainScript fields.
    /// </summary>
    private static void BuildOverlays(MenuBuild b)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var over = b.OverlaysRoot;

        var loading = kit.Screen("loading_menu", over);
        var spin = b.Scene.Create("spinner", loading);
        spin.Rect.Place(0.5f, 0.5f, 200, 200, 0, 60);
        spin.AddComponent<Spinner>();
        var lt = kit.Localised(loading, "text", "loading", Theme.BodySize, Theme.TextSecondary, TextAlign.Center);
        lt.Rect.Place(0.5f, 0.5f, 900, 100, 0, -110);
        lt.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Built hidden; the field set next is how MainScript shows it.
        loading.SetActive(false);
        ms.loading_menu = loading;

        var busy = b.Scene.Create("LoadingAnimation", over);
        // Anchored to the middle of the top edge, so the negative offset hangs the disc 40 below
        // the status bar.
        busy.Rect.Place(0.5f, 1, 130, 130, 0, -Theme.StatusBarHeight - 40);
        // The busy disc ignores presses, so the screen beneath stays usable where it is drawn.
        busy.AddComponent<Image>(i => { i.Color = Theme.Surface; i.Circle = true; i.RaycastTarget = false; });
        var busySpin = b.Scene.Create("spinner", busy);
        busySpin.Rect.Stretch(20, 20, 20, 20);
        busySpin.AddComponent<Spinner>();
        busy.SetActive(false);
        ms.LoadingAnimation = busy;

        // The start-up tap blocker sits above everything and swallows presses until the menu is ready.
        var blocker = b.Scene.Create("DisableInterface");
        // Created without a parent, so it lies outside the three layers and needs a Canvas of its
        // own for its sort order. Unlike the two loading objects it is left active, so it blocks
        // presses from the start until it is switched off through DisableInterface.
        blocker.Rect.Stretch();
        blocker.AddComponent<Canvas>(c => c.SortOrder = 100);
        blocker.AddComponent<Image>(i => i.Color = Color.Clear);
        ms.DisableInterface = blocker;
    }
}
