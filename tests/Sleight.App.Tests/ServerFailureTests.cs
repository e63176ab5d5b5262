/*
 * Drives the menu against an in-memory FakeWeb and checks what the performer sees and what is
 * saved when link fetches, polls or the build check go wrong. A test scripts a reply with On, or
 * holds one back with Slow, then starts a trick and steps the engine by frames or seconds. It then
 * looks at the popup title, the saved prefs, the shares and the polls sent. A rejected or dropped
 * link must leave no trace in any of them, so many tests assert that something did not happen.
 */
using Sleight.Platform;
using Sleight.App.Shell.Server;

namespace Sleight.App.Tests;

/// <summary>
/// What the performer is told, and what is kept, when the accomplice server fails in its different ways:
/// no connection, a reply that cannot be used, a server that could not start, a fetch outlived by its screen.
/// </summary>
public class ServerFailureTests
{
    private const string OxoLink = AccompliceProtocol.OxoLinkPath;
    private const string OxoPoll = AccompliceProtocol.OxoPollPath;

    /// <summary>
    /// The title sits two levels down, under a child named after the popup:
    /// magictrick_menu_M4_Error, then magictrick_menu_M4_Error_card, then title. A missing level
    /// throws and so fails the test.
    /// </summary>
    private static string Title(AppHarness h, string popup) =>
        h.Obj(popup).Find(popup + "_card")!.Find("title")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Ready first lets the start-up build check pass, and the reply is scripted before OXO_Process
    /// sends the request. Two frames are enough for the fake reply to be handled.
    /// </summary>
    private static (AppHarness H, FakeWeb Web) OxoFetch(WebResponse reply)
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        h.Ready();
        web.On(OxoLink, reply);
        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        h.Frames(2);
        return (h, web);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the reply and the expected title. The reply
    /// over the client's cap is flagged as a failure just like the offline one, yet it carries
    /// status 200, so it must be worded as a bad answer and not as a lost connection.
    /// </summary>
    public static TheoryData<string, WebResponse, string> Failures() => new()
    {
        { "offline", FakeWeb.Offline, "No connection" },
        { "server could not start", new WebResponse(true, "", 0, "the trick server could not start", ServerDown: true), "The trick server could not start" },
        { "HTTP 500 page", FakeWeb.Body("<html><body>Internal Server Error</body></html>", 500), "The trick server did not answer properly" },
        { "garbage", FakeWeb.Body("\u0001\u0002 not json"), "The trick server did not answer properly" },
        { "JSON array", FakeWeb.Body("[\"https://s.test/g|G\"]"), "The trick server did not answer properly" },
        { "reply over the client's cap", new WebResponse(true, "", 200, "reply is over the limit of 65536 bytes"), "The trick server did not answer properly" },
        { "over-long value", FakeWeb.Json("oxo_link", "https://s.test/" + new string('x', 5000) + "|G"), "The trick server did not answer properly" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_link_fetch_says_what_failed(string why, WebResponse reply, string title)
    {
        var (h, web) = OxoFetch(reply);
        Assert.True(h.Active("magictrick_menu_M4_Error"), why);
        Assert.Equal(title, Title(h, "magictrick_menu_M4_Error"));
        // A failed fetch must not start the game: nothing is shared with the spectator and no poll
        // goes out.
        Assert.Empty(h.Devices.Shares);
        Assert.Empty(web.To(OxoPoll));

        // The same popup, after a retry that fails for another reason, gets that reason's words.
        web.Clear(OxoLink).On(OxoLink, FakeWeb.Offline);
        h.Click("retry");
        h.Frames(2);
        Assert.Equal("No connection", Title(h, "magictrick_menu_M4_Error"));
    }

    [Fact]
    public void A_poll_answered_with_an_error_page_words_the_board_popup_as_a_bad_reply()
    {
        var (h, web) = OxoFetch(FakeWeb.Json("oxo_link", "https://s.test/g/2/G|G"));
        Assert.Equal(4, h.Menu.current_menu);
        // The poll's reply is scripted only once the board is open, so the link fetch succeeds and
        // the error can come only from polling.
        web.On(OxoPoll, FakeWeb.Body("Bad gateway", 502));
        // Long enough for the board to send a poll and handle its answer.
        h.Seconds(2.1f);
        Assert.True(h.Active("magictrick_menu_M4_Error"));
        Assert.Equal("The trick server did not answer properly", Title(h, "magictrick_menu_M4_Error"));
    }

    [Theory]
    [InlineData("https://s.test/g/2/G|", "the game id is empty")]
    [InlineData("https://s.test/g/2/G", "holds no link and id")]
    [InlineData("javascript:alert(1)|G", "not a web address")]
    [InlineData("file:///etc/passwd|G", "not a web address")]
    [InlineData("s.test/g/2/G|G", "not a web address")]
    [InlineData("https://s.test/g 2|G", "not a web address")]
    [InlineData("https://s.test/g/2/G|G G", "spaces or control characters")]
    [InlineData("LONG|G", "characters long")]
    public void A_link_and_id_that_cannot_be_used_opens_nothing_and_shows_the_error(string value, string logged)
    {
        // A link too long for a message and a QR code, though the reply itself is under the value cap.
        value = value.Replace("LONG", "https://s.test/" + new string('a', 1100), StringComparison.Ordinal);
        var h = new AppHarness();
        var web = h.UseFakeServer();
        // An id from an earlier game is planted so that a bad reply which overwrites or clears it
        // would be noticed.
        h.Prefs.SetString("MagicTrick2_ID", "before");
        h.Ready();
        web.On(OxoLink, FakeWeb.Json("oxo_link", value));
        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        h.Frames(2);
        // Menu 3 is the screen the fetch started from; 4 would be the board.
        Assert.Equal(3, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M4_Error"));
        Assert.Equal("The trick server did not answer properly", Title(h, "magictrick_menu_M4_Error"));
        Assert.Empty(h.Devices.Shares);
        Assert.Equal("before", h.Prefs.GetString("MagicTrick2_ID"));
        // The board polls within 2.1 s when it is open, so 3 s without a poll shows that it never
        // started.
        h.Seconds(3);
        Assert.Empty(web.To(OxoPoll));
        // The popup uses the same words for each of these cases, so only the log tells which check
        // refused the value.
        Assert.True(h.Engine.Log.Contains(logged), string.Join("\n", h.Engine.Log.Lines));
    }

    [Fact]
    public void Trick_19_and_8_fetches_check_their_link_and_id_too()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        // With the scene registered, the refused link is the only thing that keeps the app on
        // Menu.
        h.Engine.RegisterScene("MagicTrick19", _ => { });
        h.Ready();
        web.On(AccompliceProtocol.Trick19LinkPath, FakeWeb.Json("mt19_link", "javascript:void(0)|G"));
        h.Menu.LaunchTrick19();
        h.Menu.MT19_Process();
        h.Frames(2);
        Assert.Equal("Menu", h.Scene.Name);
        Assert.Equal("The trick server did not answer properly", Title(h, "magictrick_menu_M42_Error"));
        Assert.Equal("", h.Prefs.GetString("MagicTrick19_Link"));

        var error = h.Menu.magictrick_menu_M15_Error!;
        // The link is well formed here, but nothing follows the bar, so the empty id is what must
        // be refused.
        web.On(AccompliceProtocol.Trick8LinkPath, FakeWeb.Json("picture_link", "https://p.test/g/8/x|"));
        h.Menu.LoadMenu_Loading();
        h.Menu.StartCoroutine(h.Menu.Get_Link_MT8("a@b.test"));
        h.Frames(2);
        Assert.True(error.ActiveSelf);
        Assert.Equal("", h.Prefs.GetString("MagicTrick8_ID"));
    }

    [Fact]
    public void An_over_long_reply_value_is_neither_stored_nor_logged()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        // The stored status is set beforehand, so the check below shows that the huge value did
        // not replace it.
        h.Prefs.SetString("status_update", "current_build");
        var huge = new string('z', 200_000);
        web.On(AccompliceProtocol.BuildCheckPath, FakeWeb.Json("data", huge));
        h.Ready();
        // Proves that the build check was sent and answered; otherwise the assertions after it
        // would hold for no reason.
        Assert.Single(web.To(AccompliceProtocol.BuildCheckPath));
        Assert.Equal("current_build", h.Prefs.GetString("status_update"));
        Assert.DoesNotContain("zzzzzzzzzz", string.Join("\n", h.Engine.Log.Lines), StringComparison.Ordinal);
        Assert.True(h.Engine.Log.Contains("over the limit"), string.Join("\n", h.Engine.Log.Lines));

        // The same for a link-and-id reply whose link is long but under the reply cap: logged cut short.
        web.On(OxoLink, FakeWeb.Json("oxo_link", "https://s.test/" + new string('q', 1500) + "|G"));
        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        h.Frames(2);
        // Part of the link may appear in the log, but no run of 300 characters out of its 1,500.
        Assert.DoesNotContain(new string('q', 300), string.Join("\n", h.Engine.Log.Lines), StringComparison.Ordinal);
        Assert.Equal("", h.Prefs.GetString("MagicTrick2_Link"));
    }

    [Fact]
    public void Backing_out_of_a_slow_oxo_fetch_drops_it()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        h.Ready();
        // Slow hands back the pending reply, so the test decides when it lands: here, only after
        // the performer has gone back.
        var reply = web.Slow(OxoLink);
        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        h.Seconds(1);
        Assert.True(h.Active("loading_menu"));
        h.Back();
        Assert.NotEqual(3, h.Menu.current_menu);
        reply.SetResult(FakeWeb.Json("oxo_link", "https://s.test/g/2/LATE|LATE"));
        // Gives the late reply ample time to open the board or start polling, if it were still
        // going to be used.
        h.Seconds(5);
        Assert.NotEqual(4, h.Menu.current_menu);
        Assert.False(h.Active("magictrick_menu_M4"));
        Assert.Empty(h.Devices.Shares);
        Assert.Empty(web.To(OxoPoll));
        Assert.Equal("", h.Prefs.GetString("MagicTrick2_ID"));
        Assert.True(h.Engine.Log.Contains("link fetch dropped"));
    }

