using System.Numerics;
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

public class DeviceTests
{
    /// <summary>The tricks' own conditions: "on its side, tipped slightly past level" and "lies flat, screen up".</summary>
    private static bool OnItsSide(Vector3 a) => (a.X < -0.9f || a.X > 0.9f) && a.Y > 0 && a.Z > -0.5f && a.Z < 0.5f;
    private static bool FlatFaceUp(Vector3 a) => a.X is > -0.1f and < 0.1f && a.Y is > -0.1f and < 0.1f && a.Z is > -1.05f and < -0.95f;

    [Fact]
    public void Poses_read_as_the_tricks_expect()
    {
        var pose = new DevicePose();
        Assert.False(OnItsSide(pose.Acceleration) || FlatFaceUp(pose.Acceleration));
        pose.LayOnSide(left: true);
        Assert.True(OnItsSide(pose.Acceleration));
        Assert.True(pose.Acceleration.X < 0);
        Assert.Equal(DeviceOrientation.LandscapeLeft, pose.Orientation);
        pose.LayOnSide(left: false);
        Assert.True(OnItsSide(pose.Acceleration));
        Assert.Equal(DeviceOrientation.LandscapeRight, pose.Orientation);
        pose.Set(DeviceOrientation.FaceUp);
        Assert.True(FlatFaceUp(pose.Acceleration));
        // Held in landscape (not lying on a side) is level: the side trigger must not fire.
        pose.Set(DeviceOrientation.LandscapeLeft);
        Assert.False(OnItsSide(pose.Acceleration));
    }

    [Fact]
    public void Tilting_leans_gravity_step_by_step_and_turns_the_reported_orientation()
    {
        var pose = new DevicePose();
        pose.Tilt(-Vector3.UnitX);
        Assert.Equal(-MathF.Sin(5 * MathF.PI / 180), pose.Acceleration.X, 4);
        Assert.Equal(1f, pose.Acceleration.Length(), 4);
        Assert.Equal(DeviceOrientation.Portrait, pose.Orientation);
        for (int i = 0; i < 9; i++) pose.Tilt(-Vector3.UnitX); // 50 degrees: past the diagonal
        Assert.Equal(DeviceOrientation.LandscapeLeft, pose.Orientation);
        pose.Set(DeviceOrientation.FaceUp);
        for (int i = 0; i < 4; i++) pose.Tilt(Vector3.UnitY);
        Assert.Equal(DeviceOrientation.FaceUp, pose.Orientation);
        Assert.True(pose.Acceleration.Y > 0.3f);
    }

