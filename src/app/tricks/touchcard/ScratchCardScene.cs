using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.TouchCards;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine) =>
        engine.RegisterScene(ScratchCardScene.Name, ScratchCardScene.Build);

    /// <summary>The untouched foil at this screen's size.</summary>
    public static void PrepareArt(int screenWidth, int screenHeight) => ScratchSurface.PrepareArt(screenWidth, screenHeight);
}

/// <summary>
/// Trick 1, the scratch card: the screen is a sheet of silver foil. The performer's one secret touch
/// names the card, which is laid under the foil; the spectator rubs the foil away and finds it. A
/// still two-second hold goes back to the menu.
/// </summary>
public static class ScratchCardScene
{
    public const string Name = "MagicTrick1pro";
    /// <summary>What lies under the foil until a card is placed: what a touch on a middle line reveals.</summary>
    public const int ScenePicture = 1;

    public static void Build(Scene scene)
    {
        var res = scene.Engine.Resources;
        var root = scene.Create(Name);
        root.Rect.Stretch();
        root.AddComponent<ForcePortrait>();

        // The card picture does not draw itself: the foil draws it where it is worn. The card pictures
        // of this trick are whole screens, a card on its table with no see-through pixel, so the black
        // beneath them only shows where a picture is missing.
        var pcard = scene.Create("pcard", root);
        pcard.Rect.Stretch();
        var picture = pcard.AddComponent<Image>(i => { i.Texture = res.Load<Texture2D>(Magictrick1_TouchCard.PicturePrefix + CardCode.TwoDigits(ScenePicture)); i.Enabled = false; });

        var foil = scene.Create("ScratchCard", root);
        foil.Rect.Stretch();
        foil.AddComponent<ScratchSurface>(f => { f.Beneath = picture; f.Backdrop = Color.Black; f.BeneathCovers = true; });

        var touch = root.AddComponent<Magictrick1_TouchCard>(t => t.pcard = pcard);
        TouchCells.Build<Magictrick1_ResizeCells1>(scene, touch);

        var loading = ExitLoading.Build(scene, root, Color.Black, new Color(255, 255, 255, 150), sortOrder: 100); // over the touch cells
        scene.AddSecretExit<Magictrick1_Exit>(null, loading);
    }
}
