namespace Sleight.Platform;

/// <summary>
/// A named object of a scene: an active flag, a parent, children, a transform and components.
/// UI objects carry a <see cref="RectTransform"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public GameObject(Scene scene, string name, GameObject? parent = null, bool ui = true)
    {
        Scene = scene;
        Name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else scene.AddRoot(this);
    }

    public Scene Scene { get; }
    public Engine Engine => Scene.Engine;
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public GameObject? Parent { get; private set; }
    public Transform Transform { get; }
    public RectTransform Rect => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' is not a UI object");
    public ListView<GameObject> Children => new(_children);
    internal List<GameObject> ChildList => _children;
    public ListView<Component> Components => new(_components);
    internal List<Component> ComponentList => _components;
    public bool Destroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;
    private int _activeVersion = -1;
    private bool _activeCached;

    /// <summary>Active itself and all its parents; cached until anything in the scene changes activity.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeVersion == Scene.Version) return _activeCached;
            _activeCached = _activeSelf && (Parent?.ActiveInHierarchy ?? true) && !Destroyed;
            _activeVersion = Scene.Version;
            return _activeCached;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Scene.Touch();
        bool now = ActiveInHierarchy;
        if (was != now) Scene.PropagateActive(this, now);
    }

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        init?.Invoke(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A descendant by name (depth first), inactive ones included.</summary>
    public GameObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void SetParent(GameObject? parent)
    {
        bool was = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this); else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this); else Scene.AddRoot(this);
        Scene.Touch();
        bool now = ActiveInHierarchy;
        if (was != now) Scene.PropagateActive(this, now);
    }

    /// <summary>Moves this object to the end of its parent's children, so it draws on top of its siblings.</summary>
    public void SetAsLastSibling()
    {
        var list = Parent?._children ?? Scene.RootList;
        list.Remove(this);
        list.Add(this);
    }

    /// <summary>Removes the object and its children from the scene, calling their destroy callbacks.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        if (ActiveInHierarchy) Scene.PropagateActive(this, false);
        MarkDestroyed();
        if (Parent != null) Parent._children.Remove(this); else Scene.RemoveRoot(this);
    }

    private void MarkDestroyed()
    {
        foreach (var child in _children) child.MarkDestroyed();
        Destroyed = true;
        Scene.NoteDestroyed();
        // Only components that woke get their destroy callback: one on an object that was never active
        // has not run Awake, so its OnDestroy would meet fields that were never set up.
        foreach (var c in _components)
            if (c.Awoken) Scene.Engine.SafeCall(c, "OnDestroy", c.OnDestroy);
    }

    internal void DestroyForUnload()
    {
        if (Destroyed) return;
        // An unloaded scene's live components are disabled before they are destroyed, as with Destroy,
        // so whatever OnDisable releases (a playing sound, a pressed look) is released on a scene change too.
        if (ActiveInHierarchy) Scene.PropagateActive(this, false);
        MarkDestroyed();
    }

    public override string ToString() => Name;
}
