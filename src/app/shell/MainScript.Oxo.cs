namespace Sleight.App;

// Trick 2, the OXO game played inside the menu; its full behaviour lands with the server work.
public sealed partial class MainScript
{
    public void OXO_Process()
    {
        AndroidHaptic.HapticFeedback();
        Log.Warning("OXO: the link fetch is not built yet");
    }
}
