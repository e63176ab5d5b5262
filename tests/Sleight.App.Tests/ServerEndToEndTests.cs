/*
 * Runs the app's shell against a real accomplice server on loopback, with a headless Chromium as
 * the spectator's phone where a page is needed. The fixture starts the server and browser once,
 * while each test builds its own app through App(), aimed at the server's two base addresses.
 * Replies land in real time but the engine moves on only as a test steps it, so waits go through
 * Until, and trick-side coroutines through Run, which itself relies on Until. The link and id the
 * app saves in its prefs tie the two sides together: the page opens the link, and the trick polls
 * with the id.
 */
using System.Collections;
using Microsoft.Playwright;
using Sleight.Accomplice;
using Sleight.Accomplice.Settings;
using Sleight.Platform;
using Sleight.Testing;
using Sleight.App.Shell.Server;

namespace Sleight.App.Tests;

/// <summary>A real accomplice server on loopback with its own data folder, and one headless Chromium.</summary>
public sealed class LoopbackServerFixture : IAsyncLifetime
{
    public const long LatestBuild = 25072090;
    /// <summary>
    /// The new Guid gives each fixture its own folder, so a folder left over from an earlier run
    /// cannot feed old data to this one.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "sleight-app-e2e-" + Guid.NewGuid().ToString("N"));
    private IPlaywright? _playwright;

    public AccompliceHost Server { get; private set; } = null!;
    /// <summary>
    /// Stays null when no Chromium is found on the machine, so only tests marked ChromiumFact may
    /// call PhonePageAsync.
    /// </summary>
    public Microsoft.Playwright.IBrowser? Browser { get; private set; }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so tests must read the addresses from Server.
        // Only link "1" is configured, and the tests count on a lookup of any other link finding
        // nothing.
        Server = await AccompliceHost.StartAsync(new AccompliceOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dataDir,
            Settings = new AccompliceSettings
            {
                Packages = new(StringComparer.Ordinal) { ["com.quillmoor.hv"] = new PackageBuilds { Latest = LatestBuild, Minimum = 0 } },
                Links = new(StringComparer.Ordinal)
                {
                    ["1"] = new(StringComparer.Ordinal) { ["english"] = "https://example.org/en", ["french"] = "https://example.org/fr" },
                },
            },
        });
        // The server is already up at this point, so the tests that need no browser still run
        // without Chromium.
        if (SystemChromium.Path is null) return;
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = SystemChromium.Path,
            Headless = true,
            // Chromium's sandbox does not start as root; Playwright passes --no-sandbox when this is false.
            ChromiumSandbox = !Environment.IsPrivilegedProcess,
            Args = ["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
    }

    public async Task<(IBrowserContext Context, IPage Page)> PhonePageAsync()
    {
        // A new context per call keeps cookies and storage apart between tests; the caller must
        // dispose it. HasTouch is required, because Playwright refuses TapAsync in a context
        // without touch.
        var context = await Browser!.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 }, IsMobile = true, HasTouch = true, Locale = "en-US",
        });
        return (context, await context.NewPageAsync());
    }

    public async Task DisposeAsync()
    {
        // The order matters: the browser closes before the driver that controls it, and the server
        // stops before its data folder is deleted, since it may still hold files there.
        if (Browser is not null) await Browser.CloseAsync();
        _playwright?.Dispose();
        await Server.StopAsync();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { /* the database may still be closing; the temp folder is cleared eventually */ }
    }
}

// The app's hosts are process-wide install options, so these tests run on their own, after the others.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoopbackServerCollection : ICollectionFixture<LoopbackServerFixture>
{
    public const string Name = "accomplice on loopback";
}

/// <summary>A bare component of a stand-in trick scene, to run the trick-side requests on.</summary>
public sealed class TrickProbe : Component { }

/// <summary>
/// xUnit builds a new instance for each test, so the HTTP client is fresh each time, while the
/// fixture and whatever its server has stored are shared by the whole collection.
/// </summary>
[Collection(LoopbackServerCollection.Name)]
public sealed class ServerEndToEndTests(LoopbackServerFixture fixture) : IDisposable
{
    private readonly HttpFormClient _web = new(TimeSpan.FromSeconds(10));

    public void Dispose() => _web.Dispose();

    /// <summary>The app installed with the loopback hosts and the real HTTP client.</summary>
    private AppHarness App()
    {
        // The menu sends its build check shortly after starting, so the real client and the
        // loopback hosts must be in place before the Menu scene is loaded.
        var h = new AppHarness();
        h.Engine.Services.Web = _web;
        SleightApp.Install(h.Engine, new AppOptions
        {
            AssetsDir = AppHarness.FindAssets(), MainHost = fixture.Server.MainBase, SecondHost = fixture.Server.SecondBase,
        });
        h.Engine.LoadSceneNow("Menu");
        return h;
    }

