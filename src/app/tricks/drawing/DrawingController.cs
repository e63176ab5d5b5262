using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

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

    public override void OnDestroy()
    {
        foreach (var page in Shapes) page.Release();
    }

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
        page.Repaint();
    }

    /// <summary>Shows the picture at <see cref="ShapeIndex"/> (the arrows have hidden the one before).</summary>
    public void ShowShape()
    {
        if (Current is { } page)
        {
            page.SetVisible(true);
            page.Repaint();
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
