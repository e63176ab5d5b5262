using Sleight.Platform;

namespace Sleight.App;

/// <summary>Every scene the app can load, by name. Each trick family registers its own scenes.</summary>
internal static partial class SceneCatalog
{
    public static void RegisterAll(Engine engine)
    {
        engine.RegisterScene("Menu", MenuSceneBuilder.Build);
        RegisterBookTest(engine);
        RegisterVisualizer(engine);
        RegisterTouchCard(engine);
        RegisterCardScenes(engine);
        RegisterRemoteScenes(engine);
        RegisterCoverFlow(engine);
    }

    static partial void RegisterBookTest(Engine engine);
    static partial void RegisterVisualizer(Engine engine);
    static partial void RegisterTouchCard(Engine engine);
    static partial void RegisterCardScenes(Engine engine);
    static partial void RegisterRemoteScenes(Engine engine);
    static partial void RegisterCoverFlow(Engine engine);
}
