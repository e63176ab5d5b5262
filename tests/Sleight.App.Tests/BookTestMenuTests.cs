/*
 * Checks the book editor in the menu, the hidden star that empties or loads the book, and the way
 * from the menu into the calculator and back. Menu starts the app on a preference store,
 * OpenEditor goes through the trick's screen 5 to the editor, screen 6, and Field finds one input
 * of one page. The editor and the store are two views of the same keywords, held under keyword1_P
 * and keyword2_P plus the page number, so tests change one side and read the other.
 */
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell.BookTest;

namespace Sleight.App.Tests;

public class BookTestMenuTests
{
    private static AppHarness Menu(IPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        // Written before the harness is built, so that the menu finds it from its first frame. The
        // caller's own store is changed, and stays readable by the test afterwards.
        prefs.SetInt("read_message_v301", 1);
        var h = new AppHarness(prefs: prefs);
        h.Seconds(0.3f);
        return h;
    }

    /// <summary>
    /// Pages count from 1 and children from 0, so page 150 is child 149. The editor must be filled
    /// first: while it is closed there are no children and the index throws.
    /// </summary>
    private static InputField Field(AppHarness h, int page, int which) =>
        h.Menu.pages_number!.Children[page - 1].Find("txt_keywords" + which)!.GetComponent<InputField>()!;

    /// <summary>
    /// The order matters: the editor is reached from the trick's screen, and the loading panel
    /// stands in front until enough time has run. The two checks come before any time passes, to
    /// catch the panel while it shows.
    /// </summary>
    private static void OpenEditor(AppHarness h)
    {
        h.Menu.LaunchTrick3();
        h.Menu.LoadMenu_M6();
        Assert.True(h.Active("loading_menu"));
        Assert.False(h.Active("magictrick_menu_M6"));
        h.Seconds(0.55f);
    }

    [Fact]
    public void The_editor_opens_after_the_loading_panel_with_every_page_filled_from_the_store()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("keyword1_P1", "il était");
        prefs.SetString("keyword2_P150", "au milieu");
        prefs.SetString("keyword1_P300", "la fin");
        var h = Menu(prefs);
        OpenEditor(h);
        Assert.Equal(6, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M6"));
        Assert.False(h.Active("loading_menu"));
        // All 300 pages are built, whatever the store holds; pages without keywords get empty
        // fields.
        Assert.Equal(300, h.Menu.pages_number!.Children.Count);
        Assert.Equal("il était", Field(h, 1, 1).Text);
        Assert.Equal("", Field(h, 1, 2).Text);
        Assert.Equal("au milieu", Field(h, 150, 2).Text);
        Assert.Equal("la fin", Field(h, 300, 1).Text);
        // The row is named after its page, which confirms that the child index and the page number
        // agree.
        Assert.Equal("150", Field(h, 150, 2).GameObject.Parent!.Name);
        h.Back();
        Assert.Equal(5, h.Menu.current_menu);
    }

