/*
 * Drives the app's server requests end to end: an AppHarness runs the app, a FakeWeb answers in
 * place of the network, and stepped seconds or frames stand in for time. A test sets stored
 * preferences and queued replies first, triggers a request through the menu or by letting time
 * pass, and then reads panels, preferences, log lines, opened links and recorded requests. The
 * build check, the link request and the fetches for tricks 8 and 19 are covered, each with
 * failures as well as answers. The last tests look at which hosts a request may go to at all.
 */
using Sleight.Platform;
using Sleight.App.Shell.Server;

namespace Sleight.App.Tests;

public class ServerProtocolTests
{
    private const string Build = AccompliceProtocol.BuildCheckPath;
    private const string Link = AccompliceProtocol.LinkPath;

    /// <summary>
    /// The stored answer is set before any time is stepped, because the build check goes out about
    /// half a second into the run. With no build replies given, nothing is queued for that path,
    /// which suits tests that look only at link requests.
    /// </summary>
    private static (AppHarness H, FakeWeb Web) Start(string stored, params WebResponse[] buildReplies)
    {
        var h = new AppHarness();
        h.Prefs.SetString("status_update", stored);
        var web = h.UseFakeServer();
        if (buildReplies.Length > 0) web.On(Build, buildReplies);
        return (h, web);
    }

    /// <summary>
    /// The rows separate two outcomes. A reply that is missing, is not JSON or is not an object
    /// leaves the stored answer in place and acts on it again. An object replaces it: {"other":1}
    /// turns "alert_new_build" into an empty string, and an unknown word such as "maintenance" is
    /// stored but shows neither panel.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string> BuildChecks() => new()
    {
        // stored before, reply ("" = none), NewUpdate, ForceUpdate, stored after
        { "force_new_build", "offline", false, true, "force_new_build" },
        { "alert_new_build", "offline", false, false, "alert_new_build" },
        { "", "offline", false, false, "" },
        { "force_new_build", "<html>502 Bad Gateway</html>", false, true, "force_new_build" },
        { "force_new_build", "[\"current_build\"]", false, true, "force_new_build" },
        { "", "{\"data\":\"alert_new_build\"}", true, false, "alert_new_build" },
        { "", "{\"data\":\"force_new_build\"}", false, true, "force_new_build" },
        { "force_new_build", "{\"data\":\"current_build\"}", false, false, "current_build" },
        { "alert_new_build", "{\"other\":1}", false, false, "" },
        { "", "{\"data\":\"maintenance\",\"extra\":[1,2]}", false, false, "maintenance" },
    };

    [Theory]
    [MemberData(nameof(BuildChecks))]
    public void Build_check_shows_the_notice_of_the_fresh_or_remembered_answer(string stored, string reply, bool alert, bool force, string after)
    {
        // The word "offline" is a marker in the table for a failed connection; it is never sent as
        // a body.
        var (h, _) = Start(stored, reply == "offline" ? FakeWeb.Offline : FakeWeb.Body(reply));
        // One second covers the half-second wait before the request and the handling of its reply.
        h.Seconds(1);
        Assert.Equal(alert, h.Active("NewUpdate"));
        Assert.Equal(force, h.Active("ForceUpdate"));
        Assert.Equal(after, h.Prefs.GetString("status_update"));
    }

    [Fact]
    public void Build_check_waits_half_a_second_sends_package_and_build_and_logs_the_answer()
    {
        var (h, web) = Start("", FakeWeb.Json("data", "current_build"));
        // 0.45 s falls just short of the delay and the next 0.1 s brings the total to 0.55 s, so
        // the two checks close in on half a second from both sides.
        h.Seconds(0.45f);
        Assert.Empty(web.Requests);
        h.Seconds(0.1f);
        var (url, form) = Assert.Single(web.Requests);
        Assert.Equal(new Uri(ServerHarness.Main, Build), url);
        Assert.Equal(new Dictionary<string, string> { ["package"] = "com.quillmoor.hv", ["build"] = "25072081" }, form);
        // One more frame lets the reply be handled before the log is read.
        h.Frames(1);
        Assert.True(h.Engine.Log.Contains("PROTECT: current_build"));
        Assert.False(h.Active("NewUpdate") || h.Active("ForceUpdate"));
    }

