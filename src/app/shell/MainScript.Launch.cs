/*
 * Turns taps on the trick menu into screens, popups, scene loads and web links. Simple entries
 * open a numbered screen at once, while scenes that need a loading panel or a short wait go
 * through Invoke, which runs a second, named method 0.2 s later. Choices a scene depends on, such
 * as trick 15's delay, are stored in Prefs before the load is requested. Links follow the same two
 * steps: LaunchLink keeps the link number in tmp_NextLink and the delayed method hands it to
 * LoadLink, so RelaunchLink can repeat the last link without being told its number.
 */
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Shell;

/// <summary>Trick entries, launches with their own delayed scene loads, and the server-given links.</summary>
public sealed partial class MainScript
{
    /// <summary>Scene of the picture version of trick 6, passed by the choice popup's control.</summary>
    public const string Trick6PictureScene = "MagicTrick6_Picture";
    /// <summary>Scene started by screen 19's control (trick 10's drawing app).</summary>
    public const string Trick10Scene = "MagicTrick10";
    /// <summary>Scene started by screen 38's control (trick 17's parallax grid).</summary>
    public const string Trick17Scene = "MagicTrick17";

    /// <summary>
    /// Gives the tap itself, then opens the screen with Tap.Never; entries that call Open directly
    /// with Tap.Never, such as LaunchTrick8, give no tap of their own here.
    /// </summary>
    private void TapAndOpen(int screen)
    {
        AndroidHaptic.HapticFeedback();
        Open(screen, Tap.Never, false);
    }

    /// <summary>Haptic tap, the loading panel, and the named launch method 0.2 s later.</summary>
    private void LoadingLaunch(string method)
    {
        AndroidHaptic.HapticFeedback();
        LoadMenu_Loading();
        // Invoke finds its target by name and passes no arguments, so the target must be a
        // parameterless method of this class; callers use nameof to keep the name right after a
        // rename.
        Invoke(method, 0.2f);
    }

    public void LaunchTrick1() => LoadScene("MagicTrick1pro");
    public void LaunchTrick2() => TapAndOpen(3);
    public void LaunchTrick3() { AndroidHaptic.HapticFeedback(); LoadMenu_M5(false); }
    public void LoadScene_Scene_3() => LoadScene("MagicTrick3");
    public void LaunchTrick4() => TapAndOpen(7);
    /// <summary>
    /// First of two steps: the panel comes up now and MagicTrick4_Scene does the actual load 0.2 s
    /// later.
    /// </summary>
    public void LoadScene_Scene_4() => LoadingLaunch(nameof(MagicTrick4_Scene));
    public void MagicTrick4_Scene() => Engine.LoadScene("MagicTrick4");
    public void LaunchTrick5() => TapAndOpen(9);

    public void LaunchTrick6()
    {
        AndroidHaptic.HapticFeedback();
        // No scene is loaded yet: the popup's own controls decide which version of trick 6 starts.
        magictrick_menu_M11_popup_choice?.SetActive(true);
    }

    public void LaunchTrick7() => TapAndOpen(14);
    public void LaunchTrick8() => Open(15, Tap.Never, false);
    public void LaunchTrick9() => TapAndOpen(16);
    public void MT9_Ready() => LoadingLaunchNoPanel(nameof(MagicTrick9_Scene));
    public void MagicTrick9_Scene() => Engine.LoadScene("MagicTrick9");
    public void LaunchTrick10() => TapAndOpen(19);
    public void LaunchTrick11() { AndroidHaptic.HapticFeedback(); LoadMenu_M21(); }
    public void LoadScene_Scene_11() => Engine.LoadScene("MagicTrick11pro");
    public void LaunchTrick12() { AndroidHaptic.HapticFeedback(); LoadMenu_M24(); }
    public void LoadScene_Scene_12() => Engine.LoadScene("MagicTrick12pro");
    public void LaunchTrick13() => TapAndOpen(26);

    public void LaunchTrick13Choice()
    {
        AndroidHaptic.HapticFeedback();
        magictrick_menu_M26_popup_choice?.SetActive(true);
    }

    /// <summary>The text version of trick 13 without a card.</summary>
    public void LoadScene_13_Blank_Vibration()
    {
        LoadMenu_Loading();
        // Stored before the load is requested, so a card left from an earlier choice is already
        // replaced by 0 when the scene starts.
        Prefs.SetInt(PrefKeys.MagicTrick13_Card, 0);
        LoadScene("MagicTrick13_txt");
    }

