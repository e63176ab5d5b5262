using Sleight.Platform;

namespace Sleight.App;

/// <summary>
/// A numbered screen of the menu: where the back key leads from it (0 for the main screen, which is
/// handled apart, -1 for the scorpion entry), how its LoadMenu operation opens it (with a haptic tap
/// always, only when asked, or never, and whether it closes the popups first), and, for the screens
/// built from the registry, how its panel is filled.
/// </summary>
internal sealed record MenuScreen(int Number, int Back, MainScript.Tap Tap = MainScript.Tap.Never, bool ClosesPopups = false,
    Action<MenuBuild, int>? Build = null);

/// <summary>
/// A popup or overlay of the menu, read from its field on the controller. HideAllPopup closes every one;
/// while it is up on screen <see cref="BackClosesOn"/> the back key closes the popups instead of leaving
/// the screen, and while it is up on screen <see cref="BackHeldOn"/> the back key does nothing.
/// </summary>
internal sealed record MenuPopup(Func<MainScript, GameObject?> Get, int BackClosesOn = 0, int BackHeldOn = 0);

/// <summary>
/// A slide-in input panel: it rises while its popup is up and one of its inputs has focus. The business
/// card's panels slide only once that trick is unlocked, and <see cref="OnlyWhilePopupUp"/> keeps a panel
/// where it is while its popup is closed.
/// </summary>
internal sealed record MenuSlide(Func<MainScript, GameObject?> Panel, Func<MainScript, GameObject?> Popup,
    Func<MainScript, InputField?[]> Inputs, bool BusinessCard = false, bool OnlyWhilePopupUp = false);

/// <summary>
/// Every screen and popup of the menu in one place: the scene builder makes a panel for each screen,
/// the back key and HideAllPopup go through these lists. A new screen is one line here.
/// </summary>
internal static class MenuRegistry
{
    private const MainScript.Tap IfAsked = MainScript.Tap.IfAsked, Always = MainScript.Tap.Always, Never = MainScript.Tap.Never;

    /// <summary>
    /// The screens, in the order their panels are made. A trick's screen built here is the standard one
    /// (<see cref="MenuBuild.TrickScreen"/>): its title number, its icon and what its start button does.
    /// </summary>
    public static readonly MenuScreen[] Screens =
    [
        new(1, 0, IfAsked, true),
        new(2, 1, Always, Build: Trick(1, IconKind.Spade, m => m.LaunchTrick1)),
        new(3, 1, IfAsked, Build: Trick(2, IconKind.Close, m => m.OXO_Process)),
        new(4, 1, Never, true),
        new(5, 1, IfAsked, Build: BookTestScreen),
        new(6, 5, Always),
        new(7, 1, IfAsked, Build: Trick(4, IconKind.Play, m => m.LoadScene_Scene_4)),
        new(8, 1, IfAsked, Build: Trick(5, IconKind.Heart, m => m.LaunchTrick5)),
        new(9, 8, Always, true),
        new(10, 8),
        new(11, 1, IfAsked, Build: Trick(6, IconKind.Diamond, m => m.LaunchTrick6)),
        new(12, 11, Always, true),
        new(13, 11),
        new(14, 1, IfAsked, Build: Trick(7, IconKind.Club, m => m.LoadMenu_M141)),
        new(141, 14, Always),
        new(142, 14),
        new(15, 1, Always, Build: Trick(8, IconKind.Link, m => m.Email_Sending_Popup)),
        new(16, 1, IfAsked, Build: Trick(9, IconKind.Pencil, m => m.LoadMenu_M17)),
        new(17, 16, Always),
        new(18, 16),
        new(181, 16),
        new(19, 1, IfAsked, Build: Trick(10, IconKind.Pencil, m => () => m.LoadScene(MainScript.Trick10Scene))),
        new(20, 1, IfAsked, Build: Trick(11, IconKind.Star, m => m.LaunchTrick11)),
        new(21, 20, Always, true),
        new(22, 20),
        new(23, 1, IfAsked, Build: Trick(12, IconKind.Star, m => m.LaunchTrick12)),
        new(24, 23, Always, true),
        new(25, 23),
        new(26, 1, IfAsked, Build: Trick(13, IconKind.Check, m => m.LaunchTrick13Choice)),
        new(27, 26, Always, true),
        new(28, 26),
        new(281, 26, Always, true),
        new(282, 26, Always, true),
        new(283, 26),
        new(29, 1, IfAsked, Build: Trick(14, IconKind.Spade, m => m.LaunchTrick14)),
        new(52, 1, IfAsked, Build: Trick(23, IconKind.Spade, m => m.LaunchTrick23)),
        new(30, -1, Always, true),
        new(31, -1),
        new(32, 1, IfAsked, Build: Trick(15, IconKind.Heart, m => m.LaunchTrick15)),
        new(33, 32, Always, true),
        new(34, 32),
        new(35, 32),
        new(36, 32),
        new(361, 32),
        new(37, 1, Always, Build: Trick(16, IconKind.Diamond, m => m.LaunchTrick16)),
        new(38, 1, Always, true, Build: Trick(17, IconKind.Club, m => () => m.LoadScene(MainScript.Trick17Scene))),
        new(39, 1, IfAsked, Build: Trick(18, IconKind.Spade, m => m.LoadMenu_M40)),
        new(40, 39, Always),
        new(41, 39),
        new(42, 1, Always, Build: Trick(19, IconKind.Link, m => m.MT19_Process)),
        new(43, 1, Always, Build: Trick(20, IconKind.Star, m => m.LoadScene_VIP)),
        new(45, 1, Always),
        new(50, 1, Always),
        new(51, 1, Always, Build: Trick(22, IconKind.Heart, m => m.LaunchTrick51)),
        new(53, 1, Always, Build: Trick(24, IconKind.Diamond, m => m.LaunchTrick53)),
    ];

