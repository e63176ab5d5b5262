using System.Buffers;
namespace Sleight.Platform;

/// <summary>
/// A loaded scene: its root objects and every component in creation order. While a builder is filling
/// it (<see cref="Building"/>), components are not woken, so that references can be wired first; the
/// whole scene then wakes in creation order, as a scene loaded from a file would.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _wakeQueue = [];

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public ListView<GameObject> Roots => new(_roots);
    internal List<GameObject> RootList => _roots;
    /// <summary>
    /// Every component of the scene in the order they were added, destroyed ones until they are swept:
    /// a view of the scene's own list, not a copy, for a walk that adds and removes nothing.
    /// </summary>
    public ListView<Component> AllComponents => new(_components);
    public bool Building { get; internal set; }

    /// <summary>Changes whenever activity, enabling or the set of components changes.</summary>
    internal int Version { get; private set; }
    internal void Touch() => Version++;

    private readonly List<Component> _live = [];
    private int _liveVersion = -1;

    /// <summary>The components that are active and enabled now, in creation order (the frame loops run over these).</summary>
    internal List<Component> Live()
    {
        if (_liveVersion == Version) return _live;
        _live.Clear();
        foreach (var c in _components) if (c.IsActiveAndEnabled) _live.Add(c);
        _liveVersion = Version;
        return _live;
    }
    internal bool Unloaded { get; private set; }

    /// <summary>Creates a UI object (with a <see cref="RectTransform"/>).</summary>
    public GameObject Create(string name, GameObject? parent = null) => new(this, name, parent);

    /// <summary>Any object of the scene by name, inactive ones included.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name) return root;
            var found = root.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first live component of type T in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.GameObject.Destroyed) return t;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.GameObject.Destroyed) yield return t;
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        Touch();
        if (Building) { _wakeQueue.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    internal void FinishBuilding()
    {
        Building = false;
        Touch();
        foreach (var c in _wakeQueue)
            if (c.GameObject.ActiveInHierarchy && !c.GameObject.Destroyed) Wake(c);
        _wakeQueue.Clear();
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Touch();
            Call(c, Lifecycle.Awake);
        }
        if (c.Enabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Call(c, Lifecycle.OnEnable);
        }
    }

    private enum Lifecycle { Awake, OnEnable, OnDisable }

    // Called in place rather than through a delegate: a screen shown or hidden passes every component
    // under it through here, and a delegate each would be garbage.
    private void Call(Component c, Lifecycle call)
    {
        try
        {
            switch (call)
            {
                case Lifecycle.Awake: c.Awake(); break;
                case Lifecycle.OnEnable: c.OnEnable(); break;
                case Lifecycle.OnDisable: c.OnDisable(); break;
            }
        }
        catch (Exception ex) { Engine.ReportException(c, call.ToString(), ex); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        Touch();
        if (Building || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, Lifecycle.OnDisable);
        }
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        if (Building) return;
        // Walked over copies, as the calls may add or remove components and children; the copies are
        // the pool's, since a whole screen shown or hidden comes through here object by object.
        var components = Snapshot(go.ComponentList, out int nc);
        for (int i = 0; i < nc; i++)
        {
            var c = components[i];
            if (active) Wake(c);
            else
            {
                if (c.EnabledCalled)
                {
                    c.EnabledCalled = false;
                    Call(c, Lifecycle.OnDisable);
                }
                // Routines of an object that goes inactive stop, as in the engine this app was made for.
                Engine.Coroutines.StopAll(c);
            }
        }
        ArrayPool<Component>.Shared.Return(components, clearArray: true);
        var children = Snapshot(go.ChildList, out int nk);
        for (int i = 0; i < nk; i++)
            if (children[i].ActiveSelf) PropagateActive(children[i], active);
        ArrayPool<GameObject>.Shared.Return(children, clearArray: true);
    }

    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    internal void Unload()
    {
        Unloaded = true;
        foreach (var root in _roots.ToArray()) root.DestroyForUnload();
        _components.Clear();
    }

    private bool _destroyedSincePrune;
    internal void NoteDestroyed() { _destroyedSincePrune = true; Touch(); }

    /// <summary>Drops the components of destroyed objects; a scan only when something was destroyed.</summary>
    internal void PruneDestroyed()
    {
        if (!_destroyedSincePrune) return;
        _destroyedSincePrune = false;
        if (_components.RemoveAll(c => c.GameObject.Destroyed) > 0) Touch();
    }
}
