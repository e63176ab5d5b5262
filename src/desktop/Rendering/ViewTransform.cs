using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Maps the virtual phone screen (pixels, origin bottom-left, y up) to window pixels (origin top-left,
/// y down): the screen's top-left corner sits at <see cref="Origin"/> and every virtual pixel is
/// <see cref="Scale"/> window pixels.
/// </summary>
internal readonly record struct ViewTransform(Vector2 Origin, float Scale, float ScreenHeight)
{
    public Vector2 ToWindow(Vector2 p) => new(Origin.X + p.X * Scale, Origin.Y + (ScreenHeight - p.Y) * Scale);

    public Vector2 ToScreen(Vector2 window) => new((window.X - Origin.X) / Scale, ScreenHeight - (window.Y - Origin.Y) / Scale);

    /// <summary>A virtual rectangle as a window rectangle (x, y of its top-left corner).</summary>
    public Raylib_cs.Rectangle ToWindow(RectF r) =>
        new(Origin.X + r.X * Scale, Origin.Y + (ScreenHeight - r.YMax) * Scale, r.Width * Scale, r.Height * Scale);
}
