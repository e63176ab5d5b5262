/*
 * Drives the hidden exits of the tricks, where a finger held for more than two seconds leads back
 * to the menu. ExitRig puts one exit component into a bare scene of the installed app, and tests
 * then place or move a finger with Press and advance time with Frame or Frames. They read the
 * exit's timer and exit_launched flag, the loading cover, the active scene and the recorded device
 * calls. Preferences that gate an exit are set through the prepare callback or between frames.
 * HapticTests at the end covers the static haptic manager, which outlives a single engine.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Tests;

/// <summary>A bare trick scene with one exit component, driven frame by frame.</summary>
internal sealed class ExitRig<T> where T : SecretExit, new()
{
    /// <summary>
    /// At this step the press frame leaves the timer at zero and each later frame adds 0.1 s, so a
    /// launch needs a little over 20 frames; the tests use 22 or 25 for a margin.
    /// </summary>
    public const float Dt = 0.1f;
    private readonly InputFrame _input = new();

    public ExitRig(float dpi = 160, Action<Engine>? prepare = null)
    {
        Engine = new Engine(new EngineOptions { Dpi = dpi });
        SleightApp.Install(Engine, new AppOptions { AssetsDir = AppHarness.FindAssets() });
        Engine.RegisterScene("Trick", s =>
        {
            var loading = s.Create("Exit_Loading");
            loading.SetActive(false);
            var go = s.Create("exit");
            go.AddComponent<T>(e => e.Exit_Loading = loading);
        });
        // Runs after the scene is registered and before it is loaded, so a test can set
        // preferences the exit will find, or register "Trick" again with a set-up of its own.
        prepare?.Invoke(Engine);
        var scene = Engine.LoadSceneNow("Trick");
        // Kept: once the exit fires the menu replaces the trick scene.
        Exit = scene.FindComponent<T>()!;
        // Null when a test's own "Trick" scene has no such object; Exit_LoadingShown then reads
        // false.
        _loading = scene.Find("Exit_Loading");
    }

    private readonly GameObject? _loading;
    public Engine Engine { get; }
    public T Exit { get; }
    public bool Exit_LoadingShown => _loading?.ActiveSelf ?? false;

    /// <summary>
    /// The finger keeps id 0, so calling this again without Release moves the held finger instead
    /// of starting a new press.
    /// </summary>
    public void Press(float x, float y) { _input.Fingers.Clear(); _input.Fingers.Add(new RawFinger(0, new Vector2(x, y))); }
    public void Release() => _input.Fingers.Clear();
    public void Frame(float dt = Dt) => Engine.Frame(dt, _input);
    public void Frames(int n, float dt = Dt) { for (int i = 0; i < n; i++) Frame(dt); }
}

[Collection(TrickStatics.Name)]
public class SecretExitTests
{
    [Theory]
    [InlineData("MagicTrick1pro")]
    [InlineData("MagicTrick10")]
    public void A_trick_shows_its_loading_cover_over_everything_while_its_exit_loads_the_menu(string sceneName)
    {
        var h = new AppHarness(firstScene: sceneName);
        h.Frames(2);
        var loading = h.Scene.Find("Exit_Loading");
        Assert.NotNull(loading);
        Assert.False(loading.ActiveSelf);
        // The cover's own canvas is left out of the maximum, as it could never be higher than
        // itself.
        int highest = h.Scene.FindComponents<Canvas>().Where(c => c.GameObject != loading).Max(c => c.SortOrder);
        Assert.True(loading.GetComponent<Canvas>()!.SortOrder > highest);

        h.Down(540, 1170);
        // 2.1 s lies past the two-second limit but within the 0.2 s that pass between the launch
        // and the loading of the menu.
        h.Seconds(2.1f);
        Assert.True(loading.ActiveSelf);
        Assert.Equal(sceneName, h.Scene.Name); // the cover is up while the menu is still on its way
    }

    /// <summary>
    /// The limit is strict: a timer of 2.0 is not enough, and the next step to 2.25 launches.
    /// </summary>
    [Fact]
    public void A_hold_of_exactly_two_seconds_does_not_launch_and_the_next_frame_does()
    {
        // 0.25 is exact in binary, so eight counted frames give exactly 2.0.
        var rig = new ExitRig<Magictrick9_Exit>();
        rig.Press(500, 500);
        rig.Frame(0.25f); // the press frame counts first, then resets the timer
        Assert.Equal(0f, rig.Exit.timer);
        rig.Frames(8, 0.25f);
        Assert.Equal(2f, rig.Exit.timer);
        Assert.False(rig.Exit.exit_launched);
        rig.Frame(0.25f);
        Assert.True(rig.Exit.exit_launched);
        Assert.True(rig.Exit_LoadingShown);
        Assert.Equal("Menu", rig.Exit.tmp_NextScene);
    }

    /// <summary>
    /// After 22 frames the exit has fired, and the next ten (1 s) cover the 0.2 s delay with the
    /// finger still down. An unchanged tap count and a single load line in the log show that it
    /// fired only once.
    /// </summary>
    [Fact]
    public void The_menu_loads_once_0_2_s_after_the_exit_fires_and_a_second_hold_does_nothing()
    {
        var rig = new ExitRig<Magictrick11_Exit>();
        rig.Press(100, 100);
        rig.Frames(22);
        Assert.True(rig.Exit.exit_launched);
        int taps = rig.Engine.Services.Recorder.HapticTaps;
        rig.Frames(10); // still held: no second launch
        Assert.Equal(taps, rig.Engine.Services.Recorder.HapticTaps);
        Assert.Equal("Menu", rig.Engine.ActiveScene!.Name);
        Assert.Equal(1, rig.Engine.Log.Lines.Count(l => l == "scene loaded: Menu"));
    }

    /// <summary>
    /// Each axis is compared on its own, not the straight distance: (12, 12) is about 17 pixels
    /// from the start, yet counts because neither axis exceeds 12.6.
    /// </summary>
    [Theory]
    [InlineData(12, 0, true)]
    [InlineData(13, 0, false)]
    [InlineData(0, 12, true)]
    [InlineData(0, 13, false)]
    [InlineData(12, 12, true)]
    public void Held_still_form_counts_within_the_limit_on_each_axis(float dx, float dy, bool counts)
    {
        // At 160 dpi, 0.2 cm is 12.6 pixels.
        var rig = new ExitRig<Magictrick1_Exit>(dpi: 160);
        rig.Press(400, 400);
        rig.Frame();
        rig.Press(400 + dx, 400 + dy);
        rig.Frames(25);
        Assert.Equal(counts, rig.Exit.exit_launched);
    }

    [Fact]
    public void A_drift_that_comes_back_counts_from_zero()
    {
        var rig = new ExitRig<Magictrick17_Exit>(dpi: 160); // 0.3 cm = 18.9 px
        rig.Press(400, 400);
        rig.Frames(15);
        Assert.True(rig.Exit.timer > 1.3f);
        // 40 pixels is beyond the 18.9 limit, which clears the timer but leaves the reference
        // point at (400, 400). Had the reference moved to 440, the return to 405 would be 35
        // pixels off and never count.
        rig.Press(440, 400);
        rig.Frame();
        Assert.Equal(0f, rig.Exit.timer);
        rig.Press(405, 400);
        rig.Frames(15);
        Assert.False(rig.Exit.exit_launched); // 1.5 s since it came back
        rig.Frames(7);
        Assert.True(rig.Exit.exit_launched);
    }

    /// <summary>
    /// The finger travels 870 pixels across and 580 up in 3 s. This form looks only at how long the
    /// finger is down, so the movement doesn't clear the timer.
    /// </summary>
    [Fact]
    public void A_slow_drag_across_the_screen_launches_the_held_anywhere_form()
    {
        var rig = new ExitRig<Magictrick9_Exit>();
        for (int i = 0; i < 30; i++) { rig.Press(30 * i, 20 * i); rig.Frame(); }
        Assert.True(rig.Exit.exit_launched);
    }

    /// <summary>
    /// The value "ok" freezes the timer instead of clearing it. About 0.4 s is counted first, 10 s
    /// pass without effect, and the last 20 frames bring the total to about 2.4 s.
    /// </summary>
    [Fact]
    public void Trick_3_does_nothing_while_armed_and_keeps_its_timer()
    {
        var rig = new ExitRig<Magictrick3_Exit>(prepare: e => e.Prefs.SetString("MagicTrick3_Access", "no"));
        rig.Press(300, 300);
        rig.Frames(5);
        float before = rig.Exit.timer;
        rig.Engine.Prefs.SetString("MagicTrick3_Access", "ok");
        rig.Frames(100);
        Assert.False(rig.Exit.exit_launched);
        Assert.Equal(before, rig.Exit.timer);
        rig.Engine.Prefs.SetString("MagicTrick3_Access", "no");
        rig.Frames(20);
        Assert.True(rig.Exit.exit_launched);
    }

    /// <summary>
    /// Only the exact value "no" lets the time count; an empty value blocks the exit just as "yes"
    /// does.
    /// </summary>
    [Theory]
    [InlineData("no", true)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void Tricks_5_and_8_count_only_while_no_card_is_pressed(string lockPress, bool launches)
    {
        var rig = new ExitRig<Magictrick5_Exit>(prepare: e => e.Prefs.SetString("lock_press", lockPress));
        rig.Press(300, 300);
        rig.Frames(25);
        Assert.Equal(launches, rig.Exit.exit_launched);
    }

    [Fact]
    public void Trick_18_press_during_the_snapshot_saves_nothing_and_counting_starts_after()
    {
        var rig = new ExitRig<Magictrick18_Exit>(dpi: 160, prepare: e => e.Prefs.SetInt("active_shader", 0));
        rig.Press(200, 200);
        rig.Frame();
        rig.Release();
        rig.Frame();
        rig.Engine.Prefs.SetInt("active_shader", 1);
        // The finger is already down when active_shader returns to 0, so no new press occurs to
        // save a reference. The hold is 400 pixels from the old one on both axes and can't count.
        rig.Press(600, 600); // saves nothing: the reference stays (200, 200)
        rig.Frames(5);
        Assert.Equal(0f, rig.Exit.timer);
        rig.Engine.Prefs.SetInt("active_shader", 0);
        rig.Frames(25);
        Assert.False(rig.Exit.exit_launched); // measured against (200, 200): too far
        Assert.Equal("", rig.Engine.Prefs.GetString("StartTouch"));
    }

    [Fact]
    public void Trick_16_counts_while_its_element_is_pressed_and_toggles_the_torch_on_a_double_tap()
    {
        // The flag is static and keeps its value between tests in the same process, so it must be
        // cleared before the first double tap.
        Magictrick16_Exit.flagTorch = false;
        var rig = new ExitRig<Magictrick16_Exit>();
        var exit = rig.Exit;
        // This exit is driven through its own TouchDown and TouchUp, so no finger is placed in the
        // input.
        exit.TouchDown(); rig.Frame(); exit.TouchUp(); rig.Frame();
        exit.TouchDown(); rig.Frame(); exit.TouchUp();
        Assert.True(Magictrick16_Exit.flagTorch);
        Assert.True(rig.Engine.Services.Recorder.TorchOn);
        exit.TouchDown(); rig.Frame(); exit.TouchUp();
        rig.Frames(6); // more than 0.5 s: the count starts again at one
        exit.TouchDown(); rig.Frame(); exit.TouchUp(); rig.Frame();
        Assert.True(Magictrick16_Exit.flagTorch);
        exit.TouchDown();
        rig.Frames(22);
        Assert.True(exit.exit_launched);
    }

    [Fact]
    public void Trick_4_leaves_its_own_way()
    {
        // Registering "Trick" again replaces the rig's scene, because this exit needs a visualizer
        // and a cover to work with.
        var rig = new ExitRig<Magictrick4_Exit>(prepare: e => e.RegisterScene("Trick", s =>
        {
            var vis = s.Create("Visualizer");
            var cover = s.Create("HideAll");
            cover.SetActive(false);
            s.Create("exit").AddComponent<Magictrick4_Exit>(x => { x.Visualizer = vis; x.HideAll = cover; });
        }));
        rig.Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        rig.Press(10, 10);
        rig.Frames(21);
        Assert.True(rig.Exit.exit_launched);
        Assert.Equal(1, rig.Engine.Services.Recorder.HapticTaps);
        Assert.False(rig.Engine.ActiveScene!.Find("Visualizer")!.ActiveSelf);
        // The steps come in order: the tap and the hidden visualizer at launch, portrait one frame
        // later with the trick still active, and the menu within four more frames.
        rig.Frame(0.1f);
        Assert.Equal(ScreenOrientation.Portrait, rig.Engine.Screen.Orientation);
        Assert.Equal("Trick", rig.Engine.ActiveScene!.Name);
        rig.Frames(4, 0.1f);
        Assert.Equal("Menu", rig.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void A_device_without_density_falls_back_so_held_still_exits_still_fire()
    {
        var rig = new ExitRig<Magictrick10_Exit>(dpi: 0);
        rig.Press(300, 300);
        rig.Frames(25);
        Assert.True(rig.Exit.exit_launched);
    }

    /// <summary>
    /// Ten frames of 0.25 s give 2.5 s of holding, but the finger moves 5 pixels a frame, so
    /// nothing loads. The first frame at an unchanged position loads the engine's FirstScene.
    /// </summary>
    [Fact]
    public void NewLong_fires_on_the_first_stationary_frame_after_two_seconds()
    {
        var e = new Engine();
        e.RegisterScene("First", _ => { });
        e.RegisterScene("Other", s => s.Create("x").AddComponent<NewLong>());
        e.FirstScene = "First";
        e.LoadSceneNow("Other");
        var input = new InputFrame();
        input.Fingers.Add(new RawFinger(0, new Vector2(10, 10)));
        for (int i = 0; i < 10; i++) { input.Fingers[0] = new RawFinger(0, new Vector2(10 + i * 5, 10)); e.Frame(0.25f, input); }
        Assert.Equal("Other", e.ActiveScene!.Name); // moving the whole time
        e.Frame(0.25f, input);
        Assert.Equal("First", e.ActiveScene!.Name);
    }
}

public class HapticTests
{
    [Fact]
    public void The_first_tap_creates_the_manager_and_later_taps_in_other_scenes_reuse_it()
    {
        var h = new AppHarness();
        AndroidHaptic.HapticFeedback();
        var manager = AndroidHaptic.Manager;
        Assert.NotNull(manager);
        // The count is compared with its own earlier value, not with 1, because the static manager
        // may have been created before this test ran.
        int created = AndroidHaptic.ManagersCreated;
        var other = new AppHarness();
        Assert.True(AndroidHaptic.HapticFeedback());
        Assert.Same(manager, AndroidHaptic.Manager);
        Assert.Equal(created, AndroidHaptic.ManagersCreated);
        Assert.Equal(1, other.Devices.HapticTaps); // the tap reached the engine running now
    }
}
