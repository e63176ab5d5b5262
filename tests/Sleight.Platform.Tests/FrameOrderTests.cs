/*
 * Checks the order in which the phases of one frame run, how many fixed steps a run of frames
 * yields, and when a requested scene load takes effect. Two probe components write short entries
 * into a Journal from their callbacks and coroutines, and the tests compare that list with the
 * expected one. In the order test a first frame runs Start with recording off, so start-up entries
 * stay out of the result.
 */
using System.Collections;

namespace Sleight.Platform.Tests;

/// <summary>Writes each step it takes part in, so one frame's order can be read from the journal.</summary>
internal sealed class OrderProbe : Component
{
    public Journal Journal = new();
    /// <summary>
    /// Gates Note only; FixedSteps goes on counting while this is false.
    /// </summary>
    public bool Recording;
    public int FixedSteps;

    private void Note(string what) { if (Recording) Journal.Add(what); }

    public override void Start()
    {
        StartCoroutine(NextFrameLoop());
        StartCoroutine(EndOfFrameLoop());
        // The period of 1/128 s (about 0.0078 s) is shorter than the recorded 0.02 s frame, so the
        // call is due in it; the expected journal holds it once.
        InvokeRepeating(nameof(Tick), 0, 1f / 128);
        Engine.Tweens.Value(GameObject, 0, 1, 100).OnUpdate(_ => Note("tween"));
        Engine.Input.MultiTouchEnabled = true;
    }

    public override void FixedUpdate() { FixedSteps++; Note("FixedUpdate"); }
    public override void Update() => Note($"Update pointer={Input.PointerHeld}");
    public override void LateUpdate() => Note("LateUpdate");
    private void Tick() => Note("invoke");

    private IEnumerator NextFrameLoop()
    {
        while (true) { Note("routine"); yield return null; }
    }

    private IEnumerator EndOfFrameLoop()
    {
        while (true) { Note("end of frame"); yield return WaitForEndOfFrame.Instance; }
    }
}

internal sealed class LoadsOnEndOfFrame : Component
{
    public Journal Journal = new();
    public override void Start() => StartCoroutine(Routine());
    private IEnumerator Routine()
    {
        // Requested before the first yield, yet the code after the yield must still see the old
        // scene as active.
        Engine.LoadScene("Other");
        yield return WaitForEndOfFrame.Instance;
        Journal.Add($"end of frame in {Engine.ActiveScene!.Name}");
    }
    public override void OnDestroy() => Journal.Add("destroyed");
}

public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_input_fixed_update_routines_calls_tweens_late_update_and_end_of_frame_in_that_order()
    {
        var host = new TestHost();
        host.Load(scene => scene.Create("Order").AddComponent<OrderProbe>());
        host.Frame(); // starts everything
        var probe = host.Scene.FindComponent<OrderProbe>()!;
        probe.Recording = true;

        // The press is given before the frame runs, so Update reports True only if input is
        // applied ahead of it.
        host.Down(10, 10);
        host.Frame(0.02f);

        Assert.Equal(["FixedUpdate", "Update pointer=True", "routine", "invoke", "tween", "LateUpdate", "end of frame"],
            probe.Journal.Entries);
    }

    [Fact]
    public void Fixed_steps_follow_the_time_the_frames_hold()
    {
        var host = new TestHost();
        host.Load(scene => scene.Create("Order").AddComponent<OrderProbe>());
        host.Engine.Time.FixedDeltaTime = 0.02f;
        var probe = host.Scene.FindComponent<OrderProbe>()!;
        host.Frame(0.01f); // Start runs in this frame, after the fixed steps
        for (int i = 0; i < 100; i++) host.Frame(0.01f);
        // 100 frames of 0.01 s hold 1 s, which is 50 steps of 0.02 s; one step either way leaves
        // room for float rounding.
        Assert.InRange(probe.FixedSteps, 49, 51);

        int before = probe.FixedSteps;
        host.Frame(5f); // a stall is capped, not replayed in full
        // Replayed in full, 5 s would be 250 steps; 17 steps are 0.34 s.
        Assert.InRange(probe.FixedSteps - before, 1, 17);
    }

    [Fact]
    public void A_scene_load_happens_after_the_routines_waiting_for_the_end_of_the_frame()
    {
        var host = new TestHost();
        var journal = new Journal();
        host.Engine.RegisterScene("Other", _ => { });
        host.Load(scene => scene.Create("Loader").AddComponent<LoadsOnEndOfFrame>(c => c.Journal = journal));
        host.Frame();
        Assert.Equal(["end of frame in Test", "destroyed"], journal.Entries);
        Assert.Equal("Other", host.Scene.Name);
    }
}
