/*
 * Checks where UI rectangles land on the screen and what is drawn from them. A test builds a scene
 * through TestHost, runs a frame so that layout takes place, then compares rectangles whose origin
 * is the bottom left, with y growing upwards. Drawing tests hand a RecordingGraphics to
 * Engine.Frame, or to UiRenderer.Render once a frame has laid the scene out, and read its list
 * back in drawing order. A rectangle has to be read after a frame that follows the last change to
 * it, or the old layout is compared. Expected numbers are worked out for a screen of 1080 x 2340.
 */
using System.Numerics;

namespace Sleight.Platform.Tests;

/// <summary>Records what was drawn, in order, with the clip in force.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    /// <summary>
    /// Holds the clips pushed and not yet popped, while Clips keeps a record of each push. A test
    /// can therefore ask both which clips were used and whether pushes and pops balanced. A pop
    /// without a push throws, because the stack is empty.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    public List<(string What, RectF Rect, Color Color)> Drawn { get; } = [];
    public List<RectF> Clips { get; } = [];

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => Drawn.Add(("rect", rect, color));
    /// <summary>
    /// Only the top colour is kept, so a test cannot see the bottom one in Drawn.
    /// </summary>
    public void FillRectGradient(RectF rect, Color top, Color bottom) => Drawn.Add(("gradient", rect, top));
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => Drawn.Add(("stroke", rect, color));
    /// <summary>
    /// Stored as the square around the circle: centre (50, 50) with radius 10 becomes (40, 40, 20,
    /// 20).
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) => Drawn.Add(("circle", new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));
    /// <summary>
    /// This call and the next two leave no entry, so a count or an exact list taken from Drawn says
    /// nothing about circle outlines, lines or triangles.
    /// </summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) => Drawn.Add(("texture", dest, tint));
    /// <summary>
    /// The text itself goes into What, so tests can find a line by its words. As y grows upwards,
    /// the bottom of the rectangle is the top less the size: "Go" at size 40 from (10, 2330) is
    /// stored as (10, 2290, 40, 40).
    /// </summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) =>
        Drawn.Add(($"text:{text}", new RectF(topLeft.X, topLeft.Y - size, MeasureText(text, size).X, size), color));
    /// <summary>
    /// Each character counts as half the size wide whatever the letter or style, which makes
    /// wrapping and text widths exact numbers that do not depend on a font.
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size * 0.5f, size);
    public void PushClip(RectF rect) { _clips.Push(rect); Clips.Add(rect); }
    public void PopClip() => _clips.Pop();
    public int OpenClips => _clips.Count;
}

public class LayoutTests
{
    /// <summary>
    /// Places one root element on a screen of the given size and returns its rectangle after one
    /// frame. The closure carries the object out of the scene builder, since it does not exist
    /// until Load runs.
    /// </summary>
    private static RectF LayOut(Action<RectTransform> place, int w = 1080, int h = 2340)
    {
        var host = new TestHost(new EngineOptions { ScreenWidth = w, ScreenHeight = h });
        GameObject go = null!;
        host.Load(scene => { go = scene.Create("E"); place(go.Rect); });
        host.Frame();
        return go.Rect.Rect;
    }

    /// <summary>
    /// Pairs a placement name with its expected rectangle; the name selects the matching case in
    /// Apply, so a new row needs a case there too. For "place centre", x is 540 - 100 = 440 and y
    /// is 1170 - 50 = 1120.
    /// </summary>
    public static TheoryData<string, RectF> Placements() => new()
    {
        { "place bottom left", new RectF(10, 20, 200, 100) },
        { "place top right", new RectF(1080 - 200 - 10, 2340 - 100 - 20, 200, 100) },
        { "place centre", new RectF(440, 1120, 200, 100) },
        { "stretch with insets", new RectF(10, 20, 1080 - 40, 2340 - 60) },
        { "top band", new RectF(16, 2340 - 100 - 200, 1080 - 32, 200) },
        { "bottom band", new RectF(0, 50, 1080, 80) },
        { "offset by local position", new RectF(445, 1113, 200, 100) },
    };

