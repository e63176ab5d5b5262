using System.Numerics;

namespace Sleight.Platform.Tests;

/// <summary>A dragged element that also keeps a repeating call and a tween going: the busiest steady frame.</summary>
internal sealed class BusyDragTarget : Component, IDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public int Drags, Ticks;
    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) => Drags++;
    public void OnEndDrag(PointerEvent e) { }
    public void OnPointerDown(PointerEvent e) { }
    public void OnPointerUp(PointerEvent e) { }
    public void Tick() => Ticks++;
    public override void Start() => InvokeRepeating(nameof(Tick), 0, 1f / 128f);
}

/// <summary>Counts its enable and disable calls.</summary>
internal sealed class EnableCounter : Component
{
    public int Enables, Disables;
    public override void OnEnable() => Enables++;
    public override void OnDisable() => Disables++;
}

public class SteadyFrameTests
{
    /// <summary>
    /// A screen of many objects shown and hidden again (a menu page opened and closed) passes every
    /// component through its enable and disable calls without making garbage.
    /// </summary>
    [Fact]
    public void Showing_and_hiding_a_screen_of_objects_allocates_nothing()
    {
        var host = new TestHost();
        GameObject? panel = null;
        var counters = new List<EnableCounter>();
        host.Load(scene =>
        {
            panel = scene.Create("Panel");
            for (int i = 0; i < 20; i++)
            {
                var row = scene.Create("Row" + i, panel);
                counters.Add(row.AddComponent<EnableCounter>());
                counters.Add(scene.Create("Label", row).AddComponent<EnableCounter>());
            }
        });
        host.Frames(2);
        panel!.SetActive(false);
        panel.SetActive(true);
        long fewest = long.MaxValue;
        for (int attempt = 0; attempt < 5 && fewest > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                panel.SetActive(false);
                panel.SetActive(true);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0L, fewest);
        // Enabled once as the scene was built, then once after each hiding.
        Assert.All(counters, c => Assert.Equal(c.Enables - 1, c.Disables));
        Assert.All(counters, c => Assert.True(c.Disables >= 11, $"{c.Disables} disables"));
    }

    /// <summary>
    /// Frames with a finger dragging an element, a repeating call falling due and a tween under way
    /// make no garbage: the event dispatch, the due calls and the tween steps run without lambdas.
    /// </summary>
    [Fact]
    public void A_drag_with_due_calls_and_a_running_tween_allocates_nothing_per_frame()
    {
        var host = new TestHost();
        BusyDragTarget? target = null;
        host.Load(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Rect.Stretch();
            canvas.AddComponent<Canvas>();
            var go = scene.Create("Target", canvas);
            go.Rect.Stretch();
            go.AddComponent<Image>();
            target = go.AddComponent<BusyDragTarget>();
        });
        var engine = host.Engine;
        var input = new InputFrame();
        float x = 300;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                input.Clear();
                input.Fingers.Add(new RawFinger(0, new Vector2(x += 3, 1000)));
                engine.Frame(TestHost.Step, input);
            }
        }
        engine.Tweens.MoveLocal(target!.GameObject, new Vector3(0, 500, 0), 100f);
        Frames(30);
        int drags = target.Drags, ticks = target.Ticks;

        long fewest = long.MaxValue;
        // The fewest of a few runs: a collection set off by tests beside this one can retire the
        // thread's allocation buffer in any one of them.
        for (int attempt = 0; attempt < 5 && fewest > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(60);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0L, fewest);
        Assert.True(target.Drags >= drags + 60, "the element is dragged in every frame");
        Assert.True(target.Ticks >= ticks + 60, "the repeating call falls due");
        Assert.True(engine.Tweens.IsTweening(target.GameObject), "the tween is still running");
    }
}
