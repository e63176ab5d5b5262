using Sleight.Platform;
using Sleight.App.Shell;

namespace Sleight.App.Tests;

public class MenuRegistryTests
{
    /// <summary>A feature of its own: one screen under the book test's, and a popup the back key closes there.</summary>
    private static readonly MenuFeature Extra = new("extra",
        Screens: [new(90, 5, MainScript.Tap.Always, Build: (b, n) => b.ScreenWithBody(n, "screen_6"))],
        Popups: [new(b => b.Notice("extra_popup", "coming_soon_title", "coming_soon_text"), BackClosesOn: 90)]);

    private static AppHarness MenuWith(params MenuFeature[] extra)
    {
        var h = new AppHarness();
        h.Engine.RegisterScene("Menu", s => MenuScene.Build(s, new MenuRegistry([.. MenuFeatures.All(), .. extra])));
        h.Engine.LoadSceneNow("Menu");
        h.Seconds(0.3f);
        h.Menu.magictrick_menu_M1_popup_Message!.SetActive(false);
        return h;
    }

    [Fact]
    public void A_feature_added_in_one_place_is_built_opened_closed_and_left_by_the_back_key()
    {
        var h = MenuWith(Extra);
        var panel = h.Obj(MenuScreens.PanelName(90));
        Assert.Equal("Screens", panel.Parent?.Name);
        Assert.NotNull(panel.Find("body"));
        var popup = h.Obj("extra_popup");
        Assert.False(popup.ActiveSelf);

        int taps = h.Devices.HapticTaps;
        h.Menu.Open(90);
        Assert.Equal(90, h.Menu.current_menu);
        Assert.True(h.Active(MenuScreens.PanelName(90)));
        Assert.Equal(taps + 1, h.Devices.HapticTaps);

        // Up on its screen, the back key closes the popup and stays.
        popup.SetActive(true);
        h.Back();
        Assert.False(popup.ActiveSelf);
        Assert.Equal(90, h.Menu.current_menu);

        // HideAllPopup closes it with the others.
        popup.SetActive(true);
        h.Menu.magictrick_menu_M4_Error!.SetActive(true);
        h.Menu.HideAllPopup(false);
        Assert.False(popup.ActiveSelf);
        Assert.False(h.Menu.magictrick_menu_M4_Error.ActiveSelf);

        // With nothing up, the back key goes to the screen's back target.
        h.Back();
        Assert.Equal(5, h.Menu.current_menu);
        Assert.True(h.Active(MenuScreens.PanelName(5)));
        Assert.False(h.Active(MenuScreens.PanelName(90)));
    }

    [Fact]
    public void The_welcome_message_stays_up_through_HideAllPopup()
    {
        var h = new AppHarness();
        h.Seconds(0.3f);
        Assert.True(h.Menu.magictrick_menu_M1_popup_Message!.ActiveSelf);
        h.Menu.ComingSoon!.SetActive(true);
        h.Menu.HideAllPopup(false);
        Assert.False(h.Menu.ComingSoon.ActiveSelf);
        Assert.True(h.Menu.magictrick_menu_M1_popup_Message.ActiveSelf);
    }

    [Fact]
    public void A_screen_number_two_features_claim_is_refused()
    {
        var twice = new MenuFeature("twice", Screens: [new(4, 1)]);
        var e = Assert.Throws<InvalidOperationException>(() => new MenuRegistry([.. MenuFeatures.All(), twice]));
        Assert.Contains("4", e.Message);
    }

    [Fact]
    public void Every_popup_of_the_menu_is_known_to_the_registry()
    {
        // A popup made in the popup layer but missing from the records would stay up through HideAllPopup.
        var h = new AppHarness();
        h.Seconds(0.3f);
        var known = MenuRegistry.Default.Popups.Select(h.Menu.PopupObject).ToHashSet();
        foreach (var popup in h.Obj("Popups").Children) Assert.Contains(popup, known);
        Assert.Equal(23, MenuRegistry.Default.Popups.Count(p => !p.StaysOnHideAll));
    }
}