    /// <summary>
    /// The expected values show how the arguments are read. Place uses its first two numbers as
    /// both anchor and pivot, so (1, 1) with offset (-10, -20) hangs the box inside the top right
    /// corner. Stretch takes left, bottom, right and top insets: 10 + 30 come off the width and 20
    /// + 40 off the height. TopBand(100, 200, 16) starts 100 below the top, is 200 high and leaves
    /// 16 at each side.
    /// </summary>
    private static void Apply(string how, RectTransform r)
    {
        switch (how)
        {
            case "place bottom left": r.Place(0, 0, 200, 100, 10, 20); break;
            case "place top right": r.Place(1, 1, 200, 100, -10, -20); break;
            case "place centre": r.Place(0.5f, 0.5f, 200, 100); break;
            case "stretch with insets": r.Stretch(10, 20, 30, 40); break;
            case "top band": r.TopBand(100, 200, 16); break;
            case "bottom band": r.BottomBand(50, 80); break;
            // The local position is added on top of the anchored place: 440 + 5 = 445 and 1120 - 7
            // = 1113.
            case "offset by local position": r.Place(0.5f, 0.5f, 200, 100); r.LocalPosition = new Vector3(5, -7, 0); break;
            default: throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_screen_pixels(string how, RectF expected)
    {
        Assert.Equal(expected, LayOut(r => Apply(how, r)));
    }

    [Fact]
    public void A_child_is_laid_out_inside_its_parent_and_scale_grows_about_the_pivot()
    {
        var host = new TestHost();
        GameObject panel = null!, child = null!;
        host.Load(scene =>
        {
            panel = scene.Create("Panel");
            panel.Rect.Place(0, 0, 400, 200, 100, 100);
            child = scene.Create("Child", panel);
            child.Rect.Stretch(10, 10, 10, 10);
        });
        host.Frame();
        Assert.Equal(new RectF(110, 110, 380, 180), child.Rect.Rect);

        // Pivot, position and anchors all move to the centre, so the 400 x 200 panel sits around
        // (540, 1170). Doubling the scale leaves Rect at its unscaled size, while ScreenRect grows
        // by 200 to the left and right and by 100 up and down, from (340, 1070) to (140, 970).
        panel.Rect.Pivot = new Vector2(0.5f, 0.5f);
        panel.Rect.AnchoredPosition = Vector2.Zero;
        panel.Rect.AnchorMin = panel.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        host.Frame();
        Assert.Equal(new RectF(340, 1070, 400, 200), panel.Rect.Rect);
        Assert.Equal(new RectF(140, 970, 800, 400), panel.Rect.ScreenRect);
    }

    [Fact]
    public void A_vertical_group_stacks_active_children_from_the_top_and_fits_its_height()
    {
        var host = new TestHost();
        VerticalLayoutGroup group = null!;
        GameObject list = null!;
        var rows = new GameObject[3];
        host.Load(scene =>
        {
            list = scene.Create("List");
            list.Rect.TopBand(0, 10);
            group = list.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 10; g.PaddingTop = 5; g.PaddingBottom = 7; g.PaddingLeft = 20; });
            float[] heights = [100, 50, 200];
            for (int i = 0; i < 3; i++)
            {
                rows[i] = scene.Create($"Row{i}", list);
                rows[i].Rect.SizeDelta = new Vector2(0, heights[i]);
            }
            // An inactive row must take neither its height nor a gap. The content height is
            // therefore 5 + 100 + 10 + 200 + 7 = 322, with a single spacing of 10, and the third
            // row follows directly below the first.
            rows[1].SetActive(false);
        });
        host.Frame();
        host.Frame(); // the group grew the list; the next layout places it at its new height

        Assert.Equal(5 + 100 + 10 + 200 + 7, group.ContentHeight);
        Assert.Equal(group.ContentHeight, list.Rect.SizeDelta.Y);
        float top = 2340;
        Assert.Equal(new RectF(20, top - 5 - 100, 1060, 100), rows[0].Rect.Rect);
        Assert.Equal(new RectF(20, top - 5 - 100 - 10 - 200, 1060, 200), rows[2].Rect.Rect);
    }

