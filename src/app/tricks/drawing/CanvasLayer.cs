using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>Draws a picture layer (the paint or the ink) where the camera puts the paper.</summary>
public sealed class CanvasLayer : Graphic
{
    public CanvasLayer() => RaycastTarget = false;

    public Func<Texture2D?>? Source;
    public DrawingCamera? Camera;
    public GameObject? Frame;
    /// <summary>Whether every pixel of the picture is opaque (the paint is: blank paper is white).</summary>
    public bool Opaque;

    /// <summary>Whether this frame the layer hides all of its frame: shown, opaque, not faded (the camera keeps the paper over the frame).</summary>
    public bool HidesFrame => Opaque && Enabled && GameObject.ActiveInHierarchy && EffectiveAlpha() >= 1f;

    public override bool DrawsOutsideRect => true;

    public override void Draw(IGraphics g, RectF rect)
    {
        var tex = Source?.Invoke();
        if (tex == null) return;
        var frame = Frame?.Rect.ScreenRect ?? rect;
        var view = Camera?.View(frame) ?? frame;
        g.DrawTexture(tex, view, Color.White.Scaled(EffectiveAlpha()));
    }
}
