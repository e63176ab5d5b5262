/*
 * Checks the order in which the engine calls components, and what happens to them when scenes
 * change. Small components record what reaches them: Probe writes to a Journal shared by the
 * objects of a test, while the others count, throw or request a scene. A test builds a scene,
 * often clears the journal to drop the entries from loading, runs frames and compares the exact
 * sequence. Waking and enabling are seen as soon as Load, AddComponent or SetActive returns,
 * whereas Start waits for a frame.
 */
using System.Collections;

namespace Sleight.Platform.Tests;

/// <summary>Writes every lifecycle callback to a journal as "object.Callback".</summary>
internal class Probe : Component
{
    /// <summary>
    /// Starts as a private journal, so a probe whose journal is not replaced leaves no trace in the
    /// one the test reads.
    /// </summary>
    public Journal Journal = new();
    public Probe? Peer;
    public string? PeerSeenInAwake;
    public string Label = "";

    private void Note(string what) => Journal.Add($"{Name}.{what}");

    /// <summary>
    /// Copies the peer's label at the moment of waking, because reading it later would not show
    /// whether the wiring was there in time. It stays null when there is no peer.
    /// </summary>
    public override void Awake() { PeerSeenInAwake = Peer?.Label; Note("Awake"); }
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

internal sealed class Thrower : Component
{
    public override void Update() => throw new InvalidOperationException("boom in update");
}

internal sealed class Counter : Component
{
    public int Updates;
    public override void Update() => Updates++;
}

/// <summary>
/// Asks for the target scene once, in its first Update, and then counts its own LateUpdate calls.
/// The count shows whether the old scene still finishes the frame in which the request was made.
/// </summary>
internal sealed class SceneSwitcher : Component
{
    public string Target = "";
    public bool Requested;
    public int LateUpdatesAfterRequest;
    public override void Update()
    {
        if (Requested) return;
        Requested = true;
        Engine.LoadScene(Target);
    }
    public override void LateUpdate() { if (Requested) LateUpdatesAfterRequest++; }
}

public class LifecycleTests
{
    [Fact]
    public void Awake_runs_after_the_whole_scene_is_built_so_wired_fields_are_visible()
    {
        var host = new TestHost();
        var journal = new Journal();
        // Starts at -1 so that the later check for 0 also proves the builder ran.
        int entriesDuringBuild = -1;
        Probe? first = null;
        host.Load(scene =>
        {
            first = scene.Create("First").AddComponent<Probe>(p => p.Journal = journal);
            var second = scene.Create("Second").AddComponent<Probe>(p => p.Journal = journal);
            // Wired after both exist, as a scene builder does; Awake must already see it.
            first.Peer = second;
            second.Label = "the second";
            entriesDuringBuild = journal.Entries.Count;
        });

        Assert.Equal(0, entriesDuringBuild);
        Assert.Equal("the second", first!.PeerSeenInAwake);
        Assert.Equal(["First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable"], journal.Entries);
    }

    [Fact]
    public void SetActive_drives_OnEnable_and_OnDisable_down_the_hierarchy_once_per_change()
    {
        var host = new TestHost();
        var journal = new Journal();
        GameObject parent = null!, child = null!, hiddenChild = null!;
        host.Load(scene =>
        {
            parent = scene.Create("Parent");
            parent.AddComponent<Probe>(p => p.Journal = journal);
            child = scene.Create("Child", parent);
            child.AddComponent<Probe>(p => p.Journal = journal);
            hiddenChild = scene.Create("Hidden", parent);
            hiddenChild.AddComponent<Probe>(p => p.Journal = journal);
            hiddenChild.SetActive(false);
        });
        Assert.DoesNotContain("Hidden.Awake", journal.Entries); // never active, never woken
        journal.Clear();

        parent.SetActive(false);
        // The repeated call changes nothing, so the exact list that follows would fail if it sent
        // a second OnDisable.
        parent.SetActive(false);
        Assert.Equal(["Parent.OnDisable", "Child.OnDisable"], journal.Entries);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        journal.Clear();

        // Hidden is inactive in its own right, so reactivating the parent must not wake it. Its
        // Awake comes only when it is switched on itself, and then at once, without a frame.
        parent.SetActive(true);
        Assert.Equal(["Parent.OnEnable", "Child.OnEnable"], journal.Entries);
        journal.Clear();

        hiddenChild.SetActive(true);
        Assert.Equal(["Hidden.Awake", "Hidden.OnEnable"], journal.Entries);
        journal.Clear();
        host.Frame();
        // Each phase runs through all three objects before the next begins, so every Start comes
        // before any Update.
        Assert.Equal(["Parent.Start", "Child.Start", "Hidden.Start", "Parent.Update", "Child.Update", "Hidden.Update",
            "Parent.LateUpdate", "Child.LateUpdate", "Hidden.LateUpdate"], journal.Entries);
    }

