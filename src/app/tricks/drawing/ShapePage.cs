using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>
/// One page of the colouring book: the picture's ink, its paint and the paint's history, and the page as
/// it is shown: the paint with the ink over it, kept in one picture, since two pictures the size of the
/// paper cost software rendering twice the pixels of one.
/// </summary>
public sealed class ShapePage
{
    private readonly PaintMirror? _mirror;
    private PaintCanvas? _canvas;
    private PaintHistory? _history;
    private Texture2D? _shown;

    /// <param name="mirror">The copy of the canvas the book's histories share, one being open at a time.</param>
    public ShapePage(string name, PaintMirror? mirror = null)
    {
        Name = name;
        _mirror = mirror;
    }

    public string Name { get; }
    /// <summary>The object that stands for the picture's outlines (they are shown in <see cref="Shown"/>).</summary>
    public GameObject? ShapeObject;
    /// <summary>The object that shows the page: what has been painted on it, under its outlines.</summary>
    public GameObject? DrawingObject;
    /// <summary>The layer on <see cref="DrawingObject"/> that draws the paint.</summary>
    public CanvasLayer? PaintLayer;

    public ColouringPicture Picture => LineArt.Picture(Name);
    /// <summary>The paint, made when the page is first shown, with its history, so a first stroke makes neither.</summary>
    public PaintCanvas Canvas
    {
        get
        {
            if (_canvas != null) return _canvas;
            (_canvas, _shown) = TakeReady(Name) ?? Open(Picture);
            _history = new PaintHistory(_canvas, _mirror);
            return _canvas;
        }
    }

    /// <summary>The page as it is shown: the paint with the outlines over it. Every pixel is opaque.</summary>
    public Texture2D Shown
    {
        get
        {
            _ = Canvas;
            return _shown!;
        }
    }

    /// <summary>Every pixel of the paint may have changed: the paint and the shown page are sent again.</summary>
    public void Repaint()
    {
        var c = Canvas;
        c.Texture.MarkChanged();
        Compose(0, 0, c.Width - 1, c.Height - 1);
        _shown!.MarkChanged();
    }

    /// <summary>The paint changed within <paramref name="changed"/>: the shown page follows there only.</summary>
    public void Repaint(PixelRect changed)
    {
        if (changed.IsEmpty) return;
        var c = Canvas;
        c.Texture.MarkChanged(changed.Y0, changed.Height);
        Compose(Math.Max(0, changed.X0), Math.Max(0, changed.Y0), Math.Min(c.Width - 1, changed.X1), Math.Min(c.Height - 1, changed.Y1));
        _shown!.MarkChanged(changed.Y0, changed.Height);
    }

    private static readonly Dictionary<string, byte[]> BlankPages = [];

    /// <summary>A picture's outlines on blank paper, made once: every visit's pages start from it.</summary>
    private static byte[] Blank(ColouringPicture picture)
    {
        lock (BlankPages)
        {
            if (BlankPages.TryGetValue(picture.Name, out var kept)) return kept;
            var paper = new byte[picture.Width * picture.Height * 4];
            for (int i = 0; i < paper.Length; i += 4)
                (paper[i], paper[i + 1], paper[i + 2], paper[i + 3]) = (PaintCanvas.Paper.R, PaintCanvas.Paper.G, PaintCanvas.Paper.B, 255);
            var blank = new byte[paper.Length];
            Compose(paper, picture.Ink.Pixels!, blank, picture.Width, 0, 0, picture.Width - 1, picture.Height - 1);
            BlankPages[picture.Name] = blank;
            return blank;
        }
    }

    /// <summary>A new page: blank paper, and so the page shows its outlines on white.</summary>
    private static (PaintCanvas Canvas, Texture2D Shown) Open(ColouringPicture picture)
    {
        var canvas = new PaintCanvas(picture.Width, picture.Height, picture.Walls);
        var shown = new Texture2D(canvas.Width, canvas.Height, (byte[])Blank(picture).Clone()) { Name = "page " + picture.Name };
        shown.MarkChanged();
        return (canvas, shown);
    }

    private static readonly object ReadyGate = new();
    private static (string Name, PaintCanvas Canvas, Texture2D Shown)? _ready;

    /// <summary>
    /// Opens the page a visit shows first ahead of it (on the worker that makes the tricks ready), and
    /// keeps it until that page is opened: its buffers are megabytes, and making them in the frame that
    /// first showed the page cost that frame up to four milliseconds, a collection now and then. One page
    /// is kept, once; later visits open their own.
    /// </summary>
    public static void PrepareFirst(string name)
    {
        var (canvas, shown) = Open(LineArt.Picture(name));
        lock (ReadyGate) _ready = (name, canvas, shown);
    }

    /// <summary>The page opened ahead, if it is this picture's and still there; it is handed over once.</summary>
    private static (PaintCanvas, Texture2D)? TakeReady(string name)
    {
        lock (ReadyGate)
        {
            if (_ready is not { } ready || ready.Name != name) return null;
            _ready = null;
            return (ready.Canvas, ready.Shown);
        }
    }

    /// <summary>Makes the blank page of a picture ahead of its first visit.</summary>
    public static void PrepareBlank(string name) => Blank(LineArt.Picture(name));

    private void Compose(int x0, int y0, int x1, int y1) => Compose(_canvas!.Pixels, Picture.Ink.Pixels!, _shown!.Pixels!, _canvas.Width, x0, y0, x1, y1);

    /// <summary>The ink blended over the paint in a rectangle of pixels (inclusive bounds).</summary>
    private static void Compose(byte[] paint, byte[] ink, byte[] shown, int width, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
        {
            for (int i = (y * width + x0) * 4, end = (y * width + x1) * 4; i <= end; i += 4)
            {
                int a = ink[i + 3], keep = 255 - a;
                shown[i] = (byte)((paint[i] * keep + ink[i] * a + 127) / 255);
                shown[i + 1] = (byte)((paint[i + 1] * keep + ink[i + 1] * a + 127) / 255);
                shown[i + 2] = (byte)((paint[i + 2] * keep + ink[i + 2] * a + 127) / 255);
                shown[i + 3] = 255;
            }
        }
    }

    public PaintHistory History
    {
        get
        {
            _ = Canvas;
            return _history!;
        }
    }

    /// <summary>Gives the history's kept pixels back to the pool; the page is not painted on again.</summary>
    public void Release() => _history?.Release();

    public void SetVisible(bool on)
    {
        ShapeObject?.SetActive(on);
        DrawingObject?.SetActive(on);
    }
}
