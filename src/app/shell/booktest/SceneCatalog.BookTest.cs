using Sleight.Platform;

namespace Sleight.App;

internal static partial class SceneCatalog
{
    static partial void RegisterBookTest(Engine engine) =>
        engine.RegisterScene(CalculatorSceneBuilder.SceneName, CalculatorSceneBuilder.Build);
}
