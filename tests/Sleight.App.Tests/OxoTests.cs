/*
 * Checks the noughts and crosses trick against a fake server. OXO_Process fetches a link with a
 * game ID, the board opens on screen 4 and shares the link, and polls then ask every 2 s for the
 * next move. A move that differs from previous_move draws its cross and vibrates a code for its
 * column and row. Tests queue replies by path, let time pass, then compare crosses, vibration
 * times and requests; the last reply queued for the polls is repeated.
 */
using Sleight.Platform;
using Sleight.App.Shell.Server;

namespace Sleight.App.Tests;

public class OxoTests
{
    private const string LinkPath = AccompliceProtocol.OxoLinkPath;
    private const string PollPath = AccompliceProtocol.OxoPollPath;

    /// <summary>
    /// A poll reply carries the next move as text under oxo_next, so "0", "99" or a value outside
    /// the game is sent the same way as a move.
    /// </summary>
    private static WebResponse Move(string value) => FakeWeb.Json("oxo_next", value);

    /// <summary>The board open, its link shared, the first poll about to go out.</summary>
    private static (AppHarness H, FakeWeb Web) Board(string language = "English", string link = "https://s.test/g/2/GAME|GAME")
    {
        var h = new AppHarness(language);
        var web = h.UseFakeServer();
        h.Ready();
        web.On(LinkPath, FakeWeb.Json("oxo_link", link));
        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        Assert.True(h.Active("loading_menu"));
        // This frame takes in the link reply and opens the board. Stopping here lets the test
        // queue its poll replies in time; with none queued, the first poll fails as offline.
        h.Frames(1);
        return (h, web);
    }

    private static int[] CrossesShown(AppHarness h) =>
        [.. Enumerable.Range(1, 9).Where(c => h.Active("magictrick_menu_M4_cross" + c))];

