/*
 * Checks where the card picker's tiles land on screens of several sizes, and that the picker
 * screens and the prediction sheet can be rendered. Tests set the screen size first, then open a
 * picker through the menu, then call Tiles, which lays the scene out again and returns the tiles'
 * screen rectangles. The tests index that list in card order, ace first, so they depend on the
 * order of the tiles in the panel. Y grows upwards throughout: Y is a tile's bottom edge and YMax
 * its top.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;
using Sleight.App.Shell;

namespace Sleight.App.Tests;

public class CardsLayoutTests
{
    /// <summary>The screen rectangles of the tiles on view after the layout of the current screen size.</summary>
    private static List<RectF> Tiles(AppHarness h, string prefix, int screen)
    {
        h.Frames(1);
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        // The name is matched as a prefix, so "value_" finds value_A as well as value_10.
        return h.Obj(MenuScreens.PanelName(screen)).DescendantsNamed(prefix).Select(t => t.Rect.ScreenRect).ToList();
    }

    [Theory]
    [InlineData(1080, 2340, false, "5-5-3")]
    [InlineData(720, 1280, false, "5-5-3")]
    [InlineData(1440, 3200, false, "5-5-3")]
    [InlineData(1600, 2560, false, "5-5-3")]
    [InlineData(1080, 2340, true, "7-6")]
    public void Thirteen_value_tiles_fit_any_screen_without_overlap(int width, int height, bool landscape, string pattern)
    {
        var h = CardsHarness.ReadyForCards();
        h.Engine.Screen.PortraitWidth = width;
        h.Engine.Screen.PortraitHeight = height;
        if (landscape) h.Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        h.Menu.LaunchTrick5();
        var tiles = Tiles(h, "value_", 9);
        // The bounds come from the engine's screen, not from the parameters, because those give
        // the portrait size even in the landscape case.
        var screen = new RectF(0, 0, h.Engine.Screen.Width, h.Engine.Screen.Height);
        float headerBottom = h.Engine.Screen.Height - Theme.StatusBarHeight - Theme.HeaderHeight;
        Assert.Equal(13, tiles.Count);
        foreach (var t in tiles)
        {
            Assert.True(t.X >= 0 && t.XMax <= screen.Width && t.Y >= 0 && t.YMax <= headerBottom, $"{t} leaves the area");
            Assert.InRange(t.Height / t.Width, 1.4f, 1.5f); // a playing card's proportions
            Assert.True(t.Width >= 90, $"tile {t.Width} px wide is too small to tap");
        }
        // Two tiles overlap only if their intersection has both width and height, so one of them
        // being near zero is enough. The 0.01 px allows for rounding where edges touch.
        for (int i = 0; i < tiles.Count; i++)
            for (int j = i + 1; j < tiles.Count; j++)
                Assert.True(tiles[i].Intersect(tiles[j]).Width <= 0.01f || tiles[i].Intersect(tiles[j]).Height <= 0.01f,
                    $"tiles {i + 1} and {j + 1} overlap");
        // Tiles in one row share a bottom edge, rounded here to absorb float noise. Descending Y
        // puts the top row first, so "5-5-3" reads from top to bottom.
        var rows = tiles.GroupBy(t => MathF.Round(t.Y)).OrderByDescending(g => g.Key).Select(g => g.Count());
        Assert.Equal(pattern, string.Join("-", rows));
        // reading order: ace top left, king last
        Assert.True(tiles[0].Y >= tiles[12].Y && (tiles[0].Y > tiles[12].Y || tiles[0].X < tiles[12].X));
    }

    [Fact]
    public void The_last_row_of_values_is_centred()
    {
        var h = CardsHarness.ReadyForCards();
        h.Menu.LaunchTrick5();
        var tiles = Tiles(h, "value_", 9);
        float mid = h.Engine.Screen.Width / 2f;
        // With rows of 5, 5 and 3, the last row holds indexes 10 to 12. The midpoint between its
        // outer edges must be within 1 px of the screen's middle, as must that of the full first
        // row.
        Assert.Equal(mid, (tiles[10].X + tiles[12].XMax) / 2, 1f);
        Assert.Equal(mid, (tiles[0].X + tiles[4].XMax) / 2, 1f);
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(720, 1280)]
    public void Four_suit_tiles_fit_side_by_side_in_two_rows(int width, int height)
    {
        var h = CardsHarness.ReadyForCards();
        h.Engine.Screen.PortraitWidth = width;
        h.Engine.Screen.PortraitHeight = height;
        h.Menu.LaunchTrick5();
        h.Menu.MT5_CardValueButton(7);
        var tiles = Tiles(h, "suit_", 10);
        Assert.Equal(4, tiles.Count);
        Assert.Equal(tiles[0].Y, tiles[1].Y);
        Assert.Equal(tiles[2].Y, tiles[3].Y);
        // The upper row's bottom edge must be above the lower row's top edge, which leaves a real
        // gap between them.
        Assert.True(tiles[0].Y > tiles[2].YMax);
        Assert.True(tiles[0].XMax < tiles[1].X);
        Assert.All(tiles, t => Assert.True(t.X >= 0 && t.XMax <= width && t.Y >= 0, $"{t} leaves the screen"));
    }

    [Fact]
    public void Drawing_the_pickers_and_the_sheet_raises_nothing()
    {
        var h = CardsHarness.ReadyForCards("Italian");
        var g = new NullGraphics();
        // The order matters, since the menu carries over from one pass to the next: launching
        // trick 5 opens screen 9, and its value button then opens screen 10. Screen 181 is reached
        // through trick 9 with 12 + 39 = 51, the queen of diamonds.
        foreach (var screen in new[] { 9, 10, 181 })
        {
            if (screen == 9) h.Menu.LaunchTrick5();
            if (screen == 10) h.Menu.MT5_CardValueButton(10);
            if (screen == 181) { h.Menu.MT9_CardValueButton(12); h.Menu.MT9_CardSuitButton(39); }
            UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
            // Calls keeps counting across the three screens, so each pass compares with its own
            // starting count.
            int before = g.Calls;
            UiRenderer.Render(h.Scene, g, h.Engine.Screen);
            Assert.True(g.Calls > before + 20, $"screen {screen} drew too little");
        }
        Assert.Equal(0, h.Engine.ExceptionsReported);
        Assert.Equal("Regina di quadri", h.Menu.magictrick_menu_M181_Input_1!.Content);
    }
}
