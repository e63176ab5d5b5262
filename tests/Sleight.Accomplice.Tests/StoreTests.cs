/*
 * Tests the game storage through pairs of stores that share one database, so that what one store
 * writes has to be visible through the other. StorePair opens the two stores on one manual clock,
 * and the tests move that clock forward to reach expiry, rate-limit windows and clean-up intervals
 * without waiting. The theories take their provider names from Providers and run the same
 * assertions on SQLite and PostgreSQL. The PostgreSQL facts cover advisory locking, refusal of an
 * unknown schema and simultaneous starts, using connections of their own to set up or inspect the
 * database.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Sleight.Accomplice.Storage;

namespace Sleight.Accomplice.Tests;

/// <summary>
/// Two stores on one database, as two server instances see it: for SQLite two stores on one file, for
/// PostgreSQL two stores on one new database of the test cluster.
/// </summary>
internal sealed class StorePair : IDisposable
{
    /// <summary>
    /// Null for PostgreSQL, which tells Dispose that there is no directory to delete.
    /// </summary>
    private readonly string? _dir;

    /// <summary>
    /// Any provider name other than "sqlite" takes the PostgreSQL branch. Both stores get the same
    /// clock, so one Advance moves time for both, and a lifetime of one day, on which the expiry
    /// arithmetic in the tests relies.
    /// </summary>
    public StorePair(string provider, ManualClock clock)
    {
        Clock = clock;
        if (provider == "sqlite")
        {
            _dir = Directory.CreateTempSubdirectory("accomplice-store-").FullName;
            var path = Path.Combine(_dir, AccompliceHost.DatabaseFileName);
            A = new SqliteGameStore(path, clock, TimeSpan.FromDays(1), NullLogger.Instance);
            B = new SqliteGameStore(path, clock, TimeSpan.FromDays(1), NullLogger.Instance);
        }
        else
        {
            ConnectionString = PostgresCluster.Instance.NewDatabase();
            A = new PostgresGameStore(ConnectionString, clock, TimeSpan.FromDays(1));
            B = new PostgresGameStore(ConnectionString, clock, TimeSpan.FromDays(1));
        }
    }

    public ManualClock Clock { get; }
    public IGameStore A { get; }
    public IGameStore B { get; }
    /// <summary>
    /// Null for SQLite; set for PostgreSQL so that a test can open its own connection beside the
    /// stores.
    /// </summary>
    public string? ConnectionString { get; }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
        // The directory goes last because it holds the database file, and some systems refuse to
        // delete a file that is still open.
        if (_dir is not null)
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}

/// <summary>The same storage tests against both providers; PostgreSQL where its binaries are installed.</summary>
public sealed class StoreTests
{
    /// <summary>"sqlite", and "postgres" where it can run (the PostgreSQL-only facts below report the skip reason).</summary>
    public static TheoryData<string> Providers()
    {
        var data = new TheoryData<string> { "sqlite" };
        if (PostgresCluster.Missing is null)
        {
            data.Add("postgres");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void A_game_made_on_one_instance_is_played_and_polled_on_the_other(string provider)
    {
        using var stores = new StorePair(provider, new ManualClock());
        var (a, b) = (stores.A, stores.B);

        var oxo = a.Create(Trick.Oxo, "");
        Assert.Equal(0, b.PollOxo(oxo));
        // PlayOxo takes the board the move was made on, the board after it and the move's number,
        // and returns the stored board. Moves are numbered like a numeric keypad: the X at index 4
        // is move 5, at index 0 move 7, at index 8 move 3.
        Assert.Equal("....X...O", b.PlayOxo(oxo, ".........", "....X...O", 5));
        Assert.Equal("X..OX...O", a.PlayOxo(oxo, "....X...O", "X..OX...O", 7));
        Assert.Equal("X..OX...O", b.PlayOxo(oxo, "....X...O", "X.OOX...O", 5)); // made on an old board: the board and the latest move stay
        Assert.Equal(7, a.PollOxo(oxo));
        Assert.Equal(SqlGameStore.EmptyBoard, b.ResetOxo(oxo));
        Assert.Equal(99, a.PollOxo(oxo));
        Assert.Equal(0, b.PollOxo(oxo)); // a new board is answered once, by whichever instance polls first
        Assert.Equal(0, a.PollOxo(oxo));

        var letters = b.Create(Trick.RandomLetters, "");
        Assert.False(a.Find(letters, Trick.RandomLetters)!.Clicked);
        Assert.True(a.MarkClicked(letters));
        Assert.True(b.SubmitLines(letters, "ELEPHANT", "DENMARK"));
        // The first answer wins: a second submission returns false and leaves the stored lines as
        // they were, as the check below confirms.
        Assert.False(a.SubmitLines(letters, "second", "answer"));
        var answered = b.Find(letters, Trick.RandomLetters)!;
        Assert.True(answered.Clicked);
        Assert.Equal(("ELEPHANT", "DENMARK"), (answered.Line1, answered.Line2));

        var picture = a.Create(Trick.Picture, "french");
        Assert.True(b.SetCard(picture, 12));
        Assert.True(a.SetCard(picture, 52));
        var shown = b.Find(picture, Trick.Picture)!;
        // The version counts the cards set, so two SetCard calls leave it at 2 along with the
        // latest card.
        Assert.Equal(("french", 52, 2L), (shown.Language, shown.Card, shown.CardVersion));

        // An id acts only on its own trick; malformed and unknown ids never reach a row.
        Assert.Null(b.Find(oxo, Trick.Picture));
        Assert.Null(a.PollOxo(letters));
        Assert.False(a.SetCard(oxo, 3));
        Assert.False(b.MarkClicked(picture));
        Assert.Null(a.PollOxo("x' OR '1'='1"));
        Assert.Null(a.PlayOxo(GameId.NewId(), ".........", "X........", 7));
        // A move on an outdated board would return the current board, as above; null shows that
        // move 10, outside 1 to 9, is refused outright.
        Assert.Null(a.PlayOxo(oxo, "X..OX...O", "X..OX..XO", 10));
        // 52 was accepted above, so it is the highest card and 53 is just out of range.
        Assert.False(a.SetCard(picture, 53));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void Games_expire_after_their_lifetime_on_every_instance(string provider)
    {
        using var stores = new StorePair(provider, new ManualClock());
        var old = stores.A.Create(Trick.Oxo, "");
        stores.A.PlayOxo(old, ".........", "........X", 3);
        stores.Clock.Advance(TimeSpan.FromHours(12));
        var young = stores.B.Create(Trick.Picture, "");
        Assert.Equal(2, stores.B.CountLive());

        // The first game is now 24.5 hours old, past its one-day lifetime, while the second is
        // 12.5 hours old and still live.
        stores.Clock.Advance(TimeSpan.FromHours(12.5));
        Assert.Null(stores.B.PollOxo(old));
        Assert.Null(stores.A.PlayOxo(old, "........X", "X.......X", 7));
        Assert.Null(stores.A.ResetOxo(old));
        Assert.NotNull(stores.A.Find(young, Trick.Picture));
        Assert.Equal(1, stores.A.CountLive());
        // Expiry hides a game at once, but its row stays until DeleteExpired removes it, so two
        // rows remain for one live game.
        Assert.Equal(2, stores.A.CountRows());
        Assert.Equal(1, stores.B.DeleteExpired());
        Assert.Equal(1, stores.A.CountRows());
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void Link_permits_are_counted_per_client_and_minute_across_instances(string provider)
    {
        using var stores = new StorePair(provider, new ManualClock());
        // The clock starts on a whole minute; 10 s in, the window has 50 s to run.
        stores.Clock.Advance(TimeSpan.FromSeconds(10));
        // The calls alternate A, B, A, B, A against a limit of 3. The first three return 0,
        // meaning allowed; the other two return the seconds left in the window, 60 - 10 = 50.
        // ToArray makes the calls here, before the clock moves again.
        var waits = Enumerable.Range(0, 5).Select(i => (i % 2 == 0 ? stores.A : stores.B).TakeLinkPermit("192.0.2.7", 3)).ToArray();
        Assert.Equal([0, 0, 0, 50, 50], waits);
        Assert.Equal(0, stores.B.TakeLinkPermit("2001:db8:1:2::", 3));

        // 10 + 50 seconds reaches the next whole minute, where the count for the client starts
        // again.
        stores.Clock.Advance(TimeSpan.FromSeconds(50));
        Assert.Equal(0, stores.A.TakeLinkPermit("192.0.2.7", 3));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public void The_clean_up_runs_once_per_interval_whichever_instance_asks(string provider)
    {
        using var stores = new StorePair(provider, new ManualClock());
        var interval = TimeSpan.FromMinutes(10);
        stores.A.Create(Trick.Oxo, "");
        stores.A.TakeLinkPermit("192.0.2.7", 30);
        stores.Clock.Advance(TimeSpan.FromDays(1.5));
        stores.B.Create(Trick.Oxo, "");

        // The result is the number of games deleted: only the first is older than a day. Null
        // means the clean-up was not due, which differs from 0, a run that found nothing to
        // delete.
        Assert.Equal(1, stores.A.RunCleanup(interval));
        Assert.Null(stores.B.RunCleanup(interval));
        Assert.Null(stores.A.RunCleanup(interval));
        Assert.Equal(1, stores.A.CountRows());

        // Exactly one interval after the last run is enough for the next, and either store may
        // take it.
        stores.Clock.Advance(interval);
        Assert.Equal(0, stores.B.RunCleanup(interval));
        Assert.Null(stores.A.RunCleanup(interval));
    }

    [PostgresFact]
    public void An_instance_leaves_the_clean_up_to_the_one_that_holds_its_lock()
    {
        using var stores = new StorePair("postgres", new ManualClock());
        stores.Clock.Advance(TimeSpan.FromDays(2));
        using var other = new NpgsqlConnection(stores.ConnectionString);
        other.Open();
        using (var transaction = other.BeginTransaction())
        {
            // The lock belongs to this open transaction, so RunCleanup must give up with null
            // rather than wait; waiting would hang the test, since the same thread has to release
            // the lock.
            using var take = new NpgsqlCommand("SELECT pg_advisory_xact_lock(x'536C656967680002'::bigint);", other, transaction);
            take.ExecuteNonQuery();
            Assert.Null(stores.A.RunCleanup(TimeSpan.FromMinutes(10)));
            transaction.Rollback();
        }
        // The rollback released the lock. The clock has not moved, so 0 instead of null also shows
        // that the attempt turned away did not count as a run.
        Assert.Equal(0, stores.A.RunCleanup(TimeSpan.FromMinutes(10)));
    }

    [PostgresFact]
    public void A_database_of_a_newer_or_foreign_schema_fails_the_start_and_is_left_alone()
    {
        var cluster = PostgresCluster.Instance;
        // Each setup creates exactly one table: a schema version the store does not accept, or a
        // games table with other columns and no version table.
        foreach (var setup in new[]
        {
            "CREATE TABLE sleight_schema (version BIGINT NOT NULL); INSERT INTO sleight_schema VALUES (7);",
            "CREATE TABLE games (id TEXT PRIMARY KEY, owner TEXT); INSERT INTO games VALUES ('a', 'someone');",
        })
        {
            var database = cluster.NewDatabase();
            using (var connection = new NpgsqlConnection(database))
            {
                connection.Open();
                using var command = new NpgsqlCommand(setup, connection);
                command.ExecuteNonQuery();
            }
            var e = Assert.Throws<AccompliceStartException>(() => new PostgresGameStore(database, new ManualClock(), TimeSpan.FromDays(1)));
            Assert.StartsWith("the trick server could not start: the database PostgreSQL ", e.Message);
            Assert.DoesNotContain('\n', e.Message);
            using (var connection = new NpgsqlConnection(database))
            {
                connection.Open();
                using var count = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE schemaname = 'public';", connection);
                // Still one table, so the failed start added none of its own. PostgreSQL's
                // count(*) is a bigint, hence the long literal.
                Assert.Equal(1L, count.ExecuteScalar());
            }
        }
    }

    [PostgresFact]
    public void Instances_starting_together_create_the_schema_once()
    {
        var database = PostgresCluster.Instance.NewDatabase();
        var stores = new IGameStore[6];
        // Each constructor may find the database empty and try to create the schema. Parallel.For
        // returns when all have finished and throws if any failed, so every slot is filled
        // afterwards.
        Parallel.For(0, stores.Length, i => stores[i] = new PostgresGameStore(database, new ManualClock(), TimeSpan.FromDays(1)));
        var id = stores[0].Create(Trick.Oxo, "");
        Assert.All(stores, s => Assert.Equal(0, s.PollOxo(id)));
        using var connection = new NpgsqlConnection(database);
        connection.Open();
        using var versions = new NpgsqlCommand("SELECT count(*) FROM sleight_schema;", connection);
        // One version row shows that a single constructor recorded the schema and the others
        // accepted it.
        Assert.Equal(1L, versions.ExecuteScalar());
        foreach (var s in stores)
        {
            s.Dispose();
        }
    }
}
