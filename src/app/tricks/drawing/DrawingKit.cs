using System.Numerics;
using Sleight.Platform;

namespace Sleight.App;

/// <summary>What a tool does on the paper. The numbers are the kit's own and are relied on.</summary>
public enum ToolKind { Line = 0, Fill = 1, Stamp = 2, Hand = 3 }

/// <summary>One choice inside a tool: a stamp shape for the stamp tool.</summary>
public sealed class ToolContent : Component
{
    public StampShape Stamp;
    /// <summary>The ring shown round the content while it is the selected one.</summary>
    public GameObject? Selection;
}

/// <summary>A line thickness the performer can pick, in canvas pixels across.</summary>
public sealed class ThicknessSize : Component
{
    public float Value = 8;
    public GameObject? Selection;
}

/// <summary>A colour of the palette.</summary>
public sealed class ColorSwatch : Component
{
    public Color Color;
    public GameObject? Selection;
}

/// <summary>
/// A tool of the kit. A tool marked as tool content is its own content (the pencil and the eraser draw
/// with themselves); one marked as cursor lends its picture to the cursor. Tools with contents remember
/// which one was picked last.
/// </summary>
public sealed class DrawingTool : Component
{
    public ToolKind Kind;
    public bool UseAsCursor;
    public bool UseAsToolContent;
    /// <summary>The eraser: a line tool that paints the paper colour back.</summary>
    public bool Eraser;
    public int ContentIndex;
    public readonly List<ToolContent> Contents = [];
    /// <summary>The highlight under the tool's button while it is the current tool.</summary>
    public GameObject? Selection;
    /// <summary>The row that shows the tool's contents (or its thicknesses) while it is current.</summary>
    public GameObject? ContentsPanel;

    public void SetSelected(bool on) => Selection?.SetActive(on);

    public void HideContents() => ContentsPanel?.SetActive(false);

    public void LoadContents() => ContentsPanel?.SetActive(true);
}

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

/// <summary>
/// The kit's single drawing controller: the current tool and what it paints with, the book of pictures
/// with the one on view, and the switches that say whether a press may draw.
/// </summary>
public sealed class DrawingController : Component
{
    public DrawingTool? CurrentTool;
    public float CurrentThickness = 8;
    /// <summary>The stamp shape or the tool that is its own content (pencil, eraser).</summary>
    public Component? CurrentToolContent;
    public Texture2D? CurrentCursorSprite;
    public Color CurrentColor = Color.FromHex(0xFF5A5F);
    public float StampSize = 90;

    /// <summary>Drawing input: off while a control outside the paper is being used.</summary>
    public bool InputEnabled = true;
    public bool PointerInDrawArea;
    public bool ClickDownOnDrawArea;

    public Button? NextButton;
    public Button? PreviousButton;
    public readonly List<ShapePage> Shapes = [];
    public int ShapeIndex;
    /// <summary>The brush preview beside the thickness row, re-tinted and re-sized on every change.</summary>
    public BrushPreview? Preview;

    public readonly List<ColorSwatch> Swatches = [];
    public readonly List<ThicknessSize> Thicknesses = [];

    public ShapePage? Current => ShapeIndex >= 0 && ShapeIndex < Shapes.Count ? Shapes[ShapeIndex] : null;

    public override void Start()
    {
        for (int i = 0; i < Shapes.Count; i++) Shapes[i].SetVisible(i == ShapeIndex);
        ApplyThicknessSizeColor();
    }

    /// <summary>The kit's clean-screen operation: the picture on view back to blank paper, as one undoable step.</summary>
    public void CleanScreen()
    {
        if (Current is not { } page) return;
        page.History.Begin();
        page.History.Touch(page.Canvas.Clear());
        page.History.End();
        page.Canvas.Texture.MarkChanged();
    }

    /// <summary>Shows the picture at <see cref="ShapeIndex"/> (the arrows have hidden the one before).</summary>
    public void ShowShape()
    {
        if (Current is { } page)
        {
            page.SetVisible(true);
            page.Canvas.Texture.MarkChanged();
        }
        GameObject.GetComponent<DrawingCamera>()?.ResetZoom();
    }

    public void ShowNext() => ShowShape();
    public void ShowPrevious() => ShowShape();

    public void SelectContent(ToolContent content)
    {
        if (CurrentTool != null)
        {
            foreach (var c in CurrentTool.Contents) c.Selection?.SetActive(ReferenceEquals(c, content));
            int i = CurrentTool.Contents.IndexOf(content);
            if (i >= 0) CurrentTool.ContentIndex = i;
        }
        CurrentToolContent = content;
        ApplyThicknessSizeColor();
    }

    public void SelectColor(ColorSwatch swatch)
    {
        CurrentColor = swatch.Color;
        foreach (var s in Swatches) s.Selection?.SetActive(ReferenceEquals(s, swatch));
        ApplyThicknessSizeColor();
    }

    /// <summary>Brings the thickness marks and the brush preview in line with the current choices.</summary>
    public void ApplyThicknessSizeColor()
    {
        foreach (var t in Thicknesses) t.Selection?.SetActive(MathF.Abs(t.Value - CurrentThickness) < 0.01f);
        if (Preview != null)
        {
            Preview.Diameter = CurrentThickness;
            Preview.Color = CurrentTool is { Eraser: true } ? PaintCanvas.Paper : CurrentColor;
        }
    }

    /// <summary>The colour the current tool lays down.</summary>
    public Color PaintColor => CurrentTool is { Eraser: true } ? PaintCanvas.Paper : CurrentColor;
}

