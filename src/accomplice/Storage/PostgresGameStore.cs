using System.Data.Common;
using Npgsql;

namespace Sleight.Accomplice.Storage;

/// <summary>
/// Games in a PostgreSQL database that several server instances share. A game made on one instance is
/// polled and played on any other: nothing about a game is kept in an instance's memory. The schema is
/// created or upgraded by the first instance to start (the others wait on an advisory lock); a database
/// whose schema is newer or foreign fails the start, since other instances may still be using it.
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    // Advisory lock keys, fixed for this program: "Sleigh" in ASCII, then the lock's use.
    private const long LockBase = 0x536C_6569_6768_0000;
    private const long SchemaLock = LockBase + 1;
    private const long CleanupLock = LockBase + 2;

    private readonly NpgsqlDataSource _source;

    public PostgresGameStore(string connectionString, TimeProvider clock, TimeSpan lifetime)
        : base(clock, lifetime)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The text may hold a password: the message names the fault, never the text.
            throw new AccompliceStartException("the trick server could not start: the database connection string is not valid (" + e.Message + ")", e);
        }
        if (settings.Timeout > 10 || settings.Timeout == 0)
        {
            // A database that does not answer fails the start within seconds, not after the default wait.
            settings.Timeout = 10;
        }
        // The statements are few and fixed: prepared once per connection, they skip the parse on every poll.
        // Nothing changes a session's state (advisory locks end with their transaction), so a pooled
        // connection needs no reset between uses.
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = 32;
        }
        settings.NoResetOnClose = true;
        Description = $"PostgreSQL {settings.Host}:{settings.Port}/{settings.Database}";
        _source = NpgsqlDataSource.Create(settings);
        try
        {
            Prepare();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException or TimeoutException)
        {
            _source.Dispose();
            throw new AccompliceStartException($"the trick server could not start: the database {Description} is not usable ({e.Message.ReplaceLineEndings(" ")})", e);
        }
    }

    public override string Description { get; }

    protected override DbConnection Open() => _source.OpenConnection();

    protected override bool TryTakeCleanupTurn(DbConnection connection, DbTransaction transaction)
    {
        // Held until the transaction ends; an instance that finds it taken leaves this round to the holder.
        using var take = Command(connection, "SELECT pg_try_advisory_xact_lock(@key);", ("@key", CleanupLock));
        take.Transaction = transaction;
        return take.ExecuteScalar() is true;
    }

    private void Prepare()
    {
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        void Run(string sql, params (string, object?)[] parameters)
        {
            using var command = Command(connection, sql, parameters);
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        Run("SELECT pg_advisory_xact_lock(@key);", ("@key", SchemaLock));
        Run("CREATE TABLE IF NOT EXISTS sleight_schema (version BIGINT NOT NULL);");
        long version;
        using (var read = Command(connection, "SELECT max(version) FROM sleight_schema;"))
        {
            read.Transaction = transaction;
            version = read.ExecuteScalar() is long v ? v : 0;
        }
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"its schema version {version} is newer than this server's {SchemaVersion}");
        }
        if (version < 1)
        {
            using var existing = Command(connection, "SELECT to_regclass('games') IS NOT NULL;");
            existing.Transaction = transaction;
            if (existing.ExecuteScalar() is true)
            {
                throw new InvalidOperationException("it holds a table \"games\" of another program");
            }
            Run("""
                CREATE TABLE games (
                    id          TEXT   NOT NULL PRIMARY KEY,
                    trick       BIGINT NOT NULL,
                    language    TEXT   NOT NULL DEFAULT '',
                    created_ms  BIGINT NOT NULL,
                    expires_ms  BIGINT NOT NULL,
                    oxo_board   TEXT   NOT NULL DEFAULT '.........',
                    oxo_last    BIGINT NOT NULL DEFAULT 0,
                    oxo_reset_unseen BIGINT NOT NULL DEFAULT 0,
                    clicked     BIGINT NOT NULL DEFAULT 0,
                    line1       TEXT,
                    line2       TEXT,
                    card        BIGINT NOT NULL DEFAULT 0,
                    card_version BIGINT NOT NULL DEFAULT 0
                );
                CREATE INDEX games_by_expiry ON games (expires_ms);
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
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.UndefinedColumn or PostgresErrorCodes.UndefinedTable)
        {
            throw new InvalidOperationException("its tables are not this server's: " + e.MessageText, e);
        }
        if (version < SchemaVersion)
        {
            Run("DELETE FROM sleight_schema; INSERT INTO sleight_schema (version) VALUES (@version);", ("@version", (long)SchemaVersion));
        }
        transaction.Commit();
    }

    public override void Dispose() => _source.Dispose();
}
