using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell.Cards;

/// <summary>
/// Sizes a block of card tiles to the screen: picks, among row patterns (5-5-3, 4-4-5, 7-6 ...), the
/// one that gives the largest tiles at the card's proportions inside the area, and lays the rows out
/// through centred grid groups stacked by a vertical group. Refits when the screen changes size.
/// </summary>
internal sealed class CardGridFit : Component
{
    public List<GameObject> Tiles { get; } = [];
    public List<GameObject> Rows { get; } = [];
    public int[][] Patterns { get; set; } = [[5, 5, 3]];
    /// <summary>Height over width of a tile.</summary>
    public float Aspect { get; set; } = 1.452f;
    public float Gap { get; set; } = 24;
    /// <summary>Insets of the block's area from the screen edges: left, bottom, right, top.</summary>
    public Vector4 Insets { get; set; }
    /// <summary>Largest tile width, so a wide screen does not blow the tiles up.</summary>
    public float MaxWidth { get; set; } = 320;
    /// <summary>Where the block sits in the spare height: 0 top, 0.5 centred.</summary>
    public float VerticalBias { get; set; } = 0.3f;

    public Vector2 TileSize { get; private set; }
    public int[] Pattern { get; private set; } = [];

    private int _fitW = -1, _fitH = -1;

    public override void LateUpdate()
    {
        if (Screen.Width != _fitW || Screen.Height != _fitH) Fit();
    }

    public void Fit()
    {
        _fitW = Screen.Width;
        _fitH = Screen.Height;
        // The tiles are sized in the menu's design pixels, on the screen as the design sees it.
        var design = ScreenLayout.Of(Screen);
        float w = design.DesignWidth - Insets.X - Insets.Z, h = design.DesignHeight - Insets.Y - Insets.W;
        int[] best = Patterns[0];
        float bestW = -1;
        foreach (var p in Patterns)
        {
            float tw = TileWidth(p, w, h);
            if (tw > bestW + 0.5f) { best = p; bestW = tw; }
        }
        float tileW = MathF.Max(1, MathF.Min(bestW, MaxWidth)), tileH = tileW * Aspect;
        TileSize = new Vector2(tileW, tileH);
        Pattern = best;

        int next = 0;
        for (int row = 0; row < Rows.Count; row++)
        {
            var r = Rows[row];
            int n = row < best.Length ? best[row] : 0;
            r.SetActive(n > 0);
            r.Rect.SizeDelta = new Vector2(0, tileH);
            var grid = r.GetComponent<GridLayoutGroup>()!;
            grid.CellSize = TileSize;
            grid.CellSpacing = new Vector2(Gap, 0);
            grid.ConstraintCount = Math.Max(1, n);
            for (int i = 0; i < n && next < Tiles.Count; i++) Tiles[next++].SetParent(r);
        }
        foreach (var t in Tiles)
            if (t.GetComponent<Image>() is { } img) img.CornerRadius = tileW * 0.09f;

        var stack = GameObject.GetComponent<VerticalLayoutGroup>()!;
        float blockH = best.Length * tileH + (best.Length - 1) * Gap;
        stack.Spacing = Gap;
        stack.PaddingTop = MathF.Max(0, (h - blockH) * VerticalBias);
    }

    private float TileWidth(int[] pattern, float w, float h)
    {
        int cols = pattern.Max(), rows = pattern.Length;
        float byWidth = (w - (cols - 1) * Gap) / cols;
        float byHeight = (h - (rows - 1) * Gap) / rows / Aspect;
        return MathF.Min(byWidth, byHeight);
    }
}
