using Sleight.Platform;

namespace Sleight.App;

internal static partial class SceneCatalog
{
    static partial void RegisterBookTest(Engine engine) =>
        engine.RegisterScene(CalculatorScene.SceneName, CalculatorScene.Build);
}
