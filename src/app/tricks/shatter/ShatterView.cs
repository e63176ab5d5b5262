using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Shatter;

/// <summary>
/// The scene camera of the shatter trick: an orthographic view of the scene plane, one world unit to a
/// screen pixel, looking at <see cref="Centre"/>. The drag turns the finger into a world point through
/// it at depth 0, which only gives the finger's place in the plane because the view is orthographic.
/// </summary>
public sealed class ShatterView : Component
{
    /// <summary>The world point shown at the middle of the screen: the card's resting place.</summary>
    public Vector2 Centre { get; set; } = new(DragCardShatter.RestX, DragCardShatter.RestY);

    /// <summary>A screen point (pixels, y up) as a world point at <paramref name="depth"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth) =>
        new(screen.X - Screen.Width / 2f + Centre.X, screen.Y - Screen.Height / 2f + Centre.Y, depth);

    /// <summary>
    /// The anchored offset that puts an object centred on the screen's middle at its world position:
    /// the layout adds the object's local position to it, so world (x, y) is drawn at the middle plus
    /// (x, y) minus the view's centre.
    /// </summary>
    public Vector2 AnchorOffset => -Centre;

    /// <summary>
    /// A ray from the camera through a screen point into the scene: the front-most active collider whose
    /// box contains the point (the last drawn wins, as the nearest does for a camera looking down).
    /// </summary>
    public bool Raycast(Vector2 screen, out ShatterHit hit)
    {
        hit = default;
        var scene = GameObject.Scene;
        for (int i = 0; i < scene.Roots.Count; i++) Search(scene.Roots[i], screen, ref hit);
        return hit.Collider != null;
    }

    private void Search(GameObject go, Vector2 screen, ref ShatterHit hit)
    {
        if (!go.ActiveSelf) return;
        var box = go.GetComponent<DragCollider>();
        if (box != null && box.Enabled && box.Contains(screen))
            hit = new ShatterHit(go, ScreenToWorldPoint(screen, 0));
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Search(children[i], screen, ref hit);
    }
}

/// <summary>What a ray cast met: the collider's object and the world point at the scene plane.</summary>
public readonly record struct ShatterHit(GameObject? Collider, Vector3 Point);

/// <summary>A box collider: the object's own rectangle on the screen, so it follows the object as it moves.</summary>
public sealed class DragCollider : Component
{
    public bool Contains(Vector2 screen) => GameObject.ActiveInHierarchy && Rect.ScreenRect.Contains(screen);
}

/// <summary>
/// The shadow an object casts on the broken glass while it is pulled out in front of it, as if lifted
/// off the screen. Put it before the object's image, so it is drawn under it.
/// </summary>
public sealed class LiftShadow : Graphic
{
    /// <summary>The layer in front of the glass; the shadow shows only while the object is in it.</summary>
    public GameObject? Lifted;

    public LiftShadow() => RaycastTarget = false;

    public override bool DrawsOutsideRect => true;

    public override void Draw(IGraphics g, RectF rect)
    {
        if (Lifted == null || GameObject.Parent != Lifted || rect.Width <= 0) return;
        var image = GameObject.GetComponent<Image>();
        if (image?.Texture == null || image.Color.A == 0) return;
        float d = rect.Width * 0.035f, radius = rect.Width * 0.06f;
        var shadow = new RectF(rect.X + d, rect.Y - d * 1.6f, rect.Width, rect.Height);
        // A soft edge from a few widening layers of faint black.
        for (int k = 3; k >= 0; k--)
            g.FillRect(shadow.Inset(-k * d * 0.35f), new Color(0, 0, 0, (byte)(34 + 10 * (3 - k))), radius + k * d * 0.35f);
    }
}
