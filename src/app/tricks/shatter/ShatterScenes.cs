using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Tricks.Shatter;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(ShatterScenes.CardScene, ShatterScenes.BuildCard);
        engine.RegisterScene(ShatterScenes.PictureScene, ShatterScenes.BuildPicture);
    }
}

/// <summary>
/// The two scenes of trick 6. The phone looks switched off: a black screen with the faint sheen of its
/// glass. Behind that cover waits the object (the chosen card, or the photo picked as the scene opens),
/// and over the object lies the sheet on which the broken glass appears. While the spectator pulls the
/// object out it is drawn in front of the glass.
/// </summary>
public static class ShatterScenes
{
    public const string CardScene = "MagicTrick6";
    public const string PictureScene = MainScript.Trick6PictureScene;
    public const string SoundClip = "Audio/shatter";

    /// <summary>The card's width as a share of the screen's; the height follows the deck's proportions.</summary>
    public const float CardShare = 0.6f;
    private const float CardAspect = 726f / 500f;

    public static void BuildCard(Scene scene) => Build(scene, picture: false);

    public static void BuildPicture(Scene scene) => Build(scene, picture: true);

    private static void Build(Scene scene, bool picture)
    {
        var screen = scene.Engine.Screen;
        var root = scene.Create(picture ? PictureScene : CardScene);
        root.Rect.Stretch();
        // The inside of the phone, seen through the broken glass: not quite black.
        root.AddComponent<Image>(i => { i.Color = new Color(16, 16, 20); i.GradientBottom = new Color(4, 4, 6); i.RaycastTarget = false; });
        root.AddComponent<ForcePortrait>();

        var camera = scene.Create("Main Camera");
        var view = camera.AddComponent<ShatterView>();

        var under = Layer(scene, root, "UnderGlass");
        var obj = scene.Create(picture ? "box" : "PlayingCard", under);
        float w = screen.Width * CardShare;
        obj.Rect.Place(0.5f, 0.5f, w, w * CardAspect);
        obj.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Anchored so that its world position (its resting place) is drawn in the middle of the screen.
        obj.Rect.AnchoredPosition = view.AnchorOffset;
        obj.Transform.LocalPosition = new Vector3(DragCardShatter.RestX, DragCardShatter.RestY, 0);
        obj.AddComponent<LiftShadow>();
        obj.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; if (picture) i.Color = Color.Clear; });
        obj.AddComponent<DragCollider>();

        var glass = scene.Create("ShatterEffect", root);
        glass.Rect.Stretch();
        glass.AddComponent<Image>(i => { i.Color = Color.Clear; i.RaycastTarget = false; });

        var over = Layer(scene, root, "OverGlass");
        obj.GetComponent<LiftShadow>()!.Lifted = over;

        var black2 = Black2(scene, root, screen.Width);
        var black1 = scene.Create("Black1", root);
        black1.Rect.Stretch();
        // A phone that is off: black, with the faint reflection of its glass towards the top.
        black1.AddComponent<Image>(i => { i.Color = new Color(22, 23, 28); i.GradientBottom = Color.Black; i.RaycastTarget = false; });

        var exitLoading = Overlay(scene, root, "Exit_Loading");
        exitLoading.SetActive(false);

        var host = scene.Create("DragCard");
        host.AddComponent<AudioSource>(a => a.Clip = scene.Engine.Resources.Load<AudioClip>(SoundClip));
        if (picture)
        {
            var loading = Overlay(scene, root, "Loading");
            host.AddComponent<Magictrick6pro_DragCard>(d =>
            {
                Wire(d, view, black1, black2, glass, exitLoading, under, over);
                d.box = obj;
                d.Loading = loading;
            });
        }
        else
        {
            host.AddComponent<Magictrick6_DragCard>(d =>
            {
                Wire(d, view, black1, black2, glass, exitLoading, under, over);
                d.PlayingCard = obj;
            });
        }
    }

    private static void Wire(DragCardShatter d, ShatterView view, GameObject black1, GameObject black2, GameObject glass,
        GameObject exitLoading, GameObject under, GameObject over)
    {
        d.MainCamera = view;
        d.Black1 = black1;
        d.Black2 = black2;
        d.ShatterEffect = glass;
        d.Exit_Loading = exitLoading;
        d.UnderGlass = under;
        d.OverGlass = over;
    }

    private static GameObject Layer(Scene scene, GameObject root, string name)
    {
        var layer = scene.Create(name, root);
        layer.Rect.Stretch();
        return layer;
    }

    /// <summary>
    /// The second cover, seen for a fifth of a second as the glass gives: the panel behind it failing,
    /// black with the thin coloured lines of a broken display.
    /// </summary>
    private static GameObject Black2(Scene scene, GameObject root, int width)
    {
        var cover = scene.Create("Black2", root);
        cover.Rect.Stretch();
        cover.AddComponent<Image>(i => { i.Color = new Color(3, 3, 5); i.RaycastTarget = false; });
        (float X, float W, Color C)[] lines =
        [
            (0.13f, 4, new Color(255, 40, 200)), (0.31f, 2, new Color(60, 255, 120)), (0.47f, 7, new Color(245, 245, 255)),
            (0.52f, 3, new Color(40, 120, 255)), (0.74f, 5, new Color(255, 40, 200, 200)), (0.88f, 2, new Color(255, 255, 90)),
        ];
        float s = width / ScreenLayout.ReferenceWidth;
        for (int k = 0; k < lines.Length; k++)
        {
            var line = scene.Create("fault_" + k, cover);
            line.Rect.AnchorMin = new Vector2(lines[k].X, 0);
            line.Rect.AnchorMax = new Vector2(lines[k].X, 1);
            line.Rect.SizeDelta = new Vector2(lines[k].W * s, 0);
            var c = lines[k].C;
            line.AddComponent<Image>(i => { i.Color = c; i.RaycastTarget = false; });
        }
        return cover;
    }

    /// <summary>A black screen with a quiet busy indicator.</summary>
    private static GameObject Overlay(Scene scene, GameObject root, string name)
    {
        var overlay = scene.Create(name, root);
        overlay.Rect.Stretch();
        overlay.AddComponent<Image>(i => i.Color = Color.Black);
        var spin = scene.Create("spinner", overlay);
        spin.Rect.Place(0.5f, 0.5f, 150, 150);
        spin.Rect.Pivot = new Vector2(0.5f, 0.5f);
        spin.AddComponent<Spinner>(s => s.Color = new Color(120, 120, 130));
        return overlay;
    }
}