    /// <summary>The popups and overlays, in the order HideAllPopup closes them.</summary>
    public static readonly MenuPopup[] Popups =
    [
        new(m => m.error_menu), new(m => m.magictrick_menu_M4_Error), new(m => m.loading_menu),
        new(m => m.HideInterface, BackHeldOn: 4),
        new(m => m.magictrick_menu_M11_popup_choice, BackClosesOn: 11),
        new(m => m.magictrick_menu_M15_popup, BackClosesOn: 15), new(m => m.magictrick_menu_M15_Error),
        new(m => m.magictrick_menu_M26_popup_choice, BackClosesOn: 26), new(m => m.magictrick_menu_M42_Error),
        new(m => m.magictrick_menu_M1_popup_RENAME, BackClosesOn: 1),
        new(m => m.magictrick_menu_M45_name), new(m => m.magictrick_menu_M45_job), new(m => m.magictrick_menu_M45_phone),
        new(m => m.magictrick_menu_M45_email), new(m => m.magictrick_menu_M45_address), new(m => m.magictrick_menu_M45_website),
        new(m => m.magictrick_menu_M281_popup_txt1, BackClosesOn: 281), new(m => m.magictrick_menu_M281_popup_txt2, BackClosesOn: 281),
        new(m => m.magictrick_menu_M281_popup_txt3, BackClosesOn: 281),
        new(m => m.ComingSoon, BackClosesOn: 1), new(m => m.NewUpdate, BackClosesOn: 1), new(m => m.ForceUpdate),
        new(m => m.SelectBackground, BackClosesOn: 1),
    ];

    /// <summary>The slide-in input panels, in the order they are set down at start.</summary>
    public static readonly MenuSlide[] Slides =
    [
        new(m => m.Interface_RENAME, m => m.magictrick_menu_M1_popup_RENAME, m => [m.magictrick_menu_M1_popup_Input_RENAME]),
        new(m => m.Interface_Email, m => m.magictrick_menu_M15_popup, m => [m.magictrick_menu_M15_popup_Input]),
        new(m => m.Interface_13_txt1, m => m.magictrick_menu_M281_popup_txt1, m => [m.magictrick_menu_M281_txt1_input]),
        new(m => m.Interface_13_txt2, m => m.magictrick_menu_M281_popup_txt2, m => [m.magictrick_menu_M281_txt2_input]),
        new(m => m.Interface_13_txt3, m => m.magictrick_menu_M281_popup_txt3, m => [m.magictrick_menu_M281_txt3_input]),
        new(m => m.Interface_ee_Name, m => m.magictrick_menu_M45_name, m => [m.magictrick_menu_M45_name_input], BusinessCard: true),
        new(m => m.Interface_ee_Job, m => m.magictrick_menu_M45_job, m => [m.magictrick_menu_M45_job_input], BusinessCard: true),
        new(m => m.Interface_ee_Phone, m => m.magictrick_menu_M45_phone, m => [m.magictrick_menu_M45_phone_input], BusinessCard: true),
        new(m => m.Interface_ee_Email, m => m.magictrick_menu_M45_email, m => [m.magictrick_menu_M45_email_input], BusinessCard: true),
        new(m => m.Interface_ee_Address, m => m.magictrick_menu_M45_address,
            m => [m.magictrick_menu_M45_address1_input, m.magictrick_menu_M45_address2_input], BusinessCard: true, OnlyWhilePopupUp: true),
        new(m => m.Interface_ee_Website, m => m.magictrick_menu_M45_website, m => [m.magictrick_menu_M45_website_input], BusinessCard: true),
    ];

    private static Action<MenuBuild, int> Trick(int title, IconKind icon, Func<MainScript, Action> start) =>
        (b, screen) => b.TrickScreen(screen, title, icon, start(b.Menu));

    // The book test's screen also leads to its keyword editor.
    private static void BookTestScreen(MenuBuild b, int screen)
    {
        var book = b.TrickScreen(screen, 3, IconKind.Star, b.Menu.LoadScene_Scene_3);
        b.Kit.Button(book, "edit_book", "screen_6", b.Menu.LoadMenu_M6, ButtonStyle.Secondary);
    }

    private static readonly Dictionary<int, MenuScreen> ByNumber = Screens.ToDictionary(s => s.Number);

    /// <summary>The screen of that number; an unknown number is a plain screen that leads back to the main one.</summary>
    public static MenuScreen Screen(int number) => ByNumber.TryGetValue(number, out var s) ? s : new MenuScreen(number, 1);
}
