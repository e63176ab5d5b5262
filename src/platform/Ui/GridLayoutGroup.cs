using System.Numerics;

namespace Sleight.Platform;

/// <summary>Places children in a grid of fixed cells, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    /// <summary>Number of columns; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get; set; }
    /// <summary>Centre the block of cells in the element.</summary>
    public bool CenterCells { get; set; }
    /// <summary>With a fixed number of columns, cells share the element's width (the cell size gives only the height).</summary>
    public bool FillWidth { get; set; }

    internal override void Arrange(RectF own, List<GameObject> children)
    {
        float innerW = own.Width - PaddingLeft - PaddingRight;
        int cols = ConstraintCount > 0 ? ConstraintCount
            : Math.Max(1, (int)((innerW + CellSpacing.X) / MathF.Max(1, CellSize.X + CellSpacing.X)));
        if (FillWidth && ConstraintCount > 0) CellSize = CellSize with { X = MathF.Max(0, (innerW - (cols - 1) * CellSpacing.X) / cols) };
        int active = 0;
        foreach (var c in children) if (c.ActiveSelf && c.Transform is RectTransform) active++;
        int rows = (active + cols - 1) / Math.Max(1, cols);
        float blockW = cols * CellSize.X + (cols - 1) * CellSpacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        float x0 = own.X + PaddingLeft + (CenterCells ? (innerW - blockW) / 2 : 0);
        float yTop = own.YMax - PaddingTop - (CenterCells ? (own.Height - PaddingTop - PaddingBottom - blockH) / 2 : 0);
        int i = 0;
        foreach (var child in children)
        {
            if (!child.ActiveSelf || child.Transform is not RectTransform rt) continue;
            int col = i % cols, row = i / cols;
            float x = x0 + col * (CellSize.X + CellSpacing.X);
            float y = yTop - row * (CellSize.Y + CellSpacing.Y) - CellSize.Y;
            rt.LayoutOverride = new RectF(x, y, CellSize.X, CellSize.Y);
            i++;
        }
    }
}
