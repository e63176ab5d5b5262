using Raylib_cs;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Reads the phone screen back from the window. The engine asks at the end of its frame; the window
/// draws that frame afterwards, so the read happens once the phone screen has been drawn and before the
/// host's sheets and the device frame's details go over it. Only the phone screen's part of the window
/// is kept, scaled to the app's screen size, so the picture is what the phone itself would save.
/// </summary>
internal sealed class WindowScreenCapture(EngineLog log) : IScreenCapture
{
    private bool _wanted;
    private ScreenPixels? _last;

    public void RequestFrame() => _wanted = true;

    /// <summary>A read-back is asked for: the window reads the next screen it draws.</summary>
    public bool Wanted => _wanted;

    public ScreenPixels? LastFrame(int width, int height) =>
        _last != null && _last.Width == width && _last.Height == height ? _last : null;

    /// <summary>Called by the window right after the phone screen is drawn; reads only when asked.</summary>
    public unsafe void AfterScreenDrawn(Rectangle screen, int width, int height)
    {
        if (!_wanted) return;
        _wanted = false;
        _last = null;
        if (width <= 0 || height <= 0 || screen.Width <= 0 || screen.Height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The read-back is at the framebuffer's size, which a high-density display makes larger than the window's.
            float sx = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
            float sy = image.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
            float x = MathF.Max(0, MathF.Round(screen.X * sx)), y = MathF.Max(0, MathF.Round(screen.Y * sy));
            float w = MathF.Min(image.Width - x, MathF.Round(screen.Width * sx));
            float h = MathF.Min(image.Height - y, MathF.Round(screen.Height * sy));
            if (w < 1 || h < 1) return;
            Raylib.ImageCrop(ref image, new Rectangle(x, y, w, h));
            if (image.Width != width || image.Height != height) Raylib.ImageResize(ref image, width, height);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (image.Data == null || image.Width != width || image.Height != height) return;
            _last = new ScreenPixels(width, height, new ReadOnlySpan<byte>(image.Data, width * height * 3).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (_last == null) log.Warning("the phone screen could not be read back");
        }
    }
}
