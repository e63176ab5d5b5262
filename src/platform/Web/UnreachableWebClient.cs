namespace Sleight.Platform;

/// <summary>The client of a machine without a network: every request fails as a network error.</summary>
public sealed class UnreachableWebClient : IWebClient
{
    public Task<WebResponse> PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default) =>
        Task.FromResult(new WebResponse(true, "", 0, "no network"));
}