    [Theory]
    [InlineData("French", "Jeu du Morpion")]
    [InlineData("German", "OXO-Spiel")]
    [InlineData("Spanish", "Juego OXO")]
    [InlineData("Italian", "OXO Game")]
    [InlineData("Portuguese", "OXO Game")]
    [InlineData("English", "OXO Game")]
    public void Board_opens_with_the_link_shared_under_the_subject_of_the_device_language(string language, string subject)
    {
        // The reply is cut at the bars: the first part is the link that is stored, shared and
        // copied, the second the ID sent with each poll, and a third is ignored.
        var (h, web) = Board(language, "https://s.test/g/2/Ab-9|Ab-9|junk");
        Assert.Equal(4, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M4"));
        Assert.False(h.Active("loading_menu"));
        Assert.Empty(CrossesShown(h));
        Assert.Equal("https://s.test/g/2/Ab-9", h.Prefs.GetString("MagicTrick2_Link"));
        Assert.Equal("Ab-9", h.Prefs.GetString("MagicTrick2_ID"));
        Assert.True(h.Engine.Log.Contains("OXO: https://s.test/g/2/Ab-9"));
        var share = Assert.Single(h.Devices.Shares);
        Assert.Equal((subject, "https://s.test/g/2/Ab-9", (string?)null), share);
        Assert.Equal("https://s.test/g/2/Ab-9", h.Engine.Services.Clipboard.GetText());

        h.Seconds(4.1f);
        var polls = web.To(PollPath);
        Assert.Equal(3, polls.Count); // at once, then every 2 seconds
        Assert.All(polls, p => Assert.Equal("Ab-9", p.Form["id_game"]));
    }

    /// <summary>
    /// Moves count from the bottom row up, crosses from the top row down: move 3 is bottom right,
    /// cross 9. The code gives the column in vibrations 1.2 s apart, a 2 s pause, then the row from
    /// the top. Move 6 is column 3, row 2: three vibrations, the pause, two more.
    /// </summary>
    public static TheoryData<string, int, double[]> MoveCodes() => new()
    {
        // move, cross shown, gaps after the first vibration
        { "1", 7, [2, 1.2, 1.2] },
        { "2", 8, [1.2, 2, 1.2, 1.2] },
        { "3", 9, [1.2, 1.2, 2, 1.2, 1.2] },
        { "4", 4, [2, 1.2] },
        { "5", 5, [1.2, 2, 1.2] },
        { "6", 6, [1.2, 1.2, 2, 1.2] },
        { "7", 1, [2] },
        { "8", 2, [1.2, 2] },
        { "9", 3, [1.2, 1.2, 2] },
    };

    [Theory]
    [MemberData(nameof(MoveCodes))]
    public void Each_move_shows_its_cross_and_vibrates_column_pause_row(string move, int cross, double[] gaps)
    {
        var (h, web) = Board();
        web.On(PollPath, Move(move));
        var times = h.RecordVibrations();
        int taps = h.Devices.HapticTaps;
        // The longest code, that of move 3, takes 4 × 1.2 + 2 = 6.8 s, so 9 s hold it whole. Later
        // polls bring the same move and must not start the code again.
        h.Seconds(9);
        Assert.Equal([cross], CrossesShown(h));
        Assert.Equal(gaps.Length + 1, times.Count);
        var measured = times.Gaps();
        // Vibrations start on a frame, so one may come up to a Step late but not early; 0.001
        // covers rounding.
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(measured[i], gaps[i] - 0.001, gaps[i] + AppHarness.Step + 0.001);
        Assert.Equal(taps, h.Devices.HapticTaps); // vibrations, not key ticks
        Assert.Equal(move, h.Menu.previous_move);
        Assert.True(h.Engine.Log.Contains("NEXT: " + move));
        Assert.True(h.Engine.Log.Contains("PREV: 0"));
    }

    [Fact]
    public void The_same_move_reported_again_is_announced_once()
    {
        var (h, web) = Board();
        web.On(PollPath, Move("3"), Move("3"), Move("3"), Move("3"));
        var times = h.RecordVibrations();
        h.Seconds(12);
        // Six polls or more brought "3", yet the six vibrations are those of one code: a move
        // equal to previous_move is passed over.
        Assert.True(web.To(PollPath).Count >= 6);
        Assert.Equal(6, times.Count);
        Assert.Equal([9], CrossesShown(h));
    }

    [Fact]
    public void Reset_99_clears_the_board_silently_and_the_same_move_is_announced_again()
    {
        var (h, web) = Board();
        // The "99" sets previous_move back to "0", which makes the second "5" a new move. It does
        // not stop a running code: the first takes 4.4 s and goes on past the reset at 2 s.
        web.On(PollPath, Move("5"), Move("99"), Move("5"));
        var times = h.RecordVibrations();
        h.Frames(2);
        Assert.Equal([5], CrossesShown(h));
        h.Seconds(2);
        Assert.Empty(CrossesShown(h)); // the second poll brought "99"
        Assert.Equal("0", h.Menu.previous_move);
        h.Seconds(2);
        Assert.Equal([5], CrossesShown(h));
        h.Seconds(6);
        // 4 for the first "5", none for "99", 4 again: both sequences complete.
        Assert.Equal(8, times.Count);
    }

    [Fact]
    public void A_0_between_two_equal_moves_lets_the_second_be_announced()
    {
        var (h, web) = Board();
        // The "0" gives no vibration itself but takes the place of "7" as the previous move, so
        // the code of move 7, two vibrations, runs twice.
        web.On(PollPath, Move("7"), Move("0"), Move("7"));
        var times = h.RecordVibrations();
        h.Seconds(8);
        Assert.Equal(4, times.Count);
        Assert.Equal([1], CrossesShown(h));
    }

    [Fact]
    public void A_new_move_during_a_running_code_starts_its_own_and_the_vibrations_interleave()
    {
        var (h, web) = Board();
        // Counted from the first vibration, move 3 vibrates at 0, 1.2, 2.4, 4.4, 5.6 and 6.8 s,
        // and move 7 at 2 and 4 s. The codes run side by side, while the board shows only the
        // newest cross.
        web.On(PollPath, Move("3"), Move("7"));
        var times = h.RecordVibrations();
        h.Seconds(10);
        Assert.Equal(6 + 2, times.Count);
        Assert.Equal([1], CrossesShown(h));
        // The second code (two vibrations 2 s apart) started at the second poll, 2 s after the first.
        Assert.Contains(times, t => Math.Abs(t - (times[0] + 2)) < 0.05);
        Assert.Contains(times, t => Math.Abs(t - (times[0] + 4)) < 0.05);
    }

    [Theory]
    [InlineData("")]
    [InlineData("10")]
    [InlineData("x")]
    [InlineData("-1")]
    public void Values_outside_the_game_change_nothing_and_are_logged_each_poll(string value)
    {
        var (h, web) = Board();
        // Move 4 sets the state that must survive: its three vibrations, its cross and
        // previous_move. The value after it is not remembered, so each later poll logs it again.
        web.On(PollPath, Move("4"), Move(value));
        var times = h.RecordVibrations();
        h.Seconds(7);
        Assert.Equal(3, times.Count);
        Assert.Equal([4], CrossesShown(h));
        Assert.Equal("4", h.Menu.previous_move);
        Assert.True(h.Engine.Log.Lines.Count(l => l == "NEXT: " + value) >= 2);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("Gateway Timeout")]
    [InlineData("[]")]
    public void A_failed_poll_shows_the_error_popup_until_a_later_poll_succeeds(string failure)
    {
        var (h, web) = Board();
        // No connection, text that is not JSON, and JSON that is a list all count as a failed
        // poll. Polling goes on regardless, and the good reply 2 s later hides the popup and draws
        // its cross.
        web.On(PollPath, failure == "offline" ? FakeWeb.Offline : FakeWeb.Body(failure), Move("8"));
        h.Frames(2);
        Assert.True(h.Active("magictrick_menu_M4_Error"));
        Assert.Empty(CrossesShown(h));
        h.Seconds(2);
        Assert.False(h.Active("magictrick_menu_M4_Error"));
        Assert.Equal([2], CrossesShown(h));
    }

    /// <summary>
    /// A link without a bar has no ID and an empty one has neither part, so both end like a lost
    /// connection: the menu stays on screen 3, and nothing is shared or polled.
    /// </summary>
    [Theory]
    [InlineData("offline")]
    [InlineData("{\"oxo_link\":\"https://s.test/g/2/no-bar\"}")]
    [InlineData("{\"oxo_link\":\"\"}")]
    public void A_failed_link_fetch_leaves_the_error_popup_whose_retry_fetches_again(string reply)
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        h.Ready();
        web.On(LinkPath, reply == "offline" ? FakeWeb.Offline : FakeWeb.Body(reply));
        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        h.Frames(2);
        Assert.Equal(3, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M4_Error"));
        Assert.False(h.Active("loading_menu"));
        Assert.Empty(h.Devices.Shares);
        Assert.Empty(web.To(PollPath));

        web.Clear(LinkPath).On(LinkPath, FakeWeb.Json("oxo_link", "https://s.test/g/2/ID2|ID2")).On(PollPath, Move("0"));
        h.Click("retry");
        h.Frames(2);
        Assert.Equal(4, h.Menu.current_menu);
        Assert.False(h.Active("magictrick_menu_M4_Error"));
        Assert.Equal("ID2", h.Prefs.GetString("MagicTrick2_ID"));
        Assert.Equal(2, web.To(LinkPath).Count);
    }

    [Fact]
    public void Retry_on_the_board_only_closes_the_popup()
    {
        var (h, web) = Board();
        h.Frames(2);
        Assert.True(h.Active("magictrick_menu_M4_Error")); // nothing queued for the poll: offline
        // The same button works by screen: on 3 it fetches the link again, on the board it just
        // hides the popup, so the count of link requests stays at one.
        h.Click("retry");
        Assert.False(h.Active("magictrick_menu_M4_Error"));
        Assert.Single(web.To(LinkPath));
        Assert.Equal(4, h.Menu.current_menu);
    }

    [Fact]
    public void The_main_screen_stops_the_polls_and_a_new_game_fetches_a_new_link()
    {
        var (h, web) = Board();
        web.On(PollPath, Move("0"));
        h.Seconds(3);
        h.Back();
        Assert.Equal(1, h.Menu.current_menu);
        int polls = web.To(PollPath).Count;
        // Two polls would fall due in 5 s, so an unchanged count shows that leaving the board
        // stopped them.
        h.Seconds(5);
        Assert.Equal(polls, web.To(PollPath).Count);

        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        h.Frames(2);
        Assert.Equal(2, web.To(LinkPath).Count);
        Assert.Equal(2, h.Devices.Shares.Count);
    }

    [Fact]
    public void Cover_ignores_the_back_key_and_lifts_once_after_a_two_second_hold()
    {
        var (h, web) = Board();
        web.On(PollPath, Move("0"));
        h.Click("oxo_cover");
        Assert.True(h.Active("HideInterface"));
        h.Back();
        Assert.Equal(4, h.Menu.current_menu);
        Assert.True(h.Active("HideInterface"));

        h.Down(540, 1200);
        h.Seconds(1.5f);
        h.Up();
        h.Frames(1);
        Assert.True(h.Active("HideInterface")); // too short; the next touch starts the count again
        // Holds do not add up: 1.5 s and 1.9 s make 3.4 s, yet the cover stays until this touch
        // alone passes 2 s.
        h.Down(540, 1200);
        h.Seconds(1.9f);
        Assert.True(h.Active("HideInterface"));
        h.Seconds(0.2f);
        Assert.False(h.Active("HideInterface"));
        Assert.True(h.Menu.exit_launched);

        // Shown again without going through the cover control, a second hold does not lift it.
        h.Up();
        h.Frames(1);
        h.Menu.HideInterface!.SetActive(true);
        h.Down(540, 1200);
        h.Seconds(2.5f);
        h.Up();
        Assert.True(h.Active("HideInterface"));

        // The cover control arms it again.
        h.Menu.MakeMe_Invisible();
        h.Down(540, 1200);
        h.Seconds(2.2f);
        h.Up();
        h.Frames(1);
        Assert.False(h.Active("HideInterface"));
        h.Back();
        Assert.Equal(1, h.Menu.current_menu);
    }

    [Fact]
    public void Moves_keep_coming_in_while_the_screen_is_covered()
    {
        var (h, web) = Board();
        // Move 6 arrives with the second poll at 2 s and its code takes 5.6 s, so the five
        // vibrations end at about 7.6 s, just inside the 8 s.
        web.On(PollPath, Move("0"), Move("6"));
        h.Menu.MakeMe_Invisible();
        var times = h.RecordVibrations();
        h.Seconds(8);
        Assert.Equal(5, times.Count);
        Assert.True(h.Active("HideInterface"));
        Assert.Equal([6], CrossesShown(h));
    }

    [Fact]
    public void Board_draws_a_three_by_three_grid_with_the_crosses_in_reading_order()
    {
        var (h, _) = Board();
        for (int c = 1; c <= 9; c++) h.Obj("magictrick_menu_M4_cross" + c).SetActive(true);
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        var board = h.Obj("oxo_board").Rect.ScreenRect;
        Assert.Equal(board.Width, board.Height, 1);
        for (int c = 1; c <= 9; c++)
        {
            var r = h.Obj("magictrick_menu_M4_cross" + c).Rect.ScreenRect;
            // Cross 6 gives row 1, column 2, so its centre is expected 2.5 thirds across and 1.5
            // thirds down from the top edge.
            int row = (c - 1) / 3, column = (c - 1) % 3;
            // Screen y grows upwards: row 0 is the top one.
            Assert.Equal(board.X + board.Width * (column + 0.5f) / 3, r.Center.X, 1);
            Assert.Equal(board.YMax - board.Height * (row + 0.5f) / 3, r.Center.Y, 1);
            Assert.True(r.Width < board.Width / 3 && r.Height < board.Height / 3);
        }
        var cover = h.Obj("HideInterface");
        Assert.Equal(new Color(0, 0, 0, 255), cover.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_waiting_line_goes_when_a_move_is_on_the_board_and_comes_back_with_a_new_game()
    {
        var (h, web) = Board();
        web.On(PollPath, Move("0"));
        h.Frames(2);
        Assert.True(h.Active("oxo_waiting"));
        // The queue is cleared first because its last reply would keep being repeated; 2.1 s then
        // reach the next poll.
        web.Clear(PollPath).On(PollPath, Move("5"));
        h.Seconds(2.1f);
        Assert.Equal([5], CrossesShown(h));
        Assert.False(h.Active("oxo_waiting"));
        web.Clear(PollPath).On(PollPath, Move("99"));
        h.Seconds(2.1f);
        Assert.Empty(CrossesShown(h));
        Assert.True(h.Active("oxo_waiting"));
    }

    [Fact]
    public void Close_after_a_failed_link_fetch_goes_back_to_the_start_screen()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        h.Ready();
        web.On(LinkPath, FakeWeb.Offline);
        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        h.Frames(2);
        Assert.True(h.Active("magictrick_menu_M4_Error"));
        h.Click("close");
        Assert.False(h.Active("magictrick_menu_M4_Error"));
        Assert.Equal(3, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M3"));
        h.Click("start");
        // Counted with no frame in between: the click itself sends the request, a second one after
        // the failed first.
        Assert.Equal(2, web.To(LinkPath).Count);
    }
}
