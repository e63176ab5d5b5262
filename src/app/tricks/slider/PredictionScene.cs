using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Slider;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine) =>
        engine.RegisterScene(PredictionScene.Name, PredictionScene.Build);

    /// <summary>The paper and the cloth.</summary>
    public static void PrepareArt()
    {
        _ = PredictionArt.Paper;
        _ = PredictionArt.Cloth;
    }
}

/// <summary>
/// Trick 9's scene: a written prediction, one sentence per sheet of paper, the sheets stacked one
/// screen height apart on a night-blue cloth. The scene opens under a blue cover that fades after a
/// moment; a two-second hold anywhere goes back to the menu.
/// </summary>
public static class PredictionScene
{
    public const string Name = "MagicTrick9";

    private static readonly string[] Numerals = ["I", "II", "III", "IV", "V"];

    // Sheet geometry on the layout model's reference phone; other screens scale it by the tighter of their
    // two proportions, so the sheet keeps its margins and its text room on a shorter phone too.
    private const float SideMargin = 78, TopMargin = 290, BottomMargin = 330;

    public static void Build(Scene scene)
    {
        var screen = scene.Engine.Screen;
        float k = MathF.Min(screen.Width / ScreenLayout.ReferenceWidth, screen.Height / ScreenLayout.ReferenceHeight);
        var cloth = scene.Create("Backdrop");
        cloth.Rect.Stretch();
        cloth.AddComponent<Canvas>(c => c.SortOrder = 0);
        cloth.AddComponent<Image>(i => { i.Texture = PredictionArt.Cloth; i.RaycastTarget = false; });

        var slider = scene.Create("Steps");
        slider.Rect.Stretch();
        slider.AddComponent<Canvas>(c => c.SortOrder = 10);
        var steps = new GameObject[MagicTrick9_Slider.StepCount];
        var texts = new Text[MagicTrick9_Slider.StepCount];
        for (int i = 0; i < steps.Length; i++) (steps[i], texts[i]) = Sheet(scene, slider, i + 1, k);
        var language = DeviceLanguage.Of(scene.Engine.Device.SystemLanguage);
        texts[3].Content = PredictionSentences.DesignedRest(language);
        texts[4].Content = PredictionSentences.DesignedException(language);

        var cover = scene.Create("HideBlack");
        cover.Rect.Stretch();
        cover.AddComponent<Canvas>(c => c.SortOrder = 100);
        cover.AddComponent<Image>(i => { i.Color = MagicTrick9_Slider.CoverColor; i.RaycastTarget = false; });

        var controller = scene.Create("SliderController");
        controller.AddComponent<ForcePortrait>();
        var camera = controller.AddComponent<ScreenSpaceCamera>();
        controller.AddComponent<MagicTrick9_Slider>(s =>
        {
            s.Steps = steps;
            s.c = camera;
            s.txt_step1 = texts[0];
            s.txt_step2 = texts[1];
            s.txt_step3 = texts[2];
            s.txt_step4 = texts[3];
            s.txt_step5 = texts[4];
            s.HideBlack = cover;
        });

        // Shown by the secret exit for the moment before the menu loads: the cloth, a quiet spinner.
        var loading = scene.Create("Exit_Loading");
        loading.Rect.Stretch();
        loading.AddComponent<Canvas>(c => c.SortOrder = 50);
        loading.AddComponent<Image>(i => { i.Texture = PredictionArt.Cloth; i.RaycastTarget = false; });
        var spin = scene.Create("spinner", loading);
        spin.Rect.Place(0.5f, 0.5f, 180 * k, 180 * k);
        spin.Rect.Pivot = new Vector2(0.5f, 0.5f);
        spin.AddComponent<Spinner>(sp => sp.Color = PredictionArt.GoldLight.WithAlpha(0.7f));
        loading.SetActive(false);

        scene.AddSecretExit<Magictrick9_Exit>(null, loading);
    }

    /// <summary>One full-screen panel: the sheet with its numeral, rules, sentence and marks, and the hint below.</summary>
    private static (GameObject Panel, Text Sentence) Sheet(Scene scene, GameObject parent, int step, float k)
    {
        var panel = scene.Create("Step" + step.ToString(CultureInfo.InvariantCulture), parent);
        panel.Rect.Stretch();

        var shadow = scene.Create("shadow", panel);
        shadow.Rect.Stretch(k * (SideMargin - 6), k * (BottomMargin - 22), k * (SideMargin - 6), k * (TopMargin + 4));
        shadow.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 90); i.CornerRadius = 18; i.RaycastTarget = false; });

        var paper = scene.Create("paper", panel);
        paper.Rect.Stretch(k * SideMargin, k * BottomMargin, k * SideMargin, k * TopMargin);
        paper.AddComponent<Image>(i => { i.Texture = PredictionArt.Paper; i.RaycastTarget = false; });
        Rule(scene, paper, "frame", k * 30, 3f, 1f);
        Rule(scene, paper, "frame_inner", k * 44, 1.5f, 0.55f);

        var numeral = scene.Create("numeral", paper);
        numeral.Rect.TopBand(k * 118, k * 96);
        numeral.AddComponent<Text>(t =>
        {
            t.Content = Numerals[step - 1]; t.FontSize = k * 72; t.Color = PredictionArt.Gold; t.Style = FontStyle.Bold;
            t.Alignment = TextAlign.Center; t.Wrap = false;
        });
        var top = scene.Create("flourish_top", paper);
        top.Rect.TopBand(k * 236, k * 34, k * 250);
        top.AddComponent<Flourish>();

        var sentence = scene.Create("txt_step" + step.ToString(CultureInfo.InvariantCulture), paper);
        sentence.Rect.Stretch(k * 112, k * 330, k * 112, k * 300);
        var text = sentence.AddComponent<Text>(t =>
        {
            // The opening words and the exception, the line the whole prediction leads to, stand out.
            bool opening = step == 1, exception = step == MagicTrick9_Slider.StepCount;
            t.FontSize = k * (opening ? 124 : exception ? 90 : 84);
            t.MinFontSize = k * 46;
            t.Style = opening || exception ? FontStyle.Bold : FontStyle.Regular;
            t.Color = PredictionArt.Ink;
            t.Alignment = TextAlign.Center;
            t.LineSpacing = 1.38f;
        });

        var bottom = scene.Create("flourish_bottom", paper);
        bottom.Rect.BottomBand(k * 236, k * 34, k * 250);
        bottom.AddComponent<Flourish>();
        var marks = scene.Create("marks", paper);
        marks.Rect.BottomBand(k * 120, k * 40, k * 100);
        marks.AddComponent<StepMarks>(m => { m.Current = step; m.Scale = k; });

        if (step < MagicTrick9_Slider.StepCount)
        {
            var hint = scene.Create("hint", panel);
            hint.Rect.Place(0.5f, 0, k * 96, k * 96, 0, k * (BottomMargin / 2 - 48));
            hint.Rect.Pivot = new Vector2(0.5f, 0.5f);
            hint.AddComponent<SwipeHint>();
        }
        return (panel, text);
    }

    private static void Rule(Scene scene, GameObject paper, string name, float inset, float thickness, float alpha)
    {
        var rule = scene.Create(name, paper);
        rule.Rect.Stretch(inset, inset, inset, inset);
        rule.AddComponent<Image>(i =>
        {
            i.Color = Color.Clear; i.OutlineColor = PredictionArt.Gold.WithAlpha(alpha); i.OutlineThickness = thickness;
            i.CornerRadius = 6; i.RaycastTarget = false;
        });
    }
}