    [Fact]
    public void A_reply_with_an_HTTP_error_status_is_still_read()
    {
        // The body is well formed although the status is 500, so the panel can only appear if the
        // body decides and not the status.
        var (h, _) = Start("", FakeWeb.Json("data", "force_new_build", status: 500));
        h.Seconds(1);
        Assert.True(h.Active("ForceUpdate"));
    }

    [Fact]
    public void Empty_link_shows_coming_soon_and_hides_the_busy_indicator()
    {
        var (h, web) = Start("");
        h.Ready();
        web.On(Link, FakeWeb.Json("url_link", ""));
        h.Menu.LaunchYoutube();
        // No time has been stepped yet, so the indicator must come on within the launch call
        // itself.
        Assert.True(h.Active("LoadingAnimation"));
        h.Seconds(0.3f);
        Assert.True(h.Active("ComingSoon"));
        Assert.False(h.Active("LoadingAnimation"));
        Assert.False(h.Active("error_menu"));
        Assert.Empty(h.Devices.OpenedUrls);
        // Single also fails if the launch sent the request twice.
        Assert.Equal("3", web.To(Link).Single().Form["id_link"]);
    }

    [Fact]
    public void Link_is_opened_in_the_browser_and_logged()
    {
        var (h, web) = Start("");
        h.Ready();
        web.On(Link, FakeWeb.Json("url_link", "https://example.org/shop?lang=fr"));
        h.Menu.LaunchAppStores();
        h.Seconds(0.3f);
        Assert.Equal(["https://example.org/shop?lang=fr"], h.Devices.OpenedUrls);
        Assert.True(h.Engine.Log.Contains("data: https://example.org/shop?lang=fr"));
        Assert.False(h.Active("LoadingAnimation") || h.Active("ComingSoon") || h.Active("error_menu"));
    }

    /// <summary>
    /// The rows cover a lost connection, plain text, a JSON string where an object is needed, and
    /// two links whose scheme is not a web one. They must all end alike, with the error panel up
    /// and nothing opened.
    /// </summary>
    [Theory]
    [InlineData("offline")]
    [InlineData("Service Unavailable")]
    [InlineData("\"https://example.org\"")]
    [InlineData("{\"url_link\":\"javascript:alert(1)\"}")]
    [InlineData("{\"url_link\":\"file:///data/data/secrets\"}")]
    public void Failed_link_request_shows_the_error_panel_whose_retry_asks_for_the_same_link(string reply)
    {
        var (h, web) = Start("");
        h.Ready();
        web.On(Link, reply == "offline" ? FakeWeb.Offline : FakeWeb.Body(reply));
        h.Menu.LaunchLink(58);
        h.Seconds(0.3f);
        Assert.True(h.Active("error_menu"));
        Assert.False(h.Active("LoadingAnimation"));
        Assert.Empty(h.Devices.OpenedUrls);

        // The failing reply is cleared first, so the retry can only meet the good one.
        web.Clear(Link).On(Link, FakeWeb.Json("url_link", "https://example.org/app"));
        h.Click("retry");
        Assert.True(h.Active("LoadingAnimation"));
        h.Seconds(0.3f);
        Assert.False(h.Active("error_menu"));
        Assert.Equal(["https://example.org/app"], h.Devices.OpenedUrls);
        // Clear drops the queued replies but not the record of requests, so both attempts are
        // still listed. The equal ids show that the retry remembered 58 without being given it
        // again.
        Assert.Equal(["58", "58"], web.To(Link).Select(r => r.Form["id_link"]));
    }

