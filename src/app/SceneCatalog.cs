using Sleight.Platform;
using Sleight.App.Shell;

namespace Sleight.App;

/// <summary>Every scene the app can load, by name. Each trick family registers its own scenes.</summary>
internal static class SceneCatalog
{
    public static void RegisterAll(Engine engine)
    {
        engine.RegisterScene("Menu", MenuScene.Build);
        Shell.BookTest.SceneRegistration.Register(engine);
        Tricks.Visualizer.SceneRegistration.Register(engine);
        Tricks.TouchCards.SceneRegistration.Register(engine);
        Tricks.Parallax.SceneRegistration.Register(engine);
        Tricks.Burn.SceneRegistration.Register(engine);
        Tricks.Drawing.SceneRegistration.Register(engine);
        Tricks.Slider.SceneRegistration.Register(engine);
        Tricks.Shatter.SceneRegistration.Register(engine);
        Tricks.Icons.SceneRegistration.Register(engine);
        Tricks.Letters.SceneRegistration.Register(engine);
        Tricks.CoverFlow.SceneRegistration.Register(engine);
        Tricks.Photo.SceneRegistration.Register(engine);
        Tricks.LiveCamera.SceneRegistration.Register(engine);
        Tricks.ArBox.SceneRegistration.Register(engine);
    }

    /// <summary>
    /// The pictures and sounds the scenes make once per process, made ahead of their first visit, the
    /// heaviest first (the home screen's art takes a quarter of a second).
    /// </summary>
    public static void PrepareArt(int screenWidth, int screenHeight, ResourceStore resources)
    {
        Tricks.Icons.SceneRegistration.PrepareArt(screenWidth, screenHeight);
        Tricks.Drawing.SceneRegistration.PrepareArt(screenWidth, screenHeight);
        Tricks.CoverFlow.SceneRegistration.PrepareArt(screenWidth, screenHeight);
        Tricks.Slider.SceneRegistration.PrepareArt();
        Tricks.Burn.SceneRegistration.PrepareArt(screenWidth, screenHeight, resources);
        Tricks.Visualizer.SceneRegistration.PrepareArt(resources);
        Tricks.TouchCards.SceneRegistration.PrepareArt(screenWidth, screenHeight);
        Tricks.Parallax.SceneRegistration.PrepareArt(screenWidth, screenHeight);
        Tricks.LiveCamera.SceneRegistration.PrepareArt();
        Tricks.ArBox.SceneRegistration.PrepareArt();
        _ = Kit.Cameras.ShutterSound.Clip;
        Kit.Physics.PhysicsWorld2D.Rehearse();
    }
}
