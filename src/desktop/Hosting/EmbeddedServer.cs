using System.Net;
using System.Net.Sockets;
using Sleight.Accomplice;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The accomplice server run inside the app on loopback. Its port is chosen before it starts, so the
/// app gets its addresses at once and the window can draw its first frame before the server (a second
/// of start-up work) begins; requests wait for <see cref="Ready"/> instead.
/// A start that fails or hangs (a damaged or unwritable database, a stuck disk) must never hold up the
/// app: <see cref="Ready"/> completes with "not up" after <see cref="StartLimit"/> at the latest, and
/// disposing waits a bounded time whatever the server does.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    /// <summary>Longest the server may take to come up before the tricks that need it are told it could not start.</summary>
    public static readonly TimeSpan DefaultStartLimit = TimeSpan.FromSeconds(5);
    /// <summary>Longest exit waits for the server to stop.</summary>
    public static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(3);

    private readonly TaskCompletionSource<bool> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _abandon = new();
    private readonly Func<CancellationToken, Task<IAsyncDisposable>> _start;
    private readonly EngineLog _log;
    private Task<IAsyncDisposable?>? _starting;
    private AccompliceHost? _host;
    private int _started;
    private bool _up;
    private int _settled;

    private EmbeddedServer(Uri main, EngineLog log, Func<CancellationToken, Task<IAsyncDisposable>> start, TimeSpan startLimit)
    {
        MainBase = main;
        SecondBase = new Uri(main, "second/");
        _log = log;
        _start = start;
        StartLimit = startLimit;
    }

    public Uri MainBase { get; }
    public Uri SecondBase { get; }
    public TimeSpan StartLimit { get; }

    /// <summary>
    /// Completes when the server listens (true) or has failed to start, or not come up within
    /// <see cref="StartLimit"/> (false, logged once). A start that only took too long still completes
    /// later: see <see cref="IsUp"/>.
    /// </summary>
    public Task<bool> Ready => _ready.Task;

    /// <summary>The server listens (possibly only since after <see cref="Ready"/> gave up on it).</summary>
    public bool IsUp => Volatile.Read(ref _up);

    /// <summary>Started and not yet up or given up on.</summary>
    public bool Starting => Volatile.Read(ref _started) == 1 && !_ready.Task.IsCompleted;

    /// <summary>
    /// Picks the server's port; <see cref="Start"/> brings it up. With <paramref name="publicUrl"/> the share
    /// links are built on that address (one the performer has pointed at this server) instead of loopback.
    /// </summary>
    public static EmbeddedServer Prepare(string dataDir, EngineLog log, Uri? publicUrl = null)
    {
        var main = new Uri($"http://127.0.0.1:{FreeLoopbackPort()}/");
        return new EmbeddedServer(main, log, ct => StartHost(main, dataDir, log, publicUrl, ct), DefaultStartLimit);
    }

    /// <summary>A server whose start is <paramref name="start"/> (tests stand in a start that fails or hangs).</summary>
    internal static EmbeddedServer WithStart(Uri main, EngineLog log, Func<CancellationToken, Task<IAsyncDisposable>> start, TimeSpan startLimit) =>
        new(main, log, start, startLimit);

    /// <summary>
    /// Starts the server off the main thread (once). With <paramref name="lan"/> it also listens there for
    /// the spectators' phones before it counts as ready, so the first link handed out already names it.
    /// </summary>
    public void Start(IPAddress? lan = null)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        _starting = Task.Run(() => TryStart(lan));
        _ = GiveUpAfterLimit();
    }

    /// <summary>The base the share links are built on now; null while the server is not up.</summary>
    public Uri? LinkBase => IsUp ? Volatile.Read(ref _host)?.PublicBase : null;

    /// <summary>The local-network listener's base, or null while there is none.</summary>
    public Uri? NetworkBase => IsUp ? Volatile.Read(ref _host)?.SpectatorBase : null;

    /// <summary>Opens the server to the phones at <paramref name="lan"/>; the new link base, or null when it could not (logged).</summary>
    public async Task<Uri?> OpenToNetworkAsync(IPAddress lan)
    {
        var host = await UpHost().ConfigureAwait(false);
        return host == null ? null : await TryOpen(host, lan, _log).ConfigureAwait(false);
    }

    /// <summary>Back to this computer only; the new link base, or null without a server.</summary>
    public async Task<Uri?> CloseToNetworkAsync()
    {
        var host = await UpHost().ConfigureAwait(false);
        if (host == null) return null;
        var links = await host.CloseToSpectatorsAsync().ConfigureAwait(false);
        _log.Info($"accomplice server: share links for this computer only ({links})");
        return links;
    }

    private async Task<AccompliceHost?> UpHost()
    {
        await _ready.Task.ConfigureAwait(false);
        return IsUp ? Volatile.Read(ref _host) : null;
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

    private async Task GiveUpAfterLimit()
    {
        try { await Task.Delay(StartLimit, _abandon.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        // The start goes on (a loaded machine may only be slow); requests stop waiting for it and fail
        // at once until it is up.
        Settle($"not up after {StartLimit.TotalSeconds:0} s");
    }

    private async Task<IAsyncDisposable?> TryStart(IPAddress? lan)
    {
        try
        {
            var host = await _start(_abandon.Token).ConfigureAwait(false);
            if (host is AccompliceHost accomplice)
            {
                if (lan != null) await TryOpen(accomplice, lan, _log).ConfigureAwait(false);
                Volatile.Write(ref _host, accomplice);
            }
            bool first = Interlocked.Exchange(ref _settled, 1) == 0;
            if (!first) _log.Warning("accomplice server came up late; the remote tricks work from now on");
            Volatile.Write(ref _up, true);
            if (first) _ready.SetResult(true);
            return host;
        }
        catch (Exception ex)
        {
            // Whatever went wrong inside the server (a database it cannot open, a port taken, a start
            // cancelled for taking too long), the tricks that need it are told at once.
            Settle(ex.GetBaseException().Message);
            return null;
        }
    }

    /// <summary>Fails <see cref="Ready"/> unless it has completed, logged before anyone waiting on it resumes.</summary>
    private void Settle(string why)
    {
        if (Interlocked.Exchange(ref _settled, 1) == 1) return;
        _log.Error($"accomplice server could not start: {why}");
        _ready.SetResult(false);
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

    private static async Task<IAsyncDisposable> StartHost(Uri main, string dataDir, EngineLog log, Uri? publicUrl, CancellationToken ct)
    {
        var host = await AccompliceHost.StartAsync(new AccompliceOptions
        {
            Urls = $"http://127.0.0.1:{main.Port}",
            PublicUrl = publicUrl?.AbsoluteUri,
            DataDir = Path.Combine(dataDir, "accomplice"),
            LoggerProvider = new EngineLogProvider(log),
        }, ct).ConfigureAwait(false);
        if (host.MainBase != main || host.SecondBase != new Uri(main, "second/"))
            log.Warning($"accomplice server listens at {host.MainBase} and {host.SecondBase}, not where the app was told ({main})");
        else
            log.Info($"accomplice server listening at {host.MainBase} (second host {host.SecondBase})");
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        await _abandon.CancelAsync().ConfigureAwait(false);
        if (_starting is null) return;
        using var limit = new CancellationTokenSource(StopLimit);
        try
        {
            var host = await _starting.WaitAsync(limit.Token).ConfigureAwait(false);
            if (host != null) await host.DisposeAsync().AsTask().WaitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _log.Warning($"accomplice server did not stop within {StopLimit.TotalSeconds:0} s; leaving it behind");
        }
        catch (Exception ex)
        {
            _log.Warning($"accomplice server stopped with an error: {ex.GetBaseException().Message}");
        }
    }
}
