using System.Numerics;

namespace Sleight.Platform;

/// <summary>
/// Position, rotation (Euler degrees) and scale of an object relative to its parent. UI objects use
/// <see cref="RectTransform"/>, which adds anchors, pivot and size inside the parent's rectangle.
/// </summary>
public class Transform
{
    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>World position: the parent chain's positions and scales applied (rotation about z only).</summary>
    public Vector3 Position
    {
        get
        {
            var p = Parent;
            if (p == null) return LocalPosition;
            var ps = p.LossyScale;
            var local = LocalPosition * ps;
            float a = p.WorldRotationZ * MathF.PI / 180f;
            if (a != 0)
            {
                float c = MathF.Cos(a), s = MathF.Sin(a);
                local = new Vector3(local.X * c - local.Y * s, local.X * s + local.Y * c, local.Z);
            }
            return p.Position + local;
        }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            var d = value - p.Position;
            float a = -p.WorldRotationZ * MathF.PI / 180f;
            if (a != 0)
            {
                float c = MathF.Cos(a), s = MathF.Sin(a);
                d = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
            }
            var ps = p.LossyScale;
            LocalPosition = new Vector3(ps.X == 0 ? 0 : d.X / ps.X, ps.Y == 0 ? 0 : d.Y / ps.Y, ps.Z == 0 ? 0 : d.Z / ps.Z);
        }
    }

    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;
    public float WorldRotationZ => (Parent?.WorldRotationZ ?? 0) + LocalEulerAngles.Z;
}

/// <summary>
/// A UI rectangle laid out inside its parent's rectangle (the screen for a root), as game-engine UI does:
/// anchors are fractions of the parent, the pivot a fraction of the own size, and
/// <see cref="AnchoredPosition"/> the offset of the pivot from the anchors' reference point.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Rectangle in screen pixels from the last layout pass (before scale and rotation).</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Rectangle after the own and inherited scale, used for drawing and hit tests.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>
    /// Screen pixels per design pixel of the canvas this rectangle is in (its root's <see cref="CanvasScaler"/>;
    /// 1 without one). Sizes, offsets and fonts are in design pixels; <see cref="Rect"/> and
    /// <see cref="ScreenRect"/> are in screen pixels.
    /// </summary>
    public float CanvasScale { get; internal set; } = 1f;

    /// <summary>Set by a layout group on its children: the group places them, anchors are ignored.</summary>
    internal RectF? LayoutOverride { get; set; }

    /// <summary>Fills the parent, with optional insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(bottom + top));
        AnchoredPosition = new((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Anchors to one point of the parent (fractions) with a fixed size; the pivot follows the anchor.</summary>
    public RectTransform Place(float ax, float ay, float width, float height, float dx = 0, float dy = 0)
    {
        AnchorMin = AnchorMax = new(ax, ay); Pivot = new(ax, ay);
        SizeDelta = new(width, height); AnchoredPosition = new(dx, dy);
        return this;
    }

    /// <summary>Spans the parent's width at a fixed height, pinned to the top edge at offset <paramref name="top"/>.</summary>
    public RectTransform TopBand(float top, float height, float inset = 0)
    {
        AnchorMin = new(0, 1); AnchorMax = new(1, 1); Pivot = new(0.5f, 1);
        SizeDelta = new(-2 * inset, height); AnchoredPosition = new(0, -top);
        return this;
    }

    /// <summary>Spans the parent's width at a fixed height, pinned to the bottom edge at offset <paramref name="bottom"/>.</summary>
    public RectTransform BottomBand(float bottom, float height, float inset = 0)
    {
        AnchorMin = new(0, 0); AnchorMax = new(1, 0); Pivot = new(0.5f, 0);
        SizeDelta = new(-2 * inset, height); AnchoredPosition = new(0, bottom);
        return this;
    }

    /// <summary>Takes the rectangles of the last layout from design pixels to screen pixels.</summary>
    internal void ToScreenPixels(float scale)
    {
        CanvasScale = scale;
        if (scale == 1f) return;
        Rect = new RectF(Rect.X * scale, Rect.Y * scale, Rect.Width * scale, Rect.Height * scale);
        ScreenRect = new RectF(ScreenRect.X * scale, ScreenRect.Y * scale, ScreenRect.Width * scale, ScreenRect.Height * scale);
    }

    internal void Layout(RectF parent)
    {
        RectF r;
        if (LayoutOverride is { } forced) r = forced;
        else
        {
            float ax0 = parent.X + AnchorMin.X * parent.Width, ay0 = parent.Y + AnchorMin.Y * parent.Height;
            float ax1 = parent.X + AnchorMax.X * parent.Width, ay1 = parent.Y + AnchorMax.Y * parent.Height;
            float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
            float refX = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
            float refY = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
            r = new RectF(refX - w * Pivot.X, refY - h * Pivot.Y, w, h);
        }
        r = r with { X = r.X + LocalPosition.X, Y = r.Y + LocalPosition.Y };
        Rect = r;
        if (LocalScale.X == 1 && LocalScale.Y == 1) ScreenRect = r;
        else
        {
            float px = r.X + r.Width * Pivot.X, py = r.Y + r.Height * Pivot.Y;
            ScreenRect = new RectF(px - r.Width * Pivot.X * LocalScale.X, py - r.Height * Pivot.Y * LocalScale.Y,
                r.Width * LocalScale.X, r.Height * LocalScale.Y);
        }
    }
}
