/*
 * Plays trick 4 frame by frame and checks what a double tap reveals and how a long hold leaves the
 * scene. A routine pass every 30 frames stores the phone's side; the reveal goes by that stored
 * side and the system language, not by how the phone is held at that moment. Where a turn falls
 * between two passes therefore decides the result, which is why the tests count frames.
 * AlreadyDone records the reveal, and a second trigger changes nothing.
 */
using Sleight.Platform;
using static Sleight.App.Tests.VisualizerKit;
using Sleight.App.Frame;
using Sleight.App.Tricks.Visualizer;

namespace Sleight.App.Tests;

/// <summary>
/// Both visualizer test classes name this collection, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(DeviceChangeStatics.Name)]
public class VisualizerRevealTests
{
    /// <summary>Up to a routine pass just after the visualizer shows (passes fall every 30 frames from frame 1).</summary>
    private static AppHarness Shown(string language = "English", DeviceOrientation device = DeviceOrientation.Portrait)
    {
        var h = Trick4(language, device);
        // Frame 61 is the third pass (1, 31, 61), so a test starts with nearly 30 frames to spare
        // before the next one at 91.
        h.Frames(61);
        Assert.True(h.Active("Visualizer"));
        return h;
    }

    /// <summary>
    /// The language is matched without regard to case, and German, Spanish and Unknown get the
    /// English pair. The clip ending in 1 goes with the unturned phone, the one ending in 2 with
    /// LandscapeRight.
    /// </summary>
    [Theory]
    [InlineData("English", false, "Audio/answer_en1")]
    [InlineData("English", true, "Audio/answer_en2")]
    [InlineData("French", false, "Audio/answer_fr1")]
    [InlineData("French", true, "Audio/answer_fr2")]
    [InlineData("FRENCH", true, "Audio/answer_fr2")]
    [InlineData("German", true, "Audio/answer_en2")]
    [InlineData("Spanish", false, "Audio/answer_en1")]
    [InlineData("Unknown", false, "Audio/answer_en1")]
    public void The_side_and_the_system_language_choose_the_answer(string language, bool turnedRight, string expected)
    {
        var h = Shown(language);
        if (turnedRight)
        {
            // Turned just after a check: the next check, half a second later, sees it.
            h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
            h.Seconds(0.5f);
        }
        h.DoubleTap();
        var player = h.Player();
        Assert.True(h.Visualizer().AlreadyDone);
        Assert.Equal(expected, player.Clip!.Name);
        Assert.True(player.IsPlaying);
        Assert.False(player.Loop);
        Assert.Contains("audio: play " + expected, h.Engine.Log.Lines);
    }

    [Fact]
    public void Turning_less_than_half_a_second_before_the_trigger_still_plays_the_previous_side()
    {
        var h = Shown();
        h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
        // 0.2 s is 12 frames and ends at frame 73, before the pass at 91 can store the new side.
        h.Seconds(0.2f);
        h.DoubleTap();
        Assert.Equal("Audio/answer_en1", h.Player().Clip!.Name);
    }

    [Fact]
    public void A_second_trigger_does_nothing_even_after_turning_the_phone()
    {
        var h = Shown("French");
        h.DoubleTap();
        var player = h.Player();
        int plays = player.PlayCount;
        h.Seconds(0.5f);
        h.Engine.Screen.DeviceOrientation = DeviceOrientation.LandscapeRight;
        h.Seconds(1f);
        // With the new side stored, a second reveal would have a different clip to choose, so the
        // unchanged clip below means something.
        Assert.Equal("LandscapeRight", h.StoredSide());
        h.DoubleTap();
        // A direct call skips the tap detection, so the method itself has to refuse the second
        // run.
        h.Visualizer().PlayMP3();
        Assert.Equal("Audio/answer_fr1", player.Clip!.Name);
        Assert.Equal(plays, player.PlayCount);
        Assert.True(player.IsPlaying); // still the first answer, not restarted
        Assert.True(player.PlayTime > 1f);
    }

    [Theory]
    [InlineData("Portrait")]
    [InlineData("FaceUp")]
    [InlineData("")]
    public void Any_other_stored_side_restarts_the_scene_clip(string stored)
    {
        var h = Shown();
        h.Prefs.SetString(DeviceChange.OrientationKey, stored);
        // The passes at frames 91 and 121 must leave the written value alone. The wait also takes
        // the loop past 0.1 s, so the small PlayTime at the end shows a restart.
        h.Seconds(1f);
        var player = h.Player();
        Assert.Equal("Audio/visualizer_loop", player.Clip!.Name);
        int plays = player.PlayCount;
        h.DoubleTap();
        Assert.True(h.Visualizer().AlreadyDone);
        Assert.Equal("Audio/visualizer_loop", player.Clip.Name);
        Assert.Equal(plays + 1, player.PlayCount);
        Assert.True(player.Loop);
        Assert.True(player.PlayTime < 0.1f);
    }

