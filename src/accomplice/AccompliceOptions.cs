using Microsoft.Extensions.Logging;
using Sleight.Accomplice.Settings;

namespace Sleight.Accomplice;

/// <summary>How an accomplice server is started, embedded in the app or stand-alone.</summary>
public sealed record AccompliceOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Address the spectators reach the server at; share links are built on it. Null: the listening address.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>Folder of the database and the settings file. Null: XDG data home/sleight/accomplice.</summary>
    public string? DataDir { get; init; }

    /// <summary>
    /// PostgreSQL connection string ("Host=...;Database=...;Username=...") of a database that several
    /// instances share. Null: one SQLite file in the data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>Settings file (build table, link table). Null: accomplice-settings.json in the data folder.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Fixed settings; when set, the settings file is neither read nor written.</summary>
    public AccompliceSettings? Settings { get; init; }

    /// <summary>How long a game answers after its link was handed out.</summary>
    public TimeSpan GameLifetime { get; init; } = TimeSpan.FromDays(1);

    /// <summary>How often expired games are deleted from the database.</summary>
    public TimeSpan CleanupInterval { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Link creations (new games) allowed per client address and minute, counted in the database across instances.</summary>
    public int LinkCreationsPerMinute { get; init; } = 30;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; init; } = 8 * 1024;

    /// <summary>Least severe log level written to the console.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Console log lines as JSON objects (one a line, for a log collector) instead of plain text.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>Where log lines go instead of the console (the embedding program's own logging).</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Take the client address from X-Forwarded-For sent by a reverse proxy on loopback.</summary>
    public bool TrustForwardedHeaders { get; init; }

    /// <summary>Clock of game expiry; tests move it forward. Null: the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }
}
