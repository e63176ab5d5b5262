/*
 * Plays the OXO trick from both sides: Phone wraps an app session whose frames the test steps by
 * hand, while a browser or a plain HTTP client acts as the spectator on the embedded server. App
 * time advances only while frames are run, so a test taps a square first and then runs frames
 * until the vibrations arrive. Those are kept as a growing list of app times, and a test notes its
 * length before a tap to find the new ones. The option tests at the end check parsing, address
 * rules, the choice at start and link rewriting on plain values, without a session.
 */
using System.Net;
using System.Numerics;
using Microsoft.Playwright;
using Sleight.App;
using Sleight.Platform;
using Sleight.Testing;
using Sleight.App.Shell;

namespace Sleight.Desktop.Tests;

/// <summary>
/// The app with its embedded server open to the local network. 127.0.0.2 stands in for the machine's
/// address there: nothing is sent to a private or public address.
/// </summary>
public sealed class SpectatorTests
{
    /// <summary>
    /// Length of one app frame in seconds. Waits are converted to frames with it, and the tolerance
    /// on vibration gaps is a multiple of it.
    /// </summary>
    private const float Step = 1f / 60;

    /// <summary>A headless app session stepped at a fixed frame, paced so the server's replies arrive between frames.</summary>
    private sealed class Phone : IDisposable
    {
        private readonly InputFrame _input = new();
        private readonly NullGraphics _graphics = new();
        /// <summary>
        /// App times, in seconds, at which the phone vibrated. The list is never cleared, so
        /// callers remember its count and look only at what follows.
        /// </summary>
        public readonly List<float> Vibrations = [];

        /// <summary>
        /// Extra arguments follow the fixed ones. The server is up and the vibration handler
        /// attached before the start scene loads, so nothing the scene does can be missed.
        /// </summary>
        public Phone(string dataDir, params string[] args)
        {
            DataDir = dataDir;
            Session = AppSession.Create(CommandLine.Parse(["--headless", "--lang", "English", "--data-dir", dataDir, .. args]), TextWriter.Null);
            Session.InstallApp();
            Session.StartServer();
            Engine.Services.Recorder.Vibrated += () => Vibrations.Add(Engine.Time.TimeSinceStart);
            Engine.LoadSceneNow(Session.StartScene);
        }

        public string DataDir { get; }
        public AppSession Session { get; }
        public Engine Engine => Session.Engine;
        /// <summary>
        /// Looked up afresh on each use, so it follows the active scene; Single throws unless that
        /// scene holds exactly one MainScript.
        /// </summary>
        public MainScript Menu => Engine.ActiveScene!.FindComponents<MainScript>().Single();

        public async Task RunAsync(float seconds)
        {
            // Rounding keeps float error from dropping a frame: 0.25 s is 15 frames even if the
            // division comes out just under 15.
            for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
            {
                Engine.Frame(Step, _input, _graphics);
                // Input is cleared after every frame so that nothing carries over into the next
                // one.
                _input.Clear();
                // Frames run faster than real time, so every fourth one yields for a moment to let
                // the server and its replies make progress.
                if (i % 4 == 0) await Task.Delay(1);
            }
        }

        /// <summary>Runs frames until the condition holds, giving up after <paramref name="seconds"/> of app time.</summary>
        public async Task UntilAsync(Func<bool> condition, float seconds, string what)
        {
            // The condition is tested before each quarter second of frames, the first time before
            // any frame runs. A limit of 10 s therefore gives 40 tests, and the limit counts app
            // time, not wall time.
            for (float t = 0; t < seconds; t += 0.25f)
            {
                if (condition()) return;
                await RunAsync(0.25f);
            }
            Assert.Fail($"{what} did not happen within {seconds} s");
        }

        /// <summary>Starts the OXO trick as the performer does and returns the link the share sheet got.</summary>
        public async Task<string> ShareOxoAsync()
        {
            // The trick gets half a second of frames to open before its share step is triggered.
            Menu.LaunchTrick2();
            await RunAsync(0.5f);
            var shares = Engine.Services.Recorder.Shares;
            // The count is taken before the share step, so an earlier share in the same session
            // cannot be mistaken for the new one. The list is live and grows while frames run.
            int before = shares.Count;
            Menu.OXO_Process();
            await UntilAsync(() => shares.Count > before, 30, "the OXO share sheet");
            return shares[^1].Text;
        }

