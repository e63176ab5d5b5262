using System.Net;
using System.Net.Sockets;
using Sleight.Accomplice;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The accomplice server run inside the app on loopback. Its port is chosen before it starts, so the
/// app gets its addresses at once and the window can draw its first frame before the server (a second
/// of start-up work) begins; requests wait for <see cref="Ready"/> instead.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly TaskCompletionSource<AccompliceHost?> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _dataDir;
    private readonly EngineLog _log;
    private int _started;

    private EmbeddedServer(Uri main, string dataDir, EngineLog log)
    {
        MainBase = main;
        SecondBase = new Uri(main, "second/");
        _dataDir = dataDir;
        _log = log;
    }

    public Uri MainBase { get; }
    public Uri SecondBase { get; }
    /// <summary>Completes when the server listens, or has failed to start (then logged).</summary>
    public Task Ready => _ready.Task;

    /// <summary>Picks the server's port; <see cref="Start"/> brings it up.</summary>
    public static EmbeddedServer Prepare(string dataDir, EngineLog log) =>
        new(new Uri($"http://127.0.0.1:{FreeLoopbackPort()}/"), dataDir, log);

    /// <summary>Starts the server off the main thread (once).</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _ = Task.Run(async () => _ready.SetResult(await TryStart(MainBase, _dataDir, _log).ConfigureAwait(false)));
    }

    /// <summary>A port the system has just handed out on loopback (released again for the server to take).</summary>
    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static async Task<AccompliceHost?> TryStart(Uri main, string dataDir, EngineLog log)
    {
        try
        {
            var host = await AccompliceHost.StartAsync(new AccompliceOptions
            {
                Urls = $"http://127.0.0.1:{main.Port}",
                DataDir = Path.Combine(dataDir, "accomplice"),
            }).ConfigureAwait(false);
            if (host.MainBase != main || host.SecondBase != new Uri(main, "second/"))
                log.Warning($"accomplice server listens at {host.MainBase} and {host.SecondBase}, not where the app was told ({main})");
            else
                log.Info($"accomplice server listening at {host.MainBase} (second host {host.SecondBase})");
            return host;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException
                                       or SocketException or AggregateException)
        {
            // The tricks that need the server then fail as they would without a network.
            log.Error($"accomplice server could not start: {ex.Message}");
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Volatile.Read(ref _started) == 0) return;
        var host = await _ready.Task.ConfigureAwait(false);
        if (host == null) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try { await host.StopAsync().WaitAsync(timeout.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }
}
