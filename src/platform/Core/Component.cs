using System.Collections;

namespace Sleight.Platform;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Lifecycle, as in a component game engine:
/// <see cref="Awake"/> when the object first becomes live (for scene content: after the whole scene was
/// built, so wired references are in place), <see cref="OnEnable"/>/<see cref="OnDisable"/> as it
/// becomes active or inactive, <see cref="Start"/> once before the first <see cref="Update"/>,
/// <see cref="OnDestroy"/> when the scene is unloaded.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public RectTransform Rect => GameObject.Rect;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    internal void Attach(GameObject owner) => GameObject = owner;

    /// <summary>Whether the component takes part in the frame; its object must be active as well.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Scene.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && Awoken;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    // ---- conveniences that every behaviour uses ----
    protected EngineTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected IPreferenceStore Prefs => Engine.Prefs;
    protected ScreenState Screen => Engine.Screen;
    protected EngineLog Log => Engine.Log;

    /// <summary>Calls the method of this component named <paramref name="method"/> after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string method, float delay) => Engine.Scheduler.Add(this, method, delay, -1);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float rate) => Engine.Scheduler.Add(this, method, delay, rate);

    /// <summary>Cancels every pending delayed and repeating call of this component.</summary>
    public void CancelInvoke() => Engine.Scheduler.Cancel(this, null);

    public void CancelInvoke(string method) => Engine.Scheduler.Cancel(this, method);

    public bool IsInvoking(string method) => Engine.Scheduler.IsPending(this, method);

    /// <summary>Starts a resumable routine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => routine.Stop();

    public void StopAllCoroutines() => Engine.Coroutines.StopAll(this);

    public override string ToString() => $"{GameObject?.Name}/{GetType().Name}";
}