    /// <summary>
    /// A constraint of 0 lets the width decide the column count. A width of 0 in the data only
    /// means that the test does not care, and it is replaced by 1000 when the grid is placed.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]   // fixed column count
    [InlineData(0, 350, 3)] // as many as fit: (350 + 10) / 110
    public void A_grid_fills_rows_from_the_top_left(int constraint, float width, int expectedColumns)
    {
        var host = new TestHost();
        var cells = new GameObject[5];
        host.Load(scene =>
        {
            var grid = scene.Create("Grid");
            grid.Rect.Place(0, 0, width == 0 ? 1000 : width, 1000);
            grid.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(100, 100); g.CellSpacing = new Vector2(10, 10); g.ConstraintCount = constraint; });
            for (int i = 0; i < 5; i++) cells[i] = scene.Create($"Cell{i}", grid);
        });
        host.Frame();
        for (int i = 0; i < 5; i++)
        {
            // Cells run left to right and then down, each step being 100 of cell plus 10 of gap.
            // With three columns, cell 4 is in column 1 of row 1, at x = 110 and y = 1000 - 110 -
            // 100 = 790.
            int col = i % expectedColumns, row = i / expectedColumns;
            Assert.Equal(new RectF(col * 110, 1000 - row * 110 - 100, 100, 100), cells[i].Rect.Rect);
        }
    }

    [Fact]
    public void A_grid_that_fills_its_width_shares_it_between_its_columns()
    {
        var host = new TestHost();
        var cells = new GameObject[4];
        host.Load(scene =>
        {
            var grid = scene.Create("Grid");
            grid.Rect.Place(0, 0, 1000, 1000);
            grid.AddComponent<GridLayoutGroup>(g =>
            {
                // The cell width of 0 is not used, because FillWidth derives it: two gaps of 10
                // leave 980 for three columns, about 326.67 each. The fourth cell wraps to the
                // second row and keeps that width instead of spreading over the whole row.
                g.CellSize = new Vector2(0, 100); g.CellSpacing = new Vector2(10, 10); g.ConstraintCount = 3; g.FillWidth = true;
            });
            for (int i = 0; i < 4; i++) cells[i] = scene.Create($"Cell{i}", grid);
        });
        host.Frame();
        float w = (1000 - 20) / 3f;
        Assert.Equal(new RectF(0, 900, w, 100), cells[0].Rect.Rect);
        Assert.Equal(new RectF(2 * (w + 10), 900, w, 100), cells[2].Rect.Rect);
        Assert.Equal(new RectF(0, 790, w, 100), cells[3].Rect.Rect);
    }

    /// <summary>
    /// A canvas at half scale on a 1080 x 2340 screen is laid out on 2160 x 4680 design pixels: its
    /// rectangles come out in screen pixels, a tap in screen pixels reaches its button, its text is drawn
    /// at half its design size where the rectangle lies, and a drag scrolls its list by design pixels.
    /// </summary>
    [Fact]
    public void A_scaled_canvas_lays_out_draws_and_takes_presses_in_screen_pixels()
    {
        var host = new TestHost();
        var clicks = new Journal();
        GameObject button = null!;
        ScrollRect scroll = null!;
        host.Load(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Rect.Stretch();
            canvas.AddComponent<CanvasScaler>(c => c.Scale = 0.5f);
            button = scene.Create("Button", canvas);
            button.Rect.Place(0, 1, 400, 200, 20, -20);
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick(() => clicks.Add("Button"));
            var label = scene.Create("Label", button);
            label.Rect.Stretch();
            label.AddComponent<Text>(t => { t.Content = "Go"; t.FontSize = 80; t.Alignment = TextAlign.TopLeft; });
            var viewport = scene.Create("Viewport", canvas);
            viewport.Rect.Place(0, 0, 1000, 1000);
            viewport.AddComponent<Image>();
            var content = scene.Create("Content", viewport);
            content.Rect.TopBand(0, 3000);
            scroll = viewport.AddComponent<ScrollRect>(r => r.Content = content.Rect);
        });
        host.Frame();
        // Design values are halved on the way to the screen: the offset of 20 becomes 10 and the
        // 400 x 200 button becomes 200 x 100, with its top at 2330 and its bottom at 2230.
        Assert.Equal(new RectF(10, 2340 - 10 - 100, 200, 100), button.Rect.ScreenRect);
        Assert.Equal(0.5f, button.Rect.CanvasScale);

        var g = new RecordingGraphics();
        // Renders the scene as the last frame laid it out, without advancing it, so the recorded
        // positions belong to the same layout as the asserts above.
        UiRenderer.Render(host.Scene, g, host.Engine.Screen);
        Assert.Contains(("rect", new RectF(10, 2230, 200, 100), Color.White), g.Drawn);
        var text = g.Drawn.Single(d => d.What == "text:Go");
        Assert.Equal(new RectF(10, 2330 - 40, 40, 40), text.Rect);

        host.Tap(110, 2280);
        Assert.Equal(["Button"], clicks.Entries);

        Assert.Equal(2000, scroll.MaxOffset);
        // The viewport is 1000 design pixels square, so it covers 500 x 500 on the screen. The
        // finger moves from y = 100 to 300 and stays inside it, with a frame after each step so
        // that the drag is seen as it happens.
        host.Down(250, 100);
        host.Frame();
        for (int i = 1; i <= 10; i++) { host.MoveTo(250, 100 + 20 * i); host.Frame(); }
        // 200 screen pixels of finger are 400 design pixels of list, less what the drag threshold took.
        Assert.InRange(scroll.Offset, 400 - 2 * host.Engine.Events.PixelDragThreshold - 1, 400.5f);
        host.Up();
        host.Frame();
    }

    [Fact]
    public void A_button_scrolled_out_of_its_viewport_cannot_be_pressed()
    {
        var host = new TestHost();
        var clicks = new Journal();
        ScrollRect scroll = null!;
        GameObject item = null!;
        host.Load(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Rect.Stretch();
            var viewport = scene.Create("Viewport", canvas);
            // The viewport spans y from 970 to 1370. At offset 0 the item fills its top 100 pixels
            // and has its centre at 1320; at offset 300 that centre moves up to 1620, outside the
            // viewport.
            viewport.Rect.Place(0.5f, 0.5f, 600, 400);
            viewport.Rect.Pivot = new Vector2(0.5f, 0.5f);
            var content = scene.Create("Content", viewport);
            content.Rect.TopBand(0, 1200);
            scroll = viewport.AddComponent<ScrollRect>(r => r.Content = content.Rect);
            item = scene.Create("Item", content);
            item.Rect.TopBand(0, 100);
            item.AddComponent<Image>();
            item.AddComponent<Button>().OnClick(() => clicks.Add("Item"));
        });
        host.Frame();
        scroll.Offset = 300;
        // Setting the offset does not by itself give a new ScreenRect to read; the frame lays the
        // item out again first, and the tap aims at that result.
        host.Frame();
        var centre = item.Rect.ScreenRect.Center;
        Assert.True(centre.Y > 1370); // above the viewport's top edge
        // The item is still active and on the screen at this point, so only the viewport's bounds
        // can keep the tap from reaching it. The second tap, at offset 0, shows that the button
        // does work.
        host.Tap(centre);
        Assert.Empty(clicks.Entries);

        scroll.Offset = 0;
        host.Frame();
        host.Tap(item.Rect.ScreenRect.Center);
        Assert.Equal(["Item"], clicks.Entries);
    }
}