    [Fact]
    public void Screen_and_window_pixels_map_both_ways_with_the_aspect_kept()
    {
        var l = PhoneLayout.Compute(618, 960, 1080, 2340, landscape: false);
        Assert.Equal(1080f / 2340f, l.Screen.Width / l.Screen.Height, 4);
        // The screen's bottom-left corner is the window's lowest, leftmost screen pixel.
        Assert.Equal(new Vector2(l.Screen.X, l.Screen.Y + l.Screen.Height), l.View.ToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(l.Screen.X + l.Screen.Width, l.Screen.Y), l.View.ToWindow(new Vector2(1080, 2340)));
        var p = new Vector2(123, 2000);
        var back = l.View.ToScreen(l.View.ToWindow(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
        // The phone and the strip fit the window and do not overlap.
        Assert.True(l.Body.X >= 0 && l.Body.Y >= 0 && l.Body.Y + l.Body.Height <= 960);
        Assert.True(l.Body.X + l.Body.Width <= l.Strip.X);
        var r = l.View.ToWindow(new RectF(0, 2240, 100, 100));
        Assert.Equal(l.Screen.Y, r.Y, 2); // a rectangle at the top of the screen starts at its top edge
    }

    [Fact]
    public void A_turned_window_keeps_the_phone_size()
    {
        var (pw, ph) = PhoneLayout.WindowSizeFor(936, 1080, 2340, landscape: false, DeviceControls.MinimumHeight);
        var (lw, lh) = PhoneLayout.WindowSizeFor(936, 2340, 1080, landscape: true, DeviceControls.MinimumHeight);
        Assert.True(lw > lh && ph > pw);
        var portrait = PhoneLayout.Compute(pw, ph, 1080, 2340, false);
        var landscape = PhoneLayout.Compute(lw, lh, 2340, 1080, true);
        Assert.Equal(portrait.Scale, landscape.Scale, 2);
        Assert.Equal(portrait.Screen.Height, landscape.Screen.Width, 0);
    }
}

public class DeviceStripTests
{
    [Fact]
    public void Side_poses_stand_apart_from_landscape_and_read_in_degrees()
    {
        var pose = new DevicePose();
        Assert.Equal(PosePreset.Portrait, pose.Preset);
        Assert.Equal((0f, 0f), DevicePose.Angles(pose.Acceleration));
        pose.Set(DeviceOrientation.LandscapeLeft);
        var (lp, lr) = DevicePose.Angles(pose.Acceleration);
        pose.LayOnSide(left: true);
        var (sp, sr) = DevicePose.Angles(pose.Acceleration);
        Assert.Equal(PosePreset.LeftSide, pose.Preset);
        Assert.Equal(-90f, lr, 1);
        Assert.Equal(0f, lp, 1);
        // Standing on its edge: turned past landscape and leaning back, by clearly more than a tilt step.
        Assert.True(sr < lr - 2 * DevicePose.TiltStep, $"side roll {sr} vs landscape {lr}");
        Assert.True(sp > 2 * DevicePose.TiltStep, $"side pitch {sp}");
        pose.Set(DeviceOrientation.FaceUp);
        Assert.Equal(90f, DevicePose.Angles(pose.Acceleration).Pitch, 1);
        Assert.Equal(PosePreset.Flat, pose.Preset);
        pose.Tilt(Vector3.UnitX);
        Assert.Equal(PosePreset.None, pose.Preset); // a tilt leaves the named pose: its button goes dark
        // A script's reading lights the pose it matches.
        pose.Follow(DevicePose.GravityFor(DeviceOrientation.LandscapeRight));
        Assert.Equal(PosePreset.LandscapeRight, pose.Preset);
    }

    [Fact]
    public void The_pose_view_turns_the_phone_so_gravity_points_down_the_room()
    {
        foreach (var g in new[] { new Vector3(0, -1, 0), new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), Vector3.Normalize(new Vector3(0.92f, 0.29f, -0.25f)) })
        {
            var down = Vector3.Transform(g, DevicePose.RoomRotation(g));
            Assert.Equal(0f, down.X, 3);
            Assert.Equal(-1f, down.Y, 3);
            Assert.Equal(0f, down.Z, 3);
        }
    }

    /// <summary>Every OXO cross, buzzed with the menu's own gaps, reads back as its column and row.</summary>
    [Fact]
    public void The_haptic_log_reads_every_oxo_cross_back_as_column_and_row()
    {
        var log = new EngineLog();
        var lines = new List<string>();
        log.AddSink((_, line) => lines.Add(line));
        var haptics = new HapticLog(log);
        double t = 10;
        for (int cross = 1; cross <= 9; cross++)
        {
            haptics.Tap(t - 0.5); // taps in between do not break a code
            haptics.Vibrate(t);
            foreach (var gap in Sleight.App.Shell.MainScript.OxoGaps(cross)) { t += gap; haptics.Vibrate(t); }
            string expected = $"{(cross - 1) % 3 + 1}-{(cross - 1) / 3 + 1}";
            Assert.Equal(expected, haptics.Code);
            int ended = lines.Count(l => l.StartsWith("vibration code", StringComparison.Ordinal));
            t += 2.5; // a pause longer than OXO's 2 s does not end the code yet
            haptics.Advance(t);
            Assert.Equal(ended, lines.Count(l => l.StartsWith("vibration code", StringComparison.Ordinal)));
            t += 1; // a silence past the series gap does
            haptics.Advance(t);
            Assert.Equal(ended + 1, lines.Count(l => l.StartsWith("vibration code", StringComparison.Ordinal)));
        }
        Assert.Equal(9, haptics.Taps);
        Assert.Equal(9 + Enumerable.Range(1, 9).Sum(c => Sleight.App.Shell.MainScript.OxoGaps(c).Count), haptics.Vibrations);
        Assert.Equal(Enumerable.Range(1, 9).Select(c => $"vibration code {(c - 1) % 3 + 1}-{(c - 1) / 3 + 1} ({(c - 1) % 3 + 1 + (c - 1) / 3 + 1} vibrations)"),
            lines.Where(l => l.StartsWith("vibration code", StringComparison.Ordinal)));
        Assert.Contains("buzz  +1.2", haptics.Latest(3).First(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", false, false, false, 0f, "")]
    [InlineData("d u", false, true, true, 0f, "")]         // a tap-to-click within one frame: pressed and released
    [InlineData("u d", true, false, true, 0f, "d")]        // released, pressed again: the press waits a frame
    [InlineData("d u d u", false, true, true, 0f, "d u")]  // two quick clicks: one per frame
    [InlineData("w w w", false, false, false, 3f, "")]     // three wheel notches are three
    [InlineData("w d w u", false, true, true, 2f, "")]
    [InlineData("u", false, false, false, 0f, "")]          // a release without a press is dropped
    public void Mouse_events_give_each_frame_one_press_and_release_at_most(string events, bool wasDown, bool pressed, bool released, float wheel, string left)
    {
        static List<MouseEvent> Parse(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e == "w" ? new MouseEvent(true, false, 1) : new MouseEvent(false, e == "d", 0)).ToList();
        var queue = Parse(events);
        var got = MouseEvents.TakeFrom(queue, wasDown);
        Assert.Equal((pressed, released, wheel), got);
        Assert.Equal(Parse(left), queue);
    }
}
