using Microsoft.Data.Sqlite;

namespace Sleight.Accomplice.Storage;

/// <summary>The tricks that hand out a spectator link.</summary>
internal enum Trick
{
    Oxo = 2,
    Picture = 8,
    RandomLetters = 19,
}

/// <summary>One game as its spectator page needs it.</summary>
internal sealed record Game(
    string Id,
    Trick Trick,
    string Language,
    string OxoBoard,
    bool Clicked,
    string? Line1,
    string? Line2,
    int Card,
    long CardVersion);

/// <summary>
/// Games in one SQLite file. Every statement is parameterised; every lookup also checks the trick and the
/// expiry, so an id of one trick never acts on another and an expired game is gone even before the
/// periodic clean-up deletes its row.
/// </summary>
internal sealed class GameStore
{
    /// <summary>OXO squares in page reading order, '.' free, 'X' taken.</summary>
    public const string EmptyBoard = ".........";

    /// <summary>Poll value after the spectator started a new board.</summary>
    public const int OxoReset = 99;

    private readonly string _connectionString;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;

    public GameStore(string databasePath, TimeProvider clock, TimeSpan lifetime)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        _clock = clock;
        _lifetime = lifetime;
        CreateSchema();
    }

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private SqliteConnection Open()
    {
        // Pooled: opening reuses a connection; a locked database is retried for DefaultTimeout seconds.
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private void CreateSchema()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // WAL lets the polls read while a spectator's move is written.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS games (
                id          TEXT    NOT NULL PRIMARY KEY,
                trick       INTEGER NOT NULL,
                language    TEXT    NOT NULL DEFAULT '',
                created_ms  INTEGER NOT NULL,
                expires_ms  INTEGER NOT NULL,
                oxo_board   TEXT    NOT NULL DEFAULT '.........',
                oxo_last    INTEGER NOT NULL DEFAULT 0,
                oxo_reset_unseen INTEGER NOT NULL DEFAULT 0,
                clicked     INTEGER NOT NULL DEFAULT 0,
                line1       TEXT,
                line2       TEXT,
                card        INTEGER NOT NULL DEFAULT 0,
                card_version INTEGER NOT NULL DEFAULT 0
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS games_by_expiry ON games (expires_ms);
            PRAGMA user_version = 1;
            """;
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    /// <summary>Creates a game and returns its id.</summary>
    public string Create(Trick trick, string language)
    {
        using var connection = Open();
        var now = NowMs;
        for (var attempt = 0; ; attempt++)
        {
            var id = GameId.NewId();
            using var insert = Command(connection,
                "INSERT OR IGNORE INTO games (id, trick, language, created_ms, expires_ms) VALUES ($id, $trick, $language, $now, $expires);",
                ("$id", id), ("$trick", (int)trick), ("$language", language), ("$now", now), ("$expires", now + (long)_lifetime.TotalMilliseconds));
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

    /// <summary>The live game of that trick, or null.</summary>
    public Game? Find(string id, Trick trick)
    {
        if (!GameId.IsWellFormed(id))
        {
            return null;
        }
        using var connection = Open();
        using var select = Command(connection,
            "SELECT language, oxo_board, clicked, line1, line2, card, card_version FROM games WHERE id = $id AND trick = $trick AND expires_ms > $now;",
            ("$id", id), ("$trick", (int)trick), ("$now", NowMs));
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
    /// The OXO poll: "0" before any move, the latest move 1..9, or 99 after a new board. A new board is
    /// reported once even when the spectator moved again before the phone polled, so the phone always
    /// clears its board and announces the next move.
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
            "SELECT oxo_last, oxo_reset_unseen FROM games WHERE id = $id AND trick = 2 AND expires_ms > $now;",
            ("$id", id), ("$now", now));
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
            using var seen = Command(connection,
                "UPDATE games SET oxo_reset_unseen = 0 WHERE id = $id AND trick = 2 AND oxo_reset_unseen = 1;",
                ("$id", id));
            if (seen.ExecuteNonQuery() == 1)
            {
                return OxoReset;
            }
        }
        return last;
    }

    /// <summary>
    /// Replaces the board <paramref name="before"/> with <paramref name="after"/> (the spectator's cross and
    /// the page's answer) and records the cross as the latest move, only if the board is still
    /// <paramref name="before"/>: of two taps sent at once, one wins and the other changes nothing.
    /// Returns the board afterwards, or null for no live game.
    /// </summary>
    public string? PlayOxo(string id, string before, string after, int move)
    {
        if (!GameId.IsWellFormed(id) || move is < 1 or > 9)
        {
            return null;
        }
        using var connection = Open();
        using var update = Command(connection,
            """
            UPDATE games SET oxo_board = $after, oxo_last = $move
            WHERE id = $id AND trick = 2 AND expires_ms > $now AND oxo_board = $before
            RETURNING oxo_board;
            """,
            ("$id", id), ("$before", before), ("$after", after), ("$move", move), ("$now", NowMs));
        return update.ExecuteScalar() as string ?? Find(id, Trick.Oxo)?.OxoBoard;
    }

    /// <summary>Clears the board; the phone's next poll answers 99.</summary>
    public string? ResetOxo(string id)
    {
        if (!GameId.IsWellFormed(id))
        {
            return null;
        }
        using var connection = Open();
        using var update = Command(connection,
            "UPDATE games SET oxo_board = $empty, oxo_last = $reset, oxo_reset_unseen = 1 WHERE id = $id AND trick = 2 AND expires_ms > $now;",
            ("$id", id), ("$empty", EmptyBoard), ("$reset", OxoReset), ("$now", NowMs));
        return update.ExecuteNonQuery() == 1 ? EmptyBoard : null;
    }

    /// <summary>Records that the spectator opened the random-letters page; false for no live game.</summary>
    public bool MarkClicked(string id)
    {
        if (!GameId.IsWellFormed(id))
        {
            return false;
        }
        using var connection = Open();
        using var update = Command(connection,
            "UPDATE games SET clicked = 1 WHERE id = $id AND trick = 19 AND expires_ms > $now;",
            ("$id", id), ("$now", NowMs));
        return update.ExecuteNonQuery() == 1;
    }

    /// <summary>Keeps the spectator's two lines; only the first answer of a game counts.</summary>
    public bool SubmitLines(string id, string line1, string line2)
    {
        if (!GameId.IsWellFormed(id))
        {
            return false;
        }
        using var connection = Open();
        using var update = Command(connection,
            "UPDATE games SET line1 = $line1, line2 = $line2, clicked = 1 WHERE id = $id AND trick = 19 AND expires_ms > $now AND line1 IS NULL;",
            ("$id", id), ("$line1", line1), ("$line2", line2), ("$now", NowMs));
        return update.ExecuteNonQuery() == 1;
    }

    /// <summary>Stores the card the phone shows (1..52); false for no live game.</summary>
    public bool SetCard(string id, int card)
    {
        if (!GameId.IsWellFormed(id) || card is < 1 or > 52)
        {
            return false;
        }
        using var connection = Open();
        using var update = Command(connection,
            "UPDATE games SET card = $card, card_version = card_version + 1 WHERE id = $id AND trick = 8 AND expires_ms > $now;",
            ("$id", id), ("$card", card), ("$now", NowMs));
        return update.ExecuteNonQuery() == 1;
    }

    /// <summary>Deletes expired games; returns how many.</summary>
    public int DeleteExpired()
    {
        using var connection = Open();
        using var delete = Command(connection, "DELETE FROM games WHERE expires_ms <= $now;", ("$now", NowMs));
        return delete.ExecuteNonQuery();
    }

    /// <summary>Number of rows, expired or not (for tests of the clean-up).</summary>
    public long CountRows()
    {
        using var connection = Open();
        using var count = Command(connection, "SELECT count(*) FROM games;");
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>Closes the pooled connections of this database (at shutdown).</summary>
    public void ReleaseConnections()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
