using System.Globalization;
using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// A surface that draws nothing and adds up what a frame would cost software GL: the area covered,
/// in screens, by plain shapes and by pictures (clipped to the screen and to the clips, which the
/// rasteriser skips outside of), the calls, and the
/// picture changes that end a batch; and the same after what an opaque screen-covering layer hides is
/// dropped, as the window's renderer drops it. The headless benchmark prints it beside the frame times.
/// </summary>
internal sealed class OverdrawMeter(float screenWidth, float screenHeight) : IGraphics
{
    private readonly NullGraphics _measure = new();
    private double _plain, _pictures, _shownArea;
    private double _frameSinceCover;
    private long _calls, _switches, _frames;
    private int _depth;
    private Texture2D? _last;
    private readonly Stack<RectF> _clips = new();
    private RectF Clip => _clips.Count > 0 ? _clips.Peek() : new RectF(0, 0, screenWidth, screenHeight);

    private double Area(RectF r)
    {
        var c = Clip;
        float w = MathF.Min(r.XMax, c.XMax) - MathF.Max(r.X, c.X), h = MathF.Min(r.YMax, c.YMax) - MathF.Max(r.Y, c.Y);
        return w <= 0 || h <= 0 ? 0 : w * (double)h / (screenWidth * (double)screenHeight);
    }

    private void Plain(double area)
    {
        _plain += area;
        _frameSinceCover += area;
        _calls++;
    }

    private void Picture(Texture2D t, double area)
    {
        _pictures += area;
        _frameSinceCover += area;
        _calls++;
        if (!ReferenceEquals(t, _last)) _switches++;
        _last = t;
    }

    /// <summary>An opaque layer over the whole screen: what came before it this frame is never seen.</summary>
    private void Cover(RectF rect, Color a, Color b)
    {
        if (_depth == 0 && a.A == 255 && b.A == 255 && rect.X <= 0 && rect.Y <= 0 && rect.XMax >= screenWidth && rect.YMax >= screenHeight)
            _frameSinceCover = 0;
    }

    public void EndFrame()
    {
        _frames++;
        _shownArea += _frameSinceCover;
        _frameSinceCover = 0;
        _depth = 0;
        _clips.Clear();
        _last = null;
    }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0)
    {
        if (cornerRadius <= 0.5f) Cover(rect, color, color);
        Plain(color.A == 0 ? 0 : Area(rect));
    }

    public void FillRectGradient(RectF rect, Color top, Color bottom)
    {
        Cover(rect, top, bottom);
        Plain(Area(rect));
    }

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => Plain(0);
    public void FillCircle(Vector2 center, float radius, Color color) =>
        Plain(Area(new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius)) * MathF.PI / 4);
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => Plain(0);
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Plain(Vector2.Distance(a, b) * thickness / (screenWidth * (double)screenHeight));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Plain(MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2 / (screenWidth * (double)screenHeight));
    public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) => Picture(texture, tint.A == 0 ? 0 : Area(dest));
    public void DrawTextureQuad(Texture2D texture, in TextureQuad quad)
    {
        var lo = Vector2.Min(Vector2.Min(quad.TopLeft, quad.TopRight), Vector2.Min(quad.BottomLeft, quad.BottomRight));
        var hi = Vector2.Max(Vector2.Max(quad.TopLeft, quad.TopRight), Vector2.Max(quad.BottomLeft, quad.BottomRight));
        Picture(texture, Area(new RectF(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y)));
    }
    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) { _calls++; _last = null; }
    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => _measure.MeasureText(text, size, style);
    public void PushClip(RectF rect)
    {
        _depth++;
        _clips.Push(Clip.Intersect(rect));
    }

    public void PopClip()
    {
        _depth = Math.Max(0, _depth - 1);
        if (_clips.Count > 0) _clips.Pop();
    }

    public string Format(string label)
    {
        double n = Math.Max(1, _frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}: per frame {_plain / n:0.00} screens of plain shapes and {_pictures / n:0.00} of pictures ({_shownArea / n:0.00} after the hidden layers), {_calls / n:0} calls, {_switches / n:0} picture changes");
    }

    /// <summary>Script frames drawn into a meter, each closed as a frame.</summary>
    internal sealed class Host(Engine engine, OverdrawMeter meter, float step) : IScriptHost
    {
        public Engine Engine => engine;
        public bool Stopped => engine.Services.Recorder.QuitRequested;
        public void Step(InputFrame input)
        {
            engine.Frame(step, input, meter);
            meter.EndFrame();
        }
        public bool Screenshot(string path, out string message)
        {
            message = $"screenshot {path} skipped: there is no window in a headless run";
            return false;
        }
    }
}
