using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;
using Sleight.App.Kit.Imaging;
using Sleight.App.Kit.Materials;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Burn;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(MagicTrick15Scene.Name, MagicTrick15Scene.Build);
        engine.RegisterScene(ProtonPackScene.Name, ProtonPackScene.Build);
    }

    /// <summary>The pool of light, the scorch marks and the sounds.</summary>
    public static void PrepareArt()
    {
        BurnSceneKit.Light();
        ProtonPackScene.ScorchPictures();
        BurnSounds.Ignite();
        BurnSounds.ProtonStart();
        BurnSounds.ProtonBeam();
        BurnSounds.ProtonStop();
    }
}

/// <summary>What the burn scenes share: the card's proportions, a soft pool of light, the loading overlay.</summary>
internal static class BurnSceneKit
{
    /// <summary>Height over width of the card pictures.</summary>
    public const float CardAspect = 726f / 500f;

    private static readonly Lazy<Texture2D> LightMade = new(() => PixelCanvas.Radial("burn light", 128, distance =>
    {
        float d = MathF.Min(1, distance);
        return (byte)((1 - d) * (1 - d) * 255);
    }));

    /// <summary>A round pool of white light fading to nothing at its edge, tinted by the image that draws it.</summary>
    public static Texture2D Light() => LightMade.Value;

    /// <summary>The overlay the exit shows while the menu loads.</summary>
    public static GameObject Loading(Scene scene, Color background)
    {
        var loading = ExitLoading.Build(scene, null, background, new Color(255, 255, 255, 150));
        return loading;
    }

    /// <summary>A card-sized object centred at a height (a fraction of the screen), <paramref name="width"/> a fraction of its width.</summary>
    public static GameObject CardSlot(Scene scene, string name, GameObject parent, float width, float centreY)
    {
        var s = scene.Engine.Screen;
        float w = s.Width * width, h = w * CardAspect;
        var slot = scene.Create(name, parent);
        slot.Rect.Place(0.5f, centreY, w, h);
        slot.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return slot;
    }
}

/// <summary>
/// Trick 15, shuffle and burn: a face-down card on green felt. A tap shuffles it through the deck, a
/// second stops it on the first chosen card; after the performer's delay it catches fire and burns away,
/// leaving the second chosen card where it lay. A two-second hold anywhere goes back to the menu.
/// </summary>
public static class MagicTrick15Scene
{
    public const string Name = "MagicTrick15";
    private static readonly Color FeltTop = Color.FromHex(0x1E6A46);
    private static readonly Color FeltBottom = Color.FromHex(0x0B3321);

    public static void Build(Scene scene)
    {
        var res = scene.Engine.Resources;
        var root = scene.Create(Name);
        root.Rect.Stretch();
        root.AddComponent<Image>(i => { i.Color = FeltTop; i.GradientBottom = FeltBottom; });
        root.AddComponent<ForcePortrait>();

        var light = scene.Create("Light", root);
        light.Rect.Place(0.5f, 0.52f, scene.Engine.Screen.Width * 1.6f, scene.Engine.Screen.Width * 1.6f);
        light.Rect.Pivot = new Vector2(0.5f, 0.5f);
        light.AddComponent<Image>(i => { i.Texture = BurnSceneKit.Light(); i.Color = new Color(190, 255, 210, 70); i.RaycastTarget = false; });

        var table = BurnSceneKit.CardSlot(scene, "Cards", root, 0.7f, 0.5f);
        var shadow = scene.Create("CardShadow", table);
        shadow.Rect.Stretch(-6, -14, -6, 0);
        shadow.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 70); i.CornerRadius = 34; i.Shadow = 16; i.RaycastTarget = false; });

        // The second card lies under the first, exactly behind it: the burn eats the first away from it.
        var card2 = scene.Create("PlayingCard2", table);
        card2.Rect.Stretch();
        card2.AddComponent<SpriteRenderer>();
        var card1 = scene.Create("PlayingCard1", table);
        card1.Rect.Stretch();
        var front = card1.AddComponent<SpriteRenderer>(r => r.sprite = res.Load<Texture2D>(CardResources.Back));

        // A hairline along the top edge, in the felt's own light: the performer's clock, not the spectator's.
        var bar = scene.Create("SecretTimer", root);
        bar.Rect.TopBand(0, 5);
        bar.Rect.Pivot = new Vector2(0, 1);
        bar.AddComponent<Image>(i => { i.Color = new Color(255, 255, 255, 34); i.RaycastTarget = false; });

        var sound = root.AddComponent<AudioSource>(a => a.Clip = BurnSounds.Ignite());
        root.AddComponent<Magictrick15_RandomCard>(t =>
        {
            t.PlayingCard1 = card1;
            t.PlayingCard2 = card2;
            t.SecretTimer = bar;
            t.rend = front;
            t.audioSource = sound;
        });

        var loading = BurnSceneKit.Loading(scene, FeltBottom);
        scene.AddSecretExit<Magictrick15_Exit>(null, loading);
    }
}
