using System.Numerics;
using Sleight.Platform;
using Sleight.App.Tricks.TouchCards;
using Sleight.App.Frame;

namespace Sleight.App.Tests;

public class ScratchCardTests
{
    [Theory]
    // the queen near the top left and near the bottom right of a 1080 x 2340 screen
    [InlineData(12, 300, 2000, 1080, 2340, 12)]
    [InlineData(12, 800, 200, 1080, 2340, 38)]
    [InlineData(1, 10, 10, 1080, 2340, 14)]
    [InlineData(13, 1079, 2339, 1080, 2340, 52)]
    // on either middle line (x = W / 2, or the distance from the top = H / 2) no quarter is chosen
    [InlineData(7, 540, 2000, 1080, 2340, null)]
    [InlineData(7, 300, 1170, 1080, 2340, null)]
    // an odd width halves down: 540.5 is already on the right
    [InlineData(7, 540.5f, 2000, 1081, 2340, 46)]
    [InlineData(7, 539.5f, 2000, 1081, 2340, 7)]
    public void The_touched_value_and_quarter_give_the_card(int value, float x, float y, int w, int h, int? card) =>
        Assert.Equal(card, TouchCard.CardAt(value, new Vector2(x, y), w, h));

    private static AppHarness Trick1(IPreferenceStore? prefs = null)
    {
        var h = new AppHarness(prefs: prefs, firstScene: ScratchCardScene.Name);
        h.Frames(2);
        return h;
    }

    private static ScratchSurface Foil(AppHarness h) => h.Scene.FindComponent<ScratchSurface>()!;

    private static string? Picture(AppHarness h) => h.Obj("pcard").GetComponent<Image>()!.Texture?.FilePath;

    /// <summary>A press and release one frame apart, through the real pointer path.</summary>
    private static void Tap(AppHarness h, float x, float y)
    {
        h.Down(x, y);
        h.Frames(1);
        h.Up();
        h.Frames(1);
    }

    private static void Rub(AppHarness h)
    {
        for (int i = 0; i <= 30; i++)
        {
            h.Down(150 + 26 * i, 1800 - 20 * i);
            h.Frames(1);
        }
        h.Up();
        h.Frames(1);
    }

    [Fact]
    public void One_secret_touch_lays_the_card_under_the_foil_and_only_then_the_foil_scratches()
    {
        var h = Trick1();
        Assert.Equal("", h.Prefs.GetString("StartTouch"));
        Rub(h);
        Assert.Equal(0f, Foil(h).ClearedShare());

        // The seven's cell of the keypad (third row, first column) in the bottom-left quarter: hearts.
        Tap(h, 90, 585);
        Assert.Equal("LetsGo", h.Prefs.GetString("StartTouch"));
        Assert.False(h.Active("HideCells"));
        Assert.EndsWith("screen_20.png", Picture(h), StringComparison.Ordinal);
        var rect = h.Obj("pcard").Rect.ScreenRect;
        Assert.Equal(new RectF(0, 0, 1080, 2340), rect);

        Rub(h);
        Assert.InRange(Foil(h).ClearedShare(), 0.02f, 0.5f);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Every_keypad_cell_in_every_quarter_names_its_card()
    {
        for (int q = 0; q < 4; q++)
        {
            for (int slot = 0; slot < TouchCells.Keypad.Length; slot++)
            {
                var h = Trick1();
                var cell = h.Obj($"Cell_{q}_{slot}").Rect.ScreenRect;
                Tap(h, cell.Center.X, cell.Center.Y);
                int card = TouchCells.Keypad[slot] + 13 * q;
                Assert.EndsWith($"screen_{card:00}.png", Picture(h), StringComparison.Ordinal);
            }
        }
    }

    [Theory]
    [InlineData(540, 2000)]
    [InlineData(100, 1170)]
    public void A_touch_on_a_middle_line_reveals_the_picture_already_in_place(float x, float y)
    {
        var h = Trick1();
        Tap(h, x, y);
        Assert.EndsWith($"screen_{ScratchCardScene.ScenePicture:00}.png", Picture(h), StringComparison.Ordinal);
        Assert.Equal("LetsGo", h.Prefs.GetString("StartTouch"));
        Assert.False(h.Active("HideCells"));
    }

    [Fact]
    public void The_foil_is_closed_again_on_every_visit_and_a_still_hold_returns_to_the_menu()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("StartTouch", "LetsGo");
        var h = Trick1(prefs);
        Assert.Equal("", h.Prefs.GetString("StartTouch"));
        Rub(h);
        Assert.Equal(0f, Foil(h).ClearedShare());

        Tap(h, 90, 585);
        h.Down(500, 1500);
        h.Seconds(2.5f);
        Assert.Equal("Menu", h.Scene.Name);
    }

    private static CoverLog Drawn(ScratchSurface foil)
    {
        var log = new CoverLog();
        foil.Draw(log, foil.Rect.ScreenRect);
        return log;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_foil_draws_the_card_only_where_it_is_worn_and_itself_only_where_some_is_left(bool pictureMissing)
    {
        var h = Trick1();
        var foil = Foil(h);
        var image = h.Obj("pcard").GetComponent<Image>()!;
        // Untouched, the foil is the whole drawing: one picture over the screen.
        var whole = Drawn(foil);
        Assert.Equal([(foil.Foil, foil.Rect.ScreenRect, true)], whole.Calls);

        Tap(h, 90, 585);
        Rub(h);
        if (pictureMissing) image.Texture = null;
        var card = image.Texture;
        var log = Drawn(foil);
        var screen = foil.Rect.ScreenRect;
        var f = foil.Foil!;
        var px = f.Pixels!;
        // Every foil pixel the brush reached shows the card (or the black beneath a missing one) under
        // it, and every pixel with foil left is drawn.
        for (int y = 0; y < f.Height; y++)
        {
            for (int x = 0; x < f.Width; x++)
            {
                var at = new Vector2(screen.X + (x + 0.5f) / f.Width * screen.Width, screen.YMax - (y + 0.5f) / f.Height * screen.Height);
                byte alpha = px[(y * f.Width + x) * 4 + 3];
                if (alpha < 255) Assert.True(log.Covers(card, at), $"nothing beneath the worn foil at {x},{y}");
                if (alpha > 0) Assert.True(log.Covers(f, at), $"foil missing at {x},{y}");
            }
        }
        // One stroke across the card: the card is drawn over a small part of the screen.
        float area = screen.Width * screen.Height;
        Assert.InRange(log.Area(card) / area, 0.02f, 0.5f);
        // The card's pictures cover every pixel, so no black is drawn under them.
        if (!pictureMissing) Assert.Equal(0f, log.Area(null));
        Assert.DoesNotContain(log.Calls, c => c.Whole);
        Assert.True(foil.WornTiles > 0);
    }
}

