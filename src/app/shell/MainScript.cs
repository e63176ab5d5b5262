using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell;

/// <summary>
/// The menu: one screen at a time, popups, the back key, start-up, trick launching and links. The
/// card pickers, server requests, OXO game, book test and personalisation are further parts of this
/// same component, in the files beside this one.
/// </summary>
public sealed partial class MainScript : SceneLaunching
{
    public int current_menu = 1;
    public float timer;
    public bool exit_launched;
    public int easter_egg;
    public int unlock_prince;
    public int current_free_trick;
    public int current_light_color;
    public int current_trick_RENAME;
    public string previous_move = "0";
    public string next_move = "0";
    public string app_name = "com.quillmoor.hv";
    public string current_version = "25072081";
    public int tmp_NextLink;

    /// <summary>Screen panels by number, set in the scene.</summary>
    public readonly Dictionary<int, GameObject> Screens = [];

    /// <summary>The screens, popups and slide-in panels this menu was built from.</summary>
    internal MenuRegistry Registry = MenuRegistry.Default;

    /// <summary>The popups the registry's records built, by record.</summary>
    internal readonly Dictionary<MenuPopup, GameObject> BuiltPopups = new(ReferenceEqualityComparer.Instance);

    /// <summary>The object of a popup record: the one its build made, or the one its feature keeps.</summary>
    internal GameObject? PopupObject(MenuPopup p) => BuiltPopups.TryGetValue(p, out var go) ? go : p.Get?.Invoke(this);

    // Overlays, set in the scene.
    public GameObject? loading_menu, error_menu, LoadingAnimation, DisableInterface, HideInterface, ComingSoon,
        NewUpdate, ForceUpdate, SelectBackground, magictrick_menu_M1_popup_Message;

    // Popups owned by the features of the menu, set in the scene.
    public GameObject? magictrick_menu_M4_Error, magictrick_menu_M11_popup_choice, magictrick_menu_M26_popup_choice,
        magictrick_menu_M15_popup, magictrick_menu_M15_Error, magictrick_menu_M42_Error, magictrick_menu_M1_popup_RENAME,
        magictrick_menu_M45_name, magictrick_menu_M45_job, magictrick_menu_M45_phone, magictrick_menu_M45_email,
        magictrick_menu_M45_address, magictrick_menu_M45_website,
        magictrick_menu_M281_popup_txt1, magictrick_menu_M281_popup_txt2, magictrick_menu_M281_popup_txt3;

    // Slide-in input panels and their inputs, set in the scene.
    public GameObject? Interface_RENAME, Interface_Email, Interface_13_txt1, Interface_13_txt2, Interface_13_txt3,
        Interface_ee_Name, Interface_ee_Job, Interface_ee_Phone, Interface_ee_Email, Interface_ee_Address, Interface_ee_Website;

    public InputField? magictrick_menu_M1_popup_Input_RENAME, magictrick_menu_M15_popup_Input,
        magictrick_menu_M281_txt1_input, magictrick_menu_M281_txt2_input, magictrick_menu_M281_txt3_input;

    public GameObject? buttons_menu, buttons_lights;

    /// <summary>Height to which a slide-in panel rises while its input has focus: a quarter of the screen, in the menu's design pixels.</summary>
    public float PanelRaise => 25f * ScreenLayout.Of(Screen).DesignHeight / 100f;

    /// <summary>When opening a screen gives a haptic tap.</summary>
    internal enum Tap { IfAsked, Always, Never }

    // ---------------------------------------------------------------- start-up and frame

    public override void Awake()
    {
        StartBuildCheck();
        var table = Engine.Localization;
        var system = Engine.Device.SystemLanguage;
        table.CurrentLanguage = table.HasLanguage(system) ? system : "English";
        HideAll();
        DisableInterface?.SetActive(true);
        Show(1);
        ResumeWhereLeft();
        foreach (var panel in SlidePanels())
            if (panel != null) Engine.Tweens.MoveLocalY(panel, 0, 0).SetEase(Ease.InOutQuint);
        SlideInputs();
        PrepareCardCapitals();
        magictrick_menu_M1_popup_Message?.SetActive(Prefs.GetInt(PrefKeys.read_message_v301) != 1);
        Invoke(nameof(EnableInterface), 0.2f);
    }

    public override void Update()
    {
        RestoreScroll();
        if (Input.PointerUp)
        {
            RefreshMessagePreviews();
            SlidePanels(businessCard: false);
            if (Prefs.GetInt(PrefKeys.unlock_easter_egg) == 1) RefreshBusinessCard();
        }
        OxoHoldFrame();
        if (Input.BackPressed) BackKey();
    }

    private IEnumerable<GameObject?> SlidePanels() => Registry.Slides.Select(s => s.Panel(this));

    /// <summary>Slides the menu's own input panels, or the business card's.</summary>
    internal void SlidePanels(bool businessCard)
    {
        var slides = Registry.Slides;
        var inputs = SlideInputs();
        for (int k = 0; k < slides.Count; k++)
        {
            var s = slides[k];
            if (s.BusinessCard != businessCard) continue;
            var popup = s.Popup(this);
            if (s.OnlyWhilePopupUp && !Visible(popup)) continue;
            Slide(s.Panel(this), popup, inputs[k]);
        }
    }