public class RenderTests
{
    private static readonly Color Red = new(255, 0, 0), Blue = new(0, 0, 255), Green = new(0, 255, 0);

    [Fact]
    public void Canvases_draw_in_sort_order_children_over_parents_and_inactive_or_faded_parts_not_at_all()
    {
        var host = new TestHost();
        CanvasGroup fade = null!;
        host.Load(scene =>
        {
            // The canvas with the higher sort order is created first, so drawing in creation order
            // would put red before blue and fail.
            var high = scene.Create("High");
            high.Rect.Stretch();
            high.AddComponent<Canvas>(c => c.SortOrder = 3);
            var top = scene.Create("Top", high);
            top.Rect.Place(0.5f, 0.5f, 100, 100);
            top.AddComponent<Image>(i => i.Color = Red);

            var low = scene.Create("Low");
            low.Rect.Stretch();
            low.AddComponent<Canvas>(c => c.SortOrder = 0);
            var back = scene.Create("Back", low);
            back.Rect.Stretch();
            back.AddComponent<Image>(i => i.Color = Blue);
            var front = scene.Create("Front", back);
            front.Rect.Place(0.5f, 0.5f, 50, 50);
            front.AddComponent<Image>(i => i.Color = Green);
            var hidden = scene.Create("Hidden", back);
            hidden.AddComponent<Image>(i => i.Color = Red);
            hidden.SetActive(false);
            var faded = scene.Create("Faded", back);
            fade = faded.AddComponent<CanvasGroup>(g => g.Alpha = 0);
            faded.AddComponent<Image>(i => i.Color = Red);
        });
        var g = new RecordingGraphics();
        host.Engine.Frame(TestHost.Step, new InputFrame(), g);

        // The hidden and faded images are red as well, so drawing either of them would add a
        // further red entry and break the exact list.
        Assert.Equal([Blue, Green, Red], g.Drawn.Select(d => d.Color));
        Assert.Equal(0, g.OpenClips);
    }

