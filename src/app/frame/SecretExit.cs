using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Cameras;
using Sleight.App.Shell;

namespace Sleight.App.Frame;

/// <summary>
/// The secret way out of a trick: a finger held on the screen for more than two seconds shows the
/// loading overlay, gives a haptic tap and loads "Menu" 0.2 s later. Subclasses pick the form of the
/// hold (anywhere, held still, on an element) and the extra condition that must hold while it counts.
/// </summary>
public abstract class SecretExit : SceneLaunching
{
    /// <summary>Density used when the device reports none, so held-still exits can still fire.</summary>
    public const float FallbackDpi = 160f;

    public float timer;
    public float x_saved, y_saved;
    public bool exit_launched;
    public GameObject? Exit_Loading;

    /// <summary>Whether this component writes the timer to the debug log in each counted frame.</summary>
    protected virtual bool LogsTimer => true;

    /// <summary>The variant's extra condition; the count only runs while it holds.</summary>
    protected virtual bool Condition() => true;

    /// <summary>A hold completes when the timer, modulo 60, is strictly over two seconds.</summary>
    public static bool HoldCompleted(float timer) => timer % 60f > 2f;

    protected void LogTimer(float value)
    {
        if (LogsTimer) Log.Debug(TimerText.Of(value));
    }

    /// <summary>Advances the timer by this frame and launches when the hold completes.</summary>
    protected void Count()
    {
        LogTimer(timer);
        timer += Time.DeltaTime;
        if (HoldCompleted(timer) && !exit_launched) Launch();
    }

    protected virtual void Launch()
    {
        exit_launched = true;
        Exit_Loading?.SetActive(true);
        LoadScene("Menu");
    }
}

/// <summary>Held anywhere: any held pointer counts; the timer is reset by the next press (or release).</summary>
public abstract class HeldAnywhereExit : SecretExit
{
    /// <summary>True for the variant whose timer is reset on release instead of on press.</summary>
    protected virtual bool ResetOnRelease => false;

    public override void Update()
    {
        if (!Condition()) return;
        if (Input.PointerHeld) Count();
        if (!ResetOnRelease && Input.PointerDown) timer = 0;
        if (ResetOnRelease && Input.PointerUp) timer = 0;
    }
}

/// <summary>
/// Held still: the pointer must stay within <see cref="Limit"/> centimetres of the press point on each
/// axis; any frame that does not count resets the timer.
/// </summary>
public abstract class HeldStillExit : SecretExit
{
    protected abstract float Limit { get; }

    /// <summary>Whether a press in this frame may reset the timer and save its position.</summary>
    protected virtual bool PressCounts() => true;

    public override void Update()
    {
        var p = Input.PointerPosition;
        if (Input.PointerDown && PressCounts())
        {
            timer = 0;
            x_saved = p.X;
            y_saved = p.Y;
        }
        if (Input.PointerHeld && Within(p) && Condition())
        {
            Count();
            return;
        }
        timer = 0;
    }

    private bool Within(Vector2 p)
    {
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackDpi;
        return MathF.Abs(p.X - x_saved) / dpi * 2.54f < Limit && MathF.Abs(p.Y - y_saved) / dpi * 2.54f < Limit;
    }
}

public sealed class Magictrick1_Exit : HeldStillExit
{
    protected override float Limit => 0.2f;
    // The scratch layer stays inert until a card has been placed.
    public override void Awake() => Prefs.SetString(PrefKeys.StartTouch, "");
}

public sealed class Magictrick3_Exit : HeldAnywhereExit
{
    // While the calculator's hidden page display is armed, a long press shows keywords and must not leave.
    protected override bool Condition() => Prefs.GetString(PrefKeys.MagicTrick3_Access) != "ok";
}

public sealed class Magictrick5_Exit : HeldStillExit
{
    protected override float Limit => 0.3f;
    protected override bool Condition() => Prefs.GetString(PrefKeys.lock_press) == "no";
}

public sealed class Magictrick8_Exit : HeldStillExit
{
    protected override float Limit => 0.3f;
    protected override bool Condition() => Prefs.GetString(PrefKeys.lock_press) == "no";
}

public sealed class Magictrick9_Exit : HeldAnywhereExit { }
public sealed class Magictrick11_Exit : HeldAnywhereExit { }
public sealed class Magictrick12_Exit : HeldAnywhereExit { }
public sealed class Magictrick15_Exit : HeldAnywhereExit { }
public sealed class Magictrick19_Exit : HeldAnywhereExit { }

public sealed class MagictrickVIP_Exit : HeldAnywhereExit
{
    protected override bool LogsTimer => false;
}