    /// <summary>Runs frames until the condition holds, with a short real pause between frames for the replies to land.</summary>
    private static async Task Until(AppHarness h, Func<bool> condition, string what, double engineSeconds = 12, int realMs = 8000)
    {
        // Two limits apply, one on engine time and one on real time, and whichever is passed first
        // fails the test. The condition is tested before the limits, so one that already holds
        // costs no frame.
        var start = h.Engine.Time.Now;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (h.Engine.Time.Now - start > engineSeconds || watch.ElapsedMilliseconds > realMs)
                Assert.Fail($"timed out waiting for {what}; log tail:\n" + string.Join("\n", h.Engine.Log.Lines.TakeLast(15)));
            // The frame lets the coroutines move on and the pause gives the socket real time.
            // Without the pause, the engine limit could be used up before a reply arrives.
            h.Frames(1);
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// Turns a callback-style coroutine into an awaitable value: the callback stores the value and
    /// raises the flag that Until watches. A routine that never calls back fails the test by
    /// timeout, with the given text in its message.
    /// </summary>
    private static async Task<T> Run<T>(AppHarness h, Component on, Func<Action<T>, IEnumerator> routine, string what)
    {
        bool done = false;
        T value = default!;
        on.StartCoroutine(routine(v => { value = v; done = true; }));
        await Until(h, () => done, what);
        return value;
    }

    [Fact]
    public async Task Build_check_and_links_come_from_the_server()
    {
        var h = App();
        await Until(h, () => h.Active("NewUpdate"), "the new-build notice");
        Assert.True(h.Engine.Log.Contains("PROTECT: alert_new_build"));
        Assert.Equal("alert_new_build", h.Prefs.GetString("status_update"));
        h.Menu.HideAllPopup(false);
        h.Menu.magictrick_menu_M1_popup_Message!.SetActive(false);

        h.Menu.LaunchWebsite();
        await Until(h, () => h.Devices.OpenedUrls.Count == 1, "the website link");
        Assert.Equal("https://example.org/en", h.Devices.OpenedUrls[0]);
        Assert.False(h.Active("LoadingAnimation"));

        // The fixture configures no address for this link, and that must read as "coming soon",
        // not as an error.
        h.Menu.LaunchYoutube();
        await Until(h, () => h.Active("ComingSoon"), "the coming-soon notice");
        Assert.False(h.Active("LoadingAnimation"));
        Assert.False(h.Active("error_menu"));
    }

    [ChromiumFact]
    public async Task Spectator_plays_OXO_in_Chromium_and_the_phone_tells_each_move_by_vibrations()
    {
        var h = App();
        // Waiting for the check's outcome first means its popup can be hidden now instead of
        // appearing in the middle of the trick.
        await Until(h, () => h.Engine.Log.Contains("PROTECT: "), "the build check");
        h.Menu.HideAllPopup(false);
        var vibrations = h.RecordVibrations();

        h.Menu.LaunchTrick2();
        h.Menu.OXO_Process();
        await Until(h, () => h.Menu.current_menu == 4 && h.Devices.Shares.Count == 1, "the OXO board");
        var link = h.Prefs.GetString("MagicTrick2_Link");
        Assert.Equal(h.Devices.Shares[0].Text, link);
        Assert.StartsWith(fixture.Server.PublicBase + "g/2/", link, StringComparison.Ordinal);
        Assert.EndsWith("/" + h.Prefs.GetString("MagicTrick2_ID"), link, StringComparison.Ordinal);

        var (context, page) = await fixture.PhonePageAsync();
        await using var _ = context;
        await page.GotoAsync(link);
        var squares = page.Locator("button.sq");

        // Squares in the page's reading order; the cross the phone shows and the gaps of its code. The
        // page's noughts (the centre, then a corner) are never announced.
        (int Square, int Cross, double[] Gaps)[] plays =
        [
            (0, 1, [2]),
            (8, 9, [1.2, 1.2, 2, 1.2, 1.2]),
            (6, 7, [2, 1.2, 1.2]),
        ];
        // The gaps fit a code of column, then row: 1.2 s between vibrations of one group and 2 s
        // between the groups. Square index 6 is column 1, row 3, so one vibration, 2 s, then three
        // at 1.2 s. That is three gaps and four vibrations, hence the + 1 below.
        foreach (var (square, cross, gaps) in plays)
        {
            int before = vibrations.Count;
            await squares.Nth(square).TapAsync();
            await Until(h, () => vibrations.Count == before + gaps.Length + 1, $"the code of square {square + 1}");
            Assert.True(h.Active("magictrick_menu_M4_cross" + cross));
            Assert.Single(Enumerable.Range(1, 9), c => h.Active("magictrick_menu_M4_cross" + c));
            // Skipping the earlier vibrations keeps the pause between two moves out of the
            // measured gaps.
            var measured = vibrations.Skip(before).ToList().Gaps();
            // A wait ends on a frame, so a gap may run up to one frame long but not short; the
            // 0.001 absorbs floating-point error.
            for (int i = 0; i < gaps.Length; i++) Assert.InRange(measured[i], gaps[i] - 0.001, gaps[i] + AppHarness.Step + 0.001);
        }
        // The logged numbers differ from the crosses shown: 1, 9 and 7 on the phone are 7, 3 and 1
        // here, which fits rows counted from the bottom.
        Assert.True(h.Engine.Log.Contains("NEXT: 7"));
        Assert.True(h.Engine.Log.Contains("NEXT: 3"));
        Assert.True(h.Engine.Log.Contains("NEXT: 1"));

        // A new game on the page clears the phone's board without a vibration.
        int afterGame = vibrations.Count;
        await page.GetByRole(AriaRole.Button, new() { Name = "New game" }).TapAsync();
        await Until(h, () => !h.Active("magictrick_menu_M4_cross7"), "the reset");
        Assert.Equal("0", h.Menu.previous_move);
        // This is longer than the longest gap of 2 s, so a vibration still pending would show up
        // in the count.
        h.Seconds(2.5f);
        Assert.Equal(afterGame, vibrations.Count);
        Assert.False(h.Active("magictrick_menu_M4_Error"));
    }

    [ChromiumFact]
    public async Task Trick_19_link_opens_the_spectator_page_whose_two_lines_reach_the_trick()
    {
        var h = App();
        // The scene must be registered before the link fetch, because a good link loads it. The
        // probe gives the polling coroutines a component to run on.
        h.Engine.RegisterScene("MagicTrick19", s => s.Create("probe").AddComponent<TrickProbe>());
        h.Menu.LaunchTrick19();
        h.Menu.MT19_Process();
        await Until(h, () => h.Scene.Name == "MagicTrick19", "the trick 19 scene");
        var link = h.Prefs.GetString("MagicTrick19_Link");
        var id = h.Prefs.GetString("MagicTrick19_ID");
        Assert.EndsWith("/g/19/" + id, link, StringComparison.Ordinal);

        var probe = h.Scene.FindComponent<TrickProbe>()!;
        var client = new AccompliceClient(h.Engine);
        // Both polls must be empty before the page is opened; only then does a later true or text
        // prove that the spectator caused it.
        Assert.False(await Run<bool>(h, probe, done => client.PollClick(id, done), "the first click poll"));
        Assert.Equal("", await Run<string>(h, probe, done => client.PollAnswer(id, done), "the first answer poll"));

        var (context, page) = await fixture.PhonePageAsync();
        await using var _ = context;
        await page.GotoAsync(link);
        bool opened = false;
        // Each pass is a full request to the server, and the loop ends at the first true or after
        // 40 polls.
        for (int i = 0; i < 40 && !opened; i++)
            opened = await Run<bool>(h, probe, done => client.PollClick(id, done), "a click poll");
        Assert.True(opened);

        // The tap gives the field focus, which decides where the keyboard's text goes.
        await page.Locator("input[name=line1]").TapAsync();
        await page.Keyboard.TypeAsync("Blue moon");
        await page.Locator("input[name=line2]").TapAsync();
        await page.Keyboard.TypeAsync("Over Paris");
        await page.GetByRole(AriaRole.Button, new() { Name = "Send" }).TapAsync();
        var answer = "";
        for (int i = 0; i < 40 && answer.Length == 0; i++)
            answer = await Run<string>(h, probe, done => client.PollAnswer(id, done), "an answer poll");
        Assert.Equal("Blue moon|Over Paris", answer);
        Assert.Equal(("Blue moon", "Over Paris"), AccompliceClient.SplitLines(answer));
    }

    [Fact]
    public async Task Trick_8_link_and_picture_updates_reach_the_spectator_page()
    {
        var h = App();
        h.Engine.RegisterScene("MagicTrick8", s => s.Create("probe").AddComponent<TrickProbe>());
        h.Menu.LoadMenu_Loading();
        h.Menu.StartCoroutine(h.Menu.Get_Link_MT8("magician@example.org"));
        await Until(h, () => h.Scene.Name == "MagicTrick8", "the trick 8 scene");
        var link = h.Prefs.GetString("MagicTrick8_Link");
        var id = h.Prefs.GetString("MagicTrick8_ID");
        Assert.EndsWith("/g/8/" + id, link, StringComparison.Ordinal);

        var probe = h.Scene.FindComponent<TrickProbe>()!;
        var client = new AccompliceClient(h.Engine);
        // UpdatePicture takes no callback, so Then supplies the one that Run waits for.
        await Run<bool>(h, probe, done => Then(client.UpdatePicture(id, 40), () => done(true)), "the picture update");
        Assert.True(h.Engine.Log.Contains("PIC: "));

        using var http = new HttpClient();
        // Reads the spectator page's state directly, outside the app, to show that card 40 really
        // reached the server.
        var state = await http.GetStringAsync(link + "/state");
        Assert.Contains("\"card\":40", state, StringComparison.Ordinal);
    }

    /// <summary>
    /// Yielding the inner routine makes the engine run it to its end before the action is called.
    /// </summary>
    private static IEnumerator Then(IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }
}
