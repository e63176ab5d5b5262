using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// What presentation mode needs to know: the phone screen alone, shown to an audience on a projector
/// or a video call, in a frameless window or full screen, under a title that says nothing about magic.
/// </summary>
internal static class Presentation
{
    public const KeyboardKey ToggleKey = KeyboardKey.F11;
    /// <summary>The window's title while presenting, as a task bar or a shared-window list shows it.</summary>
    public const string Title = "Phone";
    public static readonly RColor Surround = new(0, 0, 0, 255);

    /// <summary>--present-size, else the phone screen at about 90% of the monitor's height (960 pixels under Xvfb).</summary>
    public static (int W, int H) WindowSize(HostOptions o) => WindowSize(o, o.ScreenWidth, o.ScreenHeight);

    public static (int W, int H) WindowSize(HostOptions o, int screenW, int screenH)
    {
        if (o.PresentSize is { } size) return screenW > screenH == size.W > size.H ? size : (size.H, size.W);
        int mh = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        float length = mh <= 0 || WindowHost.IsXvfb() ? 960 : mh * 0.9f;
        float s = length / MathF.Max(screenW, screenH);
        return ((int)MathF.Round(screenW * s), (int)MathF.Round(screenH * s));
    }

    /// <summary>Full screen on the monitor the window is on, at that monitor's size.</summary>
    public static void GoFullscreen()
    {
        if (Raylib.IsWindowFullscreen()) return;
        int m = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        if (w > 0 && h > 0) Raylib.SetWindowSize(w, h);
        Raylib.ToggleFullscreen();
    }
}
