using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Kit.Cameras;

/// <summary>The camera app's mode names in the phone's own language, as its real camera would show them.</summary>
public static class CameraModeTexts
{
    public static string For(string? systemLanguage) => DeviceLanguage.Of(systemLanguage) switch
    {
        CodeLanguage.French => "VIDÉO      PHOTO      PORTRAIT",
        CodeLanguage.German => "VIDEO      FOTO      PORTRÄT",
        CodeLanguage.Italian => "VIDEO      FOTO      RITRATTO",
        CodeLanguage.Spanish => "VÍDEO      FOTO      RETRATO",
        CodeLanguage.Portuguese => "VÍDEO      FOTO      RETRATO",
        _ => "VIDEO      PHOTO      PORTRAIT",
    };
}

/// <summary>The camera app's look around the view: its top and bottom bars and the shutter button.</summary>
public static class CameraChrome
{
    /// <summary>The top bar with the flash and format line, and the bottom bar with the modes; (top, bottom).</summary>
    public static (GameObject Top, GameObject Bottom) Bars(Scene scene, GameObject root, float w, float h)
    {
        var top = scene.Create("camera_top", root);
        top.Rect.TopBand(0, h * 0.07f);
        top.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 110); i.RaycastTarget = false; });
        var label = scene.Create("camera_flash_label", top);
        label.Rect.Stretch(40, 0, 40, 0);
        label.AddComponent<Text>(t => { t.Content = "HDR   ·   4:3   ·   AUTO"; t.FontSize = w * 0.032f; t.Color = new Color(255, 255, 255, 220); });

        var bar = scene.Create("camera_bar", root);
        bar.Rect.BottomBand(0, h * 0.17f);
        bar.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 150); i.RaycastTarget = false; });
        var modes = scene.Create("camera_modes", bar);
        modes.Rect.TopBand(h * 0.012f, h * 0.03f);
        modes.AddComponent<Text>(t => { t.Content = CameraModeTexts.For(scene.Engine.Device.SystemLanguage); t.FontSize = w * 0.034f; t.Color = new Color(255, 255, 255, 200); });
        var dot = scene.Create("camera_mode_dot", bar);
        dot.Rect.Place(0.5f, 1f, 12, 12, 0, -h * 0.05f);
        dot.AddComponent<Image>(i => { i.Color = new Color(255, 204, 0); i.Circle = true; i.RaycastTarget = false; });
        return (top, bar);
    }

    /// <summary>
    /// The round white shutter button above the bottom bar's middle, sized as the sheet is so that on a
    /// squat screen it stays below the modes line of the bar.
    /// </summary>
    public static GameObject ShutterButton(Scene scene, GameObject root, float w, float h)
    {
        float d = VirtualCameraView.SheetWidth(w, h) * 0.19f;
        var button = scene.Create("but_TakePhoto", root);
        button.Rect.Place(0.5f, 0f, d, d, 0, h * 0.028f);
        button.Rect.Pivot = new Vector2(0.5f, 0f);
        button.AddComponent<Image>(i => { i.Color = new Color(255, 255, 255, 40); i.Circle = true; i.OutlineColor = Color.White; i.OutlineThickness = d * 0.07f; });
        var inner = scene.Create("but_TakePhoto_disc", button);
        inner.Rect.Stretch(d * 0.14f, d * 0.14f, d * 0.14f, d * 0.14f);
        inner.AddComponent<Image>(i => { i.Color = Color.White; i.Circle = true; i.RaycastTarget = false; });
        return button;
    }
}
