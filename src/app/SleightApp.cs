using Sleight.Platform;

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
}

/// <summary>Installs the app into an engine: its scenes, texts and resources.</summary>
public static class SleightApp
{
    public const string FirstScene = "Menu";

    public static AppOptions Options { get; private set; } = new();

    public static void Install(Engine engine, AppOptions options)
    {
        Options = options;
        engine.FirstScene = FirstScene;
        engine.Resources.AddProvider(ResourceStore.FolderProvider(options.AssetsDir));
        SceneCatalog.RegisterAll(engine);
    }
}
