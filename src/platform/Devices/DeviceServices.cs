namespace Sleight.Platform;

/// <summary>The view-level haptic call of the phone: one light key tick.</summary>
public interface IHapticBridge
{
    /// <summary>Value of the platform's "virtual key" feedback constant.</summary>
    int VirtualKeyConstant { get; }
    /// <summary>Performs the feedback; true when it was given.</summary>
    bool PerformHapticFeedback(int feedbackConstant);
}

/// <summary>One plain vibration of the device.</summary>
public interface IVibrator { void Vibrate(); }

public interface IBrowser { void OpenUrl(string url); }

public interface IAppLifecycle { void Quit(); }

public interface IToast
{
    void Show(string text, bool longDuration);
    /// <summary>Takes a toast that no longer applies off the screen (or out of the queue), if it is still there.</summary>
    void Withdraw(string text);
}

public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

public interface IShareSheet
{
    void ShareText(string subject, string text);
    void ShareFile(string path, string subject, string text);
}

/// <summary>The photo-gallery picker: calls back with a picture file path, or null when cancelled.</summary>
public interface IGallery { void PickImage(Action<string?> done); }

/// <summary>The camera torch of the AR tracker's camera device.</summary>
public interface ITorch { bool SetTorch(bool on); }

/// <summary>All device services a component may call. Defaults record what they were asked.</summary>
public sealed class DeviceServices
{
    public DeviceServices(EngineLog log)
    {
        var rec = new RecordingDevices(log);
        Recorder = rec;
        Haptics = rec; Vibrator = rec; Browser = rec; App = rec; Toast = rec; Clipboard = rec;
        Share = rec; Gallery = rec; Torch = rec;
        Web = new UnreachableWebClient();
        Capture = new PlainScreenCapture();
    }

    /// <summary>The recording stand-ins; tests read them.</summary>
    public RecordingDevices Recorder { get; }
    public IHapticBridge Haptics { get; set; }
    public IVibrator Vibrator { get; set; }
    public IBrowser Browser { get; set; }
    public IAppLifecycle App { get; set; }
    public IToast Toast { get; set; }
    public IClipboard Clipboard { get; set; }
    public IShareSheet Share { get; set; }
    public IGallery Gallery { get; set; }
    public ITorch Torch { get; set; }
    public IWebClient Web { get; set; }
    /// <summary>Reads back the phone screen; headless answers with a plain picture.</summary>
    public IScreenCapture Capture { get; set; }
    public IAudioOutput? Audio { get; set; }
    /// <summary>The back camera and its tracker; null where the host has none (the scenes then draw their own table).</summary>
    public ICameraDevice? Camera { get; set; }
}
