/*
 * Drives pointer, wheel and keyboard input through a TestHost and checks which object receives it.
 * A test loads a scene, steps a frame, then sends input: Down, MoveTo and Up are followed by a
 * Frame that delivers them, while Tap is a whole press and release with no Frame needed after it.
 * Clicks land in a Journal under the button's name, and since entries add up, later checks list
 * earlier clicks too. Coordinates are screen pixels with y growing upwards, and the canvas centre
 * is (540, 1170).
 */
using System.Numerics;

namespace Sleight.Platform.Tests;

/// <summary>A scene object outside the UI that catches the pointer inside a circle.</summary>
internal sealed class CircleTarget : Component, IPointerHitTarget, IPointerClickHandler
{
    public Vector2 Centre;
    public float Radius = 50;
    public int Order;
    public int Clicks;
    /// <summary>
    /// The edge counts as a hit: with radius 50, a point exactly 50 pixels from the centre is
    /// inside.
    /// </summary>
    public bool HitTest(Vector2 p) => Vector2.Distance(p, Centre) <= Radius;
    public int HitOrder => Order;
    public void OnPointerClick(PointerEvent e) => Clicks++;
}

public class EventSystemTests
{
    private static readonly Vector2 Centre = new(540, 1170);

    /// <summary>A full-screen canvas; returns it for the test to fill.</summary>
    private static GameObject Canvas(Scene scene, string name = "Canvas", int order = 0)
    {
        var canvas = scene.Create(name);
        canvas.Rect.Stretch();
        canvas.AddComponent<Canvas>(c => c.SortOrder = order);
        return canvas;
    }

    /// <summary>
    /// The name serves both as the object's name and as the journal entry for a click. With the
    /// default anchors the button is centred on the screen and covers x 440 to 640 and y 1120 to
    /// 1220, which the pointer positions in the tests rely on.
    /// </summary>
    private static Button MakeButton(Scene scene, GameObject parent, string name, Journal clicks, float ax = 0.5f, float ay = 0.5f)
    {
        var go = scene.Create(name, parent);
        go.Rect.Place(ax, ay, 200, 100);
        go.Rect.Pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<Image>();
        return go.AddComponent<Button>().OnClick(() => clicks.Add(name));
    }

