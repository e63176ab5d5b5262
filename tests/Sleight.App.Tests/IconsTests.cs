/*
 * Runs the icon and light scenes without a screen and checks their layout, clock, card picture,
 * falling icons, wallpaper import, dragged lights and the hold that leads back to the menu. A test
 * builds an IconsRig, which installs the app in a fresh engine and loads the scene, then sets
 * fingers or a tilt and steps frames. Results are read back from object rectangles, component
 * fields, the engine's gravity and the service recorder. Down, Up and Tilt show their effect once
 * frames have run, so the steps before an assertion matter. Positions are screen pixels with y
 * growing upwards.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Physics;
using Sleight.App.Tricks.Icons;

namespace Sleight.App.Tests;

/// <summary>Runs a home-screen or lights scene headless with fingers and a tilt of its own.</summary>
internal sealed class IconsRig : SceneRig
{

    /// <summary>
    /// Preferences and the gallery answer go in after the app is installed but before the scene
    /// loads, so that the scene starts with them in place. Two frames then run, and tests meet a
    /// scene that is already going.
    /// </summary>
    public IconsRig(string scene, Action<IPreferenceStore>? prefs = null, int width = 1080, string? galleryAnswer = null, bool menuFirst = false)
    {
        Engine = new Engine(new EngineOptions { ScreenWidth = width });
        SleightApp.Install(Engine, new AppOptions { AssetsDir = AppHarness.FindAssets() });
        prefs?.Invoke(Engine.Prefs);
        Engine.Services.Recorder.GalleryAnswer = galleryAnswer;
        if (menuFirst) Engine.LoadSceneNow("Menu");
        Engine.LoadSceneNow(scene);
        Frames(2);
    }

    /// <summary>
    /// Fails at once with the missing name, so a renamed object gives a clear message and not a
    /// null reference further on.
    /// </summary>
    public GameObject Obj(string name) => Scene.Find(name) ?? throw new InvalidOperationException("no object " + name);
    /// <summary>
    /// The null check is suppressed: when the current scene has no such component this returns
    /// null, for instance once an exit has already loaded the menu.
    /// </summary>
    public T Comp<T>() where T : class => Scene.FindComponent<T>()!;
    /// <summary>
    /// An absent object counts as inactive, and so does one under an inactive parent, so a False
    /// result cannot tell hidden from missing.
    /// </summary>
    public bool Active(string name) => Scene.Find(name)?.ActiveInHierarchy ?? false;

    /// <summary>
    /// Sets the reading only; the scene reacts in the next frame that runs. Values are in g, so (0,
    /// 0, -1) is the phone lying flat.
    /// </summary>
    public void Tilt(float x, float y, float z) => Input.Acceleration = new Vector3(x, y, z);

    /// <summary>The centre of an object on the screen (bodies' objects are laid out from their anchored positions).</summary>
    public Vector2 At(string name)
    {
        // Bodies move between layouts, so the rectangles are worked out afresh; without this the
        // centre could be one from before the last move.
        UiLayout.LayoutScene(Scene, Engine.Screen);
        return Obj(name).Rect.ScreenRect.Center;
    }
}

public class IconsTests
{
    private static readonly Vector2 Wallpaper = new(540, 1560); // between the rows, over no icon

    // ------------------------------------------------------------------ layout, clock, card picture

    [Theory]
    [InlineData(0f, 1080f)]
    [InlineData(-2.3f, 2.3f)]
    [InlineData(100f, 820f)]
    public void Column_centres_split_the_span_between_the_borders_into_margins_and_four_equal_columns(float left, float right)
    {
        var c = HomeScreenIcons.ColumnCentres(left, right);
        // Each margin takes 5% of the span and the columns share the other 90%. From 0 to 1080 a
        // column is 243 wide, with centres at 175.5, 418.5, 661.5 and 904.5.
        float w = right - left, col = w * 0.9f / 4;
        for (int k = 0; k < 4; k++) Assert.Equal(left + w * 0.05f + col * (k + 0.5f), c[k], 3);
    }

    [Theory]
    [InlineData("MagicTrick7", 1080)]
    [InlineData("MagicTrick22", 720)]
    [InlineData("MagicTrick24", 1440)]
    public void Every_home_screen_lays_its_icons_clock_and_status_out_for_the_screen_width(string scene, int width)
    {
        var rig = new IconsRig(scene, width: width);
        for (int col = 1; col <= 4; col++)
        {
            // The same split with columns counted from 1: the first centre is at 0.05 + 0.1125 =
            // 0.1625 of the width, which is 175.5 px at 1080 and 117 px at 720.
            float expected = width * (0.05f + 0.225f * (col - 0.5f));
            for (int row = 1; row <= 6; row++) Assert.Equal(expected, rig.At($"icon{row}_col{col}").X, 1);
            Assert.Equal(expected, rig.At($"icon_dock_{col}").X, 1);
        }
        // The time starts 6% in from the left and the status icons end 6% in from the right, at
        // 64.8 and 1015.2 px on a 1080 px screen.
        Assert.Equal(width * 0.06f, rig.Obj("txt_time").Rect.ScreenRect.X, 1);
        Assert.Equal(width * 0.94f, rig.Obj("icons").Rect.ScreenRect.XMax, 1);
        Assert.Contains(rig.Engine.Log.Lines, l => l.Contains("left: "));
        // The count is exact, so one more line of this kind fails the test even when the positions
        // come out right.
        Assert.Equal(2, rig.Engine.Log.Lines.Count(l => l.Contains("soustract: ")));
    }

    [Fact]
    public void The_clock_shows_the_local_time_as_hours_and_minutes()
    {
        // LocalNow is static and shared with other tests in the process, so the old delegate is
        // put back even when an assertion throws; otherwise later home screens would show the
        // frozen time.
        var before = HomeClock.LocalNow;
        try
        {
            // The 59 seconds show that the time is cut to the minute and not rounded up to 09:06,
            // and the hour 9 needs its leading zero.
            HomeClock.LocalNow = () => new DateTime(2024, 5, 1, 9, 5, 59);
            var rig = new IconsRig("MagicTrick22");
            Assert.Equal("09:05", rig.Obj("txt_time").GetComponent<Text>()!.Content);
            // The running scene asks the delegate again: one frame is enough for the new time,
            // which is in 24-hour form.
            HomeClock.LocalNow = () => new DateTime(2024, 5, 1, 21, 40, 0);
            rig.Frames(1);
            Assert.Equal("21:40", rig.Obj("txt_time").GetComponent<Text>()!.Content);
        }
        finally { HomeClock.LocalNow = before; }
    }

    [Theory]
    [InlineData(7, "M07_Cards/card_07", "card_07.png")]
    [InlineData(12, "M07_Cards/card_12", "card_12.png")]
    [InlineData(0, "M07_Cards/card_00", null)]
    public void Trick_7_shows_the_chosen_card_from_its_two_digit_picture(int code, string name, string? file)
    {
        // Codes are padded to two digits, so 7 gives card_07. Code 0 still gets a name, but the
        // image is left without a texture.
        Assert.Equal(name, Magictrick7_Icons.CardImageName(code));
        var rig = new IconsRig("MagicTrick7", p => p.SetInt("MagicTrick07_Card", code));
        var tex = rig.Obj("PlayingCard").GetComponent<Image>()!.Texture;
        if (file == null) Assert.Null(tex);
        else Assert.EndsWith(file, tex!.FilePath);
    }

    // ------------------------------------------------------------------ trick 7: tilt, pop, exit

    [Theory]
    [InlineData(0.99f, 0.12f, 0f, true)]
    [InlineData(-0.99f, 0.12f, 0f, true)]
    [InlineData(0.95f, -0.1f, 0f, false)]  // on its side but tipped the other way
    [InlineData(0.95f, 0.1f, 0.9f, false)] // flat on the table, however x reads
    [InlineData(0.95f, 0.1f, -0.5f, false)]
    [InlineData(0.85f, 0.5f, 0f, false)]
    [InlineData(0f, -1f, 0f, false)]
    public void The_tilt_trigger_wants_the_phone_on_its_side_tipped_past_level(float x, float y, float z, bool fires) =>
        Assert.Equal(fires, Magictrick7_Icons.OnItsSide(new Vector3(x, y, z)));

    /// <summary>Pictures drawn under a clip, as the part of them the clip lets through.</summary>
    private sealed class ClippedPictures : IGraphics
    {
        /// <summary>
        /// Holds clips already cut down by the ones around them, so the top entry alone is the area
        /// that can be drawn on.
        /// </summary>
        private readonly Stack<RectF> _clips = new();
        /// <summary>
        /// Shown can be empty when a picture lies wholly outside its clip, so readers have to check
        /// its size.
        /// </summary>
        public readonly List<(Texture2D Picture, RectF Shown)> Calls = [];
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
        public void FillRectGradient(RectF rect, Color top, Color bottom) { }
        public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0)
        {
            // Pictures without a clip or with no opacity are left out, or a wallpaper drawn over
            // the whole screen would count as a patch. Rotation is ignored.
            if (_clips.Count > 0 && tint.A > 0) Calls.Add((texture, dest.Intersect(_clips.Peek())));
        }
        public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) { }
        /// <summary>
        /// Text measures as nothing, which is enough here because the test looks at pictures alone.
        /// </summary>
        public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => Vector2.Zero;
        /// <summary>
        /// A nested clip can only shrink the area, so it is intersected before it is pushed;
        /// popping it then brings the outer area back with no further work.
        /// </summary>
        public void PushClip(RectF rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);
        public void PopClip() => _clips.Pop();
    }

    [Fact]
    public void The_wallpaper_patches_hide_the_whole_card_and_are_drawn_nowhere_else()
    {
        var rig = new IconsRig("MagicTrick7", p => p.SetInt("MagicTrick07_Card", 30));
        var wallpaper = rig.Obj("Wallpaper").GetComponent<Image>()!.Texture!;
        var log = new ClippedPictures();
        // One drawn frame is enough: no tilt has been given, so the icons are still in their
        // places.
        rig.Engine.Frame(SceneRig.Step, rig.Input, log);
        var card = rig.Obj("PlayingCard").Rect.ScreenRect;
        // A patch is a clipped drawing of the very texture object the wallpaper uses, with some
        // area left after the clip.
        var patches = log.Calls.Where(c => ReferenceEquals(c.Picture, wallpaper) && c.Shown.Width > 0 && c.Shown.Height > 0).Select(c => c.Shown).ToList();

        Assert.NotEmpty(patches);
        // A rectangle equal to its own intersection with the card lies wholly inside the card.
        Assert.All(patches, p => Assert.Equal(p, p.Intersect(card)));
        // Samples 11 by 11 points, 121 in all, from 1% to 99% of the card's width and height. The
        // inset keeps rounding at the borders from deciding the result, and one patch over a point
        // is enough.
        for (int i = 0; i <= 10; i++)
            for (int j = 0; j <= 10; j++)
            {
                var at = new Vector2(card.X + card.Width * (0.01f + 0.98f * i / 10), card.Y + card.Height * (0.01f + 0.98f * j / 10));
                Assert.True(patches.Any(p => p.Contains(at)), $"the card shows at {at} while every icon is at home");
            }
    }

    [Fact]
    public void Icons_float_until_the_phone_is_on_its_side_then_fall_with_the_tilt_and_uncover_the_card()
    {
        var rig = new IconsRig("MagicTrick7", p => p.SetInt("MagicTrick07_Card", 30));
        var t7 = rig.Comp<Magictrick7_Icons>();
        var start = rig.At("icon3_col2");
        rig.Tilt(0.95f, 0.1f, 0.95f); // flat: no trigger
        rig.Seconds(1);
        // Gravity is zero until the trigger fires, which is what keeps the icons in place for the
        // whole second.
        Assert.Equal(Vector2.Zero, rig.Engine.Gravity2D);
        Assert.True(Vector2.Distance(start, rig.At("icon3_col2")) < 1);
        Assert.True(rig.Active("icon3_col2_mask"));

        // This pose meets OnItsSide, and a single frame is enough to fire. Gravity becomes x and y
        // times 80, here (79.2, 9.6), and z plays no part in it.
        rig.Tilt(0.99f, 0.12f, 0f);
        rig.Frames(1);
        Assert.Equal(1, t7.swishSource!.PlayCount);
        Assert.Equal(new Vector2(0.99f * 80, 0.12f * 80), rig.Engine.Gravity2D);
        rig.Seconds(1.5f);
        Assert.True(rig.At("icon3_col2").X > start.X + 200, "the icon slid towards the low side");
        Assert.False(rig.Active("icon3_col2_mask"), "the card shows where the icon was");

        // Gravity keeps following the tilt; turning the phone on its side again plays no second swish.
        rig.Tilt(-0.2f, -0.98f, 0);
        rig.Frames(1);
        Assert.Equal(new Vector2(-0.2f * 80, -0.98f * 80), rig.Engine.Gravity2D);
        rig.Seconds(1.5f);
        // Down is towards smaller y, so this check and the next place the icon in the low band but
        // still on the screen.
        Assert.True(rig.At("icon3_col2").Y < 700, "the icons tumble to the bottom");
        Assert.True(rig.At("icon3_col2").Y > 0, "the walls keep them on the screen");
        // This pose would fire the trigger in a fresh scene; the play count staying at 1 shows
        // that it is spent after its first use.
        rig.Tilt(-0.99f, 0.12f, 0);
        rig.Seconds(0.5f);
        Assert.Equal(1, t7.swishSource.PlayCount);
    }

    /// <summary>
    /// Flings one icon without giving a tilt, so gravity is zero and the wall alone has to stop it.
    /// The fastest cases cover a body that could jump from one side of the wall to the other within
    /// a step.
    /// </summary>
    [Theory]
    [InlineData("icon3_col1", -1, 0, 3f)] // drifting into the wall
    [InlineData("icon3_col1", -1, 0, 30f)]
    [InlineData("icon3_col1", -1, 0, 95f)] // further in a step than the icon and the wall are thick
    [InlineData("icon_dock_1", 0, -1, 95f)]
    public void An_icon_flung_at_a_wall_stops_at_the_screen_edge_at_any_speed(string icon, float dx, float dy, float speed)
    {
        var rig = new IconsRig("MagicTrick7");
        var body = rig.Obj(icon).GetComponent<Rigidbody2D>()!;
        float radius = rig.Obj(icon).GetComponent<CircleCollider2D>()!.RadiusPixels;
        var direction = new Vector2(dx, dy);
        body.velocity = direction * speed;
        // Starts at the largest float so that the first distance replaces it. The smallest of 60
        // frames is kept, since an icon could dip past the edge and be back before the end.
        float deepest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1);
            var at = rig.At(icon);
            // The distance from the centre to the edge it was flung at.
            deepest = MathF.Min(deepest, dx < 0 ? at.X : at.Y);
        }
        // An icon touching the edge has its centre one radius away. The limit lets 15% of the
        // radius go past, so a radius of 100 px may reach 15 px over.
        Assert.True(deepest > radius * 0.85f, $"the icon went {radius - deepest:0} px past the edge");
    }

    /// <summary>
    /// Tips the icons right, down and left in turn while Run notes how close a centre gets to an
    /// edge, then checks that the heap lies still on the left. Run steps the engine itself with the
    /// frame length of the case.
    /// </summary>
    [Theory]
    [InlineData("MagicTrick7", 1f / 60)]
    [InlineData("MagicTrick7", 1f / 6)] // a slow frame: several physics steps at once
    [InlineData("MagicTrick24", 1f / 60)]
    public void Icons_tipped_from_side_to_side_land_and_settle_inside_the_screen(string scene, float frame)
    {
        var rig = new IconsRig(scene);
        var home = rig.Comp<HomeScreenIcons>();
        var icons = home.icon_grid.Concat(home.icon_dock).Select(i => i!).ToArray();
        var bodies = icons.Select(i => i.GetComponent<Rigidbody2D>()!).ToArray();
        // One radius serves for the whole set, so the limit below rests on the icons being the
        // same size.
        float radius = icons[0].GetComponent<CircleCollider2D>()!.RadiusPixels;
        var screen = rig.Engine.Screen;
        float worst = float.MaxValue;
        void Run(float seconds)
        {
            // At 1/6 s a run of 2.5 s is about 15 large frames, and at 1/60 s about 150 small
            // ones.
            for (float t = 0; t < seconds; t += frame)
            {
                rig.Engine.Frame(frame, rig.Input);
                UiLayout.LayoutScene(rig.Scene, screen);
                foreach (var icon in icons)
                {
                    var c = icon.Rect.ScreenRect.Center;
                    // The distance from the centre to the nearest of the four edges; it turns
                    // negative once a centre leaves the screen.
                    worst = MathF.Min(worst, MathF.Min(MathF.Min(c.X, screen.Width - c.X), MathF.Min(c.Y, screen.Height - c.Y)));
                }
            }
        }
        foreach (var tilt in new[] { new Vector3(0.99f, 0.12f, 0), new Vector3(-0.25f, -0.97f, 0), new Vector3(-0.99f, 0.12f, 0) })
        {
            rig.Tilt(tilt.X, tilt.Y, tilt.Z);
            // Only the last tilt has x below -0.5, so the heap gets 6 s to settle on the left
            // while the first two tilts get 2.5 s.
            Run(tilt.X < -0.5f ? 6f : 2.5f);
        }
        // Run ends its frames with a layout, so the rectangles are current here. The largest
        // distance moved in the next half second is the drift.
        var before = icons.Select(i => i.Rect.ScreenRect.Center).ToArray();
        Run(0.5f);
        float drift = icons.Select((i, k) => Vector2.Distance(before[k], i.Rect.ScreenRect.Center)).Max();
        // No icon ever goes more than a sliver past an edge, and the heap comes to rest against the low side
        // (under a full g the heap still creeps by a pixel or two now and then).
        Assert.True(worst > radius * 0.85f, $"an icon went {radius - worst:0} px past the edge");
        // The last tilt points left and is still in force, so the low side is the left half of the
        // width.
        Assert.All(icons, i => Assert.True(i.Rect.ScreenRect.Center.X < screen.Width / 2f, $"{i.Name} is not on the low side"));
        Assert.True(drift < 12, $"an icon still moved {drift:0} px in the last half second");
    }

    /// <summary>
    /// Both fingers go down before a frame runs, so the scene sees them in the same frame and has
    /// to play one pop for the pair. The later tap on another icon brings the second pop.
    /// </summary>
    [Fact]
    public void Icons_touched_together_give_one_pop_and_each_starts_its_animation()
    {
        var rig = new IconsRig("MagicTrick7");
        var t7 = rig.Comp<Magictrick7_Icons>();
        rig.Down(rig.At("icon1_col1"), 0);
        rig.Down(rig.At("icon2_col3"), 1);
        rig.Frames(1);
        Assert.Equal(1, t7.popSource!.PlayCount);
        Assert.True(rig.Obj("icon1_col1").GetComponent<IconAnimation>()!.Enabled);
        Assert.True(rig.Obj("icon2_col3").GetComponent<IconAnimation>()!.Enabled);
        Assert.False(rig.Obj("icon1_col2").GetComponent<IconAnimation>()!.Enabled);
        rig.Up(0); rig.Up(1);
        rig.Frames(3);
        rig.Tap(rig.At("icon4_col4"));
        Assert.Equal(2, t7.popSource.PlayCount);
    }

    /// <summary>
    /// The first hold is longer than two seconds and still does nothing, because it rests on an
    /// icon. After it lifts, the hold on the wallpaper counts from zero and is checked on both
    /// sides of the limit, at 1.9 s and 2.1 s.
    /// </summary>
    [Fact]
    public void Trick_7_leaves_after_a_two_second_hold_but_never_while_the_finger_rests_on_an_icon()
    {
        var rig = new IconsRig("MagicTrick7");
        rig.Down(rig.At("icon2_col2"));
        rig.Seconds(3);
        Assert.False(rig.Comp<Magictrick7_Icons>().exit_launched);
        rig.Up();
        rig.Frames(1);

        rig.Down(Wallpaper);
        rig.Seconds(1.9f);
        Assert.False(rig.Active("Exit_Loading"));
        rig.Seconds(0.2f);
        Assert.True(rig.Active("Exit_Loading"));
        // The loading panel comes first and the menu follows it, so the scene name is checked only
        // after a further wait.
        rig.Seconds(0.3f);
        Assert.Equal("Menu", rig.Scene.Name);
        // Gravity belongs to the engine and outlives the scene, so leaving has to put the default
        // back or the menu would inherit the trick's value.
        Assert.Equal(new Vector2(0, -9.8f), rig.Engine.Gravity2D);
    }

    // ------------------------------------------------------------------ wallpaper import and trick 22

    private static string WritePng(string dir)
    {
        // A whole picture: the wallpaper import checks the file through, not only its header.
        var path = Path.Combine(dir, "wall.png");
        // The picture is 120 wide and 200 high; the import test recognises it by that width.
        File.WriteAllBytes(path, ShatterTests.Pictures.PngBytes(120, 200));
        return path;
    }

    /// <summary>
    /// With custom_background at 1 the scene asks the gallery, with 2 it does not. A good picture
    /// closes the loading panel and sets trick_can_start to yes. A cancel closes the whole canvas
    /// and a bad file leaves the loading panel up, both with no.
    /// </summary>
    [Fact]
    public void A_picked_picture_replaces_the_wallpaper_a_cancel_or_a_bad_file_keeps_the_scenes_own()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var ok = new IconsRig("MagicTrick22", p => p.SetInt("custom_background", 1), galleryAnswer: WritePng(dir));
            Assert.True(ok.Active("Background_Canvas"));
            ok.Seconds(0.3f);
            Assert.Equal(1, ok.Engine.Services.Recorder.GalleryRequests);
            Assert.True(ok.Active("box"));
            Assert.Equal(120, ok.Obj("box").GetComponent<Image>()!.Texture!.Width);
            Assert.False(ok.Active("Background_Loading"));
            Assert.True(ok.Active("icon1_custom") && ok.Active("icon2_custom"));
            // The positions must be equal, not just near, so that the custom icon lies right on
            // the first dock place.
            Assert.Equal(ok.At("icon_dock_1"), ok.At("icon1_custom"));
            Assert.Equal("yes", ok.Engine.Prefs.GetString("trick_can_start"));

            var cancelled = new IconsRig("MagicTrick24", p => p.SetInt("custom_background", 1), galleryAnswer: null);
            cancelled.Seconds(0.3f);
            Assert.False(cancelled.Active("Background_Canvas"));
            Assert.Equal("no", cancelled.Engine.Prefs.GetString("trick_can_start"));

            // A missing file, and one cut short after its header (which a header-only check would pass).
            var cut = Path.Combine(dir, "cut.png");
            // A PNG's signature takes 8 bytes and its header chunk 25, so 40 bytes keep the
            // picture size readable but hold next to nothing of what follows.
            File.WriteAllBytes(cut, ShatterTests.Pictures.PngBytes(120, 200)[..40]);
            foreach (var answer in new[] { Path.Combine(dir, "missing.png"), cut })
            {
                var bad = new IconsRig("MagicTrick21_G", p => p.SetInt("custom_background", 1), galleryAnswer: answer);
                bad.Seconds(0.3f);
                Assert.Contains(bad.Engine.Log.Lines, l => l.Contains("Couldn't load texture from "));
                Assert.True(bad.Active("Background_Loading"));
                Assert.Equal("no", bad.Engine.Prefs.GetString("trick_can_start"));
            }

            var plain = new IconsRig("MagicTrick22", p => p.SetInt("custom_background", 2));
            plain.Seconds(0.3f);
            Assert.Equal(0, plain.Engine.Services.Recorder.GalleryRequests);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Tapping_the_photo_app_sets_off_the_sparkles_with_a_haptic_tap()
    {
        var rig = new IconsRig("MagicTrick22");
        Assert.False(rig.Active("ParticlesEffect"));
        // The haptic count is compared as a difference, so taps recorded while the scene started
        // do not matter.
        int taps = rig.Engine.Services.Recorder.HapticTaps;
        rig.Tap(rig.At("icon1_col3"));
        Assert.True(rig.Active("ParticlesEffect"));
        Assert.Equal(taps + 1, rig.Engine.Services.Recorder.HapticTaps);
    }

    // ------------------------------------------------------------------ trick 21: lights

    private static GameObject[] Lights(IconsRig rig) => [rig.Obj("light1"), rig.Obj("light2"), rig.Obj("light3")];

    [Fact]
    public void Taps_on_empty_screen_switch_on_up_to_three_lights_where_the_finger_lifts()
    {
        // Coming through the menu makes the multitouch check cover the setting after a change of
        // scene and not only in a fresh engine.
        var rig = new IconsRig("MagicTrick21_R", menuFirst: true);
        var c = rig.Comp<Magictrick21_Lights>();
        Assert.False(rig.Engine.Input.MultiTouchEnabled);
        Assert.All(Lights(rig), l => Assert.False(l.ActiveSelf));

        rig.Tap(new Vector2(300, 1500));
        Assert.True(rig.Obj("light1").ActiveSelf);
        // The light is a body that may already have moved in the frames since the tap, hence the
        // 30 px of slack.
        Assert.True(Vector2.Distance(new Vector2(300, 1500), rig.At("light1")) < 30);
        rig.Tap(new Vector2(800, 1500)); // within 0.2 s of the last light: nothing
        Assert.False(rig.Obj("light2").ActiveSelf);
        // With the 0.2 s pause over, the same tap that did nothing above now lights the second
        // one.
        rig.Seconds(0.25f);
        rig.Tap(new Vector2(800, 1500));
        rig.Seconds(0.25f);
        rig.Tap(new Vector2(540, 2000));
        rig.Seconds(0.25f);
        Assert.All(Lights(rig), l => Assert.True(l.ActiveSelf));
        rig.Tap(new Vector2(540, 600)); // a fourth: nothing, and the next tap is still allowed
        // A tap with no light left must not start the pause; if it did, canRepeat would be false
        // this soon after it.
        Assert.True(c.canRepeat);
        Assert.NotEqual(Vector2.Zero, rig.Engine.Gravity2D);
        // This test sets no tilt, so this is the gravity for the reading the rig starts with.
        Assert.Equal(new Vector2(0, -50), rig.Engine.Gravity2D);
    }

    /// <summary>
    /// Gives back a rig with one light on and the finger lifted. The 0.6 s wait outlasts the 0.2 s
    /// pause after a new light, so the pause cannot affect what the caller does next.
    /// </summary>
    private static IconsRig OneLight(out GameObject light)
    {
        var rig = new IconsRig("MagicTrick21_B");
        rig.Tilt(0, 0, -1); // flat on the table: the light stays where it is put
        rig.Tap(new Vector2(540, 1200));
        rig.Seconds(0.6f);
        light = rig.Obj("light1");
        return rig;
    }

    /// <summary>
    /// What the finger did before lifting decides the outcome: a light held still goes out, a
    /// moving one keeps its speed. The halves use separate rigs because the first ends with its
    /// light off.
    /// </summary>
    [Fact]
    public void A_light_grabbed_and_let_go_still_goes_out_a_thrown_one_flies_on()
    {
        var rig = OneLight(out var light);
        var at = rig.At("light1");
        rig.Down(at);
        rig.Seconds(0.7f); // a sampling tick sees the finger resting
        rig.Up();
        rig.Frames(1);
        Assert.False(light.ActiveSelf);

        rig = OneLight(out light);
        at = rig.At("light1");
        rig.Down(at);
        rig.Frames(2);
        Assert.Single(rig.Comp<Magictrick21_Lights>().drags);
        // Moves 40 px right and 60 px up a frame, 480 and 720 in total, about 865 px away. The
        // check asks for only 300, which leaves room for the light to trail the finger.
        for (int i = 1; i <= 12; i++)
        {
            rig.Down(at + new Vector2(40 * i, 60 * i));
            rig.Frames(1);
        }
        var held = rig.At("light1");
        Assert.True(Vector2.Distance(held, at) > 300, "the light follows the finger");
        rig.Up();
        rig.Frames(1);
        Assert.True(light.ActiveSelf);
        Assert.Empty(rig.Comp<Magictrick21_Lights>().drags);
        Assert.True(light.GetComponent<Rigidbody2D>()!.velocity.Length() > 1, "it leaves the finger moving");
        // Rotation is frozen while a light is held, so None shows that letting go has released it.
        Assert.Equal(RigidbodyConstraints2D.None, light.GetComponent<Rigidbody2D>()!.constraints);
        // FindComponents also returns hinges on inactive objects, so the hinge may exist but must
        // not be active.
        Assert.DoesNotContain(rig.Scene.FindComponents<HingeJoint2D>(), h => h.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Every_grab_after_the_first_is_held_and_thrown_by_a_drag_body_kept_from_before()
    {
        var rig = OneLight(out var light);
        var body = light.GetComponent<Rigidbody2D>()!;
        for (int grab = 0; grab < 3; grab++)
        {
            var at = rig.At("light1");
            // Heads for the farther side, so 400 px of travel stays within a 1080 px width
            // wherever the last throw left the light, and goes up and down in turn.
            var towards = new Vector2(at.X < 540 ? 1 : -1, grab % 2 == 0 ? 1 : -1);
            rig.Down(at);
            rig.Frames(2);
            for (int i = 1; i <= 10; i++)
            {
                rig.Down(at + towards * new Vector2(40 * i, 50 * i));
                rig.Frames(1);
            }
            Assert.True(Vector2.Distance(rig.At("light1"), at) > 250, $"grab {grab + 1}: the light follows the finger");
            Assert.Equal(RigidbodyConstraints2D.FreezeRotation, body.constraints);
            rig.Up();
            rig.Frames(1);
            Assert.True(body.velocity.Length() > 1, $"grab {grab + 1}: it leaves the finger moving");
            Assert.True(light.ActiveSelf);
            // The thrown light flies on for a second, so the next grab has to find it in a new
            // place with the earlier hold over.
            rig.Seconds(1);
        }
        // One drag body made, ahead of the first grab, and holding nothing now.
        var hinges = rig.Scene.FindComponents<HingeJoint2D>().ToArray();
        // Three grabs leave a single hinge, which is switched off on release and used again. A
        // second one here would mean that bodies pile up with the grabs.
        Assert.Single(hinges);
        Assert.False(hinges[0].Holding);
        Assert.False(hinges[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void Holding_empty_screen_leaves_trick_21_holding_a_light_never_does()
    {
        var rig = OneLight(out _);
        // Three seconds is well past the limit for an exit, so only the light under the finger can
        // be holding it back.
        rig.Down(rig.At("light1"));
        rig.Seconds(3);
        Assert.False(rig.Comp<Magictrick21_Lights>().exit_launched);
        rig.Up();
        rig.Seconds(0.3f);

        // This spot is away from the light, and the new hold has to last its own two seconds.
        rig.Down(new Vector2(100, 300));
        rig.Seconds(2.1f);
        Assert.True(rig.Active("Exit_Loading"));
        rig.Seconds(0.3f);
        Assert.Equal("Menu", rig.Scene.Name);
    }

    // ------------------------------------------------------------------ trick 24: frozen icons, grab and throw

    [Fact]
    public void Trick_24_icons_stay_frozen_even_when_grabbed_until_the_tilt_then_can_be_thrown()
    {
        var rig = new IconsRig("MagicTrick24");
        var drag = rig.Comp<Magictrick24_Drag>();
        var start = rig.At("icon2_col2");
        rig.Down(start);
        rig.Frames(1);
        Assert.False(rig.Active("left_border"), "the walls go at the first grab");
        // The finger travels 300 px to the right, yet the icon must stay within 1 px of its start:
        // before the tilt the grab is noticed but has no hold on the body.
        for (int i = 1; i <= 10; i++) { rig.Down(start + new Vector2(30 * i, 0)); rig.Frames(1); }
        rig.Up();
        rig.Frames(1);
        Assert.True(Vector2.Distance(start, rig.At("icon2_col2")) < 1, "out of the simulation before the tilt");
        // This flag is set once a grab has ended, even one that moved nothing; the exit test
        // checks it before its last hold.
        Assert.True(drag.onlyOnce2);

        rig.Tilt(-0.99f, 0.12f, 0);
        rig.Frames(1);
        Assert.True(rig.Active("bitcoin"));
        // Here the tilt is multiplied by 60, against 80 in trick 7, which gives (-59.4, 7.2).
        Assert.Equal(new Vector2(-0.99f * 60, 0.12f * 60), rig.Engine.Gravity2D);
        rig.Tilt(0, 0, -1); // laid flat again so only the finger moves the icon
        rig.Frames(1);
        var from = rig.At("icon4_col3");
        rig.Down(from);
        rig.Frames(1);
        // Ends 200 px to the left and 350 px up, about 403 px away. Half of that passes, as the
        // icon may trail the finger.
        for (int i = 1; i <= 10; i++) { rig.Down(from + new Vector2(-20 * i, 35 * i)); rig.Frames(1); }
        Assert.True(Vector2.Distance(from, rig.At("icon4_col3")) > 200, "the grabbed icon follows the finger");
        rig.Up();
        rig.Frames(1);
        Assert.False(rig.Active("bitcoin"));
    }

    /// <summary>
    /// Covers three states of the hold: before the tilt it counts even on an icon, unlike in trick
    /// 7, after the tilt it is off, and once a grab has ended it counts again.
    /// </summary>
    [Fact]
    public void Trick_24_exit_counts_before_the_tilt_and_after_a_finished_grab_and_restores_gravity()
    {
        var rig = new IconsRig("MagicTrick24");
        rig.Down(rig.At("icon1_col1")); // touching an icon does not stop the count
        rig.Seconds(2.1f);
        Assert.True(rig.Active("Exit_Loading"));
        rig.Seconds(0.3f);
        Assert.Equal("Menu", rig.Scene.Name);
        Assert.Equal(new Vector2(0, -9.8f), rig.Engine.Gravity2D);

        rig = new IconsRig("MagicTrick24");
        rig.Tilt(0.99f, 0.12f, 0);
        rig.Frames(1);
        rig.Down(Wallpaper);
        rig.Seconds(3);
        Assert.False(rig.Comp<Magictrick24_Drag>().exit_launched, "disarmed after the tilt until a grab ends");
        rig.Up();
        rig.Frames(1);
        // Lying flat takes the pull off the icon, so it is still under the finger when its
        // position is used for the tap.
        rig.Tilt(0, 0, -1);
        var icon = rig.At("icon6_col1");
        // A tap is grab enough: the finger goes down on the icon and lifts, which ends the grab
        // and sets onlyOnce2.
        rig.Tap(icon);
        Assert.True(rig.Comp<Magictrick24_Drag>().onlyOnce2);
        rig.Down(new Vector2(540, 2100));
        rig.Seconds(2.1f);
        // At 2.1 s the trick's scene is still loaded, so its component can be read; a longer wait
        // would find the menu in its place.
        Assert.True(rig.Comp<Magictrick24_Drag>().exit_launched);
    }
}

/// <summary>
/// Checks translated names in the lookup and then on the screens. An unknown language falls back to
/// English, and an app without a translation shows the name it was asked for.
/// </summary>
public class HomeScreenLanguageTests
{
    [Theory]
    [InlineData("German", "Settings", "Einstellungen")]
    [InlineData("French", "Camera", "Appareil photo")]
    [InlineData("Portuguese", "Wallpapers", "Fundos")]
    [InlineData("Klingon", "Settings", "Settings")]
    [InlineData("Italian", "NoSuchApp", "NoSuchApp")]
    public void App_names_follow_the_phone_language(string language, string english, string shown) =>
        Assert.Equal(shown, HomeAppNames.For(english, language));

    [Theory]
    [InlineData("German", "Einstellungen", "FOTO")]
    [InlineData("English", "Settings", "PHOTO")]
    public void The_home_screen_and_the_camera_show_the_phone_language(string language, string settings, string photo)
    {
        var home = new AppHarness(language: language, firstScene: "MagicTrick22");
        // The object name label does not single out one icon, so the test accepts whichever label
        // carries the text.
        Assert.Contains(home.Scene.FindComponents<Text>(), t => t.GameObject.Name == "label" && t.Content == settings);
        var camera = new AppHarness(language: language, firstScene: "MagicTrick13_card");
        // The modes share one text, so the word is searched for in it; the ordinal comparison
        // minds case and wants capitals.
        Assert.Contains(photo, camera.Obj("camera_modes").GetComponent<Text>()!.Content, StringComparison.Ordinal);
    }
}
