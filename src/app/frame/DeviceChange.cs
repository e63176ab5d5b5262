using System.Collections;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell;

namespace Sleight.App.Frame;

/// <summary>
/// Trick 4's orientation watcher. It turns the screen to landscape, lets it follow the device between
/// the two landscape sides only, shows the visualizer once the turn is done, and every half second
/// writes the side the phone is held on to "Device_Orientation", where the reveal reads it.
/// The static fields outlive the scene; the next watcher to start records fresh values.
/// </summary>
public sealed class DeviceChange : Component
{
    public const string OrientationKey = PrefKeys.Device_Orientation;

    /// <summary>Raised when the screen size changes; nothing in the app listens.</summary>
    public static event Action<Vector2>? OnResolutionChange;
    /// <summary>Raised when the physical orientation changes; nothing in the app listens.</summary>
    public static event Action<DeviceOrientation>? OnOrientationChange;

    /// <summary>Pause between two checks, in seconds.</summary>
    public static float CheckDelay = 0.5f;
    public static Vector2 resolution;
    public static DeviceOrientation orientation;
    /// <summary>The checking routine runs while this holds; the watcher clears it when it is destroyed.</summary>
    public static bool isAlive = true;

    /// <summary>Kept for scenes that wire a text here; the watcher shows nothing in it.</summary>
    public Text? txt_display;
    public GameObject? Visualizer;
    public GameObject? HideAll;

    public override void Start()
    {
        isAlive = true;
        StartCoroutine(CheckForChange());
        Invoke(nameof(WaitForIt), 0.1f);
    }

    public void WaitForIt()
    {
        // Landscape-left first so the screen turns at once, then automatic rotation limited to the two
        // landscape sides: the phone may be turned over, the picture never goes back to portrait.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        // A phone that is already on its right side when the trick starts gets no change to report
        // (the routine recorded that side as its starting point), so its side is written here; any
        // other start counts as the left side, the side the screen has just been turned to.
        Prefs.SetString(OrientationKey, orientation == DeviceOrientation.LandscapeRight
            ? nameof(DeviceOrientation.LandscapeRight)
            : nameof(DeviceOrientation.LandscapeLeft));
        Invoke(nameof(LaunchVisualizer), 0.8f);
    }

    public void LaunchVisualizer()
    {
        Visualizer?.SetActive(true);
        HideAll?.SetActive(false);
    }

    public IEnumerator CheckForChange()
    {
        resolution = new Vector2(Screen.Width, Screen.Height);
        orientation = Screen.DeviceOrientation;
        var pause = new WaitForSeconds(CheckDelay);
        while (true)
        {
            if (!isAlive) yield break;
            var size = new Vector2(Screen.Width, Screen.Height);
            if (size != resolution)
            {
                resolution = size;
                OnResolutionChange?.Invoke(resolution);
            }
            var now = Screen.DeviceOrientation;
            // Lying flat says nothing about the side the performer chose, so it never counts.
            if (now is not (DeviceOrientation.Unknown or DeviceOrientation.FaceUp or DeviceOrientation.FaceDown) && now != orientation)
            {
                orientation = now;
                Prefs.SetString(OrientationKey, now.ToString());
                OnOrientationChange?.Invoke(orientation);
            }
            if (pause.Seconds != CheckDelay) pause = new WaitForSeconds(CheckDelay);
            yield return pause;
        }
    }

    public override void OnDestroy() => isAlive = false;
}