    /// <summary>
    /// The two requests name the language differently. The link request falls back to "english" for
    /// a language outside its own set, while the trick 8 fetch sends the lower-cased system name
    /// whatever it is: Dutch gives "english" in one and "dutch" in the other.
    /// </summary>
    [Theory]
    [InlineData("English", "english", "english")]
    [InlineData("French", "french", "french")]
    [InlineData("Portuguese", "portuguese", "portuguese")]
    [InlineData("Japanese", "japanese", "japanese")]
    [InlineData("Arabic", "arabic", "arabic")]
    [InlineData("Dutch", "english", "dutch")]
    [InlineData("ChineseSimplified", "english", "chinesesimplified")]
    [InlineData("Unknown", "english", "unknown")]
    public void Language_names_sent_with_the_link_request_and_the_trick_8_fetch(string system, string link, string trick8)
    {
        var h = new AppHarness(language: system);
        var web = h.UseFakeServer();
        h.Ready();
        h.Menu.LoadLink(1);
        // Both requests are started before any frame runs, so the same two frames serve them both.
        // No reply is queued, since only the outgoing forms matter here.
        h.Menu.StartCoroutine(h.Menu.Get_Link_MT8("magician@example.org"));
        h.Frames(2);
        Assert.Equal(link, web.To(Link).Single().Form["language"]);
        var fetch = web.To(AccompliceProtocol.Trick8LinkPath).Single();
        Assert.Equal(new Dictionary<string, string> { ["email"] = "magician@example.org", ["language"] = trick8 }, fetch.Form);
        // This fetch goes to the second host, whereas the build check goes to the main one.
        Assert.Equal(new Uri(ServerHarness.Second, "get_link.php"), fetch.Url);
    }

