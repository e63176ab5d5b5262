using System.Net;
using System.Net.Sockets;
using Sleight.Accomplice;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The accomplice server run inside the app on loopback. Its port is chosen before it starts, so the
/// app gets its addresses at once and the server comes up while the window opens; requests wait for
/// <see cref="Ready"/> rather than the first frame waiting for the server.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly Task<AccompliceHost?> _start;

    private EmbeddedServer(Uri main, Task<AccompliceHost?> start)
    {
        MainBase = main;
        SecondBase = new Uri(main, "second/");
        _start = start;
    }

    public Uri MainBase { get; }
    public Uri SecondBase { get; }
    /// <summary>Completes when the server listens, or has failed to start (then logged).</summary>
    public Task Ready => _start;

    public static EmbeddedServer Start(string dataDir, EngineLog log)
    {
        int port = FreeLoopbackPort();
        var main = new Uri($"http://127.0.0.1:{port}/");
        var server = new EmbeddedServer(main, Task.Run(() => TryStart(main, dataDir, log)));
        return server;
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
        var host = await _start.ConfigureAwait(false);
        if (host == null) return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try { await host.StopAsync().WaitAsync(timeout.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }
}
