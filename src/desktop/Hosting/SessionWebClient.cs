using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// The app's web requests as a session sends them: through the platform's form client, held back while
/// the embedded server starts, and failed at once, with <see cref="WebResponse.ServerDown"/>, when it
/// could not start, so a remote trick tells the performer so instead of waiting on a spinner. Counts the
/// requests in flight, which a headless run paces to real time.
/// </summary>
internal sealed class SessionWebClient(IWebClient inner, EmbeddedServer? server) : IWebClient
{
    public const string ServerDownReason = "the trick server could not start";

    private int _inFlight;

    /// <summary>A request is in flight or the embedded server is starting.</summary>
    public bool Busy => Volatile.Read(ref _inFlight) > 0 || server is { Starting: true };

    public async Task<WebResponse> PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            if (server != null && IsOnServer(url) && !await ServerUp(ct).ConfigureAwait(false))
                return new WebResponse(true, "", 0, ServerDownReason, ServerDown: true);
            return await inner.PostFormAsync(url, form, ct).ConfigureAwait(false);
        }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    private bool IsOnServer(Uri url) => Uri.Compare(url, server!.MainBase, UriComponents.SchemeAndServer,
        UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    private async Task<bool> ServerUp(CancellationToken ct)
    {
        var ready = server!.Ready;
        if (!ready.IsCompleted)
        {
            // Twice the start limit: the limit runs from the start, which the window makes after its
            // first frame, and a request may come before that.
            try { await ready.WaitAsync(server.StartLimit * 2, ct).ConfigureAwait(false); }
            catch (TimeoutException) { return false; }
        }
        return server.IsUp;
    }
}
