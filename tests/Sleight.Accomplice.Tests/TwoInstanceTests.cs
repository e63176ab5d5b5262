using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Sleight.Accomplice.Tests;

/// <summary>Two stand-alone server processes on one PostgreSQL database, as behind a load-balancing proxy.</summary>
public sealed class TwoInstanceTests
{
    private sealed class Instance : IAsyncDisposable
    {
        private Instance(Process process, Uri mainBase, string dataDir)
        {
            Process = process;
            DataDir = dataDir;
            Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = mainBase, Timeout = TimeSpan.FromSeconds(20) };
        }

        public Process Process { get; }
        public HttpClient Http { get; }
        public string DataDir { get; }

        public static async Task<Instance> StartAsync(string database, bool byEnvironment)
        {
            var dir = Directory.CreateTempSubdirectory("accomplice-instance-").FullName;
            var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--log-level", "Information", "--log-format", "json" };
            var environment = new Dictionary<string, string>();
            if (byEnvironment)
            {
                environment["SLEIGHT_ACCOMPLICE_DATABASE"] = database;
            }
            else
            {
                args.AddRange(["--database", database]);
            }
            var process = StandAlone.Start(args, environment);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                    ?? throw new InvalidOperationException("the instance ended: " + await process.StandardError.ReadToEndAsync(timeout.Token));
                if (line.StartsWith("main ", StringComparison.Ordinal))
                {
                    // Keep draining its output so that it never blocks on a full pipe.
                    _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                    _ = process.StandardError.ReadToEndAsync(CancellationToken.None);
                    return new Instance(process, new Uri(line[5..].Trim()), dir);
                }
            }
        }

        public async Task<string> PollAsync(string id) =>
            (await ServerFixture.PostAsync(Http, "apps/src/magictrick2/z.php", ("id_game", id))).Member("oxo_next");

        /// <summary>A spectator's tap on the page; the board the server acknowledged.</summary>
        public async Task<string> TapAsync(string id, int square)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"g/2/{id}/move")
            {
                Content = new FormUrlEncodedContent([new("square", square.ToString(System.Globalization.CultureInfo.InvariantCulture))]),
            };
            request.Headers.Accept.ParseAdd("application/json");
            using var response = await Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("board").GetString()!;
        }

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            if (!Process.HasExited)
            {
                Process.Kill();
                await Process.WaitForExitAsync();
            }
            Process.Dispose();
            Directory.Delete(DataDir, recursive: true);
        }
    }

    [PostgresFact]
    public async Task A_game_goes_on_from_the_other_instance_after_one_is_killed_and_no_acknowledged_move_is_lost()
    {
        var database = PostgresCluster.Instance.NewDatabase();
        await using var a = await Instance.StartAsync(database, byEnvironment: true);
        await using var b = await Instance.StartAsync(database, byEnvironment: false);

        // The phone fetches its link through one instance and polls the other.
        var link = (await ServerFixture.PostAsync(a.Http, "apps/src/magictrick2/get_link.php")).Member("oxo_link").Split('|');
        var id = link[1];
        Assert.Equal("0", await b.PollAsync(id));
        Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync($"g/2/{id}")).StatusCode);

        // The spectator's taps go to A (page reading order: square 1 is the phone's move 7); the page
        // answers each cross with its nought, and only the crosses reach the phone.
        Assert.Equal("X...O....", await a.TapAsync(id, 1));
        Assert.Equal("7", await b.PollAsync(id));
        Assert.Equal("X.O.O...X", await a.TapAsync(id, 9));
        Assert.Equal("3", await b.PollAsync(id));
        var third = await a.TapAsync(id, 7); // blocks the page's diagonal and makes a fork
        Assert.Equal(('X', 3, 3), (third[6], third.Count(c => c == 'X'), third.Count(c => c == 'O')));
        Assert.Equal("1", await b.PollAsync(id));

        // A dies the hard way right after acknowledging the third tap, with a fourth (the winning one) on its way.
        var (square, move) = third[3] == '.' ? (4, "4") : (8, "2");
        var inFlight = a.TapAsync(id, square);
        a.Process.Kill();
        await a.Process.WaitForExitAsync();
        Assert.NotEqual(0, a.Process.ExitCode);
        string? lastAcknowledged = null;
        try
        {
            lastAcknowledged = await inFlight;
        }
        catch (HttpRequestException)
        {
        }

        // B has every acknowledged move; the one in flight is there exactly when A acknowledged it.
        var board = StoredBoard(database, id);
        Assert.Equal(lastAcknowledged ?? third, board);
        Assert.Equal(lastAcknowledged is null ? "1" : move, await b.PollAsync(id));

        // The game goes on through B alone: a new board (answered once), the first move again.
        using (var reset = new HttpRequestMessage(HttpMethod.Post, $"g/2/{id}/new"))
        {
            reset.Headers.Accept.ParseAdd("application/json");
            using var response = await b.Http.SendAsync(reset);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        Assert.Equal("99", await b.PollAsync(id));
        Assert.Equal("0", await b.PollAsync(id));
        Assert.Equal("X...O....", await b.TapAsync(id, 1));
        Assert.Equal("7", await b.PollAsync(id));

        // A restarted A serves the same game, and counts what it answered.
        await using var again = await Instance.StartAsync(database, byEnvironment: true);
        Assert.Equal("7", await again.PollAsync(id));
        var metrics = await again.Http.GetStringAsync("metrics");
        Assert.Contains("sleight_accomplice_requests_total{route=\"/apps/src/magictrick2/z.php\",status=\"200\"} 1", metrics);
        Assert.Matches(@"sleight_accomplice_games_alive [1-9]", metrics);
    }

    private static string StoredBoard(string database, string id)
    {
        using var connection = new Npgsql.NpgsqlConnection(database);
        connection.Open();
        using var select = new Npgsql.NpgsqlCommand("SELECT oxo_board FROM games WHERE id = @id;", connection);
        select.Parameters.AddWithValue("id", id);
        return (string)select.ExecuteScalar()!;
    }

    [PostgresFact]
    public async Task The_link_limit_holds_across_instances()
    {
        var database = PostgresCluster.Instance.NewDatabase();
        await using var a = await Instance.StartAsync(database, byEnvironment: true);
        await using var b = await Instance.StartAsync(database, byEnvironment: false);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 34; i++)
        {
            var reply = await ServerFixture.PostAsync(i % 2 == 0 ? a.Http : b.Http, "apps/src/magictrick19/get_link.php");
            statuses.Add(reply.Status);
        }
        // 30 a minute per address (the default), whichever instance is asked; a minute boundary inside
        // the loop can let a few more through, never fewer.
        var allowed = statuses.Count(s => s == HttpStatusCode.OK);
        Assert.InRange(allowed, 30, 33);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
    }
}
