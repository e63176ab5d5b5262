using System.Text.Json;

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

/// <summary>The client of a machine without a network: every request fails as a network error.</summary>
public sealed class UnreachableWebClient : IWebClient
{
    public Task<WebResponse> PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default) =>
        Task.FromResult(new WebResponse(true, "", 0, "no network"));
}

/// <summary>
/// One request sent from a routine: yield it to wait for its end; the result is read on the main
/// thread afterwards (the request itself runs off it).
/// </summary>
public sealed class WebRequest : IAsyncWait
{
    private readonly Task<WebResponse> _task;

    private WebRequest(Task<WebResponse> task) => _task = task;

    public static WebRequest Post(Engine engine, Uri url, params (string Key, string Value)[] form)
    {
        var fields = form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();
        Task<WebResponse> task;
        try { task = engine.Services.Web.PostFormAsync(url, fields); }
        catch (Exception ex) { task = Task.FromResult(new WebResponse(true, "", 0, ex.Message)); }
        return new WebRequest(task);
    }

    public bool IsDone => _task.IsCompleted;

    public WebResponse Response => !_task.IsCompleted ? new WebResponse(true, "", 0, "not finished")
        : _task.IsCompletedSuccessfully ? _task.Result
        : new WebResponse(true, "", 0, _task.Exception?.GetBaseException().Message ?? "cancelled");

    public bool IsNetworkError => Response.IsNetworkError;
    public string Text => Response.Text;
}

/// <summary>
/// Reads a JSON object into a record of string fields: a missing member leaves the field empty, other
/// members are ignored. Anything that is not a JSON object gives null.
/// </summary>
public static class JsonRecord
{
    public static T? FromJson<T>(string text) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var record = new T();
            foreach (var field in typeof(T).GetFields())
            {
                if (field.FieldType != typeof(string)) continue;
                field.SetValue(record, Member(doc.RootElement, field.Name));
            }
            foreach (var prop in typeof(T).GetProperties())
            {
                if (prop.PropertyType != typeof(string) || !prop.CanWrite) continue;
                prop.SetValue(record, Member(doc.RootElement, prop.Name));
            }
            return record;
        }
        catch (JsonException) { return null; }
    }

    private static string Member(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "",
        };
    }
}