    /// <summary>
    /// The inputs of each slide, in the registry's order. Every release of a finger asks; they are the
    /// scene's own, so they are gathered once, when the menu wakes, not on the first release.
    /// </summary>
    private InputField?[][] SlideInputs()
    {
        var slides = Registry.Slides;
        if (!ReferenceEquals(_slideInputsOf, slides))
        {
            _slideInputs = [.. slides.Select(s => s.Inputs(this))];
            _slideInputsOf = slides;
        }
        return _slideInputs!;
    }

    private InputField?[][]? _slideInputs;
    private IReadOnlyList<MenuSlide>? _slideInputsOf;

    /// <summary>Raises a slide-in panel while its popup is up and its input has focus, lowers it otherwise.</summary>
    internal void Slide(GameObject? panel, GameObject? popup, params InputField?[] inputs)
    {
        if (panel == null) return;
        bool focused = false;
        foreach (var i in inputs) focused |= i is { IsFocused: true };
        bool up = popup is { ActiveSelf: true } && focused;
        float y = up ? PanelRaise : 0;
        // Every release asks; a panel already resting where it belongs is left alone, not sent there again.
        if (panel.Transform.LocalPosition.Y == y && !Engine.Tweens.IsTweening(panel)) return;
        Engine.Tweens.Cancel(panel);
        Engine.Tweens.MoveLocalY(panel, y, 0.5f).SetEase(Ease.InOutQuint);
    }

    // Feature hooks, filled in by the other parts of this component.
    partial void StartBuildCheck();
    partial void RefreshMessagePreviews();
    partial void RefreshBusinessCard();
    partial void OxoHoldFrame();

    /// <summary>The on-screen back arrow does what the back key does on that screen.</summary>
    internal void GoBack(int screen)
    {
        if (screen == current_menu) BackKey();
    }

    private void BackKey()
    {
        // A popup up on this screen is closed first; on the main screen, with none up, the app quits.
        bool closes = false;
        foreach (var p in Registry.Popups)
        {
            if (p.BackHeldOn == current_menu && Visible(PopupObject(p))) return;
            closes |= p.BackClosesOn == current_menu && Visible(PopupObject(p));
        }
        if (closes)
        {
            HideAllPopup(false);
            return;
        }
        if (current_menu == 1)
        {
            Engine.Device.Quit();
            return;
        }
        int target = Registry.Screen(current_menu).Back;
        if (target == -1) LoadMenu_Scorpion_Back();
        else Open(target, Tap.Never, closePopups: target == 1);
        if (target == 5) unlock_prince = 0;
        if (target == 1) CancelInvoke();
    }

    private static bool Visible(GameObject? go) => go is { ActiveSelf: true };

    // ---------------------------------------------------------------- screens

    /// <summary>Deactivates every screen panel; popups and overlays stay as they are.</summary>
    public void HideAll()
    {
        foreach (var panel in Screens.Values) panel.SetActive(false);
    }

    public void HideAllPopup(bool vibration)
    {
        if (vibration) AndroidHaptic.HapticFeedback();
        foreach (var p in Registry.Popups)
            if (!p.StaysOnHideAll) PopupObject(p)?.SetActive(false);
    }

    private void Show(int screen)
    {
        if (Screens.TryGetValue(screen, out var panel)) panel.SetActive(true);
    }

    /// <summary>Opens a screen the way its entry in the menu registry says.</summary>
    internal void Open(int screen, bool vibration = false)
    {
        var s = Registry.Screen(screen);
        Open(screen, s.Tap, s.ClosesPopups, vibration);
    }

    /// <summary>The shared body of the LoadMenu family: tap, popups, current screen, panel.</summary>
    private void Open(int screen, Tap tap, bool closePopups, bool vibration = false)
    {
        if (tap == Tap.Always || (tap == Tap.IfAsked && vibration)) AndroidHaptic.HapticFeedback();
        if (closePopups) HideAllPopup(false);
        _visit++;
        current_menu = screen;
        HideAll();
        Show(screen);
    }

    public void LoadMenu_M1(bool vibration) { Open(1, vibration); CancelInvoke(); }

    public void LoadMenu_M3(bool vibration) => Open(3, vibration);
    public void LoadMenu_M5(bool vibration) { Open(5, vibration); unlock_prince = 0; }
    public void LoadMenu_M7(bool vibration) => Open(7, vibration);
    public void LoadMenu_M8(bool vibration) => Open(8, vibration);
    public void LoadMenu_M11(bool vibration) => Open(11, vibration);
    public void LoadMenu_M14(bool vibration) => Open(14, vibration);
    public void LoadMenu_M16(bool vibration) => Open(16, vibration);
    public void LoadMenu_M19(bool vibration) => Open(19, vibration);
    public void LoadMenu_M20(bool vibration) => Open(20, vibration);
    public void LoadMenu_M23(bool vibration) => Open(23, vibration);
    public void LoadMenu_M26(bool vibration) => Open(26, vibration);
    public void LoadMenu_M32(bool vibration) => Open(32, vibration);
    public void LoadMenu_M39(bool vibration) => Open(39, vibration);
    public void LoadMenu_M29(bool vibration) { Open(29, vibration); Prefs.SetString(PrefKeys.menu_scorpion, "classic"); }
    public void LoadMenu_M52(bool vibration) { Open(52, vibration); Prefs.SetString(PrefKeys.menu_scorpion, "plus"); }

