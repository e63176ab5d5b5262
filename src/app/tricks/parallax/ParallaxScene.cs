using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Tricks.Parallax;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine) =>
        engine.RegisterScene(ParallaxScene.Name, ParallaxScene.Build);

    /// <summary>The soft disc, the vignette, the cloth and the sky for the app's screen.</summary>
    public static void PrepareArt(int width, int height)
    {
        _ = StageArt.SoftDisc.Value;
        _ = StageArt.Vignette.Value;
        _ = ParallaxScene.SkyPicture(Math.Min(width, height), Math.Max(width, height));
        _ = ParallaxScene.CardGlows(Math.Min(width, height), Math.Max(width, height));
        VelvetCurtain.Prepare();
        Valance.Prepare(Math.Min(width, height) + 2 * ParallaxScene.NearBleed);
    }
}

/// <summary>
/// Trick 17, the floating card: a little theatre by night, a card standing in the spotlight. The
/// performer's one secret touch turns the back into the spectator's card, and from then on the stage
/// moves with the phone in depth (sky far behind, the card in the air, the curtains close), so the card
/// seems to float inside the phone. A still two-second hold goes back to the menu.
/// </summary>
public static class ParallaxScene
{
    public const string Name = MainScript.Trick17Scene;
    public const string CardBack = "Cards/card_back";

    /// <summary>Depths of the planes, far to near: the share of the full shift each one takes.</summary>
    public const float FarDepth = 0.12f, StageDepth = 0.38f, CardDepth = 0.62f, NearDepth = 1f;

    /// <summary>How far the planes reach past the screen's edges, so that no edge shows at the largest shift.</summary>
    internal const float FarBleed = 40, StageBleed = 60, NearBleed = 120;

    public static void Build(Scene scene)
    {
        var res = scene.Engine.Resources;
        var screen = scene.Engine.Screen;
        var root = scene.Create(Name);
        root.Rect.Stretch();
        root.AddComponent<Image>(i => { i.Color = Color.FromHex(0x07060F); i.RaycastTarget = false; });
        root.AddComponent<ForcePortrait>();

        var stage = scene.Create("Parallax", root);
        stage.Rect.Stretch();
        var far = Layer(scene, stage, "Layer_Far", FarDepth);
        BuildSky(scene, far);
        var mid = Layer(scene, stage, "Layer_Stage", StageDepth);
        BuildStage(scene, mid);
        var cardLayer = Layer(scene, stage, "Layer_Card", CardDepth);

        // The card is a third of the way up from the stage and half the screen wide, at the deck's proportions.
        float cardW = screen.PortraitWidth * 0.56f;
        var (aura, glowsPicture) = CardGlows(screen.PortraitWidth, screen.PortraitHeight);
        var glows = scene.Create("Aura", cardLayer);
        glows.Rect.Place(0.5f, 0.505f, aura.Size.X, aura.Size.Y);
        glows.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var auraPicture = glows.AddComponent<CoveredPicture>(i => i.Picture = glowsPicture);
        var pcard = scene.Create("pcard", cardLayer);
        pcard.Rect.Place(0.5f, 0.505f, cardW, cardW * 726f / 500f);
        pcard.Rect.Pivot = new Vector2(0.5f, 0.5f);
        pcard.AddComponent<Image>(i =>
        {
            i.Texture = res.Load<Texture2D>(CardBack);
            // Shown only when a card has no picture: a plain white card rather than nothing.
            i.CornerRadius = cardW * 0.05f;
            i.RaycastTarget = false;
        });

        pcard.AddComponent<CardCover>();
        // The gloss is clipped to the card, so the band of light never strays onto the stage.
        pcard.AddComponent<RectMask>();
        var sheen = scene.Create("Sheen", pcard);
        sheen.Rect.Stretch();
        var gloss = sheen.AddComponent<CardSheen>();

        var front = Layer(scene, stage, "Layer_Near", NearDepth);
        BuildProscenium(scene, front);
        // What lies behind the proscenium and the card is drawn only where they leave it in sight.
        IStageCover[] nearCovers = [.. front.Children.Select(c => c.GetComponent<IStageCover>()).OfType<IStageCover>()];
        IStageCover[] covers = [.. nearCovers, pcard.GetComponent<CardCover>()!];
        far.GetComponentInChildren<CoveredPicture>()!.Covers = covers;
        mid.GetComponentInChildren<StageFloor>()!.Covers = covers;
        mid.GetComponentInChildren<SpotBeam>()!.Covers = covers;
        foreach (var glow in mid.Children.Select(c => c.GetComponent<CoveredPicture>()).OfType<CoveredPicture>()) glow.Covers = covers;
        auraPicture.Covers = covers;

        var vignette = scene.Create("Vignette", root);
        vignette.Rect.Stretch();
        vignette.AddComponent<EdgeShade>(e => e.Texture = StageArt.Vignette.Value);

        var view = stage.AddComponent<ParallaxView>();
        var accel = stage.AddComponent<AccelerometerTilt>();
        var gyro = stage.AddComponent<GyroTilt>();
        var pointer = stage.AddComponent<PointerLean>();
        view.Readers = [accel, gyro, pointer];
        view.Layers = [.. stage.Children.Select(c => c.GetComponent<ParallaxLayer>()!)];
        gloss.View = view;

        var touch = root.AddComponent<Magictrick17_TouchCard>(t => { t.pcard = pcard; t.parallax = view; });
        TouchCells.Build<Magictrick17_ResizeCells1>(scene, touch);

        var loading = ExitLoading.Build(scene, null, Theme.BackgroundBottom, sortOrder: 95);

        scene.AddSecretExit<Magictrick17_Exit>(null, loading);
    }

