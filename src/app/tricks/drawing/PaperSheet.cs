using System.Numerics;
using Sleight.App.Kit.Imaging;
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// The white paper with its soft shadow below it: a rounded sheet over two darker rounded steps, the
/// lower one a little wider and rounder. Drawn as the flat shapes would each cover the whole sheet
/// (three times half a screen, blended), it is drawn here as one small picture of a sheet with only
/// its corners and a two-pixel middle, cut in nine: the corners as they are, the edges stretched along
/// the sides, and the middle, all white paper, left to the drawing area that covers it.
/// </summary>
public sealed class PaperSheet : Graphic
{
    public PaperSheet() => RaycastTarget = false;

    public float CornerRadius;
    /// <summary>How far the shadow falls below the paper, in pixels.</summary>
    public float Shadow;
    /// <summary>Drawn over the paper's middle (opaque, whenever it is active); without it the middle is drawn white.</summary>
    public GameObject? Cover;

    public override bool DrawsOutsideRect => true;

    private static readonly Dictionary<(float, float), Sheet> Sheets = [];

    /// <summary>The picture of a sheet with these corners and shadow, and the size of its corner pieces.</summary>
    private readonly record struct Sheet(Texture2D Picture, float Side, float Top, float Bottom, float Margin, float Below);

    private Sheet _sheet;

    public override void Awake() => _sheet = SheetFor(CornerRadius, Shadow);

    /// <summary>Makes the picture for these corners and shadow ahead of the first sheet that needs it.</summary>
    internal static void Prepare(float radius, float shadow) => SheetFor(radius, shadow);

    private static Sheet SheetFor(float radius, float shadow)
    {
        lock (Sheets)
        {
            if (Sheets.TryGetValue((radius, shadow), out var kept)) return kept;
            var made = Make(radius, shadow);
            Sheets[(radius, shadow)] = made;
            return made;
        }
    }

    /// <summary>The sheet's corners and a two-pixel straight middle each way, and where the pieces are cut.</summary>
    private static Sheet Make(float radius, float shadow)
    {
        float margin = shadow / 4, below = shadow * 1.25f;
        // Every curve lies within these distances of the picture's edges; what is between them is straight.
        float side = MathF.Ceiling(margin + radius + shadow / 2) + 2;
        float top = MathF.Ceiling(shadow * 0.75f + radius + shadow / 2) + 2;
        float bottom = MathF.Ceiling(below + radius) + 2;
        int width = (int)(2 * side) + 2, height = (int)(top + bottom) + 2;
        var picture = Picture("paper sheet", width - 2 * margin, height - below, radius, shadow, Color.White);
        return new Sheet(picture, side, top, bottom, margin, below);
    }

    /// <summary>Pixels the shadow reaches past a sheet's sides (each) and below its bottom edge.</summary>
    public static (float Side, float Below) ShadowReach(float shadow) => (shadow / 4, shadow * 1.25f);

    /// <summary>
    /// A sheet of <paramref name="width"/> x <paramref name="height"/> pixels in <paramref name="fill"/>
    /// with its shadow, painted as the shapes were drawn, each with a one-pixel soft edge: the wide step
    /// (a quarter of the shadow wider on each side, rounder by half of it, 40/255 black), the narrow step
    /// (the sheet's own outline, 50/255 black), both moved down by the shadow, and the sheet. The sheet
    /// lies <see cref="ShadowReach"/> in from the picture's left and bottom edges; the picture is a whole
    /// number of pixels, its last column and row partly clear where the size is not.
    /// </summary>
    public static Texture2D Picture(string name, float width, float height, float radius, float shadow, Color fill)
    {
        var (margin, below) = ShadowReach(shadow);
        int pw = (int)MathF.Ceiling(width + 2 * margin), ph = (int)MathF.Ceiling(height + below);
        var centre = new Vector2(margin + width / 2, below + height / 2);
        var step = PixelCanvas.RoundRect(centre.X, centre.Y - shadow, width / 2, height / 2, radius);
        var wide = PixelCanvas.RoundRect(centre.X, centre.Y - shadow, width / 2 + margin, height / 2 + margin, radius + shadow / 2);
        var sheet = PixelCanvas.RoundRect(centre.X, centre.Y, width / 2, height / 2, radius);
        float fr = fill.R / 255f, fg = fill.G / 255f, fb = fill.B / 255f, fa = fill.A / 255f;
        return PixelCanvas.Generate(name, pw, ph, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, ph - (y + 0.5f));
            static float Cover(float d) => Math.Clamp(0.5f - d, 0, 1);
            // Premultiplied while the layers go on: the black steps, then the sheet.
            float a = 0, r = 0, g = 0, b = 0;
            float c = Cover(wide(p)) * 40 / 255f;
            a = c + a * (1 - c);
            c = Cover(step(p)) * 50 / 255f;
            a = c + a * (1 - c);
            float s = Cover(sheet(p)) * fa;
            a = s + a * (1 - s);
            r = fr * s; g = fg * s; b = fb * s;
            // Clear pixels keep the sheet's colour, so the picture's smoothing does not darken its edge.
            if (a <= 0) return fill with { A = 0 };
            static byte B(float v) => (byte)Math.Clamp(v * 255 + 0.5f, 0, 255);
            return new Color(B(r / a), B(g / a), B(b / a), B(a));
        });
    }

    private static bool Holds(RectF r, float x1, float y1, float x2, float y2) => r.X <= x1 && r.Y <= y1 && r.XMax >= x2 && r.YMax >= y2;

    public override void Draw(IGraphics g, RectF rect)
    {
        float alpha = EffectiveAlpha();
        if (alpha <= 0.001f) return;
        var s = _sheet;
        var tint = Color.White.Scaled(alpha);
        float w = s.Picture.Width, h = s.Picture.Height;
        // Screen edges of the nine pieces (y up) and the matching edges in the picture (y down), each
        // middle strip sampled at the centres of the picture's two straight pixels.
        float x0 = rect.X - s.Margin, x3 = rect.XMax + s.Margin, x1 = x0 + s.Side, x2 = x3 - s.Side;
        float y3 = rect.YMax, y0 = rect.Y - s.Below, y2 = y3 - s.Top, y1 = y0 + s.Bottom;
        float u1 = s.Side, u2 = w - s.Side, v1 = s.Top, v2 = h - s.Bottom;
        Span<float> xs = [x0, x1, x2, x3], ys = [y3, y2, y1, y0];
        Span<float> us = [0, u1 / w, (u1 + 0.5f) / w, (u2 - 0.5f) / w, u2 / w, 1];
        Span<float> vs = [0, v1 / h, (v1 + 0.5f) / h, (v2 - 0.5f) / h, v2 / h, 1];
        bool middleHidden = Cover is { } cover && cover.ActiveInHierarchy && Holds(cover.Rect.ScreenRect, x1, y1, x2, y2);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1)
                {
                    if (!middleHidden) g.FillRect(new RectF(x1, y1, x2 - x1, y2 - y1), tint);
                    continue;
                }
                if (xs[col + 1] <= xs[col] || ys[row] <= ys[row + 1]) continue;
                var uv = new RectF(us[2 * col], vs[2 * row], us[2 * col + 1] - us[2 * col], vs[2 * row + 1] - vs[2 * row]);
                g.DrawTextureQuad(s.Picture, new TextureQuad(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row]),
                    new Vector2(xs[col + 1], ys[row + 1]), new Vector2(xs[col], ys[row + 1]), uv, tint, tint));
            }
        }
    }
}
