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
    private readonly Uri? _publicUrl;
    private int _started;

    private EmbeddedServer(Uri main, string dataDir, EngineLog log, Uri? publicUrl)
    {
        MainBase = main;
        SecondBase = new Uri(main, "second/");
        _dataDir = dataDir;
        _log = log;
        _publicUrl = publicUrl;
    }

    public Uri MainBase { get; }
    public Uri SecondBase { get; }
    /// <summary>Completes when the server listens, or has failed to start (then logged).</summary>
    public Task Ready => _ready.Task;

    /// <summary>
    /// Picks the server's port; <see cref="Start"/> brings it up. With <paramref name="publicUrl"/> the share
    /// links are built on that address (one the performer has pointed at this server) instead of loopback.
    /// </summary>
    public static EmbeddedServer Prepare(string dataDir, EngineLog log, Uri? publicUrl = null) =>
        new(new Uri($"http://127.0.0.1:{FreeLoopbackPort()}/"), dataDir, log, publicUrl);

    /// <summary>
    /// Starts the server off the main thread (once). With <paramref name="lan"/> it also listens there for
    /// the spectators' phones before it counts as ready, so the first link handed out already names it.
    /// </summary>
    public void Start(IPAddress? lan = null)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            var host = await TryStart(MainBase, _dataDir, _log, _publicUrl).ConfigureAwait(false);
            if (host != null && lan != null) await TryOpen(host, lan, _log).ConfigureAwait(false);
            _ready.SetResult(host);
        });
    }

    /// <summary>The base the share links are built on now; null while the server is not up.</summary>
    public Uri? LinkBase => _ready.Task.IsCompletedSuccessfully ? _ready.Task.Result?.PublicBase : null;

    /// <summary>The local-network listener's base, or null while there is none.</summary>
    public Uri? NetworkBase => _ready.Task.IsCompletedSuccessfully ? _ready.Task.Result?.SpectatorBase : null;

    /// <summary>Opens the server to the phones at <paramref name="lan"/>; the new link base, or null when it could not (logged).</summary>
    public async Task<Uri?> OpenToNetworkAsync(IPAddress lan)
    {
        var host = await _ready.Task.ConfigureAwait(false);
        return host == null ? null : await TryOpen(host, lan, _log).ConfigureAwait(false);
    }

    /// <summary>Back to this computer only; the new link base, or null without a server.</summary>
    public async Task<Uri?> CloseToNetworkAsync()
    {
        var host = await _ready.Task.ConfigureAwait(false);
        if (host == null) return null;
        var links = await host.CloseToSpectatorsAsync().ConfigureAwait(false);
        _log.Info($"accomplice server: share links for this computer only ({links})");
        return links;
    }

    private static async Task<Uri?> TryOpen(AccompliceHost host, IPAddress lan, EngineLog log)
    {
        try
        {
            var links = await host.OpenToSpectatorsAsync(lan).ConfigureAwait(false);
            log.Info($"accomplice server: phones on the local network reach it at {links}");
            return links;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or SocketException or AggregateException)
        {
            // Mostly an address that is not this machine's: the links stay on loopback.
            log.Error($"accomplice server could not listen on {lan}: {ex.Message}");
            return null;
        }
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

    private static async Task<AccompliceHost?> TryStart(Uri main, string dataDir, EngineLog log, Uri? publicUrl)
    {
        try
        {
            var host = await AccompliceHost.StartAsync(new AccompliceOptions
            {
                Urls = $"http://127.0.0.1:{main.Port}",
                PublicUrl = publicUrl?.AbsoluteUri,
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
