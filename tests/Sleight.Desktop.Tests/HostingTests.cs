using Sleight.Accomplice;
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

/// <summary>
/// The embedded accomplice server as the app hosts it: a start that fails or hangs never holds the app
/// up, requests then fail at once saying the server could not start, and exit waits a bounded time.
/// </summary>
public class HostingTests
{
    /// <summary>Long enough for any sound step here; a hang fails the test instead of blocking the run.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    private static readonly Uri Main = new("http://127.0.0.1:9/");

    /// <summary>
    /// A server on a free loopback port for one connection: it reads the request, then hands the stream to
    /// <paramref name="answer"/>; <paramref name="serving"/> ends when the answer is written.
    /// </summary>
    private static System.Net.Sockets.TcpListener ServeOnce(Func<System.Net.Sockets.NetworkStream, Task> answer, out int port, out Task serving)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            await answer(stream);
        });
        return listener;
    }

    private static async Task<WebResponse> Post(IWebClient web, Uri url) =>
        await web.PostFormAsync(url, []).WaitAsync(HangGuard);

    public static TheoryData<string> Starts() => ["throws", "faults later", "hangs, deaf to cancelling", "hangs until cancelled"];

    private static Func<CancellationToken, Task<IAsyncDisposable>> Start(string how) => how switch
    {
        "throws" => _ => throw new InvalidDataException("file is not a database"),
        "faults later" => async _ => { await Task.Delay(50, CancellationToken.None); throw new IOException("disk full"); },
        "hangs, deaf to cancelling" => _ => new TaskCompletionSource<IAsyncDisposable>().Task,
        _ => async ct => { await Task.Delay(Timeout.Infinite, ct); throw new InvalidOperationException(); },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task A_server_that_cannot_start_fails_requests_at_once_and_lets_the_app_exit(string how)
    {
        var log = new EngineLog();
        var server = EmbeddedServer.WithStart(Main, log, Start(how), TimeSpan.FromMilliseconds(300));
        var web = new SessionWebClient(new UnreachableWebClient(), server);
        var early = web.PostFormAsync(new Uri(Main, "apps/src/magictrick2/get_link.php"), []);
        Assert.False(early.IsCompleted); // waits for the start rather than failing before it
        Assert.True(web.Busy);
        server.Start();

        var reply = await early.WaitAsync(HangGuard);
        Assert.True(reply.IsNetworkError && reply.ServerDown, reply.Error);
        Assert.Equal(SessionWebClient.ServerDownReason, reply.Error);
        Assert.False(await server.Ready);
        Assert.False(web.Busy);
        Assert.Single(log.Lines, l => l.Contains("accomplice server could not start", StringComparison.Ordinal));

        // Later requests do not wait again.
        var again = web.PostFormAsync(new Uri(Main, "apps/src/magictrick2/z.php"), []);
        Assert.True(again.IsCompleted);
        Assert.True((await again).ServerDown);

        await server.DisposeAsync().AsTask().WaitAsync(EmbeddedServer.StopLimit + TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task The_embedded_server_logs_a_damaged_database_to_the_app_log()
    {
        var dataDir = Directory.CreateTempSubdirectory("sleight-embedded-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dataDir, "accomplice"));
            await File.WriteAllBytesAsync(Path.Combine(dataDir, "accomplice", "accomplice.db"), new byte[4096].Select((_, i) => (byte)(i * 37)).ToArray());
            var log = new EngineLog();
            var server = EmbeddedServer.Prepare(dataDir, log);
            server.Start();
            Assert.True(await server.Ready.WaitAsync(HangGuard));
            await server.DisposeAsync().AsTask().WaitAsync(EmbeddedServer.StopLimit + TimeSpan.FromSeconds(5));

            // What the performer finds in sleight.log afterwards: the file set aside, and where.
            var line = Assert.Single(log.Lines, l => l.Contains("is damaged", StringComparison.Ordinal));
            Assert.StartsWith("accomplice server: ", line);
            Assert.Contains("accomplice.db.damaged-", line);
            Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "accomplice"), "accomplice.db.damaged-*"));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_slow_start_fails_requests_until_the_server_is_up_then_serves_them()
    {
        var log = new EngineLog();
        var slow = new TaskCompletionSource<IAsyncDisposable>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = EmbeddedServer.WithStart(Main, log, _ => slow.Task, TimeSpan.FromMilliseconds(200));
        var web = new SessionWebClient(new UnreachableWebClient(), server);
        server.Start();
        Assert.False(await server.Ready.WaitAsync(HangGuard));
        Assert.True((await Post(web, new Uri(Main, "healthz"))).ServerDown);

        slow.SetResult(new StuckHost());
        var deadline = DateTime.UtcNow + HangGuard;
        while (!server.IsUp && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.True(server.IsUp);
        var reply = await Post(web, new Uri(Main, "healthz"));
        Assert.False(reply.ServerDown);
        Assert.Equal("no network", reply.Error); // went on to the client behind
        Assert.Contains(log.Lines, l => l.Contains("came up late", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Requests_to_other_hosts_do_not_wait_for_the_embedded_server()
    {
        var server = EmbeddedServer.WithStart(Main, new EngineLog(), _ => new TaskCompletionSource<IAsyncDisposable>().Task, TimeSpan.FromMinutes(5));
        var web = new SessionWebClient(new UnreachableWebClient(), server);
        var reply = await Post(web, new Uri("https://elsewhere.test/apps/link.php"));
        Assert.False(reply.ServerDown);
        Assert.Equal("no network", reply.Error);
    }

    [Fact]
    public async Task Exit_does_not_wait_for_a_server_that_does_not_stop()
    {
        var log = new EngineLog();
        var stuck = new StuckHost();
        var server = EmbeddedServer.WithStart(Main, log, _ => Task.FromResult<IAsyncDisposable>(stuck), TimeSpan.FromSeconds(5));
        server.Start();
        Assert.True(await server.Ready.WaitAsync(HangGuard));
        await server.DisposeAsync().AsTask().WaitAsync(EmbeddedServer.StopLimit + TimeSpan.FromSeconds(5));
        Assert.True(stuck.AskedToStop);
        Assert.Contains(log.Lines, l => l.Contains("did not stop within", StringComparison.Ordinal));
    }

    private sealed class StuckHost : IAsyncDisposable
    {
        public bool AskedToStop { get; private set; }

        public ValueTask DisposeAsync()
        {
            AskedToStop = true;
            return new ValueTask(Task.Delay(Timeout.Infinite));
        }
    }

    public static TheoryData<string> DamagedDatabases() => ["truncated", "garbage", "a directory", "folder is a file", "empty"];

    /// <summary>
    /// The real server on damaged files in its data folder: whether it sets the file aside and starts
    /// fresh or cannot start at all, the performer gets an answer or the could-not-start message at once,
    /// and the session closes.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedDatabases))]
    public async Task A_damaged_database_never_hangs_the_app(string damage)
    {
        var dir = Directory.CreateTempSubdirectory("sleight-damaged").FullName;
        var folder = Path.Combine(dir, "accomplice");
        var db = Path.Combine(folder, AccompliceHost.DatabaseFileName);
        Directory.CreateDirectory(folder);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(db, [.. "SQLite format 3\0"u8, 0x10, 0x00, 0x01, 0x01]);
                break;
            case "garbage":
                File.WriteAllBytes(db, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11))]);
                break;
            case "a directory":
                Directory.CreateDirectory(db);
                File.WriteAllText(Path.Combine(db, "inside"), "x");
                break;
            case "folder is a file":
                Directory.Delete(folder);
                File.WriteAllText(folder, "not a folder");
                break;
            case "empty":
                File.WriteAllBytes(db, []);
                break;
        }
        var session = AppSession.Create(CommandLine.Parse(["--headless", "--data-dir", dir]), TextWriter.Null);
        session.InstallApp();
        session.StartServer();
        var reply = await Post(session.Engine.Services.Web, new Uri(session.MainHost!, "apps/src/magictrick2/get_link.php"));
        Assert.True(reply.ServerDown || (!reply.IsNetworkError && reply.Text.Contains("oxo_link", StringComparison.Ordinal)),
            $"{damage}: {reply}");
        Assert.True(reply.ServerDown || reply.StatusCode == 200, $"{damage}: {reply}");
        await Task.Run(session.Dispose).WaitAsync(HangGuard);
    }

    /// <summary>The client the app ships, as a session sets it up, against a server that answers too much.</summary>
    [Fact]
    public async Task The_shipped_client_caps_what_it_reads()
    {
        using var listener = ServeOnce(async stream =>
        {
            var body = new string('z', 10 * 1024 * 1024);
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{{\"oxo_link\":\"";
            try
            {
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head + body + "\"}"));
            }
            catch (IOException) { /* the client hung up once it had read its fill */ }
        }, out int port, out var serving);
        var dir = Directory.CreateTempSubdirectory("sleight-cap").FullName;
        using var session = AppSession.Create(CommandLine.Parse(["--headless", "--data-dir", dir, "--main-host", $"http://127.0.0.1:{port}/"]), TextWriter.Null);
        session.InstallApp();
        var reply = await Post(session.Engine.Services.Web, new Uri(session.MainHost!, "apps/src/magictrick2/get_link.php"));
        Assert.True(reply.IsNetworkError, $"a 10 MB reply was read whole ({reply.Text.Length} characters)");
        Assert.Contains("over the limit", reply.Error, StringComparison.Ordinal);
        Assert.Empty(reply.Text);
        await serving.WaitAsync(HangGuard);
    }

    /// <summary>
    /// A headless script's "wait 2" gives a slow server two real seconds: the build check, answered after
    /// one second, is in by the end of the wait however fast the frames themselves run.
    /// </summary>
    [Fact]
    public async Task A_script_wait_gives_a_request_in_flight_real_time()
    {
        using var listener = ServeOnce(async stream =>
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            const string body = "{\"data\":\"alert_new_build\"}";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
        }, out int port, out var serving);
        var dir = Directory.CreateTempSubdirectory("sleight-pace").FullName;
        var options = CommandLine.Parse(["--headless", "--data-dir", dir, "--main-host", $"http://127.0.0.1:{port}/"]);
        using var session = AppSession.Create(options, TextWriter.Null);
        var output = new StringWriter();
        var script = ScriptParser.Parse("wait 2\nexpect-log PROTECT: alert_new_build\nexpect-active NewUpdate\n", "pace.txt");
        int code = await Task.Run(() => HeadlessHost.Run(session, script, output)).WaitAsync(HangGuard);
        Assert.True(code == 0, output.ToString());
        await serving.WaitAsync(HangGuard);
    }
}
