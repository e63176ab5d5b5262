using System.Net;
using System.Text;

namespace Sleight.Platform;

/// <summary>
/// Form POSTs over HTTP. A reply that arrives is a reply whatever its status (an error page still goes to
/// the JSON reader); only a request that did not complete (no connection, name or TLS failure, a dropped
/// connection, the overall time limit, a reply larger than the cap) counts as a network error.
/// </summary>
public sealed class HttpFormClient : IWebClient, IDisposable
{
    /// <summary>Largest reply body read; the protocol's replies are a few hundred bytes.</summary>
    public const int DefaultMaxReplyBytes = 64 * 1024;
    /// <summary>Largest form body sent.</summary>
    public const int DefaultMaxFormBytes = 16 * 1024;
    /// <summary>
    /// Longest a request may take. The caller never cancels a request, so without a bound a server that
    /// accepts the connection and never answers would leave the performer in front of a spinner for good.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly HttpClient _http;

    public HttpFormClient(TimeSpan? timeout = null) : this(DefaultHandler(), timeout) { }

    /// <summary>A client over a given handler (tests pass one that fails or answers in place).</summary>
    public HttpFormClient(HttpMessageHandler handler, TimeSpan? timeout = null)
    {
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = timeout ?? DefaultTimeout };
        _http.DefaultRequestHeaders.Accept.ParseAdd("application/json");
    }

    public int MaxReplyBytes { get; init; } = DefaultMaxReplyBytes;
    public int MaxFormBytes { get; init; } = DefaultMaxFormBytes;

    private static SocketsHttpHandler DefaultHandler() => new()
    {
        // A protocol reply comes from the address asked; a redirect is answered as the reply it is.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
        ConnectTimeout = TimeSpan.FromSeconds(20),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    };

    public async Task<WebResponse> PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
            return Failure($"not a web address: {url}");

        using var content = new FormUrlEncodedContent(form);
        if (content.Headers.ContentLength is { } length && length > MaxFormBytes)
            return Failure($"form of {length} bytes is over the limit of {MaxFormBytes}");

        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is { } declared && declared > MaxReplyBytes)
                return Failure($"reply of {declared} bytes is over the limit of {MaxReplyBytes}", status);
            var body = await ReadCappedAsync(response.Content, ct).ConfigureAwait(false);
            if (body is null) return Failure($"reply is over the limit of {MaxReplyBytes} bytes", status);
            return new WebResponse(false, Decode(body, response.Content.Headers.ContentType?.CharSet), status);
        }
        catch (HttpRequestException ex)
        {
            return Failure(ex.HttpRequestError == HttpRequestError.Unknown ? ex.Message : $"{ex.HttpRequestError}: {ex.Message}");
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return Failure($"no reply within {_http.Timeout.TotalSeconds:0} s");
        }
        catch (IOException ex)
        {
            return Failure("connection lost: " + ex.Message);
        }
    }

    private static WebResponse Failure(string why, int status = 0) => new(true, "", status, why);

    /// <summary>The body, or null when it is longer than the cap.</summary>
    private async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > MaxReplyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private static string Decode(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        return encoding.GetString(body).TrimStart('\uFEFF');
    }

    public void Dispose() => _http.Dispose();
}
