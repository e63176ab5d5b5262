using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

/// <summary>One page of the colouring book: the picture's ink, its paint and the paint's history.</summary>
public sealed class ShapePage
{
    private PaintCanvas? _canvas;
    private PaintHistory? _history;

    public ShapePage(string name) => Name = name;

    public string Name { get; }
    /// <summary>The object that shows the picture's outlines.</summary>
    public GameObject? ShapeObject;
    /// <summary>The object that shows what has been painted on it.</summary>
    public GameObject? DrawingObject;

    public ColouringPicture Picture => LineArt.Picture(Name);
    public PaintCanvas Canvas => _canvas ??= new PaintCanvas(Picture.Width, Picture.Height, Picture.Walls);
    public PaintHistory History => _history ??= new PaintHistory(Canvas);

    public void SetVisible(bool on)
    {
        ShapeObject?.SetActive(on);
        DrawingObject?.SetActive(on);
    }
}
