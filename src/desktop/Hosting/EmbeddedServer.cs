using Sleight.Accomplice;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>The accomplice server run inside the app on loopback, on a port the system picks.</summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly AccompliceHost _host;

    private EmbeddedServer(AccompliceHost host) => _host = host;

    public Uri MainBase => _host.MainBase;
    public Uri SecondBase => _host.SecondBase;

    /// <summary>Starts the server off the main thread, so the window opens meanwhile; <see cref="Await"/> collects it.</summary>
    public static Task<EmbeddedServer?> StartInBackground(string dataDir, EngineLog log) =>
        Task.Run(() => TryStart(dataDir, log));

    private static async Task<EmbeddedServer?> TryStart(string dataDir, EngineLog log)
    {
        try
        {
            var host = await AccompliceHost.StartAsync(new AccompliceOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = Path.Combine(dataDir, "accomplice"),
            }).ConfigureAwait(false);
            log.Info($"accomplice server listening at {host.MainBase} (second host {host.SecondBase})");
            return new EmbeddedServer(host);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException
                                       or System.Net.Sockets.SocketException or AggregateException)
        {
            // The tricks that need the server then fail as they would without a network.
            log.Error($"accomplice server could not start: {ex.Message}");
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try { await _host.StopAsync().WaitAsync(timeout.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }
}
