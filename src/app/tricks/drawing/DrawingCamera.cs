using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// The view onto the paper: a zoom about the paper's centre and a pan, both kept so that the paper
/// always covers its frame. Dragging it about is only allowed while the hand tool is out.
/// </summary>
public sealed class DrawingCamera : Component
{
    public const float DefaultZoom = 1f;
    public const float MaxZoom = 4f;

    public float Zoom = DefaultZoom;
    public Vector2 Pan;
    public bool DraggingEnabled;

    public void ResetZoom()
    {
        Zoom = DefaultZoom;
        Pan = Vector2.Zero;
    }

    /// <summary>Zooms by a factor keeping the paper point under <paramref name="about"/> where it is.</summary>
    public void ZoomBy(float factor, Vector2 about, RectF frame)
    {
        float old = Zoom;
        Zoom = Math.Clamp(Zoom * factor, DefaultZoom, MaxZoom);
        float k = Zoom / old;
        var centre = frame.Center + Pan;
        Pan += (centre - about) * (k - 1);
        Clamp(frame);
    }

    public void PanBy(Vector2 delta, RectF frame)
    {
        Pan += delta;
        Clamp(frame);
    }

    private void Clamp(RectF frame)
    {
        float mx = frame.Width * (Zoom - 1) / 2, my = frame.Height * (Zoom - 1) / 2;
        Pan = new Vector2(Math.Clamp(Pan.X, -mx, mx), Math.Clamp(Pan.Y, -my, my));
    }

    /// <summary>Where the whole paper lies on the screen for a frame rectangle.</summary>
    public RectF View(RectF frame)
    {
        float w = frame.Width * Zoom, h = frame.Height * Zoom;
        var c = frame.Center + Pan;
        return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
    }
}
