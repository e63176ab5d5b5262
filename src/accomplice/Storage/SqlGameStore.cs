using System.Data.Common;

namespace Sleight.Accomplice.Storage;

/// <summary>
/// The game statements, written once for both databases: plain SQL that SQLite and PostgreSQL read
/// alike, every value a parameter. Every lookup also checks the trick and the expiry, so an id of one
/// trick never acts on another and an expired game is gone even before the clean-up deletes its row.
/// Each statement runs in its own implicit transaction, committed before the method returns.
/// </summary>
internal abstract class SqlGameStore : IGameStore
{
    /// <summary>OXO squares in page reading order, '.' free, 'X' taken.</summary>
    public const string EmptyBoard = ".........";

    /// <summary>Poll value after the spectator started a new board.</summary>
    public const int OxoReset = 99;

    /// <summary>Schema version this build writes; older ones are upgraded at start.</summary>
    public const int SchemaVersion = 2;

    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;

    protected SqlGameStore(TimeProvider clock, TimeSpan lifetime)
    {
        _clock = clock;
        _lifetime = lifetime;
    }

    public abstract string Description { get; }

    protected long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>An open connection from the provider's pool.</summary>
    protected abstract DbConnection Open();

    /// <summary>
    /// Takes the clean-up's turn inside <paramref name="transaction"/>: false when another instance holds
    /// it. A single-process store always gets it.
    /// </summary>
    protected virtual bool TryTakeCleanupTurn(DbConnection connection, DbTransaction transaction) => true;

    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public string Create(Trick trick, string language)
    {
        using var connection = Open();
        var now = NowMs;
        for (var attempt = 0; ; attempt++)
        {
            var id = GameId.NewId();
            using var insert = Command(connection,
                "INSERT INTO games (id, trick, language, created_ms, expires_ms) VALUES (@id, @trick, @language, @now, @expires) ON CONFLICT DO NOTHING;",
                ("@id", id), ("@trick", (long)trick), ("@language", language), ("@now", now), ("@expires", now + (long)_lifetime.TotalMilliseconds));
            if (insert.ExecuteNonQuery() == 1)
            {
                return id;
            }
            if (attempt == 3)
            {
                throw new InvalidOperationException("no free game id");
            }
        }
    }

    public Game? Find(string id, Trick trick)
    {
        if (!GameId.IsWellFormed(id))
        {
            return null;
        }
        using var connection = Open();
        using var select = Command(connection,
            "SELECT language, oxo_board, clicked, line1, line2, card, card_version FROM games WHERE id = @id AND trick = @trick AND expires_ms > @now;",
            ("@id", id), ("@trick", (long)trick), ("@now", NowMs));
        using var row = select.ExecuteReader();
        if (!row.Read())
        {
            return null;
        }
        return new Game(id, trick, row.GetString(0), row.GetString(1), row.GetInt64(2) != 0,
            row.IsDBNull(3) ? null : row.GetString(3), row.IsDBNull(4) ? null : row.GetString(4),
            (int)row.GetInt64(5), row.GetInt64(6));
    }

    /// <summary>
    /// A new board is reported once, even when the spectator moved again before the phone polled, so the
    /// phone always clears its board and announces the next move; after that the poll says 0 until a move.
    /// </summary>
    public int? PollOxo(string id)
    {
        if (!GameId.IsWellFormed(id))
        {
            return null;
        }
        using var connection = Open();
        var now = NowMs;
        using var select = Command(connection,
            "SELECT oxo_last, oxo_reset_unseen FROM games WHERE id = @id AND trick = 2 AND expires_ms > @now;",
            ("@id", id), ("@now", now));
        int last;
        bool resetUnseen;
        using (var row = select.ExecuteReader())
        {
            if (!row.Read())
            {
                return null;
            }
            last = (int)row.GetInt64(0);
            resetUnseen = row.GetInt64(1) != 0;
        }
        if (resetUnseen)
        {
            // Only the poll that clears the flag answers 99: two instances polled at once agree on one.
            using var seen = Command(connection,
                "UPDATE games SET oxo_reset_unseen = 0 WHERE id = @id AND trick = 2 AND oxo_reset_unseen = 1;",
                ("@id", id));
            if (seen.ExecuteNonQuery() == 1)
            {
                return OxoReset;
            }
        }
        return last;
    }

    public string? PlayOxo(string id, string before, string after, int move)
    {
        if (!GameId.IsWellFormed(id) || move is < 1 or > 9)
        {
            return null;
        }
        using var connection = Open();
        using var update = Command(connection,
            """
            UPDATE games SET oxo_board = @after, oxo_last = @move
            WHERE id = @id AND trick = 2 AND expires_ms > @now AND oxo_board = @before
            RETURNING oxo_board;
            """,
            ("@id", id), ("@before", before), ("@after", after), ("@move", (long)move), ("@now", NowMs));
        return update.ExecuteScalar() as string ?? Find(id, Trick.Oxo)?.OxoBoard;
    }

    public string? ResetOxo(string id)
    {
        if (!GameId.IsWellFormed(id))
        {
            return null;
        }
        using var connection = Open();
        // The latest move goes back to "none": the 99 is the flag's, answered once.
        using var update = Command(connection,
            "UPDATE games SET oxo_board = @empty, oxo_last = 0, oxo_reset_unseen = 1 WHERE id = @id AND trick = 2 AND expires_ms > @now;",
            ("@id", id), ("@empty", EmptyBoard), ("@now", NowMs));
        return update.ExecuteNonQuery() == 1 ? EmptyBoard : null;
    }

