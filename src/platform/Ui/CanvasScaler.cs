using System.Numerics;

namespace Sleight.Platform;

/// <summary>
/// Draws the tree of a root object at a scale, as a canvas scaler does: the tree is laid out on a screen
/// of (width / <see cref="Scale"/>) by (height / <see cref="Scale"/>) design pixels, so that sizes and
/// offsets written in design pixels keep their proportions on every screen; its rectangles are then
/// taken to screen pixels for drawing and hit tests, and its graphics draw in design pixels through a
/// surface that scales them. Put on a root; a scale of 1 changes nothing.
/// </summary>
public sealed class CanvasScaler : Component
{
    private float _scale = 1f;

    /// <summary>Screen pixels per design pixel; values that are not positive count as 1.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value > 0 && float.IsFinite(value) ? value : 1f;
    }
}

/// <summary>A drawing surface that takes design pixels to screen pixels for the one it wraps.</summary>
internal sealed class ScaledGraphics : IGraphics
{
    private IGraphics _inner = null!;
    private float _s = 1f;

    [ThreadStatic] private static ScaledGraphics? _shared;

    /// <summary>One wrapper per thread, pointed at the surface and scale of the moment (nothing allocated per draw).</summary>
    public static ScaledGraphics For(IGraphics inner, float scale)
    {
        var g = _shared ??= new ScaledGraphics();
        g._inner = inner;
        g._s = scale;
        return g;
    }

    private RectF R(RectF r) => new(r.X * _s, r.Y * _s, r.Width * _s, r.Height * _s);

    private Vector2 P(Vector2 p) => p * _s;

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => _inner.FillRect(R(rect), color, cornerRadius * _s);
    public void FillRectGradient(RectF rect, Color top, Color bottom) => _inner.FillRectGradient(R(rect), top, bottom);
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) =>
        _inner.StrokeRect(R(rect), color, thickness * _s, cornerRadius * _s);
    public void FillCircle(Vector2 center, float radius, Color color) => _inner.FillCircle(P(center), radius * _s, color);
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) =>
        _inner.StrokeCircle(P(center), radius * _s, thickness * _s, color);
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => _inner.DrawLine(P(a), P(b), thickness * _s, color);
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => _inner.FillTriangle(P(a), P(b), P(c), color);
    public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) =>
        _inner.DrawTexture(texture, R(dest), tint, rotationDegrees);
    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) =>
        _inner.DrawText(text, P(topLeft), size * _s, color, style);
    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => _inner.MeasureText(text, size * _s, style) / _s;
    public void PushClip(RectF rect) => _inner.PushClip(R(rect));
    public void PopClip() => _inner.PopClip();
    public void DrawTextureQuad(Texture2D texture, in TextureQuad quad) =>
        _inner.DrawTextureQuad(texture, quad with
        {
            TopLeft = P(quad.TopLeft), TopRight = P(quad.TopRight), BottomRight = P(quad.BottomRight), BottomLeft = P(quad.BottomLeft),
        });
}
