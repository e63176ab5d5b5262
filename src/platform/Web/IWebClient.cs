namespace Sleight.Platform;

/// <summary>
/// How a request ended. <paramref name="ServerDown"/>: it never went out, because the server it goes to
/// is this machine's own and could not be started (a network error the performer cannot fix by retrying
/// the connection).
/// </summary>
public sealed record WebResponse(bool IsNetworkError, string Text, int StatusCode, string Error = "", bool ServerDown = false);

/// <summary>Form POSTs to a web service.</summary>
public interface IWebClient
{
    Task<WebResponse> PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default);
}
