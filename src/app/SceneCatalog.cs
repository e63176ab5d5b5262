using Sleight.Platform;

namespace Sleight.App;

/// <summary>Every scene the app can load, by name.</summary>
internal static class SceneCatalog
{
    public static void RegisterAll(Engine engine)
    {
        engine.RegisterScene("Menu", scene => { });
    }
}
