/*
 * Checks when routines started with StartCoroutine run, wait and end, against frames that the test
 * steps by hand. Setup gives a test a live RoutineHost on an object named "Runner"; the test
 * starts local iterators on it, steps the host, and compares counters, frame numbers or journal
 * entries. Two tests build their own scene instead, one for a start from inside Update and one for
 * a parent and child. The start call itself runs a body up to its first yield, so a loop that
 * yields null has counted n + 1 times after n frames.
 */
using System.Collections;

namespace Sleight.Platform.Tests;

/// <summary>A component that only hosts routines.</summary>
internal sealed class RoutineHost : Component
{
    /// <summary>
    /// Update, LateUpdate and the routine bodies of a test can write to this one journal, so the
    /// order of its entries is the order in which they ran within a frame.
    /// </summary>
    public Journal Journal = new();
    public override void Update() => Journal.Add("Update");
    public override void LateUpdate() => Journal.Add("LateUpdate");
}

/// <summary>A wait the test finishes by hand, like a web request or a file read.</summary>
internal sealed class ManualWait : IAsyncWait
{
    /// <summary>
    /// Setting this does not run the waiting routine by itself; the routine goes on in a frame
    /// stepped afterwards.
    /// </summary>
    public bool IsDone { get; set; }
}

public class CoroutineTests
{
    /// <summary>
    /// Steps one frame after loading, so the component's first Update and LateUpdate are already
    /// past, then clears the journal. Without the clear, the entries of that frame would break the
    /// tests that compare or count journal entries.
    /// </summary>
    private static (TestHost Host, RoutineHost Owner) Setup()
    {
        var host = new TestHost();
        host.Load(scene => scene.Create("Runner").AddComponent<RoutineHost>());
        host.Frame();
        var owner = host.Scene.FindComponent<RoutineHost>()!;
        owner.Journal.Clear();
        return (host, owner);
    }

    private static int FrameOf(TestHost h) => h.Engine.Time.FrameCount;

    [Fact]
    public void Yield_null_resumes_on_the_next_frame_not_the_same_one()
    {
        var (host, owner) = Setup();
        var frames = new List<int>();
        IEnumerator Routine()
        {
            frames.Add(FrameOf(host));
            yield return null;
            frames.Add(FrameOf(host));
            yield return null;
            frames.Add(FrameOf(host));
        }
        int startFrame = FrameOf(host);
        var co = owner.StartCoroutine(Routine());
        Assert.Equal([startFrame], frames); // runs at once up to its first yield
        host.Frame();
        Assert.Equal([startFrame, startFrame + 1], frames);
        // Only the first of these three frames has work to do: the routine adds its third number
        // there and ends. The other two show that a finished routine adds nothing more.
        host.Frames(3);
        Assert.Equal([startFrame, startFrame + 1, startFrame + 2], frames);
        Assert.True(co.IsDone);
        Assert.Equal(0, host.Engine.Coroutines.Count);
    }

    /// <summary>
    /// Frame 1 calls Update, which starts the routine, and the routine yields straight away. The
    /// list must still be empty when that frame ends, although resuming comes after Update within a
    /// frame; the resume belongs to frame 2.
    /// </summary>
    [Fact]
    public void A_routine_started_in_Update_that_yields_null_is_not_resumed_later_in_that_frame()
    {
        var host = new TestHost();
        var resumedIn = new List<int>();
        host.Load(scene => scene.Create("S").AddComponent<StartsRoutineInUpdate>(c => c.Resumed = resumedIn));
        host.Frame();
        Assert.Empty(resumedIn);
        host.Frame();
        Assert.Equal([2], resumedIn);
    }