        public void Dispose() => Session.Dispose();
    }

    /// <summary>
    /// Each call makes a new folder, so sessions share preferences only when a test passes the same
    /// folder twice.
    /// </summary>
    private static string NewDataDir() => Directory.CreateTempSubdirectory("sleight-spectators").FullName;

    /// <summary>The gaps between the vibrations that announce a move (the phone's tactile move code), by move.</summary>
    private static readonly Dictionary<string, float[]> MoveCode = new()
    {
        ["1"] = [2, 1.2f, 1.2f], ["2"] = [1.2f, 2, 1.2f, 1.2f], ["3"] = [1.2f, 1.2f, 2, 1.2f, 1.2f],
        ["4"] = [2, 1.2f], ["5"] = [1.2f, 2, 1.2f], ["6"] = [1.2f, 1.2f, 2, 1.2f],
        ["7"] = [2], ["8"] = [1.2f, 2], ["9"] = [1.2f, 1.2f, 2],
    };

    /// <summary>Waits for the whole announcement of <paramref name="move"/> and checks its vibrations and their gaps.</summary>
    private static async Task ExpectAnnouncedAsync(Phone phone, string move, int from)
    {
        // Each gap lies between two vibrations, so a move has one vibration more than it has gaps:
        // move 7 has one gap of 2 s and two vibrations, move 3 has five gaps and six vibrations.
        var gaps = MoveCode[move];
        // The starting index is the vibration count from before the tap. Passing a later count
        // would cut off the start of the code.
        await phone.UntilAsync(() => phone.Vibrations.Count > from, 10, $"the first vibration of move {move}");
        await phone.RunAsync(gaps.Sum() + 2.5f); // the rest of the code, and time for a wrong extra one
        var felt = phone.Vibrations.Skip(from).ToArray();
        // The count is checked first, which also keeps the index i + 1 below within the array.
        // Vibrations fall on frame boundaries, so each gap may be off by one and a half frames,
        // 0.025 s.
        Assert.True(felt.Length == gaps.Length + 1, $"move {move}: {felt.Length} vibrations, expected {gaps.Length + 1}");
        for (int i = 0; i < gaps.Length; i++)
            Assert.True(MathF.Abs(felt[i + 1] - felt[i] - gaps[i]) <= 1.5f * Step, $"move {move}: gap {i + 1} is {felt[i + 1] - felt[i]:0.000} s, expected {gaps[i]} s");
    }

