using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Cameras;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Tricks.LiveCamera;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(LiveCameraScenes.ScorpionScene, LiveCameraScenes.BuildScorpion);
        engine.RegisterScene(LiveCameraScenes.SpinningCardScene, LiveCameraScenes.BuildSpinningCard);
    }

    /// <summary>The spinning card's glow, ring and streaks.</summary>
    public static void PrepareArt()
    {
        _ = LiveCameraArt.Glow;
        _ = LiveCameraArt.Ring;
        _ = LiveCameraArt.Streaks;
    }
}

/// <summary>
/// Tricks 14 and 18: the phone's camera app pointed at a table. After the photo, a scorpion crawls over
/// the picture and leaves the chosen card behind (14), or a spinning card turns into the chosen one (18).
/// </summary>
public static partial class LiveCameraScenes
{
    public const string ScorpionScene = "MagicTrick14";
    public const string SpinningCardScene = "MagicTrick18";

    /// <summary>The camera app's bars and shutter button, and the loading overlay of the secret exit.</summary>
    internal static (GameObject Button, GameObject[] Chrome, GameObject Loading) Chrome(Scene scene, CameraStage s)
    {
        var root = s.Root;
        var (top, bar) = CameraChrome.Bars(scene, root, s.W, s.H);
        var button = CameraChrome.ShutterButton(scene, root, s.W, s.H);
        root.AddComponent<AudioSource>(a => a.Clip = ShutterSound.Clip);

        var loading = ExitLoading.Build(scene, root, Color.FromHex(0x07060F), Theme.TextSecondary);
        return (button, [top, bar], loading);
    }

    private static TriggerVolume Volume(Scene scene, GameObject parent, string name, string tag, RectF area, bool round = false)
    {
        var go = scene.Create(name, parent);
        go.Rect.Stretch();
        return go.AddComponent<TriggerVolume>(v => { v.Tag = tag; v.Area = area; v.Round = round; });
    }

    /// <summary>Where the scorpion comes from: below the screen, heading up and a little to the left.</summary>
    public static Vector2 ScorpionStart(float w, float h) => new(w * 0.64f, -h * 0.12f);
    public const float ScorpionStartYaw = -9f;

    public static void BuildScorpion(Scene scene)
    {
        var s = CameraStage.Build(scene, ScorpionScene, planeName: "webcameraplane");
        float w = s.W, h = s.H;

        // The card lies on the photo under the scorpion; it only shows once the scorpion backs off it.
        float cw = w * 0.3f;
        var card = scene.Create("card1", s.Root);
        card.Rect.Place(0, 0, cw, cw * 1.4f);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.AddComponent<Image>(i => { i.Color = Color.White; i.CornerRadius = cw * 0.06f; i.Shadow = cw * 0.05f; i.RaycastTarget = false; });
        card.SetActive(false);

        var scorpion = scene.Create("Scorpion", s.Root);
        scorpion.Rect.Stretch();
        var anim = scorpion.AddComponent<ScorpionAnimation>();
        var body = scorpion.AddComponent<ScorpionBody>(b => { b.Position = ScorpionStart(w, h); b.Yaw = ScorpionStartYaw; b.Animation = anim; });

        // The turn at the far edge sends the scorpion back along its way, into the box in the middle.
        var start = ScorpionStart(w, h);
        float rad = ScorpionStartYaw * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var mid = start + dir * ((h * 0.5f - start.Y) / dir.Y);
        var volumes = scene.Create("TriggerVolumes", s.Root);
        volumes.Rect.Stretch();
        var far = Volume(scene, volumes, "limit1_far", "limit1", new RectF(-w, h * 0.8f, w * 3, h));
        var left = Volume(scene, volumes, "limit_left", "limit", new RectF(-w, -h, w * 1.06f, h * 3));
        var right = Volume(scene, volumes, "limit_right", "limit", new RectF(w * 0.94f, -h, w, h * 3));
        float box = w * 0.22f;
        var midBox = Volume(scene, volumes, "midBox", "limit2", new RectF(mid.X - box, mid.Y - box, box * 2, box * 2), true);
        midBox.GameObject.SetActive(false);

        var (button, chrome, loading) = Chrome(scene, s);
        var camera = s.Root.AddComponent<Magictrick14_Camera>(c =>
        {
            c.webcameraplane = s.Plane; c.but_TakePhoto = button; c.CameraChrome = chrome; c.Exit_Loading = loading; c.Scorpion = body;
        });
        scorpion.AddComponent<Magictrick14_Walk>(x =>
        {
            x.anim = anim; x.midBox = midBox.GameObject; x.card1 = card; x.Camera = camera; x.Body = body;
            x.Volumes = [far, left, right, midBox];
        });
        button.AddComponent<Button>(b => b.OnClick(camera.OnBtnClk));
    }
}
