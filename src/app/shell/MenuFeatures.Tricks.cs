/*
 * Declares the tricks' start screens, the delay choice and two choice popups as one MenuFeature,
 * which MenuFeatures.All passes to the registry. Declaring builds nothing: MenuRegistry.Build
 * later runs each screen's Build with the MenuBuild and the screen's number, and the popups follow
 * once all screens are done. Trick makes the builders of the standard screens, while
 * BookTestScreen and DelayChoice add buttons of their own. Each popup's Build both stores its
 * object in a MainScript field and returns it, so the menu's operations and the registry's
 * BuiltPopups hold the same object.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell;

// The trick screens of the menu: one standard screen per trick (its title number, its icon and what its
// start button does), trick 15's delay choice, and the choice popups of tricks 6 and 13.
internal static partial class MenuFeatures
{
    /// <summary>
    /// Short names for the table below; a screen that gives none, such as 361, gets Never from
    /// MenuScreen's default.
    /// </summary>
    private const MainScript.Tap IfAsked = MainScript.Tap.IfAsked, Always = MainScript.Tap.Always, Never = MainScript.Tap.Never;

    /// <summary>
    /// In each screen record the first number is the screen and the second is where back leads,
    /// while Trick's first argument is the title number: screen 52 shows title 23. A screen number
    /// used twice, here or in another feature, makes the registry's constructor throw. Screen 361
    /// goes back to 32, trick 15's own screen, not to the main one.
    /// </summary>
    private static MenuFeature Tricks => new("tricks",
        Screens:
        [
            new(2, 1, Always, Build: Trick(1, IconKind.Spade, m => m.LaunchTrick1)),
            new(3, 1, IfAsked, Build: Trick(2, IconKind.Close, m => m.OXO_Process)),
            new(5, 1, IfAsked, Build: BookTestScreen),
            new(7, 1, IfAsked, Build: Trick(4, IconKind.Play, m => m.LoadScene_Scene_4)),
            new(8, 1, IfAsked, Build: Trick(5, IconKind.Heart, m => m.LaunchTrick5)),
            new(11, 1, IfAsked, Build: Trick(6, IconKind.Diamond, m => m.LaunchTrick6)),
            new(14, 1, IfAsked, Build: Trick(7, IconKind.Club, m => m.LoadMenu_M141)),
            new(15, 1, Always, Build: Trick(8, IconKind.Link, m => m.Email_Sending_Popup)),
            new(16, 1, IfAsked, Build: Trick(9, IconKind.Pencil, m => m.LoadMenu_M17)),
            new(19, 1, IfAsked, Build: Trick(10, IconKind.Pencil, m => () => m.LoadScene(MainScript.Trick10Scene))),
            new(20, 1, IfAsked, Build: Trick(11, IconKind.Star, m => m.LaunchTrick11)),
            new(23, 1, IfAsked, Build: Trick(12, IconKind.Star, m => m.LaunchTrick12)),
            new(26, 1, IfAsked, Build: Trick(13, IconKind.Check, m => m.LaunchTrick13Choice)),
            new(29, 1, IfAsked, Build: Trick(14, IconKind.Spade, m => m.LaunchTrick14)),
            new(52, 1, IfAsked, Build: Trick(23, IconKind.Spade, m => m.LaunchTrick23)),
            new(32, 1, IfAsked, Build: Trick(15, IconKind.Heart, m => m.LaunchTrick15)),
            new(37, 1, Always, Build: Trick(16, IconKind.Diamond, m => m.LaunchTrick16)),
            new(38, 1, Always, true, Build: Trick(17, IconKind.Club, m => () => m.LoadScene(MainScript.Trick17Scene))),
            new(39, 1, IfAsked, Build: Trick(18, IconKind.Spade, m => m.LoadMenu_M40)),
            new(42, 1, Always, Build: Trick(19, IconKind.Link, m => m.MT19_Process)),
            new(43, 1, Always, Build: Trick(20, IconKind.Star, m => m.LoadScene_VIP)),
            new(51, 1, Always, Build: Trick(22, IconKind.Heart, m => m.LaunchTrick51)),
            new(53, 1, Always, Build: Trick(24, IconKind.Diamond, m => m.LaunchTrick53)),
            new(361, 32, Build: DelayChoice),
        ],
        Popups:
        [
            new(b => b.Menu.magictrick_menu_M11_popup_choice = b.Notice("magictrick_menu_M11_popup_choice", "trick6_choice_title", "guide_11_performer",
                ("trick6_card", b.Menu.LoadMenu_M12, ButtonStyle.Primary),
                ("trick6_picture", () => b.Menu.LoadScene(MainScript.Trick6PictureScene), ButtonStyle.Secondary),
                ("cancel", () => b.Menu.HideAllPopup(true), ButtonStyle.Ghost)), BackClosesOn: 11),
            new(b => b.Menu.magictrick_menu_M26_popup_choice = b.Notice("magictrick_menu_M26_popup_choice", "trick13_choice_title", "guide_26_performer",
                ("card_version", b.Menu.LoadMenu_M27, ButtonStyle.Primary),
                ("text_version", b.Menu.LoadMenu_M282, ButtonStyle.Secondary),
                ("blank_version", b.Menu.LoadScene_13_Blank_Vibration, ButtonStyle.Secondary),
                ("messages_preview", b.Menu.LoadMenu_M281, ButtonStyle.Ghost)), BackClosesOn: 26),
        ]);

    /// <summary>
    /// No MainScript exists when the table is declared, so start receives it at build time and
    /// returns the button's action. A form such as m =&gt; m.LaunchTrick1 only binds the method; m
    /// =&gt; () =&gt; m.LoadScene(...) wraps a call that needs an argument.
    /// </summary>
    private static Action<MenuBuild, int> Trick(int title, IconKind icon, Func<MainScript, Action> start) =>
        (b, screen) => b.TrickScreen(screen, title, icon, start(b.Menu));

    // The book test's screen also leads to its keyword editor.
    private static void BookTestScreen(MenuBuild b, int screen)
    {
        // The returned object is kept because the extra button below is placed in it.
        var book = b.TrickScreen(screen, 3, IconKind.Star, b.Menu.LoadScene_Scene_3);
        b.Kit.Button(book, "edit_book", "screen_6", b.Menu.LoadMenu_M6, ButtonStyle.Secondary);
    }

    /// <summary>Screen 361: the seconds before trick 15's card changes.</summary>
    private static void DelayChoice(MenuBuild b, int screen)
    {
        var body = b.ScreenWithBody(screen, "screen_361");
        var hint = b.Kit.Localised(body, "hint", "hint_delay", Theme.BodySize, Theme.TextSecondary, TextAlign.Left);
        hint.Rect.SizeDelta = new Vector2(0, 120);
        foreach (var s in (int[])[5, 10, 15, 20, 30, 45, 60])
        {
            int seconds = s;
            // Each button's handler captures its own number, so "delay_45" starts the scene with
            // 45. The caption is a plain number, hence isKey: false.
            var btn = b.Kit.Button(body, $"delay_{s}", $"{s}", () => b.Menu.LoadScene_Scene_15(seconds), ButtonStyle.Secondary, isKey: false);
            // The child is looked up by the name "label", so this line depends on the name the kit
            // gives a button's text.
            btn.GameObject.Find("label")!.GetComponent<Text>()!.Content = $"{s} s";
        }
    }
}