    // Made on the preparation's worker, read on the main thread: one reference, swapped whole.
    private sealed record GlowsFor(float W, float H, StageArt.SkyMark Aura, Texture2D Picture);
    private static volatile GlowsFor? _cardGlows;

    /// <summary>
    /// A gold aura round the card, and a dark halo just below it that lifts it off the backdrop: both
    /// travel with the card, so they are one picture, made for the screen's size (ahead, while the menu is
    /// up: painting it took four milliseconds of the stage's build).
    /// </summary>
    internal static (StageArt.SkyMark Aura, Texture2D Picture) CardGlows(float sw, float sh)
    {
        if (_cardGlows is { } kept && kept.W == sw && kept.H == sh) return (kept.Aura, kept.Picture);
        float cardW = sw * 0.56f;
        var aura = new StageArt.SkyMark(true, new Vector2(0.5f * sw, 0.505f * sh), new Vector2(1000, 1300), new Color(242, 193, 78, 85));
        var halo = new StageArt.SkyMark(true, new Vector2(0.5f * sw, 0.495f * sh), new Vector2(cardW * 1.35f, cardW * 726f / 500f * 1.22f), new Color(0, 0, 0, 150));
        var picture = StageArt.GlowPair(aura, halo);
        _cardGlows = new GlowsFor(sw, sh, aura, picture);
        return (aura, picture);
    }

    private static GameObject Layer(Scene scene, GameObject parent, string name, float depth)
    {
        var layer = scene.Create(name, parent);
        layer.Rect.Stretch();
        layer.AddComponent<ParallaxLayer>(l => l.Depth = depth);
        return layer;
    }

    /// <summary>The night sky of the cyclorama: deep blue to a violet glow at the horizon, stars, a moon.</summary>
    private static void BuildSky(Scene scene, GameObject layer)
    {
        // The gradient, the glows, the stars and the moon lie in one plane and never change: painted once
        // into one picture over the backdrop's area, they cost one layer a frame instead of six large ones
        // and a hundred and more little discs. What of the glows reaches below the backdrop is always
        // behind the stage floor.
        var screen = scene.Engine.Screen;
        var sky = scene.Create("Backdrop", layer);
        Area(sky, 0, 0.3f, 1, 1, FarBleed, 0, FarBleed, FarBleed);
        var picture = SkyPicture(screen.PortraitWidth, screen.PortraitHeight);
        sky.AddComponent<CoveredPicture>(b => b.Picture = picture);
    }

    /// <summary>The sky's picture for a screen of that size (made ahead for the app's screen while the menu is up).</summary>
    internal static Texture2D SkyPicture(float w, float h)
    {
        var area = new RectF(-FarBleed, h * 0.3f, w + 2 * FarBleed, h * 0.7f + FarBleed);
        StageArt.SkyMark G(float ax, float ay, float gw, float gh, Color tint) => new(true, new Vector2(ax * w, ay * h), new Vector2(gw, gh), tint);
        var stars = new RectF(-FarBleed, h * 0.42f, w + 2 * FarBleed, h * 0.58f + FarBleed);
        var moon = new Vector2(0.76f * w, 0.8f * h);
        return StageArt.Sky(area, Color.FromHex(0x0B0A2A), Color.FromHex(0x3B1E63),
        [
            G(0.3f, 0.74f, 1400, 1000, new Color(126, 72, 210, 80)),
            G(0.78f, 0.62f, 1000, 760, new Color(56, 120, 230, 55)),
            G(0.5f, 0.39f, 2000, 560, new Color(190, 110, 220, 120)),
            .. StarField.Marks(stars),
            G(0.76f, 0.8f, 560, 560, new Color(210, 215, 255, 70)),
            new StageArt.SkyMark(false, moon, new Vector2(150), Color.FromHex(0xF1EEDF)),
        ]);
    }

