/*
 * Parses the options, starts the servers, collects the cases in a list and passes each one to
 * RunAsync, whose Result becomes a table row. Every case carries its own clients, body and
 * expected reply, and NewGameAsync has to make a game before its body can be polled. Servers,
 * clients and folders are recorded in shared locals as they start, and the finally block releases
 * them from there. The exit code is 0 after a full table, 1 when a check poll gives the wrong
 * reply and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Sleight.Accomplice;
using Sleight.Testing;

// Loopback load on the accomplice server: the phone's OXO poll beside a bare endpoint of the same server,
// at several numbers of concurrent connections; then the same poll on two instances sharing one
// PostgreSQL (a throwaway cluster from the installed binaries, fsync on), the load spread over both as a
// proxy would, beside the one instance on SQLite, in the same run. Each case runs for a bounded time and
// a bounded count.
//   dotnet run -c Release --project bench/accomplice [-- --seconds 5 --connections 64,256 --in-process --no-postgres]
var seconds = 5.0;
var warmup = 1.0;
var connections = new[] { 64, 256 };
var maxRequests = 5_000_000L;
var inProcess = false;
// On by default only where server binaries were found; --no-postgres can turn it off, but no
// option forces it on.
var postgres = PostgresCluster.BinDir is not null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        // "64,256" becomes [64, 256]. The order given is the order of the table's blocks, and the
        // largest value sizes the connection pools and the first warm-up.
        case "--connections": connections = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--max-requests": maxRequests = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--in-process": inProcess = true; break;
        case "--no-postgres": postgres = false; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var dataDirs = new List<string>();
var children = new List<Process>();
var clients = new List<HttpClient>();
AccompliceHost? embedded = null;
PostgresCluster? cluster = null;
string NewDataDir()
{
    var dir = Directory.CreateTempSubdirectory("accomplice-bench-").FullName;
    dataDirs.Add(dir);
    return dir;
}
// The pool limit equals the largest worker count, so no worker queues for a connection and waiting
// in the client stays out of the latencies. It reads the parsed options, so it must run after the
// loop above.
HttpClient Client(Uri mainBase)
{
    var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections.Max(),
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    { BaseAddress = mainBase, Timeout = TimeSpan.FromSeconds(30) };
    clients.Add(http);
    return http;
}
// A null database leaves the server on SQLite in its own new folder. The child is recorded for the
// finally block before its client is made.
async Task<HttpClient> StartProcessAsync(string? database)
{
    // The server runs in its own process so that its threads and collector do not share the client's.
    var (child, mainBase) = await StartServerProcessAsync(NewDataDir(), database);
    children.Add(child);
    return Client(mainBase);
}
try
{
    HttpClient sqlite;
    if (inProcess)
    {
        // The link limit matches the one given to the separate process, so both modes run under
        // the same setting.
        embedded = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = NewDataDir(), LinkCreationsPerMinute = 1000 });
        sqlite = Client(embedded.MainBase);
    }
    else
    {
        sqlite = await StartProcessAsync(null);
    }
    var expectedPoll = "{\"oxo_next\":\"0\"}";
    var sqliteBody = await NewGameAsync(sqlite);
    if (sqliteBody is null)
    {
        return 1;
    }
    // The bare endpoint gets the same body as the poll, so the two SQLite rows differ by the
    // endpoint's work and not by the size of the upload.
    var cases = new List<(string Name, HttpClient[] Clients, string Path, byte[] Body, string Expected)>
    {
        ("bare POST /healthz", [sqlite], "healthz", sqliteBody, "ok"),
        ("OXO poll, SQLite x1", [sqlite], "apps/src/magictrick2/z.php", sqliteBody, expectedPoll),
    };
    if (postgres)
    {
        // Kept in the outer variable so that the finally block can stop it. Both instances get the
        // same database, which is what lets B answer for a game made on A.
        cluster = new PostgresCluster(fsync: true);
        var database = cluster.NewDatabase();
        var a = await StartProcessAsync(database);
        var b = await StartProcessAsync(database);
        // The game is made on A and polled on both: each worker keeps to one instance, half on each.
        var pgBody = await NewGameAsync(a);
        if (pgBody is null || (await Send(b, "apps/src/magictrick2/z.php", pgBody)).Body != expectedPoll)
        {
            Console.Error.WriteLine("the second instance does not see the first one's game");
            return 1;
        }
        cases.Add(("OXO poll, PostgreSQL x2", [a, b], "apps/src/magictrick2/z.php", pgBody, expectedPoll));
    }
    else
    {
        Console.WriteLine("PostgreSQL rows left out: no server binaries under /usr/lib/postgresql (or --no-postgres)");
    }

    // Every case once at the highest load first, so that the first case measured does not pay for JIT tiering.
    foreach (var c in cases)
    {
        // The result is dropped; this run lasts twice the usual warm-up.
        await RunAsync(c.Clients, c.Path, c.Body, c.Expected, connections.Max(), TimeSpan.FromSeconds(2 * warmup), maxRequests);
    }
    // The first field of /proc/loadavg is the one-minute load average; a system without that file
    // prints "?".
    var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
    Console.WriteLine($"accomplice bench: {(inProcess ? "in-process" : "separate process")} SQLite server{(postgres ? ", two server processes on one PostgreSQL" : "")}, {Environment.ProcessorCount} cores, load {load}, {seconds:0.#} s per case after {warmup:0.#} s warm-up");
    Console.WriteLine();
    Console.WriteLine($"{"endpoint",-26} {"conns",6} {"requests",10} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7}");
    // Connections form the outer loop, so rows at the same load stand next to each other.
    foreach (var n in connections)
    {
        foreach (var c in cases)
        {
            // An untimed run at the same worker count opens the connections that the measured run
            // then reuses.
            await RunAsync(c.Clients, c.Path, c.Body, c.Expected, n, TimeSpan.FromSeconds(warmup), maxRequests);
            var result = await RunAsync(c.Clients, c.Path, c.Body, c.Expected, n, TimeSpan.FromSeconds(seconds), maxRequests);
            Console.WriteLine($"{c.Name,-26} {n,6} {result.Count,10} {result.PerSecond,10:0} {result.P50,8:0.00} {result.P99,8:0.00} {result.Max,8:0.00} {result.Errors,7}");
        }
    }
    return 0;
}
finally
{
    // The order matters: clients close first, then the servers, then the cluster the servers talk
    // to, and the folders last, when no server still has files open in them.
    foreach (var http in clients)
    {
        http.Dispose();
    }
    if (embedded is not null)
    {
        await embedded.DisposeAsync();
    }
    foreach (var child in children)
    {
        if (!child.HasExited)
        {
            child.Kill();
            // Kill only requests the end, so the wait makes sure the process is gone before its
            // folder is deleted.
            await child.WaitForExitAsync();
        }
        child.Dispose();
    }
    cluster?.Stop();
    foreach (var dir in dataDirs)
    {
        // A folder that cannot be deleted is left behind, so that the others are still tried and
        // the exit code stands.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Makes an OXO game and checks its first poll; returns the poll's body, or null after saying why.</summary>
static async Task<byte[]?> NewGameAsync(HttpClient http)
{
    var linkReply = await (await http.PostAsync("apps/src/magictrick2/get_link.php", null)).Content.ReadAsStringAsync();
    // The id follows the first bar. A reply ending in |42"} splits to 42"}, and trimming quotes
    // and braces leaves 42.
    var id = linkReply.Split('|')[1].TrimEnd('"', '}');
    var body = Encoding.ASCII.GetBytes("id_game=" + id);
    var firstPoll = await Send(http, "apps/src/magictrick2/z.php", body);
    if (firstPoll.Body != "{\"oxo_next\":\"0\"}")
    {
        Console.Error.WriteLine($"unexpected poll reply {firstPoll.Body}");
        return null;
    }
    return body;
}

// Starts the server on port 0, so the system picks a free port and several servers can run side by
// side. The real address is then read from the child's output.
static async Task<(Process, Uri)> StartServerProcessAsync(string dataDir, string? database)
{
    var dll = Path.Combine(AppContext.BaseDirectory, "Sleight.Accomplice.dll");
    var start = new ProcessStartInfo("dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--links-per-minute", "1000" })
    {
        start.ArgumentList.Add(a);
    }
    if (database is not null)
    {
        start.Environment["SLEIGHT_ACCOMPLICE_DATABASE"] = database;
    }
    start.Environment["DOTNET_gcServer"] = "1";
    var process = Process.Start(start) ?? throw new InvalidOperationException("server did not start");
    // One limit of 30 seconds covers the whole wait, not each line; passing it cancels the read
    // and throws.
    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
    while (true)
    {
        // A null line means the output was closed before an address appeared, so the error output
        // is read for the reason.
        var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
            ?? throw new InvalidOperationException("server exited: " + await process.StandardError.ReadToEndAsync());
        if (line.StartsWith("main ", StringComparison.Ordinal))
        {
            // Keep draining its output so that it never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return (process, new Uri(line[5..].Trim()));
        }
    }
}

// Reads the reply to its end, so a latency covers the whole exchange and the connection can return
// to the pool. The content object is new for each call, while the body array is shared by the
// workers and only read.
static async Task<(HttpStatusCode Status, string Body)> Send(HttpClient http, string path, byte[] body)
{
    using var content = new ByteArrayContent(body);
    content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
    using var response = await http.PostAsync(path, content);
    return (response.StatusCode, await response.Content.ReadAsStringAsync());
}

// Each worker sends its next request only after the last one has been answered, so at most that
// many requests are in flight. Slower replies therefore lower the request rate instead of building
// a queue.
static async Task<Result> RunAsync(HttpClient[] clients, string path, byte[] body, string expected, int workers, TimeSpan duration, long maxRequests)
{
    var stopwatch = Stopwatch.StartNew();
    var deadline = duration;
    long issued = 0;
    long errors = 0;
    var perWorker = new List<long>[workers];
    var tasks = new Task[workers];
    for (var w = 0; w < workers; w++)
    {
        // Each worker writes to its own list, so recording a latency needs no lock.
        var latencies = perWorker[w] = new List<long>(1 << 14);
        // With two clients and 64 workers, even workers take the first and odd ones the second, 32
        // each.
        var http = clients[w % clients.Length];
        tasks[w] = Task.Run(async () =>
        {
            // Both limits are checked only before a request, so one already sent is finished and
            // counted. With a limit of 3, the workers draw 1, 2 and 3, and whoever draws 4 stops.
            while (stopwatch.Elapsed < deadline && Interlocked.Increment(ref issued) <= maxRequests)
            {
                var begin = Stopwatch.GetTimestamp();
                try
                {
                    var (status, text) = await Send(http, path, body);
                    if (status != HttpStatusCode.OK || text != expected)
                    {
                        Interlocked.Increment(ref errors);
                    }
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
                // Failed requests are timed as well, so the count and the percentiles include
                // them.
                latencies.Add(Stopwatch.GetTimestamp() - begin);
            }
        });
    }
    await Task.WhenAll(tasks);
    // Read after the last worker ends, so the rate divides by the real time, including requests
    // that outlast the deadline.
    var elapsed = stopwatch.Elapsed.TotalSeconds;
    var all = perWorker.SelectMany(l => l).ToArray();
    Array.Sort(all);
    double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    // Nearest rank on the sorted ticks: with 5 samples, p50 gives ceil(2.5) - 1 = index 2, the
    // middle one, and p99 gives index 4, the largest. No samples gives 0.
    double Percentile(double p) => all.Length == 0 ? 0 : Ms(all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)]);
    return new Result(all.Length, all.Length / elapsed, Percentile(0.50), Percentile(0.99), all.Length == 0 ? 0 : Ms(all[^1]), errors);
}

/// <summary>
/// P50, P99 and Max are in milliseconds; Count includes the requests that Errors counts.
/// </summary>
internal sealed record Result(long Count, double PerSecond, double P50, double P99, double Max, long Errors);
