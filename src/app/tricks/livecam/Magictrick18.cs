namespace Sleight.App;

internal static class SpinningCardScene18
{
    public static void Build(Sleight.Platform.Scene scene) => LiveCameraScenes.BuildStage(scene, LiveCameraScenes.SpinningCardScene);
}