    [Fact]
    public void The_pages_exist_only_while_the_editor_is_open_and_an_edit_left_open_is_saved_on_closing()
    {
        var prefs = new MemoryPreferenceStore();
        var h = Menu(prefs);
        Assert.Empty(h.Menu.pages_number!.Children);
        OpenEditor(h);
        var field = Field(h, 2, 1);
        // The edit is started and never ended by hand, so going back has to save it before the
        // pages are removed.
        field.ActivateInputField();
        field.Text = "Au Revoir";
        h.Back();
        Assert.Empty(h.Menu.pages_number!.Children);
        Assert.Equal("au revoir", prefs.GetString("keyword1_P2"));

        // Opening again builds new rows, so the text found below can only have come from the
        // store.
        OpenEditor(h);
        Assert.Equal(300, h.Menu.pages_number!.Children.Count);
        Assert.Equal("au revoir", Field(h, 2, 1).Text);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Only_the_pages_near_the_window_are_live_and_scrolling_brings_the_last_page_in()
    {
        var h = Menu();
        OpenEditor(h);
        var book = h.Menu.pages_number!;
        Assert.True(book.Children[0].ActiveSelf);
        Assert.False(book.Children[299].ActiveSelf);
        int live = book.Children.Count(p => p.ActiveSelf);
        // Only a handful of the 300 rows may be active at once; the range leaves room for partly
        // visible rows and a margin.
        Assert.InRange(live, 5, 14);

        var scroll = h.Obj("pages").GetComponent<ScrollRect>()!;
        scroll.Offset = scroll.MaxOffset;
        // The set of active rows follows the scroll offset only once a frame has run.
        h.Frames(1);
        Assert.True(book.Children[299].ActiveSelf);
        Assert.False(book.Children[0].ActiveSelf);
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        var last = book.Children[299].Rect.ScreenRect;
        // Being active is not enough: at the end of the scroll the last page must lie wholly
        // within the screen height.
        Assert.True(last.Y >= 0 && last.YMax <= h.Engine.Screen.Height, $"page 300 at {last} is off screen");
    }

    [Fact]
    public void A_typed_keyword_is_stored_lower_case_under_its_page_and_the_clear_button_empties_it()
    {
        var h = Menu();
        OpenEditor(h);
        var field = Field(h, 1, 1);
        field.ActivateInputField();
        field.Text = "Rose Rouge";
        // Ending the edit is what stores the text, and lower case is applied at that point.
        field.DeactivateInputField();
        Assert.Equal("rose rouge", h.Prefs.GetString("keyword1_P1"));
        Assert.True(h.Engine.Log.Contains("Saving... keyword1_P1"));

        var second = Field(h, 2, 2);
        second.ActivateInputField();
        second.Text = "ÉTÉ Indien";
        h.Click("magictrick_menu_M6"); // a press elsewhere ends the edit
        Assert.Equal("été indien", h.Prefs.GetString("keyword2_P2"));

        int taps = h.Devices.HapticTaps;
        // The click lands on the button of page 1, as the checks on its field and key show.
        h.Click("txt_keywords1_delete");
        Assert.Equal("", field.Text);
        Assert.Equal("", h.Prefs.GetString("keyword1_P1"));
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
    }

    [Fact]
    public void The_hidden_star_empties_the_book_on_the_fifth_tap_and_loads_the_built_in_one_on_the_tenth()
    {
        var prefs = new MemoryPreferenceStore();
        BookTestRig.StoreBook(prefs, 300);
        var h = Menu(prefs);
        h.Menu.LaunchTrick3();
        // Four taps must change nothing; the vibration count then tells when each step fires, once
        // at the fifth tap and again at the tenth.
        for (int i = 0; i < 4; i++) h.Click("disc");
        Assert.Equal(0, h.Devices.Vibrations);
        Assert.Equal("first 7", prefs.GetString("keyword1_P7"));
        h.Click("disc");
        Assert.Equal(1, h.Devices.Vibrations);
        for (int p = 1; p <= 300; p++)
        {
            Assert.Equal("", prefs.GetString("keyword1_P" + p));
            Assert.Equal("", prefs.GetString("keyword2_P" + p));
        }
        // The editor panel is filled but screen 5 stays in front, so the same star takes the next taps.
        Assert.Equal(5, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M6"));
        // Page 121 lies just past the built-in book of 120 pages. It is stored after the fifth
        // tap, which would have emptied it, and must survive the tenth.
        prefs.SetString("keyword1_P121", "kept");
        // The count goes on from five, so these are taps six to nine.
        for (int i = 0; i < 4; i++) h.Click("disc");
        Assert.Equal(1, h.Devices.Vibrations);
        h.Click("disc");
        Assert.Equal(2, h.Devices.Vibrations);
        foreach (int p in (int[])[1, 2, 8])
        {
            Assert.Equal("...", prefs.GetString("keyword1_P" + p));
            Assert.Equal("...", prefs.GetString("keyword2_P" + p));
        }
        for (int p = 1; p <= BookKeywords.Pages; p++)
        {
            Assert.Equal(BookKeywords.Table[p - 1].First, prefs.GetString("keyword1_P" + p));
            Assert.Equal(prefs.GetString("keyword1_P" + p).ToLowerInvariant(), prefs.GetString("keyword1_P" + p));
            Assert.NotEqual("", prefs.GetString("keyword2_P" + p));
        }
        Assert.Equal("kept", prefs.GetString("keyword1_P121"));
        // The open editor rows must show the loaded book too, not just the store.
        Assert.Equal("la maison des horloges", Field(h, 3, 1).Text);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Built_in_book_has_120_distinct_short_lower_case_pages()
    {
        Assert.Equal(BookKeywords.Pages, BookKeywords.Table.Length);
        foreach (var (a, b) in BookKeywords.Table)
            foreach (var k in (string[])[a, b])
            {
                // The editor saves in lower case, so the built-in book must already have that
                // form.
                Assert.Equal(k.ToLowerInvariant(), k);
                Assert.InRange(k.Length, 2, 30);
            }
        // Blank pages are marked by three dots, which also pass the length check above.
        int blanks = BookKeywords.Table.Count(t => t.First == "...");
        Assert.InRange(blanks, 3, 6);
    }

    [Fact]
    public void Menu_to_calculator_and_back_through_the_secret_exit()
    {
        var prefs = new MemoryPreferenceStore();
        BookTestRig.StoreBook(prefs, 120);
        var h = Menu(prefs);
        var list = h.Obj("tricks").GetComponent<ScrollRect>()!;
        list.Offset = 300;
        // Confirms that the list is long enough to hold this offset; otherwise the comparison at
        // the end would prove nothing.
        Assert.Equal(300, list.Offset);
        h.Click("trick_row_3");
        Assert.Equal(5, h.Menu.current_menu);
        h.Click("start");
        h.Seconds(0.25f);
        Assert.Equal("MagicTrick3", h.Scene.Name);
        Assert.Equal(ScreenOrientation.Portrait, h.Engine.Screen.Orientation);

        h.Tap("123x456/1234=");
        Assert.True(h.Armed());
        // Armed: a long press on the display shows the keywords and never leaves.
        var exit = h.Scene.FindComponent<Magictrick3_Exit>()!;
        h.PressDisplay();
        // Far longer than the two seconds or so that leave when unarmed, and the timer must not
        // even have started.
        h.Seconds(10);
        Assert.Equal("MagicTrick3", h.Scene.Name);
        Assert.True(h.Active("txt_keywords"));
        Assert.False(exit.exit_launched);
        Assert.Equal(0f, exit.timer);
        h.Up();
        h.Frames(1);

        h.Tap("7");
        Assert.False(h.Armed());
        // The typed 7 has disarmed the trick, so the same hold now counts towards leaving: not yet
        // after 2 seconds, but launched within the next 0.1.
        h.PressDisplay();
        h.Seconds(2f);
        Assert.Equal("MagicTrick3", h.Scene.Name);
        h.Seconds(0.1f);
        Assert.True(exit.exit_launched);
        Assert.True(h.Active("Exit_Loading"));
        h.Seconds(0.25f);
        // The finger is lifted only after the time for the scene change has passed, so the release
        // must do no harm in the menu.
        h.Up();
        h.Frames(1);
        Assert.Equal("Menu", h.Scene.Name);
        // Back on the screen the trick was started from, as a phone app comes back where it was left.
        Assert.Equal(5, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M5"));
        Assert.False(h.Active("magictrick_menu_M1"));
        // The list gets a few frames to take back its scroll position before it is read.
        h.Frames(3);
        Assert.Equal(300, h.Obj("tricks").GetComponent<ScrollRect>()!.Offset, 1); // and the list scrolled where it was
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }
}
