using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Cameras;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Tricks.ArBox;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(ArBoxScenes.ChestScene, ArBoxScenes.BuildChest);
        engine.RegisterScene(ArBoxScenes.SciFiScene, ArBoxScenes.BuildSciFi);
        engine.RegisterScene(ArBoxScenes.VipScene, ArBoxScenes.BuildVip);
    }

    /// <summary>The boxes' glow and sounds.</summary>
    public static void PrepareArt()
    {
        _ = GlowPicture.Texture;
        _ = ArSounds.Crackle;
        _ = ArSounds.Creak;
        _ = ArSounds.Chime;
    }
}

/// <summary>
/// The AR box tricks: the camera looks at a printed sheet on the table, a box stands on it, and a tap
/// opens it and releases the chosen card. Trick 11 is a treasure chest, trick 12 a sci-fi box called up
/// from a marker, the bonus trick a lacquered box whose card is named in secret on the spot.
/// </summary>
public static class ArBoxScenes
{
    public const string ChestScene = "MagicTrick11pro";
    public const string SciFiScene = "MagicTrick12pro";
    public const string VipScene = "MagicTrickVIP";

    // The sheet tracker, not the hand's sway, moves the boxes' anchor.
    internal static (CameraStage Stage, SheetTracker Tracker) BuildStage(Scene scene, string name)
    {
        // Made while the menu is up as a rule; a scene started on its own makes its glow now, not in the
        // frame the box first opens.
        _ = GlowPicture.Texture;
        var s = CameraStage.Build(scene, name, anchorName: "ImageTarget", anchorFollowsSway: false);
        var tracker = s.Root.AddComponent<SheetTracker>(t => { t.View = s.View; t.Anchor = s.Anchor.Rect; t.AnchorHome = s.AnchorHome; });
        return (s, tracker);
    }

    internal static GameObject Loading(Scene scene, GameObject root)
    {
        var loading = ExitLoading.Build(scene, root, Color.FromHex(0x07060F), Theme.TextSecondary, sortOrder: 100);
        return loading;
    }

    // The box's touch area: the part of the sheet the box stands on and the space above it.
    private static TapTarget Collider(Scene scene, GameObject parent, string name, float w, Action tapped)
    {
        var go = scene.Create(name, parent);
        go.Rect.Place(0.5f, 0.1f, w * 0.9f, w * 0.75f, 0, 0);
        go.Rect.Pivot = new Vector2(0.5f, 0f);
        return go.AddComponent<TapTarget>(t => t.Tapped = tapped);
    }

    private static (ChestView View, BoxClip Clip, GameObject Fx, GameObject Card) Chest(Scene scene, GameObject anchor, string name, string clipName)
    {
        var chest = scene.Create(name, anchor);
        chest.Rect.Stretch();
        var clip = chest.AddComponent<BoxClip>(c => { c.ClipName = clipName; c.Length = 3.2f; });
        var fx = scene.Create(name + "FX", chest);
        var light = fx.AddComponent<BoxLight>();
        var card = scene.Create("RisingCard", chest);
        var material = card.AddComponent<CardMaterial>();
        var view = chest.AddComponent<ChestView>(v => { v.Clip = clip; v.Fx = fx; v.Card = material; v.Light = light; });
        return (view, clip, fx, card);
    }

    public static void BuildChest(Scene scene)
    {
        var (s, tracker) = BuildStage(scene, ChestScene);
        s.Root.AddComponent<Magictrick11_AR>();
        tracker.Dataset = s.Root.AddComponent<ObbExtractor_Boxes>();
        var (_, clip, fx, card) = Chest(scene, s.Anchor, "Chest", "Opening");
        var chest = clip.GameObject;
        var sound = chest.AddComponent<AudioSource>(a => a.Clip = ArSounds.Creak);
        var click = chest.AddComponent<Magictrick11_Click>(c => { c.ChestFX = fx; c.RisingCard = card; c.Sound = sound; c.Opening = clip; });
        clip.AddEvent(0.55f, click.ChestOpen);
        fx.AddComponent<FlickeringLight_A>(f => f.flickeringLight = fx.GetComponent<BoxLight>());
        Collider(scene, chest, "Chest_Collider", s.Sheet, click.OnTap);
        s.Root.AddComponent<Magictrick11_Flash>();
        var loading = Loading(scene, s.Root);
        scene.AddSecretExit<Magictrick11_Exit>(s.Root, loading);
    }