    /// <summary>
    /// Sixteen frames make up the 0.25 seconds, so a frame advances the clock by 1/64 second. That
    /// fraction is exact in binary, which lets the test compare doubles without a tolerance. After
    /// 15 frames only 0.234375 seconds have passed and the routine must still wait.
    /// </summary>
    [Fact]
    public void WaitForSeconds_resumes_on_the_first_frame_the_time_has_passed()
    {
        var (host, owner) = Setup();
        var resumedAt = new List<double>();
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.25f);
            resumedAt.Add(host.Engine.Time.Now);
        }
        double start = host.Engine.Time.Now;
        owner.StartCoroutine(Routine());
        host.Frames(15);
        Assert.Empty(resumedAt);
        host.Frame();
        Assert.Equal([start + 0.25], resumedAt);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_LateUpdate_of_the_same_frame()
    {
        var (host, owner) = Setup();
        IEnumerator Routine()
        {
            // Moves the body out of the StartCoroutine call and into a stepped frame, so that the
            // lines after it can be placed between that frame's Update and LateUpdate.
            yield return null;
            owner.Journal.Add($"after null, frame {FrameOf(host)}");
            yield return WaitForEndOfFrame.Instance;
            owner.Journal.Add($"end of frame {FrameOf(host)}");
        }
        owner.StartCoroutine(Routine());
        int f = FrameOf(host) + 1;
        host.Frame();
        Assert.Equal(["Update", $"after null, frame {f}", "LateUpdate", $"end of frame {f}"], owner.Journal.Entries);
    }

    /// <summary>
    /// A yielded IEnumerator starts at once, in the frame of the yield. When it ends, the outer
    /// routine goes on in that same frame: with f = 1, "inner c" and "outer end" both carry 3, with
    /// no frame lost at either change-over.
    /// </summary>
    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (host, owner) = Setup();
        var j = new Journal();
        IEnumerator Inner()
        {
            j.Add($"inner a {FrameOf(host)}");
            yield return null;
            j.Add($"inner b {FrameOf(host)}");
            yield return null;
            j.Add($"inner c {FrameOf(host)}");
        }
        IEnumerator Outer()
        {
            j.Add($"outer start {FrameOf(host)}");
            yield return Inner();
            j.Add($"outer end {FrameOf(host)}");
        }
        int f = FrameOf(host);
        owner.StartCoroutine(Outer());
        host.Frames(4);
        Assert.Equal([$"outer start {f}", $"inner a {f}", $"inner b {f + 1}", $"inner c {f + 2}", $"outer end {f + 2}"], j.Entries);
    }

    /// <summary>
    /// The child waits on the flag and the parent on the child's handle, so one flag releases a
    /// chain of two. The child must resume in the very next frame.
    /// </summary>
    [Fact]
    public void A_routine_waiting_on_an_async_wait_or_another_routine_resumes_when_it_finishes()
    {
        var (host, owner) = Setup();
        var wait = new ManualWait();
        var j = new Journal();
        IEnumerator Child()
        {
            yield return wait;
            j.Add($"child resumed {FrameOf(host)}");
        }
        IEnumerator Parent(Coroutine child)
        {
            yield return child;
            j.Add($"parent resumed {FrameOf(host)}");
        }
        var child = owner.StartCoroutine(Child());
        owner.StartCoroutine(Parent(child));
        host.Frames(5);
        Assert.Empty(j.Entries);

        wait.IsDone = true;
        int f = FrameOf(host) + 1;
        host.Frames(2);
        Assert.Equal($"child resumed {f}", j.Entries[0]);
        Assert.Equal(2, j.Entries.Count);
        Assert.StartsWith("parent resumed", j.Entries[1]);
        // The parent may resume in the child's frame or in the one after it. The test leaves that
        // open, so it does not depend on the order in which the two routines are visited.
        Assert.True(int.Parse(j.Entries[1].Split(' ')[^1]) <= f + 1);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        var (host, owner) = Setup();
        int ticks = 0;
        IEnumerator Routine()
        {
            while (true) { ticks++; yield return null; }
        }
        var co = owner.StartCoroutine(Routine());
        host.Frames(3);
        // One tick comes from the start call and three from the frames. The count must stay at 4
        // after the object is active again, since reactivating does not revive a stopped routine.
        Assert.Equal(4, ticks);

        owner.GameObject.SetActive(false);
        host.Frames(3);
        owner.GameObject.SetActive(true);
        host.Frames(3);
        Assert.Equal(4, ticks);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_of_its_children()
    {
        var host = new TestHost();
        host.Load(scene =>
        {
            var parent = scene.Create("Parent");
            scene.Create("Child", parent).AddComponent<RoutineHost>();
        });
        host.Frame();
        int ticks = 0;
        IEnumerator Routine()
        {
            while (true) { ticks++; yield return new WaitForSeconds(0); }
        }
        host.Scene.FindComponent<RoutineHost>()!.StartCoroutine(Routine());
        host.Frame();
        host.Scene.Find("Parent")!.SetActive(false);
        // Read after the parent is switched off, so the check does not depend on how often a
        // zero-second wait has resumed by then. The routine belongs to the child, whose own
        // SetActive is not called.
        int before = ticks;
        host.Frames(3);
        Assert.Equal(before, ticks);
    }

    /// <summary>
    /// A refused start still returns a handle, and it is already done, so callers can test IsDone
    /// without a null check. The body does not run even up to its first yield, and the log line
    /// names the object.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (host, owner) = Setup();
        owner.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Routine() { ran = true; yield break; }
        var co = owner.StartCoroutine(Routine());
        Assert.False(ran);
        Assert.True(co.IsDone);
        Assert.Contains(host.Log.Lines, l => l.Contains("Runner", StringComparison.Ordinal) && l.Contains("inactive", StringComparison.Ordinal));
    }

    /// <summary>
    /// The throw comes from the nested Deep, in the second frame, and must end the outer Faulty as
    /// well. The healthy routine on the same component still reaches 1 + 5 = 6, and Update runs in
    /// all five frames.
    /// </summary>
    [Fact]
    public void An_exception_ends_only_the_routine_that_threw()
    {
        var (host, owner) = Setup();
        int healthy = 0;
        bool reachedAfterThrow = false;
        IEnumerator Faulty()
        {
            yield return null;
            yield return Deep();
            reachedAfterThrow = true;
        }
        IEnumerator Deep()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
        IEnumerator Healthy()
        {
            while (true) { healthy++; yield return null; }
        }
        var faulty = owner.StartCoroutine(Faulty());
        owner.StartCoroutine(Healthy());
        host.Frames(5);

        Assert.True(faulty.IsDone);
        Assert.False(reachedAfterThrow);
        Assert.Equal(6, healthy);
        Assert.Equal(5, owner.Journal.Count("Update"));
        Assert.Single(host.Log.Lines, l => l.Contains("routine failure", StringComparison.Ordinal) && l.Contains("Runner", StringComparison.Ordinal));
    }

    [Fact]
    public void StopCoroutine_stops_one_routine_and_StopAllCoroutines_the_rest()
    {
        var (host, owner) = Setup();
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ca = owner.StartCoroutine(Count(() => a++));
        owner.StartCoroutine(Count(() => b++));
        owner.StartCoroutine(Count(() => c++));
        // Stopped before any frame, so a keeps the single tick from its start call while b gets 1
        // + 2 = 3.
        owner.StopCoroutine(ca);
        host.Frames(2);
        Assert.Equal(1, a);
        Assert.Equal(3, b);
        owner.StopAllCoroutines();
        host.Frames(2);
        Assert.Equal(3, b);
        Assert.Equal(3, c);
    }
}

internal sealed class StartsRoutineInUpdate : Component
{
    public List<int> Resumed = [];
    /// <summary>
    /// Limits the component to one routine; otherwise each further Update would start another and
    /// Resumed would collect extra frame numbers.
    /// </summary>
    private bool _started;
    public override void Update()
    {
        if (_started) return;
        _started = true;
        StartCoroutine(Routine());
    }
    private IEnumerator Routine()
    {
        yield return null;
        Resumed.Add(Engine.Time.FrameCount);
    }
}
