using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;
using Sleight.App.Kit.Gestures;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.CoverFlow;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(CoverFlowScenes.Trick5, CoverFlowScenes.BuildTrick5);
        engine.RegisterScene(CoverFlowScenes.Trick8, CoverFlowScenes.BuildTrick8);
    }

    /// <summary>The background for a screen of this size.</summary>
    public static void PrepareArt(int screenWidth, int screenHeight) => CoverFlowView.PrepareArt(screenWidth, screenHeight);
}

/// <summary>
/// Tricks 5 and 8: a shuffled deck face down in a cover flow. The two scenes are laid out alike; they
/// differ in their components (the force of trick 5, the accomplice report of trick 8). A still hold of
/// two seconds anywhere but on a card goes back to the menu.
/// </summary>
public static class CoverFlowScenes
{
    public const string Trick5 = "MagicTrick5";
    public const string Trick8 = "MagicTrick8";
    /// <summary>Where the cards turn to: the viewer's eye, in front of the centre card.</summary>
    public static readonly Vector3 FocusPoint = new(0, 0, -1.3f / 0.55f);
    /// <summary>The row comes in from the right by this many slots as the scene opens.</summary>
    public const float ArrivalSlots = 3.5f;

    public static void BuildTrick5(Scene scene) =>
        Build<Magictrick5_Coverflow, Magictrick5_DetectPan, Magictrick5_SpriteButton, Magictrick5_SmoothLookAt, Magictrick5_Exit>(scene, Trick5);

    public static void BuildTrick8(Scene scene) =>
        Build<Magictrick8_Coverflow, Magictrick8_DetectPan, Magictrick8_SpriteButton, Magictrick8_SmoothLookAt, Magictrick8_Exit>(scene, Trick8);

    private static void Build<TFlow, TPan, TButton, TLook, TExit>(Scene scene, string name)
        where TFlow : CoverFlow<TFlow>, new()
        where TPan : CoverFlowDetectPan, new()
        where TButton : CoverFlowSpriteButton, new()
        where TLook : CoverFlowSmoothLookAt, new()
        where TExit : SecretExit, new()
    {
        var back = scene.Engine.Resources.Load<Texture2D>(CardResources.Back);
        if (back == null) scene.Engine.Log.Warning($"{name}: the card back picture is missing; the cards show plain backs");

        var root = scene.Create(name);
        root.Rect.Stretch();
        root.AddComponent<ForcePortrait>();
        var stage = scene.Create("CoverFlow", root);
        stage.Rect.Stretch();

        var focus = new GameObject(scene, "Focus", null, ui: false);
        focus.Transform.LocalPosition = FocusPoint;

        var viewRoot = new GameObject(scene, "Views", null, ui: false);
        var buttons = new TButton[CoverFlow<TFlow>.Cards];
        int middle = CoverFlow<TFlow>.Cards / 2;
        for (int i = 0; i < buttons.Length; i++)
        {
            // The controller names the views by their index when the scene starts.
            var view = new GameObject(scene, "card", viewRoot, ui: false);
            float x = i - middle + ArrivalSlots;
            view.Transform.LocalPosition = new Vector3(x, 0, MathF.Abs(x));
            // Already turned as the look-at will hold them, so the row does not open flat.
            var toFocus = FocusPoint - view.Transform.LocalPosition;
            view.Transform.LocalEulerAngles = new Vector3(0, MathF.Atan2(toFocus.X, toFocus.Z) * 180f / MathF.PI, 0);
            var model = new GameObject(scene, "Model", view, ui: false);
            var sides = new GameObject(scene, "Sides", model, ui: false);
            new GameObject(scene, "Back", sides, ui: false).AddComponent<CardSprite>(c => c.Sprite = back);
            new GameObject(scene, "Face", sides, ui: false).AddComponent<CardSprite>();
            view.AddComponent<CardFlipAnimator>(a => a.Model = model);
            view.AddComponent<TLook>(l => l.Target = focus.Transform);
            int slot = i;
            buttons[i] = new GameObject(scene, "Button", view, ui: false).AddComponent<TButton>(b => b.Slot = slot);
        }

        var controller = new GameObject(scene, "Coverflow", null, ui: false);
        controller.AddComponent<TFlow>(c => c.m_ViewRoot = viewRoot);
        var pan = new GameObject(scene, "Pan", null, ui: false);
        pan.AddComponent<PanGesture>();
        pan.AddComponent<TPan>();

        // Added after the cards' own parts, so it lays the row out once they have all moved in the frame.
        var drawing = stage.AddComponent<CoverFlowView>(v => v.ViewRoot = viewRoot);
        foreach (var b in buttons) b.Drawing = drawing;

        var loading = ExitLoading.Build(scene, root, Color.FromHex(0x07060F), Theme.TextSecondary);

        scene.AddSecretExit<TExit>(root, loading);
    }
}
