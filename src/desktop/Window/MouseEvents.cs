using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>One mouse event in the order the window system sent it.</summary>
internal readonly record struct MouseEvent(bool IsWheel, bool Down, float Wheel);

/// <summary>
/// The left button and the wheel as a queue of events, not as once-a-frame states: raylib keeps only
/// the button state and the last wheel offset of a frame, so a touchpad's tap-to-click (press and
/// release between two frames) reads as nothing, and three quick wheel notches read as one.
///
/// raylib-cs ships raylib with GLFW linked in statically and exports none of GLFW's functions, but the
/// library keeps its full symbol table. We look up glfwSetMouseButtonCallback, glfwSetScrollCallback
/// and glfwGetCurrentContext there, place them by the offset of an exported raylib function, and put
/// our callbacks in front of raylib's, which they call on: raylib's own state stays right, and we see
/// every event. (An X input extension client would also work, but only on X11, and it sees other
/// windows' clicks; this sees exactly this window's, under X11 or Wayland.) When the symbols cannot be
/// found the queue reports itself unavailable and the window falls back to polling the states.
/// </summary>
internal static unsafe class MouseEvents
{
    private static readonly List<MouseEvent> Queue = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previousButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _previousScroll;

    /// <summary>True once the callbacks are in place.</summary>
    public static bool Available { get; private set; }

    private static readonly string[] Wanted = ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "glfwGetCurrentContext"];
    private static Task<(string? Path, Dictionary<string, ulong> Symbols)>? _reading;

    /// <summary>
    /// Starts reading raylib's symbol table on a worker thread (a few megabytes to parse), once raylib's
    /// library is loaded, so that <see cref="TryInstall"/> finds it read when the window is open.
    /// </summary>
    public static void StartReading() => _reading ??= Task.Run(ReadSymbols);

    private static (string? Path, Dictionary<string, ulong> Symbols) ReadSymbols()
    {
        var path = LoadedLibraryPath("libraylib.so");
        return (path, path == null ? [] : ElfSymbols.Read(path, Wanted));
    }

    /// <summary>Installs the callbacks on the current window; after InitWindow, on the main thread.</summary>
    public static bool TryInstall(EngineLog log)
    {
        if (Available) return true;
        try
        {
            var (path, symbols) = (_reading ?? Task.FromResult(ReadSymbols())).GetAwaiter().GetResult();
            if (path == null) { log.Warning("mouse: raylib's library not found among the loaded ones; polling the buttons"); return false; }
            if (symbols.Count < 4) { log.Warning("mouse: GLFW's functions are not in raylib's symbol table; polling the buttons"); return false; }
            nint lib = NativeLibrary.Load(path);
            nint initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            nint baseAddress = initWindow - (nint)symbols["InitWindow"];
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
            var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)
                (baseAddress + (nint)symbols["glfwSetScrollCallback"]);
            nint window = getContext();
            if (window == 0) { log.Warning("mouse: no current window; polling the buttons"); return false; }
            _previousButton = setButton(window, &OnButton);
            _previousScroll = setScroll(window, &OnScroll);
            Available = true;
            log.Info("mouse: buttons and wheel from the window's event queue");
            return true;
        }
        catch (Exception ex) when (ex is IOException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or UnauthorizedAccessException)
        {
            log.Warning($"mouse: event queue unavailable ({ex.Message}); polling the buttons");
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW_MOUSE_BUTTON_LEFT is 0; GLFW_PRESS 1, GLFW_RELEASE 0 (2 is a key repeat, not sent for buttons).
        if (button == 0 && action is 0 or 1) Queue.Add(new MouseEvent(false, action == 1, 0));
        if (_previousButton != null) _previousButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (y != 0) Queue.Add(new MouseEvent(true, false, (float)y));
        if (_previousScroll != null) _previousScroll(window, x, y);
    }

    /// <summary>
    /// This frame's share of the queue: the wheel notches summed, and at most a press and then a
    /// release, so that a click shorter than a frame presses in this frame and lifts in the next; a
    /// press that follows a release waits for the next frame.
    /// </summary>
    public static (bool Pressed, bool Released, float Wheel) Take(bool wasDown) => TakeFrom(Queue, wasDown);

    internal static (bool Pressed, bool Released, float Wheel) TakeFrom(List<MouseEvent> queue, bool wasDown)
    {
        bool pressed = false, released = false, down = wasDown;
        float wheel = 0;
        int used = 0;
        for (; used < queue.Count; used++)
        {
            var e = queue[used];
            if (e.IsWheel) { wheel += e.Wheel; continue; }
            if (released) break; // a second click waits for the next frame
            if (e.Down && !down) { pressed = true; down = true; }
            else if (!e.Down && down) { released = true; down = false; }
        }
        queue.RemoveRange(0, used);
        return (pressed, released, wheel);
    }

    /// <summary>The file a loaded shared library was mapped from, read from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}

/// <summary>Reads named function symbols (their offsets in the file's address space) from an ELF64 symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, IEnumerable<string> wanted)
    {
        var names = new HashSet<string>(wanted, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        // ELF64 little-endian only: the x86-64 and arm64 Linux builds.
        if (bytes.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return found;
        ulong shoff = BitConverter.ToUInt64(bytes, 0x28);
        int shentsize = BitConverter.ToUInt16(bytes, 0x3A), shnum = BitConverter.ToUInt16(bytes, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh + 64 > bytes.Length) break;
            uint type = BitConverter.ToUInt32(bytes, (int)sh + 4);
            if (type != 2) continue; // SHT_SYMTAB
            long offset = (long)BitConverter.ToUInt64(bytes, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(bytes, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(bytes, (int)sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(bytes, (int)sh + 0x38);
            long strSh = (long)shoff + (long)link * shentsize;
            long strOffset = (long)BitConverter.ToUInt64(bytes, (int)strSh + 0x18);
            if (entsize < 24 || offset + size > bytes.Length) continue;
            for (long s = offset; s + entsize <= offset + size; s += entsize)
            {
                byte info = bytes[s + 4];
                if ((info & 0xf) != 2) continue; // STT_FUNC
                long nameAt = strOffset + BitConverter.ToUInt32(bytes, (int)s);
                if (nameAt >= bytes.Length) continue;
                int end = Array.IndexOf(bytes, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(bytes, (int)nameAt, end - (int)nameAt);
                if (!names.Contains(name) || found.ContainsKey(name)) continue;
                ulong value = BitConverter.ToUInt64(bytes, (int)s + 8);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}
