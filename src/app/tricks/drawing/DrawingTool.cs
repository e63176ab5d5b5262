using Sleight.Platform;

namespace Sleight.App.Tricks.Drawing;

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