    [ChromiumFact]
    public async Task A_spectator_plays_a_whole_game_from_the_shared_link_and_the_phone_feels_every_cross()
    {
        // The spectator link should carry the LAN address, while the app keeps calling its own
        // server on 127.0.0.1.
        using var phone = new Phone(NewDataDir(), "--spectators", "lan", "--lan-address", "127.0.0.2");
        var link = await phone.ShareOxoAsync();
        Assert.StartsWith("http://127.0.0.2:", link);
        Assert.Equal(link, phone.Engine.Prefs.GetString("MagicTrick2_Link"));
        Assert.True(phone.Session.MainHost!.IsLoopback); // the app's own requests stay on loopback
        Assert.Equal("127.0.0.1", phone.Session.MainHost.Host);

        using var playwright = await Playwright.CreateAsync();
        // Chromium refuses to run sandboxed as root, so the sandbox is switched off only for a
        // privileged process.
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = SystemChromium.Path,
            Headless = true,
            ChromiumSandbox = !Environment.IsPrivilegedProcess,
            Args = ["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        // Touch has to be enabled in the context, because Playwright's TapAsync fails without it.
        await using var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 }, DeviceScaleFactor = 2, IsMobile = true, HasTouch = true,
        });
        var page = await context.NewPageAsync();
        var opened = await page.GotoAsync(link);
        Assert.NotNull(opened);
        Assert.True(opened.Ok);
        Assert.Equal("127.0.0.2", (await opened.ServerAddrAsync())?.IpAddress); // answered from the network listener

        // The spectator's crosses in page reading order, and the move the phone announces for each. The
        // page answers all but the winning cross with a nought, which the phone never hears of.
        var squares = page.Locator("button.sq");
        // The page counts squares from 0 at the top left, while moves follow a numeric keypad with
        // 7 at the top left. Index 8, bottom right, is move 3, and index 3, middle left, is move
        // 4. Crosses on 0, 6 and 3 fill the left column and win on the fourth tap.
        var game = new[] { (0, "7"), (8, "3"), (6, "1"), (3, "4") };
        for (int i = 0; i < game.Length; i++)
        {
            var (index, move) = game[i];
            // Taken before the tap, so the announcement's first vibration is counted as new.
            int before = phone.Vibrations.Count;
            await squares.Nth(index).TapAsync();
            // The page must show the cross before the app frames run, so a failure here points to
            // the page and not to the phone.
            await Assertions.Expect(page.Locator("button.sq[data-mark=X]")).ToHaveCountAsync(i + 1);
            await ExpectAnnouncedAsync(phone, move, before);
        }
        await Assertions.Expect(page.Locator("#status")).ToHaveTextAsync("You win!");
        // Four crosses but three noughts, because the winning cross gets no answer.
        await Assertions.Expect(page.Locator("button.sq[data-mark=O]")).ToHaveCountAsync(3);

        // A new game clears the phone's board without a vibration, and its first cross is announced.
        int quiet = phone.Vibrations.Count;
        await page.GetByRole(AriaRole.Button, new() { Name = "New game" }).TapAsync();
        await Assertions.Expect(page.Locator("button.sq svg")).ToHaveCountAsync(0);
        // This is as long as the check of move 7 listens after its first vibration, 2 s plus 2.5
        // s, so a stray announcement would have started by now.
        await phone.RunAsync(4.5f);
        Assert.Equal(quiet, phone.Vibrations.Count);
        await squares.Nth(0).TapAsync();
        await ExpectAnnouncedAsync(phone, "7", quiet);
    }

    [Fact]
    public void A_headless_script_gets_the_OXO_link_on_the_network_address()
    {
        // The example script lives under the solution folder, so the search climbs from the test
        // binaries to the folder holding Sleight.sln.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Sleight.sln"))) root = Path.GetDirectoryName(root)!;
        var options = CommandLine.Parse(["--headless", "--lang", "English", "--spectators", "lan", "--lan-address", "127.0.0.2",
            "--data-dir", NewDataDir(), "--script", Path.Combine(root, "docs", "examples", "spectators_lan.txt")]);
        // Collects what the script run prints, to serve as the failure message when the exit code
        // is not 0.
        var output = new StringWriter();
        using var session = AppSession.Create(options, TextWriter.Null);
        // While the link fetch is in flight the frames keep to real time, so the script's wait gives the server real seconds.
        Assert.True(HeadlessHost.Run(session, ScriptParser.ParseFile(options.ScriptPath!), output) == 0, output.ToString());
        Assert.StartsWith("http://127.0.0.2:", session.Engine.Prefs.GetString("MagicTrick2_Link"));
    }

    [Fact]
    public async Task Switching_a_running_game_to_the_local_network_keeps_it_and_the_choice()
    {
        // Both sessions of this test use this folder. The first is disposed before the second
        // opens it, and the kept choice travels through it.
        var dir = NewDataDir();
        string localLink, lanLink;
        using (var phone = new Phone(dir, "--lan-address", "127.0.0.2"))
        {
            var access = phone.Session.Spectators!;
            Assert.Equal("Only this computer", access.Who);
            localLink = await phone.ShareOxoAsync();
            Assert.StartsWith(phone.Session.MainHost!.AbsoluteUri, localLink);

            // Redirects are not followed, so the status checked after a tap is the server's own
            // first answer.
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
            await TapAsync(http, localLink, 1);
            // Counting from 0 also requires that sharing the link caused no vibration of its own.
            await ExpectAnnouncedAsync(phone, "7", 0);

            // The performer presses the switch in the share sheet that shows the link.
            var log = new EngineLog();
            // This sheet belongs to the test and has its own recording devices, but its reach row
            // drives the session's real spectator access. Pressing the switch therefore changes
            // the running server.
            var sheet = new ShareSheetOverlay(new RecordingDevices(log), new RecordingDevices(log), new PictureClipboard(log), new RecordingDevices(log), new FileOpener(log), dir, () => "English", log)
            {
                Reach = new ShareReachRow(access),
            };
            sheet.ShareText("OXO Game", localLink);
            sheet.Draw(new NullGraphics(), Screen);
            Release(sheet, SwitchButton);
            // The press only starts the switch; it finishes later, while Update is polled.
            Assert.True(access.Busy);
            (Uri From, Uri To)? moved = null;
            // Update hands back the old and new base address once the move is done, and the
            // condition stores the pair for use below. The second half ends the wait when the
            // switch stops with a problem, so the next assertion shows that problem and not a
            // timeout.
            await phone.UntilAsync(() => (moved = access.Update()) != null || (!access.Busy && access.Problem != null), 20, "the switch");
            Assert.Null(access.Problem);
            // The test passes the move on to its own sheet, which then shows the link under the
            // new address.
            sheet.Reissue(moved!.Value.From, moved.Value.To);
            Assert.Equal("Phones on this Wi-Fi", access.Who);
            Assert.Equal("Wi-Fi 127.0.0.2", access.StripLine);

            // The same game, the same id, on the new address: the stored link is re-issued there.
            lanLink = phone.Engine.Prefs.GetString("MagicTrick2_Link");
            // The app has already rewritten its stored link, and the result must equal a plain
            // rebase of the old one.
            Assert.Equal(SpectatorAccess.Rebase(localLink, moved.Value.From, moved.Value.To), lanLink);
            Assert.Equal(lanLink, sheet.Link);
            Assert.StartsWith($"http://127.0.0.2:", lanLink);
            // The last path segment is the game's id and must survive the switch, or the spectator
            // would land in another game.
            Assert.Equal(localLink[localLink.LastIndexOf('/')..], lanLink[lanLink.LastIndexOf('/')..]);
            var page = await http.GetStringAsync(lanLink);
            // The board has nine characters in reading order: the cross at the top left and the
            // nought that answered it in the centre.
            Assert.Contains("data-board=\"X...O....\"", page);

            int before = phone.Vibrations.Count;
            // Taps over HTTP count squares from 1, so 9 is the bottom right square, which the
            // phone announces as move 3.
            await TapAsync(http, lanLink, 9);
            await ExpectAnnouncedAsync(phone, "3", before);
            // Switching also stores the choice, which the second session below picks up.
            Assert.Equal("lan", phone.Engine.Prefs.GetString(SpectatorChoice.PreferenceKey));
        }

        // The next start keeps the choice: its first link names the network address.
        using (var again = new Phone(dir, "--lan-address", "127.0.0.2"))
        {
            // No spectators option is given this time, so the LAN address in the link can only
            // come from the stored choice.
            var link = await again.ShareOxoAsync();
            Assert.StartsWith("http://127.0.0.2:", link);
            Assert.Equal(SpectatorReach.Lan, again.Session.Spectators!.Reach);
        }
    }

    /// <summary>
    /// Used for drawing and for input alike, so that the switch position below matches the layout.
    /// </summary>
    private static readonly Vector2 Screen = new(1080, 2340);

    // The switch: at the right end of the row above the sheet's buttons.
    private static readonly Vector2 SwitchButton = new(1080 - 40 - 356 + 170, 158 + 96 + ShareReachRow.Height / 2);

    /// <summary>
    /// Sends a full click: a press and then a release at the same point, in two separate updates.
    /// </summary>
    private static void Release(IHostOverlay o, Vector2 at)
    {
        var press = new OverlayInput { Pointer = at, Pressed = true, Typed = "" };
        o.Update(ref press, Screen);
        var release = new OverlayInput { Pointer = at, Released = true, Typed = "" };
        o.Update(ref release, Screen);
    }

    [Fact]
    public async Task A_public_address_names_the_links_while_the_app_stays_on_loopback()
    {
        using var phone = new Phone(NewDataDir(), "--spectators", "https://tricks.example.org/sleight");
        var link = await phone.ShareOxoAsync();
        // The path of the public address is kept and the game path is appended to it. The link is
        // only compared and never opened.
        Assert.StartsWith("https://tricks.example.org/sleight/g/2/", link);
        Assert.Equal("127.0.0.1", phone.Session.MainHost!.Host);
        var access = phone.Session.Spectators!;
        Assert.Equal(SpectatorReach.Public, access.Reach);
        Assert.Equal("Anyone with the link (tricks.example.org)", access.Who);
        // With a public address given at start there is nothing to switch between, so the row
        // offers no button.
        Assert.False(access.CanSwitch);
        Assert.True(ShareReachRow.Concerns(access, link));
        // The row applies only to links under the spectator address; the same game path on another
        // host does not count.
        Assert.False(ShareReachRow.Concerns(access, "https://elsewhere.example/g/2/x"));
    }

    /// <summary>A spectator's tap on the OXO page, as its script sends it.</summary>
    private static async Task TapAsync(HttpClient http, string link, int square)
    {
        // The path is appended to the link, so the link must not end in a slash. Only the HTTP
        // status is checked here; the phone reacts once frames are run.
        using var request = new HttpRequestMessage(HttpMethod.Post, link + "/move")
        {
            Content = new FormUrlEncodedContent([new("square", square.ToString(System.Globalization.CultureInfo.InvariantCulture))]),
        };
        request.Headers.Accept.ParseAdd("application/json");
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}

