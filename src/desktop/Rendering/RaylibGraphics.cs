using System.Numerics;
using Raylib_cs;
using Sleight.Platform;
using PColor = Sleight.Platform.Color;
using PTexture = Sleight.Platform.Texture2D;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// The phone screen drawn straight into the window: every call maps virtual screen pixels (origin
/// bottom-left, y up) to window pixels through <see cref="View"/>, so nothing is drawn at the virtual
/// size and scaled afterwards.
/// </summary>
internal sealed class RaylibGraphics(FontSet fonts, TextureCache textures) : IGraphics
{
    private readonly Stack<Rectangle> _clips = new();

    public ViewTransform View { get; set; } = new(Vector2.Zero, 1, 0);

    internal static RColor C(PColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Window pixels from which an opaque rectangle is cheaper cleared than drawn (a 128 x 128 square).</summary>
    private const float ClearArea = 128 * 128;

    /// <summary>Segments per quarter circle: enough that a corner looks round at its size on the window.</summary>
    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx / 3f) + 2, 3, 16);

    public void FillRect(RectF rect, PColor color, float cornerRadius = 0)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = View.ToWindow(rect);
        if (cornerRadius <= 0.5f)
        {
            // A large opaque rectangle is a clear under a scissor: software GL fills it tile by tile
            // instead of shading and blending each pixel. Small ones stay in the batch, since the
            // clear has to end it.
            if (color.A == 255 && r.Width * r.Height >= ClearArea) ClearRect(rect, color);
            else Raylib.DrawRectangleRec(r, C(color));
            return;
        }
        float rpx = MathF.Min(cornerRadius * View.Scale, MathF.Min(r.Width, r.Height) / 2);
        if (textures.Atlas is { } atlas && atlas.TryDisc(rpx, out var disc))
        {
            var tint = C(color);
            Span<(Rectangle Source, Rectangle Dest)> pieces = stackalloc (Rectangle, Rectangle)[RoundedPieceCount];
            RoundedPieces(r, rpx, disc, WhiteSource, pieces);
            foreach (var (source, dest) in pieces)
                if (dest.Width > 0 && dest.Height > 0) Raylib.DrawTexturePro(atlas.Texture, source, dest, Vector2.Zero, 0, tint);
            return;
        }
        Raylib.DrawRectangleRounded(r, Roundness(rpx, r), Segments(rpx), C(color));
    }

    /// <summary>The part of the shared texture that is plain white, which the shapes are drawn from.</summary>
    private static readonly Rectangle WhiteSource = new(2, 2, 4, 4);

    /// <summary>
    /// A rounded rectangle as seven quads of the shared texture: its corners from the quarters of a
    /// smooth disc, and the cross between them from plain white. No two overlap and together they cover
    /// the rectangle, so a translucent colour is blended once everywhere; raylib's own draws each corner
    /// as a fan of thin triangles.
    /// </summary>
    internal const int RoundedPieceCount = 7;

    /// <remarks>Written into <paramref name="pieces"/> (<see cref="RoundedPieceCount"/> long): a frame draws dozens, and allocates nothing.</remarks>
    internal static void RoundedPieces(Rectangle r, float radius, Rectangle disc, Rectangle white, Span<(Rectangle Source, Rectangle Dest)> pieces)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        float hw = disc.Width / 2, hh = disc.Height / 2;
        pieces[0] = (new Rectangle(disc.X, disc.Y, hw, hh), new Rectangle(x0, y0, radius, radius));
        pieces[1] = (new Rectangle(disc.X + hw, disc.Y, hw, hh), new Rectangle(x1 - radius, y0, radius, radius));
        pieces[2] = (new Rectangle(disc.X, disc.Y + hh, hw, hh), new Rectangle(x0, y1 - radius, radius, radius));
        pieces[3] = (new Rectangle(disc.X + hw, disc.Y + hh, hw, hh), new Rectangle(x1 - radius, y1 - radius, radius, radius));
        pieces[4] = (white, new Rectangle(x0 + radius, y0, r.Width - 2 * radius, r.Height));
        pieces[5] = (white, new Rectangle(x0, y0 + radius, radius, r.Height - 2 * radius));
        pieces[6] = (white, new Rectangle(x1 - radius, y0 + radius, radius, r.Height - 2 * radius));
    }

    private static float Roundness(float radiusPx, Rectangle r) => Math.Clamp(2 * radiusPx / MathF.Max(1e-3f, MathF.Min(r.Width, r.Height)), 0, 1);

    public void FillRectGradient(RectF rect, PColor top, PColor bottom)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Corners counter-clockwise from the top left, as the vertical gradient of raylib passes them.
        Raylib.DrawRectangleGradientEx(View.ToWindow(rect), C(top), C(bottom), C(bottom), C(top));
    }

    public void StrokeRect(RectF rect, PColor color, float thickness, float cornerRadius = 0)
    {
        if (color.A == 0 || thickness <= 0) return;
        var r = View.ToWindow(rect);
        float t = MathF.Max(1f, thickness * View.Scale);
        if (cornerRadius <= 0.5f) { Raylib.DrawRectangleLinesEx(r, t, C(color)); return; }
        float rpx = MathF.Min(cornerRadius * View.Scale, MathF.Min(r.Width, r.Height) / 2);
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(rpx, r), Segments(rpx), MathF.Max(t, RingFrom), C(color));
    }

    /// <summary>
    /// The thinnest rounded outline raylib draws as quads of its ring. One pixel thick or thinner it draws
    /// GL lines, a draw of their own between the quads of everything else: the menu's nine outlined
    /// cards made eighteen, a tenth of a millisecond of the main thread's frame. Just over a pixel, the
    /// ring is the same line on the screen, in the batch with the rest.
    /// </summary>
    internal const float RingFrom = 1.01f;

    public void FillCircle(Vector2 center, float radius, PColor color)
    {
        if (color.A == 0 || radius <= 0) return;
        float r = radius * View.Scale;
        if (textures.Atlas is { } atlas && atlas.TryDisc(r, out var disc))
        {
            var c = View.ToWindow(center);
            Raylib.DrawTexturePro(atlas.Texture, disc, new Rectangle(c.X - r, c.Y - r, 2 * r, 2 * r), Vector2.Zero, 0, C(color));
            return;
        }
        Raylib.DrawCircleSector(View.ToWindow(center), r, 0, 360, Segments(r) * 4, C(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, PColor color)
    {
        if (color.A == 0 || radius <= 0) return;
        float r = radius * View.Scale, t = MathF.Max(1f, thickness * View.Scale);
        Raylib.DrawRing(View.ToWindow(center), MathF.Max(0, r - t / 2), r + t / 2, 0, 360, Segments(r) * 4, C(color));
    }

    /// <remarks>
    /// The line's four corners as one quad, where raylib draws them as a strip of two triangles: the same
    /// pixels, but in the quads the shapes, glyphs and pictures are drawn in. raylib starts a new draw
    /// whenever the kind of primitive changes, and a row of text with a line beside it would otherwise be
    /// three draws (each a few hundredths of a millisecond under software GL) instead of part of one.
    /// </remarks>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, PColor color)
    {
        if (color.A == 0) return;
        var start = View.ToWindow(a);
        var end = View.ToWindow(b);
        float thick = MathF.Max(1f, thickness * View.Scale);
        var delta = end - start;
        float length = delta.Length();
        if (length <= 0) return;
        float scale = thick / (2 * length);
        var across = new Vector2(-scale * delta.Y, scale * delta.X);
        ShapeQuad(start - across, end - across, end + across, start + across, color);
    }

    /// <summary>A plain quad from the shapes' white block, corners in order round its edge, wound the way raylib keeps.</summary>
    private static void ShapeQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, PColor c)
    {
        var texture = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        float u0 = rect.X / texture.Width, v0 = rect.Y / texture.Height;
        float u1 = (rect.X + rect.Width) / texture.Width, v1 = (rect.Y + rect.Height) / texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        float cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        if (cross <= 0)
        {
            Corner(p0, u0, v0, c); Corner(p1, u0, v1, c); Corner(p2, u1, v1, c); Corner(p3, u1, v0, c);
        }
        else
        {
            Corner(p0, u0, v0, c); Corner(p3, u1, v0, c); Corner(p2, u1, v1, c); Corner(p1, u0, v1, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, PColor color)
    {
        if (color.A == 0) return;
        var wa = View.ToWindow(a); var wb = View.ToWindow(b); var wc = View.ToWindow(c);
        // raylib culls clockwise triangles; the y flip turns the winding, so order the corners here.
        float cross = (wb.X - wa.X) * (wc.Y - wa.Y) - (wb.Y - wa.Y) * (wc.X - wa.X);
        if (cross > 0) (wb, wc) = (wc, wb);
        Raylib.DrawTriangle(wa, wb, wc, C(color));
    }

    /// <summary>Whether the picture has a GPU copy to draw from (made now if it is new).</summary>
    public bool CanDraw(PTexture texture) => textures.TryGet(texture, out _);

    public void DrawTexture(PTexture texture, RectF dest, PColor tint, float rotationDegrees = 0)
    {
        if (tint.A == 0 || !textures.TryGet(texture, out var gpu, out var src)) return;
        var r = View.ToWindow(dest);
        var origin = new Vector2(r.Width / 2, r.Height / 2);
        var at = new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
        // The engine turns counter-clockwise with y up; on the window that is a clockwise angle.
        Raylib.DrawTexturePro(gpu, src, at, origin, -rotationDegrees, C(tint));
    }

    public void DrawTextureQuad(PTexture texture, in TextureQuad quad)
    {
        if ((quad.TopTint.A == 0 && quad.BottomTint.A == 0) || !textures.TryGet(texture, out var gpu, out var part)) return;
        var tl = View.ToWindow(quad.TopLeft); var tr = View.ToWindow(quad.TopRight);
        var br = View.ToWindow(quad.BottomRight); var bl = View.ToWindow(quad.BottomLeft);
        // The quad's part of the picture, taken into the texture that holds it.
        float sx = part.Width / gpu.Width, sy = part.Height / gpu.Height, ox = part.X / gpu.Width, oy = part.Y / gpu.Height;
        var uv = new RectF(ox + quad.Uv.X * sx, oy + quad.Uv.Y * sy, quad.Uv.Width * sx, quad.Uv.Height * sy);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        // raylib culls clockwise faces; a mirrored picture turns the winding, so go round the other way.
        float cross = (bl.X - tl.X) * (br.Y - tl.Y) - (bl.Y - tl.Y) * (br.X - tl.X);
        if (cross <= 0)
        {
            Corner(tl, uv.X, uv.Y, quad.TopTint); Corner(bl, uv.X, uv.YMax, quad.BottomTint);
            Corner(br, uv.XMax, uv.YMax, quad.BottomTint); Corner(tr, uv.XMax, uv.Y, quad.TopTint);
        }
        else
        {
            Corner(tl, uv.X, uv.Y, quad.TopTint); Corner(tr, uv.XMax, uv.Y, quad.TopTint);
            Corner(br, uv.XMax, uv.YMax, quad.BottomTint); Corner(bl, uv.X, uv.YMax, quad.BottomTint);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A picture drawn under a clip of its own, as one quad over exactly the pixels the clip lets through
    /// and the picture covers, sampled where the whole picture would be sampled there: the same pixels as
    /// the clipped picture, without setting the window's scissor twice (each ends a batch).
    /// </summary>
    public void DrawTextureClipped(PTexture texture, RectF dest, PColor tint, RectF clip)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0 || !textures.TryGet(texture, out var gpu, out var src)) return;
        var d = View.ToWindow(dest);
        var box = Intersect(ScissorBox(Intersect(View.ToWindow(clip), _clips.Count > 0 ? _clips.Peek() : View.ToWindow(clip))), CentresIn(d));
        if (box.Width <= 0 || box.Height <= 0) return;
        float U(float x) => (src.X + (x - d.X) / d.Width * src.Width) / gpu.Width;
        float V(float y) => (src.Y + (y - d.Y) / d.Height * src.Height) / gpu.Height;
        float x0 = box.X, y0 = box.Y, x1 = box.X + box.Width, y1 = box.Y + box.Height;
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Corner(new Vector2(x0, y0), U(x0), V(y0), tint); Corner(new Vector2(x0, y1), U(x0), V(y1), tint);
        Corner(new Vector2(x1, y1), U(x1), V(y1), tint); Corner(new Vector2(x1, y0), U(x1), V(y0), tint);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 p, float u, float v, PColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawText(string text, Vector2 topLeft, float size, PColor color, FontStyle style = FontStyle.Regular)
    {
        if (color.A == 0 || string.IsNullOrEmpty(text)) return;
        fonts.Draw(text, View.ToWindow(topLeft), size * View.Scale, C(color), style);
    }

    /// <summary>Makes the glyphs of a text ready for <see cref="DrawText"/> at the same size, drawing nothing.</summary>
    public void PrepareText(string text, float size, PColor color, FontStyle style = FontStyle.Regular)
    {
        if (color.A == 0 || string.IsNullOrEmpty(text)) return;
        fonts.Prepare(text, size * View.Scale, style);
    }

    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        // Measured at the window size and mapped back, the same path the drawing takes.
        float px = size * View.Scale;
        return new Vector2(fonts.Measure(text, px, style) / View.Scale, size);
    }

    /// <summary>
    /// Fills an opaque rectangle by clearing it under a scissor: the same pixels as <see cref="FillRect"/>
    /// (those whose centres lie inside it, within the current clip) at the price of a clear.
    /// </summary>
    public void ClearRect(RectF rect, PColor color)
    {
        var pixels = CentresIn(View.ToWindow(rect));
        if (_clips.Count > 0) pixels = Intersect(pixels, ScissorBox(_clips.Peek()));
        ClearPixels(pixels, C(color));
    }

    /// <summary>
    /// Clears to <paramref name="color"/> the pixels of the current clip that <paramref name="cover"/>
    /// (an opaque rectangle about to be drawn, or none) will not draw: what a clear of the whole window
    /// would have left under the screen, paid only where the screen's first layer does not reach. A
    /// clear under a scissor is shaded pixel by pixel, so it is kept to the thin edges where it can be.
    /// </summary>
    public void ClearAround(RectF? cover, RColor color)
    {
        if (_clips.Count == 0) return;
        var box = ScissorBox(_clips.Peek());
        if (box.Width <= 0 || box.Height <= 0) return;
        if (cover is not { } c)
        {
            ClearPixels(box, color);
            return;
        }
        // A pixel whose centre lies on the cover's edge may go either way when the cover is drawn:
        // it is cleared here as well, and the cover draws over it if it takes it.
        var r = View.ToWindow(c);
        var inner = Intersect(CentresIn(new Rectangle(r.X + Edge, r.Y + Edge, r.Width - 2 * Edge, r.Height - 2 * Edge)), box);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            ClearPixels(box, color);
            return;
        }
        float bx1 = box.X + box.Width, by1 = box.Y + box.Height, ix1 = inner.X + inner.Width, iy1 = inner.Y + inner.Height;
        ClearPixels(new Rectangle(box.X, box.Y, box.Width, inner.Y - box.Y), color);
        ClearPixels(new Rectangle(box.X, iy1, box.Width, by1 - iy1), color);
        ClearPixels(new Rectangle(box.X, inner.Y, inner.X - box.X, inner.Height), color);
        ClearPixels(new Rectangle(ix1, inner.Y, bx1 - ix1, inner.Height), color);
    }

    private const float Edge = 0.01f;

    /// <summary>The whole pixels whose centres lie inside a window rectangle: the ones a fill of it shades.</summary>
    private static Rectangle CentresIn(Rectangle r)
    {
        int x0 = (int)MathF.Ceiling(r.X - 0.5f), y0 = (int)MathF.Ceiling(r.Y - 0.5f);
        int x1 = (int)MathF.Ceiling(r.X + r.Width - 0.5f), y1 = (int)MathF.Ceiling(r.Y + r.Height - 0.5f);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void ClearPixels(Rectangle pixels, RColor color)
    {
        if (pixels.Width <= 0 || pixels.Height <= 0) return;
        Scissor(pixels);
        Raylib.ClearBackground(color);
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    public void PushClip(RectF rect)
    {
        var r = View.ToWindow(rect);
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>Drops clips left over by a frame that threw half way.</summary>
    public void ResetClips()
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    private static void Scissor(Rectangle r)
    {
        var box = ScissorBox(r);
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
    }

    /// <summary>The whole pixels a clip lets through.</summary>
    private static Rectangle ScissorBox(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        return new Rectangle(x, y, w, h);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
