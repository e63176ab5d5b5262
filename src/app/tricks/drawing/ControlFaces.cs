using System.Numerics;
using Sleight.App.Kit.Imaging;
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// The faces of the kit's buttons and colour swatches as small pictures: a rounded face with its two
/// shadow steps, or a colour disc in its white ring, each one quad from the shared atlas where the
/// shapes are a fan of thin triangles or a ring of them apiece (dozens of buttons a frame). The face is
/// a child drawn under the button's icon; the button darkens it while pressed; the button itself keeps
/// a clear picture, so it still takes the touches over its own rectangle.
/// </summary>
internal static class ControlFaces
{
    private static readonly Dictionary<(bool Disc, float W, float H, float Radius, float Edge, Color Fill), Texture2D> Made = [];

    private static Texture2D Kept((bool, float, float, float, float, Color) key, Func<Texture2D> make)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(key, out var picture)) Made[key] = picture = make();
            return picture;
        }
    }

    /// <summary>A rounded face of the button's size in <paramref name="fill"/>, its shadow falling <paramref name="shadow"/> below it.</summary>
    public static Image Sheet(Scene scene, GameObject button, float width, float height, float radius, float shadow, Color fill)
    {
        var picture = SheetPicture(width, height, radius, shadow, fill);
        var (side, below) = PaperSheet.ShadowReach(shadow);
        return Face(scene, button, picture, side, below, picture.Width - width - side, picture.Height - height - below);
    }

    /// <summary>A disc of the button's size in <paramref name="fill"/>, ringed in white <paramref name="ring"/> pixels wide across its edge.</summary>
    public static Image Disc(Scene scene, GameObject button, float diameter, Color fill, float ring)
    {
        var picture = DiscPicture(diameter, fill, ring);
        float reach = (picture.Width - diameter) / 2;
        return Face(scene, button, picture, reach, reach, reach, reach);
    }

    /// <summary>The picture of a rounded face with its shadow, made once for each size and colour.</summary>
    public static Texture2D SheetPicture(float width, float height, float radius, float shadow, Color fill) =>
        Kept((false, width, height, radius, shadow, fill), () => PaperSheet.Picture("button face", width, height, radius, shadow, fill));

    /// <summary>The picture of a ringed colour disc, made once for each size and colour.</summary>
    public static Texture2D DiscPicture(float diameter, Color fill, float ring) =>
        Kept((true, diameter, diameter, diameter / 2, ring, fill), () => PaintDisc(diameter, fill, ring));

    private static Texture2D PaintDisc(float diameter, Color fill, float ring)
    {
        float r = diameter / 2;
        int size = (int)MathF.Ceiling(diameter + ring) + 2;
        var centre = new Vector2(size / 2f, size / 2f);
        return PixelCanvas.Generate("swatch", size, size, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
            float inside = Math.Clamp(r - d + 0.5f, 0, 1);
            float white = Math.Clamp(ring / 2 - MathF.Abs(d - r) + 0.5f, 0, 1);
            // The ring over the disc, both with one pixel of soft edge.
            float a = white + inside * (1 - white);
            // Clear pixels keep the ring's white, so the picture's smoothing does not darken its edge.
            if (a <= 0) return Color.White.WithAlpha(0f);
            float k = inside * (1 - white) / a;
            static byte Mix(byte c, float k, float a) => (byte)Math.Clamp(255 + (c - 255) * k + 0.5f, 0, 255);
            return new Color(Mix(fill.R, k, a), Mix(fill.G, k, a), Mix(fill.B, k, a), (byte)Math.Clamp(a * 255 + 0.5f, 0, 255));
        });
    }

    /// <summary>The picture as the button's first child, reaching the given pixels past each of its sides.</summary>
    private static Image Face(Scene scene, GameObject button, Texture2D picture, float left, float bottom, float right, float top)
    {
        var face = scene.Create("face", button);
        face.Rect.Stretch(-left, -bottom, -right, -top);
        return face.AddComponent<Image>(i => { i.Texture = picture; i.RaycastTarget = false; });
    }
}