    [Theory]
    [InlineData("https://s.test/g/19/abc|abc", "https://s.test/g/19/abc", "abc")]
    [InlineData("https://s.test/x|ID|extra|more", "https://s.test/x", "ID")]
    [InlineData("http://127.0.0.1:5000/g/19/q?a=1|q", "http://127.0.0.1:5000/g/19/q?a=1", "q")]
    public void Trick_19_link_is_split_at_the_first_two_bars_stored_and_the_trick_started(string reply, string link, string id)
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        // An empty scene is registered under the trick's name, so that the change of scene can be
        // seen without running the trick.
        h.Engine.RegisterScene("MagicTrick19", _ => { });
        h.Ready();
        web.On(AccompliceProtocol.Trick19LinkPath, FakeWeb.Json("mt19_link", reply));
        h.Menu.LaunchTrick19();
        h.Menu.MT19_Process();
        Assert.True(h.Active("loading_menu"));
        h.Frames(2);
        Assert.Equal(link, h.Prefs.GetString("MagicTrick19_Link"));
        Assert.Equal(id, h.Prefs.GetString("MagicTrick19_ID"));
        Assert.Equal("MagicTrick19", h.Scene.Name);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("{\"mt19_link\":\"https://s.test/g/19/abc\"}")]
    [InlineData("{\"mt19_link\":\"\"}")]
    [InlineData("<!doctype html><title>oops</title>")]
    public void Trick_19_fetch_without_a_link_and_id_shows_its_error_popup_whose_retry_fetches_again(string reply)
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        h.Engine.RegisterScene("MagicTrick19", _ => { });
        // An earlier id is stored so the test can show that a failed fetch leaves it untouched.
        h.Prefs.SetString("MagicTrick19_ID", "previous");
        h.Ready();
        web.On(AccompliceProtocol.Trick19LinkPath, reply == "offline" ? FakeWeb.Offline : FakeWeb.Body(reply));
        h.Menu.LaunchTrick19();
        h.Menu.MT19_Process();
        h.Frames(2);
        Assert.True(h.Active("magictrick_menu_M42_Error"));
        Assert.False(h.Active("loading_menu"));
        Assert.Equal("previous", h.Prefs.GetString("MagicTrick19_ID"));
        Assert.Equal("Menu", h.Scene.Name);

        web.Clear(AccompliceProtocol.Trick19LinkPath).On(AccompliceProtocol.Trick19LinkPath, FakeWeb.Json("mt19_link", "https://s.test/g/19/new|new"));
        // Only the button is pressed here; the retry must repeat the fetch without the trick being
        // launched from the menu again.
        h.Click("retry");
        h.Frames(2);
        Assert.Equal("new", h.Prefs.GetString("MagicTrick19_ID"));
        Assert.Equal("MagicTrick19", h.Scene.Name);
    }

    [Fact]
    public void Trick_8_fetch_stores_link_and_id_logs_and_starts_the_trick_or_shows_its_error()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        h.Engine.RegisterScene("MagicTrick8", _ => { });
        h.Ready();
        // The e-mail popups come with the personalisation screens; a bare panel stands in when they are not there.
        var error = h.Menu.magictrick_menu_M15_Error ??= h.Scene.Create("magictrick_menu_M15_Error");
        error.SetActive(false);
        // Nothing is queued for this path yet, so the first fetch fails. The popup was hidden just
        // above, and its being active afterwards is therefore the fetch's doing.
        h.Menu.LoadMenu_Loading();
        h.Menu.StartCoroutine(h.Menu.Get_Link_MT8("a@b.test"));
        h.Frames(2);
        Assert.True(error.ActiveSelf);
        Assert.False(h.Active("loading_menu"));

        web.On(AccompliceProtocol.Trick8LinkPath, FakeWeb.Json("picture_link", "https://p.test/g/8/xyz|xyz"));
        h.Menu.LoadMenu_Loading(); // as the popup's retry does
        h.Menu.StartCoroutine(h.Menu.Get_Link_MT8("a@b.test"));
        h.Frames(2);
        Assert.Equal("https://p.test/g/8/xyz", h.Prefs.GetString("MagicTrick8_Link"));
        Assert.Equal("xyz", h.Prefs.GetString("MagicTrick8_ID"));
        Assert.True(h.Engine.Log.Contains("PIC: https://p.test/g/8/xyz"));
        Assert.Equal("MagicTrick8", h.Scene.Name);
    }

    /// <summary>
    /// Any https host passes, while http passes only for loopback: the 127 block, localhost and
    /// ::1. A name that merely begins with "localhost" is not loopback, and ftp is refused even on
    /// 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("https://main.test/", true)]
    [InlineData("https://main.test/base", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("http://127.8.0.1/", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://[::1]:8080/", true)]
    [InlineData("http://main.test/", false)]
    [InlineData("http://203.0.113.20:8080/", false)] // a documentation address: never routed, never reached
    [InlineData("http://localhost.attacker.test/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData(null, false)]
    public void Requests_go_out_over_https_or_to_loopback_only(string? main, bool allowed)
    {
        var hosts = new AccompliceHosts(main is null ? null : new Uri(main), null);
        var url = hosts.Resolve(ServerHost.Main, "apps/link.php", out var refusal);
        Assert.Equal(allowed, url is not null);
        // The refusal text is empty exactly when a URL comes back, so callers can rely on either
        // one.
        Assert.Equal(allowed, refusal.Length == 0);
        if (url is not null) Assert.EndsWith("/apps/link.php", url.AbsoluteUri);
        // The base path has to survive. Plain Uri joining would drop "base", as it has no slash
        // after it, and give /apps/link.php.
        if (main == "https://main.test/base") Assert.Equal("https://main.test/base/apps/link.php", url!.AbsoluteUri);
        // The second host is left null, and it must stay unresolved even when the main one is
        // good.
        Assert.Null(hosts.Resolve(ServerHost.Second, "get_link.php", out _));
    }

    [Fact]
    public void A_plain_http_host_off_this_machine_is_refused_as_a_network_error_and_logged()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        // The hosts are replaced after UseFakeServer and before any request, so this address is
        // the one in force.
        h.Menu.Hosts = new AccompliceHosts(new Uri("http://accomplice.example.org/"), null);
        // A good reply is waiting, so the error panel and the empty request list can only come
        // from a refusal made before the web is reached.
        web.On(Link, FakeWeb.Json("url_link", "https://example.org"));
        h.Ready();
        h.Menu.LoadLink(1);
        h.Frames(2);
        Assert.Empty(web.Requests);
        Assert.True(h.Active("error_menu"));
        Assert.True(h.Engine.Log.Contains("request apps/link.php refused: the main accomplice host http://accomplice.example.org/ is not https"));
    }

    [Fact]
    public void Without_configured_hosts_every_request_fails_quietly_as_offline()
    {
        // UseFakeServer is left out on purpose, as the harness then has no main host. The build
        // check fails and the remembered answer still brings up its panel.
        var h = new AppHarness();
        h.Prefs.SetString("status_update", "force_new_build");
        h.Ready();
        Assert.True(h.Active("ForceUpdate"));
        Assert.True(h.Engine.Log.Contains("no main accomplice host is configured"));
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }
}
