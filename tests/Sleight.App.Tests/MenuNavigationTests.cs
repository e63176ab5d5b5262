/*
 * Checks how the menu moves between its numbered screens: where the back key leads, which popup it
 * closes first, and which pending launches are dropped. The tests call the menu's own methods or
 * press Back through AppHarness, let simulated time pass with Seconds or Frames, then read
 * current_menu, the active panels and the counters in Devices. Tests that need their own
 * preferences build the harness themselves; the others start from Ready.
 */
using Sleight.Platform;
using Sleight.App.Shell;

namespace Sleight.App.Tests;

public class MenuNavigationTests
{
    /// <summary>
    /// The 0.3 s outlast the 0.2 s for which the interface is blocked after a start. The welcome
    /// message is hidden by hand, since it would otherwise still be up when a test presses Back.
    /// </summary>
    private static AppHarness Ready()
    {
        var h = new AppHarness();
        h.Seconds(0.3f);
        h.Menu.magictrick_menu_M1_popup_Message!.SetActive(false);
        return h;
    }

    /// <summary>
    /// Every release of a finger refreshes the menu's previews, slide-in panels and business card; none
    /// of it makes garbage, the first release after the menu is built again included (coming back from a
    /// trick; the app's pictures are looked up once for its whole run). That release is made once in
    /// each of two menus: a test running beside this one may show in one of them, not in both.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "")]
    [InlineData(1, "Ada Lovelace")]
    public void Lifting_a_finger_off_the_list_allocates_nothing_from_the_first_time_on(int easterEgg, string name)
    {
        // Loads the Menu scene a second time in the same engine and measures the first release
        // there. By then the work done once per run is over, so only the cost of a rebuilt menu is
        // left to count.
        long FirstRelease()
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PrefKeys.unlock_easter_egg, easterEgg);
            prefs.SetString(PrefKeys.EE_name, name);
            var h = new AppHarness(prefs: prefs);
            h.Seconds(0.3f);
            h.Tap(540, 1500);
            h.Engine.LoadSceneNow("Menu");
            h.Seconds(0.3f);
            h.Menu.magictrick_menu_M1_popup_Message!.SetActive(false);
            // A drag up the list, so that the release opens nothing.
            for (int y = 1500; y >= 900; y -= 100)
            {
                h.Down(540, y);
                h.Frames(1);
            }
            // The lift is handled in the next frame, so the span between the two readings holds
            // that single frame and none of the drag.
            h.Up();
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1, h.Menu.current_menu);
            return bytes;
        }
        // The smaller count decides: 0 and 96 bytes pass, as the 96 came from elsewhere, while 96
        // and 96 fail.
        Assert.Equal(0L, Math.Min(FirstRelease(), FirstRelease()));
    }

    [Fact]
    public void Back_on_the_main_screen_quits_unless_a_notice_is_up()
    {
        var h = Ready();
        h.Menu.ComingSoon!.SetActive(true);
        h.Back();
        Assert.False(h.Active("ComingSoon"));
        Assert.False(h.Devices.QuitRequested);
        h.Back();
        Assert.True(h.Devices.QuitRequested);
    }

    /// <summary>
    /// Screen 30 can be reached from 29 or 52, so Back cannot take its target from the screen
    /// number alone; the menu has to keep the entry last used.
    /// </summary>
    [Theory]
    [InlineData(29, 29)]
    [InlineData(52, 52)]
    public void Back_from_the_scorpion_pickers_returns_to_the_entry_used(int entry, int expected)
    {
        var h = Ready();
        if (entry == 29) h.Menu.LoadMenu_M29(true); else h.Menu.LoadMenu_M52(true);
        h.Menu.LaunchTrick14();
        Assert.Equal(30, h.Menu.current_menu);
        int taps = h.Devices.HapticTaps;
        h.Back();
        Assert.Equal(expected, h.Menu.current_menu);
        Assert.True(h.Active(MenuScreens.PanelName(expected)));
        Assert.Equal(taps, h.Devices.HapticTaps); // the back key gives no tap
    }

    [Fact]
    public void Scorpion_entry_never_chosen_goes_back_to_29()
    {
        var h = Ready();
        h.Menu.LoadMenu_M30();
        h.Back();
        Assert.Equal(29, h.Menu.current_menu);
    }

    [Theory]
    [InlineData(6, 5)]
    [InlineData(10, 8)]
    [InlineData(142, 14)]
    [InlineData(181, 16)]
    [InlineData(283, 26)]
    [InlineData(361, 32)]
    [InlineData(41, 39)]
    [InlineData(45, 1)]
    [InlineData(53, 1)]
    public void Back_key_follows_the_screen_table(int screen, int expected)
    {
        var h = Ready();
        // Only the number is set and no panel is opened, so Back must find its target from
        // current_menu: 142 leads to 14, 45 straight to 1.
        h.Menu.current_menu = screen;
        h.Back();
        Assert.Equal(expected, h.Menu.current_menu);
        Assert.True(h.Active(MenuScreens.PanelName(expected)));
        Assert.False(h.Active(MenuScreens.PanelName(screen)));
    }

    [Fact]
    public void Back_on_the_board_does_nothing_while_the_cover_is_up()
    {
        var h = Ready();
        h.Menu.current_menu = 4;
        // An empty field is filled with a plain object, so that there is a cover whose active
        // state can be switched on and off.
        h.Menu.HideInterface ??= h.Scene.Create("cover_for_test");
        h.Menu.HideInterface.SetActive(true);
        h.Back();
        Assert.Equal(4, h.Menu.current_menu);
        h.Menu.HideInterface.SetActive(false);
        h.Back();
        Assert.Equal(1, h.Menu.current_menu);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(26)]
    public void Back_closes_the_choice_popup_of_a_screen_first(int screen)
    {
        var h = Ready();
        // Launching the trick from its screen brings up the choice popup instead of a scene. The
        // first Back is used up by that popup; the second leaves the screen for 1.
        if (screen == 11) { h.Menu.LoadMenu_M11(false); h.Menu.LaunchTrick6(); }
        else { h.Menu.LoadMenu_M26(false); h.Menu.LaunchTrick13Choice(); }
        string popup = $"magictrick_menu_M{screen}_popup_choice";
        Assert.True(h.Active(popup));
        h.Back();
        Assert.False(h.Active(popup));
        Assert.Equal(screen, h.Menu.current_menu);
        h.Back();
        Assert.Equal(1, h.Menu.current_menu);
    }

    [Fact]
    public void Hidden_entry_unlocks_on_the_tenth_tap_and_opens_from_the_eleventh_and_in_later_runs()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new AppHarness(prefs: prefs);
        // Nine calls stay silent. The tenth vibrates and stores 1 under unlock_easter_egg but
        // leaves screen 1 open, and the eleventh opens 45.
        for (int i = 0; i < 9; i++) h.Menu.LoadScene_EE_Settings();
        Assert.Equal(0, h.Devices.Vibrations);
        h.Menu.LoadScene_EE_Settings();
        Assert.Equal(1, h.Devices.Vibrations);
        Assert.Equal(1, prefs.GetInt("unlock_easter_egg"));
        Assert.Equal(1, h.Menu.current_menu);
        h.Menu.LoadScene_EE_Settings();
        Assert.Equal(45, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M45"));

        var later = new AppHarness(prefs: prefs);
        later.Menu.LoadScene_EE_Settings();
        Assert.Equal(45, later.Menu.current_menu);
    }

    [Fact]
    public void Leaving_screen_5_restarts_the_book_test_tap_count()
    {
        var h = Ready();
        h.Menu.LaunchTrick3();
        // Four taps are one short of the five that vibrate. If leaving kept the count, the single
        // tap after coming back would be the fifth; it counts as 1 instead.
        for (int i = 0; i < 4; i++) h.Menu.Unlock_Prince();
        h.Back();
        h.Menu.LaunchTrick3();
        h.Menu.Unlock_Prince();
        Assert.Equal(1, h.Menu.unlock_prince);
        Assert.Equal(0, h.Devices.Vibrations);
        for (int i = 0; i < 4; i++) h.Menu.Unlock_Prince();
        Assert.Equal(1, h.Devices.Vibrations);
    }

    [Fact]
    public void Opening_the_main_screen_within_0_2_s_of_a_launch_cancels_it()
    {
        var h = Ready();
        h.Menu.LaunchTrick16();
        // At 0.1 s the launch is still waiting. The 0.5 s that follow go well past its delay, so a
        // launch left pending would show in the scene name or the log.
        h.Seconds(0.1f);
        h.Menu.LoadMenu_M1(false);
        h.Seconds(0.5f);
        Assert.Equal("Menu", h.Scene.Name);
        Assert.DoesNotContain(h.Engine.Log.Lines, l => l.Contains("MagicTrick16pro", StringComparison.Ordinal));
    }

    [Fact]
    public void Launching_a_scene_that_is_not_built_logs_it_and_leaves_the_menu_usable()
    {
        var h = Ready();
        h.Menu.LoadMenu_M37();
        // The launch of a trick whose scene is missing from the build, as trick 16's once was.
        h.Menu.LoadMenu_Loading();
        h.Menu.LoadScene("MagicTrickNotBuilt");
        h.Seconds(0.4f);
        Assert.Equal("Menu", h.Scene.Name);
        Assert.True(h.Engine.Log.Contains("Scene 'MagicTrickNotBuilt' couldn't be loaded because it is not built yet"));
        h.Back();
        Assert.Equal(1, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M1"));
        Assert.False(h.Active("loading_menu"));
    }

    [Fact]
    public void Two_launches_within_0_2_s_both_fire_with_the_last_scene_name()
    {
        var h = Ready();
        h.Menu.LoadScene("MagicTrickA");
        h.Menu.LoadScene("Menu");
        // Both calls share one field for the name, so "Menu" has replaced "MagicTrickA" before
        // either delay ends, and the first scene is not loaded.
        Assert.Equal("Menu", h.Menu.tmp_NextScene);
        h.Seconds(0.3f);
        Assert.Equal(2, h.Devices.HapticTaps);
        Assert.Equal(1, h.Menu.current_menu); // the menu was built afresh
    }

    /// <summary>
    /// The part after the colon is the bool handed to the method; without it there is no argument.
    /// "LoadMenu_M3:true" runs LoadMenu_M3(true), which must show 3, tap once and leave an open
    /// notice alone.
    /// </summary>
    public static TheoryData<string, int, int, bool> LoadMenuFamily => new()
    {
        // operation, screen shown, haptic taps, closes popups
        { "LoadMenu_M3:true", 3, 1, false },
        { "LoadMenu_M3:false", 3, 0, false },
        { "LoadMenu_M1:true", 1, 1, true },
        { "LoadMenu_M2", 2, 1, false },
        { "LoadMenu_M141", 141, 1, false },
        { "LoadMenu_M12", 12, 1, true },
        { "LoadMenu_M38_Vibration", 38, 1, true },
        { "LoadMenu_M9", 9, 0, false },
        { "LoadMenu_M361", 361, 0, false },
        { "LoadMenu_M21", 21, 0, true },
    };

    [Theory]
    [MemberData(nameof(LoadMenuFamily))]
    public void LoadMenu_operations_show_their_screen_with_their_tap_and_popup_rule(string op, int screen, int taps, bool closes)
    {
        var h = Ready();
        h.Menu.ComingSoon!.SetActive(true);
        var parts = op.Split(':');
        // The lookup goes by name alone, so each name in the table needs exactly one public
        // overload in MainScript: two make GetMethod throw, and a renamed method gives null and
        // fails at Invoke.
        var m = typeof(MainScript).GetMethod(parts[0])!;
        m.Invoke(h.Menu, parts.Length > 1 ? [bool.Parse(parts[1])] : null);
        Assert.Equal(screen, h.Menu.current_menu);
        Assert.True(h.Active(MenuScreens.PanelName(screen)));
        Assert.Single(h.Menu.Screens.Values, p => p.ActiveSelf);
        Assert.Equal(taps, h.Devices.HapticTaps);
        Assert.Equal(!closes, h.Active("ComingSoon"));
    }

    [Fact]
    public void LoadMenu_M1_cancels_every_pending_call_of_the_menu()
    {
        var h = Ready();
        h.Menu.LaunchLink(1);
        h.Menu.LoadScene("MagicTrick3");
        h.Menu.LoadMenu_M1(false);
        // No time has passed since the two launches, so a false here means that LoadMenu_M1
        // cancelled the calls, not that they already ran.
        Assert.False(h.Menu.IsInvoking("LaunchLinkDelay"));
        Assert.False(h.Menu.IsInvoking("LaunchSceneDelay"));
    }

    [Fact]
    public void Every_screen_of_the_table_has_its_panel_and_only_one_shows()
    {
        var h = Ready();
        foreach (var n in MenuScreens.All) Assert.NotNull(h.Scene.Find(MenuScreens.PanelName(n)));
        Assert.Single(h.Menu.Screens.Values, p => p.ActiveSelf);
        Assert.Null(h.Scene.Find("magictrick_menu_M44"));
    }
}
