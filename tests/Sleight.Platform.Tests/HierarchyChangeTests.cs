/*
 * Checks which lifecycle callbacks run after an object or component is disabled, destroyed, moved
 * or activated. Probe components write "Name.Callback" entries into a shared Journal. Where the
 * change must come in the middle of a frame, an Actor makes it from its own Update; the other
 * tests make it between two frames. Most tests run one frame first and clear the journal, so that
 * only the callbacks caused by the change are compared.
 */
namespace Sleight.Platform.Tests;

/// <summary>Runs an action in its Update once, on a chosen frame.</summary>
internal sealed class Actor : Component
{
    public Action? Act;
    /// <summary>
    /// Counted in this component's own Updates, starting at 1, so 2 leaves the first frame for
    /// waking and starting the scene.
    /// </summary>
    public int OnFrame = 2;
    private int _frame;
    public override void Update()
    {
        // The counter rises before the comparison and equals OnFrame a single time, so the action
        // cannot repeat in later frames.
        if (++_frame == OnFrame) Act?.Invoke();
    }
}

/// <summary>
/// Changes to activity, enabling and the hierarchy in the middle of a frame: what runs afterwards in
/// the same frame and the next must follow the change at once.
/// </summary>
public class HierarchyChangeTests
{
    [Fact]
    public void Disabling_a_later_component_during_Update_stops_it_in_the_same_frame()
    {
        var host = new TestHost();
        var journal = new Journal();
        Probe victim = null!;
        host.Load(scene =>
        {
            // Created before the victim so that its Update comes first; otherwise the victim would
            // already have written its own Update when it is disabled.
            var actor = scene.Create("Actor").AddComponent<Actor>();
            victim = scene.Create("Victim").AddComponent<Probe>(p => p.Journal = journal);
            actor.Act = () => victim.Enabled = false;
        });
        host.Frame();
        journal.Clear();
        host.Frame();
        // Neither Update nor LateUpdate may follow OnDisable, though the frame had not reached the
        // victim's Update yet.
        Assert.Equal(["Victim.OnDisable"], journal.Entries);
        host.Frames(2);
        Assert.Equal(["Victim.OnDisable"], journal.Entries);

        victim.Enabled = true;
        host.Frame();
        // Enabling again brings OnEnable and the normal updates but no second Awake or Start.
        Assert.Equal(["Victim.OnDisable", "Victim.OnEnable", "Victim.Update", "Victim.LateUpdate"], journal.Entries);
    }

    [Fact]
    public void Destroying_an_object_during_Update_stops_it_at_once_and_destroys_it_once()
    {
        var host = new TestHost();
        var journal = new Journal();
        GameObject victim = null!;
        host.Load(scene =>
        {
            var actor = scene.Create("Actor").AddComponent<Actor>();
            victim = scene.Create("Victim");
            victim.AddComponent<Probe>(p => p.Journal = journal);
            scene.Create("Child", victim).AddComponent<Probe>(p => p.Journal = journal);
            // The second call comes while the first destruction is still being handled in the same
            // frame, and must add no callbacks.
            actor.Act = () => { victim.Destroy(); victim.Destroy(); };
        });
        host.Frame();
        journal.Clear();
        host.Frames(3);
        // Disabling goes from parent to child, destruction from child to parent, so a parent's
        // OnDestroy runs when its children have had theirs.
        Assert.Equal(["Victim.OnDisable", "Child.OnDisable", "Child.OnDestroy", "Victim.OnDestroy"], journal.Entries);
        Assert.Null(host.Scene.Find("Victim"));
        Assert.Null(host.Scene.FindComponent<Probe>());
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_moving_it_back_enables_it()
    {
        var host = new TestHost();
        var journal = new Journal();
        GameObject mover = null!, hiddenParent = null!;
        host.Load(scene =>
        {
            hiddenParent = scene.Create("Hidden");
            hiddenParent.SetActive(false);
            mover = scene.Create("Mover");
            mover.AddComponent<Probe>(p => p.Journal = journal);
        });
        host.Frame();
        journal.Clear();

        mover.SetParent(hiddenParent);
        // Read before the next frame: the flag has to follow the new parent at once, not at the
        // next update.
        Assert.False(mover.ActiveInHierarchy);
        host.Frame();
        Assert.Equal(["Mover.OnDisable"], journal.Entries);

        // A null parent puts the object back among the scene's roots, which the last assertion
        // confirms.
        mover.SetParent(null);
        Assert.True(mover.ActiveInHierarchy);
        host.Frame();
        Assert.Equal(["Mover.OnDisable", "Mover.OnEnable", "Mover.Update", "Mover.LateUpdate"], journal.Entries);
        Assert.Contains(mover, host.Scene.Roots);
    }

    [Fact]
    public void Activating_a_parent_during_Update_wakes_the_children_and_they_start_next_frame()
    {
        var host = new TestHost();
        var journal = new Journal();
        GameObject panel = null!;
        host.Load(scene =>
        {
            var actor = scene.Create("Actor").AddComponent<Actor>();
            panel = scene.Create("Panel");
            scene.Create("Item", panel).AddComponent<Probe>(p => p.Journal = journal);
            // Switched off while the scene is still being built, so Item has not woken by the
            // first frame and the journal stays empty.
            panel.SetActive(false);
            actor.Act = () => panel.SetActive(true);
        });
        host.Frame();
        Assert.Empty(journal.Entries);
        host.Frame();
        // Waking happens inside the frame of the activation, but Start and the updates wait for
        // the next one, even though Item comes after the Actor.
        Assert.Equal(["Item.Awake", "Item.OnEnable"], journal.Entries);
        host.Frame();
        Assert.Equal(["Item.Awake", "Item.OnEnable", "Item.Start", "Item.Update", "Item.LateUpdate"], journal.Entries);
    }

    [Fact]
    public void Toggling_activity_several_times_within_one_frame_leaves_the_final_state()
    {
        var host = new TestHost();
        var journal = new Journal();
        GameObject target = null!;
        host.Load(scene =>
        {
            var actor = scene.Create("Actor").AddComponent<Actor>();
            target = scene.Create("Target");
            target.AddComponent<Probe>(p => p.Journal = journal);
            actor.Act = () => { target.SetActive(false); target.SetActive(true); target.SetActive(false); };
        });
        host.Frame();
        journal.Clear();
        host.Frames(2);
        // Three calls give three callbacks: intermediate states are reported one by one rather
        // than merged into the last.
        Assert.Equal(["Target.OnDisable", "Target.OnEnable", "Target.OnDisable"], journal.Entries);
        Assert.False(target.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_only_when_the_object_does()
    {
        var host = new TestHost();
        var journal = new Journal();
        var go = host.Load(scene => scene.Create("Sleeper")).Find("Sleeper")!;
        go.SetActive(false);
        go.AddComponent<Probe>(p => p.Journal = journal);
        host.Frames(2);
        Assert.Empty(journal.Entries);
        go.SetActive(true);
        host.Frame();
        // Activated between frames, so one frame is enough for the whole sequence; activation
        // during Update would put Start off to the following frame.
        Assert.Equal(["Sleeper.Awake", "Sleeper.OnEnable", "Sleeper.Start", "Sleeper.Update", "Sleeper.LateUpdate"], journal.Entries);
    }
}
