using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// The paper on screen. It reports the pointer's arrival, departure, press and release to whoever is
/// wired to them, and turns a press into the current tool's work: a stroke that follows the finger,
/// a fill or a stamp where it lands, or, with the hand, a drag of the view. Two fingers pinch to zoom;
/// the wheel zooms too. The paint's picture is sent to the screen again only in a frame that changed it.
/// </summary>
public sealed class DrawArea : Graphic, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    public DrawingController? Controller;
    public DrawingCamera? Camera;

    public Action? PointerEntered, PointerExited, PressStarted, PressEnded;

    private bool _working;
    private Vector2 _last;
    private float _pinch;

    public void OnPointerEnter(PointerEvent e) => PointerEntered?.Invoke();
    public void OnPointerExit(PointerEvent e) => PointerExited?.Invoke();
    public void OnPointerDown(PointerEvent e) => PressStarted?.Invoke();
    public void OnPointerUp(PointerEvent e) => PressEnded?.Invoke();

    public void OnScroll(float notches)
    {
        if (Camera == null) return;
        Camera.ZoomBy(MathF.Pow(1.15f, notches), Input.PointerPosition, Rect.ScreenRect);
    }

    /// <summary>A screen point as a canvas pixel position (x right, y down), given the camera.</summary>
    public Vector2 ToCanvas(Vector2 screen, PaintCanvas canvas)
    {
        var view = Camera?.View(Rect.ScreenRect) ?? Rect.ScreenRect;
        return new Vector2((screen.X - view.X) / view.Width * canvas.Width, (view.YMax - screen.Y) / view.Height * canvas.Height);
    }

    public override void Update()
    {
        var c = Controller;
        if (c == null || c.Current is not { } page) return;
        if (Input.TouchCount >= 2)
        {
            Pinch();
            Finish(page);
            return;
        }
        _pinch = 0;
        bool pressing = c.InputEnabled && c.ClickDownOnDrawArea && Input.PointerHeld;
        if (!pressing)
        {
            Finish(page);
            return;
        }
        var p = Input.PointerPosition;
        var tool = c.CurrentTool;
        if (tool == null) return;
        if (!_working)
        {
            _working = true;
            _last = p;
            Begin(c, page, tool, p);
            return;
        }
        if (tool.Kind == ToolKind.Line && p != _last)
        {
            var changed = page.Canvas.Line(ToCanvas(_last, page.Canvas), ToCanvas(p, page.Canvas), c.CurrentThickness / 2, c.PaintColor);
            Changed(page, changed);
        }
        else if (tool.Kind == ToolKind.Hand && Camera is { DraggingEnabled: true })
            Camera.PanBy(p - _last, Rect.ScreenRect);
        _last = p;
    }

    private void Begin(DrawingController c, ShapePage page, DrawingTool tool, Vector2 p)
    {
        var at = ToCanvas(p, page.Canvas);
        switch (tool.Kind)
        {
            case ToolKind.Line:
                page.History.Begin();
                Changed(page, page.Canvas.Disc(at, c.CurrentThickness / 2, c.PaintColor));
                break;
            case ToolKind.Fill:
                page.History.Begin();
                Changed(page, page.Canvas.FloodFill((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y), c.PaintColor));
                page.History.End();
                break;
            case ToolKind.Stamp:
                var shape = c.CurrentToolContent is ToolContent content ? content.Stamp : StampShape.Star;
                page.History.Begin();
                Changed(page, page.Canvas.Stamp(shape, at, c.StampSize, c.PaintColor));
                page.History.End();
                break;
        }
    }

    private static void Changed(ShapePage page, PixelRect changed)
    {
        if (changed.IsEmpty) return;
        page.History.Touch(changed);
        page.Repaint(changed);
    }

    private void Finish(ShapePage page)
    {
        if (!_working) return;
        _working = false;
        page.History.End();
    }

    private void Pinch()
    {
        if (Camera == null) return;
        var a = Input.GetTouch(0).Position;
        var b = Input.GetTouch(1).Position;
        float d = Vector2.Distance(a, b);
        if (_pinch > 0 && d > 0) Camera.ZoomBy(d / _pinch, (a + b) / 2, Rect.ScreenRect);
        _pinch = d;
    }

    /// <summary>Blank paper, where the page's paint does not already cover the whole area.</summary>
    public override void Draw(IGraphics g, RectF rect)
    {
        if (Controller?.Current?.PaintLayer is { HidesFrame: true }) return;
        g.FillRect(rect, PaintCanvas.Paper, 0);
    }
}
