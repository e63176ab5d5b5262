/*
 * Assembles the scene once and hands the run over to its components. Two cards, a shadow and two
 * overlays hang on the stage's anchor, while the behaviour components sit on its root and receive
 * those objects by reference. From then on Magictrick18_Camera switches the cards by activating
 * one and deactivating the other.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Kit.Cameras;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.LiveCamera;

public static partial class LiveCameraScenes
{
    /// <summary>Trick 18's scene: the camera app, the card spinning above the sheet, the shimmer and the light.</summary>
    public static void BuildSpinningCard(Scene scene)
    {
        var s = CameraStage.Build(scene, SpinningCardScene, planeName: "webcameraplane");
        float w = s.Sheet;
        float cw = w * 0.42f, ch = cw * 1.4f;
        var back = scene.Engine.Resources.Load<Texture2D>(CardResources.Back);

        var shadow = scene.Create("CardShadow", s.Anchor);
        // With w = 100 the card is 42 by 58.8 and centred at 3.36, so its lower edge is at about
        // -26; the shadow's centre, at about -36.5, falls below it.
        shadow.Rect.Place(0.5f, 0.5f, cw * 1.1f, cw * 0.22f, w * 0.02f, -ch * 0.62f);
        shadow.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var shadowView = shadow.AddComponent<CardShadowView>();

        var fx00 = Overlay(scene, s.Anchor, "gp_AR_00_MESHR", cw, ch, false);

        var card1 = Card(scene, s.Anchor, "RotatingCard1", cw, ch, back);
        var c1 = card1.GetComponent<SpinningCard>()!;
        // The live card's face is another card, so nobody sees the chosen one before its time.
        c1.EmissionTex = scene.Engine.Resources.Load<Texture2D>(CardResources.DeckPrefix + CardCode.TwoDigits(LiveFace(scene.Engine.Prefs.GetInt(Magictrick18_Card_Start.CardKey))));
        shadowView.Card = c1;
        var card2 = Card(scene, s.Anchor, "RotatingCard2", cw, ch, back);
        // Hidden until the exchange, yet the camera turns both cards by the same amount each
        // frame, so this one appears at the angle the first has reached.
        card2.SetActive(false);

        var fx01 = Overlay(scene, s.Anchor, "gp_AR_01_MESHR", cw, ch, true);

        var light = scene.Create("mask_light", s.Root);
        light.Rect.Stretch();
        var maskView = light.AddComponent<MaskView>();

        var (button, chrome, loading) = LiveCameraScenes.Chrome(scene, s);
        s.Root.AddComponent<Magictrick18_Card_Start>(c => c.PlayingCard = card2);
        // The references are set in the initialiser because the camera's Awake already reads the
        // plane, both cards and the first overlay.
        var camera = s.Root.AddComponent<Magictrick18_Camera>(c =>
        {
            c.webcameraplane = s.Plane; c.but_TakePhoto = button; c.CameraChrome = chrome;
            c.RotatingCard1 = card1; c.RotatingCard2 = card2; c.CardShadow = shadow;
            c.gp_AR_00_MESHR = fx00; c.gp_AR_01_MESHR = fx01;
        });
        button.AddComponent<Button>(b => b.OnClick(camera.OnBtnClk));
        // At 16 units per second and 20 units per screen width, the light needs 1.25 seconds to
        // cross the screen.
        maskView.Mask = s.Root.AddComponent<Magictrick18_Shader>(m => { m.Surface = s.Plane.Rect; m._radius = 26; m._softness = 80; m._smoothSpeed = 16; });

        scene.AddSecretExit<Magictrick18_Exit>(s.Root, loading);
    }

    /// <summary>The face of the card spinning in the live view: the king of spades, or the king of hearts when that is the chosen card.</summary>
    public static int LiveFace(int chosen) => chosen == 13 ? 26 : 13;

    private static GameObject Card(Scene scene, GameObject parent, string name, float cw, float ch, Texture2D? back)
    {
        var go = scene.Create(name, parent);
        go.Rect.Place(0.5f, 0.5f, cw, ch, 0, cw * 0.08f);
        go.Rect.Pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<SpinningCard>(c => c.Back = back);
        return go;
    }

    private static OverlayMesh Overlay(Scene scene, GameObject parent, string name, float cw, float ch, bool streaks)
    {
        var go = scene.Create(name, parent);
        // Shares the card's centre and overhangs it by 15% of its width on each side and 12.5% of
        // its height above and below.
        go.Rect.Place(0.5f, 0.5f, cw * 1.3f, ch * 1.25f, 0, cw * 0.08f);
        go.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return go.AddComponent<OverlayMesh>(o => o.Streaks = streaks);
    }
}
