using Sleight.Platform;

namespace Sleight.App.Shell.Server;

/// <summary>
/// The error popup of a request to the accomplice server, worded by how the request failed: a missing
/// connection is the performer's to fix, a server that answered wrongly or could not start is not, and
/// telling them to check their internet then only sends them looking in the wrong place.
/// </summary>
public sealed class ServerNotice : Component
{
    public LocalizedText? Title;
    public LocalizedText? Body;
    public string NoConnectionTitle = "network_error_title";
    public string NoConnectionText = "network_error_text";

    /// <summary>The text keys for a failure of this kind.</summary>
    public (string Title, string Text) Keys(ServerFailure kind) => kind switch
    {
        ServerFailure.BadReply => ("server_bad_reply_title", "server_bad_reply_text"),
        ServerFailure.ServerDown => ("server_down_title", "server_down_text"),
        _ => (NoConnectionTitle, NoConnectionText),
    };

    /// <summary>Words the popup for <paramref name="kind"/> and shows it.</summary>
    public void Show(ServerFailure kind)
    {
        var (title, text) = Keys(kind);
        Set(Title, title);
        Set(Body, text);
        GameObject.SetActive(true);
    }

    private static void Set(LocalizedText? target, string key)
    {
        if (target == null || target.Key == key) return;
        target.Key = key;
        target.Apply();
    }
}