    /// <summary>The card version of trick 13 again, with the card already stored.</summary>
    public void LoadScene_13_Vibration()
    {
        LoadMenu_Loading();
        LoadScene("MagicTrick13_card");
    }

    public void LaunchTrick14() { AndroidHaptic.HapticFeedback(); LoadMenu_M30(); }
    public void LaunchTrick23() { AndroidHaptic.HapticFeedback(); LoadMenu_M30(); }
    public void LaunchTrick15() { AndroidHaptic.HapticFeedback(); LoadMenu_M33(); }

    public void LoadScene_Scene_15(int SelectedDelay)
    {
        // The delay reaches the scene only through Prefs, so it is written before the load.
        Prefs.SetInt(PrefKeys.MagicTrick15_Delay, SelectedDelay);
        LoadMenu_Loading();
        LoadScene("MagicTrick15");
    }

    public void LaunchTrick16() { LoadMenu_Loading(); LoadScene("MagicTrick16pro"); }
    public void LaunchTrick17() { AndroidHaptic.HapticFeedback(); LoadMenu_M38(); }
    public void LaunchTrick18() => TapAndOpen(39);
    public void LaunchTrick19() => Open(42, Tap.Never, false);
    public void LaunchTrickVIP() => Open(43, Tap.Never, false);
    public void LoadScene_VIP() => LoadingLaunch(nameof(LoadScene_Scene_VIP));
    public void LoadScene_Scene_VIP() => Engine.LoadScene("MagicTrickVIP");

    /// <summary>
    /// Stays in the menu: the main buttons give way to the light buttons, and no scene is loaded.
    /// </summary>
    public void LaunchTrick50()
    {
        AndroidHaptic.HapticFeedback();
        buttons_menu?.SetActive(false);
        buttons_lights?.SetActive(true);
    }

    /// <summary>
    /// Entry and scene numbers differ here: 51 starts scene 22 and 53 starts scene 24. Neither
    /// writes the custom_background setting, so the last stored choice stands.
    /// </summary>
    public void LaunchTrick51() => LoadScene("MagicTrick22");
    public void LaunchTrick53() => LoadScene("MagicTrick24");

    private void LoadingLaunchNoPanel(string method)
    {
        AndroidHaptic.HapticFeedback();
        Invoke(method, 0.2f);
    }

    // ---------------------------------------------------------------- links

    public void LaunchLink(int trick_number)
    {
        AndroidHaptic.HapticFeedback();
        LoadingAnimation?.SetActive(true);
        // Kept in a field because Invoke cannot carry an argument; it also stays there after the
        // link has opened, for RelaunchLink.
        tmp_NextLink = trick_number;
        Invoke(nameof(LaunchLinkDelay), 0.2f);
    }

    public void LaunchLinkDelay() => LoadLink(tmp_NextLink);

    public void RelaunchLink()
    {
        AndroidHaptic.HapticFeedback();
        LoadingAnimation?.SetActive(true);
        Invoke(nameof(RelaunchLinkDelay), 0.2f);
    }

    public void RelaunchLinkDelay() => LoadLink(tmp_NextLink);

    public void LaunchWebsite() => LaunchLink(1);
    public void LaunchYoutube() => LaunchLink(3);
    public void LaunchKit1() => LaunchLink(4);
    public void LaunchKit2() => LaunchLink(5);
    public void LaunchKit3() => LaunchLink(176);
    public void LaunchApp1() => LaunchLink(52);
    public void LaunchApp2() => LaunchLink(55);
    public void LaunchApp3() => LaunchLink(58);
    public void LaunchApp4() => LaunchLink(61);
    public void LaunchApp5() => LaunchLink(64);
    public void LaunchApp6() => LaunchLink(67);
    public void LaunchAppStores() => LaunchLink(69);
    public void LaunchFacebook() => LaunchLink(180);

    public void LaunchUpdate()
    {
        // Popups are closed before the link starts, unlike in ForceNewUpdate.
        HideAllPopup(false);
        LaunchLink(181);
    }

    /// <summary>Opens the update link and leaves the mandatory-update notice up.</summary>
    public void ForceNewUpdate() => LaunchLink(181);
}
