/*
 * Answers device calls by writing them into counters, lists and flags instead of reaching a
 * device. DeviceServices puts a single instance behind nine of its interfaces, so what different
 * services were asked ends up in one object. Most calls also write a log line; the clipboard pair
 * only stores and returns text. Nothing here resets the records, so they add up over the
 * instance's life.
 */
namespace Sleight.Platform;

/// <summary>
/// Device stand-ins that log and record every call. They serve headless runs and tests, and the
/// desktop host wraps them so the device frame can show what happened.
/// </summary>
public sealed class RecordingDevices(EngineLog log) : IHapticBridge, IVibrator, IBrowser, IAppLifecycle, IToast,
    IClipboard, IShareSheet, IGallery, ITorch
{
    private string _clipboard = "";

    public int HapticTaps { get; private set; }
    public int Vibrations { get; private set; }
    public List<string> OpenedUrls { get; } = [];
    public bool QuitRequested { get; private set; }
    public List<string> Toasts { get; } = [];
    public List<string> WithdrawnToasts { get; } = [];
    /// <summary>
    /// File is null for a text share and holds the path for a file share, which is how a reader
    /// tells them apart.
    /// </summary>
    public List<(string Subject, string Text, string? File)> Shares { get; } = [];
    public bool TorchOn { get; private set; }
    public int GalleryRequests { get; private set; }
    /// <summary>The path the gallery stand-in answers with (null: the performer cancels).</summary>
    public string? GalleryAnswer { get; set; }
    public event Action? Tapped;
    public event Action? Vibrated;

    public int VirtualKeyConstant => 1;

    /// <summary>
    /// The argument is ignored, so any constant counts as a tap. The count rises before the event,
    /// so a handler already reads the new total.
    /// </summary>
    public bool PerformHapticFeedback(int feedbackConstant)
    {
        HapticTaps++;
        log.Info("haptic tap");
        Tapped?.Invoke();
        return true;
    }

    public void Vibrate()
    {
        Vibrations++;
        log.Info("vibrate");
        Vibrated?.Invoke();
    }

    public void OpenUrl(string url) { OpenedUrls.Add(url); log.Info($"open url: {url}"); }
    /// <summary>
    /// Only raises the flag; the process keeps running.
    /// </summary>
    public void Quit() { QuitRequested = true; log.Info("application quit"); }
    public void Show(string text, bool longDuration) { Toasts.Add(text); log.Info($"toast: {text}"); }
    /// <summary>
    /// Leaves the entry in Toasts, which is a history of what was shown, not what is still visible.
    /// </summary>
    public void Withdraw(string text) { WithdrawnToasts.Add(text); log.Info($"toast withdrawn: {text}"); }
    public void SetText(string text) => _clipboard = text;
    public string GetText() => _clipboard;
    public void ShareText(string subject, string text) { Shares.Add((subject, text, null)); log.Info($"share: {subject} | {text}"); }
    public void ShareFile(string path, string subject, string text) { Shares.Add((subject, text, path)); log.Info($"share file: {path}"); }
    /// <summary>
    /// Calls back before returning, with the answer held at that moment, so GalleryAnswer must be
    /// set beforehand.
    /// </summary>
    public void PickImage(Action<string?> done) { GalleryRequests++; log.Info("gallery: pick image"); done(GalleryAnswer); }
    public bool SetTorch(bool on) { TorchOn = on; log.Info($"torch: {(on ? "on" : "off")}"); return true; }
}