    public void LoadMenu_M2() => Open(2);
    public void LoadMenu_M15() => Open(15);
    public void LoadMenu_M17() => Open(17);
    public void LoadMenu_M37() => Open(37);
    public void LoadMenu_M40() => Open(40);
    public void LoadMenu_M42() => Open(42);
    public void LoadMenu_M43() => Open(43);
    public void LoadMenu_M50() => Open(50);
    public void LoadMenu_M51() => Open(51);
    public void LoadMenu_M53() => Open(53);
    public void LoadMenu_M141() => Open(141);

    public void LoadMenu_M12() => Open(12);
    public void LoadMenu_M27() => Open(27);
    public void LoadMenu_M281() => Open(281);
    public void LoadMenu_M282() => Open(282);
    public void LoadMenu_M9_Vibration() => Open(9);
    public void LoadMenu_M21_Vib() => Open(21);
    public void LoadMenu_M24_Vib() => Open(24);
    public void LoadMenu_M30_Vibration() => Open(30);
    public void LoadMenu_M33_Vibration() => Open(33);
    public void LoadMenu_M38_Vibration() => Open(38);

    public void LoadMenu_M22() => Open(22);
    public void LoadMenu_M25() => Open(25);
    public void LoadMenu_M142() => Open(142);
    public void LoadMenu_M361() => Open(361);

    // The quiet ways into screens that have a tapping one: no tap, as the back key comes to them.
    public void LoadMenu_M9() => Open(9, Tap.Never, false);
    public void LoadMenu_M30() => Open(30, Tap.Never, false);
    public void LoadMenu_M33() => Open(33, Tap.Never, false);
    public void LoadMenu_M38() => Open(38, Tap.Never, false);

    public void LoadMenu_M21() => Open(21, Tap.Never, true);
    public void LoadMenu_M24() => Open(24, Tap.Never, true);

    /// <summary>Opens the OXO board and starts sharing its link.</summary>
    public void LoadMenu_M4()
    {
        Open(4);
        StartOxoShare();
    }

    partial void StartOxoShare();

    /// <summary>Shows the loading panel, then the page-keyword editor once the keywords are in.</summary>
    public void LoadMenu_M6()
    {
        AndroidHaptic.HapticFeedback();
        current_menu = 6;
        HideAll();
        loading_menu?.SetActive(true);
        Invoke(nameof(LoadKeywords), 0.5f);
    }

    public void LoadMenu_Loading()
    {
        HideAll();
        loading_menu?.SetActive(true);
    }

    public void LoadMenu_Scorpion_Back() => ScorpionBack(false);
    public void LoadMenu_Scorpion_Back_Vib() => ScorpionBack(true);

    private void ScorpionBack(bool vibration)
    {
        if (Prefs.GetString(PrefKeys.menu_scorpion) == "plus") LoadMenu_M52(vibration);
        else LoadMenu_M29(vibration);
    }

    // ---------------------------------------------------------------- small operations

    public void EnableInterface() => DisableInterface?.SetActive(false);

    public void Message_IgotIT()
    {
        AndroidHaptic.HapticFeedback();
        Prefs.SetInt(PrefKeys.read_message_v301, 1);
        magictrick_menu_M1_popup_Message?.SetActive(false);
    }

    public void ComingSoon_IgotIT()
    {
        AndroidHaptic.HapticFeedback();
        ComingSoon?.SetActive(false);
    }

    /// <summary>The hidden business-card entry: ten taps unlock it, every later tap opens its settings.</summary>
    public void LoadScene_EE_Settings()
    {
        if (Prefs.GetInt(PrefKeys.unlock_easter_egg) == 1)
        {
            AndroidHaptic.HapticFeedback();
            current_menu = 45;
            HideAll();
            Show(45);
            return;
        }
        easter_egg++;
        if (easter_egg == 10)
        {
            Engine.Device.Vibrate();
            Prefs.SetInt(PrefKeys.unlock_easter_egg, 1);
        }
    }

    /// <summary>The hidden book-test control of screen 5: the 5th tap empties the book, the 10th loads the built-in one.</summary>
    public void Unlock_Prince()
    {
        unlock_prince++;
        if (unlock_prince == 5)
        {
            Engine.Device.Vibrate();
            EmptyBookTest();
        }
        else if (unlock_prince == 10)
        {
            Engine.Device.Vibrate();
            LoadBookTest();
        }
    }

    public void Vibrate_iOS_Vib() { }
}
