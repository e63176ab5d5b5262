/*
 * Records what a drawing puts on the screen, so a test can ask which picture covered a point and
 * how much area it took. Plain fills, gradients, textures and quads each append one entry to Calls
 * in drawing order; strokes, circles, lines, triangles, text and clips leave no trace. Covers and
 * Area then read that list, matching a picture by reference, with null standing for the plain
 * fills.
 */
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tests;

/// <summary>What a drawing covers: each call's bounds on the screen, with its picture (null for a plain fill).</summary>
internal sealed class CoverLog : IGraphics
{
    public readonly List<(Texture2D? Picture, RectF Bounds, bool Whole)> Calls = [];
    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => Calls.Add((null, rect, false));
    public void FillRectGradient(RectF rect, Color top, Color bottom) => Calls.Add((null, rect, false));
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) => Calls.Add((texture, dest, true));
    public void DrawTextureQuad(Texture2D texture, in TextureQuad quad)
    {
        // Screen y may run either way between the two corners, so min and max sort them. Corners
        // (10, 50) and (30, 20) give x 10, y 20, width 20, height 30.
        var lo = Vector2.Min(quad.TopLeft, quad.BottomRight);
        var hi = Vector2.Max(quad.TopLeft, quad.BottomRight);
        Calls.Add((texture, new RectF(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y), false));
    }
    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) { }
    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => Vector2.Zero;
    public void PushClip(RectF rect) { }
    public void PopClip() { }

    public bool Covers(Texture2D? picture, Vector2 at) => Calls.Any(c => ReferenceEquals(c.Picture, picture) && c.Bounds.Contains(at));
    /// <summary>
    /// Overlaps are counted again for each call: two 10 x 10 fills on the same spot add up to 200.
    /// </summary>
    public float Area(Texture2D? picture) => Calls.Where(c => ReferenceEquals(c.Picture, picture)).Sum(c => c.Bounds.Width * c.Bounds.Height);
}