    [Fact]
    public void Start_runs_once_before_the_first_Update_and_waits_while_the_component_is_disabled()
    {
        var host = new TestHost();
        var journal = new Journal();
        Probe late = null!;
        host.Load(scene =>
        {
            scene.Create("A").AddComponent<Probe>(p => p.Journal = journal);
            late = scene.Create("Late").AddComponent<Probe>(p => p.Journal = journal);
            // The object stays active and only the component is off: it still wakes once on
            // loading, but Start and Update are held back until it is enabled.
            late.Enabled = false;
        });
        host.Frames(3);
        Assert.Equal(1, journal.Count("A.Start"));
        Assert.Equal(3, journal.Count("A.Update"));
        Assert.True(journal.Entries.IndexOf("A.Start") < journal.Entries.IndexOf("A.Update"));
        Assert.Equal(1, journal.Count("Late.Awake"));
        Assert.Equal(0, journal.Count("Late.Start"));
        Assert.Equal(0, journal.Count("Late.Update"));

        late.Enabled = true;
        host.Frames(2);
        Assert.Equal(1, journal.Count("Late.Start"));
        Assert.Equal(2, journal.Count("Late.Update"));
        Assert.True(journal.Entries.IndexOf("Late.Start") < journal.Entries.IndexOf("Late.Update"));
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var host = new TestHost();
        var journal = new Journal();
        var go = host.Load(scene => scene.Create("Host")).Find("Host")!;
        host.Frame();
        // The callback sets the journal before Awake runs, otherwise the Awake entry would be
        // missing from it. With no frame in progress the component wakes inside this call and
        // starts in the next frame.
        go.AddComponent<Probe>(p => p.Journal = journal);
        Assert.Equal(["Host.Awake", "Host.OnEnable"], journal.Entries);
        host.Frame();
        Assert.Equal(["Host.Awake", "Host.OnEnable", "Host.Start", "Host.Update", "Host.LateUpdate"], journal.Entries);
    }

