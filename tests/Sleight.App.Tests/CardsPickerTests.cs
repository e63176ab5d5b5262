/*
 * Walks through the card picker screens as a user would, from a trick's entry to the stored card
 * and the requested scene. A value tile stores the bare value and opens the suit screen; the suit
 * tile adds its offset to the stored number and moves on. What follows depends on the trick: most
 * start their scene after a short delay, trick 15 asks for a second card and a delay, and trick 9
 * shows a sheet and waits for its ready button. Entries holds the menu calls that lead to each
 * picker, and the tests look up their starting point there.
 */
using Sleight.App.Shell;

namespace Sleight.App.Tests;

public class CardsPickerTests
{
    /// <summary>How each picker is reached in the menu, as the trick's own screens do it.</summary>
    private static readonly Dictionary<string, Action<MainScript>> Entries = new()
    {
        ["MT5"] = m => { m.LoadMenu_M8(true); m.LaunchTrick5(); },
        ["MT6"] = m => { m.LoadMenu_M11(true); m.LaunchTrick6(); m.LoadMenu_M12(); },
        ["MT7"] = m => { m.LaunchTrick7(); m.LoadMenu_M141(); },
        ["MT9"] = m => { m.LaunchTrick9(); m.LoadMenu_M17(); },
        ["MT11"] = m => { m.LoadMenu_M20(true); m.LaunchTrick11(); },
        ["MT12"] = m => { m.LoadMenu_M23(true); m.LaunchTrick12(); },
        ["MT13"] = m => { m.LaunchTrick13(); m.LaunchTrick13Choice(); m.LoadMenu_M27(); },
        ["MT13PRO"] = m => { m.LaunchTrick13(); m.LaunchTrick13Choice(); m.LoadMenu_M282(); },
        ["MT14"] = m => { m.LoadMenu_M29(true); m.LaunchTrick14(); },
        ["MT14plus"] = m => { m.LoadMenu_M52(true); m.LaunchTrick23(); },
        ["MT15"] = m => { m.LoadMenu_M32(true); m.LaunchTrick15(); },
        ["MT18"] = m => { m.LaunchTrick18(); m.LoadMenu_M40(); },
    };

    [Theory]
    // entry, key, value screen, suit screen, the scene asked for, the named launch it goes through ("" = LoadScene), loading panel
    [InlineData("MT5", "MagicTrick05_Card", 9, 10, "MagicTrick5", "", false)]
    [InlineData("MT6", "MagicTrick06_Card", 12, 13, "MagicTrick6", "", false)]
    [InlineData("MT7", "MagicTrick07_Card", 141, 142, "MagicTrick7", "", false)]
    [InlineData("MT11", "MagicTrick11_Card", 21, 22, "MagicTrick11pro", "LoadScene_Scene_11", true)]
    [InlineData("MT12", "MagicTrick12_Card", 24, 25, "MagicTrick12pro", "LoadScene_Scene_12", true)]
    [InlineData("MT13", "MagicTrick13_Card", 27, 28, "MagicTrick13_card", "", true)]
    [InlineData("MT13PRO", "MagicTrick13_Card", 282, 283, "MagicTrick13_txt", "", true)]
    [InlineData("MT14", "MagicTrick14_Card", 30, 31, "MagicTrick14", "", true)]
    [InlineData("MT14plus", "MagicTrick14_Card", 30, 31, "MagicTrick14", "", true)]
    [InlineData("MT18", "MagicTrick18_Card", 40, 41, "MagicTrick18", "", true)]
    public void Seven_of_hearts_through_the_picker_screens_is_stored_and_starts_the_trick(
        string entry, string key, int valueScreen, int suitScreen, string scene, string launch, bool loading)
    {
        var h = CardsHarness.ReadyForCards();
        h.Prefs.SetInt(key, 33); // a card left from an earlier run must not leak into the sum
        Entries[entry](h.Menu);
        Assert.Equal(valueScreen, h.Menu.current_menu);

        // The count is taken after the entry calls, so any taps made on the way in do not matter.
        int taps = h.Devices.HapticTaps;
        h.Click("value_7");
        // Between the two screens the key holds only the value. The suit tile then adds 13 for
        // hearts, which makes 20. Had the 33 from before been added to, neither number would
        // match.
        Assert.Equal(7, h.Prefs.GetInt(key));
        Assert.Equal(suitScreen, h.Menu.current_menu);
        Assert.True(h.Active(MenuScreens.PanelName(suitScreen)));
        Assert.False(h.Active(MenuScreens.PanelName(valueScreen)));
        Assert.Equal(taps + 1, h.Devices.HapticTaps);

        h.Click("suit_hearts");
        Assert.Equal(20, h.Prefs.GetInt(key));
        Assert.Equal(taps + 2, h.Devices.HapticTaps); // the launch's one tap, never a second
        Assert.Equal(loading, h.Active("loading_menu"));
        // A launch can wait in two ways: as a named invoke, which IsInvoking can see, or through
        // LoadScene, which leaves the target in tmp_NextScene. The empty launch name selects the
        // second check.
        if (launch.Length > 0) Assert.True(h.Menu.IsInvoking(launch));
        else Assert.Equal(scene, h.Menu.tmp_NextScene);
        Assert.False(h.SceneRequested(scene)); // the launch waits 0.2 s
        // A quarter of a second is just past the 0.2 s wait.
        h.Seconds(0.25f);
        Assert.True(h.SceneRequested(scene));
    }