    [Fact]
    public void A_masked_element_clips_its_children_to_its_rectangle()
    {
        var host = new TestHost();
        host.Load(scene =>
        {
            var view = scene.Create("View");
            view.Rect.Place(0, 0, 300, 300, 100, 100);
            view.AddComponent<RectMask>();
            var inner = scene.Create("Inner", view);
            inner.Rect.Place(0, 0, 50, 50);
            inner.AddComponent<Image>();
            var gone = scene.Create("FarAway", view);
            // Its place is relative to the view, so it starts at (1100, 1100), well beyond the
            // mask's edge at 400. The view has no image of its own, which leaves Inner as the one
            // thing drawn.
            gone.Rect.Place(0, 0, 50, 50, 1000, 1000);
            gone.AddComponent<Image>(i => i.Color = Red);
        });
        var g = new RecordingGraphics();
        host.Engine.Frame(TestHost.Step, new InputFrame(), g);
        Assert.Equal([new RectF(100, 100, 300, 300)], g.Clips);
        Assert.Single(g.Drawn); // the far-away child lies outside the mask and is skipped
        Assert.Equal(0, g.OpenClips);
    }

    [Fact]
    public void Text_wraps_at_word_boundaries_to_its_width()
    {
        var host = new TestHost();
        host.Load(scene =>
        {
            var t = scene.Create("Label");
            t.Rect.Place(0, 0, 290, 400);
            // 10 px per character at size 20 in the recording surface: at most 29 characters a line.
            t.AddComponent<Text>(x => { x.FontSize = 20; x.Content = "the quick brown fox jumps over the lazy dog again"; x.Alignment = TextAlign.TopLeft; });
        });
        var g = new RecordingGraphics();
        host.Engine.Frame(TestHost.Step, new InputFrame(), g);
        var lines = g.Drawn.Select(d => d.What).ToList();
        // The first line has 25 characters. Adding " over" would make 30, or 300 pixels, which is
        // more than 290, so the break falls before that word.
        Assert.Equal(["text:the quick brown fox jumps", "text:over the lazy dog again"], lines);
        Assert.All(g.Drawn, d => Assert.True(d.Rect.Width <= 290));
    }

