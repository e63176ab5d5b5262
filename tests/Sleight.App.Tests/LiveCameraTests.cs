/*
 * Runs two live camera tricks frame by frame without a device. Both begin with a live view, freeze
 * it when the photo button is clicked, and wait for a later touch to start the effect: in trick 14
 * a scorpion walks, attacks and leaves the chosen card, in trick 18 a spinning card is exchanged
 * for the chosen one. The card number comes from a preference that must be set before the scene
 * loads. Trick 18 also keeps its progress in the active_shader preference, which many tests read
 * to see how far it has come.
 */
using System.Numerics;
using Sleight.Platform;
using Xunit;
using Sleight.App.Tricks.LiveCamera;
using Sleight.App.Kit.Cameras;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tests;

/// <summary>The live camera tricks run headless: trick 14's scorpion and trick 18's spinning card.</summary>
public sealed class LiveCameraTests
{
    /// <summary>
    /// Stores the card before building the harness, because the scene loads in that constructor.
    /// Two frames then let it settle; key has to be the preference of the trick being loaded.
    /// </summary>
    private static AppHarness Start(string scene, int card, string key)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(key, card);
        var h = new AppHarness(prefs: prefs, firstScene: scene);
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// Clicks the on-screen button and leaves ten frames for the view to freeze. Call it before
    /// Tap, as a tap on the live view starts nothing.
    /// </summary>
    private static void TakePhoto(AppHarness h)
    {
        h.Click("but_TakePhoto");
        h.Frames(10);
    }

    private static void Tap(AppHarness h)
    {
        h.Down(540, 1400);
        // Press and release get a frame each. Without a frame in between, the engine could not see
        // the finger down.
        h.Frames(1);
        h.Up();
        h.Frames(1);
    }

    /// <summary>
    /// X shrinks as the screen gets taller, and Z is X times height over width: for 1080 by 2340
    /// that is 0.79 * 2.1667 = 1.7117. The two odd sizes at 2.1 and 2.15 show a change of step from
    /// 0.81 to 0.79.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.96f, 1.7067f)]
    [InlineData(1080, 2340, 0.79f, 1.7117f)]
    [InlineData(768, 1024, 1f, 1.3333f)]
    [InlineData(1000, 1700, 0.96f, 1.632f)]
    [InlineData(1000, 2100, 0.81f, 1.701f)]
    [InlineData(1000, 2150, 0.79f, 1.6985f)]
    public void The_photo_plane_shrinks_on_tall_screens(int w, int h, float l, float z)
    {
        var s = LiveCameraBase.PlaneScale(w, h);
        Assert.Equal(l, s.X, 4);
        Assert.Equal(1f, s.Y);
        Assert.Equal(z, s.Z, 3);
    }

    [Theory]
    [InlineData(LiveCameraScenes.ScorpionScene)]
    [InlineData(LiveCameraScenes.SpinningCardScene)]
    public void The_photo_freezes_the_view_and_hides_the_camera_app(string scene)
    {
        var h = Start(scene, 25, scene == LiveCameraScenes.ScorpionScene ? "MagicTrick14_Card" : "MagicTrick18_Card");
        var plane = h.Obj("webcameraplane");
        var view = plane.GetComponent<VirtualCameraView>()!;
        Assert.True(view.Enabled);
        TakePhoto(h);
        Assert.False(h.Active("but_TakePhoto"));
        Assert.False(h.Active("camera_bar"));
        Assert.False(view.Enabled);
        Assert.True(plane.GetComponent<FrozenCameraView>()!.Enabled);
        // The live view sways. An unchanged value after 1.5 seconds shows that the picture has
        // really stopped, not merely that its component is disabled.
        var sway = view.Sway;
        h.Seconds(1.5f);
        Assert.Equal(sway, view.Sway);
        Assert.Contains(h.Engine.Log.Lines, l => l.StartsWith("ratio = ", StringComparison.Ordinal));
        var camera = h.Scene.FindComponent<LiveCameraBase>()!;
        Assert.True(camera.flag);
        // The count goes from 0 to 1 with the photo and to 2 with the tap that follows.
        Assert.Equal(1, camera.count);
    }