    [Fact]
    public void A_press_and_release_over_the_same_button_is_a_click()
    {
        var host = new TestHost();
        var clicks = new Journal();
        Button button = null!;
        host.Load(scene => button = MakeButton(scene, Canvas(scene), "Ok", clicks));
        host.Frame();

        host.Down(Centre.X, Centre.Y);
        host.Frame();
        Assert.True(button.IsPressed);
        Assert.Empty(clicks.Entries);
        host.MoveTo(Centre.X + 60, Centre.Y + 20); // still over the button
        host.Frame();
        host.Up();
        host.Frame();

        Assert.Equal(["Ok"], clicks.Entries);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The icon lies over the middle of the button and takes the hit, but has no click handler of
    /// its own, so the click has to pass up to the button that contains it.
    /// </summary>
    [Fact]
    public void A_press_on_a_raycast_child_clicks_the_button_it_belongs_to()
    {
        var host = new TestHost();
        var clicks = new Journal();
        host.Load(scene =>
        {
            var button = MakeButton(scene, Canvas(scene), "Ok", clicks);
            var icon = scene.Create("Icon", button.GameObject);
            icon.Rect.Place(0.5f, 0.5f, 40, 40);
            icon.AddComponent<Image>();
        });
        host.Frame();
        host.Tap(Centre);
        Assert.Equal(["Ok"], clicks.Entries);
    }

    [Theory]
    [InlineData(540, 1170, 540, 300)]   // pressed on the button, released elsewhere
    [InlineData(540, 300, 540, 1170)]   // pressed elsewhere, released on the button
    [InlineData(540, 1170, 900, 1170)]  // slid off sideways
    public void No_click_unless_press_and_release_are_over_the_same_button(float x1, float y1, float x2, float y2)
    {
        var host = new TestHost();
        var clicks = new Journal();
        Button button = null!;
        host.Load(scene => button = MakeButton(scene, Canvas(scene), "Ok", clicks));
        host.Frame();
        host.Down(x1, y1);
        host.Frame();
        host.MoveTo(x2, y2);
        host.Frame();
        host.Up();
        host.Frame();
        Assert.Empty(clicks.Entries);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The pointer travels 870 pixels away and back. Inside a scroll view such a move would become
    /// a drag and cost the click; here no scroll view lies above the button, so only the places of
    /// press and release matter.
    /// </summary>
    [Fact]
    public void Leaving_and_coming_back_before_the_release_still_clicks()
    {
        var host = new TestHost();
        var clicks = new Journal();
        host.Load(scene => MakeButton(scene, Canvas(scene), "Ok", clicks));
        host.Frame();
        host.Down(Centre.X, Centre.Y); host.Frame();
        host.MoveTo(Centre.X, 300); host.Frame();
        host.MoveTo(Centre.X, Centre.Y); host.Frame();
        host.Up(); host.Frame();
        Assert.Equal(["Ok"], clicks.Entries);
    }

    /// <summary>
    /// The first two taps test one obstacle each, which is why Interactable is set back before the
    /// object is switched off. The last tap shows that the same button works again once both are
    /// lifted.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_or_not_active_does_not_click()
    {
        var host = new TestHost();
        var clicks = new Journal();
        Button button = null!;
        host.Load(scene => button = MakeButton(scene, Canvas(scene), "Ok", clicks));
        host.Frame();
        button.Interactable = false;
        host.Tap(Centre);
        button.Interactable = true;
        button.GameObject.SetActive(false);
        host.Tap(Centre);
        Assert.Empty(clicks.Entries);
        button.GameObject.SetActive(true);
        host.Tap(Centre);
        Assert.Equal(["Ok"], clicks.Entries);
    }

    private sealed class ScrollScene
    {
        public ScrollRect Scroll = null!;
        public GameObject Item = null!;
        public Journal Clicks = new();
    }

    /// <summary>A 600 x 400 viewport in the middle of the screen over 1200 pixels of content; a button at the top.</summary>
    private static ScrollScene BuildScroll(TestHost host)
    {
        var s = new ScrollScene();
        host.Load(scene =>
        {
            var viewport = scene.Create("Viewport", Canvas(scene));
            viewport.Rect.Place(0.5f, 0.5f, 600, 400);
            viewport.Rect.Pivot = new Vector2(0.5f, 0.5f);
            viewport.AddComponent<Image>();
            var content = scene.Create("Content", viewport);
            content.Rect.TopBand(0, 1200);
            s.Scroll = viewport.AddComponent<ScrollRect>(r => r.Content = content.Rect);
            s.Item = MakeButton(scene, content, "Item", s.Clicks).GameObject;
            // Replaces the centred placement from MakeButton with a band 100 high at the top of
            // the content. The viewport spans y 970 to 1370, so the item spans 1270 to 1370 and
            // its centre starts at 1320.
            s.Item.Rect.TopBand(0, 100);
        });
        host.Frame();
        return s;
    }

    [Fact]
    public void A_drag_beyond_the_threshold_in_a_scroll_view_scrolls_and_does_not_click()
    {
        var host = new TestHost();
        var s = BuildScroll(host);
        var itemCentre = s.Item.Rect.ScreenRect.Center;
        Assert.Equal(1320f, itemCentre.Y);

        host.Down(itemCentre.X, itemCentre.Y);
        host.Frame();
        Assert.True(s.Item.GetComponent<Button>()!.IsPressed);
        // Moves in steps of 20, up to 100 pixels in all. The offset must then equal the full 100,
        // so the distance covered before the drag was recognised is not lost.
        for (int i = 1; i <= 5; i++)
        {
            host.MoveTo(itemCentre.X, itemCentre.Y + 20 * i);
            host.Frame();
        }
        // The press turned into a drag: the button lets go at once, long before the release.
        Assert.False(s.Item.GetComponent<Button>()!.IsPressed);
        Assert.Equal(100f, s.Scroll.Offset, 1);
        host.Up();
        host.Frame();
        host.Frames(10);

        Assert.Empty(s.Clicks.Entries);
        // A range rather than an exact value, because the view may go on moving after the release.
        // It may not fall back below the dragged distance or pass the maximum, which is content
        // minus viewport: 1200 - 400 = 800.
        Assert.InRange(s.Scroll.Offset, 100f, s.Scroll.MaxOffset);
        Assert.Equal(800f, s.Scroll.MaxOffset);
        // The content moves up by the offset, so the item's centre must have risen by exactly that
        // much, to within the rounding.
        Assert.Equal(itemCentre.Y + s.Scroll.Offset, s.Item.Rect.ScreenRect.Center.Y, 1);
    }

    [Fact]
    public void A_move_within_the_threshold_is_still_a_click_and_does_not_scroll()
    {
        var host = new TestHost();
        var s = BuildScroll(host);
        var p = s.Item.Rect.ScreenRect.Center;
        host.Engine.Events.PixelDragThreshold = 10;
        host.Down(p.X, p.Y); host.Frame();
        // A move of (4, 8) is about 8.9 pixels long, just under the threshold of 10 set above, so
        // the press stays a click and the offset stays at 0.
        host.MoveTo(p.X + 4, p.Y + 8); host.Frame();
        host.Up(); host.Frame();
        Assert.Equal(["Item"], s.Clicks.Entries);
        Assert.Equal(0f, s.Scroll.Offset);
    }

    [Fact]
    public void Dragging_past_the_ends_of_the_content_is_clamped()
    {
        var host = new TestHost();
        var s = BuildScroll(host);
        var p = s.Item.Rect.ScreenRect.Center;
        // Height 1200 is inside the viewport but below the item, so the drag starts on the view
        // itself rather than on the button.
        host.Down(p.X, 1200); host.Frame();
        host.MoveTo(p.X, 1100); host.Frame(); // dragging down at the top: nothing above to show
        Assert.Equal(0f, s.Scroll.Offset);
        // Rises 1200 pixels from the 1100 reached before, well beyond the 800 available, so the
        // offset has to stop at MaxOffset.
        host.MoveTo(p.X, 2300); host.Frame();
        Assert.Equal(s.Scroll.MaxOffset, s.Scroll.Offset);
        host.Up(); host.Frame();
        Assert.Empty(s.Clicks.Entries);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        var host = new TestHost();
        var s = BuildScroll(host);
        var p = s.Item.Rect.ScreenRect.Center;
        // Brings the pointer over the viewport, since the wheel goes to the view beneath it.
        // Height 1100 is below the item, so the tap presses no button.
        host.Tap(p.X, 1100);
        // A negative wheel value moves on through the content and raises the offset, by WheelStep
        // per notch. The values of 100 either way overshoot both ends to show the clamping.
        host.Frame(setup: f => f.Wheel = -2);
        Assert.Equal(2 * s.Scroll.WheelStep, s.Scroll.Offset, 1);
        host.Frame(setup: f => f.Wheel = -100);
        Assert.Equal(s.Scroll.MaxOffset, s.Scroll.Offset, 1);
        host.Frame(setup: f => f.Wheel = 100);
        Assert.Equal(0f, s.Scroll.Offset, 1);
    }

    [Fact]
    public void A_press_on_an_input_field_focuses_it_typed_text_arrives_and_enter_ends_the_edit()
    {
        var host = new TestHost();
        InputField field = null!;
        Text label = null!;
        var changes = new List<string>();
        var ends = new List<string>();
        host.Load(scene =>
        {
            var go = scene.Create("Field", Canvas(scene));
            go.Rect.Place(0.5f, 0.5f, 600, 120);
            go.Rect.Pivot = new Vector2(0.5f, 0.5f);
            field = go.AddComponent<InputField>();
            var textGo = scene.Create("Text", go);
            textGo.Rect.Stretch();
            label = textGo.AddComponent<Text>();
            field.TextComponent = label;
            field.ValueChanged += changes.Add;
            field.EndEdit += ends.Add;
        });
        host.Frame();
        // Text typed while no field has the focus is dropped, not kept for the field that is
        // focused later.
        host.Frame(setup: f => f.TypedText = "ignored");
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);

        host.Tap(Centre);
        Assert.True(field.IsFocused);
        Assert.Same(field, host.Engine.Events.Focused);

        // The control character in the middle is filtered out, leaving "abc". ValueChanged fires
        // once for the frame's whole text rather than per character, hence a single "abc" in the
        // list of changes.
        host.Frame(setup: f => f.TypedText = "ab\u0007c");
        host.Frame(setup: f => f.Backspace = true);
        host.Frame(setup: f => f.TypedText = "d");
        Assert.Equal("abd", field.Text);
        Assert.Equal("abd", label.Content);
        Assert.Equal(["abc", "ab", "abd"], changes);
        Assert.Empty(ends);

        // Enter raises EndEdit once with the final text and clears the focus in both the field and
        // the event system. Text typed afterwards must change nothing and must not raise EndEdit
        // again.
        host.Frame(setup: f => f.Enter = true);
        Assert.Equal(["abd"], ends);
        Assert.False(field.IsFocused);
        Assert.Null(host.Engine.Events.Focused);

        host.Frame(setup: f => f.TypedText = "zzz");
        Assert.Equal("abd", field.Text);
        Assert.Single(ends);
    }

    /// <summary>
    /// Of "123456" the first four characters are kept and the rest cut off, instead of the whole
    /// input being refused. The field covers x 240 to 840 and y 1110 to 1230, so the tap at (100,
    /// 100) is outside it and ends the edit as Enter does.
    /// </summary>
    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_the_character_limit_holds()
    {
        var host = new TestHost();
        InputField field = null!;
        var ends = new List<string>();
        host.Load(scene =>
        {
            var go = scene.Create("Field", Canvas(scene));
            go.Rect.Place(0.5f, 0.5f, 600, 120);
            go.Rect.Pivot = new Vector2(0.5f, 0.5f);
            field = go.AddComponent<InputField>(f => f.CharacterLimit = 4);
            field.EndEdit += ends.Add;
        });
        host.Frame();
        host.Tap(Centre);
        host.Frame(setup: f => f.TypedText = "123456");
        Assert.Equal("1234", field.Text);
        host.Tap(100, 100);
        Assert.Equal(["1234"], ends);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Both buttons cover the same rectangle, so sibling order alone decides. Moving "Under" to the
    /// end of the list must turn the result round for the next tap, without reloading the scene.
    /// </summary>
    [Fact]
    public void The_later_sibling_gets_the_press_where_two_elements_overlap()
    {
        var host = new TestHost();
        var clicks = new Journal();
        Button under = null!;
        host.Load(scene =>
        {
            var canvas = Canvas(scene);
            under = MakeButton(scene, canvas, "Under", clicks);
            MakeButton(scene, canvas, "Over", clicks);
        });
        host.Frame();
        host.Tap(Centre);
        Assert.Equal(["Over"], clicks.Entries);

        under.GameObject.SetAsLastSibling();
        host.Tap(Centre);
        Assert.Equal(["Over", "Under"], clicks.Entries);
    }

    /// <summary>
    /// The canvas with order 5 is created first, so a rule that favoured the latest canvas would
    /// pick "OnLow" and fail. Lowering the order to -1, below the other canvas's 0, must count from
    /// the next tap on.
    /// </summary>
    [Fact]
    public void The_canvas_with_the_higher_sort_order_gets_the_press_whatever_the_creation_order()
    {
        var host = new TestHost();
        var clicks = new Journal();
        Canvas top = null!;
        host.Load(scene =>
        {
            var high = Canvas(scene, "High", order: 5);
            top = high.GetComponent<Canvas>()!;
            MakeButton(scene, high, "OnHigh", clicks);
            MakeButton(scene, Canvas(scene, "Low", order: 0), "OnLow", clicks);
        });
        host.Frame();
        host.Tap(Centre);
        Assert.Equal(["OnHigh"], clicks.Entries);

        top.SortOrder = -1;
        host.Tap(Centre);
        Assert.Equal(["OnHigh", "OnLow"], clicks.Entries);
    }

    /// <summary>
    /// The overlay holds two things that could stop a press, its full-screen image and its own
    /// button. Switching off BlocksRaycasts must take both out of the search, or the tap would not
    /// reach "Under".
    /// </summary>
    [Fact]
    public void A_canvas_group_that_does_not_block_raycasts_lets_presses_through_its_whole_subtree()
    {
        var host = new TestHost();
        var clicks = new Journal();
        CanvasGroup group = null!;
        host.Load(scene =>
        {
            var canvas = Canvas(scene);
            MakeButton(scene, canvas, "Under", clicks);
            var overlay = scene.Create("Overlay", canvas);
            overlay.Rect.Stretch();
            overlay.AddComponent<Image>();
            group = overlay.AddComponent<CanvasGroup>();
            MakeButton(scene, overlay, "OverlayButton", clicks);
        });
        host.Frame();
        host.Tap(Centre);
        Assert.Equal(["OverlayButton"], clicks.Entries);

        group.BlocksRaycasts = false;
        host.Tap(Centre);
        Assert.Equal(["OverlayButton", "Under"], clicks.Entries);
    }

    /// <summary>
    /// The cover is the later sibling and fills the screen, so it would take the press if
    /// RaycastTarget were left on.
    /// </summary>
    [Fact]
    public void A_graphic_that_is_no_raycast_target_is_pressed_through()
    {
        var host = new TestHost();
        var clicks = new Journal();
        host.Load(scene =>
        {
            var canvas = Canvas(scene);
            MakeButton(scene, canvas, "Under", clicks);
            var cover = scene.Create("Cover", canvas);
            cover.Rect.Stretch();
            cover.AddComponent<Image>(i => i.RaycastTarget = false);
        });
        host.Frame();
        host.Tap(Centre);
        Assert.Equal(["Under"], clicks.Entries);
    }

    /// <summary>
    /// The point (550, 500) is 10 pixels from both circle centres and so inside both; order 2 beats
    /// order 1, and the lower target gets nothing. The circle beneath the button has order 9, the
    /// highest, yet HitOrder ranks scene objects among themselves and the button still gets its
    /// click.
    /// </summary>
    [Fact]
    public void Scene_objects_catch_presses_the_ui_does_not_take_highest_order_first()
    {
        var host = new TestHost();
        var clicks = new Journal();
        CircleTarget low = null!, high = null!;
        host.Load(scene =>
        {
            MakeButton(scene, Canvas(scene), "Ui", clicks);
            low = new GameObject(scene, "Low", ui: false).AddComponent<CircleTarget>(c => { c.Centre = new Vector2(540, 500); c.Order = 1; });
            high = new GameObject(scene, "High", ui: false).AddComponent<CircleTarget>(c => { c.Centre = new Vector2(560, 500); c.Order = 2; });
            new GameObject(scene, "UnderUi", ui: false).AddComponent<CircleTarget>(c => { c.Centre = Centre; c.Order = 9; });
        });
        host.Frame();
        host.Tap(550, 500);
        host.Tap(Centre);
        Assert.Equal(0, low.Clicks);
        Assert.Equal(1, high.Clicks);
        Assert.Equal(["Ui"], clicks.Entries);
    }
}
