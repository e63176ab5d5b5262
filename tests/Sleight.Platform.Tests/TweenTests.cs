/*
 * Checks the easing curves and the tweens that move, scale or count with them. Curve tests call
 * the easing function directly; the others start a tween on an object from Setup, step the host in
 * frames of 1/64 s, and look at the transform and at callbacks that count or collect. Callbacks
 * are chained on after the tween has been started, so they can only be reached from a later frame.
 * Durations convert to frames by multiplying by 64, which is where the frame counts in the tests
 * come from.
 */
using System.Numerics;

namespace Sleight.Platform.Tests;

public class TweenTests
{
    private static (TestHost Host, GameObject Target) Setup()
    {
        var host = new TestHost();
        host.Load(scene => scene.Create("Moved"));
        host.Frame();
        return (host, host.Scene.Find("Moved")!);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added easing is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEasings() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void Every_easing_starts_at_0_and_ends_at_1_and_is_clamped_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
        Assert.Equal(0f, Easing.Apply(ease, -0.5f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1.5f), 5);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]   // 16 t^5
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]       // 1 - (1/2)^5
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Easings_take_their_textbook_values(Ease ease, float t, float expected)
    {
        // By hand: OutSine at 0.5 is sin(45°) = 0.7071, OutCirc is the root of 1 - 0.25 = 0.8660,
        // and InOutQuint at 0.75 mirrors 0.25: 1 - 0.015625 = 0.984375.
        Assert.Equal(expected, Easing.Apply(ease, t), 4);
    }

    [Fact]
    public void A_zero_length_tween_lands_at_once_and_still_completes_once()
    {
        var (host, go) = Setup();
        int completed = 0;
        var tween = host.Engine.Tweens.MoveLocal(go, new Vector3(5, 6, 0), 0).OnComplete(() => completed++);
        // Checked before any frame has run: the position is set inside the starting call, while
        // completion is left for a later frame.
        Assert.Equal(new Vector3(5, 6, 0), go.Transform.LocalPosition);

        // Several frames, so that a completion repeated on each frame would be counted.
        host.Frames(3);
        Assert.Equal(1, completed);
        Assert.False(tween.IsRunning);
        Assert.Equal(new Vector3(5, 6, 0), go.Transform.LocalPosition);
    }

    [Fact]
    public void A_zero_length_number_tween_reports_its_end_value_and_completes()
    {
        var (host, go) = Setup();
        var seen = new List<float>();
        int completed = 0;
        host.Engine.Tweens.Value(go, 3, 9, 0).OnUpdate(seen.Add).OnComplete(() => completed++);
        host.Frames(2);
        // The end value arrives once and the start value 3 is not reported at all.
        Assert.Equal(9f, Assert.Single(seen));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_moved_object_of_a_landed_zero_length_tween_stays_where_it_was_put()
    {
        var (host, go) = Setup();
        host.Engine.Tweens.MoveLocalX(go, 40, 0);
        // Placed by hand after the tween landed; the frame that still has to complete the tween
        // must not write X = 40 again.
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        host.Frame();
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
    }

    [Fact]
    public void A_tween_follows_its_easing_and_completes_exactly_once_at_its_target()
    {
        var (host, go) = Setup();
        int completed = 0;
        var steps = new List<float>();
        host.Engine.Tweens.MoveLocalX(go, 100, 1).SetEase(Ease.InOutQuint).OnUpdate(steps.Add).OnComplete(() => completed++);

        // Half of the 64 frames: InOutQuint gives 0.5 at its midpoint, so X is 50.
        host.Frames(32);
        Assert.Equal(50f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(0, completed);

        host.Frames(32);
        // Compared without a tolerance: the last step must land on the target itself, not on a
        // rounded value near it.
        Assert.Equal(100f, go.Transform.LocalPosition.X);
        Assert.Equal(1, completed);
        // For a move the step callback ends at 1, not at the target coordinate 100.
        Assert.Equal(1f, steps[^1]);
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second >= p.First));

        host.Run(1);
        Assert.Equal(1, completed);
        // One step per frame for 64 frames; the extra second after landing added none.
        Assert.Equal(64, steps.Count);
    }

    [Fact]
    public void A_number_tween_hands_its_value_to_the_step_callback()
    {
        var (host, go) = Setup();
        var values = new List<float>();
        host.Engine.Tweens.Value(go, 10, 20, 0.5f).OnUpdate(values.Add);
        host.Frames(16);
        // 16 of 32 frames: 10 + (20 - 10) * 0.5 = 15, so the value itself is handed over and not
        // the progress from 0 to 1.
        Assert.Equal(15f, values[^1], 3);
        host.Frames(16);
        Assert.Equal(20f, values[^1]);
    }

    [Fact]
    public void Cancel_by_id_freezes_that_tween_without_completing_and_leaves_others_running()
    {
        var (host, go) = Setup();
        var other = host.Scene.Create("Other");
        int completedA = 0, completedB = 0;
        var a = host.Engine.Tweens.MoveLocalX(go, 100, 1).OnComplete(() => completedA++);
        var b = host.Engine.Tweens.Scale(other, new Vector3(2, 2, 2), 1).OnComplete(() => completedB++);
        Assert.NotEqual(a.Id, b.Id);
        // A quarter of the way, so the frozen position differs from both the start and the target.
        host.Frames(16);
        float frozen = go.Transform.LocalPosition.X;
        Assert.InRange(frozen, 1, 99);

        host.Engine.Tweens.Cancel(a.Id);
        // Twice the length of either tween: the cancelled one would have arrived by now, and the
        // other one has to.
        host.Run(2);

        Assert.Equal(frozen, go.Transform.LocalPosition.X);
        Assert.Equal(0, completedA);
        Assert.False(a.IsRunning);
        Assert.Equal(1, completedB);
        Assert.Equal(new Vector3(2, 2, 2), other.Transform.LocalScale);
    }

    [Fact]
    public void A_zero_length_tween_cancelled_before_the_next_frame_does_not_complete()
    {
        var (host, go) = Setup();
        int completed = 0;
        var t = host.Engine.Tweens.MoveLocalY(go, 7, 0).OnComplete(() => completed++);
        // The move has already landed, so cancelling takes away only the pending completion; Y
        // stays at 7.
        host.Engine.Tweens.Cancel(t.Id);
        host.Frames(2);
        Assert.Equal(0, completed);
        Assert.Equal(7f, go.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_quietly()
    {
        var (host, go) = Setup();
        int completed = 0;
        var t = host.Engine.Tweens.MoveLocalX(go, 100, 0.5f).OnComplete(() => completed++);
        host.Frames(4);
        go.Destroy();
        // Runs well past the tween's 0.5 s, so both a late completion and an exception from
        // stepping a destroyed object would show.
        host.Run(1);
        Assert.False(t.IsRunning);
        Assert.Equal(0, completed);
        Assert.Equal(0, host.Engine.ExceptionsReported);
    }

    [Fact]
    public void World_moves_account_for_the_parent()
    {
        var (host, go) = Setup();
        var parent = host.Scene.Create("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = host.Scene.Create("Child", parent);
        // The target is a world coordinate. With the parent at 100 and scaled by 2, the local X
        // has to become (140 - 100) / 2 = 20.
        host.Engine.Tweens.MoveX(child, 140, 0.25f);
        host.Run(0.5f);
        Assert.Equal(140f, child.Transform.Position.X, 3);
        Assert.Equal(20f, child.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Moves_along_two_axes_at_once_both_arrive()
    {
        var (host, go) = Setup();
        go.Transform.Position = new Vector3(10, 20, 0);
        host.Engine.Tweens.MoveX(go, -20, 0.5f);
        // Ends before the X move does. Each tween may write only its own axis; if the X tween
        // wrote a whole position remembered from its start, it would bring back Y = 20.
        host.Engine.Tweens.MoveY(go, 0, 0.3f).SetEase(Ease.OutBounce);
        var local = host.Scene.Create("Local");
        host.Engine.Tweens.MoveLocalX(local, 5, 0.2f);
        host.Engine.Tweens.MoveLocalY(local, 7, 0.4f);
        host.Run(0.6f);
        Assert.Equal(new Vector3(-20, 0, 0), go.Transform.Position);
        Assert.Equal(new Vector3(5, 7, 0), local.Transform.LocalPosition);
    }
}
