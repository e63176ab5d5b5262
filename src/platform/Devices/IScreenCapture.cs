namespace Sleight.Platform;

/// <summary>A frame of the phone screen read back: RGB, 3 bytes a pixel, rows from the top.</summary>
public sealed class ScreenPixels(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgb { get; } = rgb;
}

/// <summary>
/// Reads back what was drawn on the phone screen. Hosts draw a frame after the engine has finished it,
/// so a component asks for the frame at its end (<see cref="RequestFrame"/>) and reads it in the next
/// one (<see cref="LastFrame"/>), once the host has drawn it.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Asks the host to keep the frame that is being finished now.</summary>
    void RequestFrame();
    /// <summary>The last kept frame at the screen's size, or null when nothing can be read.</summary>
    ScreenPixels? LastFrame(int width, int height);
}
