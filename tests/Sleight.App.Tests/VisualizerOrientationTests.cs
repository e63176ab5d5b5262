/*
 * Checks how trick 4's scene turns the phone to landscape and records which landscape side it is
 * held on. The tests set the device orientation by hand, advance frames of a sixtieth of a second
 * and read the screen, the stored side and the static state of DeviceChange. Two paths run at
 * different speeds: the screen follows the device within a frame, while the stored side changes
 * only at the watcher's check every half second. The stored side in turn decides which answer a
 * double tap plays.
 */
using System.Numerics;
using Sleight.Platform;
using static Sleight.App.Tests.VisualizerKit;
using Sleight.App.Frame;
using Sleight.App.Tricks.Visualizer;

namespace Sleight.App.Tests;

/// <summary>
/// The watcher's state is static and shared by the whole process, so these tests join the
/// collection that does not run in parallel.
/// </summary>
[Collection(DeviceChangeStatics.Name)]
public class VisualizerOrientationTests
{
    /// <summary>
    /// Frame counts add up from the start: 5 frames are 0.08 s, 8 are 0.13 s, 51 are 0.85 s and 56
    /// are 0.93 s, which brackets the turn at 0.1 s and the uncovering at 0.9 s. The old
    /// LandscapeRight in the store must be replaced when the scene turns.
    /// </summary>
    [Fact]
    public void The_scene_turns_to_landscape_after_a_tenth_and_uncovers_the_visualizer_after_nine_tenths()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(DeviceChange.OrientationKey, "LandscapeRight"); // left over from the last visit
        var h = Trick4(prefs: prefs);
        var screen = h.Engine.Screen;
        h.Frames(5);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.True(h.Active("HideAll"));
        Assert.False(h.Active("Visualizer"));

