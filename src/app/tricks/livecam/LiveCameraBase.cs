using System.Collections;
using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Kit.Cameras;

namespace Sleight.App.Tricks.LiveCamera;

/// <summary>
/// What both live camera tricks share: the live view on <c>webcameraplane</c>, the shutter button and the
/// photo that freezes the view.
/// </summary>
public abstract class LiveCameraBase : SceneLaunching
{
    public GameObject? webcameraplane;
    public GameObject? but_TakePhoto;
    /// <summary>The camera bars drawn over the live view; the photo fills the screen without them.</summary>
    public GameObject[] CameraChrome = [];
    public VirtualCameraView? backCam;
    public bool flag;
    public int count;
    public readonly WaitForSeconds waitTime = new(0.1f);
    public readonly WaitForEndOfFrame frameEnd = WaitForEndOfFrame.Instance;
    /// <summary>The photo plane's scale for this screen, as the phone's photo plane is sized.</summary>
    public Vector3 PhotoScale { get; private set; } = Vector3.One;

    public override void Awake()
    {
        backCam = webcameraplane?.GetComponent<VirtualCameraView>();
        if (backCam == null) Log.Warning("No camera detected!");
    }

    /// <summary>Bound to the photo button: the shutter, the button gone, the snapshot under way.</summary>
    public virtual void OnBtnClk()
    {
        GameObject.GetComponent<AudioSource>()?.Play();
        but_TakePhoto?.SetActive(false);
        StartCoroutine(TakeSnapshot());
    }

    /// <summary>The factor the photo plane is shrunk by on tall screens (height over width).</summary>
    public static float RatioFactor(float r) => r switch
    {
        < 1.7f => 1f,
        < 1.8f => 0.96f,
        < 1.9f => 0.91f,
        < 2.1f => 0.83f,
        < 2.15f => 0.81f,
        _ => 0.79f,
    };

    public static Vector3 PlaneScale(float width, float height)
    {
        float l = RatioFactor(height / width);
        return new Vector3(l, 1, height * l / width);
    }

    private IEnumerator TakeSnapshot()
    {
        yield return waitTime;
        yield return frameEnd;
        Freeze();
        float w = Screen.Width, h = Screen.Height;
        Log.Info("ratio = " + (h / w).ToString(CultureInfo.InvariantCulture));
        PhotoScale = PlaneScale(w, h);
        flag = true;
        count++;
        AfterSnapshot();
    }

    // The view stops where the hand left it and keeps being drawn from that moment on.
    private void Freeze()
    {
        foreach (var c in CameraChrome) c.SetActive(false);
        if (webcameraplane == null || backCam == null)
        {
            Log.Warning("no camera picture: the photo keeps whatever the screen shows");
            return;
        }
        backCam.Enabled = false;
        var frozen = webcameraplane.GetComponent<FrozenCameraView>() ?? webcameraplane.AddComponent<FrozenCameraView>();
        frozen.View = backCam;
        frozen.Enabled = true;
        backCam = null;
    }

    protected virtual void AfterSnapshot() { }
}
