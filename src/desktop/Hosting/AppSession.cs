using Sleight.App;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// One run of the app: the data folder, the log sinks, the preference store, the engine with the app
/// installed, and the embedded server. Both hosts (window and headless) start from it.
/// </summary>
internal sealed class AppSession : IDisposable
{
    private readonly RotatingLogFile? _logFile;
    private readonly EmbeddedServer? _server;
    private readonly HttpFormClient _http = new();
    private readonly SessionWebClient _web;
    private readonly SpectatorChoice _spectatorChoice;
    private bool _installed, _firstSceneStarted;
    private Sleight.Vision.CameraFeed? _camera;
    private Task<Sleight.Vision.CameraFeed?>? _cameraSetup;
    private bool _cameraJoined;

    private AppSession(HostOptions options, string dataDir, RotatingLogFile? logFile, EngineLog log,
        JsonPreferenceStore prefs, EmbeddedServer? server, string? assets, bool deferCamera)
    {
        Options = options;
        DataDir = dataDir;
        _logFile = logFile;
        Log = log;
        Prefs = prefs;
        _server = server;
        AssetsDir = assets;
        Engine = new Engine(new EngineOptions
        {
            Prefs = prefs,
            Log = log,
            Seed = options.Seed,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Dpi = options.Dpi,
            SystemLanguage = DataPaths.SystemLanguage(options.Language, Environment.GetEnvironmentVariable),
        });
        _web = new SessionWebClient(_http, server);
        Engine.Services.Web = _web;
        // The first scene is built without it (there is no scene before it); every later one waits for it.
        if (deferCamera) Engine.SceneLoading += _ => { if (Engine.ActiveScene != null) JoinCamera(); };
        else
        {
            _cameraSetup = Task.FromResult(CameraSetup.Create(options, log, assets));
            JoinCamera();
        }
        _spectatorChoice = SpectatorAccess.Initial(options, prefs);
        if (server != null) Spectators = new SpectatorAccess(server, options.LanAddress, _spectatorChoice.PublicUrl, prefs, log);
        log.Info($"random seed {options.Seed}");
        log.Info($"system language {Engine.Device.SystemLanguage}; data folder {dataDir}; assets {assets ?? "(none)"}");
    }

    /// <summary>Starts the embedded server, if there is one (the window does so after its first frame).</summary>
    public void StartServer() =>
        _server?.Start(_spectatorChoice.Reach == SpectatorReach.Lan ? Spectators?.NetworkAddress() : null);

    /// <summary>
    /// Starts making the camera on a worker thread, when the session was made to defer it. Loading
    /// OpenCV (a large native library) beside the window's own libraries slowed the window's opening,
    /// and the first screen (the menu) films nothing; so the window starts it after its first frame, and
    /// the next scene to load waits for it (<see cref="JoinCamera"/>) before it is built.
    /// </summary>
    /// <remarks>The window's camera then makes its tracker ahead too, while the menu is up (see <see cref="CameraFeed.PrepareAhead"/>).</remarks>
    public void StartCamera() => _cameraSetup ??= Task.Run(() =>
    {
        var camera = CameraSetup.Create(Options, Log, AssetsDir);
        camera?.PrepareAhead();
        return camera;
    });

    /// <summary>Waits for the camera (starting it now if it was not) and puts it in the engine's services; once.</summary>
    public void JoinCamera()
    {
        if (_cameraJoined) return;
        _cameraJoined = true;
        StartCamera();
        _camera = _cameraSetup!.GetAwaiter().GetResult();
        if (_camera == null) return;
        Engine.Services.Camera = _camera;
        Engine.Services.Torch = new CameraTorch(Engine.Services.Torch, _camera);
    }

