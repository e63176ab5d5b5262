/*
 * Opens scenes, menu screens and popups at a list of screen sizes and fails with the layout faults
 * found. Open starts a harness on the menu and loads the wanted scene, LayoutCheck returns fault
 * lines, and AssertClean turns them into one message. Other tests also click through a screen:
 * they enter the lock code or scroll buttons into view and press them. Rectangles are in screen
 * pixels with y growing upwards.
 */
using Sleight.Platform;
using Sleight.Tests;
using Sleight.App.Kit.Cameras;
using Sleight.App.Shell;
using Sleight.App.Tricks.Drawing;

namespace Sleight.App.Tests;

/// <summary>
/// Every scene, every menu screen and every menu popup, on phones from small to large and on two
/// tablets: controls wholly on screen, not on top of each other, and texts inside their boxes.
/// </summary>
public class LayoutCheckTests
{
    /// <summary>
    /// Takes the sizes from the checker's own list, so a screen added there reaches these tests
    /// too.
    /// </summary>
    public static TheoryData<int, int, float> Screens()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h, dpi) in LayoutCheck.Screens) data.Add(w, h, dpi);
        return data;
    }

    /// <summary>
    /// Lists at most 60 faults, but the count ahead of them is the full number.
    /// </summary>
    private static void AssertClean(string what, List<string> faults) =>
        Assert.True(faults.Count == 0, $"{what}: {faults.Count} faults\n" + string.Join("\n", faults.Take(60)));

    /// <summary>
    /// The menu starts inside this call, so preferences that should affect it must be in the store
    /// beforehand.
    /// </summary>
    private static AppHarness Open(int w, int h, float dpi, string scene, IPreferenceStore? prefs = null)
    {
        var harness = new AppHarness(prefs: prefs, firstScene: "Menu", dpi: dpi, width: w, height: h);
        if (scene != "Menu") harness.Engine.LoadSceneNow(scene);
        return harness;
    }

    /// <summary>The scenes a trick runs in (the menu is checked screen by screen below).</summary>
    public static IEnumerable<string> TrickScenes()
    {
        // This harness serves only to read the scene names. Ordinal order keeps the sequence the
        // same in every culture.
        var h = new AppHarness();
        return h.Engine.SceneNames.Where(n => n != "Menu").OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    [InlineData(768, 1024, 160)]
    public void Every_trick_scene_fits(int w, int h, float dpi) =>
        AssertClean($"{w}x{h}@{dpi}", LayoutCheck.TrickScenes(scene => Open(w, h, dpi, scene).Engine));

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_menu_screen_and_popup_fits(int w, int h, float dpi)
    {
        // The tricks are renamed in the store before the menu opens, so its screens are checked
        // with the new names.
        var prefs = new MemoryPreferenceStore();
        LayoutCheck.RenameEveryTrick(prefs);
        AssertClean($"{w}x{h}@{dpi}", LayoutCheck.MenuScreensAndPopups(Open(w, h, dpi, "Menu", prefs).Engine));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Trick10s_lock_screen_fits_and_takes_0725_on_its_keys(int w, int h, float dpi)
    {
        var harness = Open(w, h, dpi, DrawingScene.Name);
        harness.Frames(2);
        // The lock screen needs the second click on Trash, and the wait lets it arrive before its
        // layout is judged.
        harness.Click("Trash");
        harness.Click("Trash");
        harness.Seconds(1.2f);
        AssertClean($"lock screen at {w}x{h}@{dpi}", LayoutCheck.Faults(harness.Scene, harness.Engine.Screen));

        // Cancel first, so its key is part of what must work on every screen.
        harness.Click("but9");
        // Cancel has to drop the 9, or the keys entered would read 90725.
        harness.Click("Cancel");
        foreach (var d in "0725") harness.Click("but" + d);
        var card = harness.Obj("PlayingCard").GetComponent<Image>()!.Texture?.FilePath;
        Assert.EndsWith("card_20.png", card, StringComparison.Ordinal);
        harness.Seconds(1.1f);
        // Unlocking moves the panel by a full screen height.
        Assert.Equal(harness.Engine.Screen.Height, harness.Obj("Unlocker").Transform.Position.Y, 1);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    [InlineData(768, 1024, 160)]
    public void Camera_bars_leave_the_modes_and_the_sheet_in_view(int w, int h, float dpi)
    {
        var faults = new List<string>();
        int scenes = 0;
        foreach (var name in TrickScenes())
        {
            var harness = Open(w, h, dpi, name);
            harness.Frames(2);
            // Scenes without a camera bar are skipped. The minimum of five at the end keeps the
            // test from passing with nothing checked, for instance after the bar is renamed.
            if (harness.Scene.Find("camera_bar") is not { } bar) continue;
            scenes++;
            UiLayout.LayoutScene(harness.Scene, harness.Engine.Screen);
            var shutter = harness.Obj("but_TakePhoto").Rect.ScreenRect;
            var modes = harness.Obj("camera_modes").Rect.ScreenRect;
            // YMax is the shutter's top edge and Y the lower edge of the modes line, which has to
            // lie above it.
            if (shutter.YMax > modes.Y) faults.Add($"{name}: the shutter {shutter} reaches the modes line {modes}");
            VirtualCameraView.SheetCorners(new RectF(0, 0, w, h), System.Numerics.Vector2.Zero, out var tl, out var tr, out var br, out var bl);
            // The bottom corners can differ in height, so the lower one counts, less 1.8% of the
            // sheet's width: 18 px for a width of 1000.
            float sheetLow = MathF.Min(bl.Y, br.Y) - VirtualCameraView.SheetWidth(w, h) * 0.018f;
            if (sheetLow < bar.Rect.ScreenRect.YMax) faults.Add($"{name}: the sheet reaches down to {sheetLow:0}, under the bar at {bar.Rect.ScreenRect.YMax:0}");
            float sheetHigh = MathF.Max(tl.Y, tr.Y);
            var top = harness.Obj("camera_top").Rect.ScreenRect;
            if (sheetHigh > top.Y) faults.Add($"{name}: the sheet reaches up to {sheetHigh:0}, under the top bar at {top.Y:0}");
        }
        Assert.True(scenes >= 5, $"only {scenes} camera scenes found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Scrolls the list holding the object until the object is wholly in view, then clicks it.</summary>
    private static void ClickInView(AppHarness harness, string name)
    {
        var go = harness.Visible(name) ?? throw new InvalidOperationException($"no visible object '{name}'");
        UiLayout.LayoutScene(harness.Scene, harness.Engine.Screen);
        // Stops at the nearest ancestor that scrolls; without one the object is clicked where it
        // is.
        for (var o = go.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is not { } scroll) continue;
            var view = o.Rect.ScreenRect;
            var r = go.Rect.ScreenRect;
            // Turns screen pixels into design pixels. At a scale of 2, an object hanging 60 px
            // below the view adds 60 / 2 + 10 = 40 to the offset, the 10 being spare room.
            float s = o.Rect.CanvasScale;
            // Offsets are in design pixels: up by what the object hangs below the view, down by what it passes the top.
            if (r.Y < view.Y) scroll.Offset += (view.Y - r.Y) / s + 10;
            else if (r.YMax > view.YMax) scroll.Offset -= (r.YMax - view.YMax) / s + 10;
            harness.Frames(1);
            break;
        }
        harness.Click(name);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_business_cards_and_trick_21s_buttons_are_clickable(int w, int h, float dpi)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("unlock_easter_egg", 1);
        prefs.SetInt("read_message_v301", 1);
        var harness = Open(w, h, dpi, "Menu", prefs);
        harness.Frames(30);
        harness.Click("brand");
        Assert.True(harness.Active(MenuScreens.PanelName(45)));
        foreach (var field in new[] { "name", "job", "phone", "email", "address", "website" })
        {
            // The popup is closed again before the next field, so it cannot cover that field's
            // button.
            ClickInView(harness, "ee_" + field);
            Assert.True(harness.Active("magictrick_menu_M45_" + field), $"ee_{field} opened nothing at {w}x{h}");
            ClickInView(harness, "cancel");
            Assert.False(harness.Active("magictrick_menu_M45_" + field));
        }

        harness.Menu.LoadMenu_M1(false);
        harness.Frames(1);
        ClickInView(harness, "trick_row_21");
        Assert.True(harness.Active(MenuScreens.PanelName(50)));
        ClickInView(harness, "start");
        for (int c = 1; c <= 6; c++)
        {
            ClickInView(harness, "colour_" + c);
            Assert.True(harness.Active("SelectBackground"), $"colour_{c} opened nothing at {w}x{h}");
            Assert.Equal(c, harness.Menu.current_light_color);
            // Left open, the popup would let the next colour's check pass without its click having
            // worked.
            harness.Menu.HideAllPopup(false);
            harness.Frames(1);
        }
    }
}
