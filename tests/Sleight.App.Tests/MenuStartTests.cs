/*
 * Checks what a start of the app shows: the main screen under a short block of the interface, the
 * welcome message until it is acknowledged, and the language taken from the system. Each
 * AppHarness plays one run, and two runs share only the preferences passed to both.
 */
using Sleight.Platform;

namespace Sleight.App.Tests;

public class MenuStartTests
{
    [Fact]
    public void Menu_starts_on_the_main_screen_with_the_one_time_message_and_unblocks_after_0_2_s()
    {
        var h = new AppHarness();
        Assert.Equal(1, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M1"));
        Assert.False(h.Active("magictrick_menu_M2"));
        Assert.True(h.Active("DisableInterface"));
        Assert.True(h.Active("magictrick_menu_M1_popup_Message"));
        // 0.25 s lies just past the 0.2 s block.
        h.Seconds(0.25f);
        Assert.False(h.Active("DisableInterface"));
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Acknowledged_message_stays_hidden_in_later_runs()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new AppHarness(prefs: prefs);
        h.Seconds(0.3f);
        h.Click("got_it");
        Assert.Equal(1, prefs.GetInt("read_message_v301"));
        Assert.False(h.Active("magictrick_menu_M1_popup_Message"));
        var again = new AppHarness(prefs: prefs);
        Assert.False(again.Active("magictrick_menu_M1_popup_Message"));
    }

    /// <summary>
    /// The last two languages are not in the table and fall to English.
    /// </summary>
    [Theory]
    [InlineData("French", "French")]
    [InlineData("German", "German")]
    [InlineData("Portuguese", "Portuguese")]
    [InlineData("Japanese", "English")]
    [InlineData("Unknown", "English")]
    public void Current_language_is_the_system_one_when_the_table_has_it_else_English(string system, string expected)
    {
        var h = new AppHarness(system);
        Assert.Equal(expected, h.Engine.Localization.CurrentLanguage);
    }
}
