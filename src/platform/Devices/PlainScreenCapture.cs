namespace Sleight.Platform;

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
