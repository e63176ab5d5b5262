using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Tricks.Visualizer;

/// <summary>
/// The trick's part of the visualizer: the four spoken answers and the reveal that puts one of them on
/// the player, chosen by the landscape side the phone was last seen on and by the system language.
/// </summary>
public sealed partial class AudioVisualizer
{
    /// <summary>English answer for the left landscape side (top to the left).</summary>
    public AudioClip? audio_EN1;
    /// <summary>English answer for the right landscape side.</summary>
    public AudioClip? audio_EN2;
    public AudioClip? audio_FR1;
    public AudioClip? audio_FR2;
    /// <summary>The answer has been played; set once, never cleared while the scene lives.</summary>
    public bool AlreadyDone;
    /// <summary>The player whose sound the bars follow; the reveal replaces its clip.</summary>
    public AudioSource? audioSource;

    /// <summary>The reveal, wired to the performer's control; it plays once per visit of the scene.</summary>
    public void PlayMP3()
    {
        if (AlreadyDone) return;
        string side = Prefs.GetString(DeviceChange.OrientationKey);
        AudioClip? answer = null;
        if (side == nameof(DeviceOrientation.LandscapeLeft)) answer = IsFrench() ? audio_FR1 : audio_EN1;
        else if (side == nameof(DeviceOrientation.LandscapeRight)) answer = IsFrench() ? audio_FR2 : audio_EN2;
        // Any other side (or none stored) leaves the scene's own clip on the player.
        AlreadyDone = true;
        if (audioSource == null) return;
        if (answer != null)
        {
            audioSource.Clip = answer;
            // The voice is said once; a looping answer would give the trick away.
            audioSource.Loop = false;
        }
        audioSource.Play();
    }

    // The system language, not the menu's language: a French-speaking region on an English phone hears English.
    private bool IsFrench() => Engine.Device.SystemLanguage.ToLowerInvariant() == "french";
}
