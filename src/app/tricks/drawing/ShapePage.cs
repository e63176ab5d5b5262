using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>One page of the colouring book: the picture's ink, its paint and the paint's history.</summary>
public sealed class ShapePage
{
    private readonly PaintMirror? _mirror;
    private PaintCanvas? _canvas;
    private PaintHistory? _history;

    /// <param name="mirror">The copy of the canvas the book's histories share, one being open at a time.</param>
    public ShapePage(string name, PaintMirror? mirror = null)
    {
        Name = name;
        _mirror = mirror;
    }

    public string Name { get; }
    /// <summary>The object that shows the picture's outlines.</summary>
    public GameObject? ShapeObject;
    /// <summary>The object that shows what has been painted on it.</summary>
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
            _canvas = new PaintCanvas(Picture.Width, Picture.Height, Picture.Walls);
            _history = new PaintHistory(_canvas, _mirror);
            return _canvas;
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
