/*
 * Counts drawing calls instead of drawing, so code that paints can run without a screen. Each
 * fill, stroke, line, texture and text call adds one to Calls, whatever its arguments; measuring
 * and clipping leave the counter alone. Nothing here resets it, so compare two readings to count
 * one frame.
 */
using System.Numerics;

namespace Sleight.Platform;

/// <summary>A surface that draws nothing and measures text roughly; for headless runs.</summary>
public sealed class NullGraphics : IGraphics
{
    public int Calls { get; private set; }
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => Calls++;
    public void FillRectGradient(RectF rect, Color top, Color bottom) => Calls++;
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => Calls++;
    public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => Calls++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;
    public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) => Calls++;
    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) => Calls++;
    /// <summary>
    /// The width is a guess of 0.52 of the size per text element: ten elements at size 20 measure
    /// 104 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(TextElements.Count(text) * size * 0.52f, size);
    /// <summary>
    /// Clips are not tracked, so shapes outside one still count.
    /// </summary>
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void DrawTextureQuad(Texture2D texture, in TextureQuad quad) => Calls++;
}
