using System.Runtime.InteropServices;

namespace Sleight.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process (a segmentation fault
/// after "GLFW: Failed to initialize") when there is no display, so the program asks first and says what
/// to do instead.
/// </summary>
internal static class DisplayProbe
{
    public const string Advice = "use --headless, or run it under xvfb-run (xvfb-run -a sleight ...)";

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Missing(Func<string, string?> environment, Func<string, bool>? canOpen = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        return (canOpen ?? CanOpenX11)(display) ? null : $"the X display {display} cannot be opened";
    }

    /// <summary>Opens and closes a connection to the display; true when X11 itself is not there to ask.</summary>
    /// <remarks>The library stays loaded: the window library loads it again straight after, and unloading it in between only made that load pay for it twice.</remarks>
    private static bool CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return true;
        var connection = XOpen(open, display);
        if (connection == IntPtr.Zero) return false;
        XClose(close, connection);
        return true;
    }

    private static unsafe IntPtr XOpen(IntPtr open, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try { return ((delegate* unmanaged<IntPtr, IntPtr>)open)(name); }
        finally { Marshal.FreeCoTaskMem(name); }
    }

    private static unsafe void XClose(IntPtr close, IntPtr connection) => ((delegate* unmanaged<IntPtr, int>)close)(connection);
}
