using Sleight.Platform;

namespace Sleight.App.Shell.Server;

/// <summary>Why a request to the accomplice server brought no reply the app can use.</summary>
public enum ServerFailure
{
    None,
    /// <summary>The request did not complete (no connection, name or TLS failure, no reply in time), or was refused before it left.</summary>
    NoConnection,
    /// <summary>The server answered, but not with what the protocol says (not a JSON object, a value out of bounds, no game in a link reply).</summary>
    BadReply,
    /// <summary>The server is this machine's own and could not be started.</summary>
    ServerDown,
}

/// <summary>
/// One request to the accomplice server, sent with the engine's web-request facility: yield it from a
/// routine, then read <see cref="Reply"/>. A request that did not complete, one refused before it left
/// (no host, not https), and a reply that is not a JSON object all end with no reply, since the app can
/// do nothing else with any of them; <see cref="Kind"/> says which, for the performer's message.
/// </summary>
public sealed class ServerCall<T> : IAsyncWait where T : class, new()
{
    /// <summary>
    /// Longest value taken from a reply. The protocol's values are a few dozen characters (a spectator's
    /// two lines at most a few hundred); a longer one is not stored, logged or shown.
    /// </summary>
    public const int MaxValueLength = 2048;

    private readonly Engine _engine;
    private readonly string _path;
    private readonly WebRequest? _request;
    private string _failure;
    private ServerFailure _kind;
    private T? _reply;
    private bool _read;

    private ServerCall(Engine engine, string path, WebRequest? request, string failure)
    {
        _engine = engine;
        _path = path;
        _request = request;
        _failure = failure;
        _kind = request is null ? ServerFailure.NoConnection : ServerFailure.None;
    }

    public static ServerCall<T> Post(Engine engine, AccompliceHosts hosts, ServerHost host, string path,
        params (string Key, string Value)[] form)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(hosts);
        var url = hosts.Resolve(host, path, out var refusal);
        if (url is null)
        {
            engine.Log.Error($"accomplice: request {path} refused: {refusal}");
            return new ServerCall<T>(engine, path, null, refusal);
        }
        return new ServerCall<T>(engine, path, WebRequest.Post(engine, url, form), "");
    }

    public bool IsDone => _request?.IsDone ?? true;

    /// <summary>The reply record once the request has ended; null when it failed. A failure is logged once.</summary>
    public T? Reply
    {
        get
        {
            if (!_read && IsDone)
            {
                _read = true;
                _reply = Read();
            }
            return _reply;
        }
    }

    /// <summary>Why there is no reply ("" while there is one).</summary>
    public string Failure => Reply is null ? _failure : "";

    /// <summary>What kind of failure ended the request; <see cref="ServerFailure.None"/> while there is a reply.</summary>
    public ServerFailure Kind => Reply is null ? _kind : ServerFailure.None;

    /// <summary>
    /// Marks a reply the caller found unusable (a link-and-id value that holds no game) as a bad reply,
    /// logged with the same prefix as the others.
    /// </summary>
    public void Reject(string why)
    {
        _ = Reply;
        _reply = null;
        _kind = ServerFailure.BadReply;
        _failure = why;
        _engine.Log.Warning($"accomplice: {_path}: {why}");
    }

    private T? Read()
    {
        if (_request is null) return null;
        var response = _request.Response;
        if (response.IsNetworkError)
        {
            // A status with a network error: a reply came but was not taken (over the size cap, cut off).
            _kind = response.ServerDown ? ServerFailure.ServerDown
                : response.StatusCode != 0 ? ServerFailure.BadReply
                : ServerFailure.NoConnection;
            _failure = "network error: " + response.Error;
            _engine.Log.Warning($"accomplice: {_path}: {_failure}");
            return null;
        }
        var record = JsonRecord.FromJson<T>(response.Text);
        if (record is null)
            _failure = $"reply is not a JSON object (HTTP {response.StatusCode})";
        else if (LongestValue(record) is > MaxValueLength and var length)
        {
            _failure = $"reply value of {length} characters is over the limit of {MaxValueLength} (HTTP {response.StatusCode})";
            record = null;
        }
        if (record is null)
        {
            _kind = ServerFailure.BadReply;
            _engine.Log.Warning($"accomplice: {_path}: {_failure}");
        }
        return record;
    }

    private static int LongestValue(T record)
    {
        int longest = 0;
        foreach (var field in typeof(T).GetFields())
            if (field.GetValue(record) is string s) longest = Math.Max(longest, s.Length);
        return longest;
    }
}
