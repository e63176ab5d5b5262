namespace Sleight.Platform;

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