    public bool MarkClicked(string id)
    {
        if (!GameId.IsWellFormed(id))
        {
            return false;
        }
        using var connection = Open();
        using var update = Command(connection,
            "UPDATE games SET clicked = 1 WHERE id = @id AND trick = 19 AND expires_ms > @now;",
            ("@id", id), ("@now", NowMs));
        return update.ExecuteNonQuery() == 1;
    }

    public bool SubmitLines(string id, string line1, string line2)
    {
        if (!GameId.IsWellFormed(id))
        {
            return false;
        }
        using var connection = Open();
        using var update = Command(connection,
            "UPDATE games SET line1 = @line1, line2 = @line2, clicked = 1 WHERE id = @id AND trick = 19 AND expires_ms > @now AND line1 IS NULL;",
            ("@id", id), ("@line1", line1), ("@line2", line2), ("@now", NowMs));
        return update.ExecuteNonQuery() == 1;
    }

    public bool SetCard(string id, int card)
    {
        if (!GameId.IsWellFormed(id) || card is < 1 or > 52)
        {
            return false;
        }
        using var connection = Open();
        using var update = Command(connection,
            "UPDATE games SET card = @card, card_version = card_version + 1 WHERE id = @id AND trick = 8 AND expires_ms > @now;",
            ("@id", id), ("@card", (long)card), ("@now", NowMs));
        return update.ExecuteNonQuery() == 1;
    }

    public int TakeLinkPermit(string clientKey, int perMinute)
    {
        var now = NowMs;
        var window = now - now % 60_000;
        using var connection = Open();
        // One row per client and minute; the upsert counts atomically whichever instance took the request.
        using var upsert = Command(connection,
            """
            INSERT INTO link_limits (client, window_start, hits) VALUES (@client, @window, 1)
            ON CONFLICT (client, window_start) DO UPDATE SET hits = link_limits.hits + 1
            RETURNING hits;
            """,
            ("@client", clientKey), ("@window", window));
        var hits = Convert.ToInt64(upsert.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        return hits <= Math.Max(1, perMinute) ? 0 : (int)Math.Max(1, (window + 60_000 - now + 999) / 1000);
    }

    public int? RunCleanup(TimeSpan interval)
    {
        var now = NowMs;
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        if (!TryTakeCleanupTurn(connection, transaction))
        {
            return null;
        }
        // A little slack, so that instances started together do not each wait a full interval.
        var due = now - (long)(interval.TotalMilliseconds * 0.9);
        using (var claim = Command(connection, "UPDATE jobs SET last_run_ms = @now WHERE name = 'cleanup' AND last_run_ms <= @due;", ("@now", now), ("@due", due)))
        {
            claim.Transaction = transaction;
            if (claim.ExecuteNonQuery() != 1)
            {
                return null;
            }
        }
        int deleted;
        using (var delete = Command(connection, "DELETE FROM games WHERE expires_ms <= @now;", ("@now", now)))
        {
            delete.Transaction = transaction;
            deleted = delete.ExecuteNonQuery();
        }
        using (var limits = Command(connection, "DELETE FROM link_limits WHERE window_start < @old;", ("@old", now - 120_000)))
        {
            limits.Transaction = transaction;
            limits.ExecuteNonQuery();
        }
        transaction.Commit();
        return deleted;
    }

    public int DeleteExpired()
    {
        using var connection = Open();
        using var delete = Command(connection, "DELETE FROM games WHERE expires_ms <= @now;", ("@now", NowMs));
        return delete.ExecuteNonQuery();
    }

    public long CountLive()
    {
        using var connection = Open();
        using var count = Command(connection, "SELECT count(*) FROM games WHERE expires_ms > @now;", ("@now", NowMs));
        return Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public long CountRows()
    {
        using var connection = Open();
        using var count = Command(connection, "SELECT count(*) FROM games;");
        return Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Tables of version 2, the same text on both databases: rate-limit counts and the job turns.</summary>
    protected const string Version2Tables = """
        CREATE TABLE IF NOT EXISTS link_limits (
            client       TEXT   NOT NULL,
            window_start BIGINT NOT NULL,
            hits         BIGINT NOT NULL,
            PRIMARY KEY (client, window_start)
        );
        CREATE TABLE IF NOT EXISTS jobs (
            name        TEXT   NOT NULL PRIMARY KEY,
            last_run_ms BIGINT NOT NULL
        );
        INSERT INTO jobs (name, last_run_ms) VALUES ('cleanup', 0) ON CONFLICT DO NOTHING;
        """;

    /// <summary>Reads every column this build uses; throws when the table is not the one it knows.</summary>
    protected const string ShapeCheck =
        "SELECT id, trick, language, created_ms, expires_ms, oxo_board, oxo_last, oxo_reset_unseen, clicked, line1, line2, card, card_version FROM games WHERE 1 = 0;"
        + " SELECT client, window_start, hits FROM link_limits WHERE 1 = 0; SELECT name, last_run_ms FROM jobs WHERE 1 = 0;";

    public abstract void Dispose();
}
