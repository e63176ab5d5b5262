using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>Form POSTs over HTTP. Only transport failures count as network errors; any reply is handed back with its status.</summary>
internal sealed class HttpFormClient : IWebClient, IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        Timeout = TimeSpan.FromSeconds(15),
    };

    /// <summary>Something to wait for before the first request (the embedded server starting up).</summary>
    public Task? Ready { get; set; }

    private readonly HashSet<Task> _inFlight = [];

    public Task<WebResponse> PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default)
    {
        var task = SendAsync(url, form, ct);
        if (task.IsCompleted) return task;
        lock (_inFlight) _inFlight.Add(task);
        _ = task.ContinueWith(t => { lock (_inFlight) _inFlight.Remove(t); }, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Waits until every request sent so far has its reply (or <paramref name="timeout"/> has passed).
    /// Scripted headless runs call it before each frame, so a reply arrives on the same frame however
    /// fast the machine runs them.
    /// </summary>
    public void WaitUntilIdle(TimeSpan timeout)
    {
        Task[] pending;
        lock (_inFlight) pending = [.. _inFlight];
        if (pending.Length > 0) Task.WaitAll(pending, timeout);
    }

    private async Task<WebResponse> SendAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct)
    {
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            return new WebResponse(true, "", 0, $"unsupported address {url.Scheme}");
        try
        {
            if (Ready is { IsCompleted: false } ready) await ready.WaitAsync(TimeSpan.FromSeconds(15), ct).ConfigureAwait(false);
            using var content = new FormUrlEncodedContent(form);
            using var reply = await _http.PostAsync(url, content, ct).ConfigureAwait(false);
            var text = await reply.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            return new WebResponse(false, text, (int)reply.StatusCode);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or TimeoutException)
        {
            return new WebResponse(true, "", 0, ex.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}