/// <summary>The kit's history: undo and redo of the picture on view.</summary>
public sealed class DrawingHistory : Component
{
    public DrawingController? Controller;

    public bool Undo() => Apply(true);
    public bool Redo() => Apply(false);

    private bool Apply(bool undo)
    {
        if (Controller?.Current is not { } page) return false;
        bool done = undo ? page.History.Undo() : page.History.Redo();
        if (done) page.Canvas.Texture.MarkChanged();
        return done;
    }
}

/// <summary>
/// The view onto the paper: a zoom about the paper's centre and a pan, both kept so that the paper
/// always covers its frame. Dragging it about is only allowed while the hand tool is out.
/// </summary>
public sealed class DrawingCamera : Component
{
    public const float DefaultZoom = 1f;
    public const float MaxZoom = 4f;

    public float Zoom = DefaultZoom;
    public Vector2 Pan;
    public bool DraggingEnabled;

    public void ResetZoom()
    {
        Zoom = DefaultZoom;
        Pan = Vector2.Zero;
    }

    /// <summary>Zooms by a factor keeping the paper point under <paramref name="about"/> where it is.</summary>
    public void ZoomBy(float factor, Vector2 about, RectF frame)
    {
        float old = Zoom;
        Zoom = Math.Clamp(Zoom * factor, DefaultZoom, MaxZoom);
        float k = Zoom / old;
        var centre = frame.Center + Pan;
        Pan += (centre - about) * (k - 1);
        Clamp(frame);
    }

    public void PanBy(Vector2 delta, RectF frame)
    {
        Pan += delta;
        Clamp(frame);
    }

    private void Clamp(RectF frame)
    {
        float mx = frame.Width * (Zoom - 1) / 2, my = frame.Height * (Zoom - 1) / 2;
        Pan = new Vector2(Math.Clamp(Pan.X, -mx, mx), Math.Clamp(Pan.Y, -my, my));
    }

    /// <summary>Where the whole paper lies on the screen for a frame rectangle.</summary>
    public RectF View(RectF frame)
    {
        float w = frame.Width * Zoom, h = frame.Height * Zoom;
        var c = frame.Center + Pan;
        return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
    }
}

/// <summary>Draws a picture layer (the paint or the ink) where the camera puts the paper.</summary>
public sealed class CanvasLayer : Graphic
{
    public CanvasLayer() => RaycastTarget = false;

    public Func<Texture2D?>? Source;
    public DrawingCamera? Camera;
    public GameObject? Frame;

    public override bool DrawsOutsideRect => true;

    public override void Draw(IGraphics g, RectF rect)
    {
        var tex = Source?.Invoke();
        if (tex == null) return;
        var frame = Frame?.Rect.ScreenRect ?? rect;
        var view = Camera?.View(frame) ?? frame;
        g.DrawTexture(tex, view, Color.White.Scaled(EffectiveAlpha()));
    }
}

/// <summary>A round dab of the current colour at the current thickness, beside the thickness choices.</summary>
public sealed class BrushPreview : Graphic
{
    public BrushPreview() => RaycastTarget = false;

    public float Diameter = 8;
    public Color Color = Color.Black;
    /// <summary>Screen pixels per canvas pixel at the default zoom.</summary>
    public float Scale = 1.7f;

    public override void Draw(IGraphics g, RectF rect)
    {
        float a = EffectiveAlpha();
        float r = MathF.Min(MathF.Min(rect.Width, rect.Height) / 2, Diameter * Scale / 2);
        g.FillCircle(rect.Center, MathF.Min(rect.Width, rect.Height) / 2, Color.FromHex(0xEDE7F6).Scaled(a));
        g.FillCircle(rect.Center, r, Color.Scaled(a));
        if (Color.R > 240 && Color.G > 240 && Color.B > 240) g.StrokeCircle(rect.Center, r, 3, Color.FromHex(0xB8AED0).Scaled(a));
    }
}

// The album (its page dots, pictures and pages, below) and the "Album" and "Game" scenes it leads to
// belong to a full colouring app: this app builds no album and registers neither scene, so nothing
// places these components. They are kept so the colouring screen's album events stay whole.
/// <summary>A dot of the album's page indicator; pressing it scrolls the album to its group.</summary>
public sealed class AlbumPointer : Component
{
    public int Group = -1;
    public GameObject? Highlight;

    public bool HasGroup => Group >= 0;

    public void SetOn(bool on) => Highlight?.SetActive(on);
}

/// <summary>A picture in the album; pressing it opens the colouring screen on it.</summary>
public sealed class AlbumShape : Component
{
    public int ShapeIndex;
}

/// <summary>The album's pages of pictures, one group of thumbnails per page.</summary>
public sealed class AlbumSlider : Component
{
    /// <summary>The picture chosen in the album, kept for the colouring screen that opens next.</summary>
    public static int SelectedShape;

    public int CurrentGroupIndex;
    public AlbumPointer? CurrentPointer;
    public readonly List<GameObject> Groups = [];
    public readonly List<AlbumPointer> Pointers = [];

    public void DisableCurrentPointer() => CurrentPointer?.SetOn(false);

    public void GoToCurrentGroup()
    {
        for (int i = 0; i < Groups.Count; i++) Groups[i].SetActive(i == CurrentGroupIndex);
        CurrentPointer = CurrentGroupIndex >= 0 && CurrentGroupIndex < Pointers.Count ? Pointers[CurrentGroupIndex] : null;
        CurrentPointer?.SetOn(true);
    }
}
