using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Tricks.Letters;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine) =>
        engine.RegisterScene(RandomLettersScene.Name, RandomLettersScene.Build);
}

/// <summary>
/// Trick 19, random letters: a black screen that waits for the remote spectator, then a grid of green
/// capitals in which the spectator's two lines turn up. Thirteen grid rows, top to bottom: three
/// background lines, prediction row 1 (two rows), three lines, prediction row 2 (two rows), three lines.
/// A two-second hold anywhere goes back to the menu.
/// </summary>
public static class RandomLettersScene
{
    public const string Name = "MagicTrick19";
    public const int GridRows = 13;
    public static readonly Color BackgroundTop = Color.FromHex(0x03140B);
    public static readonly Color BackgroundBottom = Color.FromHex(0x000000);
    public static readonly Color GlowColour = Color.FromHex(0x0C4A26, 110);

    public static void Build(Scene scene)
    {
        var root = scene.Create(Name);
        root.Rect.Stretch();
        root.AddComponent<Image>(i => { i.Color = BackgroundTop; i.GradientBottom = BackgroundBottom; });
        root.AddComponent<ForcePortrait>();

        var waiting = scene.Create("WaitingFor", root);
        waiting.Rect.Place(0.5f, 0.5f, 150, 150);
        waiting.Rect.Pivot = new(0.5f, 0.5f);
        waiting.AddComponent<Spinner>(s => s.Color = LetterRow.Green);

        var group = scene.Create("GroupTXTs", root);
        group.Rect.Place(0.5f, 0.5f, 0, 0);
        group.Rect.Pivot = new(0.5f, 0.5f);
        group.AddComponent<LetterGridFit>();

        // A faint green light behind the grid, strongest along its middle, reaching a grid's height
        // above and below it.
        foreach (var (name, y0, y1, top, bottom) in (ReadOnlySpan<(string, float, float, Color, Color)>)
            [("GlowTop", 0.5f, 2f, Color.Clear, GlowColour), ("GlowBottom", -1f, 0.5f, GlowColour, Color.Clear)])
        {
            var band = scene.Create(name, group);
            band.Rect.AnchorMin = new(-0.1f, y0);
            band.Rect.AnchorMax = new(1.1f, y1);
            band.Rect.SizeDelta = default;
            band.AddComponent<Image>(i => { i.Color = top; i.GradientBottom = bottom; i.RaycastTarget = false; });
        }

        var trick = root.AddComponent<Magictrick19_RandomLetters>();
        Text Row(string name, int gridRow, LetterRowKind kind, int rows = 1, int predictionRow = 0)
        {
            var go = scene.Create(name, group);
            go.Rect.AnchorMin = new(0, 1 - (gridRow + rows) / (float)GridRows);
            go.Rect.AnchorMax = new(1, 1 - gridRow / (float)GridRows);
            go.Rect.SizeDelta = default;
            var text = go.AddComponent<Text>();
            text.Enabled = false;
            go.AddComponent<LetterRow>(r =>
            {
                r.Kind = kind; r.GridRow = gridRow; r.PredictionRow = predictionRow; r.Trick = trick;
            });
            return text;
        }

        trick.txt_01 = Row("txt_01", 0, LetterRowKind.Line);
        trick.txt_02 = Row("txt_02", 1, LetterRowKind.Line);
        trick.txt_03 = Row("txt_03", 2, LetterRowKind.Line);
        trick.txt_prediction1_L1 = Row("txt_prediction1_L1", 3, LetterRowKind.Left);
        trick.txt_prediction1_R1 = Row("txt_prediction1_R1", 3, LetterRowKind.Right);
        trick.txt_prediction1_L2 = Row("txt_prediction1_L2", 4, LetterRowKind.Left);
        trick.txt_prediction1_R2 = Row("txt_prediction1_R2", 4, LetterRowKind.Right);
        trick.txt_prediction1 = Row("txt_prediction1", 3, LetterRowKind.Centre, rows: 2, predictionRow: 1);
        trick.txt_04 = Row("txt_04", 5, LetterRowKind.Line);
        trick.txt_05 = Row("txt_05", 6, LetterRowKind.Line);
        trick.txt_06 = Row("txt_06", 7, LetterRowKind.Line);
        trick.txt_prediction2_L1 = Row("txt_prediction2_L1", 8, LetterRowKind.Left);
        trick.txt_prediction2_R1 = Row("txt_prediction2_R1", 8, LetterRowKind.Right);
        trick.txt_prediction2_L2 = Row("txt_prediction2_L2", 9, LetterRowKind.Left);
        trick.txt_prediction2_R2 = Row("txt_prediction2_R2", 9, LetterRowKind.Right);
        trick.txt_prediction2 = Row("txt_prediction2", 8, LetterRowKind.Centre, rows: 2, predictionRow: 2);
        trick.txt_07 = Row("txt_07", 10, LetterRowKind.Line);
        trick.txt_08 = Row("txt_08", 11, LetterRowKind.Line);
        trick.txt_09 = Row("txt_09", 12, LetterRowKind.Line);
        group.SetActive(false);
        trick.GroupTXTs = group;
        trick.WaitingFor = waiting;

        var flash = scene.Create("BlinkWhite", root);
        flash.Rect.Stretch();
        flash.AddComponent<Image>(i => { i.Color = Color.White; i.RaycastTarget = false; });
        flash.SetActive(false);
        trick.BlinkWhite = flash;

        var loading = ExitLoading.Build(scene, null, Color.Black, LetterRow.Green.WithAlpha(0.6f), spinnerSize: 150);

        var exit = scene.Create("Exit");
        exit.AddComponent<Magictrick19_Exit>(e => e.Exit_Loading = loading);
    }
}

/// <summary>
/// Sizes the letter grid from the screen's width: 45 square-ish columns across, with a small margin,
/// and rows a little taller than a column is wide, so the capitals read as a dense block.
/// </summary>
public sealed class LetterGridFit : Component
{
    public const float MarginShare = 0.022f;
    public const float RowPitch = 1.9f;

    public override void Update()
    {
        float width = Screen.Width * (1 - 2 * MarginShare);
        var size = new System.Numerics.Vector2(width, width / Magictrick19_RandomLetters.Columns * RowPitch * RandomLettersScene.GridRows);
        if (Rect.SizeDelta != size) Rect.SizeDelta = size;
    }
}
