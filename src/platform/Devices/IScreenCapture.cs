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

/// <summary>
/// Headless stand-in: nothing is drawn, so there are no pixels to read. It answers with a plain picture
/// of the screen's size filled with <see cref="Fill"/>, so a photo flow still runs and writes its file.
/// </summary>
public sealed class PlainScreenCapture : IScreenCapture
{
    public Color Fill { get; set; } = new(40, 40, 40);
    public int Requests { get; private set; }

    public void RequestFrame() => Requests++;

    public ScreenPixels? LastFrame(int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = Fill.R; rgb[i + 1] = Fill.G; rgb[i + 2] = Fill.B;
        }
        return new ScreenPixels(width, height, rgb);
    }
}
