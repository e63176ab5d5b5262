using Sleight.Platform;

namespace Sleight.App;

/// <summary>Every scene the app can load, by name. Each trick family registers its own scenes.</summary>
internal static partial class SceneCatalog
{
    public static void RegisterAll(Engine engine)
    {
        engine.RegisterScene("Menu", MenuScene.Build);
        RegisterBookTest(engine);
        RegisterVisualizer(engine);
        RegisterTouchCard(engine);
        RegisterCardScenes(engine);
        RegisterRemoteScenes(engine);
        RegisterParallax(engine);
        RegisterBurn(engine);
        RegisterDrawing(engine);
        RegisterSlider(engine);
        RegisterShatter(engine);
        RegisterIcons(engine);
        RegisterLetters(engine);
        RegisterCoverFlow(engine);
        RegisterPhoto(engine);
        RegisterLiveCamera(engine);
        RegisterArBoxes(engine);
    }

    static partial void RegisterBookTest(Engine engine);
    static partial void RegisterVisualizer(Engine engine);
    static partial void RegisterTouchCard(Engine engine);
    static partial void RegisterCardScenes(Engine engine);
    static partial void RegisterRemoteScenes(Engine engine);
    static partial void RegisterParallax(Engine engine);
    static partial void RegisterBurn(Engine engine);
    static partial void RegisterDrawing(Engine engine);
    static partial void RegisterSlider(Engine engine);
    static partial void RegisterShatter(Engine engine);
    static partial void RegisterIcons(Engine engine);
    static partial void RegisterLetters(Engine engine);
    static partial void RegisterCoverFlow(Engine engine);
    static partial void RegisterPhoto(Engine engine);
    static partial void RegisterLiveCamera(Engine engine);
    static partial void RegisterArBoxes(Engine engine);
}