    /// <summary>The boards, the spotlight's beam and its pool, and the card's shadow on the floor.</summary>
    private static void BuildStage(Scene scene, GameObject layer)
    {
        var floor = scene.Create("Floor", layer);
        Area(floor, 0, 0, 1, 0.36f, StageBleed, StageBleed, StageBleed, 0);
        floor.AddComponent<StageFloor>();
        var beam = scene.Create("Beam", layer);
        Area(beam, 0.02f, 0.27f, 0.98f, 1, 0, 0, 0, StageBleed);
        beam.AddComponent<SpotBeam>();
        CoveredGlow(scene, layer, "Pool", 0.5f, 0.27f, 1000, 300, new Color(255, 226, 170, 130));
        // On the floor, behind the card: it moves less than the card does, which lifts the card off it.
        CoveredGlow(scene, layer, "CardShadow", 0.5f, 0.262f, 620, 110, new Color(0, 0, 0, 200));
    }

    /// <summary>The frame nearest the eye: the valance, the curtains, the stage lip with its footlights.</summary>
    private static void BuildProscenium(Scene scene, GameObject layer)
    {
        var left = scene.Create("Curtain_Left", layer);
        Area(left, 0, 0.12f, 0.19f, 1, NearBleed, 0, 0, NearBleed);
        left.AddComponent<VelvetCurtain>(c => c.Left = true);
        var right = scene.Create("Curtain_Right", layer);
        Area(right, 0.81f, 0.12f, 1, 1, 0, 0, NearBleed, NearBleed);
        right.AddComponent<VelvetCurtain>(c => c.Left = false);
        var valance = scene.Create("Valance", layer);
        Area(valance, 0, 0.85f, 1, 1, NearBleed, 0, NearBleed, NearBleed);
        valance.AddComponent<Valance>();

        var lip = scene.Create("StageLip", layer);
        Area(lip, 0, 0, 1, 0.085f, NearBleed, NearBleed, NearBleed, 0);
        lip.AddComponent<Image>(i =>
        {
            i.Color = Color.FromHex(0x2B1A10);
            i.GradientBottom = Color.FromHex(0x0A0604);
            i.RaycastTarget = false;
        });
        lip.AddComponent<SolidCover>();
        var trim = scene.Create("StageLip_Trim", layer);
        Area(trim, 0, 0.085f, 1, 0.085f, NearBleed, 4, NearBleed, 4);
        trim.AddComponent<Image>(i => { i.Color = Color.FromHex(0xC8922A); i.RaycastTarget = false; });
        const int lamps = 7;
        for (int n = 0; n < lamps; n++)
        {
            float x = (n + 0.5f) / lamps;
            Glow(scene, layer, $"Footlight_Glow_{n}", x, 0.092f, 300, 150, new Color(255, 205, 130, 150));
            var lamp = scene.Create($"Footlight_{n}", layer);
            lamp.Rect.Place(x, 0.088f, 30, 30);
            lamp.Rect.Pivot = new Vector2(0.5f, 0.5f);
            lamp.AddComponent<Image>(i => { i.Circle = true; i.Color = Color.FromHex(0xFFF1D6); i.RaycastTarget = false; });
        }
    }

    /// <summary>A soft round light (or, tinted dark, a soft shadow) centred on a point of its parent.</summary>
    private static void Glow(Scene scene, GameObject parent, string name, float ax, float ay, float w, float h, Color tint)
    {
        var glow = scene.Create(name, parent);
        glow.Rect.Place(ax, ay, w, h);
        glow.Rect.Pivot = new Vector2(0.5f, 0.5f);
        glow.AddComponent<Image>(i => { i.Texture = StageArt.SoftDisc.Value; i.Color = tint; i.RaycastTarget = false; });
    }

    /// <summary>A soft light or shadow behind the proscenium, drawn only where the covers leave it in sight.</summary>
    private static void CoveredGlow(Scene scene, GameObject parent, string name, float ax, float ay, float w, float h, Color tint)
    {
        var glow = scene.Create(name, parent);
        glow.Rect.Place(ax, ay, w, h);
        glow.Rect.Pivot = new Vector2(0.5f, 0.5f);
        glow.AddComponent<CoveredPicture>(i => { i.Picture = StageArt.SoftDisc.Value; i.Tint = tint; });
    }

    /// <summary>Spans a fraction of the parent, reaching past it by the given margins (left, bottom, right, top).</summary>
    private static void Area(GameObject go, float x0, float y0, float x1, float y1, float l, float b, float r, float t)
    {
        go.Rect.Stretch(-l, -b, -r, -t);
        go.Rect.AnchorMin = new Vector2(x0, y0);
        go.Rect.AnchorMax = new Vector2(x1, y1);
    }
}
