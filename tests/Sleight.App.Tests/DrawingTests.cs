/*
 * Drives the drawing scene through a headless harness and checks both its faces: a colouring app
 * with tools, undo and zoom, and a card trick behind a fake lock screen. Scene tests open it with
 * Trick10, press controls by object name or by position, step frames or seconds, and read the
 * result from objects, preferences and pages. Other tests work without a scene, on PaintCanvas,
 * PaintHistory, ShapePage and LineArt, often on a canvas small enough to check pixel by pixel.
 * Input and animation only move on when the harness steps time, so a press or a wait comes before
 * the assertion that depends on it.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Tricks.Drawing;

namespace Sleight.App.Tests;

public class DrawingTests
{
    /// <summary>
    /// Starts the app directly in the drawing scene and steps two frames before handing it over, so
    /// a test finds a running screen. Each call builds a harness of its own.
    /// </summary>
    private static AppHarness Trick10(string language = "English")
    {
        var h = new AppHarness(language: language, firstScene: DrawingScene.Name);
        h.Frames(2);
        return h;
    }

    private static UIEvents Events(AppHarness h) => h.Scene.FindComponent<UIEvents>()!;
    private static DrawingController Kit(AppHarness h) => h.Scene.FindComponent<DrawingController>()!;

    /// <summary>
    /// The frame between press and release lets the scene see the finger down before it goes up;
    /// the second frame lets it act on the release.
    /// </summary>
    private static void Tap(AppHarness h, Vector2 p)
    {
        h.Down(p.X, p.Y);
        h.Frames(1);
        h.Up();
        h.Frames(1);
    }

    /// <summary>
    /// Lays the scene out again first, because ScreenRect comes from the last layout and objects
    /// may have moved or been shown since.
    /// </summary>
    private static Vector2 Centre(AppHarness h, string name)
    {
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        return h.Obj(name).Rect.ScreenRect.Center;
    }

    /// <summary>Two trash presses and the lock screen's entrance played out.</summary>
    private static UIEvents Locked(AppHarness h)
    {
        // The first press only clears the page; the second raises the lock screen. The 1.2 seconds
        // outlast the entrance, in which the last key reaches full size within one second, so the
        // keys can then be tapped at their final places.
        h.Click("Trash");
        h.Click("Trash");
        h.Seconds(1.2f);
        return Events(h);
    }

    private static void Type(AppHarness h, params int[] digits)
    {
        // Through the keys themselves, so the wiring of each digit is part of the test.
        foreach (var d in digits) Tap(h, Centre(h, "but" + d));
    }

    /// <summary>
    /// The page as shown is the paint under the outlines: where the ink is clear it is the paint, where
    /// the ink is solid it is the ink, at every pixel (so no change of the paint was left out of it).
    /// </summary>
    private static void AssertShownFollowsPaint(ShapePage page)
    {
        // The three buffers are read with one index, four bytes to a pixel, so paint, ink and
        // shown picture must have the same size.
        var paint = page.Canvas.Pixels;
        var ink = page.Picture.Ink.Pixels!;
        var shown = page.Shown.Pixels!;
        int clear = 0, solid = 0;
        for (int i = 0; i < shown.Length; i += 4)
        {
            Assert.Equal(255, shown[i + 3]);
            // Alpha 0 picks the paint and 255 the ink. Values between are soft outline edges where
            // the two are mixed, so they get null and are skipped below.
            var source = ink[i + 3] switch { 0 => paint, 255 => ink, _ => null };
            if (source == null) continue;
            // This compares array references, not contents: it counts which buffer was picked,
            // even where both hold the same colour.
            if (source == paint) clear++; else solid++;
            // The message turns the byte index back into a position. On a canvas 9 wide, byte 88
            // is pixel 22, which is x 4, y 2.
            if (shown[i] != source[i] || shown[i + 1] != source[i + 1] || shown[i + 2] != source[i + 2])
                Assert.Fail($"pixel {i / 4 % page.Canvas.Width}, {i / 4 / page.Canvas.Width} shows {shown[i]},{shown[i + 1]},{shown[i + 2]}, not {source[i]},{source[i + 1]},{source[i + 2]}");
        }
        // Without this count a page with no clear or no solid ink would pass with half of the rule
        // unchecked.
        Assert.True(clear > 0 && solid > 0, "the page has both paint and outlines to show");
    }

    /// <summary>
    /// Null means that no card is showing: the image has no texture, or one without a file path.
    /// </summary>
    private static string? CardPicture(AppHarness h) => h.Obj("PlayingCard").GetComponent<Image>()!.Texture?.FilePath;

    /// <summary>
    /// A valid card is its value plus 13 for each suit before it: code 0, 7, 2 gives 7 + 13 = 20,
    /// and 1, 3, 4 gives 13 + 39 = 52. Zero stands for no card. The method takes the suit counted
    /// from 0, so the test subtracts one, and suit digits 0 and 5 arrive as -1 and 4, just outside
    /// the range.
    /// </summary>
    [Theory]
    // value from the first two digits, suit from the third less one
    [InlineData(0, 7, 1, 7)]
    [InlineData(0, 7, 2, 20)]
    [InlineData(1, 2, 4, 51)]
    [InlineData(0, 1, 1, 1)]
    [InlineData(1, 3, 4, 52)]
    [InlineData(1, 0, 3, 36)]
    // codes that name no card: value 0 or past the king, a suit digit of 0 or past 4
    [InlineData(0, 0, 1, 0)]
    [InlineData(1, 4, 1, 0)]
    [InlineData(9, 9, 2, 0)]
    [InlineData(0, 5, 0, 0)]
    [InlineData(0, 5, 5, 0)]
    public void The_code_names_the_card(int first, int second, int suitDigit, int card) =>
        Assert.Equal(card, UIEvents.CardFromCode(first, second, suitDigit - 1));

    [Fact]
    public void The_screen_starts_as_a_plain_colouring_app_and_clears_the_trick_signals()
    {
        var h = Trick10();
        Assert.Equal("", h.Prefs.GetString("StartTouch"));
        Assert.Equal("0", h.Prefs.GetString("ForceExit"));
        Assert.False(h.Active("Prediction"));
        Assert.False(h.Active("Unlocker"));
        Assert.False(h.Active("BlackScreen"));
        Assert.True(h.Active("Shape_House"));
        Assert.Equal(ToolKind.Line, Kit(h).CurrentTool!.Kind);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void The_first_trash_press_only_clears_and_the_second_brings_the_prediction_and_the_lock_screen()
    {
        var h = Trick10();
        var kit = Kit(h);
        var page = kit.Current!;
        // Painted straight onto the canvas, so the first press has something to clear. The pixel
        // checked afterwards is the centre of this disc.
        page.Canvas.Disc(new Vector2(300, 300), 20, Color.Black);

        h.Click("Trash");
        Assert.Equal(PaintCanvas.Paper, page.Canvas.GetPixel(300, 300));
        Assert.False(h.Active("Prediction"));
        Assert.False(h.Active("Unlocker"));
        // Read after the first press, so the one tap expected below belongs to the second press
        // alone.
        int taps = h.Devices.HapticTaps;

        h.Click("Trash");
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
        Assert.True(h.Active("Prediction"));
        Assert.True(h.Active("Unlocker"));
        Assert.True(h.Active("BlackScreen"));
        // The cover fades from opaque, then goes; the keys pop in after it, 0 first and 1 last.
        Assert.InRange(h.Obj("BlackScreen").GetComponent<Image>()!.Color.A, 200, 255);
        // The waits follow the entrance: after 0.35 seconds the cover is gone, after 0.5 key 0 is
        // at full size while key 1 is still growing, and after 1.0 all ten keys have arrived.
        // Changing the timing of the animation means changing these steps too.
        h.Seconds(0.35f);
        Assert.False(h.Active("BlackScreen"));
        h.Seconds(0.15f);
        Assert.Equal(UIEvents.KeyScale, h.Obj("but0").Transform.LocalScale.X, 3);
        Assert.True(h.Obj("but1").Transform.LocalScale.X < UIEvents.KeyScale - 0.001f);
        h.Seconds(0.5f);
        for (int d = 0; d <= 9; d++) Assert.Equal(UIEvents.KeyScale, h.Obj("but" + d).Transform.LocalScale.X, 3);

        // A third press hides the prediction again and still clears.
        Events(h).TrashButton();
        Assert.False(h.Active("Prediction"));
        Assert.Equal(3, Events(h).ClickTrash);
    }

    /// <summary>
    /// The first three digits name the card and the fourth only sets it off, so its value differs
    /// between rows without mattering. A null picture marks a code that names no card.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 7, 2, 9 }, "card_20.png")]
    [InlineData(new[] { 1, 2, 4, 0 }, "card_51.png")]
    [InlineData(new[] { 0, 0, 1, 3 }, null)]
    [InlineData(new[] { 0, 5, 0, 3 }, null)]
    [InlineData(new[] { 1, 5, 1, 3 }, null)]
    public void Four_digits_put_the_card_in_place_and_the_lock_screen_slides_away(int[] digits, string? picture)
    {
        var h = Trick10();
        Locked(h);
        Type(h, digits[..3]);
        // Three digits already settle the card, yet nothing may show or move until the fourth is
        // typed.
        Assert.Null(CardPicture(h));
        Assert.Equal(0f, h.Obj("Unlocker").Transform.Position.Y);
        Type(h, digits[3]);
        if (picture == null) Assert.Null(CardPicture(h));
        else Assert.EndsWith(picture, CardPicture(h), StringComparison.Ordinal);
        // The log line and the slide are expected for codes without a card as well, so the lock
        // screen opens whatever was typed.
        Assert.Contains(h.Engine.Log.Lines, l => l.Contains(UIEvents.CardPrefix, StringComparison.Ordinal));
        h.Seconds(1.1f);
        Assert.Equal(h.Engine.Screen.Height, h.Obj("Unlocker").Transform.Position.Y, 1);
        Assert.True(h.Active("Prediction"));
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Cancel_starts_the_code_again_and_digits_after_the_fourth_are_ignored()
    {
        var h = Trick10();
        var ev = Locked(h);
        // Left unfinished on purpose: three digits fill three dots, and the missing fourth keeps
        // the lock screen in place for Cancel.
        Type(h, 1, 2, 3);
        Assert.Equal(UIEvents.FullDot, h.Obj("code_3_click").GetComponent<Image>()!.Texture!.Name);
        Tap(h, Centre(h, "Cancel"));
        Assert.Equal(0, ev.current_code);
        Assert.Equal((0, 0, 0, 0), (ev.code_1_value, ev.code_2_value, ev.code_3_value, ev.code_4_value));
        for (int n = 1; n <= 4; n++) Assert.Equal(UIEvents.EmptyDot, h.Obj($"code_{n}_click").GetComponent<Image>()!.Texture!.Name);

        Type(h, 0, 7, 2, 1);
        Assert.EndsWith("card_20.png", CardPicture(h), StringComparison.Ordinal);
        int taps = h.Devices.HapticTaps;
        // The handler is called directly with a fifth and a sixth digit. Each still gives its
        // haptic tap, but neither may change the stored code or the card.
        ev.ClickButton(4);
        ev.ClickButton(5);
        Assert.Equal(taps + 2, h.Devices.HapticTaps);
        Assert.EndsWith("card_20.png", CardPicture(h), StringComparison.Ordinal);
        // The third value is 1 although the digit typed was 2, because the suit is stored less
        // one.
        Assert.Equal((0, 7, 1), (ev.code_1_value, ev.code_2_value, ev.code_3_value));
    }

    [Fact]
    public void Next_always_leaves_the_first_picture_and_previous_comes_back_to_it()
    {
        var h = Trick10();
        var kit = Kit(h);
        var ev = Events(h);
        var seen = new HashSet<int>();
        // Next may pick any picture but the first, so one round proves little. Forty rounds check
        // the range each time and give the pick room to vary, which the count of seen pictures
        // confirms at the end.
        for (int round = 0; round < 40; round++)
        {
            ev.NextButtonClickEvent();
            Assert.InRange(kit.ShapeIndex, 1, kit.Shapes.Count - 1);
            seen.Add(kit.ShapeIndex);
            Assert.False(kit.NextButton!.Interactable);
            Assert.True(kit.PreviousButton!.Interactable);
            // Just the current picture may be active; one left on would show through or beside it.
            for (int i = 0; i < kit.Shapes.Count; i++) Assert.Equal(i == kit.ShapeIndex, kit.Shapes[i].ShapeObject!.ActiveSelf);
            // A second Next stays on the same picture.
            int at = kit.ShapeIndex;
            // Calling the handler goes past the disabled button, so the handler itself has to
            // refuse the second step.
            ev.NextButtonClickEvent();
            Assert.Equal(at, kit.ShapeIndex);
            ev.PreviousButtonClickEvent();
            Assert.Equal(0, kit.ShapeIndex);
            Assert.True(kit.NextButton.Interactable);
            Assert.False(kit.PreviousButton.Interactable);
            Assert.True(kit.Shapes[0].DrawingObject!.ActiveSelf);
        }
        Assert.True(seen.Count > 1);
    }

    /// <summary>A 9 x 7 canvas with a closed square outline from (2,1) to (6,5).</summary>
    private static PaintCanvas Boxed()
    {
        // Cells are numbered row by row as y * w + x, so the corner (2,1) is cell 11. The walls
        // leave a 3 x 3 inside, x 3 to 5 and y 2 to 4, and a ring of free pixels around the box,
        // so the outside is one connected area.
        const int w = 9, h = 7;
        var walls = new bool[w * h];
        for (int x = 2; x <= 6; x++) { walls[1 * w + x] = true; walls[5 * w + x] = true; }
        for (int y = 1; y <= 5; y++) { walls[y * w + 2] = true; walls[y * w + 6] = true; }
        return new PaintCanvas(w, h, walls);
    }

    private static readonly Color Red = Color.FromHex(0xFF0000), Blue = Color.FromHex(0x0000FF);

    [Fact]
    public void A_page_opened_ahead_is_a_blank_page_of_its_own_handed_over_once()
    {
        // Made before anything is prepared, so it serves as the ordinary blank page the others are
        // measured against.
        var fresh = new ShapePage("Fish");
        ShapePage.PrepareFirst("Fish");
        var other = new ShapePage("Star"); // another picture's page leaves it there
        // This page and the next ask for the same picture after one preparation. They must look
        // alike but share neither canvas nor pixels, or paint on one would turn up on the other.
        var first = new ShapePage("Fish");
        var second = new ShapePage("Fish");
        Assert.Equal(fresh.Shown.Pixels, first.Shown.Pixels);
        Assert.Equal(fresh.Canvas.Pixels, first.Canvas.Pixels);
        Assert.Equal("page Fish", first.Shown.Name);
        Assert.NotSame(first.Canvas, second.Canvas);
        Assert.NotSame(first.Shown.Pixels, second.Shown.Pixels);
        Assert.NotEqual(other.Shown.Pixels, first.Shown.Pixels);
        // Painted on, the page opened ahead changes no later page.
        Dab(first, 50, 62);
        Assert.Equal(fresh.Shown.Pixels, second.Shown.Pixels);
        Assert.NotEqual(fresh.Shown.Pixels, first.Shown.Pixels);

        // Makes one complete paint step on a page, with x and y given in the 100 x 124 design box
        // and scaled to the canvas. The changed rectangle goes to the history and then to Repaint,
        // which carries the paint into the shown picture; without Repaint only the canvas would
        // change.
        static void Dab(ShapePage page, float x, float y)
        {
            page.History.Begin();
            var changed = page.Canvas.Disc(new Vector2(x * page.Canvas.Width / 100f, y * page.Canvas.Height / 124f), 20, Red);
            page.History.Touch(changed);
            page.History.End();
            page.Repaint(changed);
        }
    }

    /// <summary>
    /// The reported corners are inclusive, so a single spoiled pixel gives the same corner twice.
    /// Rows of -1 mean that an empty rectangle is expected.
    /// </summary>
    [Theory]
    // pixels as x,y (and a byte of the pixel to spoil: 0-2 a colour, 3 the alpha); the rectangle Clear reports
    [InlineData("", -1, -1, -1, -1)]
    [InlineData("0,0,0", 0, 0, 0, 0)]
    [InlineData("8,5,3", 8, 5, 8, 5)]
    [InlineData("3,1,1 6,4,2", 3, 1, 6, 4)]
    [InlineData("7,0,0 1,2,3 4,5,1", 1, 0, 7, 5)]
    [InlineData("0,3,2 8,3,0", 0, 3, 8, 3)]
    public void Clearing_reports_the_rectangle_of_the_pixels_it_changed(string spoiled, int x0, int y0, int x1, int y1)
    {
        var c = new PaintCanvas(9, 6);
        long edits = c.Edits;
        foreach (var dot in spoiled.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = dot.Split(',').Select(int.Parse).ToArray();
            // Writes the byte directly, so the spoiling itself does not count as an edit. For
            // "8,5,3" the index is (5 * 9 + 8) * 4 + 3 = 215, the last byte of the 216 in the
            // buffer.
            c.Pixels[(p[1] * c.Width + p[0]) * 4 + p[2]] = 7;
        }
        var r = c.Clear();
        if (x0 < 0) Assert.True(r.IsEmpty);
        else Assert.Equal((x0, y0, x1, y1), (r.X0, r.Y0, r.X1, r.Y1));
        // The edit count rises by one for a clear that changed something, however many pixels that
        // was, and stays put when the canvas was already blank.
        Assert.Equal(r.IsEmpty ? edits : edits + 1, c.Edits);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
                Assert.Equal(PaintCanvas.Paper, c.GetPixel(x, y));
    }

    [Fact]
    public void A_fill_stays_inside_its_outline_and_colours_the_rim_it_meets()
    {
        var c = Boxed();
        var changed = c.FloodFill(4, 3, Red);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                // Nine pixels lie inside and twelve on the rim, so 21 turn red; the four wall
                // corners touch the inside only diagonally and stay paper.
                bool inside = x is >= 3 and <= 5 && y is >= 2 and <= 4;
                // The outline's inner rim takes the colour (it hides the seam under the ink); corners and outside do not.
                bool rim = (x is >= 3 and <= 5 && y is 1 or 5) || (y is >= 2 and <= 4 && x is 2 or 6);
                Assert.Equal(inside || rim ? Red : PaintCanvas.Paper, c.GetPixel(x, y));
            }
        // The rectangle takes in the coloured rim as well as the inside. Reporting only x 3 to 5
        // and y 2 to 4 would leave the rim out of undo and repainting.
        Assert.Equal((2, 1, 6, 5), (changed.X0, changed.Y0, changed.X1, changed.Y1));

        // Outside goes round the box without crossing it; a press on the outline or on the same colour does nothing.
        c.FloodFill(0, 0, Blue);
        // The corner opposite the starting point shows that the fill went all the way round, and
        // the next check that it did not get in.
        Assert.Equal(Blue, c.GetPixel(8, 6));
        Assert.Equal(Red, c.GetPixel(4, 3));
        Assert.True(c.FloodFill(2, 3, Blue).IsEmpty);
        Assert.True(c.FloodFill(4, 3, Red).IsEmpty);
        // A start outside the canvas is answered with an empty rectangle, not an exception.
        Assert.True(c.FloodFill(-1, 3, Red).IsEmpty);
    }

    [Fact]
    public void Undo_and_redo_walk_the_steps_back_and_forth_exactly()
    {
        var c = Boxed();
        var history = new PaintHistory(c);
        // Pixels is the live buffer that later paint writes into, so each state to compare with
        // has to be cloned.
        var blank = (byte[])c.Pixels.Clone();

        // One step is Begin, the paint, Touch with the rectangle it changed, then End. Begin comes
        // before the paint so the step can be taken back to what was there.
        history.Begin(); history.Touch(c.FloodFill(4, 3, Red)); history.End();
        var afterFill = (byte[])c.Pixels.Clone();
        // Pixel centres lie at half coordinates, so y 6.5 runs along the middle of the bottom row,
        // below the box and clear of the red fill.
        history.Begin(); history.Touch(c.Line(new Vector2(0.5f, 6.5f), new Vector2(8.5f, 6.5f), 0.6f, Blue)); history.End();
        var afterLine = (byte[])c.Pixels.Clone();
        Assert.Equal(Blue, c.GetPixel(4, 6));
        // An action that changed nothing is not a step.
        history.Begin(); history.Touch(c.FloodFill(4, 3, Red)); history.End();
        // The repeated fill returned an empty rectangle, so the count still holds just the fill
        // and the line.
        Assert.Equal(2, history.UndoCount);

        Assert.True(history.Undo());
        Assert.Equal(afterFill, c.Pixels);
        Assert.True(history.Undo());
        Assert.Equal(blank, c.Pixels);
        Assert.False(history.Undo());
        Assert.True(history.Redo());
        Assert.Equal(afterFill, c.Pixels);
        Assert.True(history.Redo());
        Assert.Equal(afterLine, c.Pixels);
        Assert.False(history.Redo());

        // A new step after an undo drops what could have been redone.
        history.Undo();
        history.Begin(); history.Touch(c.Disc(new Vector2(0.5f, 0.5f), 0.6f, Red)); history.End();
        Assert.Equal(0, history.RedoCount);
        Assert.False(history.Redo());
    }

    /// <summary>
    /// The pages of a book share one copy of the canvas as it was before the open action. It must not
    /// be taken for another page's that happens to have had as many changes, nor for its own page
    /// after paint put on outside the history (as a fresh sheet is).
    /// </summary>
    [Fact]
    public void Pages_sharing_one_copy_of_the_paint_still_undo_exactly()
    {
        var mirror = new PaintMirror();
        PaintCanvas a = Boxed(), b = Boxed();
        PaintHistory ha = new(a, mirror), hb = new(b, mirror);
        // One complete step of a single pixel: a radius of 0.6 around a pixel's centre does not
        // reach the centres of its neighbours, which are 1 away.
        void Dab(PaintHistory h, PaintCanvas c, float x, float y, Color colour)
        {
            h.Begin(); h.Touch(c.Disc(new Vector2(x, y), 0.6f, colour)); h.End();
        }
        // One pixel each: both pages have had the same number of changes.
        Dab(hb, b, 0.5f, 0.5f, Blue);
        Dab(ha, a, 8.5f, 6.5f, Blue);
        var bBefore = (byte[])b.Pixels.Clone();
        // Pixel (8,6) is blue on page a but still paper on page b. If a's paint were taken for b's
        // earlier state, undoing this red would leave blue there.
        Dab(hb, b, 8.5f, 6.5f, Red);
        Assert.True(hb.Undo());
        Assert.Equal(bBefore, b.Pixels);

        Dab(hb, b, 4.5f, 3.5f, Red);
        // Clears with no Begin or End, so the history is not told. The pixel just painted red is
        // paper again, and undoing the blue dab that follows must bring back that paper and not
        // the red.
        b.Clear();
        var cleared = (byte[])b.Pixels.Clone();
        Dab(hb, b, 4.5f, 3.5f, Blue);
        Assert.True(hb.Undo());
        Assert.Equal(cleared, b.Pixels);
        // Page a's own step must have survived all the work on page b in between.
        Assert.True(ha.Undo());
        Assert.Equal(PaintCanvas.Paper, a.GetPixel(8, 6));
    }

    [Theory]
    // a point inside the main shape of each picture, in the 100 x 124 design box
    [InlineData("House", 32, 90)]
    [InlineData("Flower", 50, 42)]
    [InlineData("Fish", 40, 62)]
    [InlineData("Star", 50, 48)]
    [InlineData("Butterfly", 30, 52)]
    public void Every_picture_keeps_its_shapes_closed_against_a_fill_of_the_background(string name, float x, float y)
    {
        var picture = LineArt.Picture(name);
        var c = new PaintCanvas(picture.Width, picture.Height, picture.Walls);
        // Both axes use the scale of the width, 100 units across. On a picture 500 wide the factor
        // is 5, and the point (32, 90) becomes pixel (160, 450).
        float scale = picture.Width / 100f;
        int ix = (int)(x * scale), iy = (int)(y * scale);
        // The chosen point must lie on open paper. On an outline it would stay unfilled for the
        // wrong reason and the fill of its own shape would do nothing.
        Assert.False(c.IsWall(ix, iy));
        Assert.False(c.FloodFill(0, 0, Red).IsEmpty);
        // The background was flooded from the corner, so paper here means the outline has no gap
        // that let the colour in.
        Assert.Equal(PaintCanvas.Paper, c.GetPixel(ix, iy));
        // And the shape fills on its own, without spilling out to the corner.
        Assert.False(c.FloodFill(ix, iy, Blue).IsEmpty);
        // The corner keeping its red shows that the second fill stayed inside as well.
        Assert.Equal(Red, c.GetPixel(0, 0));
    }

    [Fact]
    public void Drawing_on_the_paper_paints_with_the_current_tool_and_undo_takes_it_back()
    {
        var h = Trick10();
        var kit = Kit(h);
        var page = kit.Current!;
        var paper = h.Obj("DrawArea").Rect.ScreenRect;
        // Screen y grows upwards here, so this starts just above the bottom edge of the paper, 30
        // percent in from the left.
        var from = new Vector2(paper.X + paper.Width * 0.3f, paper.Y + paper.Height * 0.05f);
        int version = page.Canvas.Texture.Version;
        // Pressing again at a new place without a release moves the finger: eleven positions 30
        // apart make one stroke 300 long.
        for (int i = 0; i <= 10; i++) { h.Down(from.X + i * 30, from.Y); h.Frames(1); }
        h.Up();
        h.Frames(2);
        Assert.True(page.Canvas.Texture.Version > version);
        // The whole drag counts as one step, so a single Undo takes the entire line back.
        Assert.Equal(1, page.History.UndoCount);
        // The sixth position of the drag, halfway along the stroke, turned into canvas pixels.
        var mid = Area(h, page, new Vector2(from.X + 150, from.Y));
        Assert.Equal(kit.CurrentColor, page.Canvas.GetPixel((int)mid.X, (int)mid.Y));

        // Nothing changes while nothing is drawn: the picture is not sent again.
        version = page.Canvas.Texture.Version;
        h.Frames(5);
        Assert.Equal(version, page.Canvas.Texture.Version);

        AssertShownFollowsPaint(page);
        // The shown picture has a version of its own, apart from the canvas texture, and must rest
        // too when nothing is drawn.
        int shown = page.Shown.Version;
        h.Frames(5);
        Assert.Equal(shown, page.Shown.Version);

        h.Click("Undo");
        Assert.Equal(PaintCanvas.Paper, page.Canvas.GetPixel((int)mid.X, (int)mid.Y));
        AssertShownFollowsPaint(page);
        h.Click("Redo");
        Assert.Equal(kit.CurrentColor, page.Canvas.GetPixel((int)mid.X, (int)mid.Y));
        AssertShownFollowsPaint(page);

        // The bucket fills the sky; a line thickness means nothing to it.
        h.Click("Tool_Bucket");
        h.Click("Colour_5");
        float before = kit.CurrentThickness;
        // Sent straight to the handler while the bucket is chosen; the thickness must stay as it
        // was.
        Events(h).ThicknessSizeEvent(h.Obj("Thickness_3").GetComponent<ThicknessSize>());
        Assert.Equal(before, kit.CurrentThickness);
        // Near the top edge, well away from the line drawn along the bottom, and inside the
        // background area that the bucket is to fill.
        var sky = new Vector2(paper.X + paper.Width * 0.5f, paper.YMax - paper.Height * 0.05f);
        Tap(h, sky);
        var skyAt = Area(h, page, sky);
        Assert.Equal(DrawingScene.Palette[5], page.Canvas.GetPixel((int)skyAt.X, (int)skyAt.Y));
        AssertShownFollowsPaint(page);
        // Clearing changes the paint without a stroke, so the shown picture has to be checked
        // again after it.
        kit.CleanScreen();
        AssertShownFollowsPaint(page);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    /// <summary>Keeps the pictures drawn (their tints and quads) and the plain rectangles, and reads back what the quads put at a point.</summary>
    private sealed class PictureGraphics : Sleight.Tests.SilentGraphics
    {
        public readonly List<(Texture2D Picture, TextureQuad Quad)> Quads = [];
        public readonly List<RectF> Rects = [];
        public readonly List<Color> Tints = [];
        public override void DrawTextureQuad(Texture2D texture, in TextureQuad quad) => Quads.Add((texture, quad));
        public override void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) => Tints.Add(tint);
        public override void FillRect(RectF rect, Color color, float cornerRadius = 0) => Rects.Add(rect);

        /// <summary>The picture's pixel an upright quad puts at <paramref name="p"/>; null where no quad is.</summary>
        public Color? At(Vector2 p)
        {
            // The first quad holding the point answers and nothing is blended, so the result is
            // true only where quads do not overlap.
            foreach (var (picture, q) in Quads)
            {
                float x0 = q.TopLeft.X, x1 = q.TopRight.X, y1 = q.TopLeft.Y, y0 = q.BottomLeft.Y;
                // The left and bottom edges belong to the quad and the right and top ones do not,
                // so a point on a shared edge is found in one quad only.
                if (p.X < x0 || p.X >= x1 || p.Y < y0 || p.Y >= y1) continue;
                // Picture rows run down while screen y runs up, so v is measured from the top
                // edge. With y from 0 to 100 and the full picture, a point at 75 gives v 0.25,
                // which is row 10 of 40.
                float u = q.Uv.X + (p.X - x0) / (x1 - x0) * q.Uv.Width, v = q.Uv.Y + (y1 - p.Y) / (y1 - y0) * q.Uv.Height;
                // Rounding could bring u or v to 1, one pixel past the end, so the position is
                // held inside the picture.
                int px = Math.Clamp((int)(u * picture.Width), 0, picture.Width - 1), py = Math.Clamp((int)(v * picture.Height), 0, picture.Height - 1);
                int i = (py * picture.Width + px) * 4;
                var b = picture.Pixels!;
                return new Color(b[i], b[i + 1], b[i + 2], b[i + 3]);
            }
            return null;
        }
    }

    [Theory]
    [InlineData(1000, 1230, 44, 12)]  // the default phone
    [InlineData(640, 790, 28, 8)]     // a small one
    [InlineData(1500, 1840, 66, 18)]  // a tablet
    public void The_paper_is_drawn_with_its_shadow_steps_and_its_middle_left_to_the_drawing_area(float width, float height, float radius, float shadow)
    {
        var h = Trick10();
        // The points below follow the row's radius and shadow. With a shadow of 12 they lie 6 and
        // 13.44 under the bottom edge. With a radius of 44 the corner point is 6.6 in from both
        // sides, about 52.9 from the centre of the curve, so it falls outside the paper.
        var (drawn, paper) = Draw(covered: true);

        // Where each part of the sheet shows: (point, alpha expected, grey expected).
        const float Wide = 40 / 255f, Both = 1 - (1 - 40 / 255f) * (1 - 50 / 255f);
        (Vector2 At, float Alpha, byte Grey)[] expected =
        [
            (new(paper.Center.X, paper.Y - shadow * 0.5f), Both, 0),           // under the middle of the bottom edge: both steps
            (new(paper.Center.X, paper.Y - shadow * 1.12f), Wide, 0),          // further down: the wide step alone
            (new(paper.X - shadow * 0.12f, paper.Center.Y), Wide, 0),          // beside the left edge
            (new(paper.XMax + shadow * 0.12f, paper.Center.Y), Wide, 0),       // beside the right edge
            (new(paper.X + 3, paper.Center.Y), 1, 255),                        // the paper's white border
            (new(paper.Center.X, paper.YMax - 3), 1, 255),
            (new(paper.X + radius * 0.15f, paper.YMax - radius * 0.15f), 0, 0),  // cut off by the top left corner's curve
            (new(paper.XMax - 2, paper.Y + radius + 4), 1, 255),               // the right edge just above the bottom corner
        ];
        // Where both shadow steps overlap, the light let through multiplies: 215/255 times 205/255
        // is about 0.678, which leaves an alpha of about 0.322. The wide step alone gives 40/255,
        // about 0.157.
        foreach (var (at, alpha, grey) in expected)
        {
            var c = drawn.At(at);
            // A point without a quad counts as fully clear here, so the cut corner may be either a
            // transparent pixel or nothing drawn.
            float a = (c?.A ?? 0) / 255f;
            Assert.True(MathF.Abs(a - alpha) < 0.02f, $"alpha {a:0.000} at {at}, expected {alpha:0.000}");
            if (alpha > 0) Assert.Equal(grey, c!.Value.R);
        }
        // Nothing past the shadow's reach, and the middle is left to the drawing area over it.
        Assert.Null(drawn.At(new Vector2(paper.X - shadow, paper.Center.Y)));
        // Null is stricter than a clear pixel: no quad may reach this point at all.
        Assert.Null(drawn.At(new Vector2(paper.Center.X, paper.YMax + 1)));
        Assert.Null(drawn.At(paper.Center));
        Assert.Empty(drawn.Rects);
        // Without the drawing area over it, the middle is white paper.
        var middle = Assert.Single(Draw(covered: false).Graphics.Rects);
        // The rectangle need not fill the sheet, since the border comes from the quads, but it has
        // to surround the centre.
        Assert.True(middle.X < paper.Center.X && middle.XMax > paper.Center.X && middle.Y < paper.Center.Y && middle.YMax > paper.Center.Y);

        (PictureGraphics Graphics, RectF Paper) Draw(bool covered)
        {
            // Builds a sheet of the given size, draws it once into a fresh recorder and removes
            // it, so the covered and uncovered runs do not mix. The covering object is there in
            // both; only the Cover setting differs.
            var go = h.Scene.Create("sheet test");
            var cover = h.Scene.Create("cover", go);
            go.Rect.Place(0.5f, 0.5f, width, height);
            cover.Rect.Stretch(20, 20, 20, 20);
            var s = go.AddComponent<PaperSheet>(p => { p.CornerRadius = radius; p.Shadow = shadow; p.Cover = covered ? cover : null; });
            // The new objects have no place on the screen until the scene is laid out, so this
            // comes before ScreenRect is read.
            UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
            var g = new PictureGraphics();
            var rect = go.Rect.ScreenRect;
            s.Draw(g, rect);
            go.Destroy();
            return (g, rect);
        }
    }

    [Theory]
    [InlineData("Colour_3")]
    [InlineData("Tool_Eraser")]
    [InlineData("Undo")]
    [InlineData("ZoomIn")]
    public void A_control_is_drawn_over_its_face_which_darkens_while_pressed(string name)
    {
        var h = Trick10();
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        var control = h.Obj(name);
        var face = control.Children[0];
        Assert.Equal("face", face.Name);
        // The face's picture holds the whole control, its shadow or ring reaching past it.
        RectF outer = face.Rect.ScreenRect, inner = control.Rect.ScreenRect;
        // The top edge may be level with the control while the other three must reach past it,
        // hence the one comparison that allows equality.
        Assert.True(outer.X < inner.X && outer.Y < inner.Y && outer.XMax > inner.XMax && outer.YMax >= inner.YMax, $"{outer} around {inner}");

        // Draws only the face's image into a new recorder, and expects exactly one texture, so the
        // tint returned is the one of this moment.
        Color Drawn()
        {
            var g = new PictureGraphics();
            face.GetComponent<Image>()!.Draw(g, face.Rect.ScreenRect);
            return Assert.Single(g.Tints);
        }
        Assert.Equal(Color.White, Drawn());
        h.Down(inner.Center.X, inner.Center.Y);
        h.Frames(1);
        var pressed = Drawn();
        // Equal channels below 250 with full alpha mean that the face is darkened evenly: neither
        // coloured nor made see-through.
        Assert.True(pressed.R < 250 && pressed.R == pressed.G && pressed.G == pressed.B && pressed.A == 255, $"pressed: {pressed}");
        h.Up();
        h.Frames(1);
        Assert.Equal(Color.White, Drawn());
    }

    /// <summary>
    /// Uses the drawing area's own mapping from screen to canvas, so the tests need not know how
    /// the paper is placed or scaled.
    /// </summary>
    private static Vector2 Area(AppHarness h, ShapePage page, Vector2 screen) =>
        h.Scene.FindComponent<DrawArea>()!.ToCanvas(screen, page.Canvas);

    [Fact]
    public void Tools_switch_highlight_contents_and_the_hand_alone_drags_the_view()
    {
        var h = Trick10();
        var kit = Kit(h);
        var camera = h.Scene.FindComponent<DrawingCamera>()!;
        h.Click("Tool_Stamp");
        Assert.Equal(ToolKind.Stamp, kit.CurrentTool!.Kind);
        Assert.True(h.Active("StampOptions"));
        Assert.False(h.Active("LineOptions"));
        Assert.False(h.Obj("ToolSlot_Pencil").Find("Selection")!.ActiveSelf);
        Assert.False(camera.DraggingEnabled);
        h.Click("Stamp_Heart");
        Assert.Equal(StampShape.Heart, ((ToolContent)kit.CurrentToolContent!).Stamp);
        // The choice is kept as an index on the tool itself, which is how the heart can come back
        // after other tools were used.
        Assert.Equal(1, kit.CurrentTool.ContentIndex);

        h.Click("ZoomIn");
        Assert.True(camera.Zoom > 1);
        h.Click("Tool_Hand");
        Assert.True(camera.DraggingEnabled);
        var paper = h.Obj("DrawArea").Rect.ScreenRect;
        // Nine positions 20 apart pull the view 160 to the right, so the pan must come out
        // positive.
        for (int i = 0; i <= 8; i++) { h.Down(paper.Center.X + i * 20, paper.Center.Y); h.Frames(1); }
        h.Up();
        h.Frames(1);
        Assert.True(camera.Pan.X > 0);
        h.Click("ZoomReset");
        // Reset has to undo both the zoom step and the drag, not just one of them.
        Assert.Equal((DrawingCamera.DefaultZoom, Vector2.Zero), (camera.Zoom, camera.Pan));

        // Back on the stamp, the remembered heart is selected again.
        h.Click("Tool_Stamp");
        Assert.Equal(StampShape.Heart, ((ToolContent)kit.CurrentToolContent!).Stamp);
        Assert.False(camera.DraggingEnabled);
    }

    [Fact]
    public void Kit_events_without_their_argument_do_nothing()
    {
        var h = Trick10();
        var ev = Events(h);
        var kit = Kit(h);
        var tool = kit.CurrentTool;
        ev.ToolClickEvent(null);
        ev.ToolContentClickEvent(null);
        ev.ThicknessSizeEvent(null);
        ev.PointerButtonEvent(null);
        // A pointer component fresh from AddComponent, with nothing set on it, must be as harmless
        // as null.
        ev.PointerButtonEvent(new GameObject(h.Scene, "p").AddComponent<AlbumPointer>());
        ev.AlbumShapeEvent(null);
        ev.LoadAlbumScene();
        // Gives a requested scene change time to happen; checking the scene's name at once could
        // miss it.
        h.Frames(2);
        Assert.Same(tool, kit.CurrentTool);
        Assert.Equal(DrawingScene.Name, h.Scene.Name);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Disabling_drawing_input_waits_for_a_press_on_the_paper_to_end()
    {
        var h = Trick10();
        var ev = Events(h);
        var kit = Kit(h);
        ev.OnDrawAreaClickDown();
        // With the press still down this call leaves input on. It is made again after the release,
        // and then it takes effect.
        ev.DisableGameManager();
        Assert.True(kit.InputEnabled);
        ev.OnDrawAreaClickUp();
        ev.DisableGameManager();
        Assert.False(kit.InputEnabled);
        ev.EnableGameManager();
        // Input ends up off after the redo event, even though EnableGameManager was called just
        // before it.
        ev.RedoClickEvent();
        Assert.False(kit.InputEnabled);
    }

    /// <summary>
    /// The last row uses a language without texts of its own, for which the English ones are
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("French", "Saisissez le code", "Touchez une zone pour la colorier")]
    [InlineData("German", "Code eingeben", "Tippe auf eine Fläche, um sie zu füllen")]
    [InlineData("Klingon", "Enter Passcode", "Tap an area to fill it")]
    public void The_lock_screen_and_the_hints_speak_the_phone_language(string language, string prompt, string fillHint)
    {
        var h = Trick10(language);
        Assert.Equal(prompt, h.Obj("Prompt").GetComponent<Text>()!.Content);
        Assert.Equal(fillHint, h.Obj("FillOptions").GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void A_still_two_second_hold_goes_back_to_the_menu_and_a_moving_finger_does_not()
    {
        var h = Trick10();
        var header = Centre(h, "Title");
        // Moving 0.3 cm every half second: never still long enough.
        float step = 0.3f / 2.54f * h.Engine.Screen.Dpi;
        // At 254 dots per inch the step is 30 pixels. The finger stays down for over three seconds
        // in all, longer than the hold needs, so only the movement can keep the menu away.
        for (int i = 0; i < 6; i++) { h.Down(header.X + (i % 2) * step, header.Y); h.Seconds(0.5f); }
        h.Seconds(0.3f);
        Assert.Equal(DrawingScene.Name, h.Scene.Name);
        // Ends the moving press, so the hold that follows starts its time from zero.
        h.Up();
        h.Frames(1);

        h.Down(header.X, header.Y);
        h.Seconds(2.1f);
        h.Up();
        // Leaves time for the change of scene before its name is read.
        h.Seconds(0.3f);
        Assert.Equal("Menu", h.Scene.Name);
    }
}
