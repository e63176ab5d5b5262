/*
 * Exercises calls that a component schedules by method name: one-shot, repeating, cancelled,
 * failing, and owned by a destroyed object. Each test takes a fresh host and component from Setup,
 * requests calls on the component, steps engine time in fixed frames of 1/64 s, then compares what
 * the target recorded. The target writes every run into its own journal, so the order of entries
 * is the order in which calls ran. Nothing happens between frames, so a test must step past a due
 * time before it looks.
 */
namespace Sleight.Platform.Tests;

/// <summary>Methods a named call can reach; each records the engine time it ran at.</summary>
internal sealed class CallTarget : Component
{
    public Journal Journal = new();
    /// <summary>
    /// Engine time of each Ping run; the other methods leave only a journal entry. Tests compare
    /// these times exactly, which works for delays that are whole multiples of 1/64 s.
    /// </summary>
    public List<double> PingTimes { get; } = [];

    public void Ping() { PingTimes.Add(Time.Now); Journal.Add("Ping"); }
    public void Pong() => Journal.Add("Pong");
    /// <summary>
    /// Private, so tests outside this class must pass the name as a string literal; nameof would
    /// not compile there.
    /// </summary>
    private void Hidden() => Journal.Add("Hidden");
    /// <summary>
    /// Journals before cancelling, so the entry shows that the canceller itself ran.
    /// </summary>
    public void CancelAll() { Journal.Add("CancelAll"); CancelInvoke(); }
    public void CancelPong() { Journal.Add("CancelPong"); CancelInvoke(nameof(Pong)); }
    /// <summary>
    /// The entry goes in before the throw; without that order a failing call would look like one
    /// that never ran.
    /// </summary>
    public void Explode() { Journal.Add("Explode"); throw new InvalidOperationException("scheduled failure"); }
    public void DestroySelf() { Journal.Add("DestroySelf"); GameObject.Destroy(); }
    /// <summary>
    /// Its parameter is what makes it unfit for a call by name; an "arg" entry in the journal would
    /// mean it was run regardless.
    /// </summary>
    public void TakesArgument(int x) => Journal.Add($"arg {x}");
}

public class SchedulerTests
{
    private static (TestHost Host, CallTarget Target) Setup()
    {
        var host = new TestHost();
        host.Load(scene => scene.Create("Caller").AddComponent<CallTarget>());
        // One frame passes before the test begins, so tests that check times add their delays to
        // the current engine time rather than to zero.
        host.Frame();
        return (host, host.Scene.FindComponent<CallTarget>()!);
    }

    [Fact]
    public void Invoke_fires_once_on_the_first_frame_its_delay_has_passed()
    {
        var (host, t) = Setup();
        double start = host.Engine.Time.Now;
        t.Invoke(nameof(CallTarget.Ping), 0.5f);
        Assert.True(t.IsInvoking(nameof(CallTarget.Ping)));

        // A delay of 0.5 s is 32 steps of 1/64 s: after 31 frames the call is still pending, and
        // the 32nd reaches the due time exactly.
        host.Frames(31);
        Assert.Empty(t.PingTimes);
        host.Frame();
        Assert.Equal([start + 0.5], t.PingTimes);
        // Two more seconds show that a one-shot call is dropped after it ran and does not come
        // round again.
        host.Run(2);
        Assert.Single(t.PingTimes);
        Assert.False(t.IsInvoking(nameof(CallTarget.Ping)));
    }

    [Fact]
    public void Private_methods_can_be_invoked_by_name()
    {
        var (host, t) = Setup();
        t.Invoke("Hidden", 0);
        host.Frame();
        Assert.Equal(["Hidden"], t.Journal.Entries);
    }

    [Fact]
    public void InvokeRepeating_fires_at_the_delay_and_then_at_every_rate_until_cancelled()
    {
        var (host, t) = Setup();
        double start = host.Engine.Time.Now;
        t.InvokeRepeating(nameof(CallTarget.Ping), 0.25f, 0.5f);
        // Two seconds are 128 frames. The calls fall on frames 16, 48, 80 and 112; the fifth would
        // need frame 144.
        host.Run(2);
        Assert.Equal([start + 0.25, start + 0.75, start + 1.25, start + 1.75], t.PingTimes);

        t.CancelInvoke(nameof(CallTarget.Ping));
        // Long enough for four more periods, so a count that stays at 4 proves the cancellation.
        host.Run(2);
        Assert.Equal(4, t.PingTimes.Count);
    }

    [Fact]
    public void A_long_frame_runs_a_repeating_call_once_not_once_per_missed_period()
    {
        var (host, t) = Setup();
        t.InvokeRepeating(nameof(CallTarget.Ping), 0.1f, 0.1f);
        // A single step of one second spans about ten periods of 0.1 s, yet only one run may come
        // of it.
        host.Frame(1f);
        Assert.Single(t.PingTimes);
        host.Frame();
        host.Frame();
        // At most one run per frame: the long frame and the two short ones allow three, so missed
        // periods are not caught up afterwards either.
        Assert.True(t.PingTimes.Count <= 3);
    }

