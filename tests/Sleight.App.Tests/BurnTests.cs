/*
 * Drives two card tricks through a test harness, frame by frame, and checks the burn effect they
 * share. BurnTests stores the card codes and delay as preferences, opens the scene, feeds touches
 * and reads back sprites, material progress and layer pixels; it also compares the burn layer with
 * a slow per-pixel model and checks the noise, PNG decoding and table picture. ProtonPackTests
 * replaces the target's clock with a settable one, so simulated frames and wall time can be moved
 * together or apart. Progress runs from 1 (whole) to 0 (gone) in the first trick and the other way
 * in the second. Input takes effect only when a frame is run after it, so the order of touches and
 * frames matters in each test.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Materials;
using Sleight.App.Tricks.Burn;
using Sleight.App.Frame;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tests;

public class BurnTests
{
    // ---- trick 15: shuffle and burn ----

    private static AppHarness Trick15(int card1 = 12, int card2 = 40, int delay = 1)
    {
        // The three values are stored before the harness is built, so the scene finds them from
        // its very first frame. The single frame run afterwards lets the scene settle before a
        // test looks at it.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Magictrick15_RandomCard.Card1Key, card1);
        prefs.SetInt(Magictrick15_RandomCard.Card2Key, card2);
        prefs.SetInt(Magictrick15_RandomCard.DelayKey, delay);
        var h = new AppHarness(prefs: prefs, firstScene: MagicTrick15Scene.Name);
        h.Frames(1);
        return h;
    }

    /// <summary>
    /// Looked up in the current scene on each call. If the scene has changed, for example back to
    /// the menu, the lookup finds no such component and the caller fails on null.
    /// </summary>
    private static Magictrick15_RandomCard Shuffle(AppHarness h) => h.Scene.FindComponent<Magictrick15_RandomCard>()!;

    private static SpriteRenderer Sprite(AppHarness h, string card) => h.Obj(card).GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Gives null both when there is no sprite and when the sprite's picture has no file path, so a
    /// null face means "not a picture from disk" rather than strictly "blank".
    /// </summary>
    private static string? Face(AppHarness h, string card) => Sprite(h, card).sprite?.FilePath is { } f ? Path.GetFileName(f) : null;

    /// <summary>
    /// Reads the value the shader draws with: 1 is an untouched card, 0 a card burnt away.
    /// </summary>
    private static float Progress(AppHarness h) => Shuffle(h).rend!.material.GetFloat(Shader.Progress);

    /// <summary>The press frame, then the release frame.</summary>
    private static void Tap(AppHarness h)
    {
        // One frame has to run between Down and Up; without it no frame would see the finger on
        // the screen and the tap would be lost.
        h.Down(540, 1170);
        h.Frames(1);
        h.Up();
        h.Frames(1);
    }

    /// <summary>
    /// The name is plain padding to two digits with no range check: 7 becomes card_07, and 0 still
    /// gives card_00, though no such card can be shown. Refusing bad codes happens later, where the
    /// picture is loaded.
    /// </summary>
    [Theory]
    [InlineData(7, "M05_Cards/card_07")]
    [InlineData(12, "M05_Cards/card_12")]
    [InlineData(52, "M05_Cards/card_52")]
    [InlineData(0, "M05_Cards/card_00")]
    public void Faces_are_named_by_the_code_in_two_digits(int code, string path) =>
        Assert.Equal(path, Magictrick15_RandomCard.FacePath(code));

    [Fact]
    public void The_scene_starts_face_down_with_the_second_card_ready_behind_and_the_burn_shader_on_the_front_card()
    {
        var h = Trick15();
        Assert.Equal("card_back.png", Face(h, "PlayingCard1"));
        Assert.Equal("card_40.png", Face(h, "PlayingCard2"));
        var rend = Shuffle(h).rend!;
        Assert.Same(Sprite(h, "PlayingCard1"), rend);
        Assert.Same(Shader.DissolveEdge, rend.material.shader);
        Assert.Equal(1f, Progress(h));
        Assert.True(rend.LooksWhole);
        // The two cards lie on the same spot, the second one drawn first.
        Assert.Equal(h.Obj("PlayingCard1").Rect.ScreenRect, h.Obj("PlayingCard2").Rect.ScreenRect);
        // Earlier children are drawn first, so PlayingCard2 must come before PlayingCard1. In the
        // other order the second card would cover the burning one and the burn would reveal
        // nothing.
        var cards = h.Obj("Cards").Children;
        Assert.True(cards.ToList().IndexOf(h.Obj("PlayingCard2")) < cards.ToList().IndexOf(h.Obj("PlayingCard1")));
    }

    [Fact]
    public void A_tap_flickers_the_card_every_frame_and_the_frame_of_the_second_tap_shows_the_first_card()
    {
        var h = Trick15(card1: 12);
        Tap(h);
        Assert.True(Shuffle(h).StartShuffle);
        // Collects distinct faces over 40 frames. Even random draws from 52 cards would give about
        // 28 different ones, so the bound of 20 leaves room for repeats while still catching a
        // flicker that is slow or stuck.
        var seen = new HashSet<string?>();
        for (int i = 0; i < 40; i++)
        {
            h.Frames(1);
            seen.Add(Face(h, "PlayingCard1"));
        }
        Assert.True(seen.Count > 20, $"only {seen.Count} faces in 40 frames");
        // The pattern takes 01 to 09, 10 to 49 and 50 to 52, so card_00, card_53 or the card back
        // among the flickering faces fails, and so does a missing sprite.
        Assert.All(seen, f => Assert.Matches(@"^card_(0[1-9]|[1-4]\d|5[0-2])\.png$", f!));

        // The face is checked while the finger is still down: the shuffle must stop on the press,
        // not on the release. The release and ten more frames then show that the flicker does not
        // resume.
        h.Down(540, 1170);
        h.Frames(1);
        Assert.Equal("card_12.png", Face(h, "PlayingCard1"));
        Assert.True(Shuffle(h).StopShuffle && Shuffle(h).AllDone);
        h.Up();
        h.Frames(10);
        Assert.Equal("card_12.png", Face(h, "PlayingCard1"));

        // A third tap and any later ones change nothing.
        Tap(h);
        Tap(h);
        Assert.Equal("card_12.png", Face(h, "PlayingCard1"));
    }

    [Fact]
    public void A_five_second_delay_shrinks_the_bar_for_300_frames_then_the_sound_plays_and_the_burn_takes_two_seconds()
    {
        var h = Trick15(delay: 5);
        Tap(h);
        h.Down(540, 1170);
        h.Frames(1);
        h.Up();
        var bar = h.Obj("SecretTimer");
        var sound = h.Scene.FindComponent<AudioSource>()!;
        Assert.Equal(1f, bar.Transform.LocalScale.X);

        // The bar loses an equal share each frame: 5 seconds at 60 frames a second is 300 frames,
        // so one frame takes 1/300 off its scale. It is still full in the frame of the tap itself.
        h.Frames(1);
        float first = bar.Transform.LocalScale.X;
        Assert.Equal(1 - 1 / 300f, first, 4);
        h.Frames(1);
        Assert.Equal(first - 1 / 300f, bar.Transform.LocalScale.X, 4);

        // With the two frames above this makes 297 of the 300, so the bar is almost empty but
        // still there. Six more frames pass the end with some slack for rounding in the repeated
        // subtraction.
        h.Frames(295);
        Assert.True(bar.ActiveSelf);
        Assert.Equal(0, sound.PlayCount);
        Assert.Equal(1f, Progress(h));
        h.Frames(6);
        Assert.False(bar.ActiveSelf);
        Assert.Equal(1, sound.PlayCount);

        // Two seconds of burn: half way it is about half gone, at the end it is all gone and stays so.
        h.Seconds(1f);
        // The burn has run for about 63 of its 120 frames here, which puts progress near 0.475.
        // The range allows for the frame or so in which the burn begins.
        Assert.InRange(Progress(h), 0.45f, 0.55f);
        var layer = Shuffle(h).rend!.BurnLayer!;
        // The share of clear pixels follows progress only loosely, because the glowing rim is
        // neither whole nor clear; hence the wider range.
        Assert.InRange(ClearShare(layer), 0.3f, 0.7f);
        Assert.True(Shuffle(h).rend!.EmbersAlive > 0);
        h.Seconds(1.1f);
        // Progress may stop one step above zero. A step is about 1/120, or 0.0083, so the range
        // accepts that, and LooksGone confirms that nothing is left to see.
        Assert.InRange(Progress(h), 0f, 0.02f);
        Assert.True(Shuffle(h).rend!.LooksGone);
        // A further second shows that the burn neither restarts nor plays its sound again.
        h.Seconds(1f);
        Assert.InRange(Progress(h), 0f, 0.02f);
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    /// <summary>
    /// Share of pixels whose alpha is exactly zero. Alpha is the fourth byte of each pixel, so the
    /// loop starts at 3 and steps by 4; a half-faded rim pixel does not count as clear.
    /// </summary>
    private static float ClearShare(Texture2D layer)
    {
        var px = layer.Pixels!;
        int clear = 0;
        for (int i = 3; i < px.Length; i += 4) if (px[i] == 0) clear++;
        return clear / (float)(px.Length / 4);
    }

    /// <summary>
    /// Zero and a negative delay behave alike. The bar is still active in the frame of the second
    /// press; the next frame hides it and plays the sound, and progress has dropped below 1 within
    /// two frames more.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Without_a_delay_the_burn_starts_in_the_first_frame_after_the_second_tap(int delay)
    {
        var h = Trick15(delay: delay);
        Tap(h);
        h.Down(540, 1170);
        h.Frames(1);
        Assert.True(h.Active("SecretTimer"));
        h.Frames(1);
        Assert.False(h.Active("SecretTimer"));
        Assert.Equal(1, h.Scene.FindComponent<AudioSource>()!.PlayCount);
        h.Frames(2);
        Assert.True(Progress(h) < 1f);
    }

    /// <summary>
    /// With one code for both cards, the upper one burns away to show the same face beneath. The
    /// 2.5 seconds cover the two-second burn, as the delay is 0.
    /// </summary>
    [Fact]
    public void The_same_card_twice_ends_on_the_identical_card()
    {
        var h = Trick15(card1: 33, card2: 33, delay: 0);
        Tap(h);
        Tap(h);
        h.Seconds(2.5f);
        Assert.Equal("card_33.png", Face(h, "PlayingCard1"));
        Assert.Equal("card_33.png", Face(h, "PlayingCard2"));
        Assert.True(Shuffle(h).rend!.LooksGone);
    }

    /// <summary>
    /// One code lies below the range of cards and two above it, so each card gets a turn at being
    /// blank. IsCard decides which sprite must be null in each case.
    /// </summary>
    [Theory]
    [InlineData(0, 40)]
    [InlineData(60, 12)]
    [InlineData(12, 99)]
    public void A_code_with_no_picture_leaves_that_card_blank_and_the_trick_runs_on(int card1, int card2)
    {
        var h = Trick15(card1, card2, delay: 0);
        Tap(h);
        // Three frames of flicker come first, so the second tap has to replace a real face with
        // nothing rather than leave the last shuffled card showing.
        h.Frames(3);
        Tap(h);
        h.Seconds(3f);
        if (!CardCode.IsCard(card1)) Assert.Null(Sprite(h, "PlayingCard1").sprite);
        if (!CardCode.IsCard(card2)) Assert.Null(Sprite(h, "PlayingCard2").sprite);
        Assert.False(h.Active("SecretTimer"));
        Assert.Equal(0, h.Engine.ExceptionsReported);
        // Drawing both cards by hand proves that a renderer without a sprite can be drawn without
        // throwing, apart from what the engine does with it.
        var g = new NullGraphics();
        Sprite(h, "PlayingCard1").Draw(g, new RectF(0, 0, 500, 726));
        Sprite(h, "PlayingCard2").Draw(g, new RectF(0, 0, 500, 726));
    }

    [Fact]
    public void A_two_second_hold_anywhere_goes_back_to_the_menu_once()
    {
        var h = Trick15();
        h.Down(300, 400);
        h.Seconds(2f);
        // The scene must not change the moment the two seconds are up. The loading sign appears
        // first, within two frames, and the menu follows within a quarter of a second, so the sign
        // has time to be drawn.
        Assert.Equal(MagicTrick15Scene.Name, h.Scene.Name);
        h.Frames(2);
        Assert.True(h.Active("Exit_Loading"));
        Assert.True(h.Scene.FindComponent<Magictrick15_Exit>()!.exit_launched);
        h.Seconds(0.25f);
        Assert.Equal("Menu", h.Scene.Name);
    }

    [Fact]
    public void The_flicker_and_the_burn_allocate_nothing_per_frame()
    {
        var h = Trick15(delay: 0);
        // The graphics and input objects are made once and handed to Engine.Frame directly, so
        // nothing the test builds per frame enters the count.
        var g = new NullGraphics();
        var input = new InputFrame();
        Tap(h);
        // These frames let first-time work, such as loading a face or compiling a method, happen
        // before measuring. The 60 frames that follow are meant to show the steady state.
        h.Frames(30);
        Assert.Equal(0L, Allocations.Measure(() => { for (int i = 0; i < 60; i++) h.Engine.Frame(AppHarness.Step, input, g); }));

        Tap(h);
        // The burn lasts about 120 frames, so after these 20 the 60 measured frames still fall
        // inside it. A longer warm-up could measure a card that has already gone.
        h.Frames(20); // the picture's pixels are read once, as the burn starts
        Assert.Equal(0L, Allocations.Measure(() => { for (int i = 0; i < 60; i++) h.Engine.Frame(AppHarness.Step, input, g); }));
    }

    // ---- the burn itself ----

    [Fact]
    public void The_card_pictures_decode_to_their_pixels()
    {
        var picture = Texture2D.FromPngFile(Path.Combine(AppHarness.FindAssets(), "Cards", "card_07.png"))!;
        var px = Png.ReadPixels(picture)!;
        Assert.Equal((500, 726), (px.Width, px.Height));
        // The rounded corner is clear, the middle of the card is card stock.
        Assert.Equal(0, px.Pixels![3]);
        // Row 363, column 20, times four bytes: (363 * 500 + 20) * 4 = 726080. The point is
        // halfway down and just inside the left edge, where the card is opaque and light.
        int mid = ((726 / 2) * 500 + 20) * 4;
        Assert.Equal(255, px.Pixels[mid + 3]);
        Assert.True(px.Pixels[mid] > 200);
    }

    /// <summary>
    /// Covers no data at all, a PNG signature with nothing after it, a header chunk that promises
    /// 13 bytes and ends after four, and bytes without the signature. Decode must return null for
    /// each instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 2 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void A_damaged_picture_reads_as_nothing(byte[] data) => Assert.Null(Png.Decode(data));

    /// <summary>
    /// The rim lies between bottom and top: a card looks whole when no noise value is under top,
    /// and gone when bottom has reached the highest noise value. The rows for 0.99 and 0.01 matter
    /// because a burn of about 0.0083 a frame can stop just short of its end.
    /// </summary>
    [Theory]
    [InlineData(1f, true, false)]
    [InlineData(0.99f, true, false)]
    [InlineData(0.5f, false, false)]
    [InlineData(0.01f, false, true)]
    [InlineData(0f, false, true)]
    public void A_burn_left_a_step_short_of_either_end_looks_finished(float whole, bool looksWhole, bool looksGone)
    {
        var (top, bottom) = DissolveDrawing.Threshold(whole);
        Assert.Equal(looksWhole, top <= DissolveDrawing.NoiseMin);
        Assert.Equal(looksGone, bottom >= DissolveDrawing.NoiseMax);
    }

    /// <summary>
    /// A burn repaints only the pixels near its rim from frame to frame; the layer must still come out
    /// as a drawing that paints the whole picture afresh at that progress, going forward, in jumps and
    /// backwards.
    /// </summary>
    [Fact]
    public void A_layer_repainted_frame_by_frame_matches_one_painted_afresh_at_each_progress()
    {
        var h = Trick15();
        var face = h.Engine.Resources.Load<Texture2D>(Magictrick15_RandomCard.FacePath(33))!;
        SpriteRenderer Burning(string name, float progress)
        {
            // Seed and focus are left untouched, because the running and the fresh renderer must
            // burn to the same noise; otherwise their layers would differ for reasons that have
            // nothing to do with repainting.
            var r = h.Scene.Create(name, h.Obj("Cards")).AddComponent<SpriteRenderer>(r => r.sprite = face);
            r.material.shader = Shader.DissolveEdge;
            r.material.SetFloat(Shader.Progress, progress);
            return r;
        }
        // What shows: a burnt pixel keeps whatever colour it had under its zero alpha.
        static byte[] Visible(byte[] rgba)
        {
            // Works on a copy, so the layer under test keeps its own colours for the frames that
            // follow.
            var shown = (byte[])rgba.Clone();
            for (int o = 0; o < shown.Length; o += 4)
                if (shown[o + 3] == 0) shown[o] = shown[o + 1] = shown[o + 2] = 0;
            return shown;
        }
        var running = Burning("Running", 0.95f);
        int checkpoint = 0;
        // Small steps forward test repainting near the rim, 0.86 to 0.6 is a jump, and 0.6 to 0.62
        // and 0.3 to 0.7 go backwards, where burnt pixels have to come back.
        foreach (float progress in new[] { 0.95f, 0.94f, 0.9f, 0.86f, 0.6f, 0.62f, 0.3f, 0.7f, 0.69f, 0.08f })
        {
            running.material.SetFloat(Shader.Progress, progress);
            // Created before the frame runs, so the same frame repaints the old layer and paints
            // the new one from scratch at equal progress. It is destroyed after the comparison,
            // and the next round starts with a renderer that has no history.
            var fresh = Burning("Fresh" + checkpoint++, progress);
            h.Frames(1);
            Assert.Equal(Visible(fresh.BurnLayer!.Pixels!), Visible(running.BurnLayer!.Pixels!));
            fresh.GameObject.Destroy();
        }
    }

    /// <summary>
    /// The burn's layer, pixel by pixel, against the rim worked out one pixel at a time from the noise:
    /// whole above the rim, char, glow and fading gold across it, clear below. Pictures of several sizes
    /// (narrower than a group of pixels worked together, a single row, a card), burnt frame by frame at
    /// sixty a second and then jumped about.
    /// </summary>
    [Theory]
    [InlineData(500, 726)]
    [InlineData(37, 53)]
    [InlineData(5, 3)]
    [InlineData(301, 1)]
    public void The_layer_shows_the_rim_worked_out_pixel_by_pixel_at_every_moment(int width, int height)
    {
        var h = Trick15();
        // The seed comes from the size, for example 500726 for 500 by 726, so a failure can be
        // repeated with the same pixels.
        var rnd = new Random(width * 1000 + height);
        var rgba = new byte[width * height * 4];
        rnd.NextBytes(rgba);
        // Some of it see-through and some opaque, as a card's corners and middle are.
        for (int o = 3; o < rgba.Length; o += 16) rgba[o] = 0;
        // A step of 16 bytes is four pixels: in each group the first has alpha 0, the second 255,
        // and the other two keep their random alpha. Together they exercise clear, opaque and
        // half-clear source pixels.
        for (int o = 7; o < rgba.Length; o += 16) rgba[o] = 255;
        var picture = new Texture2D(width, height, rgba) { Name = "test" };
        var burning = h.Scene.Create("Burning", h.Obj("Cards")).AddComponent<SpriteRenderer>(r => r.sprite = picture);
        burning.material.shader = Shader.DissolveEdge;
        // Built from the renderer's own seed and focus, so it has to equal the noise the layer was
        // painted with. With any other noise the expected rim would lie somewhere else.
        var noise = BurnNoise.Make(width, height, burning.NoiseSeed, burning.Focus, burning.FocusBurnsLast);

        var moments = new List<float>();
        // Follows the same steps as the real burn at the harness's frame length; the list after it
        // adds jumps in both directions.
        for (float q = 1; q >= 0; q -= Magictrick15_RandomCard.BurnRate * AppHarness.Step) moments.Add(q);
        moments.AddRange([0.6f, 0.62f, 0.3f, 0.97f, 0.7f, 0.69f, 0.08f, 0.5f]);
        foreach (float whole in moments)
        {
            burning.material.SetFloat(Shader.Progress, whole);
            h.Frames(1);
            // Only a partly burnt card has a rim to compare, so the frames near either end are
            // passed over and the layer is read only in between.
            if (burning.LooksWhole || burning.LooksGone) continue;
            var (top, bottom) = DissolveDrawing.Threshold(whole);
            var layer = burning.BurnLayer!.Pixels!;
            // Noise holds one value per pixel and the layer four bytes, in the same row order:
            // value i belongs to bytes i * 4 to i * 4 + 3.
            for (int i = 0; i < noise.Length; i++)
            {
                var expected = RimPixel(rgba, i, noise[i], top, bottom);
                var actual = (layer[i * 4], layer[i * 4 + 1], layer[i * 4 + 2], layer[i * 4 + 3]);
                // A clear pixel shows nothing, whatever colour it keeps.
                if (expected.A == 0) Assert.True(actual.Item4 == 0, $"pixel {i} at {whole}: {actual} should be clear");
                else Assert.True(expected == actual, $"pixel {i} at {whole}: {actual}, not {expected}");
            }
        }

        // A drawing first painted part burnt, as one brought back from nothing is: what it has not drawn
        // yet is clear of any colour too, so none seeps round the rim where the picture is smoothed.
        var jumped = h.Scene.Create("Jumped", h.Obj("Cards")).AddComponent<SpriteRenderer>(r => r.sprite = picture);
        jumped.material.shader = Shader.DissolveEdge;
        jumped.material.SetFloat(Shader.Progress, 0.3f);
        h.Frames(1);
        var (_, lowest) = DissolveDrawing.Threshold(0.3f);
        var painted = jumped.BurnLayer!.Pixels!;
        // Reading the four bytes as one number checks colour as well as alpha. This is stricter
        // than the loop above, where a pixel that burnt along the way may keep its old colour
        // under zero alpha.
        for (int i = 0; i < noise.Length; i++)
            if (noise[i] < lowest) Assert.True(BitConverter.ToUInt32(painted, i * 4) == 0, $"pixel {i} not painted yet shows {BitConverter.ToUInt32(painted, i * 4):X8}");
    }

    /// <summary>
    /// The window uploads only the rows a frame marks as changed: every pixel a burning frame changes
    /// lies in them, from the first frame (the whole picture, new to the window) to the last.
    /// </summary>
    [Fact]
    public void Every_pixel_a_burning_frame_changes_lies_in_the_rows_it_marks_for_the_window()
    {
        var h = Trick15(delay: 0);
        // With no delay the burn begins in the release frame of the second tap, so the layer
        // already exists when it is fetched below.
        Tap(h);
        Tap(h);
        var rend = Shuffle(h).rend!;
        var layer = rend.BurnLayer!;
        // The mark is taken before the loop, so the whole-picture mark of the first painting is
        // checked here and not mistaken for the rows of a later frame.
        var (firstRow, rows) = layer.TakeChangedRows();
        Assert.Equal((0, layer.Height), (firstRow, rows));
        int marked = 0;
        // The limit of 150 lies above the roughly 120 frames of a burn; the loop normally ends
        // when the card looks gone.
        for (int frame = 0; frame < 150 && !rend.LooksGone; frame++)
        {
            // A copy is needed, since painting into the same array would make before and after
            // identical and hide each change.
            var before = (byte[])layer.Pixels!.Clone();
            h.Frames(1);
            (firstRow, rows) = layer.TakeChangedRows();
            if (rows > 0) marked++;
            var after = layer.Pixels!;
            for (int o = 0; o < after.Length; o++)
            {
                if (after[o] == before[o]) continue;
                // Byte to pixel to row: in a layer 500 wide, byte 10000 is pixel 2500, which is
                // row 5.
                int row = o / 4 / layer.Width;
                Assert.True(row >= firstRow && row < firstRow + rows, $"frame {frame}: row {row} changed outside rows {firstRow}..{firstRow + rows - 1}");
            }
        }
        // Keeps the test from passing on nothing: if no pixels changed, the loop above would have
        // nothing to object to.
        Assert.True(marked > 100, $"only {marked} frames marked rows");
    }

    /// <summary>One pixel of the burn, worked out on its own: what the layer must show there.</summary>
    private static (byte R, byte G, byte B, byte A) RimPixel(byte[] src, int i, float n, float top, float bottom)
    {
        int o = i * 4;
        // A noise value equal to top is still whole, and one equal to bottom still belongs to the
        // rim. Low values burn first, as the band climbs through the noise while progress falls.
        if (n >= top) return (src[o], src[o + 1], src[o + 2], src[o + 3]);
        if (n < bottom) return (0, 0, 0, 0);
        static float Mix(float a, float b, float k) => a + (b - a) * k;
        // Position across the rim: 0 at the unburnt side, growing as the noise falls towards the
        // burnt side. The three branches split it at 0.45 and 0.8, and each rescales its own part
        // to k from 0 to 1.
        float e = (top - n) / DissolveDrawing.EdgeWidth;
        float r, g, b, a = src[o + 3];
        if (e < 0.45f)
        {
            // The picture darkens towards the char colour. At e = 0.225, k is 0.5, and a source
            // red of 200 becomes 200 + (38 - 200) * 0.5 = 119.
            float k = e / 0.45f;
            r = Mix(src[o], 38, k); g = Mix(src[o + 1], 16, k); b = Mix(src[o + 2], 6, k);
        }
        else if (e < 0.8f)
        {
            // The glow does not continue from the char: red leaps from 38 to 150 at e = 0.45 and
            // then climbs to 255. The source colour no longer matters from here on, only its
            // alpha.
            float k = (e - 0.45f) / 0.35f;
            r = Mix(150, 255, k); g = Mix(34, 128, k); b = Mix(2, 12, k);
        }
        else
        {
            float k = (e - 0.8f) / 0.2f;
            r = 255; g = Mix(128, 200, k); b = Mix(12, 70, k);
            // The cube keeps the outer rim nearly solid and lets it fade late: halfway, k = 0.5,
            // the factor is still 0.875, so an alpha of 255 becomes 223.
            a *= 1 - k * k * k;
        }
        // Cuts the fraction off instead of rounding. The layer is compared for exact equality, so
        // rounding here would put many rim pixels off by one.
        static byte Trunc(float v) => (byte)Math.Clamp((int)v, 0, 255);
        return (Trunc(r), Trunc(g), Trunc(b), Trunc(a));
    }

    [Fact]
    public void The_noise_burns_its_focus_first_and_spreads_evenly()
    {
        var n = BurnNoise.Make(100, 140, 3, new Vector2(0.5f, 0.5f), focusLast: false);
        Assert.All(n, v => Assert.InRange(v, DissolveDrawing.NoiseMin, DissolveDrawing.NoiseMax));
        // About half of the values must lie under 0.5, so that the burnt area grows in step with
        // progress instead of in a rush.
        float below = n.Count(v => v < 0.5f) / (float)n.Length;
        Assert.InRange(below, 0.47f, 0.53f);
        // Index 70 * 100 + 50 is column 50 of row 70, the middle of the picture and so the focus.
        // A lower value burns earlier; with focusLast the order of middle and corner turns round.
        float centre = n[70 * 100 + 50], corner = n[0];
        Assert.True(centre < corner);
        var last = BurnNoise.Make(100, 140, 3, new Vector2(0.5f, 0.5f), focusLast: true);
        Assert.True(last[70 * 100 + 50] > last[0]);
    }

    // ---- trick 15's table picture ----

    private static Color Texel(Texture2D t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        var px = t.Pixels!;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(720, 1280)]
    [InlineData(1440, 3120)]
    public void The_table_is_one_opaque_picture_of_the_felt_its_light_and_the_cards_shadow(int sw, int sh)
    {
        var t = FeltPicture.For(sw, sh);
        // The picture is a quarter of the screen in each direction, rounded up: 1080 by 2340 gives
        // 270 by 585, and a width of 1081 would give 271.
        Assert.Equal((sw + 3) / 4, t.Width);
        Assert.Equal((sh + 3) / 4, t.Height);
        var px = t.Pixels!;
        for (int i = 3; i < px.Length; i += 4) Assert.Equal(255, px[i]);

        // Rows from the top; the card's foot lies at the screen's middle less half its height.
        float cardHeight = sw * MagicTrick15Scene.CardWidth * BurnSceneKit.CardAspect;
        // Turns a height measured upwards from the screen's bottom into a row counted from the top
        // of the small picture. On a screen 2340 high, 1170 gives row 292; the clamp keeps heights
        // beyond the screen inside the picture.
        int Row(float yUp) => Math.Clamp((int)((sh - yUp) / 4), 0, t.Height - 1);
        int mid = t.Width / 2, side = 2;
        // The felt is lighter at the top than at the bottom, at its edge, away from the light.
        Assert.True(Texel(t, side, 0).G > Texel(t, side, t.Height - 1).G, $"felt {Texel(t, side, 0)} over {Texel(t, side, t.Height - 1)}");
        // The pool of light: brighter in the middle than at the edge, above the card.
        int above = Row(sh * 0.5f + cardHeight / 2 + 40);
        Assert.True(Texel(t, mid, above).G > Texel(t, side, above).G + 3, $"light {Texel(t, mid, above)} beside {Texel(t, side, above)}");
        // The cast shadow just under the card's foot is darker than the felt beside it.
        int under = Row(sh * 0.5f - cardHeight / 2 - 20);
        Assert.True(Texel(t, mid, under).G + 15 < Texel(t, side, under).G, $"shadow {Texel(t, mid, under)} beside {Texel(t, side, under)}");
    }

    [Theory]
    [InlineData(40, true)]
    // No card 60: nothing lies under the burning card, and the whole table shows.
    [InlineData(60, false)]
    public void Trick15_draws_its_table_round_the_card_that_lies_on_it(int card2, bool hole)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Magictrick15_RandomCard.Card2Key, card2);
        var h = new AppHarness(prefs: prefs, firstScene: MagicTrick15Scene.Name);
        h.Frames(1);
        var table = h.Obj(MagicTrick15Scene.Name).GetComponent<FeltTable>()!;
        // The table made for this screen (other tests make it for other sizes meanwhile, so its size tells).
        Assert.Equal(((h.Engine.Screen.Width + 3) / 4, (h.Engine.Screen.Height + 3) / 4), (table.Picture!.Width, table.Picture.Height));
        var card = h.Obj("PlayingCard2").Rect.ScreenRect;
        // The hole has to stay within the card, since any part reaching past it would be a gap
        // that neither table nor card fills. It must also span over nine tenths of each side.
        Assert.Equal(hole, table.Hole() is { } r && r.Width > card.Width * 0.9f && r.Height > card.Height * 0.9f
            && r.X >= card.X && r.Y >= card.Y && r.XMax <= card.XMax && r.YMax <= card.YMax);

        // The table's parts cover the screen but for the hole, each point once.
        var log = new CoverLog();
        var screen = table.Rect.ScreenRect;
        table.Draw(log, screen);
        for (float y = 5; y < screen.Height; y += 37)
        {
            for (float x = 5; x < screen.Width; x += 37)
            {
                var at = new Vector2(x, y);
                bool inHole = table.Hole() is { } hr && at.X > hr.X && at.X < hr.XMax && at.Y > hr.Y && at.Y < hr.YMax;
                // Counts the drawn parts over each sample point: exactly one outside the hole,
                // none inside. Zero outside would be a gap, and two would be overlapping parts.
                // Without a hole, each point must be covered once.
                Assert.Equal(inHole ? 0 : 1, log.Calls.Select(c => c.Bounds).Count(p => p.X < at.X && at.X < p.XMax && p.Y < at.Y && at.Y < p.YMax));
            }
        }
    }
}

/// <summary>
/// The chosen card number and the torch flag are static and outlive a scene. Tests in one xUnit
/// collection do not run in parallel with each other, so those sharing this name cannot change the
/// statics under one another.
/// </summary>
[Collection(TrickStatics.Name)]
public class ProtonPackTests
{
    private sealed class FakeClock
    {
        public DateTime Now = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    private static (AppHarness H, FakeClock Clock) Trick16()
    {
        var h = new AppHarness(firstScene: ProtonPackScene.Name);
        var clock = new FakeClock();
        // Set before the first frame, so the target does not start from the machine's real time.
        // The lambda reads Now at each call, so a test moves time just by assigning to it.
        h.Scene.FindComponent<Magictrick16pro_DetectCollision>()!.Clock = () => clock.Now;
        h.Frames(1);
        return (h, clock);
    }

    private static Magictrick16pro_DetectCollision Target(AppHarness h) => h.Scene.FindComponent<Magictrick16pro_DetectCollision>()!;

    /// <summary>Frames whose wall clock keeps pace with the simulated time, the pointer as last set.</summary>
    private static void Run(AppHarness h, FakeClock clock, float seconds)
    {
        // Rounded, because a float division such as 4.8 by the step can land just under 288 and
        // lose a frame. The clock moves before each frame, so hits one frame apart are about 17 ms
        // apart, well under the 100 ms that count as a break.
        int n = (int)MathF.Round(seconds / AppHarness.Step);
        for (int i = 0; i < n; i++)
        {
            clock.Now += TimeSpan.FromSeconds(AppHarness.Step);
            h.Frames(1);
        }
    }

    private static void Tap(AppHarness h, float x, float y)
    {
        h.Down(x, y);
        h.Frames(1);
        h.Up();
        h.Frames(1);
    }

    /// <summary>
    /// This spot selects card number 20, the picture card_20.png.
    /// </summary>
    private static void ChooseSevenOfHearts(AppHarness h) => Tap(h, 90, 585);

    private static Vector2 FireButton(AppHarness h) => h.Obj("but_fire").Rect.ScreenRect.Center;

    [Fact]
    public void The_secret_touch_puts_the_card_on_the_target_and_only_then_shows_the_fire_button_and_the_exit()
    {
        var (h, _) = Trick16();
        Assert.False(h.Active("but_fire"));
        Assert.False(h.Active("but_exit"));
        Assert.Equal(0, h.Prefs.GetInt(ProtonPack.PressKey));
        var fire = h.Obj("but_fire").Rect;
        Assert.Equal(new Vector2(3 * 1080 / 5, 3 * 1080 / 5), fire.SizeDelta);
        Assert.Equal(h.Obj("fire_position").Rect.ScreenRect.Center, fire.AnchoredPosition);

        ChooseSevenOfHearts(h);
        Assert.Equal(20, Magictrick16_TouchCard.var_playing_card_int);
        Assert.False(h.Active("HideCells"));
        Assert.True(h.Active("but_fire") && h.Active("but_exit"));
        // The button is placed by its anchors at first and needs a frame after being shown before
        // its screen rectangle matches the marker.
        h.Frames(1);
        Assert.Equal(h.Obj("fire_position").Rect.ScreenRect.Center, h.Obj("but_fire").Rect.ScreenRect.Center);
        var face = h.Obj("PlayingCard").GetComponent<MeshRenderer>()!;
        Assert.EndsWith("card_20.png", face.sharedMaterial.mainTexture!.FilePath, StringComparison.Ordinal);
        // Nothing of the target shows before the burn.
        Assert.Equal(33, Target(h).Drawings().Count());
        Assert.All(Target(h).Drawings(), d => Assert.True(d!.LooksGone));
        Assert.Same(Shader.DissolveEdge, face.material.shader);
    }

    [Theory]
    [InlineData(540, 2000)]
    [InlineData(100, 1170)]
    public void A_touch_on_a_middle_line_reuses_the_last_card_number(float x, float y)
    {
        // Set by hand because the number is static. The points lie at half the width, 540 of 1080,
        // and half the height, 1170 of 2340; a touch there picks no new card and 33 stays.
        Magictrick16_TouchCard.var_playing_card_int = 33;
        var (h, _) = Trick16();
        Tap(h, x, y);
        Assert.Equal(33, Magictrick16_TouchCard.var_playing_card_int);
        Assert.EndsWith("card_33.png", h.Obj("PlayingCard").GetComponent<MeshRenderer>()!.material.mainTexture!.FilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void With_no_card_number_yet_the_card_stays_blank_and_the_trick_goes_on()
    {
        // Clears whatever number an earlier test left behind. The touch on the middle line then
        // has nothing to reuse.
        Magictrick16_TouchCard.var_playing_card_int = 0;
        var (h, clock) = Trick16();
        Tap(h, 540, 2000);
        Assert.Null(h.Obj("PlayingCard").GetComponent<MeshRenderer>()!.material.mainTexture);
        Assert.True(h.Active("but_fire"));
        h.Down(FireButton(h).X, FireButton(h).Y);
        // Twelve seconds cover the five on the target and the five-second burn with some to spare.
        Run(h, clock, 12f);
        Assert.True(Target(h).exit_launched);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Five_unbroken_seconds_on_the_target_start_a_five_second_burn_that_ends_with_the_card_whole()
    {
        var (h, clock) = Trick16();
        ChooseSevenOfHearts(h);
        h.Down(FireButton(h).X, FireButton(h).Y);
        h.Frames(1);
        Assert.Equal(1, h.Prefs.GetInt(ProtonPack.PressKey));
        // The timer may lag behind the 4.8 seconds held, since the beam starts a little after the
        // press and has to reach the target first. Another 0.6 seconds take it past five.
        Run(h, clock, 4.8f);
        Assert.False(Target(h).exit_launched);
        Assert.InRange(Target(h).timer, 4.3f, 5f);
        Run(h, clock, 0.6f);
        Assert.True(Target(h).exit_launched);
        Assert.Contains(h.Engine.Log.Lines, l => l == "ANIM");

        var face = h.Obj("PlayingCard").GetComponent<MeshRenderer>()!;
        // Up to 0.4 seconds of the burn may already have passed, so 2.5 more put progress a little
        // over one half, rising towards 1.
        Run(h, clock, 2.5f);
        Assert.InRange(face.material.GetFloat(Shader.Progress), 0.4f, 0.6f);
        Run(h, clock, 2.7f);
        Assert.All(Target(h).Drawings(), d => Assert.InRange(d!.material.GetFloat(Shader.Progress), 0.98f, 1f));
        Assert.True(face.LooksWhole);

        // Letting go and firing again: the pack fires, the card does not burn again.
        h.Up();
        h.Frames(2);
        Assert.Equal(0, h.Prefs.GetInt(ProtonPack.PressKey));
        h.Down(FireButton(h).X, FireButton(h).Y);
        // Seven seconds are more than the five that set off the first burn, so a second one would
        // show as a card that is no longer whole.
        Run(h, clock, 7f);
        Assert.True(h.Active("ProtonMainFX"));
        Assert.True(face.LooksWhole);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void A_gap_of_100_ms_between_hits_starts_the_count_again()
    {
        var (h, clock) = Trick16();
        ChooseSevenOfHearts(h);
        h.Down(FireButton(h).X, FireButton(h).Y);
        Run(h, clock, 3f);
        float before = Target(h).timer;
        Assert.True(before > 2.5f);
        // The wall clock jumps (the beam was off the target in between): the next hit is a break.
        clock.Now += TimeSpan.FromMilliseconds(100);
        // Frames does not touch the fake clock, so the target sees a gap of 100 ms, which already
        // counts as a break. The 99 ms tried next does not.
        h.Frames(1);
        Assert.True(Target(h).timer < 0.05f);
        clock.Now += TimeSpan.FromMilliseconds(99);
        h.Frames(1);
        // The count went on but stayed under 0.05 although 99 ms of wall time passed: the clock
        // only decides whether hits are unbroken, and the gap itself is not added to the timer.
        Assert.True(Target(h).timer > 0.02f && Target(h).timer < 0.05f);
    }

    [Fact]
    public void Swinging_the_beam_off_the_target_for_six_seconds_burns_nothing_and_the_five_seconds_start_on_return()
    {
        var (h, clock) = Trick16();
        ChooseSevenOfHearts(h);
        // A frame of zero length passes the tilt on before any finger is down, so the beam is
        // already turned away when firing starts.
        h.Engine.Frame(0, new InputFrame { Acceleration = new Vector3(0.8f, -0.6f, 0) });
        var frame = new InputFrame { Acceleration = new Vector3(0.8f, -0.6f, 0) };
        frame.Fingers.Add(new RawFinger(0, FireButton(h)));
        for (int i = 0; i < 360; i++) { clock.Now += TimeSpan.FromSeconds(AppHarness.Step); h.Engine.Frame(AppHarness.Step, frame); }
        Assert.False(Target(h).exit_launched);
        Assert.Equal(0f, Target(h).timer);
        Assert.True(h.Active("ProtonMainFX"));

        // The same input object is changed in place, so the finger stays down while the phone is
        // turned upright. Half a second on the target must give at most 0.5 on the timer, with
        // nothing carried over from the six seconds before.
        frame.Acceleration = new Vector3(0, -1, 0);
        for (int i = 0; i < 30; i++) { clock.Now += TimeSpan.FromSeconds(AppHarness.Step); h.Engine.Frame(AppHarness.Step, frame); }
        Assert.Contains(h.Engine.Log.Lines, l => l == "NO");
        Assert.InRange(Target(h).timer, 0.2f, 0.5f);
        Assert.False(Target(h).exit_launched);
    }

    [Fact]
    public void Hits_while_the_button_is_not_held_count_as_breaks()
    {
        var (h, clock) = Trick16();
        var target = Target(h);
        h.Prefs.SetInt(ProtonPack.PressKey, 0);
        for (int i = 0; i < 400; i++)
        {
            // Hits 10 ms apart are close enough to count as unbroken, so it is the press key at 0
            // that holds the timer back. Once the key is 1, a single hit is enough to start it.
            clock.Now += TimeSpan.FromMilliseconds(10);
            target.OnParticleCollision(h.Obj("protonBeamParticles"));
        }
        Assert.False(target.exit_launched);
        h.Prefs.SetInt(ProtonPack.PressKey, 1);
        target.OnParticleCollision(h.Obj("protonBeamParticles"));
        Assert.True(target.timer > 0);
    }

    [Fact]
    public void Releasing_within_a_frame_of_the_press_runs_the_charge_but_never_the_beam()
    {
        var (h, _) = Trick16();
        ChooseSevenOfHearts(h);
        var pack = h.Scene.FindComponent<ProtonPack>()!;
        pack.LaunchFire();
        Assert.True(h.Active("ProtonExtraFX"));
        // No frame runs between press and release. The beam is due one frame after the press, so
        // the release has to cancel it; three frames are then run to show that it does not come up
        // late. The charge effect is left running.
        pack.StopFire();
        h.Frames(3);
        Assert.False(h.Active("ProtonMainFX"));
        Assert.True(h.Active("ProtonExtraFX"));
        Assert.False(pack.protonBeamParticles!.isPlaying);
        Assert.Equal(1, pack.beamStartAudio!.PlayCount);
        Assert.Equal(0, pack.beamMainAudio!.PlayCount);
        Assert.Equal(1, pack.beamStopAudio!.PlayCount);
        Assert.Equal(0, h.Prefs.GetInt(ProtonPack.PressKey));

        // A real press: the beam comes up one frame later and stays until the release.
        pack.LaunchFire();
        Assert.False(h.Active("ProtonMainFX"));
        h.Frames(1);
        Assert.True(h.Active("ProtonMainFX"));
        Assert.True(pack.protonBeamParticles.isPlaying && pack.lightningBoltParticles!.isPlaying);
        Assert.True(pack.beamMainAudio.IsPlaying);
    }

    [Fact]
    public void Holding_the_exit_emblem_two_seconds_goes_back_to_the_menu_and_a_double_tap_toggles_the_torch()
    {
        var (h, _) = Trick16();
        ChooseSevenOfHearts(h);
        // Remembered first because the flag is static and may be on from an earlier test; the
        // double tap is judged by the change, not by a fixed value.
        bool torch = Magictrick16_Exit.flagTorch;
        var emblem = h.Obj("but_exit").Rect.ScreenRect.Center;
        Tap(h, emblem.X, emblem.Y);
        Tap(h, emblem.X, emblem.Y);
        h.Frames(1);
        Assert.Equal(!torch, Magictrick16_Exit.flagTorch);
        Assert.Equal(!torch, h.Devices.TorchOn);

        // A hold elsewhere does not leave; a hold on the emblem does.
        h.Down(540, 1700);
        // Held past the two seconds that count on the emblem, so it is the place of the touch, not
        // its length, that keeps the scene open.
        h.Seconds(2.5f);
        h.Up();
        h.Frames(1);
        Assert.Equal(ProtonPackScene.Name, h.Scene.Name);
        h.Down(emblem.X, emblem.Y);
        h.Seconds(2.1f);
        Assert.True(h.Active("Exit_Loading"));
        h.Seconds(0.3f);
        Assert.Equal("Menu", h.Scene.Name);
    }
}
