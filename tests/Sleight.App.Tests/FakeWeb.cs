using System.Text.Json;
using Sleight.Platform;

namespace Sleight.App.Tests;

/// <summary>
/// An accomplice server in memory: replies queued per path (the last one keeps answering, as a server
/// that has nothing new does), every request recorded with its form.
/// </summary>
internal sealed class FakeWeb : IWebClient
{
    private readonly Dictionary<string, Queue<WebResponse>> _replies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource<WebResponse>> _slow = new(StringComparer.Ordinal);

    public List<(Uri Url, Dictionary<string, string> Form)> Requests { get; } = [];

    public static WebResponse Json(string member, string value, int status = 200) =>
        new(false, JsonSerializer.Serialize(new Dictionary<string, string> { [member] = value }), status);

    public static WebResponse Body(string text, int status = 200) => new(false, text, status);

    public static readonly WebResponse Offline = new(true, "", 0, "no route to host");

    /// <summary>Queues replies for a path of either host ("apps/link.php", "get_link.php").</summary>
    public FakeWeb On(string path, params WebResponse[] replies)
    {
        if (!_replies.TryGetValue(path, out var q)) _replies[path] = q = new Queue<WebResponse>();
        foreach (var r in replies) q.Enqueue(r);
        return this;
    }

    /// <summary>Forgets what is queued for a path (the next requests fail until new replies are queued).</summary>
    public FakeWeb Clear(string path)
    {
        _replies.Remove(path);
        return this;
    }

    /// <summary>The next request to a path stays in flight until the returned source is given its reply.</summary>
    public TaskCompletionSource<WebResponse> Slow(string path)
    {
        var reply = new TaskCompletionSource<WebResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _slow[path] = reply;
        return reply;
    }

    public Task<WebResponse> PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default)
    {
        Requests.Add((url, form.ToDictionary(f => f.Key, f => f.Value)));
        var path = PathOf(url);
        if (_slow.Remove(path, out var slow)) return slow.Task;
        if (!_replies.TryGetValue(path, out var q) || q.Count == 0) return Task.FromResult(Offline);
        return Task.FromResult(q.Count > 1 ? q.Dequeue() : q.Peek());
    }

    /// <summary>Requests sent to a path, in order.</summary>
    public List<(Uri Url, Dictionary<string, string> Form)> To(string path) => Requests.FindAll(r => PathOf(r.Url) == path);

    private static string PathOf(Uri url)
    {
        var path = url.AbsolutePath.TrimStart('/');
        foreach (var b in (Uri[])[ServerHarness.Main, ServerHarness.Second])
        {
            var prefix = b.AbsolutePath.TrimStart('/');
            if (url.Host == b.Host && prefix.Length > 0 && path.StartsWith(prefix, StringComparison.Ordinal)) return path[prefix.Length..];
        }
        return path;
    }
}