    [Fact]
    public void The_tap_after_the_photo_starts_the_scorpion_and_later_taps_change_nothing()
    {
        var h = Start(LiveCameraScenes.ScorpionScene, 25, "MagicTrick14_Card");
        var body = h.Scene.FindComponent<ScorpionBody>()!;
        var home = body.Position;
        TakePhoto(h);
        h.Seconds(1);
        // The photo alone must not move the scorpion; it waits for the tap.
        Assert.Equal(home, body.Position);
        Tap(h);
        h.Seconds(1);
        var camera = h.Scene.FindComponent<Magictrick14_Camera>()!;
        Assert.Equal(2, camera.count);
        // Speed is in scene units per second and UnitPixels converts it, so the distance after one
        // second can be compared in pixels.
        float perSecond = Magictrick14_Camera.Speed * body.UnitPixels;
        var afterOne = body.Position;
        Assert.InRange(Vector2.Distance(home, afterOne), perSecond * 0.9f, perSecond * 1.1f);
        Tap(h);
        h.Seconds(1);
        // A second tap must neither stop the walk nor double its speed. The range is a little
        // wider than for the first second.
        Assert.InRange(Vector2.Distance(afterOne, body.Position), perSecond * 0.9f, perSecond * 1.15f);
    }

    /// <summary>
    /// Taps on the live view do not advance the count, so they cannot be saved up to start the walk
    /// later.
    /// </summary>
    [Fact]
    public void Taps_before_the_photo_do_not_start_the_walk()
    {
        var h = Start(LiveCameraScenes.ScorpionScene, 25, "MagicTrick14_Card");
        var body = h.Scene.FindComponent<ScorpionBody>()!;
        var home = body.Position;
        Tap(h);
        Tap(h);
        h.Seconds(1);
        Assert.Equal(home, body.Position);
        Assert.Equal(0, h.Scene.FindComponent<Magictrick14_Camera>()!.count);
    }

