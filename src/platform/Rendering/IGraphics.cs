using System.Numerics;

namespace Sleight.Platform;

/// <summary>
/// The drawing surface of the phone screen. All coordinates are screen pixels with the origin at the
/// bottom left (y up), as the engine's; the host maps them to its window.
/// </summary>
public interface IGraphics
{
    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    void FillRectGradient(RectF rect, Color top, Color bottom);
    void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>Draws a texture into a rectangle, turned by <paramref name="rotationDegrees"/> about its centre.</summary>
    void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0);
    /// <summary>Draws one line of text whose top-left corner is at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular);
    Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular);
    void PushClip(RectF rect);
    void PopClip();

    /// <summary>
    /// Maps part of a picture onto a quadrilateral (a card turned in perspective, drawn in narrow strips
    /// by its caller so the mapping stays true). A surface that cannot map pictures draws nothing.
    /// </summary>
    void DrawTextureQuad(Texture2D texture, in TextureQuad quad) { }
}

/// <summary>
/// Where the part <see cref="Uv"/> of a picture lands: its four corners in screen pixels, and a tint at
/// its top edge and at its bottom edge (the colours blend from one to the other). <see cref="Uv"/> is in
/// fractions of the picture with (0, 0) at its top left: the top-left corner gets (Uv.X, Uv.Y), the
/// bottom-right corner (Uv.XMax, Uv.YMax). A picture is turned or mirrored by where its corners go.
/// </summary>
public readonly record struct TextureQuad(
    Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft, RectF Uv, Color TopTint, Color BottomTint);
