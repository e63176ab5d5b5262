using Sleight.Platform;

namespace Sleight.App;

/// <summary>
/// One request to the accomplice server, sent with the engine's web-request facility: yield it from a
/// routine, then read <see cref="Reply"/>. A request that did not complete, one refused before it left
/// (no host, not https), and a reply that is not a JSON object all end with no reply, since the app can
/// do nothing else with any of them.
/// </summary>
public sealed class ServerCall<T> : IAsyncWait where T : class, new()
{
    private readonly Engine _engine;
    private readonly string _path;
    private readonly WebRequest? _request;
    private string _failure;
    private T? _reply;
    private bool _read;

    private ServerCall(Engine engine, string path, WebRequest? request, string failure)
    {
        _engine = engine;
        _path = path;
        _request = request;
        _failure = failure;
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

    private T? Read()
    {
        if (_request is null) return null;
        var response = _request.Response;
        if (response.IsNetworkError)
        {
            _failure = "network error: " + response.Error;
            _engine.Log.Warning($"accomplice: {_path}: {_failure}");
            return null;
        }
        var record = JsonRecord.FromJson<T>(response.Text);
        if (record is null)
        {
            _failure = $"reply is not a JSON object (HTTP {response.StatusCode})";
            _engine.Log.Warning($"accomplice: {_path}: {_failure}");
        }
        return record;
    }
}
