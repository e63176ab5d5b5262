using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Tricks.Visualizer;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine) =>
        engine.RegisterScene(MagicTrick4Scene.Name, MagicTrick4Scene.Build);

    /// <summary>The glow round the rings, and the music and the answers read from their files.</summary>
    public static void PrepareArt(ResourceStore resources)
    {
        AudioVisualizer.PrepareArt();
        foreach (var clip in MagicTrick4Scene.Clips) resources.Load<AudioClip>(clip);
    }
}

/// <summary>
/// Trick 4, the talking visualizer: a landscape music visualizer that, on a double tap anywhere, speaks
/// the answer chosen by the side the phone is turned to. The picture stays under a black cover until the
/// screen has turned; a two-second hold anywhere goes back to the menu.
/// </summary>
public static class MagicTrick4Scene
{
    public const string Name = "MagicTrick4";
    public const string DefaultClip = "Audio/visualizer_loop";
    private const string AnswerEn1 = "Audio/answer_en1", AnswerEn2 = "Audio/answer_en2", AnswerFr1 = "Audio/answer_fr1", AnswerFr2 = "Audio/answer_fr2";
    /// <summary>Every sound file the scene plays.</summary>
    internal static readonly string[] Clips = [DefaultClip, AnswerEn1, AnswerEn2, AnswerFr1, AnswerFr2];

    public static void Build(Scene scene)
    {
        var res = scene.Engine.Resources;

        var visualizer = scene.Create("Visualizer");
        visualizer.AddComponent<Canvas>(c => c.SortOrder = 0);
        visualizer.Rect.Stretch();
        var player = visualizer.AddComponent<AudioSource>(a =>
        {
            a.Clip = res.Load<AudioClip>(DefaultClip);
            a.Loop = true;
            a.PlayOnAwake = true;
        });
        var display = visualizer.AddComponent<AudioVisualizer>(v =>
        {
            v.audioSource = player;
            v.audio_EN1 = res.Load<AudioClip>(AnswerEn1);
            v.audio_EN2 = res.Load<AudioClip>(AnswerEn2);
            v.audio_FR1 = res.Load<AudioClip>(AnswerFr1);
            v.audio_FR2 = res.Load<AudioClip>(AnswerFr2);
        });
        // The reveal's control lives inside the visualizer: it cannot fire under the cover or once the
        // exit has hidden the picture.
        var tapArea = scene.Create("RevealTapArea", visualizer);
        tapArea.Rect.Stretch();
        tapArea.AddComponent<DoubleTapArea>().OnDoubleTap(display.PlayMP3);
        visualizer.SetActive(false);

        var cover = scene.Create("HideAll");
        cover.AddComponent<Canvas>(c => c.SortOrder = 100);
        cover.Rect.Stretch();
        cover.AddComponent<Image>(i => i.Color = Color.Black);

        var watcher = scene.Create("DeviceChange");
        watcher.AddComponent<DeviceChange>(d => { d.Visualizer = visualizer; d.HideAll = cover; });

        var exit = scene.Create("Exit");
        exit.AddComponent<Magictrick4_Exit>(x => { x.Visualizer = visualizer; x.HideAll = cover; });
    }
}
