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
    private bool _installed;
    private readonly Sleight.Vision.CameraFeed? _camera;

    private AppSession(HostOptions options, string dataDir, RotatingLogFile? logFile, EngineLog log,
        JsonPreferenceStore prefs, EmbeddedServer? server, string? assets)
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
        _camera = CameraSetup.Create(options, log, assets);
        if (_camera != null)
        {
            Engine.Services.Camera = _camera;
            Engine.Services.Torch = new CameraTorch(Engine.Services.Torch, _camera);
        }
        _spectatorChoice = SpectatorAccess.Initial(options, prefs);
        if (server != null) Spectators = new SpectatorAccess(server, options.LanAddress, _spectatorChoice.PublicUrl, prefs, log);
        log.Info($"random seed {options.Seed}");
        log.Info($"system language {Engine.Device.SystemLanguage}; data folder {dataDir}; assets {assets ?? "(none)"}");
    }

    /// <summary>Starts the embedded server, if there is one (the window does so after its first frame).</summary>
    public void StartServer() =>
        _server?.Start(_spectatorChoice.Reach == SpectatorReach.Lan ? Spectators?.NetworkAddress() : null);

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

    public HostOptions Options { get; }
    public string DataDir { get; }
    public string? AssetsDir { get; }
    public EngineLog Log { get; }
    public JsonPreferenceStore Prefs { get; }
    public Engine Engine { get; }
    /// <summary>The accomplice addresses the app was installed with.</summary>
    public Uri? MainHost { get; private set; }
    public Uri? SecondHost { get; private set; }

    public static AppSession Create(HostOptions options, TextWriter? console = null)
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
        return new AppSession(options, dataDir, file, log, prefs, server, assets);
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
        _camera?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Log.Info("exit");
        _logFile?.Dispose();
    }
}
