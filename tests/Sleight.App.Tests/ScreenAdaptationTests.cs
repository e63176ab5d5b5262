/*
 * Checks components that size, place or turn a UI element, or set up the screen, by running each
 * on a small engine and comparing exact results. Rig does the set-up: it builds one scene with one
 * stretched element, lets the test add components to it, loads the scene and runs a single frame.
 * Most tests read their values straight after that frame; the rotation test steps the same engine
 * further.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Tests;

public class ScreenAdaptationTests
{
    private static (Engine Engine, GameObject Go) Rig(Action<GameObject> add, int w = 1080, int h = 2340, float dpi = 420)
    {
        var e = new Engine(new EngineOptions { ScreenWidth = w, ScreenHeight = h, Dpi = dpi });
        GameObject? go = null;
        // The callback runs while the scene is being built, so the components are in place before
        // the first frame.
        e.RegisterScene("S", s =>
        {
            go = s.Create("element");
            go.Rect.Stretch();
            add(go);
        });
        e.LoadSceneNow("S");
        e.Frame(1 / 60f, new InputFrame());
        return (e, go!);
    }

    [Fact]
    public void Text_and_button_resizers_give_the_sizes_of_a_1080_by_2340_screen()
    {
        // 1872 is 0.8 × 2340, more than the 1080 width, so the text's length follows the long
        // side; 360 and 720 are one and two thirds of 1080.
        Assert.Equal(new Vector2(1872, 360), Rig(g => g.AddComponent<Magictrick9_ResizeText1>()).Go.Rect.SizeDelta);
        Assert.Equal(new Vector2(1872, 720), Rig(g => g.AddComponent<Magictrick9_ResizeText2>()).Go.Rect.SizeDelta);
        var button = Rig(g => g.AddComponent<ResizeButtons>()).Go.Rect;
        Assert.Equal(new Vector2(324, 324), button.SizeDelta);
        Assert.Equal(new Vector2(0, 292), button.AnchoredPosition);
    }

    [Fact]
    public void Grid_resizers_split_their_rectangle_and_the_second_ones_move_to_two_thirds_of_the_width()
    {
        // The layout group is added before its resizer, and the cell size is read back from the
        // group, not from the resizer.
        var (_, five) = Rig(g => { g.AddComponent<GridLayoutGroup>(); g.AddComponent<Magictrick3_ResizeCells>(); });
        Assert.Equal(new Vector2(1080 / 5f, 2340 / 5f), five.GetComponent<GridLayoutGroup>()!.CellSize);
        var (_, three) = Rig(g => { g.AddComponent<GridLayoutGroup>(); g.AddComponent<Magictrick16_ResizeCells1>(); });
        Assert.Equal(new Vector2(360, 468), three.GetComponent<GridLayoutGroup>()!.CellSize);
        var (_, column) = Rig(g => { g.AddComponent<GridLayoutGroup>(); g.AddComponent<Magictrick1_ResizeCells2>(); });
        Assert.Equal(new Vector2(1080, 780), column.GetComponent<GridLayoutGroup>()!.CellSize);
        Assert.Equal(720, column.Transform.Position.X);
    }

    /// <summary>
    /// Half a centimetre is dpi / 2.54 × 0.5 pixels with the fraction dropped, not rounded: 420 dpi
    /// gives 82.68 and so 82, 400 dpi gives 78.74 and so 78.
    /// </summary>
    [Theory]
    [InlineData(400f, 78)]
    [InlineData(420f, 82)]
    [InlineData(160f, 31)]
    public void Menu_drag_threshold_is_half_a_centimetre_in_pixels(float dpi, int pixels)
    {
        var (e, _) = Rig(g => g.AddComponent<Menu_PixelDragThreshold>(), dpi: dpi);
        Assert.Equal(pixels, e.Events.PixelDragThreshold);
    }

    [Fact]
    public void Orientation_setters_ask_for_200_fps_never_sleep_and_their_side()
    {
        var (portrait, _) = Rig(g => g.AddComponent<ForcePortrait>());
        Assert.Equal(200, portrait.Screen.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, portrait.Screen.SleepTimeout);
        Assert.Equal(ScreenOrientation.Portrait, portrait.Screen.Orientation);
        var (landscape, _) = Rig(g => g.AddComponent<ForceLandscape>());
        Assert.Equal(ScreenOrientation.LandscapeLeft, landscape.Screen.Orientation);
        // The rig's screen is 1080 wide, so a width of 2340 shows that turning to landscape swaps
        // the sides.
        Assert.Equal(2340, landscape.Screen.Width);
    }

    [Fact]
    public void AutoRotate_turns_150_degrees_a_second_about_the_viewing_axis()
    {
        var (e, go) = Rig(g => g.AddComponent<AutoRotate>());
        // Rig has already run one frame, so 59 more complete one second. The angle is expected as
        // -150, not wrapped to 210.
        for (int i = 0; i < 59; i++) e.Frame(1 / 60f, new InputFrame());
        Assert.Equal(-150f, go.Transform.LocalEulerAngles.Z, 2);
    }
}