    [Fact]
    public void CancelInvoke_without_a_name_cancels_all_of_the_components_calls_and_only_its_own()
    {
        var (host, t) = Setup();
        var other = host.Scene.Create("Other").AddComponent<CallTarget>();
        t.Invoke(nameof(CallTarget.Ping), 0.1f);
        t.InvokeRepeating(nameof(CallTarget.Pong), 0.1f, 0.1f);
        // Same method name and delay on another component, to show that cancelling goes by owner
        // and not by name alone.
        other.Invoke(nameof(CallTarget.Ping), 0.1f);

        t.CancelInvoke();
        host.Run(0.5f);

        Assert.Empty(t.Journal.Entries);
        Assert.Equal(["Ping"], other.Journal.Entries);
    }

    [Fact]
    public void CancelInvoke_by_name_leaves_the_other_names_pending()
    {
        var (host, t) = Setup();
        t.Invoke(nameof(CallTarget.Ping), 0.1f);
        t.Invoke(nameof(CallTarget.Pong), 0.1f);
        t.CancelInvoke(nameof(CallTarget.Ping));
        host.Run(0.5f);
        Assert.Equal(["Pong"], t.Journal.Entries);
    }

    [Fact]
    public void Calls_are_not_de_duplicated()
    {
        var (host, t) = Setup();
        t.Invoke(nameof(CallTarget.Ping), 0.1f);
        t.Invoke(nameof(CallTarget.Ping), 0.1f);
        // Two requests are identical and the third differs only in its delay; none replaces
        // another, so all three run.
        t.Invoke(nameof(CallTarget.Ping), 0.2f);
        host.Run(0.5f);
        Assert.Equal(3, t.PingTimes.Count);
    }

    [Theory]
    // Same due time: the earlier request runs first and removes the later ones.
    [InlineData(nameof(CallTarget.CancelAll), 0.1f, 0.1f, 1f / 64)]
    [InlineData(nameof(CallTarget.CancelPong), 0.1f, 0.1f, 1f / 64)]
    // Different due times that fall into one long frame: earliest first, the cancelled one never runs.
    [InlineData(nameof(CallTarget.CancelAll), 0.1f, 0.3f, 0.5f)]
    [InlineData(nameof(CallTarget.CancelPong), 0.1f, 0.3f, 0.5f)]
    public void A_call_that_cancels_the_components_other_calls_stops_those_due_in_the_same_frame(
        string canceller, float cancelDelay, float pongDelay, float frame)
    {
        var (host, t) = Setup();
        t.Invoke(canceller, cancelDelay);
        // Requested after the canceller, both due in the frame the canceller runs in.
        t.Invoke(nameof(CallTarget.Pong), cancelDelay);
        t.Invoke(nameof(CallTarget.Pong), pongDelay);
        // Stops just short of the due time. With a 1/64 s frame, 0.1 - 1/64 is 5.4 steps, rounded
        // up to 6 (0.094 s), and the next frame passes 0.1. With a 0.5 s frame the argument is
        // negative, so no frame runs here and the long frame covers both 0.1 and 0.3.
        host.Run(cancelDelay - frame);
        Assert.Empty(t.Journal.Entries);
        host.Frame(frame);
        // The extra second would expose a Pong that was only postponed, not removed.
        host.Run(1);
        Assert.Equal([canceller], t.Journal.Entries);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_other_due_calls_still_run()
    {
        var (host, t) = Setup();
        t.Invoke(nameof(CallTarget.Explode), 0.1f);
        // Requested second with the same due time, so it runs after the throw and shows that the
        // exception does not end the round of due calls.
        t.Invoke(nameof(CallTarget.Pong), 0.1f);
        host.Run(0.5f);
        Assert.Equal(["Explode", "Pong"], t.Journal.Entries);
        // The log line must carry both the exception's message and the name of the object, so that
        // a failure can be traced to its owner.
        Assert.Contains(host.Log.Lines, l => l.Contains("scheduled failure", StringComparison.Ordinal) && l.Contains("Caller", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_of_a_destroyed_object_do_not_run()
    {
        var (host, t) = Setup();
        t.Invoke(nameof(CallTarget.DestroySelf), 0.1f);
        t.Invoke(nameof(CallTarget.Pong), 0.1f);
        // Due only after the object is gone, unlike Pong, which is due in the very frame of the
        // destruction.
        t.InvokeRepeating(nameof(CallTarget.Ping), 0.2f, 0.1f);
        host.Run(1);
        Assert.Equal(["DestroySelf"], t.Journal.Entries);
        // The calls must leave the queue, not merely be skipped; a repeating call left behind
        // would stay pending for good.
        Assert.Equal(0, host.Engine.Scheduler.PendingCount);
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData(nameof(CallTarget.TakesArgument))]
    public void Invoke_of_a_method_that_cannot_be_called_logs_an_error_and_schedules_nothing(string method)
    {
        var (host, t) = Setup();
        t.Invoke(method, 0.1f);
        t.InvokeRepeating(method, 0.1f, 0.1f);
        Assert.Equal(0, host.Engine.Scheduler.PendingCount);
        // One error for each of the two requests, logged at the time of the request and naming the
        // type and method.
        Assert.Equal(2, host.LogCount($"{nameof(CallTarget)}.{method}"));
        host.Run(0.5f);
        Assert.Empty(t.Journal.Entries);
    }
}
