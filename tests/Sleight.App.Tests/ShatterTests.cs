/*
 * Plays the shatter trick through with simulated touches, in its card version and its picture
 * version, and checks the parts it is built from. Open prepares the preferences, the screen and
 * the gallery answer and loads the scene; Tap, Hold and Drag then turn into finger positions,
 * stepped frames and a release. The steps depend on their order: a first touch arms the trick, a
 * later long rest breaks the glass, only then can the object be dragged away, and only after it
 * has gone does a long hold lead back to the menu. Card names, the edge rule, picture measuring
 * and the glass itself are also tested directly, and Pictures writes the image files they need.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Tricks.Shatter;
using Sleight.App.Frame;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tests;

/// <summary>Trick 6, the drag-card shatter: arming, the break, the drag out or back, and the way home.</summary>
public class ShatterTests
{
    public enum Version { Card, Picture }

    /// <summary>
    /// Screen size, card code and gallery answer are all set before the scene is loaded, since the
    /// trick takes them up as it starts. A null picked stands for a picker that was cancelled. The
    /// default screen of 1080 x 2340 puts its centre at 540, 1170, the point many tests press to
    /// take hold of the object.
    /// </summary>
    private static AppHarness Open(Version v, int card = 25, int width = 1080, int height = 2340, string? picked = null,
        string language = "English")
    {
        var h = new AppHarness(language: language);
        h.Engine.Screen.PortraitWidth = width;
        h.Engine.Screen.PortraitHeight = height;
        h.Prefs.SetInt("MagicTrick06_Card", card);
        h.Devices.GalleryAnswer = picked;
        h.Engine.LoadSceneNow(v == Version.Card ? ShatterScenes.CardScene : ShatterScenes.PictureScene);
        h.Seconds(0.4f); // past the picture version's import
        return h;
    }

    /// <summary>
    /// Searching by the shared base type finds the trick in either scene, so one test body can
    /// serve both versions.
    /// </summary>
    private static DragCardShatter Trick(AppHarness h) => h.Scene.FindComponent<DragCardShatter>()!;

    private static GameObject Object(AppHarness h) => h.Obj(h.Scene.Name == ShatterScenes.CardScene ? "PlayingCard" : "box");

    private static AudioSource Sound(AppHarness h) => h.Obj("DragCard").GetComponent<AudioSource>()!;

    /// <summary>
    /// Coordinates are in pixels with y counted upwards from the bottom. The frame after Up lets
    /// the trick see the release; without it the next Down could follow in the same frame and pass
    /// for one long touch.
    /// </summary>
    private static void Hold(AppHarness h, float x, float y, float seconds)
    {
        h.Down(x, y);
        h.Seconds(seconds);
        h.Up();
        h.Frames(1);
    }

    /// <summary>
    /// A sixtieth of a second is enough to arm the trick and far too short to break the glass.
    /// </summary>
    private static void Tap(AppHarness h, float x, float y) => Hold(h, x, y, 1 / 60f);

    /// <summary>Arms the trick and breaks the glass with a rest of 1.2 s at a point.</summary>
    private static void Shatter(AppHarness h, float x = 540, float y = 1400)
    {
        // If the trick is armed already, this tap is only a short rest that does nothing, so the
        // helper can also be used after a test has done its own arming.
        Tap(h, x, y);
        Hold(h, x, y, 1.2f);
        // This carries the run past the fifth of a second between the break and the glass coming
        // into view.
        h.Seconds(0.3f);
        Assert.True(Trick(h).SecondPress);
    }

    /// <summary>Presses at one point, moves the finger to another over a few frames and lets go there.</summary>
    private static void Drag(AppHarness h, Vector2 from, Vector2 to, int frames = 10)
    {
        // The loop makes frames + 1 stops, so the first is exactly at the start, where the object
        // is taken, and the last exactly at the target, where it is let go.
        for (int i = 0; i <= frames; i++)
        {
            // The cast keeps the division fractional: with 10 frames step 3 is 0.3 of the way.
            // Whole-number division would hold the finger at the start until the last step.
            var p = Vector2.Lerp(from, to, i / (float)frames);
            h.Down(p.X, p.Y);
            h.Frames(1);
        }
        h.Up();
        h.Frames(1);
    }

    [Fact]
    public void The_menu_opens_both_versions_with_the_card_it_stored()
    {
        var h = new AppHarness();
        // The stored code is the sum of the two buttons' numbers: 12 + 13 = 25, hence card_25.png
        // below.
        h.Menu.MT6_CardValueButton(12);
        h.Menu.MT6_CardSuitButton(13);
        h.Seconds(0.3f);
        Assert.Equal(ShatterScenes.CardScene, h.Scene.Name);
        Assert.EndsWith("card_25.png", Object(h).GetComponent<Image>()!.Texture?.FilePath, StringComparison.Ordinal);

        h.Engine.LoadSceneNow("Menu");
        h.Menu.LoadScene(MainScript.Trick6PictureScene);
        h.Seconds(0.6f);
        Assert.Equal(ShatterScenes.PictureScene, h.Scene.Name);
        // The count is one after both versions have been opened, so the card version did not ask
        // for a picture.
        Assert.Equal(1, h.Devices.GalleryRequests);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Theory]
    [InlineData(Version.Card)]
    [InlineData(Version.Picture)]
    public void Only_a_later_touch_rested_for_more_than_a_second_breaks_the_glass(Version v)
    {
        var h = Open(v);
        var t = Trick(h);
        Assert.Equal("yes", h.Prefs.GetString("trick_can_start"));

        // The first touch only arms the trick, however long it rests.
        Hold(h, 540, 1400, 3f);
        Assert.True(t.FirstPress);
        Assert.False(t.SecondPress);
        Assert.True(h.Active("Black1"));

        // Rests of a second or less do nothing, and do not add up.
        Hold(h, 540, 1400, 0.9f);
        Hold(h, 540, 1400, 0.9f);
        Assert.False(t.SecondPress);
        Assert.True(h.Active("Black1"));
        Assert.Equal(0, Sound(h).PlayCount);

        // Past the second the top cover drops and the sound plays; a fifth of a second later the glass shows.
        h.Down(600, 1500);
        // 1.05 s is just past the limit, early enough to catch the moment when the first cover is
        // gone and the second still hides the glass.
        h.Seconds(1.05f);
        Assert.True(t.SecondPress);
        Assert.False(h.Active("Black1"));
        // With this cover still up, the sound is heard before the cracks can be seen.
        Assert.True(h.Active("Black2"));
        Assert.Equal(1, Sound(h).PlayCount);
        Assert.NotNull(Sound(h).Clip);
        h.Seconds(0.25f);
        Assert.False(h.Active("Black2"));
        var glass = h.Obj("ShatterEffect").GetComponent<Image>()!;
        Assert.NotNull(glass.Texture);
        // A white tint leaves the colours of the glass picture as they were made.
        Assert.Equal(Color.White, glass.Color);

        // Holding on, or breaking it again, changes nothing.
        h.Seconds(1.5f);
        h.Up();
        h.Frames(1);
        Hold(h, 540, 1400, 1.5f);
        Assert.Equal(1, Sound(h).PlayCount);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Theory]
    [InlineData(Version.Card)]
    [InlineData(Version.Picture)]
    public void The_armed_timer_starts_from_zero_at_every_touch(Version v)
    {
        // 0.6 s and then 0.6 s would pass a second if the timer carried over.
        var h = Open(v);
        Tap(h, 540, 1400);
        Hold(h, 540, 1400, 0.6f);
        h.Down(540, 1400);
        h.Seconds(0.6f);
        Assert.False(Trick(h).SecondPress);
        // The finger has not been lifted, so this rest now counts 0.6 + 0.5 = 1.1 s and passes the
        // second by itself.
        h.Seconds(0.5f);
        Assert.True(Trick(h).SecondPress);
    }

    /// <summary>
    /// The limits themselves do not count as edge. At the top 1920 - 216 = 1704 is outside the
    /// margin and 1705 inside; on the right 1080 - 216 = 864 is outside and 865 inside. The last
    /// two rows guard against taking the vertical margin from the height: 1920 / 5 = 384 would
    /// wrongly turn a release 300 pixels from the bottom or top into an edge.
    /// </summary>
    [Theory]
    // 1080 x 1920: the margin is 1080 / 5 = 216 pixels on every side, top and bottom too.
    [InlineData(540, 1910, true)]   // 10 pixels from the top
    [InlineData(540, 1705, true)]
    [InlineData(540, 1704, false)]
    [InlineData(215, 960, true)]
    [InlineData(216, 960, false)]
    [InlineData(865, 960, true)]
    [InlineData(864, 960, false)]
    [InlineData(540, 215, true)]
    [InlineData(540, 216, false)]
    [InlineData(300, 300, false)]   // 300 pixels from the left and the bottom
    [InlineData(780, 1620, false)]  // 300 pixels from the right and the top
    public void A_release_within_a_fifth_of_the_width_of_any_edge_counts_as_an_edge(float x, float y, bool edge) =>
        Assert.Equal(edge, DragCardShatter.NearEdge(new Vector2(x, y), 1080, 1920));

    [Theory]
    [InlineData(Version.Card, 540, 1910, true)]
    [InlineData(Version.Card, 300, 300, false)]
    [InlineData(Version.Card, 780, 1620, false)]
    [InlineData(Version.Card, 40, 960, true)]
    [InlineData(Version.Picture, 540, 1910, true)]
    [InlineData(Version.Picture, 300, 300, false)]
    public void Let_go_near_an_edge_the_object_vanishes_elsewhere_it_bounces_back(Version v, float x, float y, bool vanishes)
    {
        var h = Open(v, width: 1080, height: 1920, picked: v == Version.Picture ? Pictures.Png(400, 300) : null);
        Shatter(h, 540, 1300);
        var obj = Object(h);
        // The resting place is 20 units left of zero, so every expected position below starts from
        // -20 and not from 0.
        Assert.Equal(new Vector3(-20, 0, 0), obj.Transform.Position);

        // The object follows the finger's displacement from its resting place.
        h.Down(560, 990);
        h.Frames(1);
        h.Down(660, 1090);
        h.Frames(1);
        Assert.True(Trick(h).draggingMode);
        // The finger went from 560, 990 to 660, 1090, that is 100 each way, and -20 + 100 = 80.
        // The object moves by the finger's displacement and does not jump to centre itself under
        // the finger.
        Assert.Equal(new Vector3(80, 100, 0), obj.Transform.Position);
        // Each version keeps its object in a field with its own name, and that field must hold the
        // very object being dragged.
        Assert.Same(obj, h.Scene.Name == ShatterScenes.CardScene ? ((Magictrick6_DragCard)Trick(h)).PlayingCard : ((Magictrick6pro_DragCard)Trick(h)).gameO);

        // The finger is still down from the steps above, so this drag starts where it already
        // rests and continues the same touch.
        Drag(h, new Vector2(660, 1090), new Vector2(x, y));
        Assert.False(Trick(h).draggingMode);
        Assert.Equal(vanishes, Trick(h).finished);
        Assert.Equal(!vanishes, obj.ActiveSelf);
        if (!vanishes)
        {
            // Straight after the release the object is still away from its place, which shows that
            // it travels back and is not simply reset.
            Assert.NotEqual(new Vector3(-20, 0, 0), obj.Transform.Position);
            // 0.55 s is long enough for the bounce to finish; the position is then compared to
            // three decimals.
            h.Seconds(0.55f);
            Assert.Equal(-20, obj.Transform.Position.X, 3);
            Assert.Equal(0, obj.Transform.Position.Y, 3);
            // Back in place it can be taken again.
            Drag(h, new Vector2(540, 960), new Vector2(540, 1910));
            Assert.True(Trick(h).finished);
        }
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void A_touch_that_misses_the_object_moves_nothing()
    {
        var h = Open(Version.Card);
        Shatter(h);
        // The finger presses beside the card and ends on top of it, so the place of the press
        // decides what is taken, not where the finger passes later.
        Drag(h, new Vector2(60, 200), new Vector2(540, 1170));
        Assert.False(Trick(h).draggingMode);
        Assert.False(Trick(h).finished);
        Assert.Equal(new Vector3(-20, 0, 0), Object(h).Transform.Position);
    }

    [Fact]
    public void A_touch_on_the_card_while_it_bounces_back_takes_it_again()
    {
        var h = Open(Version.Card);
        Shatter(h);
        // 700, 1500 lies outside every margin of 216 pixels on this screen (the limits are 864
        // across and 2124 up), so the release starts a bounce.
        Drag(h, new Vector2(540, 1170), new Vector2(700, 1500));
        h.Frames(3);
        // Mid-bounce the card is somewhere between; the finger on it takes over from the bounce.
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        // The layout was run by hand just above so that this rectangle matches the position the
        // bounce has reached; the press would otherwise aim at an older place.
        var c = Object(h).Rect.ScreenRect.Center;
        h.Down(c.X, c.Y);
        h.Frames(1);
        Assert.True(Trick(h).draggingMode);
        h.Down(c.X + 50, c.Y);
        // 0.6 s would outlast the bounce, so a bounce still running would have pulled the card
        // back to -20 by now.
        h.Seconds(0.6f);
        // The finger moved 50 to the right, and -20 + 50 = 30 with y at 0. The displacement is
        // counted from the resting place, so what was left of the bounce when the card was taken
        // does not carry over.
        Assert.Equal(new Vector3(30, 0, 0), Object(h).Transform.Position);
    }

    [Theory]
    [InlineData(Version.Card)]
    [InlineData(Version.Picture)]
    public void Once_the_object_has_gone_a_hold_of_more_than_two_seconds_anywhere_leaves_once(Version v)
    {
        var h = Open(v);
        Shatter(h);
        // Before the object has gone, long holds do not leave.
        Hold(h, 100, 100, 2.5f);
        // The expected name is one of the two trick scenes in either case, so the check fails if
        // the hold has led to the menu.
        Assert.Equal(ShatterScenes.CardScene == h.Scene.Name ? ShatterScenes.CardScene : ShatterScenes.PictureScene, h.Scene.Name);

        // On a screen 2340 high the top margin begins at 2340 - 216 = 2124, so letting go at 2300
        // makes the object vanish.
        Drag(h, new Vector2(540, 1170), new Vector2(540, 2300));
        Assert.True(Trick(h).finished);
        // Nothing is left to drag.
        Drag(h, new Vector2(540, 1170), new Vector2(700, 1300));
        Assert.False(Trick(h).draggingMode);

        // Two seconds are not enough; a little more, with the finger wandering, is.
        Hold(h, 540, 1170, 1.9f);
        Assert.False(h.Active("Exit_Loading"));
        // The count is taken just before the deciding hold, so taps from earlier steps do not
        // matter and exactly one more is expected.
        int taps = h.Devices.HapticTaps;
        for (int i = 0; i < 160; i++)
        {
            // The finger moves on every frame, by 4 across and 6 up, and would reach 836, 1554 on
            // the last pass. The hold must be timed by contact alone and not by staying near one
            // point.
            h.Down(200 + 4 * i, 600 + 6 * i);
            h.Frames(1);
            // Stopping as soon as the menu is there keeps further presses from landing on it.
            if (h.Scene.Name == "Menu") break;
        }
        Assert.Equal("Menu", h.Scene.Name);
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void The_exit_starts_once_however_long_the_hold()
    {
        var h = Open(Version.Card);
        Shatter(h);
        Drag(h, new Vector2(540, 1170), new Vector2(540, 2300));
        h.Down(540, 1170);
        // 2.05 s is only just over the limit, so the exit has begun while the trick's scene is
        // still loaded and its fields can be read.
        h.Seconds(2.05f);
        var t = Trick(h);
        Assert.True(t.exit_launched2);
        Assert.True(h.Active("Exit_Loading"));
        Assert.Equal("Menu", t.tmp_NextScene);
        int taps = h.Devices.HapticTaps;
        // The finger stays down for three more frames, and an exit that started again would add
        // another haptic tap.
        h.Frames(3);
        Assert.Equal(taps, h.Devices.HapticTaps);
    }

    /// <summary>
    /// The name is only built here, not looked up: code 0 gives card_00, for which the deck has no
    /// picture, and the card version then shows the back.
    /// </summary>
    [Theory]
    [InlineData(1, "M05_Cards/card_01")]
    [InlineData(9, "M05_Cards/card_09")]
    [InlineData(10, "M05_Cards/card_10")]
    [InlineData(52, "M05_Cards/card_52")]
    [InlineData(0, "M05_Cards/card_00")]
    public void Card_codes_of_one_digit_get_a_leading_zero(int code, string name) =>
        Assert.Equal(name, CardCode.PictureName(Magictrick6_DragCard.FacePrefix, code));

    [Fact]
    public void The_card_version_shows_the_chosen_card_and_logs_its_name()
    {
        var h = Open(Version.Card, card: 7);
        Assert.EndsWith("card_07.png", Object(h).GetComponent<Image>()!.Texture?.FilePath, StringComparison.Ordinal);
        // The logged name has its own form, M14_Cards/card07 without an underscore, and differs
        // from the name of the picture that is shown.
        Assert.Contains(h.Engine.Log.Lines, l => l.EndsWith("M14_Cards/card07", StringComparison.Ordinal));
    }

    [Fact]
    public void A_code_that_names_no_card_shows_the_back_and_the_trick_goes_on()
    {
        var h = Open(Version.Card, card: 0);
        Assert.EndsWith("card_back.png", Object(h).GetComponent<Image>()!.Texture?.FilePath, StringComparison.Ordinal);
        Assert.Contains(h.Engine.Log.Lines, l => l.Contains("no card picture for code 0", StringComparison.Ordinal));
        Shatter(h);
        // 20 pixels from the left is inside the margin of 216, so the card back vanishes like any
        // card.
        Drag(h, new Vector2(540, 1170), new Vector2(20, 1170));
        Assert.True(Trick(h).finished);
    }

    [Fact]
    public void The_picture_version_shows_the_picked_photo_at_its_proportions()
    {
        var path = Pictures.Png(800, 400);
        var h = Open(Version.Picture, picked: path);
        Assert.Equal(1, h.Devices.GalleryRequests);
        Assert.Equal("false", h.Prefs.GetString("FirstPress"));
        Assert.False(h.Active("Loading"));
        var box = Object(h);
        Assert.True(box.ActiveSelf);
        var image = box.GetComponent<Image>()!;
        Assert.Equal(Path.GetFullPath(path), image.Texture?.FilePath);
        // The picture is 800 x 400, so the box must be twice as wide as it is high whatever size
        // it is given.
        Assert.Equal(2f, box.Rect.SizeDelta.X / box.Rect.SizeDelta.Y, 3);
        Assert.Contains(h.Engine.Log.Lines, l => l.EndsWith("Image path: " + path, StringComparison.Ordinal));
        Assert.Empty(h.Devices.Toasts);
        Shatter(h);
        Assert.Empty(h.Devices.WithdrawnToasts); // nothing was shown, nothing is taken back
    }

    [Fact]
    public void Cancelling_the_picker_leaves_the_box_empty_and_the_trick_goes_on()
    {
        var h = Open(Version.Picture, picked: null);
        Assert.Null(Object(h).GetComponent<Image>()!.Texture);
        // The line ends right after the colon and space because a cancelled picker gives no path.
        Assert.Contains(h.Engine.Log.Lines, l => l.EndsWith("Image path: ", StringComparison.Ordinal));
        Shatter(h);
        // Cancelling is not a failure, so no notice appears, in contrast to a picture that cannot
        // be opened.
        Assert.Empty(h.Devices.Toasts);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    /// <summary>
    /// The first value chooses the file that Pictures.Bad writes, and the second is the reason that
    /// must stand in the same log line as the path.
    /// </summary>
    public static TheoryData<string, string> BadPictures() => new()
    {
        { "missing", "no such file" },
        { "text", "not a PNG or JPEG picture" },
        { "cut", "the file is cut short" },
        { "crc", "a damaged chunk" },
        { "pixels", "damaged pixel data" },
        { "huge", "larger than 5000" },
        { "jpeg-cut", "the file is cut short" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_opened_is_told_and_the_chosen_card_takes_its_place(string kind, string reason)
    {
        var path = Pictures.Bad(kind);
        // Card 40 differs from the helper's default of 25, so seeing it shows that the fallback
        // reads the stored code.
        var h = Open(Version.Picture, card: 40, picked: path);
        Assert.Contains(h.Engine.Log.Lines, l => l.Contains("Couldn't load texture from " + path, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal([Magictrick6pro_DragCard.CouldNotOpen("English")], h.Devices.Toasts);
        Assert.EndsWith("card_40.png", Object(h).GetComponent<Image>()!.Texture?.FilePath, StringComparison.Ordinal);
        // The notice is the performer's: the tap that arms the trick takes it off, before the glass can break.
        Assert.Empty(h.Devices.WithdrawnToasts);
        Tap(h, 540, 1400);
        Assert.True(Trick(h).FirstPress);
        Assert.False(Trick(h).SecondPress);
        // The lists must be equal: the notice that was shown is withdrawn, once, by the arming
        // tap.
        Assert.Equal(h.Devices.Toasts, h.Devices.WithdrawnToasts);
        Shatter(h);
        Drag(h, new Vector2(540, 1170), new Vector2(540, 30));
        Assert.True(Trick(h).finished);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Whole_pictures_measure_right()
    {
        // The sides are very unequal, so width and height read in the wrong order would be
        // noticed.
        Assert.True(PictureFile.Measure(File.ReadAllBytes(Pictures.Png(37, 5)), out int w, out int h, out _));
        Assert.Equal((37, 5), (w, h));
        Assert.True(PictureFile.Measure(Pictures.Jpeg(640, 480, whole: true), out w, out h, out _));
        Assert.Equal((640, 480), (w, h));
        // A real card face of the deck passes too.
        Assert.True(PictureFile.Measure(File.ReadAllBytes(Path.Combine(AppHarness.FindAssets(), "Cards", "card_01.png")), out w, out h, out var fault), fault);
        Assert.Equal((500, 726), (w, h));
    }

    [Fact]
    public void The_glass_breaks_from_the_touch_point_and_is_clear_between_the_cracks()
    {
        const int W = 540, H = 1170;
        var impact = new Vector2(150, 900); // y up: 270 pixels from the top of the picture
        var tex = ShatterGlass.Make(W, H, impact, 11);
        var px = tex.Pixels!;
        Assert.Equal(W * H * 4, px.Length);
        // The picture is stored from the top row down with four bytes to a pixel, alpha last. For
        // 150, 270 the index is (270 * 540 + 150) * 4 + 3 = 583803.
        byte Alpha(int x, int yDown) => px[(yDown * W + x) * 4 + 3];

        // Averages alpha over a square of 2r + 1 pixels a side, so r = 12 takes 25 x 25 = 625
        // pixels. The square has to lie wholly inside the picture, as nothing is clipped.
        double Mean(int cx, int cy, int r)
        {
            double sum = 0; int n = 0;
            for (int y = cy - r; y <= cy + r; y++)
                for (int x = cx - r; x <= cx + r; x++) { sum += Alpha(x, y); n++; }
            return sum / n;
        }
        // Crushed and dense round the impact, mostly clear glass far from it.
        double near = Mean(150, H - 900, 12), far = Mean(420, 1000, 40);
        // The impact is given with y upwards, so its row is 1170 - 900 = 270. The other sample
        // sits around row 1000, far from it.
        Assert.True(near > 3 * far, $"near {near}, far {far}");
        int clear = 0;
        // Starting at 3 and stepping by 4 visits the alpha bytes alone; a value under 40 of 255
        // counts as clear.
        for (int i = 3; i < px.Length; i += 4) if (px[i] < 40) clear++;
        // The lower bound fails a picture that is clouded all over, the upper one a picture with
        // hardly any cracks.
        Assert.InRange(clear / (double)(W * H), 0.6, 0.99);

        // The cracks run out to every edge of the screen.
        int Bright(Func<int, (int X, int Y)> edge, int count)
        {
            int b = 0;
            // The edge function turns a running number into a pixel on one side of the picture.
            // Only alpha above 150 counts, so a faint haze does not pass for a crack.
            for (int k = 0; k < count; k++) { var (x, y) = edge(k); if (Alpha(x, y) > 150) b++; }
            return b;
        }
        Assert.True(Bright(k => (k, 0), W) > 0);
        Assert.True(Bright(k => (k, H - 1), W) > 0);
        Assert.True(Bright(k => (0, k), H) > 0);
        Assert.True(Bright(k => (W - 1, k), H) > 0);

        // The same seed makes the same picture; another touch point another.
        Assert.Equal(px, ShatterGlass.Make(W, H, impact, 11).Pixels);
        // The seed stays at 11 and only the point changes, so the difference has to come from the
        // point.
        Assert.NotEqual(px, ShatterGlass.Make(W, H, new Vector2(400, 200), 11).Pixels);
    }

    [Fact]
    public void The_glass_is_made_during_the_rest_that_breaks_it()
    {
        var h = Open(Version.Card);
        Tap(h, 540, 1400);
        h.Down(300, 700);
        // At 0.9 s the glass could still be called off by lifting the finger, so no texture may be
        // on the image yet.
        h.Seconds(0.9f);
        var glass = h.Obj("ShatterEffect").GetComponent<Image>()!;
        Assert.Null(glass.Texture);
        h.Seconds(0.6f);
        h.Up();
        h.Frames(1);
        h.Seconds(0.3f);
        var px = glass.Texture!.Pixels!;
        // The densest cracks are under the finger that broke it, at 300, 700 (y up).
        int W = h.Engine.Screen.Width, H = h.Engine.Screen.Height;
        // The touch is given with y upwards and the rows run downwards, hence the turn: on a
        // screen 2340 high, y 700 is row 2340 - 1 - 700 = 1639. The texture has the size of the
        // screen, so W is also its row length.
        int AlphaAt(int x, int yUp) => px[((H - 1 - yUp) * W + x) * 4 + 3];
        // Three close pixels are added up so that the test does not hang on a single one; more
        // than 300 means over 100 each on average. The arming tap was at 540, 1400, so the cracks
        // must follow the later touch.
        Assert.True(AlphaAt(300, 700) + AlphaAt(302, 702) + AlphaAt(298, 698) > 300);
    }

    /// <summary>Picture files written for the picker.</summary>
    internal static class Pictures
    {
        private static string Dir()
        {
            var d = Path.Combine(Path.GetTempPath(), "sleight-shatter-tests");
            Directory.CreateDirectory(d);
            return d;
        }

        /// <summary>
        /// The size is part of the default name (photo_400x300.png), so pictures of different sizes
        /// do not overwrite each other in the shared folder.
        /// </summary>
        public static string Png(int w, int h, string? name = null)
        {
            var path = Path.Combine(Dir(), name ?? $"photo_{w}x{h}.png");
            File.WriteAllBytes(path, PngBytes(w, h));
            return path;
        }

        public static byte[] PngBytes(int w, int h)
        {
            // Every row is one filter byte, left at 0 for no filtering, followed by three bytes a
            // pixel. For 60 x 40 that is 40 * (1 + 180) = 7240 bytes.
            var raw = new byte[h * (1 + w * 3)];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int o = y * (1 + w * 3) + 1 + x * 3;
                    // Red follows the column and green the row; the casts wrap after 255, so wide
                    // pictures simply repeat the pattern.
                    raw[o] = (byte)x; raw[o + 1] = (byte)y; raw[o + 2] = 128;
                }
            using var z = new MemoryStream();
            // The compressor has to be disposed before z is read, because closing it writes the
            // last data and the checksum. The inner using sees to that order.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            var ihdr = new byte[13];
            BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
            BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
            // Eight bits to a channel and colour type 2, plain RGB, which must agree with the
            // three bytes a pixel above. The other three bytes stay 0: standard compression,
            // standard filtering, no interlacing.
            ihdr[8] = 8; ihdr[9] = 2;
            using var png = new MemoryStream();
            png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
            Chunk(png, "IHDR", ihdr);
            Chunk(png, "IDAT", z.ToArray());
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        private static void Chunk(Stream s, string type, byte[] body)
        {
            // The first four bytes hold the length, high byte first, and the next four the type.
            // The length counts the body alone.
            var head = new byte[8];
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            s.Write(head);
            s.Write(body);
            // The checksum covers the type and the body but not the length, so those two are
            // joined before it is computed.
            var crcInput = new byte[4 + body.Length];
            head.AsSpan(4, 4).CopyTo(crcInput);
            body.CopyTo(crcInput, 4);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Sleight.Platform.Png.Crc32(crcInput));
            s.Write(crc);
        }

        /// <summary>
        /// Builds just enough of a JPEG to be measured, not decoded: start marker, JFIF header,
        /// frame header, scan header and filler. The filler holds no 0xFF byte and so cannot be
        /// taken for a marker.
        /// </summary>
        public static byte[] Jpeg(int w, int h, bool whole)
        {
            var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 };
            b.AddRange("JFIF\0"u8.ToArray());
            b.AddRange(new byte[] { 1, 1, 0, 0, 1, 0, 1, 0, 0 });
            // The frame header gives the height before the width, each in two bytes with the high
            // one first: 480 is 01 E0 and 640 is 02 80.
            b.AddRange(new byte[] { 0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 });
            b.AddRange(new byte[] { 0xFF, 0xDA, 0x00, 0x0C, 0x03, 1, 0, 2, 0x11, 3, 0x11, 0, 0x3F, 0 });
            b.AddRange(Enumerable.Repeat((byte)0x5A, 200));
            // The end marker is the only difference between a whole file and a cut one.
            if (whole) b.AddRange(new byte[] { 0xFF, 0xD9 });
            return [.. b];
        }

        /// <summary>
        /// Writes, or for "missing" removes, one file named after the kind and returns its path.
        /// Most kinds start from a sound 60 x 40 picture, so that each has a single defect to be
        /// reported.
        /// </summary>
        public static string Bad(string kind)
        {
            var path = Path.Combine(Dir(), kind + (kind.StartsWith("jpeg", StringComparison.Ordinal) ? ".jpg" : ".png"));
            var good = PngBytes(60, 40);
            switch (kind)
            {
                // An earlier run may have left a file here; deleting one that does not exist
                // raises no error.
                case "missing": File.Delete(path); break;
                case "text": File.WriteAllText(path, "not a picture at all"); break;
                // The closing chunk takes 12 bytes, so dropping 30 also removes the pixel chunk's
                // checksum and the last 14 bytes of its data.
                case "cut": File.WriteAllBytes(path, good[..(good.Length - 30)]); break;
                case "crc":
                    good[40] ^= 0x55; // inside the pixel data: the chunk's checksum no longer matches
                    File.WriteAllBytes(path, good);
                    break;
                case "pixels":
                    // A whole file whose pixel data holds too few rows for its header.
                    var short_ = PngBytes(60, 40);
                    var tall = PngBytes(60, 80);
                    BinaryPrimitives.WriteUInt32BigEndian(short_.AsSpan(16), 60);
                    BinaryPrimitives.WriteUInt32BigEndian(short_.AsSpan(20), 80);
                    // The header checksum sits at 8 signature bytes + 8 of length and type + 13 of
                    // body = 29. It is borrowed from a real 60 x 80 picture, so the altered header
                    // passes its check and the fault shows only in the pixels: 40 rows where 80
                    // are announced.
                    BinaryPrimitives.WriteUInt32BigEndian(short_.AsSpan(29), BinaryPrimitives.ReadUInt32BigEndian(tall.AsSpan(29)));
                    File.WriteAllBytes(path, short_);
                    break;
                // 5001 is one past the limit in the message, and a height of 2 keeps the file
                // small.
                case "huge": File.WriteAllBytes(path, PngBytes(5001, 2)); break;
                case "jpeg-cut": File.WriteAllBytes(path, Jpeg(640, 480, whole: false)); break;
            }
            return path;
        }
    }
}
