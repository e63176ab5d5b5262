using System.Collections;
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Kit.Cameras;

/// <summary>
/// The photo that shows one thing and shares another: the screen is saved with the AR content, the AR
/// content is hidden and the bare scene is frozen on the screen; the next release shares the saved
/// file and the live view comes back. Held by the exit component of each screenshot scene.
/// </summary>
public sealed class PhotoShareFlow
{
    public const string FileName = "tmp_pic.png";

    private readonly SecretExit _owner;

    public PhotoShareFlow(SecretExit owner) => _owner = owner;

    public GameObject? but_TakePhoto;
    /// <summary>Every AR content object; all are hidden for the frozen view.</summary>
    public GameObject[] AR = [];
    public GameObject? photowall;
    public Texture2D? tex_noAR;
    public string filePath = "";
    public bool butclicked;
    /// <summary>The scene's torch control, cleared when the photo is taken.</summary>
    public PhotoTorch? Torch;
    /// <summary>The camera app's bars: left out of the saved photo, as a camera app leaves them out.</summary>
    public GameObject[] Chrome = [];
    /// <summary>The camera picture; with a real camera the saved photo is its frame at full resolution.</summary>
    public VirtualCameraView? View;

    private Engine Engine => _owner.Engine;

    /// <summary>Where the photo is saved: the app's temporary-cache folder.</summary>
    public static string SavedPath(Engine engine) => Path.Combine(SleightApp.OptionsOf(engine).CacheDir, FileName);

    public void TakeShare() => _owner.StartCoroutine(TakeSSAndShare());

    public void CaptureNoAR()
    {
        _owner.StartCoroutine(TakeNoAR());
        butclicked = true;
    }

    private IEnumerator TakeSSAndShare()
    {
        var camera = View?.Camera;
        if (camera != null) SetChrome(false);
        // The frame being finished has no photo button; the host keeps it as it draws it.
        yield return WaitForEndOfFrame.Instance;
        Engine.Services.Capture.RequestFrame();
        var frame = camera?.TakePhoto();
        yield return null;
        var shot = Engine.Services.Capture.LastFrame(Engine.Screen.Width, Engine.Screen.Height);
        if (camera != null) SetChrome(true);
        filePath = SavedPath(Engine);
        // A photo that could not be saved must not share the one a previous photo left in the cache.
        bool saved = frame != null && shot != null
            ? Save(frame.Width, frame.Height, PhotoComposite.Compose(frame, shot, View!.Lens, Engine.Screen.Width, Engine.Screen.Height))
            : shot != null ? Save(shot.Width, shot.Height, shot.Rgb) : NotSaved();
        if (!saved) filePath = "";
        SetAR(false);
        CaptureNoAR();
    }

    private bool NotSaved()
    {
        Engine.Log.Warning("the screen could not be read: no photo saved");
        return false;
    }

    private void SetChrome(bool shown)
    {
        foreach (var go in Chrome) go.SetActive(shown);
    }

    private bool Save(int width, int height, byte[] rgb)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            File.WriteAllBytes(filePath, Png.EncodeRgb(width, height, rgb));
            Engine.Log.Info($"photo saved: {filePath}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"photo not saved to {filePath}: {ex.Message}");
            return false;
        }
    }

    private IEnumerator TakeNoAR()
    {
        yield return WaitForEndOfFrame.Instance;
        Engine.Services.Capture.RequestFrame();
        yield return null;
        var shot = Engine.Services.Capture.LastFrame(Engine.Screen.Width, Engine.Screen.Height);
        tex_noAR = shot == null ? null : ToTexture(shot);
        if (photowall != null)
        {
            photowall.SetActive(true);
            var image = photowall.GetComponent<Image>();
            if (image != null) image.Texture = tex_noAR;
        }
        Torch?.ClearTorch();
    }

    private static Texture2D ToTexture(ScreenPixels shot)
    {
        var rgba = new byte[shot.Width * shot.Height * 4];
        for (int i = 0, j = 0; j < rgba.Length; i += 3, j += 4)
        {
            rgba[j] = shot.Rgb[i]; rgba[j + 1] = shot.Rgb[i + 1]; rgba[j + 2] = shot.Rgb[i + 2]; rgba[j + 3] = 255;
        }
        return new Texture2D(shot.Width, shot.Height, rgba) { Name = "tex_noAR" };
    }

    /// <summary>Runs after the exit timer each frame: the first release while a photo is pending shares it.</summary>
    public void Update()
    {
        if (!Engine.Input.PointerUp || !butclicked) return;
        AndroidHaptic.HapticFeedback();
        if (filePath.Length > 0) Engine.Services.Share.ShareFile(filePath, "", "");
        else Engine.Log.Warning("no photo was saved: nothing to share");
        _owner.StartCoroutine(DestroyALL());
    }

    private IEnumerator DestroyALL()
    {
        yield return WaitForEndOfFrame.Instance;
        tex_noAR = null;
        SetAR(true);
        butclicked = false;
        but_TakePhoto?.SetActive(true);
        photowall?.SetActive(false);
    }

    private void SetAR(bool shown)
    {
        foreach (var go in AR) go.SetActive(shown);
    }
}
