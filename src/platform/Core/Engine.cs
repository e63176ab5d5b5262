namespace Sleight.Platform;

/// <summary>Everything the engine is given by its host.</summary>
public sealed class EngineOptions
{
    public IPreferenceStore? Prefs { get; init; }
    public EngineLog? Log { get; init; }
    public int Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 2340;
    public float Dpi { get; init; } = 420;
    public string SystemLanguage { get; init; } = "English";
    public ResourceStore? Resources { get; init; }
}

/// <summary>
/// The engine the app is written against. One frame (<see cref="Frame"/>) runs in this fixed order:
/// <list type="number">
/// <item>sample input (and dispatch UI pointer events from it);</item>
/// <item>fixed steps (physics, triggers, joints), as many as the frame's time holds;</item>
/// <item>Start of components that have not started, then Update;</item>
/// <item>routines waiting on the next frame, on seconds or on a finished request;</item>
/// <item>due named delayed and repeating calls;</item>
/// <item>tweens;</item>
/// <item>LateUpdate;</item>
/// <item>layout and render;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>a requested scene load replaces the scene.</item>
/// </list>
/// A component callback that throws is logged with its object and component and the frame goes on.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<IFixedStepper> _steppers = [];
    private string? _pendingScene;
    private double _fixedAccumulator;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _storeNotices = new();

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new EngineLog();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Random = new SeededRandom(options.Seed);
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight, options.Dpi);
        Services = new DeviceServices(Log);
        Device = new DeviceState(Services) { SystemLanguage = options.SystemLanguage };
        Resources = options.Resources ?? new ResourceStore();
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Tweens = new Tweener(this);
        Events = new EventSystem(this);
        Localization = new LocalizationTable();
        // Held until the next frame: the host puts its own toast in place after the engine is made, and
        // a save at exit may come from another thread.
        if (Prefs is JsonPreferenceStore store) store.Notify = _storeNotices.Enqueue;
        _current = this;
    }

    /// <summary>The engine running on this thread (components and static helpers use it).</summary>
    public static Engine? Current => _current;

    public EngineLog Log { get; }
    public IPreferenceStore Prefs { get; }
    public IRandomSource Random { get; set; }
    public ScreenState Screen { get; }
    public DeviceServices Services { get; }
    public DeviceState Device { get; }
    public ResourceStore Resources { get; }
    public EngineTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Scheduler Scheduler { get; }
    public CoroutineRunner Coroutines { get; }
    public Tweener Tweens { get; }
    public EventSystem Events { get; }
    public LocalizationTable Localization { get; set; }
    /// <summary>2D gravity of the physics world, engine-wide (tricks change it and some restore it).</summary>
    public System.Numerics.Vector2 Gravity2D { get; set; } = new(0, -9.81f);

    public Scene? ActiveScene { get; private set; }
    /// <summary>The scene the app starts with.</summary>
    public string FirstScene { get; set; } = "";
    public IReadOnlyCollection<string> SceneNames => _builders.Keys;
    public int ExceptionsReported { get; private set; }
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised with the scene's name before it is built (a host's devices can be made ready for it).</summary>
    public event Action<string>? SceneLoading;

    /// <summary>Registers the builder of a scene: it creates the scene's objects and wires their controls.</summary>
    public void RegisterScene(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool HasScene(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not built yet");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Replaces the current scene at once (the first scene, tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        _current = this;
        if (!_builders.TryGetValue(name, out var builder))
            throw new InvalidOperationException($"Scene '{name}' is not registered");
        _pendingScene = null;
        SceneLoading?.Invoke(name);
        // The settings chosen for the new scene are saved now, beside the switch rather than in it.
        if (Prefs is JsonPreferenceStore json) json.SaveInBackground();
        else Prefs.Flush();
        if (ActiveScene != null)
        {
            var old = ActiveScene;
            old.Unload();
            Scheduler.Clear();
            Coroutines.Clear();
            Tweens.Clear();
            Events.Reset();
            _steppers.Clear();
        }
        var scene = new Scene(this, name) { Building = true };
        ActiveScene = scene;
        try { builder(scene); }
        catch (Exception ex) { ReportException(null, $"building scene {name}", ex); }
        scene.FinishBuilding();
        Log.Info($"scene loaded: {name}");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Physics worlds and other fixed-step systems of the current scene.</summary>
    public void AddFixedStepper(IFixedStepper stepper) => _steppers.Add(stepper);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds with the given input; draws when given graphics.</summary>
    public void Frame(float dt, InputFrame input, IGraphics? graphics = null)
    {
        _current = this;
        Time.Advance(dt);
        var scene = ActiveScene;
        Input.Apply(input);
        if (scene != null)
        {
            UiLayout.LayoutScene(scene, Screen);
            Events.Process(scene);
            RunFixedSteps(scene, dt);
            var comps = scene.Live();
            int n = comps.Count;
            for (int i = 0; i < n && i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled || c.Started) continue;
                c.Started = true;
                try { c.Start(); } catch (Exception ex) { ReportException(c, "Start", ex); }
            }
            comps = scene.Live();
            n = comps.Count;
            for (int i = 0; i < n && i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled || !c.Started) continue;
                try { c.Update(); } catch (Exception ex) { ReportException(c, "Update", ex); }
            }
        }
        Coroutines.ResumeFrame();
        Scheduler.RunDue(Time.Now);
        Tweens.Step(dt);
        if (scene != null && !scene.Unloaded)
        {
            var comps = scene.Live();
            int n = comps.Count;
            for (int i = 0; i < n && i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled || !c.Started) continue;
                try { c.LateUpdate(); } catch (Exception ex) { ReportException(c, "LateUpdate", ex); }
            }
            UiLayout.LayoutScene(scene, Screen);
            if (graphics != null) UiRenderer.Render(scene, graphics, Screen);
        }
        Coroutines.ResumeEndOfFrame();
        scene?.PruneDestroyed();
        (Prefs as IWriteBehind)?.Tick(Time.Now);
        while (_storeNotices.TryDequeue(out var notice)) Services.Toast.Show(notice, true);
        if (_pendingScene != null) LoadSceneNow(_pendingScene);
    }

    private void RunFixedSteps(Scene scene, float dt)
    {
        _fixedAccumulator += Math.Min(dt, Time.MaximumDeltaTime);
        float step = Time.FixedDeltaTime;
        int guard = 0;
        while (_fixedAccumulator >= step && guard++ < 50)
        {
            _fixedAccumulator -= step;
            var comps = scene.Live();
            int n = comps.Count;
            for (int i = 0; i < n && i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled || !c.Started) continue;
                try { c.FixedUpdate(); } catch (Exception ex) { ReportException(c, "FixedUpdate", ex); }
            }
            for (int i = 0; i < _steppers.Count; i++)
            {
                try { _steppers[i].Step(step); }
                catch (Exception ex) { ReportException(null, "physics", ex); }
            }
        }
    }

    // The per-frame loops call components directly: a delegate per call would be garbage every frame.
    internal void SafeCall(Component? c, string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { ReportException(c, what, ex); }
    }

    internal void SafeCall(GameObject? go, string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { ReportException(null, $"{go?.Name}/{what}", ex); }
    }

    internal void ReportException(Component? c, string what, Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : ex;
        ExceptionsReported++;
        string where = c == null ? what : $"{c.GameObject.Name} ({c.GetType().Name}).{what}";
        Log.Error($"Exception in {where}: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
    }
}

/// <summary>A system advanced at the fixed physics step.</summary>
public interface IFixedStepper
{
    void Step(float dt);
}