    /// <summary>
    /// The holed flag says whether the scrim should be drawn as four pieces around the card or as
    /// one full rectangle. A hole is right only where the card covers what lies behind it
    /// completely.
    /// </summary>
    [Theory]
    [InlineData(255, 1f, true, true, 1f)]
    [InlineData(255, 1f, true, true, 0.5f)] // on a canvas drawn at half scale
    [InlineData(200, 1f, true, false, 1f)] // a see-through card hides nothing
    [InlineData(255, 0.5f, true, false, 1f)] // nor a fading one
    [InlineData(255, 1f, false, false, 1f)] // nor a hidden one
    public void A_scrim_leaves_out_only_what_its_opaque_card_hides(byte cardAlpha, float fade, bool shown, bool holed, float canvasScale)
    {
        var host = new TestHost(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
        // No other image here has this colour, so it is what picks the scrim's pieces out of the
        // recorded drawing.
        var scrimColour = new Color(4, 3, 12, 190);
        GameObject card = null!;
        host.Load(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Rect.Stretch();
            canvas.AddComponent<CanvasScaler>(c => c.Scale = canvasScale);
            var popup = scene.Create("Popup", canvas);
            popup.Rect.Stretch();
            var scrim = popup.AddComponent<Image>(i => i.Color = scrimColour);
            card = scene.Create("Card", popup);
            card.Rect.Place(0.5f, 0.5f, 968, 700, 0, -200);
            // Over ties the scrim to the card image lying on it. At scale 1 the card spans x 56 to
            // 1024 and y 620 to 1320; at half scale it spans 298 to 782 and 895 to 1245.
            scrim.Over = card.AddComponent<Image>(i => { i.Color = new Color(34, 31, 69, cardAlpha); i.CornerRadius = 48; i.Alpha = fade; });
            card.SetActive(shown);
        });
        host.Frame();
        var g = new RecordingGraphics();
        UiRenderer.Render(host.Scene, g, host.Engine.Screen);
        // What reaches the screen, in its pixels.
        var pieces = g.Drawn.Where(d => d.Color == scrimColour).Select(d => d.Rect).ToList();
        var screen = new RectF(0, 0, 1080, 2340);
        if (!holed)
        {
            Assert.Equal([screen], pieces);
            return;
        }
        Assert.Equal(4, pieces.Count);
        // Samples start at half a pixel and step by whole ones, so no point falls on a
        // whole-numbered edge.
        var hidden = card.Rect.ScreenRect;
        // Every point of the screen is under one piece of the scrim, or under the card's opaque middle.
        for (float x = 0.5f; x < 1080; x += 13)
        {
            for (float y = 0.5f; y < 2340; y += 17)
            {
                var p = new System.Numerics.Vector2(x, y);
                // The count must not exceed one: the scrim is translucent, so two overlapping
                // pieces would show as a darker patch.
                int under = pieces.Count(r => p.X >= r.X && p.X < r.XMax && p.Y >= r.Y && p.Y < r.YMax);
                // The card's corners are 48 design pixels round: where its sides run straight it covers its width.
                float corner = 48 * canvasScale;
                // Rounded corners let the background through, so a gap is accepted only between
                // them: at scale 1 from y = 668 to 1272, at half scale from 919 to 1221.
                bool middle = p.X > hidden.X && p.X < hidden.XMax && p.Y > hidden.Y + corner && p.Y < hidden.YMax - corner;
                Assert.True(under == 1 || (under == 0 && middle), $"{p}: {under} pieces over it");
            }
        }
    }
}
