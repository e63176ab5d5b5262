namespace Sleight.App;

// Requests to the accomplice server; the full protocol lands with the server work.
public sealed partial class MainScript
{
    public void LoadLink(int id_link)
    {
        Log.Warning($"link {id_link}: the server requests are not built yet");
        LoadingAnimation?.SetActive(false);
        error_menu?.SetActive(true);
    }
}

public sealed partial class MainScript
{
    public void MT19_Process()
    {
        AndroidHaptic.HapticFeedback();
        Log.Warning("trick 19: the link fetch is not built yet");
    }
}
