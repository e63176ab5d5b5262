using System.Numerics;
using Raylib_cs;

namespace Sleight.Desktop;

/// <summary>
/// Where the phone sits in the window: its body (screen plus bezel), the screen, the strip of device
/// controls beside it, and the transform from virtual screen pixels to window pixels. The screen keeps
/// its aspect and is scaled to fit whatever size the window has.
/// </summary>
internal readonly record struct PhoneLayout(Rectangle Body, Rectangle Screen, Rectangle Strip, ViewTransform View, bool Landscape)
{
    /// <summary>Bezel along the long sides, in virtual pixels.</summary>
    public const float SideBezel = 60;
    /// <summary>Bezel at the ends (speaker, camera), in virtual pixels.</summary>
    public const float EndBezel = 130;
    public const float Margin = 12;
    public const float StripWidth = 220;

    public float Scale => View.Scale;

    /// <summary>Virtual size of the phone body in the given screen orientation.</summary>
    public static Vector2 BodySize(int screenW, int screenH, bool landscape) =>
        landscape ? new(screenW + 2 * EndBezel, screenH + 2 * SideBezel) : new(screenW + 2 * SideBezel, screenH + 2 * EndBezel);

    public static PhoneLayout Compute(float windowW, float windowH, int screenW, int screenH, bool landscape, Vector2 shake = default)
    {
        var body = BodySize(screenW, screenH, landscape);
        float availW = MathF.Max(1, windowW - StripWidth - 3 * Margin);
        float availH = MathF.Max(1, windowH - 2 * Margin);
        float s = MathF.Max(0.01f, MathF.Min(availW / body.X, availH / body.Y));
        float bw = body.X * s, bh = body.Y * s;
        float bezelX = (landscape ? EndBezel : SideBezel) * s, bezelY = (landscape ? SideBezel : EndBezel) * s;
        // The screen starts on a whole pixel, so a scene's first opaque layer covers its left and top
        // edge pixels exactly and the window under it needs no clearing there.
        float bx = MathF.Round(Margin + (availW - bw) / 2 + shake.X + bezelX) - bezelX;
        float by = MathF.Round(Margin + (availH - bh) / 2 + shake.Y + bezelY) - bezelY;
        var screen = new Rectangle(bx + bezelX, by + bezelY, screenW * s, screenH * s);
        var strip = new Rectangle(windowW - StripWidth - Margin, Margin, StripWidth, windowH - 2 * Margin);
        return new PhoneLayout(new Rectangle(bx, by, bw, bh), screen, strip,
            new ViewTransform(new Vector2(screen.X, screen.Y), s, screenH), landscape);
    }

    /// <summary>
    /// The presentation layout: the phone screen alone, as large as the window allows, centred on black;
    /// no body and no strip (its rectangle is empty, so nothing hits it).
    /// </summary>
    public static PhoneLayout ComputePresent(float windowW, float windowH, int screenW, int screenH, bool landscape)
    {
        float s = MathF.Max(0.01f, MathF.Min(windowW / screenW, windowH / screenH));
        var screen = new Rectangle(MathF.Round((windowW - screenW * s) / 2), MathF.Round((windowH - screenH * s) / 2), screenW * s, screenH * s);
        return new PhoneLayout(screen, screen, default, new ViewTransform(new Vector2(screen.X, screen.Y), s, screenH), landscape);
    }

    /// <summary>Window size that shows the phone at <paramref name="bodyHeightPx"/> pixels tall (portrait) or long (landscape).</summary>
    public static (int W, int H) WindowSizeFor(float phoneLengthPx, int screenW, int screenH, bool landscape, float minStripHeight)
    {
        var body = BodySize(screenW, screenH, landscape);
        float longSide = MathF.Max(body.X, body.Y);
        float s = phoneLengthPx / longSide;
        int w = (int)MathF.Ceiling(body.X * s + StripWidth + 3 * Margin);
        int h = (int)MathF.Ceiling(MathF.Max(body.Y * s, minStripHeight) + 2 * Margin);
        return (w, h);
    }

    public bool ScreenContains(Vector2 window) =>
        window.X >= Screen.X && window.X <= Screen.X + Screen.Width && window.Y >= Screen.Y && window.Y <= Screen.Y + Screen.Height;
}
