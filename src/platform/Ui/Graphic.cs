using System.Numerics;

namespace Sleight.Platform;

/// <summary>A component that draws inside its object's rectangle and can catch the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>Whether a press on this element reaches it (and its parents' handlers).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Opacity multiplier for this element.</summary>
    public float Alpha { get; set; } = 1f;
    public virtual bool DrawsOutsideRect => false;
    public virtual bool DrawsOverChildren => false;
    public abstract void Draw(IGraphics g, RectF rect);
    public virtual void DrawOver(IGraphics g, RectF rect) { }

    /// <summary>Opacity from this element and every <see cref="CanvasGroup"/> above it.</summary>
    public float EffectiveAlpha()
    {
        float a = Alpha;
        for (var o = GameObject; o != null; o = o.Parent)
        {
            var cg = o.GetComponent<CanvasGroup>();
            if (cg != null) a *= cg.Alpha;
        }
        return a;
    }

    public virtual bool HitTest(Vector2 screenPoint) => Rect.ScreenRect.Contains(screenPoint);
}
