using Sleight.Platform;

namespace Sleight.App.Frame;

/// <summary>How a trick scene puts its secret exit in: one object over the whole screen holding the exit.</summary>
public static class SecretExitPlacement
{
    /// <summary>
    /// An "Exit" object stretched over its parent (the scene's top level when none) with the exit
    /// <typeparamref name="T"/>, which shows <paramref name="loading"/> when the hold completes.
    /// </summary>
    public static T AddSecretExit<T>(this Scene scene, GameObject? parent, GameObject? loading) where T : SecretExit, new()
    {
        var exit = scene.Create("Exit", parent);
        exit.Rect.Stretch();
        return exit.AddComponent<T>(e => e.Exit_Loading = loading);
    }
}