    [Fact]
    public void After_the_answer_the_player_falls_silent_and_the_bars_come_to_rest()
    {
        var h = Shown();
        h.DoubleTap();
        var player = h.Player();
        h.Seconds(player.Clip!.Length + 1.5f);
        Assert.False(player.IsPlaying);
        Assert.All(h.Visualizer().Analyzer.Levels.ToArray(), l => Assert.Equal(0f, l));
    }

    /// <summary>
    /// Each failing row breaks one limit, and the rows bracket it: a pause of 10 frames passes and
    /// 40 fails, a slide of 20 px passes and 200 fails.
    /// </summary>
    public static TheoryData<string, int, int, float, float, bool> Gestures => new()
    {
        // name, first press (frames), pause (frames), slide during a press (px), second tap offset (px), fires
        { "quick double tap", 1, 4, 0, 0, true },
        { "double tap a little apart", 3, 10, 20, 120, true },
        { "second tap too late", 1, 40, 0, 0, false },
        { "second tap too far away", 1, 4, 0, 500, false },
        { "first press is a hold", 30, 4, 0, 0, false },
        { "first press is a swipe", 3, 4, 200, 0, false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Only_a_quick_double_tap_reveals(string gesture, int firstPress, int pause, float slide, float apart, bool fires)
    {
        var h = Shown();
        const float x = 900, y = 500;
        h.Down(x, y);
        h.Frames(firstPress);
        // Down without an Up before it moves the finger already pressed. The first press thus
        // lasts firstPress + 1 frames, 31 for the hold.
        h.Down(x + slide, y);
        h.Frames(1);
        h.Up();
        h.Frames(pause);
        h.Tap(x + apart, y);
        Assert.True(fires == h.Visualizer().AlreadyDone, gesture);
    }

    [Fact]
    public void Taps_under_the_cover_do_nothing()
    {
        var h = Trick4();
        h.Frames(20);
        Assert.True(h.Active("HideAll"));
        h.DoubleTap();
        // This leads past frame 61, so taps remembered from under the cover would show up as a
        // reveal.
        h.Frames(50);
        Assert.True(h.Active("Visualizer"));
        Assert.False(h.Visualizer().AlreadyDone);
        Assert.Equal("Audio/visualizer_loop", h.Player().Clip!.Name);
    }

    [Fact]
    public void The_exit_hides_the_picture_at_once_turns_to_portrait_then_shows_the_cover_and_loads_the_menu()
    {
        var h = new AppHarness();
        h.Menu.LoadScene_Scene_4();
        h.Seconds(0.3f);
        Assert.Equal(MagicTrick4Scene.Name, h.Scene.Name);
        h.Seconds(1f);
        var exit = h.Scene.FindComponent<Magictrick4_Exit>()!;
        var visualizer = h.Obj("Visualizer");
        // Fetched while the trick scene is loaded, because the cover is checked again after the
        // menu has replaced that scene.
        var cover = h.Obj("HideAll");
        var player = h.Player();
        Assert.True(player.IsPlaying);
        Assert.True(h.Engine.Screen.IsLandscape);

        int taps = h.Devices.HapticTaps;
        h.Down(1000, 400);
        // The limit of 200 ends the loop if the exit never launches; frames is then 201 and fails
        // the range check.
        int frames = 0;
        while (!exit.exit_launched && frames++ < 200) h.Frames(1);
        Assert.InRange(frames, 120, 125); // two seconds of holding, a frame more
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
        Assert.False(visualizer.ActiveSelf);
        Assert.False(player.IsPlaying);
        Assert.False(h.Visualizer().AlreadyDone); // a hold is not the reveal
        h.Up();

        h.Frames(5);
        Assert.NotEqual(ScreenOrientation.Portrait, h.Engine.Screen.Orientation);
        h.Frames(1); // 0.1 s after the hold completed
        Assert.Equal(ScreenOrientation.Portrait, h.Engine.Screen.Orientation);
        Assert.False(h.Engine.Screen.IsLandscape);
        // 0.4 s is 24 frames: after 22 the trick must still be there, after 26 the menu must be
        // loaded.
        h.Frames(22);
        Assert.Equal(MagicTrick4Scene.Name, h.Scene.Name);
        Assert.False(cover.ActiveSelf);
        h.Frames(4); // 0.4 s after the turn
        Assert.Equal("Menu", h.Scene.Name);
        Assert.True(cover.ActiveSelf);
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
        Assert.Equal(1080, h.Engine.Screen.Width);
    }
}
