using Sleight.Platform;

namespace Sleight.App.Shell.BookTest;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine) =>
        engine.RegisterScene(CalculatorScene.SceneName, CalculatorScene.Build);
}