    [Fact]
    public void An_exception_in_Update_is_logged_with_object_and_component_and_the_frame_goes_on()
    {
        var host = new TestHost();
        Counter before = null!, after = null!;
        host.Load(scene =>
        {
            before = scene.Create("Before").AddComponent<Counter>();
            scene.Create("Bomb").AddComponent<Thrower>();
            after = scene.Create("After").AddComponent<Counter>();
        });
        // One counter is created before the throwing component and one after it, so both reaching
        // 2 shows that neither the rest of the frame nor the next one is lost. Two reports also
        // show that the thrower is called again after its first failure.
        host.Frames(2);

        Assert.Equal(2, before.Updates);
        Assert.Equal(2, after.Updates);
        Assert.Equal(2, host.Engine.ExceptionsReported);
        var lines = host.Log.Lines.Where(l => l.Contains("boom in update", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l =>
        {
            Assert.Contains("Bomb", l);
            Assert.Contains(nameof(Thrower), l);
            Assert.Contains(".Update", l);
            Assert.Contains(nameof(InvalidOperationException), l);
        });
    }

    [Fact]
    public void A_requested_scene_load_replaces_the_scene_at_the_end_of_the_frame_and_destroys_the_old_one()
    {
        var host = new TestHost();
        var journal = new Journal();
        SceneSwitcher switcher = null!;
        host.Engine.RegisterScene("Next", scene => scene.Create("NextObject").AddComponent<Probe>(p => p.Journal = journal));
        var first = host.Load(scene =>
        {
            scene.Create("Old").AddComponent<Probe>(p => p.Journal = journal);
            switcher = scene.Create("Switch").AddComponent<SceneSwitcher>(s => s.Target = "Next");
        }, "First");
        // Drops the Awake and OnEnable entries that loading the first scene wrote, so the list
        // below covers a single frame.
        journal.Clear();

        host.Frame();

        // The old scene finished its frame (LateUpdate after the request), then was replaced.
        Assert.Equal(1, switcher.LateUpdatesAfterRequest);
        Assert.Equal("Next", host.Scene.Name);
        Assert.NotSame(first, host.Scene);
        // Both scenes write to the same journal, which is what proves that the old object is
        // destroyed before the new one wakes. The new object gets no Start in this frame; that
        // comes in the next.
        Assert.Equal(["Old.Start", "Old.Update", "Old.LateUpdate", "Old.OnDisable", "Old.OnDestroy", "NextObject.Awake", "NextObject.OnEnable"], journal.Entries);
        Assert.NotNull(host.Scene.Find("NextObject"));
        Assert.Null(host.Scene.Find("Old"));
        journal.Clear();
        host.Frame();
        Assert.Equal(["NextObject.Start", "NextObject.Update", "NextObject.LateUpdate"], journal.Entries);
    }

    [Fact]
    public void Unloading_a_scene_does_not_destroy_components_that_never_woke()
    {
        var host = new TestHost();
        var journal = new Journal();
        host.Engine.RegisterScene("Next", _ => { });
        host.Load(scene =>
        {
            var sleeping = scene.Create("Sleeping");
            sleeping.AddComponent<Probe>(p => p.Journal = journal);
            sleeping.SetActive(false);
        });
        host.Engine.LoadScene("Next");
        host.Frame();
        Assert.Equal("Next", host.Scene.Name);
        // Had the unload sent OnDisable or OnDestroy to the sleeping probe, it would show here, as
        // the journal is never cleared.
        Assert.Empty(journal.Entries);
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_changes_nothing()
    {
        var host = new TestHost();
        var journal = new Journal();
        var scene = host.Load(s => s.Create("Stay").AddComponent<Probe>(p => p.Journal = journal));
        host.Frame();
        journal.Clear();

        host.Engine.LoadScene("NoSuchScene");
        host.Frame();

        Assert.Same(scene, host.Scene);
        Assert.Contains(host.Log.Lines, l => l.Contains("NoSuchScene", StringComparison.Ordinal));
        // Start is absent because it ran in the frame before the journal was cleared. Seeing it or
        // Awake again would mean that the scene had been reloaded.
        Assert.Equal(["Stay.Update", "Stay.LateUpdate"], journal.Entries);
    }

    [Fact]
    public void Pending_calls_routines_and_tweens_of_the_old_scene_do_not_reach_the_new_one()
    {
        var host = new TestHost();
        host.Engine.RegisterScene("Next", _ => { });
        var calls = new Journal();
        host.Load(scene =>
        {
            var go = scene.Create("Old");
            go.AddComponent<CallTarget>(c => c.Journal = calls);
        });
        var target = host.Scene.FindComponent<CallTarget>()!;
        host.Frame();
        target.Invoke(nameof(CallTarget.Ping), 0.1f);
        target.StartCoroutine(Forever(calls));
        var tween = host.Engine.Tweens.Value(target.GameObject, 0, 1, 1).OnComplete(() => calls.Add("tween"));

        host.Engine.LoadScene("Next");
        host.Frame();
        // The old scene may still write entries during its last frame, so they are dropped here.
        // Running for 2 then goes well past the delay of 0.1, so a call left pending would have
        // come due.
        calls.Clear();
        host.Run(2);

        Assert.Empty(calls.Entries);
        // An empty journal alone could hide work that is still queued but silent, so the engine's
        // own counts must be zero too.
        Assert.Equal(0, host.Engine.Scheduler.PendingCount);
        Assert.Equal(0, host.Engine.Coroutines.Count);
        Assert.Equal(0, host.Engine.Tweens.Count);
        Assert.False(tween.IsRunning);
    }

    private static IEnumerator Forever(Journal j)
    {
        // It never ends by itself, so a coroutine count of zero can only come from the engine
        // dropping it.
        while (true) { j.Add("routine"); yield return null; }
    }
}
