using Sleight.Platform;
using Sleight.App.Shell.Cards;

namespace Sleight.App;

/// <summary>What the host tells the app when it installs it into an engine.</summary>
public sealed class AppOptions
{
    /// <summary>Folder of the app's asset files (card faces, sounds); may be missing.</summary>
    public string AssetsDir { get; init; } = "assets";
    /// <summary>Base address of the main accomplice host (link requests, OXO, trick 19).</summary>
    public Uri? MainHost { get; init; }
    /// <summary>Base address of the second accomplice host (trick 8).</summary>
    public Uri? SecondHost { get; init; }
    /// <summary>The app's temporary-cache folder (shared screenshots); the system's temporary folder when not given.</summary>
    public string CacheDir { get; init; } = Path.Combine(Path.GetTempPath(), "sleight-cache");
    /// <summary>The app's persistent data folder (AR datasets); the system's temporary folder when not given.</summary>
    public string DataDir { get; init; } = Path.Combine(Path.GetTempPath(), "sleight-data");
}

/// <summary>Installs the app into an engine: its scenes, texts and resources.</summary>
public static class SleightApp
{
    public const string FirstScene = "Menu";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, AppOptions> PerEngine = new();

    /// <summary>The options of the engine running on this thread (each engine keeps its own).</summary>
    public static AppOptions Options => Engine.Current is { } e ? OptionsOf(e) : new AppOptions();

    public static AppOptions OptionsOf(Engine engine) => PerEngine.TryGetValue(engine, out var o) ? o : new AppOptions();

    // The files are read once per process; each engine gets its own table, since the current language
    // is per engine. The main table comes first; features add their own files of keys beside it.
    private static readonly Lazy<string[]> TextsJson = new(() =>
    {
        var asm = typeof(SleightApp).Assembly;
        var names = asm.GetManifestResourceNames().Where(n => n.StartsWith("Sleight.App.Texts.", StringComparison.Ordinal))
            .OrderBy(n => n == "Sleight.App.Texts.texts.json" ? 0 : 1).ThenBy(n => n, StringComparer.Ordinal);
        return names.Select(n =>
        {
            using var stream = asm.GetManifestResourceStream(n)!;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }).ToArray();
    });

    internal static LocalizationTable LoadTexts()
    {
        var files = TextsJson.Value;
        var table = files.Length > 0 ? LocalizationTable.FromJson(files[0]) : new LocalizationTable();
        for (int i = 1; i < files.Length; i++) table.Merge(LocalizationTable.FromJson(files[i]));
        return table;
    }

    /// <summary>
    /// Starts making, on a worker thread, what the scenes' first visits would otherwise make: their
    /// generated pictures and sounds (at this engine's screen size), the sound files they read, and the compiled code of the app and
    /// the engine, and of the host's assemblies given (see <see cref="Frame.BackgroundPreparation"/>). Once
    /// per process; the engine itself is not touched.
    /// </summary>
    public static Task PrepareInBackground(Engine engine, params System.Reflection.Assembly[] hostCode)
    {
        int w = engine.Screen.Width, h = engine.Screen.Height;
        var log = engine.Log;
        // The resource store is the one part of the engine used off its thread: its cache takes a lock.
        var resources = engine.Resources;
        var time = engine.Time;
        return Frame.BackgroundPreparation.Start(() => SceneCatalog.PrepareArt(w, h, resources),
            [typeof(SleightApp).Assembly, typeof(Engine).Assembly, typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, .. hostCode],
            () => time.FrameCount > 1, log.Warning);
    }

    /// <summary>
    /// Picture resources that many tricks show in their first frame (the deck's back, the logo): a host
    /// may make them ready for drawing while the menu is up.
    /// </summary>
    public static readonly IReadOnlyList<string> PicturesShownEarly = [CardResources.Back, Shell.MainScript.LogoResource];

    public static void Install(Engine engine, AppOptions options)
    {
        PerEngine.AddOrUpdate(engine, options);
        engine.FirstScene = FirstScene;
        engine.Localization = LoadTexts();
        engine.Resources.AddProvider(ResourceStore.FolderProvider(options.AssetsDir));
        CardResources.Register(engine, options.AssetsDir);
        SceneCatalog.RegisterAll(engine);
    }
}