    public static void BuildVip(Scene scene)
    {
        var (s, tracker) = BuildStage(scene, VipScene);
        s.Root.AddComponent<MagictrickVIP_AR>();
        tracker.Dataset = s.Root.AddComponent<ObbExtractor_Boxes_Demo>();
        var (view, clip, fx, card) = Chest(scene, s.Anchor, "VIPBox", "OpeningVIP");
        card.Name = "PlayingCard_00";
        view.Body = new Color(34, 30, 40);
        view.Band = new Color(196, 158, 64);
        view.Trim = new Color(236, 200, 96);
        view.GlowColor = new Color(190, 150, 255, 190);
        view.Dome = 0.04f;
        var box = clip.GameObject;
        // The glow of the bonus box comes with the lid, at once.
        clip.AddEvent(0.4f, () => fx.SetActive(true));
        fx.AddComponent<LightFlicker>();
        fx.SetActive(false);
        var camera = scene.Create("CurrentCamera", s.Root);
        camera.AddComponent<AudioSource>(a => a.Clip = ArSounds.Chime);
        var click = box.AddComponent<MagictrickVIP_Click>(c => { c.CurrentCamera = camera; c.OpeningVIP = clip; });
        Collider(scene, box, "VIPBox_Collider", s.Sheet, click.OnTap);
        s.Root.AddComponent<MagictrickVIP_Flash>();
        var touch = s.Root.AddComponent<MagictrickVIP_TouchCard>(t => t.PlayingCard_00 = card);
        TouchCells.Build<MagictrickVIP_ResizeCells1>(scene, touch);
        var loading = Loading(scene, s.Root);
        scene.AddSecretExit<MagictrickVIP_Exit>(s.Root, loading);
    }

    public static void BuildSciFi(Scene scene)
    {
        var (s, tracker) = BuildStage(scene, SciFiScene);
        s.Root.AddComponent<Magictrick12_Init>();
        tracker.Dataset = s.Root.AddComponent<ObbExtractor_Boxes>();
        var stage = scene.Create("SciFiStage", s.Anchor);
        stage.Rect.Stretch();
        var marker = scene.Create("GroundMarker", stage);
        marker.Rect.Stretch();
        var ground = scene.Create("GroundFX", stage);
        var platform = scene.Create("Platform", stage);
        var platform01 = scene.Create("Platform01", platform);
        var platform02 = scene.Create("Platform02", platform);
        platform02.SetActive(false);
        var box = scene.Create("SciFi_box", stage);
        var card = scene.Create("RisingCard", stage);
        var material = card.AddComponent<CardMaterial>();
        var touchFx = scene.Create("TouchFX", stage);
        touchFx.Rect.Stretch();

        var rise = platform.AddComponent<BoxClip>(c => { c.ClipName = "PlatformRise"; c.Length = 1.2f; });
        var opening = platform02.AddComponent<BoxClip>(c => { c.ClipName = "PlatformOpen"; c.Length = 3.0f; });
        var appear = box.AddComponent<BoxClip>(c => { c.ClipName = "Materialise"; c.Length = 1.6f; });
        var energy = box.AddComponent<SciFiBox_energyAnim>();
        var pulse = platform.AddComponent<PlatformScript>(p => { p.Platform01 = platform01; p.platformMesh = platform01; p.FloorLight01 = ground; p.FloorLight02 = platform02; });
        rise.AddEvent(rise.Length, pulse.CanOpensPlatform);
        var view = stage.AddComponent<SciFiBoxView>(v =>
        {
            v.GroundFX = ground; v.Platform = platform; v.Platform02 = platform02; v.SciFi_box = box;
            v.Rise = rise; v.Opening = opening; v.Appear = appear; v.Pulse = pulse; v.Card = material; v.Energy = energy;
        });
        // The lightning is made a fiftieth of its size and grows to it as it is switched on; it stays
        // switched off until the marker is tapped, so that happens once.
        touchFx.SetActive(false);
        touchFx.Transform.LocalScale = Vector3.One / ElectricityClick.ActivationScale;
        var bolt = scene.Create("Lightning", touchFx);
        bolt.Rect.Stretch();
        bolt.AddComponent<LightningPiece>();
        var crackle = touchFx.AddComponent<AudioSource>(a => a.Clip = ArSounds.Crackle);
        touchFx.AddComponent<ElectricityClick>(e => { e.Box = view; e.WayChild = bolt.Transform; e.clip = crackle; e.StopEffectsTime = 2.5f; });
        var click = box.AddComponent<Magictrick12_Click>(c =>
        {
            c.Platform01 = platform01; c.Platform02 = platform02; c.SciFi_box = box; c.RisingCard = card; c.Mesh = view;
        });
        opening.AddEvent(0.9f, click.DeleteMesh);
        var activating = marker.AddComponent<BoxActivating>(b => { b.SciFi_box = box; b.Platform = platform; b.GroundFX = ground; b.TouchFX = touchFx; });
        // Each clip plays as its object appears.
        platform.AddComponent<PlayOnEnable>(p => p.Clip = rise);
        platform02.AddComponent<PlayOnEnable>(p => p.Clip = opening);
        box.AddComponent<PlayOnEnable>(p => p.Clip = appear);
        var sound = box.AddComponent<AudioSource>(a => a.Clip = ArSounds.Chime);
        platform02.AddComponent<PlayOnEnable>(p => p.Sound = sound);
        Collider(scene, marker, "GroundMarker_Collider", s.Sheet, activating.OnTap);
        Collider(scene, box, "SciFi_box_Collider", s.Sheet, click.OnTap);
        s.Root.AddComponent<Magictrick12_Flash>();
        var loading = Loading(scene, s.Root);
        scene.AddSecretExit<Magictrick12_Exit>(s.Root, loading);
    }
}

