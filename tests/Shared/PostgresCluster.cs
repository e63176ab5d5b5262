using System.Diagnostics;
using Npgsql;

namespace Sleight.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster made from Debian's installed binaries, for this test run only: its own
/// data folder, listening on a unix socket in a private folder and on no network address at all. Started
/// once on first use, stopped when the test process ends. As root, the server runs as the postgres user.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> Shared = new(() => new PostgresCluster(fsync: false));

    private readonly string _root;
    private readonly string _data;
    private int _databases;

    /// <summary>Folder of initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? BinDir { get; } = FindBinDir();

    /// <summary>
    /// Why the PostgreSQL tests cannot run here, or null. CI installs the binaries, so there they never
    /// skip: without them the tests fail with this reason instead.
    /// </summary>
    public static string? Missing => BinDir is null && Environment.GetEnvironmentVariable("CI") != "true" ? Absent : null;

    private const string Absent = "PostgreSQL server binaries not found under /usr/lib/postgresql (install Debian's postgresql package to run these tests)";

    /// <summary>The test run's cluster, fsync off: the tests kill server instances, never the cluster.</summary>
    public static PostgresCluster Instance => Shared.Value;

    /// <summary>The unix socket folder, which Npgsql takes as the host.</summary>
    public string SocketDir { get; }

    /// <summary>A cluster of its own; <paramref name="fsync"/> as a real server runs (benchmarks) or off (tests).</summary>
    public PostgresCluster(bool fsync)
    {
        if (BinDir is null)
        {
            throw new InvalidOperationException(Absent);
        }
        RemoveStopped();
        _root = Directory.CreateTempSubdirectory("sleight-pg-").FullName;
        _data = Path.Combine(_root, "data");
        SocketDir = Path.Combine(_root, "sock");
        // The cluster trusts whoever reaches its socket: only its owner (and root) can.
        Directory.CreateDirectory(SocketDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            // initdb refuses root; the folders go to the postgres user, and only to it.
            Run("chown", "-R", "postgres:postgres", _root);
            File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
        RunServerTool(asRoot, "initdb", "-D", _data, "-U", "sleight", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
        // No TCP listener at all: the socket in a private folder is the only way in.
        RunServerTool(asRoot, "pg_ctl", "-D", _data, "-w", "-t", "60", "-l", Path.Combine(_root, "server.log"),
            "-o", $"-c listen_addresses='' -k {SocketDir} -c fsync={(fsync ? "on" : "off")} -c max_connections=300", "start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(asRoot);
    }

    /// <summary>A connection string to a new, empty database of its own.</summary>
    public string NewDatabase()
    {
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            create.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = SocketDir, Username = "sleight", Database = database, Pooling = true }.ConnectionString;

    public void Stop() => Stop(Environment.UserName == "root");

    private void Stop(bool asRoot)
    {
        try
        {
            RunServerTool(asRoot, "pg_ctl", "-D", _data, "-m", "immediate", "-w", "stop");
            Directory.Delete(_root, recursive: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Clusters of earlier runs whose server is gone (a test host ended before it could clean up).</summary>
    private static void RemoveStopped()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "sleight-pg-*"))
        {
            // Old enough that no other test run is still making it.
            if (!File.Exists(Path.Combine(dir, "data", "postmaster.pid")) && Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddMinutes(-10))
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private static void RunServerTool(bool asRoot, string tool, params string[] args)
    {
        var path = Path.Combine(BinDir!, tool);
        if (asRoot)
        {
            Run("runuser", ["-u", "postgres", "--", path, .. args]);
        }
        else
        {
            Run(path, args);
        }
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(file + " did not finish");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result}{error.Result}");
        }
    }

    private static string? FindBinDir()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }
        return Directory.GetDirectories(root)
            .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")) && File.Exists(Path.Combine(d.Dir, "pg_ctl")))
            .OrderByDescending(d => d.Version)
            .Select(d => d.Dir)
            .FirstOrDefault();
    }
}