    [Fact]
    public void The_far_volume_turns_once_and_the_side_volumes_turn_by_a_fresh_angle_each_time()
    {
        var h = Start(LiveCameraScenes.ScorpionScene, 25, "MagicTrick14_Card");
        var walk = h.Scene.FindComponent<Magictrick14_Walk>()!;
        var body = walk.Body!;
        var far = walk.Volumes.First(v => v.Tag == "limit1");
        var side = walk.Volumes.First(v => v.Tag == "limit");
        float yaw = body.Yaw;
        // The trigger is called by hand, so the turn is checked without walking to the edge.
        walk.OnTriggerEnter(far);
        // Half a turn brought back into 0 to 360: a yaw of 270 gives 810 % 360 = 90.
        Assert.Equal((yaw + 180 + 360) % 360, body.Yaw, 3);
        // The far volume switches itself off, which is why it turns the scorpion only once, and
        // the middle box is active for the way back.
        Assert.False(far.GameObject.ActiveSelf);
        Assert.True(walk.midBox!.ActiveSelf);

        var angles = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            float before = body.Yaw;
            walk.OnTriggerEnter(side);
            Assert.InRange(walk.angle, 120, 180);
            Assert.Equal(0, walk.angle % 1);
            // The new angle is added to the current yaw: from 300 a turn of 150 ends at 90.
            Assert.Equal((before + walk.angle) % 360, body.Yaw, 3);
            angles.Add(walk.angle);
        }
        // The angle is a whole number from 120 to 180. More than five different values in forty
        // turns show that it is drawn anew each time.
        Assert.True(angles.Count > 5);
    }

    /// <summary>
    /// Follows one complete walk. The camera's flag turning false marks the stop in the middle, and
    /// the times below count from there.
    /// </summary>
    [Fact]
    public void The_scorpion_attacks_in_the_middle_then_backs_off_the_chosen_card_and_is_gone()
    {
        var h = Start(LiveCameraScenes.ScorpionScene, 25, "MagicTrick14_Card");
        var walk = h.Scene.FindComponent<Magictrick14_Walk>()!;
        var camera = h.Scene.FindComponent<Magictrick14_Camera>()!;
        TakePhoto(h);
        Tap(h);
        // Up the photo, round at the far edge and back down into the middle box.
        for (int i = 0; i < 60 * 20 && camera.flag; i++) h.Frames(1);
        Assert.False(camera.flag);
        Assert.False(h.Active("limit1_far"));
        var anim = walk.anim!;
        Assert.Equal("idleBreathe", anim.Clip);
        var stop = walk.Body!.Position;
        h.Seconds(3);
        // Attacks alternate with breathing, so either clip may be playing at this moment. The
        // position must not change during them.
        Assert.True(ScorpionAnimation.IsAttack(anim.Clip) || anim.Clip == "idleBreathe");
        Assert.Equal(stop, walk.Body.Position);
        Assert.False(h.Active("card1"));
        // 8.4 seconds after the stop the card lies on the photo and the scorpion has begun to
        // crawl backwards.
        h.Seconds(5.4f);
        Assert.True(h.Active("card1"));
        Assert.Equal("crawlBackwardsNew_01", anim.Clip);
        Assert.Equal("Cards/card_25", h.Obj("card1").GetComponent<Image>()!.Texture?.Name);
        Assert.True(walk.flag);
        h.Seconds(2);
        Assert.True(Vector2.Distance(stop, walk.Body.Position) > walk.Body.UnitPixels * 2);
        // 24.6 seconds after the stop the scorpion is gone, while the card it uncovered stays.
        h.Seconds(14.2f);
        Assert.False(h.Active("Scorpion"));
        Assert.True(h.Active("card1"));
    }

    /// <summary>
    /// Card 0 has no picture. The scene must still load, with the card's back in place of the face.
    /// </summary>
    [Fact]
    public void A_missing_card_picture_is_logged_and_the_card_lies_face_down()
    {
        var h = Start(LiveCameraScenes.ScorpionScene, 0, "MagicTrick14_Card");
        Assert.Contains(h.Engine.Log.Lines, l => l.Contains("M13_Cards/Card00", StringComparison.Ordinal));
        Assert.Equal(CardResources.Back, h.Obj("card1").GetComponent<Image>()!.Texture?.Name);
    }

    [Fact]
    public void Holding_anywhere_for_more_than_two_seconds_leaves_trick_14()
    {
        var h = Start(LiveCameraScenes.ScorpionScene, 25, "MagicTrick14_Card");
        // The finger is held throughout: nothing at 1.9 seconds, the loading sign at 2.1 and the
        // menu by 2.4.
        h.Down(200, 600);
        h.Seconds(1.9f);
        Assert.False(h.Active("Exit_Loading"));
        h.Seconds(0.2f);
        Assert.True(h.Active("Exit_Loading"));
        h.Seconds(0.3f);
        Assert.Equal("Menu", h.Scene.Name);
    }

    private static AppHarness Start18(int card = 25) => Start(LiveCameraScenes.SpinningCardScene, card, "MagicTrick18_Card");

    /// <summary>
    /// The stages as these tests see them: 0 is the live view, 1 the photo waiting, 2 the effect
    /// after the release and 3 the light following a finger after the exchange.
    /// </summary>
    private static int State(AppHarness h) => h.Prefs.GetInt("active_shader");

    [Fact]
    public void The_card_stops_while_the_photo_waits_and_the_next_release_brings_it_back_with_the_effect()
    {
        var h = Start18();
        var camera = h.Scene.FindComponent<Magictrick18_Camera>()!;
        var card1 = h.Obj("RotatingCard1").GetComponent<SpinningCard>()!;
        Assert.Equal(0, State(h));
        Assert.Equal(Magictrick18_Camera.EffectShader, camera.gp_AR_00_MESHR!.Shader);
        Assert.Equal(1f, camera.gp_AR_01_MESHR!.Progress);
        float a0 = card1.Angle;
        h.Seconds(0.5f);
        // About 65 degrees in half a second, so a full turn takes a little under three seconds.
        Assert.InRange(card1.Angle - a0, 60, 70);

        TakePhoto(h);
        Assert.Equal(1, State(h));
        Assert.False(h.Active("RotatingCard1"));
        Assert.False(h.Active("CardShadow"));
        Assert.Equal(0f, camera.gp_AR_00_MESHR.Progress);
        float still = card1.Angle;
        h.Seconds(1);
        // The angle is kept while the card is hidden, so it resumes from where it stopped.
        Assert.Equal(still, card1.Angle);

        // Twenty frames of holding leave the stage at 1: the release moves it on, not the press.
        h.Down(540, 1400);
        h.Frames(20);
        Assert.Equal(1, State(h));
        h.Up();
        h.Frames(1);
        Assert.Equal(2, State(h));
        Assert.True(h.Active("RotatingCard1"));
        Assert.True(h.Active("CardShadow"));
        h.Seconds(1.5f);
        // Half of the effect is done after 1.5 seconds, so all of it takes three.
        Assert.InRange(camera.gp_AR_01_MESHR.Progress, 0.45f, 0.55f);
        Assert.NotEqual(still, card1.Angle);
    }

    [Fact]
    public void The_exchange_waits_for_the_effect_and_happens_just_past_the_next_quarter_turn()
    {
        var h = Start18();
        var camera = h.Scene.FindComponent<Magictrick18_Camera>()!;
        TakePhoto(h);
        Tap(h);
        int frames = 0;
        // The log line FINI marks the end of the effect. Until then neither the second card nor
        // start_matrix may appear.
        while (!h.Engine.Log.Lines.Contains("FINI"))
        {
            Assert.False(h.Active("RotatingCard2"));
            Assert.False(camera.start_matrix);
            h.Frames(1);
            Assert.True(++frames < 60 * 4, "the effect never ended");
        }
        Assert.InRange(frames, 60 * 3 - 3, 60 * 3 + 3);
        float? at = null;
        // Quarter angles lie 180 degrees apart, roughly 1.4 seconds at the card's speed, so three
        // seconds are ample for the exchange.
        for (int i = 0; i < 60 * 3 && at == null; i++)
        {
            h.Frames(1);
            // Takes the angle in the very frame that first shows the second card, before it turns
            // further.
            if (h.Active("RotatingCard2")) at = camera.CardAngle;
        }
        Assert.NotNull(at);
        Assert.Contains(h.Engine.Log.Lines, l => l == "next_change: " + camera.next_change);
        Assert.True(camera.next_change is 90 or 270);
        // The exchange comes in the first frame past the quarter angle, where the card is nearly
        // edge-on. At the limit of 20 degrees past 90 the cosine is about -0.34, so the card is
        // still narrow.
        Assert.InRange(at!.Value, camera.next_change, camera.next_change + 20);
        Assert.False(h.Active("RotatingCard1"));
        Assert.True(camera.start_matrix);
        Assert.Equal("Cards/card_25", h.Obj("RotatingCard2").GetComponent<SpinningCard>()!.EmissionTex?.Name);
        // Edge-on, the card is a hairline, and the chosen face turns towards the viewer next.
        Assert.True(MathF.Abs(MathF.Cos(at.Value * MathF.PI / 180f)) < 0.35f);
    }

    /// <summary>
    /// The target is the next of 90 and 270 strictly ahead: exactly 90 already gives 270, and
    /// anything from 270 on wraps to 90. At exactly 0 nothing is chosen and the request stays open
    /// for a later frame.
    /// </summary>
    [Theory]
    [InlineData(45f, true, 90f)]
    [InlineData(90f, true, 270f)]
    [InlineData(269.5f, true, 270f)]
    [InlineData(270f, true, 90f)]
    [InlineData(359f, true, 90f)]
    [InlineData(0f, false, 0f)]
    public void The_next_quarter_angle_follows_the_turn(float angle, bool found, float next)
    {
        var h = Start18();
        var camera = h.Scene.FindComponent<Magictrick18_Camera>()!;
        // In stage 1 the card stands still, so the angle set below is the one the frame examines.
        h.Prefs.SetInt("active_shader", 1);
        h.Obj("RotatingCard1").GetComponent<SpinningCard>()!.Angle = angle;
        camera.swap_cards = true;
        h.Frames(1);
        Assert.Equal(!found, camera.swap_cards);
        Assert.Equal(found, camera.start_swap);
        if (found) Assert.Equal(next, camera.next_change);
    }

    /// <summary>
    /// The face shows between 90 and 270 degrees and the back on either side of that.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(89f, false)]
    [InlineData(91f, true)]
    [InlineData(269f, true)]
    [InlineData(271f, false)]
    public void The_card_shows_its_face_only_while_turned_past_a_quarter(float angle, bool face)
    {
        Assert.Equal(face, SpinningCard.ShowsFace(angle));
    }

    [Fact]
    public void The_light_stays_lifted_until_the_first_touch_after_the_exchange()
    {
        var h = Start18();
        var mask = h.Scene.FindComponent<Magictrick18_Shader>()!;
        TakePhoto(h);
        Tap(h);
        // Passes the three seconds of the effect; the loop below then waits for the quarter turn.
        h.Seconds(3.2f);
        var camera = h.Scene.FindComponent<Magictrick18_Camera>()!;
        for (int i = 0; i < 60 * 3 && !camera.start_matrix; i++) h.Frames(1);
        Assert.True(camera.start_matrix);
        h.Frames(1);
        // Until it is touched the light is held ten units above its smoothed point.
        Assert.Equal(mask._smoothPoint.Y + 10f, mask.GLOBALmask_Position.Y, 3);
        Assert.Equal(2, State(h));
        h.Down(300, 800);
        h.Frames(2);
        Assert.Equal(3, State(h));
        Assert.Equal(1.2f, mask.GLOBALmask_Position.Y, 3);
        h.Seconds(2);
        // Screen pixels divided by UnitPixels give the light's place: the horizontal goes to X and
        // the vertical to Z, while Y is its height.
        Assert.Equal(300 / mask.UnitPixels, mask.GLOBALmask_Position.X, 2);
        Assert.Equal(800 / mask.UnitPixels, mask.GLOBALmask_Position.Z, 2);
    }

    [Fact]
    public void The_light_eases_towards_the_finger_keeps_its_limits_and_stays_put_off_the_photo()
    {
        var h = Start18();
        var mask = h.Scene.FindComponent<Magictrick18_Shader>()!;
        // Both values are outside their range: the radius is held at 100 and the softness at 0.
        mask._radius = 150;
        mask._softness = -4;
        h.Down(100, 100);
        h.Seconds(2);
        Assert.Equal(100f, mask.GLOBALmask_Radius);
        Assert.Equal(0f, mask.GLOBALmask_Softness);
        var from = mask._smoothPoint;
        h.Down(1000, 2200);
        h.Frames(1);
        float step = Vector3.Distance(from, mask._smoothPoint);
        // In one frame the light covers its speed times the step, however far away the finger is,
        // so it glides instead of jumping.
        Assert.InRange(step, mask._smoothSpeed * AppHarness.Step * 0.99f, mask._smoothSpeed * AppHarness.Step * 1.01f);
        h.Seconds(3);
        var rest = mask.GLOBALmask_Position;
        // A finger outside the screen is ignored and the light rests where it was.
        h.Down(-60, -60);
        h.Seconds(0.5f);
        Assert.Equal(rest, mask.GLOBALmask_Position);
    }

    [Fact]
    public void A_missing_chosen_card_is_logged_and_the_card_keeps_its_back()
    {
        var h = Start18(0);
        Assert.Contains(h.Engine.Log.Lines, l => l.Contains("M18_Cards/card_00", StringComparison.Ordinal));
        Assert.Null(h.Obj("RotatingCard2").GetComponent<SpinningCard>()!.EmissionTex);
        TakePhoto(h);
        Tap(h);
        // Three seconds of effect and at most about 1.4 for the quarter turn fit into six. A
        // missing picture must not hold up the exchange.
        h.Seconds(6);
        Assert.True(h.Active("RotatingCard2"));
    }

    /// <summary>
    /// The press that brings the card back may last as long as it likes. Only a new press, begun in
    /// stage 2, counts towards the two seconds of the exit.
    /// </summary>
    [Fact]
    public void The_press_after_the_photo_never_counts_towards_the_exit_of_trick_18()
    {
        var h = Start18();
        TakePhoto(h);
        Assert.Equal(1, State(h));
        h.Down(540, 1400);
        h.Seconds(3);
        Assert.False(h.Active("Exit_Loading"));
        h.Up();
        h.Frames(1);
        Assert.Equal(2, State(h));
        h.Down(540, 1400);
        h.Seconds(2.1f);
        Assert.True(h.Active("Exit_Loading"));
        h.Up();
        h.Seconds(0.3f);
        Assert.Equal("Menu", h.Scene.Name);
    }

    /// <summary>
    /// The stage is a stored preference and outlives the scene, so loading has to set it back to 0.
    /// Otherwise the trick would open with the photo already taken.
    /// </summary>
    [Fact]
    public void Every_load_of_trick_18_starts_from_the_live_view()
    {
        var h = Start18();
        TakePhoto(h);
        Assert.Equal(1, State(h));
        h.Engine.LoadSceneNow(LiveCameraScenes.SpinningCardScene);
        h.Frames(1);
        Assert.Equal(0, State(h));
        Assert.True(h.Active("but_TakePhoto"));
    }

    [Fact]
    public void Steady_frames_allocate_nothing_while_drawn()
    {
        var g = new NullGraphics();
        var idle = new InputFrame();
        // Calls the engine directly with a graphics object, so drawing is measured too. The same
        // empty input is reused, so that the test itself allocates nothing.
        void Drawn(AppHarness h, int n)
        {
            for (int i = 0; i < n; i++) h.Engine.Frame(AppHarness.Step, idle, g);
        }

        var h14 = Start(LiveCameraScenes.ScorpionScene, 25, "MagicTrick14_Card");
        // Thirty frames first, so that work done once after loading is not measured.
        Drawn(h14, 30);
        Assert.Equal(0, Allocations.Measure(() => Drawn(h14, 60)));
        TakePhoto(h14);
        Tap(h14);
        Drawn(h14, 60);
        Assert.Equal(0, Allocations.Measure(() => Drawn(h14, 60)));

        var h18 = Start18();
        Drawn(h18, 30);
        Assert.Equal(0, Allocations.Measure(() => Drawn(h18, 60)));
        TakePhoto(h18);
        Tap(h18);
        Drawn(h18, 30);
        Assert.Equal(0, Allocations.Measure(() => Drawn(h18, 60)));
        // Five seconds take the trick past the effect and the exchange, after which a touch can
        // start stage 3.
        Drawn(h18, 60 * 5);
        var touch = new InputFrame();
        touch.Fingers.Add(new RawFinger(0, new Vector2(400, 900)));
        h18.Engine.Frame(AppHarness.Step, touch, g);
        Assert.Equal(3, State(h18));
        // The light stays where the finger left it and is drawn there in every frame.
        h18.Engine.Frame(AppHarness.Step, idle, g);
        Assert.Equal(1.2f, h18.Scene.FindComponent<Magictrick18_Shader>()!.GLOBALmask_Position.Y, 3);
        Assert.Equal(0, Allocations.Measure(() => Drawn(h18, 60)));
    }

    /// <summary>
    /// The live card is card 13 in the first case. When 13 itself is chosen it changes to 26, or
    /// the exchange would not be seen.
    /// </summary>
    [Theory]
    [InlineData(25, "Cards/card_13")]
    [InlineData(13, "Cards/card_26")]
    public void The_live_card_never_shows_the_chosen_face(int chosen, string live)
    {
        var h = Start18(chosen);
        Assert.Equal(live, h.Obj("RotatingCard1").GetComponent<SpinningCard>()!.EmissionTex?.Name);
    }

    [Theory]
    [InlineData(768, 1024)]
    [InlineData(1080, 1920)]
    [InlineData(1440, 3200)]
    public void On_any_screen_the_scorpion_attacks_on_the_photo_and_leaves_the_card_there(int w, int h)
    {
        // Builds its own engine to set the screen size. The preference is written after the
        // install and before the scene loads, which is when it is read.
        var engine = new Engine(new EngineOptions { ScreenWidth = w, ScreenHeight = h, Dpi = 420 });
        SleightApp.Install(engine, new AppOptions { AssetsDir = AppHarness.FindAssets() });
        engine.Prefs.SetInt("MagicTrick14_Card", 7);
        engine.LoadSceneNow(LiveCameraScenes.ScorpionScene);
        var input = new InputFrame();
        void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(AppHarness.Step, input); }
        Frames(2);
        var camera = engine.ActiveScene!.FindComponent<Magictrick14_Camera>()!;
        camera.OnBtnClk();
        Frames(10);
        // The finger in one frame and the cleared list in the next make up the tap that starts the
        // walk.
        input.Fingers.Add(new RawFinger(0, new Vector2(w * 0.5f, h * 0.5f)));
        Frames(1);
        input.Fingers.Clear();
        Frames(1);
        for (int i = 0; i < 60 * 30 && camera.flag; i++) Frames(1);
        Assert.False(camera.flag);
        // 510 frames at sixty a second, just past the 8.4 seconds by which the card has appeared.
        Frames((int)(60 * 8.5f));
        var card = engine.ActiveScene.Find("card1")!;
        Assert.True(card.ActiveInHierarchy);
        var at = card.Rect.AnchoredPosition;
        // The card has to lie in the middle part of the photo: on a 1080 by 1920 screen that is X
        // from 216 to 864 and Y from 576 to 1344.
        Assert.InRange(at.X, w * 0.2f, w * 0.8f);
        Assert.InRange(at.Y, h * 0.3f, h * 0.7f);
    }
}
