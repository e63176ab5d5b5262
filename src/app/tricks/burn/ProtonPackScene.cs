using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Kit.Imaging;
using Sleight.App.Kit.Materials;

namespace Sleight.App.Tricks.Burn;

/// <summary>
/// Trick 16, the proton pack: a night sky, a faint glimmer where something waits, and the pack's
/// thrower at the bottom. The performer's secret touch names the card; then the fire button and the
/// exit emblem appear. Held on the glimmer for five seconds, the beam burns the card into view, in a
/// scorch mark. Holding the emblem two seconds goes back to the menu; a double tap on it toggles the torch.
/// </summary>
public static class ProtonPackScene
{
    public const string Name = "MagicTrick16pro";
    private static readonly Color SkyTop = Color.FromHex(0x0D1330);
    private static readonly Color SkyBottom = Color.FromHex(0x020309);
    /// <summary>Height of the target's centre and the card's width, as fractions of the screen.</summary>
    public const float TargetY = 0.71f, CardWidth = 0.44f;

    public static void Build(Scene scene)
    {
        var screen = scene.Engine.Screen;
        var root = scene.Create(Name);
        root.Rect.Stretch();
        root.AddComponent<Image>(i => { i.Color = SkyTop; i.GradientBottom = SkyBottom; });
        root.AddComponent<ForcePortrait>();

        var glimmer = scene.Create("Glimmer", root);
        glimmer.Rect.Place(0.5f, TargetY, screen.Width * 0.95f, screen.Width * 0.95f);
        glimmer.Rect.Pivot = new Vector2(0.5f, 0.5f);
        glimmer.AddComponent<Image>(i => { i.Texture = BurnSceneKit.Light(); i.Color = new Color(150, 255, 200, 46); i.RaycastTarget = false; });

        // The target: the scorch pieces lie behind the card, all of them invisible until the burn.
        var target = BurnSceneKit.CardSlot(scene, "Target", root, CardWidth, TargetY);
        var drawings = new List<MeshRenderer>();
        var card = scene.Create("PlayingCard", target);
        card.Rect.Stretch();
        var rnd = new Random(16);
        var scorch = ScorchPictures();
        for (int k = 1; k < Magictrick16pro_DetectCollision.Numbers.Length; k++)
        {
            var piece = scene.Create($"gp_AR_{Magictrick16pro_DetectCollision.Numbers[k]:00}", target);
            float angle = (k - 1) / 32f * MathF.Tau + (float)rnd.NextDouble() * 0.15f;
            float size = 330 + (float)rnd.NextDouble() * 170;
            var r = target.Rect.SizeDelta * 0.5f;
            piece.Rect.Place(0.5f, 0.5f, size, size, MathF.Cos(angle) * r.X * 0.95f, MathF.Sin(angle) * r.Y * 0.95f);
            piece.Rect.Pivot = new Vector2(0.5f, 0.5f);
            drawings.Add(piece.AddComponent<MeshRenderer>(m =>
            {
                m.material.shader = Shader.DissolveEdge;
                m.material.mainTexture = scorch[k % scorch.Length];
                m.NoiseSeed = k;
                m.EmberRate = 4;
            }));
        }
        card.SetAsLastSibling();
        var face = card.AddComponent<MeshRenderer>(m => { m.FocusBurnsLast = true; m.EmberRate = 90; });
        drawings.Insert(0, face);
        foreach (var d in drawings) d.material.SetFloat(Shader.Progress, 0);
        target.AddComponent<Magictrick16pro_DetectCollision>(t => t.Assign(drawings));

        // The pack: the thrower points up at the glimmer from the housing at the bottom.
        var pack = scene.Create("ProtonPackBody", root);
        pack.Rect.Stretch();
        var nozzle = scene.Create("Nozzle", pack);
        nozzle.Rect.Place(0.5f, 0.37f, 40, 40);
        nozzle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        pack.AddComponent<ProtonPackDrawing>(p => p.Nozzle = nozzle);
        var firePosition = scene.Create("fire_position", pack);
        firePosition.Rect.Place(0.5f, 0.165f, 10, 10);
        firePosition.Rect.Pivot = new Vector2(0.5f, 0.5f);

        var fx = scene.Create("BeamFX", root);
        fx.Rect.Stretch();
        var beam = scene.Create("protonBeamParticles", fx);
        beam.Rect.Stretch();
        var beamParticles = beam.AddComponent<BeamParticles>(b => { b.Nozzle = nozzle; b.AimAt = target; b.Collider = target; });
        var main = scene.Create("ProtonMainFX", fx);
        main.Rect.Stretch();
        main.AddComponent<BeamCore>(c => c.Beam = beamParticles);
        var bolts = scene.Create("lightningBoltParticles", fx);
        bolts.Rect.Stretch();
        var boltParticles = bolts.AddComponent<BeamParticles>(b => { b.Nozzle = nozzle; b.AimAt = target; b.Collider = target; b.Lightning = true; });
        var extra = scene.Create("ProtonExtraFX", fx);
        extra.Rect.Stretch();
        extra.AddComponent<NozzleCharge>(c => c.Nozzle = nozzle);

        var sounds = scene.Create("Sounds", root);
        var start = sounds.AddComponent<AudioSource>(a => a.Clip = BurnSounds.ProtonStart());
        var hum = sounds.AddComponent<AudioSource>(a => { a.Clip = BurnSounds.ProtonBeam(); a.Loop = true; });
        var stop = sounds.AddComponent<AudioSource>(a => a.Clip = BurnSounds.ProtonStop());
        var protonPack = pack.AddComponent<ProtonPack>(p =>
        {
            p.ProtonMainFX = main; p.ProtonExtraFX = extra;
            p.beamStartAudio = start; p.beamMainAudio = hum; p.beamStopAudio = stop;
            p.lightningBoltParticles = boltParticles; p.protonBeamParticles = beamParticles;
        });

        var controls = scene.Create("Controls");
        controls.Rect.Stretch();
        controls.AddComponent<Canvas>(c => c.SortOrder = 10);
        var fire = scene.Create("but_fire", controls);
        fire.Rect.Place(0.5f, 0.165f, 600, 600);
        fire.AddComponent<PressRelay>(r => { r.Down = protonPack.LaunchFire; r.Up = protonPack.StopFire; });
        fire.AddComponent<FireButtonFace>();
        fire.SetActive(false);

        var loading = BurnSceneKit.Loading(scene, SkyBottom);
        var exitObject = scene.Create("but_exit", controls);
        exitObject.Rect.Place(1, 1, 150, 150, -48, -60);
        exitObject.AddComponent<ExitEmblem>();
        var exit = exitObject.AddComponent<Magictrick16_Exit>(e => e.Exit_Loading = loading);
        exitObject.AddComponent<PressRelay>(r => { r.Down = exit.TouchDown; r.Up = exit.TouchUp; });
        exitObject.SetActive(false);

        var touch = root.AddComponent<Magictrick16_TouchCard>(t =>
        {
            t.PlayingCard = card; t.but_fire = fire; t.but_exit = exitObject; t.fire_position = firePosition;
        });
        TouchCells.Build<Magictrick16_ResizeCells1>(scene, touch);
    }

    private static readonly Lazy<Texture2D[]> Scorch = new(MakeScorch);

    /// <summary>A few soft blotches of soot with a warm core, for the mark the burn leaves round the card.</summary>
    internal static Texture2D[] ScorchPictures() => Scorch.Value;

    private static Texture2D[] MakeScorch()
    {
        var list = new Texture2D[4];
        for (int v = 0; v < list.Length; v++)
        {
            const int size = 96;
            var noise = BurnNoise.Make(size, size, 40 + v, new Vector2(0.5f, 0.5f), focusLast: false);
            list[v] = PixelCanvas.Generate($"scorch {v}", size, size, (x, y) =>
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float n = noise[y * size + x];
                float a = Math.Clamp((1 - d) * 1.6f - n * 0.5f, 0, 1);
                float warm = Math.Clamp(0.5f - d, 0, 1);
                return new Color((byte)(18 + 70 * warm), (byte)(12 + 22 * warm), (byte)(8 + 6 * warm), (byte)(a * 225));
            });
        }
        return list;
    }
}
