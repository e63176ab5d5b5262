using Sleight.Platform;

namespace Sleight.App.Frame;

/// <summary>
/// The launch sequence shared by the menu and every trick component: a haptic tap, the scene name kept,
/// and 0.2 s later the scene replaces the current one. Also the empty hooks some scenes wire to buttons.
/// </summary>
public abstract class SceneLaunching : Component
{
    public string tmp_NextScene = "";

    public void LoadScene(string ThisScene)
    {
        AndroidHaptic.HapticFeedback();
        tmp_NextScene = ThisScene;
        Invoke(nameof(LaunchSceneDelay), 0.2f);
    }

    public void LaunchSceneDelay() => Engine.LoadScene(tmp_NextScene);

    /// <summary>Hook kept for scenes that wire it; nothing to do on this platform.</summary>
    public void Vibrate_iOS() { }
}