public sealed class SpectatorOptionTests
{
    /// <summary>
    /// A public address always ends in a slash after parsing, since a relative path would otherwise
    /// replace its last segment: "/sleight" becomes "/sleight/". The plain http cases are all
    /// loopback addresses; any other http address is rejected in the test below.
    /// </summary>
    [Theory]
    [InlineData("local", "Local", null)]
    [InlineData("lan", "Lan", null)]
    [InlineData("https://tricks.example.org", "Public", "https://tricks.example.org/")]
    [InlineData("https://tricks.example.org/sleight", "Public", "https://tricks.example.org/sleight/")]
    [InlineData("http://127.1.2.3:8080/", "Public", "http://127.1.2.3:8080/")]
    [InlineData("http://127.0.0.3/", "Public", "http://127.0.0.3/")]
    [InlineData("http://127.0.0.2:9000/", "Public", "http://127.0.0.2:9000/")]
    public void Spectators_are_local_lan_or_an_address(string value, string reach, string? url)
    {
        var o = CommandLine.Parse(["--spectators", value]);
        Assert.Equal(reach, o.Spectators!.Reach.ToString());
        Assert.Equal(url, o.Spectators.PublicUrl?.AbsoluteUri);
    }

    /// <summary>
    /// Each line is split at spaces into arguments, and the message is only a fragment of the
    /// expected error. In the last two cases every option is valid alone, but the spectator options
    /// conflict with an outside main host or with a disabled server.
    /// </summary>
    [Theory]
    [InlineData("--spectators wifi", "local, lan or an absolute")]
    [InlineData("--spectators http://tricks.example.org/", "must be reached over https://")]
    [InlineData("--spectators http://8.8.8.8/", "must be reached over https://")]
    [InlineData("--spectators https://u:p@tricks.example.org/", "user name or password")]
    [InlineData("--spectators https://tricks.example.org/?a=1", "without query")]
    [InlineData("--lan-address 8.8.8.8", "not a private or loopback address")]
    [InlineData("--lan-address 0.0.0.0", "one address")]
    [InlineData("--lan-address 127.0.0.0/8", "expects an IP address")]
    [InlineData("--lan-address wlan0", "expects an IP address")]
    [InlineData("--spectators lan --main-host https://m.example/", "for the embedded server")]
    [InlineData("--lan-address 127.0.0.2 --no-server", "for the embedded server")]
    public void Bad_spectator_options_say_what_is_wrong(string line, string message)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    // The classifier and the interface pick below take private-range addresses as values only: they are
    // parsed and compared, never connected to (nothing in these tests opens a socket).
    [Theory]
    [InlineData("10.1.2.3", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.0.7", true)]
    [InlineData("192.169.0.7", false)]
    [InlineData("169.254.10.10", true)]
    [InlineData("100.64.0.1", false)]
    [InlineData("8.8.8.8", false)]
    [InlineData("127.0.0.2", false)]
    [InlineData("fd12:3456::1", true)]
    [InlineData("fe80::1", true)]
    [InlineData("2001:db8::1", false)]
    public void Private_addresses(string address, bool expected) =>
        Assert.Equal(expected, LanAddress.IsPrivate(IPAddress.Parse(address)));

    /// <summary>
    /// In the first table both default routes are up, so metric 100 beats 600 and wlan0 wins. In
    /// the second, eth0 is a default route but its flags 0002 lack the up bit, and eth1 is up but
    /// leads to one subnet, so the result is null. A lone header or unreadable text also gives null
    /// and no exception.
    /// </summary>
    [Theory]
    // The default route with the lowest metric wins; routes that are down or not default do not count.
    [InlineData("Iface\tDestination\tGateway\tFlags\tRefCnt\tUse\tMetric\tMask\tMTU\tWindow\tIRTT\n" +
                "eth0\t00000000\t0101A8C0\t0003\t0\t0\t600\t00000000\t0\t0\t0\n" +
                "wlan0\t00000000\t0101A8C0\t0003\t0\t0\t100\t00000000\t0\t0\t0\n" +
                "wlan0\t0001A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\t0\t0\t0\n", "wlan0")]
    [InlineData("Iface\tDestination\tGateway\tFlags\tRefCnt\tUse\tMetric\tMask\tMTU\tWindow\tIRTT\n" +
                "eth0\t00000000\t0101A8C0\t0002\t0\t0\t0\t00000000\t0\t0\t0\n" +
                "eth1\t0001A8C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n", null)]
    [InlineData("Iface\tDestination\tGateway\tFlags\tRefCnt\tUse\tMetric\tMask\tMTU\tWindow\tIRTT\n", null)]
    [InlineData("garbage", null)]
    public void The_default_route_interface_comes_from_the_route_table(string table, string? expected) =>
        Assert.Equal(expected, LanAddress.DefaultRouteInterface(table));

    [Fact]
    public void The_network_address_is_the_first_private_IPv4_of_the_interface() =>
        Assert.Equal(IPAddress.Parse("192.168.1.20"), LanAddress.PrivateIPv4(
            [IPAddress.Parse("fe80::1"), IPAddress.Parse("203.0.113.9"), IPAddress.Parse("192.168.1.20"), IPAddress.Parse("10.0.0.2")]));

    /// <summary>
    /// An empty or unknown stored value falls back to Local, so a damaged preference cannot open
    /// the server to the network.
    /// </summary>
    [Theory]
    [InlineData(null, "", "Local")]
    [InlineData(null, "lan", "Lan")]
    [InlineData(null, "garbled", "Local")]
    [InlineData("local", "lan", "Local")] // the command line wins over the kept choice
    public void The_choice_at_start(string? option, string kept, string expected)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(SpectatorChoice.PreferenceKey, kept);
        // A null option means no arguments at all, which leaves the decision to the stored choice.
        var o = CommandLine.Parse(option == null ? [] : ["--spectators", option]);
        Assert.Equal(expected, SpectatorAccess.Initial(o, prefs).Reach.ToString());
    }

    [Fact]
    public void Rebasing_moves_every_link_of_the_old_base_and_nothing_else()
    {
        // The port is part of the base: the link on port 4001 has the same host but belongs to
        // another server, so it stays unchanged while the one on port 4000 moves.
        var from = new Uri("http://127.0.0.1:4000/");
        var to = new Uri("http://127.0.0.2:4000/");
        Assert.Equal("Play: http://127.0.0.2:4000/g/2/abc and http://127.0.0.1:4001/g/2/x",
            SpectatorAccess.Rebase("Play: http://127.0.0.1:4000/g/2/abc and http://127.0.0.1:4001/g/2/x", from, to));
    }
}
