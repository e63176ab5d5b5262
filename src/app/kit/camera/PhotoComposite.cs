using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Kit.Cameras;

/// <summary>
/// The photo a camera app would save: the camera's own frame at its full resolution, with the AR content
/// laid in where the screen showed it. The screen (read back without the camera app's bars) shows a
/// scaled crop of the same frame, so wherever a screen pixel differs clearly from the frame pixel under
/// it, something was drawn over the picture there, and that pixel goes into the photo.
/// </summary>
public static class PhotoComposite
{
    /// <summary>How far (summed over R, G, B) a screen pixel must differ from the frame to count as drawn over it.</summary>
    public const int DrawnOver = 60;

    /// <summary>The photo as RGB rows from the top, at the frame's size.</summary>
    public static byte[] Compose(Texture2D frame, ScreenPixels screen, SheetLens lens, float screenWidth, float screenHeight)
    {
        int fw = frame.Width, fh = frame.Height;
        var src = frame.Pixels!;
        var rgb = new byte[fw * fh * 3];
        float sx = screen.Width / screenWidth, sy = screen.Height / screenHeight;
        for (int y = 0; y < fh; y++)
            for (int x = 0; x < fw; x++)
            {
                int f = (y * fw + x) * 4, o = (y * fw + x) * 3;
                byte r = src[f], g = src[f + 1], b = src[f + 2];
                // Where this frame pixel showed on the screen (engine y up), then in the read-back rows (y down).
                var at = lens.ToScreen(new Vector2(x + 0.5f, y + 0.5f));
                int px = (int)(at.X * sx), py = (int)((screenHeight - at.Y) * sy);
                // The outermost read-back pixels carry the screen's edge, not the picture: they are left out.
                if (px >= 2 && py >= 2 && px < screen.Width - 2 && py < screen.Height - 2)
                {
                    int s = (py * screen.Width + px) * 3;
                    byte sr = screen.Rgb[s], sg = screen.Rgb[s + 1], sb = screen.Rgb[s + 2];
                    if (Math.Abs(sr - r) + Math.Abs(sg - g) + Math.Abs(sb - b) > DrawnOver) { r = sr; g = sg; b = sb; }
                }
                rgb[o] = r; rgb[o + 1] = g; rgb[o + 2] = b;
            }
        return rgb;
    }
}
