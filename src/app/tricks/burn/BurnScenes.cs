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

    /// <summary>Trick 15's table at this screen's size, its deck looked up, the pool of light, the scorch marks and the sounds.</summary>
    public static void PrepareArt(int screenWidth, int screenHeight, ResourceStore resources)
    {
        FeltPicture.For(screenWidth, screenHeight);
        Magictrick15_RandomCard.LookUpDeck(resources);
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
    internal static readonly Color FeltTop = Color.FromHex(0x1E6A46);
    internal static readonly Color FeltBottom = Color.FromHex(0x0B3321);
    /// <summary>The card's width as a share of the screen's, and the height of its middle.</summary>
    internal const float CardWidth = 0.7f, CardCentreY = 0.5f;

    public static void Build(Scene scene)
    {
        var res = scene.Engine.Resources;
        var root = scene.Create(Name);
        root.Rect.Stretch();
        var screen = scene.Engine.Screen;
        var felt = root.AddComponent<FeltTable>(f => f.Picture = FeltPicture.For(screen.Width, screen.Height));
        root.AddComponent<ForcePortrait>();

        var table = BurnSceneKit.CardSlot(scene, "Cards", root, CardWidth, CardCentreY);
        // The second card lies under the first, exactly behind it: the burn eats the first away from it.
        var card2 = scene.Create("PlayingCard2", table);
        card2.Rect.Stretch();
        felt.Under = card2.AddComponent<SpriteRenderer>();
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

/// <summary>
/// Trick 15's table, drawn round the card that always lies on it: the second card is under the first
/// from the start to the end, so the felt under its middle is never seen and is not drawn. Without that
/// card's picture (a card code with none) the whole table is drawn.
/// </summary>
internal sealed class FeltTable : Graphic
{
    /// <summary>How far the card's picture may be see-through from its edges (its rounded corners), as a share of its width, with room to spare.</summary>
    internal const float CardEdge = 0.04f;

    public Texture2D? Picture;
    /// <summary>The card lying on the table under everything else.</summary>
    public SpriteRenderer? Under;

    public FeltTable() => RaycastTarget = false;

    /// <summary>The part of the screen the table leaves to the card, or null when it draws all of itself.</summary>
    internal RectF? Hole()
    {
        if (Under is not { Enabled: true, sprite: not null } card || !card.GameObject.ActiveInHierarchy || card.Alpha < 1 || card.color.A < 255) return null;
        var r = card.Rect.ScreenRect;
        float edge = r.Width * CardEdge;
        return r.Width > 2 * edge && r.Height > 2 * edge ? r.Inset(edge) : null;
    }

    public override void Draw(IGraphics g, RectF rect)
    {
        if (Picture == null || EffectiveAlpha() < 0.999f)
        {
            if (Picture != null) g.DrawTexture(Picture, rect, Color.White.Scaled(EffectiveAlpha()));
            return;
        }
        if (Hole() is not { } hole || !rect.Contains(new(hole.X, hole.Y)) || !rect.Contains(new(hole.XMax, hole.YMax)))
        {
            g.DrawTexture(Picture, rect, Color.White);
            return;
        }
        // Above the card, below it, and either side of it.
        Part(g, rect, rect.X, hole.YMax, rect.XMax, rect.YMax);
        Part(g, rect, rect.X, rect.Y, rect.XMax, hole.Y);
        Part(g, rect, rect.X, hole.Y, hole.X, hole.YMax);
        Part(g, rect, hole.XMax, hole.Y, rect.XMax, hole.YMax);
    }

    private void Part(IGraphics g, RectF rect, float left, float bottom, float right, float top)
    {
        if (right <= left || top <= bottom) return;
        var uv = new RectF((left - rect.X) / rect.Width, (rect.YMax - top) / rect.Height, (right - left) / rect.Width, (top - bottom) / rect.Height);
        g.DrawTextureQuad(Picture!, new TextureQuad(new(left, top), new(right, top), new(right, bottom), new(left, bottom), uv, Color.White, Color.White));
    }
}

/// <summary>
/// Trick 15's table in one opaque picture: the felt's gradient, the pool of light over it and the card's
/// soft shadow. All three are smooth and stay put, so a picture at a quarter of the screen's size,
/// stretched over it, shows them as they were drawn layer on layer, and covers the screen once instead
/// of nearly three times.
/// </summary>
internal static class FeltPicture
{
    private const int Downscale = 4;
    private static readonly Color LightTint = new(190, 255, 210, 70);
    private static (int W, int H, Texture2D Picture)? _made;
    private static readonly object Gate = new();

    /// <summary>The table for a screen of this size; made once per size.</summary>
    public static Texture2D For(int screenWidth, int screenHeight)
    {
        lock (Gate)
        {
            if (_made is { } m && m.W == screenWidth && m.H == screenHeight) return m.Picture;
            var picture = Make(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
            _made = (screenWidth, screenHeight, picture);
            return picture;
        }
    }

    private static Texture2D Make(int sw, int sh)
    {
        int w = Math.Max(1, (sw + Downscale - 1) / Downscale), h = Math.Max(1, (sh + Downscale - 1) / Downscale);
        float texel = sw / (float)w;
        // The card and its shadow in screen pixels, y up: the shadow's object reaches 6 beyond the card's
        // sides and 14 below it; the shadow under that object lies 16 lower, a darker core inside a
        // lighter halo 4 wider, and the object itself is a faint rounded card.
        float cw = sw * MagicTrick15Scene.CardWidth, ch = cw * BurnSceneKit.CardAspect;
        float cx = sw * 0.5f, cy = sh * MagicTrick15Scene.CardCentreY;
        var own = new RectF(cx - cw / 2 - 6, cy - ch / 2 - 14, cw + 12, ch + 14);
        var cast = new RectF(own.X, own.Y - 16, own.Width, own.Height);
        var halo = cast.Inset(-4);
        var light = new Vector2(sw * 0.5f, sh * 0.52f);
        float lightHalf = sw * 0.8f;
        return PixelCanvas.Generate("felt table", w, h, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) * texel, sh - (y + 0.5f) * (sh / (float)h));
            float t = Math.Clamp(p.Y / sh, 0, 1);
            var c = new Vector3(
                MagicTrick15Scene.FeltBottom.R + (MagicTrick15Scene.FeltTop.R - MagicTrick15Scene.FeltBottom.R) * t,
                MagicTrick15Scene.FeltBottom.G + (MagicTrick15Scene.FeltTop.G - MagicTrick15Scene.FeltBottom.G) * t,
                MagicTrick15Scene.FeltBottom.B + (MagicTrick15Scene.FeltTop.B - MagicTrick15Scene.FeltBottom.B) * t);
            // The light's square picture falls off with the distance from its middle along either axis' half size.
            float d = MathF.Min(1, Vector2.Distance(p, light) / lightHalf);
            c = Over(c, new Vector3(LightTint.R, LightTint.G, LightTint.B), LightTint.A / 255f * (1 - d) * (1 - d));
            c = Over(c, Vector3.Zero, 40 / 255f * Coverage(p, halo, 34 + 8, texel));
            c = Over(c, Vector3.Zero, 50 / 255f * Coverage(p, cast, 34, texel));
            c = Over(c, Vector3.Zero, 70 / 255f * Coverage(p, own, 34, texel));
            return new Color((byte)Math.Clamp(MathF.Round(c.X), 0, 255), (byte)Math.Clamp(MathF.Round(c.Y), 0, 255), (byte)Math.Clamp(MathF.Round(c.Z), 0, 255), 255);
        });
    }

    private static Vector3 Over(Vector3 under, Vector3 colour, float alpha) => under + (colour - under) * alpha;

    /// <summary>How much of a texel at <paramref name="p"/> a rounded rectangle covers, its edge smoothed over one texel.</summary>
    private static float Coverage(Vector2 p, RectF r, float radius, float texel)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        var centre = r.Center;
        var q = Vector2.Abs(p - centre) - new Vector2(r.Width / 2 - radius, r.Height / 2 - radius);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        return Math.Clamp(0.5f - outside / texel, 0, 1);
    }
}
