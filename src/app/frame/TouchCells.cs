using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Frame;

/// <summary>
/// Builds the invisible cell layer over a trick's screen. Each quarter of the screen holds the same
/// thirteen cells laid out like a phone's keypad, so the performer finds a value by feel in whichever
/// quarter gives the suit: ace, 2, 3 / 4, 5, 6 / 7, 8, 9 / 10, jack, queen / the king along the bottom row.
/// </summary>
public static class TouchCells
{
    /// <summary>Values of the fifteen keypad slots, row by row from the top.</summary>
    public static readonly int[] Keypad = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 13, 13];

    /// <summary>Quarter anchors (min x, min y) in the order of the card codes: top left, bottom left, bottom right, top right.</summary>
    private static readonly Vector2[] QuarterAnchors = [new(0, 0.5f), new(0, 0), new(0.5f, 0), new(0.5f, 0.5f)];

    /// <summary>Adds "HideCells" on top of the scene; <typeparamref name="TResizer"/> sizes each quarter's grid.</summary>
    public static GameObject Build<TResizer>(Scene scene, TouchCard card, int sortOrder = 90) where TResizer : GridCellResizer, new()
    {
        var layer = scene.Create("HideCells");
        layer.Rect.Stretch();
        layer.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        for (int q = 0; q < 4; q++)
        {
            var quarter = scene.Create($"Cells_{q}", layer);
            quarter.Rect.Stretch();
            quarter.Rect.AnchorMin = QuarterAnchors[q];
            quarter.Rect.AnchorMax = QuarterAnchors[q] + new Vector2(0.5f, 0.5f);
            quarter.AddComponent<GridLayoutGroup>(g => g.ConstraintCount = 3);
            quarter.AddComponent<TResizer>();
            for (int slot = 0; slot < Keypad.Length; slot++)
            {
                int value = Keypad[slot];
                var cell = scene.Create($"Cell_{q}_{slot}", quarter);
                // Clear but hit-tested: the spectator sees the trick's own screen, the performer finds the cells.
                cell.AddComponent<Image>(i => i.Color = Color.Clear);
                cell.AddComponent<Button>(b => { b.PressedDarken = 0; b.OnClick(card.ValueOperation(value)); });
            }
        }
        card.HideCells = layer;
        return layer;
    }
}