        h.Frames(3); // 0.13 s
        Assert.Equal(ScreenOrientation.AutoRotation, screen.Orientation);
        Assert.False(screen.AutorotateToPortrait);
        Assert.False(screen.AutorotateToPortraitUpsideDown);
        Assert.True(screen.AutorotateToLandscapeLeft && screen.AutorotateToLandscapeRight);
        Assert.Equal(SleepTimeout.NeverSleep, screen.SleepTimeout);
        Assert.Equal("LandscapeLeft", h.StoredSide());
        Assert.Equal((2340, 1080), (screen.Width, screen.Height)); // the phone is still upright: landscape-left stays
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.ShownOrientation);

        h.Frames(43); // 0.85 s
        Assert.False(h.Active("Visualizer"));
        Assert.True(h.Active("HideAll"));
        h.Frames(5); // 0.93 s
        Assert.True(h.Active("Visualizer"));
        Assert.False(h.Active("HideAll"));
        h.Frames(1);
        Assert.True(h.Player().IsPlaying);
        Assert.Equal("Audio/visualizer_loop", h.Player().Clip!.Name);
    }

    /// <summary>
    /// Checks are 30 frames apart. The turn comes right after the one at frame 61, so 29 frames
    /// later nothing is written and the 30th writes it. The second turn falls between two checks,
    /// and half a second is still enough to reach the next.
    /// </summary>
    [Fact]
    public void Turning_to_the_other_landscape_side_is_written_at_the_next_check_within_half_a_second()
    {
        var h = Trick4();
        h.Frames(61); // a check has just run
        Assert.Equal("LandscapeLeft", h.StoredSide());
        h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
        h.Frames(29);
        Assert.Equal("LandscapeLeft", h.StoredSide());
        h.Frames(1); // half a second after the turn
        Assert.Equal("LandscapeRight", h.StoredSide());

        h.Frames(7);
        h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        h.Seconds(0.5f);
        Assert.Equal("LandscapeLeft", h.StoredSide());
    }

    /// <summary>
    /// The phone is first put on the right side, which differs from the starting side, so falling
    /// back to the default would be noticed. Two seconds span several checks.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.FaceUp)]
    [InlineData(DeviceOrientation.FaceDown)]
    [InlineData(DeviceOrientation.Unknown)]
    public void Lying_flat_or_an_unknown_orientation_changes_nothing(DeviceOrientation flat)
    {
        var h = Trick4();
        h.Seconds(1f);
        h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
        h.Seconds(0.6f);
        Assert.Equal("LandscapeRight", h.StoredSide());
        h.Engine.Screen.DeviceOrientation = flat;
        h.Seconds(2f);
        Assert.Equal("LandscapeRight", h.StoredSide());
        Assert.Equal(DeviceOrientation.LandscapeRight, DeviceChange.orientation);
        Assert.Equal(ScreenOrientation.LandscapeRight, h.Engine.Screen.ShownOrientation);
        // Picked up again on the same side: nothing new to write; on the other side: written.
        h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        h.Seconds(0.6f);
        Assert.Equal("LandscapeLeft", h.StoredSide());
    }

    /// <summary>
    /// Holding the phone upright, either way up, keeps the side shown last. One frame is enough
    /// here because the screen does not wait for the watcher; the first half second lets the scene
    /// allow rotation.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.Portrait, ScreenOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft)]
    public void The_screen_follows_the_device_between_the_landscape_sides_only(DeviceOrientation then, ScreenOrientation shown)
    {
        var h = Trick4();
        h.Seconds(0.5f);
        h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
        h.Frames(1);
        Assert.Equal(ScreenOrientation.LandscapeRight, h.Engine.Screen.ShownOrientation);
        h.Engine.Screen.DeviceOrientation = then;
        h.Frames(1);
        Assert.Equal(shown, h.Engine.Screen.ShownOrientation);
        Assert.True(h.Engine.Screen.IsLandscape);
    }

    /// <summary>
    /// No turn happens while the scene runs, so the side has to be picked up from how the phone is
    /// held at the start. One second also passes the uncovering at 0.9 s, so the double tap reaches
    /// the visualizer.
    /// </summary>
    [Fact]
    public void A_phone_already_on_its_right_side_when_the_trick_starts_gets_the_second_answer()
    {
        var h = Trick4(device: DeviceOrientation.LandscapeRight);
        h.Seconds(1f);
        Assert.Equal("LandscapeRight", h.StoredSide());
        h.DoubleTap();
        Assert.Equal("Audio/answer_en2", h.Player().Clip!.Name);
    }

    [Fact]
    public void The_watcher_reports_changes_and_stops_with_its_scene_and_the_next_visit_starts_it_again()
    {
        var sizes = new List<Vector2>();
        var sides = new List<DeviceOrientation>();
        void OnSize(Vector2 v) => sizes.Add(v);
        void OnSide(DeviceOrientation o) => sides.Add(o);
        // Subscribed before the scene starts, so the first report is not missed. The events are
        // static and would keep these handlers after the test, which is why the finally block
        // removes them even when a check fails.
        DeviceChange.OnResolutionChange += OnSize;
        DeviceChange.OnOrientationChange += OnSide;
        try
        {
            var h = Trick4();
            h.Frames(1);
            Assert.True(DeviceChange.isAlive);
            Assert.Equal(new Vector2(1080, 2340), DeviceChange.resolution); // recorded before the turn
            h.Seconds(0.6f);
            Assert.Equal([new Vector2(2340, 1080)], sizes);
            h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
            h.Seconds(0.6f);
            // A single entry: starting upright and settling on the left side is not reported as a
            // change.
            Assert.Equal([DeviceOrientation.LandscapeRight], sides);

            h.Engine.LoadSceneNow("Menu");
            Assert.False(DeviceChange.isAlive);
            h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeLeft;
            h.Seconds(1f);
            // The phone was turned left after the scene had gone; a watcher still running would
            // have written LandscapeLeft within the second.
            Assert.Equal("LandscapeRight", h.StoredSide());

            h.Engine.LoadSceneNow(MagicTrick4Scene.Name);
            h.Frames(1);
            Assert.True(DeviceChange.isAlive);
            h.Seconds(0.2f);
            Assert.Equal("LandscapeLeft", h.StoredSide());
            Assert.False(h.Visualizer().AlreadyDone); // armed again by the new visit
            h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
            h.Seconds(0.6f);
            Assert.Equal("LandscapeRight", h.StoredSide());
        }
        finally
        {
            DeviceChange.OnResolutionChange -= OnSize;
            DeviceChange.OnOrientationChange -= OnSide;
        }
    }
}
