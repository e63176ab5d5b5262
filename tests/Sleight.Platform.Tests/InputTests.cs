/*
 * Checks how InputState turns raw per-frame snapshots into touches, a primary pointer and
 * one-frame keys, and how ScreenState chooses the shown orientation and size. The input tests
 * build InputFrame values with the With and F helpers and pass them to Apply one after another;
 * the result depends on the previous frame, so the order of the calls matters. The screen tests
 * set a requested orientation and a device orientation and read back what is shown. The last test
 * goes through a TestHost to see the layout follow the screen.
 */
using System.Numerics;

namespace Sleight.Platform.Tests;

public class InputTests
{
    /// <summary>
    /// Lists the fingers that are down in this frame. A finger is lifted by leaving it out of the
    /// next one; there is no separate release event.
    /// </summary>
    private static InputFrame With(params RawFinger[] fingers)
    {
        var f = new InputFrame();
        f.Fingers.AddRange(fingers);
        return f;
    }

    /// <summary>
    /// With forced left null the phase is worked out from the previous frame.
    /// </summary>
    private static RawFinger F(int id, float x, float y, TouchPhase? forced = null) => new(id, new Vector2(x, y), forced);

    [Fact]
    public void Touch_phases_are_derived_across_frames()
    {
        var input = new InputState();
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // Expects exactly one touch per frame, including the frame in which the finger lifts.
        void Step(InputFrame frame)
        {
            input.Apply(frame);
            var t = Assert.Single(input.Touches);
            phases.Add((t.Phase, t.Position, t.DeltaPosition));
        }

        Step(With(F(3, 10, 20)));
        Step(With(F(3, 10, 20)));
        Step(With(F(3, 15, 18)));
        // The finger is gone from the snapshot but is still reported once as Ended, at its last
        // position and with no movement.
        Step(With());
        // Applied without Step, because no touch is left by now and Assert.Single would fail.
        input.Apply(With());

        Assert.Equal([
            (TouchPhase.Began, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(15, 18), new Vector2(5, -2)),
            (TouchPhase.Ended, new Vector2(15, 18), Vector2.Zero),
        ], phases);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_finger_lifting_and_touching_again_begins_a_new_touch()
    {
        var input = new InputState();
        input.Apply(With(F(0, 1, 1)));
        input.Apply(With());
        // The id is reused 4 pixels away on both axes. The empty frame between ended the old
        // touch, so no movement is carried over into the new one.
        input.Apply(With(F(0, 5, 5)));
        var t = Assert.Single(input.Touches);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(Vector2.Zero, t.DeltaPosition);
    }

    [Fact]
    public void A_forced_phase_overrides_the_derived_one_and_a_cancelled_finger_is_gone_next_frame()
    {
        var input = new InputState();
        input.Apply(With(F(1, 5, 5)));
        input.Apply(With(F(1, 5, 5, TouchPhase.Canceled)));
        Assert.Equal(TouchPhase.Canceled, Assert.Single(input.Touches).Phase);
        // A cancelled touch releases the primary pointer just as a lifted one does, again for a
        // single frame.
        Assert.True(input.PointerUp);
        input.Apply(With());
        Assert.Empty(input.Touches);
        Assert.False(input.PointerUp);
    }

    [Fact]
    public void The_primary_pointer_goes_down_is_held_and_comes_up_once()
    {
        var input = new InputState();
        var seen = new List<(bool Down, bool Held, bool Up, Vector2 Pos)>();
        void Step(InputFrame f)
        {
            input.Apply(f);
            seen.Add((input.PointerDown, input.PointerHeld, input.PointerUp, input.PointerPosition));
        }
        Step(With());
        Step(With(F(0, 100, 200)));
        Step(With(F(0, 110, 200)));
        Step(With());
        Step(With());

        // Down and Held are both true in the frame of the press; in the frame of the release Up is
        // true and Held already false. The position outlives the touch.
        Assert.Equal([
            (false, false, false, Vector2.Zero),
            (true, true, false, new Vector2(100, 200)),
            (false, true, false, new Vector2(110, 200)),
            (false, false, true, new Vector2(110, 200)),   // released where it was last held
            (false, false, false, new Vector2(110, 200)),
        ], seen);
        Assert.True(input.GetMouseButton(0) == input.PointerHeld);
        Assert.False(input.GetMouseButtonDown(1));
    }

    [Fact]
    public void A_second_finger_does_not_move_the_primary_pointer_and_its_lifting_ends_only_it()
    {
        var input = new InputState();
        input.Apply(With(F(0, 10, 10)));
        input.Apply(With(F(0, 10, 10), F(1, 500, 500)));
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(new Vector2(10, 10), input.PointerPosition);
        Assert.Equal(0, input.PointerFinger);
        // The pointer has been down since the first frame, so another finger landing must not
        // count as a new press.
        Assert.False(input.PointerDown);

        // Finger 1 is missing and finger 0 has moved by 2, so one frame carries Ended for the
        // first and Moved for the second.
        input.Apply(With(F(0, 12, 10)));
        Assert.Equal(TouchPhase.Moved, input.Touches.Single(t => t.FingerId == 0).Phase);
        Assert.Equal(TouchPhase.Ended, input.Touches.Single(t => t.FingerId == 1).Phase);
        Assert.True(input.PointerHeld);
        Assert.False(input.PointerUp);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_reported()
    {
        var input = new InputState { MultiTouchEnabled = false };
        input.Apply(With(F(0, 10, 10), F(1, 500, 500)));
        var t = Assert.Single(input.Touches);
        Assert.Equal(0, t.FingerId);
        // Only the ignored finger moves here, so the reported one must stay Stationary.
        input.Apply(With(F(0, 10, 10), F(1, 520, 500)));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(input.Touches).Phase);
    }

    [Fact]
    public void Keys_text_accelerometer_and_wheel_last_one_frame()
    {
        var input = new InputState();
        var f = new InputFrame { BackPressed = true, TypedText = "ab", Enter = true, Wheel = 2, Acceleration = new Vector3(0, 0, -1) };
        input.Apply(f);
        Assert.True(input.BackPressed);
        Assert.Equal("ab", input.TypedText);
        Assert.Equal(new Vector3(0, 0, -1), input.Acceleration);
        input.Apply(new InputFrame());
        Assert.False(input.BackPressed);
        Assert.Equal("", input.TypedText);
        Assert.False(input.Enter);
        Assert.Equal(0, input.Wheel);
        // Without a reading, acceleration goes back to (0, -1, 0) rather than to zero or the last
        // sample. The first frame uses another axis so that the change shows.
        Assert.Equal(new Vector3(0, -1, 0), input.Acceleration);
    }
}

/// <summary>
/// The default screen is 1080 by 2340 in portrait; the landscape sides swap the two numbers.
/// </summary>
public class ScreenTests
{
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 1080, 2340)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 1080, 2340)]
    [InlineData(ScreenOrientation.LandscapeLeft, 2340, 1080)]
    [InlineData(ScreenOrientation.LandscapeRight, 2340, 1080)]
    public void A_requested_orientation_sets_width_and_height(ScreenOrientation o, int w, int h)
    {
        // The device stays in portrait throughout, so the landscape rows show that the request
        // decides.
        var screen = new ScreenState { DeviceOrientation = DeviceOrientation.Portrait };
        screen.Orientation = o;
        Assert.Equal(w, screen.Width);
        Assert.Equal(h, screen.Height);
        Assert.Equal(o, screen.ShownOrientation);
    }

    [Fact]
    public void A_fixed_orientation_ignores_the_device()
    {
        var screen = new ScreenState { Orientation = ScreenOrientation.Portrait };
        screen.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        Assert.Equal(ScreenOrientation.Portrait, screen.ShownOrientation);
        Assert.Equal(1080, screen.Width);
    }

    [Fact]
    public void Auto_rotation_follows_the_device_between_allowed_sides_and_keeps_the_last_side_when_flat()
    {
        var screen = new ScreenState
        {
            Orientation = ScreenOrientation.AutoRotation,
            AutorotateToPortraitUpsideDown = false,
        };
        // The rows form one sequence on the same screen: a flat, unknown or disallowed device
        // orientation keeps the side of the row before it, so reordering them changes the expected
        // values.
        var steps = new (DeviceOrientation Device, ScreenOrientation Shown)[]
        {
            (DeviceOrientation.Portrait, ScreenOrientation.Portrait),
            (DeviceOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft),
            (DeviceOrientation.FaceUp, ScreenOrientation.LandscapeLeft),
            (DeviceOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft), // not allowed
            (DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight),
            (DeviceOrientation.FaceDown, ScreenOrientation.LandscapeRight),
            (DeviceOrientation.Unknown, ScreenOrientation.LandscapeRight),
            (DeviceOrientation.Portrait, ScreenOrientation.Portrait),
            (DeviceOrientation.FaceUp, ScreenOrientation.Portrait),
        };
        foreach (var (device, shown) in steps)
        {
            screen.DeviceOrientation = device;
            Assert.Equal(shown, screen.ShownOrientation);
            bool landscape = shown is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            Assert.Equal(landscape ? 2340 : 1080, screen.Width);
            Assert.Equal(landscape ? 1080 : 2340, screen.Height);
        }
    }

    [Fact]
    public void Auto_rotation_starts_from_the_last_fixed_side_while_the_device_lies_flat()
    {
        // FaceUp names no side to turn to, so the switch to automatic rotation has only the fixed
        // LandscapeRight to start from.
        var screen = new ScreenState { Orientation = ScreenOrientation.LandscapeRight, DeviceOrientation = DeviceOrientation.FaceUp };
        screen.Orientation = ScreenOrientation.AutoRotation;
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.ShownOrientation);
    }

    [Fact]
    public void The_engine_lays_the_ui_out_in_the_shown_orientation()
    {
        var host = new TestHost();
        GameObject full = null!;
        // The object stretches over its whole parent area and sits at the root, so its rectangle
        // equals the screen's.
        host.Load(scene => { full = scene.Create("Full"); full.Rect.Stretch(); });
        host.Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        // The new size reaches the layout when a frame runs, after which width and height are
        // swapped.
        host.Frame();
        Assert.Equal(new RectF(0, 0, 2340, 1080), full.Rect.Rect);
    }
}