    [Fact]
    public void A_slow_fetch_superseded_by_a_retry_is_dropped_and_the_retry_opens_the_board_once()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        h.Ready();
        var first = web.Slow(OxoLink);
        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        h.Frames(2);
        // The first request is already out and stays pending; this script answers only the
        // requests sent after it.
        web.On(OxoLink, FakeWeb.Json("oxo_link", "https://s.test/g/2/NEW|NEW")).On(OxoPoll, FakeWeb.Json("oxo_next", "0"));
        h.Menu.OXO_Process();
        h.Frames(2);
        Assert.Equal(4, h.Menu.current_menu);
        // The old reply lands after the new board is open. Were it used, the saved id would turn
        // into OLD and a second share would appear.
        first.SetResult(FakeWeb.Json("oxo_link", "https://s.test/g/2/OLD|OLD"));
        h.Frames(3);
        Assert.Equal("NEW", h.Prefs.GetString("MagicTrick2_ID"));
        Assert.Single(h.Devices.Shares);
    }

    [Fact]
    public void Leaving_trick_19s_loading_screen_keeps_its_late_link_from_starting_the_scene()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        // The scene exists, so a late link that was still accepted would really leave Menu.
        h.Engine.RegisterScene("MagicTrick19", _ => { });
        h.Ready();
        var reply = web.Slow(AccompliceProtocol.Trick19LinkPath);
        h.Menu.LaunchTrick19();
        h.Menu.MT19_Process();
        h.Frames(2);
        h.Back();
        reply.SetResult(FakeWeb.Json("mt19_link", "https://s.test/g/19/L|L"));
        h.Seconds(1);
        Assert.Equal("Menu", h.Scene.Name);
        Assert.Equal("", h.Prefs.GetString("MagicTrick19_ID"));
    }
}