public sealed class Magictrick10_Exit : HeldStillExit
{
    protected override float Limit => 0.2f;
}

public sealed class Magictrick17_Exit : HeldStillExit
{
    protected override float Limit => 0.3f;
}

public sealed class Magictrick18_Exit : HeldStillExit
{
    protected override float Limit => 0.2f;
    public override void Awake() => Prefs.SetString(PrefKeys.StartTouch, "");
    // The press that takes the snapshot (stage 1) never counts as an exit hold.
    protected override bool PressCounts() => Prefs.GetInt(PrefKeys.active_shader) != 1;
    protected override bool Condition() => Prefs.GetInt(PrefKeys.active_shader) != 1;
}

/// <summary>The card version of trick 13 and the business-card trick; they also share on release.</summary>
public sealed class Magictrick13_Card_Exit : PhotoShareExit { }

public sealed class MagictrickEE_Exit : PhotoShareExit { }

public sealed class Magictrick13_Txt_Exit : PhotoShareExit
{
    protected override bool ResetOnRelease => true;
}

/// <summary>
/// Trick 4 leaves its own way: the visualizer is hidden at once, the screen turns back to portrait after
/// 0.1 s, and 0.4 s later the cover is shown and the menu loads, with no loading overlay.
/// </summary>
public sealed class Magictrick4_Exit : HeldAnywhereExit
{
    public GameObject? Visualizer;
    public GameObject? HideAll;

    protected override void Launch()
    {
        exit_launched = true;
        AndroidHaptic.HapticFeedback();
        Visualizer?.SetActive(false);
        Invoke(nameof(WaitForIt), 0.1f);
    }

    public void WaitForIt()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Invoke(nameof(loadScene), 0.4f);
    }

    public void loadScene()
    {
        HideAll?.SetActive(true);
        Engine.LoadScene("Menu");
    }
}

/// <summary>
/// Trick 16: the hold counts only while an on-screen element is pressed (its press and release events
/// call <see cref="TouchDown"/> and <see cref="TouchUp"/>); two presses within 0.5 s toggle the torch.
/// </summary>
public sealed class Magictrick16_Exit : SecretExit
{
    public const float DOUBLE_TAP_MAX_DELAY = TorchTaps.MaxDelay;
    /// <summary>Torch state, shared by every instance and kept for the life of the process.</summary>
    public static bool flagTorch;

    public bool butclicked;
    public int mTapCount;
    public float mTimeSinceLastTap;

    protected override bool LogsTimer => false;

    public void TouchDown()
    {
        butclicked = true;
        mTapCount++;
    }

    public void TouchUp()
    {
        butclicked = false;
        timer = 0;
    }

    public void HandleTap()
    {
        if (TorchTaps.Advance(ref mTapCount, ref mTimeSinceLastTap, Time.DeltaTime))
        {
            flagTorch = !flagTorch;
            Engine.Services.Torch.SetTorch(flagTorch);
        }
    }

    public override void Update()
    {
        HandleTap();
        if (butclicked) Count();
    }
}

/// <summary>
/// Trick 22: a press that begins on the exit object's own area starts the count; its release, wherever
/// the finger is, stops and resets it. The last value modulo 60 is kept in <see cref="seconds"/>.
/// </summary>
public sealed class Magictrick22_Exit : SecretExit, IPointerDownHandler, IPointerUpHandler
{
    public bool click_down;
    public float seconds;

    protected override bool LogsTimer => false;

    public void OnPointerDown(PointerEvent e) => click_down = true;

    public void OnPointerUp(PointerEvent e)
    {
        timer = 0;
        click_down = false;
    }

    public override void Update()
    {
        if (click_down)
        {
            timer += Time.DeltaTime;
            seconds = timer % 60f;
            Log.Debug(TimerText.Of(seconds));
        }
        if (seconds > 2f && !exit_launched) Launch();
    }
}

/// <summary>
/// Stationary-touch form: a first touch that stays still for two seconds (not strictly) goes straight
/// back to the first scene of the app, with no overlay and no delay.
/// </summary>
// Not placed by any scene of this app; kept with its tests.
public sealed class NewLong : Component
{
    public float TouchTime;
    public bool flag = true;

    public override void Update()
    {
        if (Input.TouchCount == 0) return;
        var t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began) TouchTime = Time.TimeSinceStart;
        if (t.Phase == TouchPhase.Stationary && flag && Time.TimeSinceStart - TouchTime >= 2f)
        {
            flag = false;
            AndroidHaptic.HapticFeedback();
            Engine.LoadScene(Engine.FirstScene);
        }
    }
}