/// <summary>Plays a clip (and a sound) each time its object is shown.</summary>
public sealed class PlayOnEnable : Component
{
    public BoxClip? Clip;
    public AudioSource? Sound;

    public override void OnEnable()
    {
        if (Clip != null) { Clip.speed = 1; Clip.Play(); }
        Sound?.Play();
    }
}

/// <summary>The boxes' sounds, made here: the chest's creak and the chime of the magic boxes.</summary>
internal static class ArSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> CreakClip = new(() =>
    {
        var s = new float[Rate * 9 / 10];
        var r = new Random(11);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A wooden hinge: a rough, slowly bending low note with grit in it.
            float f = 95f + 40f * MathF.Sin(t * 7f) + 25f * t;
            phase += f / Rate;
            float saw = (float)(phase % 1.0) * 2 - 1;
            float env = MathF.Min(1, t * 12) * MathF.Exp(-t * 1.6f);
            s[i] = (saw * 0.5f + (float)(r.NextDouble() * 2 - 1) * 0.2f) * env * 0.5f;
        }
        return new AudioClip("chest_creak", s, Rate);
    });

    private static readonly Lazy<AudioClip> ChimeClip = new(() =>
    {
        var s = new float[Rate * 3 / 2];
        float[] notes = [880f, 1318.5f, 1760f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, v = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float start = n * 0.12f;
                if (t < start) continue;
                float u = t - start;
                v += MathF.Sin(u * notes[n] * MathF.Tau) * MathF.Exp(-u * 3.2f) * 0.25f;
            }
            s[i] = v;
        }
        return new AudioClip("box_chime", s, Rate);
    });

    private static readonly Lazy<AudioClip> CrackleClip = new(() =>
    {
        var s = new float[Rate * 6 / 5];
        var r = new Random(12);
        float spark = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Electric crackle: sparse sharp clicks over a buzzing hum, dying away.
            if (r.NextDouble() < 0.004) spark = 1;
            spark *= 0.93f;
            float hum = MathF.Sin(t * 120f * MathF.Tau) * 0.15f + MathF.Sin(t * 240f * MathF.Tau) * 0.08f;
            float env = MathF.Min(1, t * 30) * MathF.Exp(-t * 1.8f);
            s[i] = (hum + spark * (float)(r.NextDouble() * 2 - 1) * 0.8f) * env * 0.6f;
        }
        return new AudioClip("box_crackle", s, Rate);
    });

    public static AudioClip Crackle => CrackleClip.Value;
    public static AudioClip Creak => CreakClip.Value;
    public static AudioClip Chime => ChimeClip.Value;
}
