using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// Finds out whether the window's back buffer still holds the last frame when the next one starts. With
/// software GL (Mesa's on X, Xvfb) a swap copies the back buffer to the window and leaves it as it was,
/// so the parts of the window that did not change need not be drawn again; a GPU driver that flips
/// between buffers hands back an older frame or garbage, and then every frame is drawn whole. The probe
/// writes a colour into the window's top-left pixel at the end of a frame and reads it back at the start
/// of the next, a few frames in a row, each time a different colour; one miss and the answer is no.
/// </summary>
internal sealed class BackBufferProbe
{
    private const int Checks = 4;
    private int _passed;
    private RColor? _marker;
    private bool? _kept;

    /// <summary>Known and true: the frame before is still in the back buffer when a frame starts.</summary>
    public bool Kept => _kept == true;

    /// <summary>Still probing: frames are drawn whole until the answer is in.</summary>
    public bool Probing => _kept == null;

    /// <summary>A frame drawn while probing leaves the marker pixel behind it, which the next whole frame covers.</summary>
    public bool MarkerLeft { get; private set; }

    /// <summary>The answer once it is in, for the log; null while probing.</summary>
    public string? Verdict { get; private set; }

    /// <summary>At the start of a frame, before anything is drawn: reads back the marker of the frame before.</summary>
    public void Check()
    {
        if (_kept != null || _marker is not { } marker) return;
        _marker = null;
        RColor seen;
        try { seen = ReadTopLeft(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Decide(false);
            return;
        }
        if (seen.R != marker.R || seen.G != marker.G || seen.B != marker.B)
        {
            Decide(false);
            return;
        }
        if (++_passed >= Checks) Decide(true);
    }

    /// <summary>At the end of a whole frame while probing: writes this frame's marker.</summary>
    public void Mark()
    {
        if (_kept != null) return;
        // Dark and close to the desk, and gone at the next whole frame: nobody sees one pixel for a frame.
        var marker = new RColor((byte)(40 + _passed * 7), (byte)(19 + _passed * 5), (byte)(61 - _passed * 3), (byte)255);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Raylib.ClearBackground(marker);
        Raylib.EndScissorMode();
        _marker = marker;
        MarkerLeft = true;
    }

    /// <summary>Called after a whole frame has covered the last marker.</summary>
    public void Covered() => MarkerLeft = false;

    /// <summary>The window changed size: the buffer is new, and the frame before is in no buffer at all.</summary>
    public void Forget() => _marker = null;

    private void Decide(bool kept)
    {
        _kept = kept;
        Verdict = kept
            ? "the back buffer keeps the last frame: the phone's frame and the strip are drawn only when they change"
            : "the back buffer does not keep the last frame: every frame is drawn whole";
    }

    private static unsafe RColor ReadTopLeft()
    {
        uint pixel = 0;
        // GL rows count from the bottom: the top row is the last one.
        GlReadPixels(0, Math.Max(0, Raylib.GetRenderHeight() - 1), 1, 1, GlRgba, GlUnsignedByte, &pixel);
        return new RColor((byte)pixel, (byte)(pixel >> 8), (byte)(pixel >> 16), (byte)(pixel >> 24));
    }

    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern unsafe void GlReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
}
