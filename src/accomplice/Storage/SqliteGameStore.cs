using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Sleight.Accomplice.Storage;

/// <summary>
/// Games in one SQLite file, for one server process. The games only live a day, so a file that is
/// damaged or holds another program's tables is set aside under a dated name and a fresh one started;
/// a folder that cannot be written fails the start at once.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly string _path;
    private readonly string _connectionString;

    public SqliteGameStore(string databasePath, TimeProvider clock, TimeSpan lifetime, ILogger log)
        : base(clock, lifetime)
    {
        _path = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
        try
        {
            Prepare();
        }
        catch (Exception e) when (Damage(e) is { } reason)
        {
            ClearPool();
            var aside = SetAside(clock);
            log.LogError("Database {Path} is damaged ({Reason}); set aside as {Aside}, starting with an empty one", _path, reason, aside);
            try
            {
                Prepare();
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException or ForeignSchemaException)
            {
                throw Unwritable(again);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            ClearPool();
            throw Unwritable(e);
        }
    }

    public override string Description => "SQLite " + _path;

    protected override DbConnection Open()
    {
        // Pooled: opening reuses a connection; a locked database is retried for DefaultTimeout seconds.
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Creates or upgrades the schema, checks its shape and proves the file takes a write.</summary>
    private void Prepare()
    {
        if (Directory.Exists(_path))
        {
            throw new ForeignSchemaException("it is a folder");
        }
        using var connection = Open();
        long version;
        using (var read = Command(connection, "PRAGMA user_version;"))
        {
            version = (long)read.ExecuteScalar()!;
        }
        long tables;
        using (var count = Command(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table';"))
        {
            // Reading the schema is the first real read of the file: garbage fails here.
            tables = (long)count.ExecuteScalar()!;
        }
        if (version > SchemaVersion)
        {
            throw new ForeignSchemaException($"schema version {version} is newer than this server's {SchemaVersion}");
        }
        if (version == 0 && tables > 0)
        {
            throw new ForeignSchemaException("it holds tables of another program");
        }
        using (var check = Command(connection, "PRAGMA quick_check;"))
        {
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok")
            {
                throw new SqliteException("quick_check: " + verdict, SqliteCorrupt);
            }
        }
        // WAL lets the polls read while a spectator's move is written; NORMAL keeps every commit through
        // a crash of the process (only a power cut can lose the last ones).
        using (var wal = Command(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;"))
        {
            wal.ExecuteNonQuery();
        }
        using var transaction = connection.BeginTransaction();
        void Run(string sql)
        {
            using var command = Command(connection, sql);
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        if (version < 1)
        {
            Run("""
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
                """);
        }
        if (version < 2)
        {
            Run(Version2Tables);
        }
        try
        {
            Run(ShapeCheck);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            throw new ForeignSchemaException("its tables are not this server's: " + e.Message);
        }
        // Always a write, also when nothing was to upgrade: a read-only file fails here, at start.
        Run($"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)};");
        transaction.Commit();
    }

    /// <summary>Why a failure means the file itself is bad (and can be set aside), or null.</summary>
    private static string? Damage(Exception e) => e switch
    {
        ForeignSchemaException f => f.Message,
        SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase } s => s.Message,
        _ => null,
    };

    /// <summary>Moves the database and its journal files to a dated name beside it; returns that name.</summary>
    private string SetAside(TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = _path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = _path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            if (Directory.Exists(_path))
            {
                Directory.Move(_path, aside);
            }
            else
            {
                File.Move(_path, aside);
            }
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(_path + suffix))
                {
                    File.Move(_path + suffix, aside + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unwritable(e);
        }
        return aside;
    }

    private AccompliceStartException Unwritable(Exception e) =>
        new($"the trick server could not start: its database {_path} cannot be written ({OneLine(e.Message)})", e);

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private void ClearPool()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Closes the pooled connections of this database (at shutdown).</summary>
    public override void Dispose() => ClearPool();

    private sealed class ForeignSchemaException(string message) : Exception(message);
}