    [Fact]
    public void Trick_15_takes_two_cards_then_the_delay_screen()
    {
        var h = CardsHarness.ReadyForCards();
        Entries["MT15"](h.Menu);
        Assert.Equal(33, h.Menu.current_menu);
        int taps = h.Devices.HapticTaps;
        // PickCard clicks a value tile and then a suit tile, which is why the tap count rises by
        // two.
        h.PickCard("7", "hearts");
        Assert.Equal(20, h.Prefs.GetInt("MagicTrick15_Card1"));
        Assert.Equal(35, h.Menu.current_menu);
        Assert.Equal(taps + 2, h.Devices.HapticTaps);
        Assert.True(h.Active("magictrick_menu_M35"));

        h.Click("value_K");
        Assert.Equal(36, h.Menu.current_menu);
        // The king of diamonds is 13 + 39 = 52. It goes under its own key, and the first card's 20
        // must survive the second pick.
        h.Click("suit_diamonds");
        Assert.Equal(52, h.Prefs.GetInt("MagicTrick15_Card2"));
        Assert.Equal(20, h.Prefs.GetInt("MagicTrick15_Card1"));
        Assert.Equal(361, h.Menu.current_menu);
        Assert.Equal(taps + 4, h.Devices.HapticTaps);
        // The chosen delay is stored as the number in the tile's name, and this click also starts
        // the trick, so no further confirmation follows.
        h.Click("delay_10");
        h.Seconds(0.25f);
        Assert.Equal(10, h.Prefs.GetInt("MagicTrick15_Delay"));
        Assert.True(h.SceneRequested("MagicTrick15"));
    }

    [Fact]
    public void Trick_9_goes_from_the_suit_to_the_sheet_and_ready_starts_it()
    {
        var h = CardsHarness.ReadyForCards();
        Entries["MT9"](h.Menu);
        Assert.Equal(17, h.Menu.current_menu);
        h.PickCard("7", "hearts");
        Assert.Equal(20, h.Prefs.GetInt("MagicTrick09_Card"));
        Assert.Equal(181, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M181"));
        Assert.Equal("Seven of hearts", h.Menu.magictrick_menu_M181_Input_1!.Content);
        // One second is well past the 0.2 s launch wait, so a scene started by the suit tile would
        // show up here.
        h.Seconds(1);
        Assert.False(h.SceneRequested("MagicTrick9")); // the sheet stays up until ready
        int taps = h.Devices.HapticTaps;
        h.Click("ready");
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
        h.Seconds(0.25f);
        Assert.True(h.SceneRequested("MagicTrick9"));
    }

    /// <summary>
    /// The labels that are not numbers matter most here: A counts as 1, J as 11, Q as 12 and K as
    /// 13, so the jack of clubs is 11 + 26 = 37.
    /// </summary>
    [Theory]
    [InlineData("A", "spades", 1)]
    [InlineData("A", "hearts", 14)]
    [InlineData("10", "hearts", 23)]
    [InlineData("J", "clubs", 37)]
    [InlineData("Q", "clubs", 38)]
    [InlineData("K", "diamonds", 52)]
    [InlineData("2", "diamonds", 41)]
    public void Every_tile_passes_its_own_value_and_suit(string index, string suit, int code)
    {
        var h = CardsHarness.ReadyForCards();
        Entries["MT5"](h.Menu);
        h.PickCard(index, suit);
        Assert.Equal(code, h.Prefs.GetInt("MagicTrick05_Card"));
    }

    [Fact]
    public void Every_picker_screen_has_thirteen_values_or_four_suits_and_a_way_back()
    {
        var h = CardsHarness.ReadyForCards();
        // The loop reads the menu's own picker table, so a picker added there is checked without a
        // change here. The panels are inspected without being opened, which means they must
        // already exist once the menu is ready.
        foreach (var p in MainScript.CardPickers)
        {
            var values = h.Obj(MenuScreens.PanelName(p.ValueScreen));
            var suits = h.Obj(MenuScreens.PanelName(p.SuitScreen));
            Assert.Equal(13, values.DescendantsNamed("value_").Count);
            Assert.Equal(4, suits.DescendantsNamed("suit_").Count);
            Assert.NotNull(values.Find("back"));
            Assert.NotNull(suits.Find("back"));
        }
    }

    [Fact]
    public void Back_from_a_suit_screen_leaves_the_bare_value_and_a_new_pick_starts_over()
    {
        var h = CardsHarness.ReadyForCards();
        Entries["MT5"](h.Menu);
        h.Click("value_9");
        h.Back();
        // Back leads to the trick's own screen 8 and not to the value screen 9, so the picker has
        // to be launched again before the next pick.
        Assert.Equal(8, h.Menu.current_menu);
        Assert.Equal(9, h.Prefs.GetInt("MagicTrick05_Card"));
        h.Menu.LaunchTrick5();
        h.PickCard("7", "hearts");
        // The new value replaces the 9 left in the key: 7 + 13 = 20, where adding to the old
        // number would give more.
        Assert.Equal(20, h.Prefs.GetInt("MagicTrick05_Card"));
    }

    [Fact]
    public void Opening_the_main_screen_within_the_delay_cancels_a_pick_launch()
    {
        var h = CardsHarness.ReadyForCards();
        Entries["MT11"](h.Menu);
        h.PickCard("7", "hearts");
        // This must come before the 0.2 s have passed, while the launch is still pending. Half a
        // second later the scene must still be unrequested, though the picked card stays stored.
        h.Menu.LoadMenu_M1(false);
        h.Seconds(0.5f);
        Assert.False(h.SceneRequested("MagicTrick11pro"));
        Assert.Equal(20, h.Prefs.GetInt("MagicTrick11_Card"));
    }
}
