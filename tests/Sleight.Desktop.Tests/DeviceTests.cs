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
