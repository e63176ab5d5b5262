/*
 * Checks how the server starts when its database, folder or options are bad, and how it logs and
 * stops. The StartFailureTests run the host inside the test process for damaged, old and
 * unwritable databases, and run the stand-alone program for bad command lines. StructuredLogTests
 * starts the same program on a damaged file and reads its JSON log after SIGTERM. Both reach the
 * program through StandAlone.Start, which needs the server's assembly in the tests' output folder.
 * Each test prepares its own temporary folder before the start, because the state found there
 * decides what the server does.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace Sleight.Accomplice.Tests;

/// <summary>What the server does with a database it cannot use, and how the stand-alone server says so.</summary>
public sealed class StartFailureTests
{
    private static string NewDir() => Directory.CreateTempSubdirectory("accomplice-start-").FullName;

    /// <summary>A database file that served a game, closed; returns the game's id.</summary>
    private static async Task<string> ServedDatabaseAsync(string dir)
    {
        // The return value is taken before the host is disposed, and the caller resumes only after
        // that, so it finds a database file that is no longer in use.
        await using var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir });
        return host.Runtime.Store.Create(Storage.Trick.Oxo, "");
    }

    /// <summary>
    /// Each name selects a case in the switch below. "foreign" and "newer" share the default
    /// branch, so a name added here without a case of its own would be run as "newer".
    /// </summary>
    public static TheoryData<string> DamagedFiles() => ["garbage", "truncated", "folder", "foreign", "newer", "zeroed header"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_or_foreign_database_is_set_aside_with_its_date_and_the_server_starts_fresh(string damage)
    {
        var dir = NewDir();
        var path = Path.Combine(dir, AccompliceHost.DatabaseFileName);
        switch (damage)
        {
            case "garbage":
                // A fixed pattern and not random bytes, so a failure can be repeated. The cast
                // keeps the low eight bits: i = 7 gives 259, stored as 3. The file does not begin
                // with SQLite's signature.
                await File.WriteAllBytesAsync(path, Enumerable.Range(0, 9000).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "truncated":
                await ServedDatabaseAsync(dir);
                // A write-ahead log left beside the file could hold pages that belong to it.
                // Delete does nothing if there is no such file.
                File.Delete(path + "-wal");
                var bytes = await File.ReadAllBytesAsync(path);
                // SQLite's header is 100 bytes long, so 50 bytes keep the signature but end inside
                // the header.
                await File.WriteAllBytesAsync(path, bytes[..50]);
                break;
            case "folder":
                // The inner folder makes the one at the database path non-empty, so it cannot be
                // removed as an empty folder and has to be moved whole.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "zeroed header":
                await ServedDatabaseAsync(dir);
                await using (var file = new FileStream(path, FileMode.Open))
                {
                    // FileMode.Open leaves the length alone, so just the 100-byte header becomes
                    // zeros and the pages after it stay as they were.
                    file.Write(new byte[100]);
                }
                break;
            default:
                // Without pooling, disposing the connection really closes the file, so nothing
                // holds it when the server starts.
                await using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    other.Open();
                    using var command = other.CreateCommand();
                    // Both are sound SQLite files: one holds a table the server does not know, the
                    // other has no tables but carries schema number 40.
                    command.CommandText = damage == "foreign"
                        ? "CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('not ours');"
                        : "PRAGMA user_version = 40;";
                    command.ExecuteNonQuery();
                }
                break;
        }

        var logged = new CollectingLoggerProvider();
        var clock = new ManualClock();
        var started = Stopwatch.StartNew();
        await using (var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir, LoggerProvider = logged, TimeProvider = clock }))
        {
            // Recovery has to be prompt; a start that spent its time retrying the bad file would
            // fail here.
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(10), $"start took {started.Elapsed}");
            using var http = ServerFixture.NewClient(host);
            var reply = await ServerFixture.PostAsync(http, "apps/src/magictrick2/get_link.php");
            var id = reply.Member("oxo_link").Split('|')[1];
            // Creating a game and polling it shows that the new database takes writes and reads,
            // not merely that the host came up.
            Assert.Equal("0", (await ServerFixture.PostAsync(http, "apps/src/magictrick2/z.php", ("id_game", id))).Member("oxo_next"));
        }

        // The clock has not moved since the start, so the time in the name can be worked out here.
        // The invariant culture keeps the machine's own calendar out of it.
        var aside = path + ".damaged-" + clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        // In the "folder" case the thing set aside is a directory, hence the two checks.
        Assert.True(File.Exists(aside) || Directory.Exists(aside), $"nothing at {aside}: {string.Join(", ", Directory.GetFileSystemEntries(dir))}");
        // Single demands exactly one such line and returns it for the checks that follow.
        var line = Assert.Single(logged.Lines, l => l.Contains("set aside", StringComparison.Ordinal));
        Assert.StartsWith("Error Database " + path + " is damaged", line);
        Assert.Contains(aside, line);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task A_database_of_the_first_version_is_upgraded_and_keeps_its_games()
    {
        var dir = NewDir();
        var path = Path.Combine(dir, AccompliceHost.DatabaseFileName);
        var id = Storage.GameId.NewId();
        // The host below gets another ManualClock with the same starting time. The game expires
        // 3,600,000 ms, one hour, after that moment and is therefore still alive when polled.
        var now = new ManualClock().GetUtcNow().ToUnixTimeMilliseconds();
        await using (var old = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            // The cross at index 2 of the board is the top right square, which the phone numbers 9
            // because it counts rows from the bottom; oxo_last holds that same 9.
            using var command = old.CreateCommand();
            // The first version's table as it was written, with one game that has a move.
            command.CommandText = $"""
                CREATE TABLE games (id TEXT NOT NULL PRIMARY KEY, trick INTEGER NOT NULL, language TEXT NOT NULL DEFAULT '',
                    created_ms INTEGER NOT NULL, expires_ms INTEGER NOT NULL, oxo_board TEXT NOT NULL DEFAULT '.........',
                    oxo_last INTEGER NOT NULL DEFAULT 0, oxo_reset_unseen INTEGER NOT NULL DEFAULT 0, clicked INTEGER NOT NULL DEFAULT 0,
                    line1 TEXT, line2 TEXT, card INTEGER NOT NULL DEFAULT 0, card_version INTEGER NOT NULL DEFAULT 0) WITHOUT ROWID;
                CREATE INDEX games_by_expiry ON games (expires_ms);
                INSERT INTO games (id, trick, created_ms, expires_ms, oxo_board, oxo_last) VALUES ('{id}', 2, {now}, {now + 3_600_000}, '..X......', 9);
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
        }
        await using (var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir, TimeProvider = new ManualClock() }))
        {
            using var http = ServerFixture.NewClient(host);
            // The old game's last move must come through the upgrade, and the next request shows
            // that the upgraded table accepts new games too.
            Assert.Equal("9", (await ServerFixture.PostAsync(http, "apps/src/magictrick2/z.php", ("id_game", id))).Member("oxo_next"));
            Assert.Equal(HttpStatusCode.OK, (await ServerFixture.PostAsync(http, "apps/src/magictrick2/get_link.php")).Status);
        }
        // The upgrade happens in place: an old version must not be treated as damage.
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task A_database_that_cannot_be_written_fails_the_start_at_once_with_one_line()
    {
        var dir = NewDir();
        // /dev/full takes every write with "no space left": a full disk, also for root.
        File.CreateSymbolicLink(Path.Combine(dir, AccompliceHost.DatabaseFileName), "/dev/full");
        var started = Stopwatch.StartNew();
        // Unlike a damaged file, one that cannot be written is not replaced; the start fails with
        // the server's own exception type.
        var e = await Assert.ThrowsAsync<AccompliceStartException>(() => AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir }));
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(10), $"failing took {started.Elapsed}");
        Assert.StartsWith("the trick server could not start: its database " + Path.Combine(dir, AccompliceHost.DatabaseFileName) + " cannot be written", e.Message);
        // The message has to fit on one line, the form in which the stand-alone server reports a
        // failed start.
        Assert.DoesNotContain('\n', e.Message);

        // A data folder that cannot be made (its parent is a file) fails the same way.
        var file = Path.Combine(dir, "plain-file");
        // Creating a folder below a regular file fails for any user, root included, so the test
        // does not depend on permissions.
        await File.WriteAllTextAsync(file, "");
        var folder = await Assert.ThrowsAsync<AccompliceStartException>(() => AccompliceHost.StartAsync(new AccompliceOptions { DataDir = Path.Combine(file, "sub") }));
        Assert.StartsWith("the trick server could not start: its folder ", folder.Message);
        // The recursive delete removes the symbolic link itself and does not follow it to its
        // target.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Runs the stand-alone server to its end; returns exit code and both outputs.</summary>
    private static async Task<(int Code, string Out, string Error)> RunServerAsync(params string[] args)
    {
        using var process = StandAlone.Start(args);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Both reads start before the wait. If one pipe were left unread, the server could block
        // on a full buffer and never exit.
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var error = process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }

    [Fact]
    public async Task The_stand_alone_server_answers_a_bad_option_or_a_taken_port_with_one_line_and_exit_2()
    {
        var dir = NewDir();
        // Port 0 lets the system choose a free port. The listener stays open through the whole
        // loop, so the port is still taken when its case comes up.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // Each case pairs a command line with the start of the expected error. 99999999999 is all
        // digits but exceeds the 32-bit maximum of 2,147,483,647, and --urls is also tried with no
        // value after it. Cases about something else listen on port 0, so a busy port cannot be
        // the cause of their failure.
        var cases = new (string[] Args, string Says)[]
        {
            (["--links-per-minute", "abc"], "bad value for --links-per-minute"),
            (["--links-per-minute", "99999999999"], "bad value for --links-per-minute"),
            (["--log-level", "loud"], "bad value for --log-level"),
            (["--urls"], "bad value for --urls"),
            (["--no-such-option"], "unknown option --no-such-option"),
            (["--data-dir", dir, "--urls", "http://127.0.0.1:0", "--public-url", "tricks.example.org"], "the trick server could not start: the public address tricks.example.org is not"),
            (["--data-dir", dir, "--urls", "nonsense"], "the trick server could not start: "),
            (["--data-dir", dir, "--urls", $"http://127.0.0.1:{port}"], "the trick server could not start: cannot listen on"),
            (["--data-dir", dir, "--urls", "http://127.0.0.1:0", "--database", "Host=;Nonsense Key=1"], "the trick server could not start: the database connection string is not valid"),
            (["--data-dir", dir, "--urls", "http://127.0.0.1:0", "--database", "Host=/nonexistent-sleight;Username=nobody;Password=secret-word"],
                "the trick server could not start: the database PostgreSQL /nonexistent-sleight:5432/ is not usable"),
        };
        foreach (var (args, says) in cases)
        {
            var (code, output, error) = await RunServerAsync(args);
            var what = string.Join(' ', args);
            // The exit code is checked first, with the arguments and the error text in the
            // message, since all cases share this loop.
            Assert.True(code == 2, $"{what}: exit {code}, {error}");
            Assert.StartsWith(says, error);
            // Dropping empty entries discards the piece after the final line break, so a single
            // line counts as one.
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The connection string in the last case contains this word; the error may name the
            // server but must not repeat the password.
            Assert.DoesNotContain("secret-word", error);
            // Lines of a .NET stack trace begin this way, so none may show up in either output.
            Assert.DoesNotContain("   at ", output + error);
        }
        Directory.Delete(dir, recursive: true);
    }
}

public sealed class StructuredLogTests
{
    [Fact]
    public async Task Json_logs_are_one_object_a_line_with_each_field_apart()
    {
        var dir = Directory.CreateTempSubdirectory("accomplice-log-").FullName;
        var path = Path.Combine(dir, AccompliceHost.DatabaseFileName);
        // A file that is not a database makes the start log an error with fields, which gives the
        // test a structured record to look at.
        await File.WriteAllTextAsync(path, "not a database at all, but long enough to be read as one......................................................");
        using var process = StandAlone.Start(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--log-format", "json", "--log-level", "Information"]);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var lines = new List<string>();
        // Reads until the line beginning with "main ", which is not kept, or until the output
        // ends. The signal is sent only after that, so the server is stopped once it is up and not
        // halfway through its start.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line && !line.StartsWith("main ", StringComparison.Ordinal))
        {
            lines.Add(line);
        }
        // A stop by SIGTERM, as a service manager sends it, flushes the logger's queue before the exit.
        using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await term.WaitForExitAsync(timeout.Token);
        }
        // Picks up the records written while the server shuts down; the read ends when the process
        // closes its output.
        var rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        // A process killed outright by the signal would not report 0, so this shows an orderly
        // stop.
        Assert.Equal(0, process.ExitCode);
        // Plain lines are skipped by their first character. Each remaining line is parsed alone,
        // so a record spread over several lines would make Parse throw.
        var records = lines.Concat(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            .Where(l => l.StartsWith('{'))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone())
            .ToList();

        // Only the record about the set-aside file has an Aside field. GetProperty throws when
        // State is missing, so each record must carry one.
        var damaged = Assert.Single(records, r => r.GetProperty("State").TryGetProperty("Aside", out _));
        Assert.Equal("Error", damaged.GetProperty("LogLevel").GetString());
        Assert.Equal(path, damaged.GetProperty("State").GetProperty("Path").GetString());
        Assert.StartsWith(path + ".damaged-", damaged.GetProperty("State").GetProperty("Aside").GetString());
        var started = Assert.Single(records, r => r.GetProperty("Message").GetString()!.StartsWith("Accomplice server started", StringComparison.Ordinal));
        // The store is checked as a field of its own, not as a part of the message text.
        Assert.Equal("SQLite " + path, started.GetProperty("State").GetProperty("Store").GetString());
        // One line per server event, not per request.
        Assert.DoesNotContain(records, r => r.GetProperty("Category").GetString()!.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>The stand-alone server's program, built beside the tests.</summary>
internal static class StandAlone
{
    /// <summary>
    /// The caller owns the process and disposes it. Both outputs are redirected and are the
    /// caller's to read.
    /// </summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Arguments go through ArgumentList without a shell, so one with a space, such as a
        // connection string, arrives whole.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sleight.Accomplice.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // The child inherits the environment of the test run, so a database set there is removed
        // first. The caller's own values are applied afterwards and can set it again.
        start.Environment.Remove("SLEIGHT_ACCOMPLICE_DATABASE");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        // Process.Start returns null when no new process was started; the exception reports that
        // at once.
        return Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
    }
}