    /// <summary>Closes the camera, waiting for it when it is still being made; a camera that failed to be made is logged.</summary>
    private void CloseCamera()
    {
        if (_camera != null || _cameraSetup == null) { _camera?.Dispose(); return; }
        try { _cameraSetup.GetAwaiter().GetResult()?.Dispose(); }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or OpenCvSharp.OpenCVException or OpenCvSharp.OpenCvSharpException)
        {
            Log.Warning($"camera: not made ({ex.Message})");
        }
    }

    /// <summary>Who can open the embedded server's links, and the switch; null without an embedded server.</summary>
    public SpectatorAccess? Spectators { get; }

    /// <summary>Installs the app into the engine: its scenes, resources and accomplice addresses.</summary>
    public void InstallApp()
    {
        if (_installed) return;
        _installed = true;
        var hosts = ResolveHosts(Options, _server);
        (MainHost, SecondHost) = hosts;
        if (AssetsDir == null) Log.Warning("no assets folder found: card faces and sounds will be missing");
        SleightApp.Install(Engine, new AppOptions
        {
            AssetsDir = AssetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets"),
            MainHost = hosts.Main,
            SecondHost = hosts.Second,
            // A session given its own data folder keeps its cache there too, so test runs leave the user's alone.
            CacheDir = Options.DataDir != null ? Path.Combine(DataDir, "cache") : DataPaths.DefaultCacheDir(),
            DataDir = DataDir,
        });
        // While the menu is up, the tricks' first visits are made ready off the main thread.
        SleightApp.PrepareInBackground(Engine, typeof(AppSession).Assembly, typeof(Vision.CameraFeed).Assembly);
    }

    /// <summary>
    /// Installs the app and builds the first scene, a script's preamble applied before it; once. The
    /// window calls it on the thread that makes the session, so the menu is built while the window
    /// opens: a scene's build only makes objects, and its components start in the first frame, on the
    /// window's thread, after the window has put its own services in place.
    /// </summary>
    public void StartFirstScene(Script? script)
    {
        if (_firstSceneStarted) return;
        _firstSceneStarted = true;
        InstallApp();
        if (script != null) ScriptRunner.ApplyPreamble(script, Prefs);
        Engine.LoadSceneNow(StartScene);
    }

    public HostOptions Options { get; }
    public string DataDir { get; }
    public string? AssetsDir { get; }
    public EngineLog Log { get; }
    public JsonPreferenceStore Prefs { get; }
    public Engine Engine { get; }
    /// <summary>The accomplice addresses the app was installed with.</summary>
    public Uri? MainHost { get; private set; }
    public Uri? SecondHost { get; private set; }

    /// <summary>
    /// The session for a run. With <paramref name="deferCamera"/> the camera is made later, on a worker
    /// thread (<see cref="StartCamera"/>), and is in place before any scene is built but the first.
    /// </summary>
    public static AppSession Create(HostOptions options, TextWriter? console = null, bool deferCamera = false)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? DataPaths.DefaultDataDir());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"the data folder {dataDir} cannot be made: {ex.Message}");
        }
        var log = new EngineLog();
        RotatingLogFile? file = null;
        try
        {
            file = new RotatingLogFile(Path.Combine(dataDir, DataPaths.LogFile));
            log.AddSink(file.Write);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"sleight: log file unavailable: {ex.Message}");
        }
        var stdout = console ?? Console.Out;
        log.AddSink((level, line) => stdout.WriteLine($"[{RotatingLogFile.LevelName(level)}] {line}"));
        var prefs = new JsonPreferenceStore(Path.Combine(dataDir, DataPaths.PrefsFile), log);
        var assets = options.AssetsDir != null ? Path.GetFullPath(options.AssetsDir) : DataPaths.FindAssets(AppContext.BaseDirectory, Environment.ProcessPath);
        var server = options.MainHost == null && !options.NoServer ? EmbeddedServer.Prepare(dataDir, log, options.Spectators?.PublicUrl) : null;
        return new AppSession(options, dataDir, file, log, prefs, server, assets, deferCamera);
    }

    /// <summary>The accomplice addresses: given ones, else the embedded server's; the second defaults beside the main one.</summary>
    internal static (Uri? Main, Uri? Second) ResolveHosts(HostOptions o, EmbeddedServer? server)
    {
        var main = o.MainHost ?? server?.MainBase;
        var second = o.SecondHost
            ?? (o.MainHost == null ? server?.SecondBase : new Uri(o.MainHost, "second/"));
        return (main, second);
    }

    /// <summary>The scene to start in: --scene, else the app's first scene.</summary>
    public string StartScene
    {
        get
        {
            var name = Options.Scene ?? Engine.FirstScene;
            if (!Engine.HasScene(name))
                throw new UsageException($"there is no scene named '{name}' (known: {string.Join(", ", Engine.SceneNames.Order(StringComparer.Ordinal))})");
            return name;
        }
    }

    /// <summary>A request is in flight or the embedded server is starting (a headless run then keeps to real time).</summary>
    public bool NetworkBusy => _web.Busy;

    public void Dispose()
    {
        Prefs.Flush();
        CloseCamera();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Log.Info("exit");
        _logFile?.Dispose();
    }
}
