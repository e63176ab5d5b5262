using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;
using Sleight.App.Frame;

namespace Sleight.App.Shell.BookTest;

/// <summary>
/// Builds "MagicTrick3": a phone's own calculator, dark, with a big right-aligned display and a five by
/// five grid of round keys. The display carries the press detector; the scene carries the secret exit.
/// </summary>
public static class CalculatorScene
{
    public const string SceneName = "MagicTrick3";

    private static readonly Color Background = Color.FromHex(0x000000);
    private static readonly Color DigitKey = Color.FromHex(0x333333);
    private static readonly Color FunctionKey = Color.FromHex(0xA5A5A5);
    private static readonly Color OperatorKey = Color.FromHex(0xFF9F0A);
    private static readonly Color DisplayText = Color.FromHex(0xFFFFFF);
    private static readonly Color Dim = Color.FromHex(0x8E8E93);

    /// <summary>Part of the screen's height, from the bottom, that the keys take.</summary>
    private const float KeysShare = 0.6f;

    private enum Kind { Digit, Function, Operator }

    private sealed record Key(string Name, string Label, Kind Kind, Action<Magictrick3_Calculator> Press);

    // Minus is the en dash: as wide as the plus sign, and in every font the phone carries.
    /// <summary>The keys row by row from the top, as the grid lays them out.</summary>
    private static readonly Key[] Keys =
    [
        new("key_MC", "MC", Kind.Function, c => c.MCPressed()),
        new("key_MR", "MR", Kind.Function, c => c.MRPressed()),
        new("key_Mplus", "M+", Kind.Function, c => c.MPlusPressed()),
        new("key_Mminus", "M\u2013", Kind.Function, c => c.MMinusPressed()),
        new("key_CE", "CE", Kind.Function, c => c.CEPressed()),

        new("key_7", "7", Kind.Digit, c => c.NumberPressed(7)),
        new("key_8", "8", Kind.Digit, c => c.NumberPressed(8)),
        new("key_9", "9", Kind.Digit, c => c.NumberPressed(9)),
        new("key_divide", "\u00F7", Kind.Operator, c => c.DividePressed()),
        new("key_sqrt", "", Kind.Function, c => c.SqrtPressed()),

        new("key_4", "4", Kind.Digit, c => c.NumberPressed(4)),
        new("key_5", "5", Kind.Digit, c => c.NumberPressed(5)),
        new("key_6", "6", Kind.Digit, c => c.NumberPressed(6)),
        new("key_times", "\u00D7", Kind.Operator, c => c.TimesPressed()),
        new("key_percent", "%", Kind.Function, c => c.PercentPressed()),

        new("key_1", "1", Kind.Digit, c => c.NumberPressed(1)),
        new("key_2", "2", Kind.Digit, c => c.NumberPressed(2)),
        new("key_3", "3", Kind.Digit, c => c.NumberPressed(3)),
        new("key_minus", "\u2013", Kind.Operator, c => c.MinusPressed()),
        new("key_pm", "\u00B1", Kind.Function, c => c.PMPressed()),

        new("key_0", "0", Kind.Digit, c => c.NumberPressed(0)),
        new("key_dot", ".", Kind.Digit, c => c.DotPressed()),
        new("key_C", "C", Kind.Function, c => c.CPressed()),
        new("key_plus", "+", Kind.Operator, c => c.PlusPressed()),
        new("key_equals", "=", Kind.Operator, c => c.EqualsPressed()),
    ];

    /// <summary>Names of the key objects, for scripts and tests.</summary>
    public static IEnumerable<string> KeyNames => Keys.Select(k => k.Name);

    public static void Build(Scene scene)
    {
        var root = scene.Create("MagicTrick3");
        root.Rect.Stretch();
        root.AddComponent<Image>(i => i.Color = Background);
        root.AddComponent<ForcePortrait>();

        // The display fills the upper part; the keyword text sits in the same place, hidden.
        var l = ScreenLayout.Of(scene);
        var display = scene.Create("Display", root);
        // Display and keys share the height in proportion, so a shorter phone keeps both usable.
        display.Rect.Stretch(l, 40, 20, 40, 160);
        display.Rect.AnchorMin = new Vector2(0, KeysShare);
        display.AddComponent<Image>(i => i.Color = Color.Clear);
        var output = Label(scene, display, "outputText", "0", l.U(230), DisplayText, TextAlign.BottomRight);
        output.Rect.Stretch(l, 20, 20, 20, 200);
        output.MinFontSize = l.U(80);
        var mem = Label(scene, display, "memoryText", "", l.U(56), Dim, TextAlign.TopLeft);
        mem.Rect.Stretch(l, 20, 20, 20, 40);
        var words = Label(scene, display, "txt_keywords", "", l.U(96), DisplayText, TextAlign.BottomRight);
        words.Rect.Stretch(l, 20, 20, 20, 120);
        words.MinFontSize = l.U(48);
        words.LineSpacing = 1.15f;
        words.GameObject.SetActive(false);

        var calc = root.AddComponent<Magictrick3_Calculator>(c =>
        {
            c.outputText = output; c.memoryText = mem; c.txt_keywords = words;
        });
        display.AddComponent<Magictrick3_PressDetect>(p =>
        {
            p.outputText = output.GameObject; p.txt_keywords = words.GameObject;
        });

        var grid = scene.Create("Buttons", root);
        grid.Rect.Stretch(l, 24, 80, 24, 20);
        grid.Rect.AnchorMax = new Vector2(1, KeysShare);
        grid.AddComponent<GridLayoutGroup>(g => g.ConstraintCount = 5);
        grid.AddComponent<Magictrick3_ResizeCells>();
        foreach (var key in Keys) KeyButton(scene, grid, key, calc, l);

        var loading = ExitLoading.Build(scene, root, Background, Dim);

        scene.AddSecretExit<Magictrick3_Exit>(root, loading);
    }

    private static void KeyButton(Scene scene, GameObject grid, Key key, Magictrick3_Calculator calc, ScreenLayout l)
    {
        var cell = scene.Create(key.Name, grid);
        var face = scene.Create("face", cell);
        face.Rect.Stretch(l, 12, 12, 12, 12);
        var (fill, ink) = key.Kind switch
        {
            Kind.Digit => (DigitKey, DisplayText),
            Kind.Function => (FunctionKey, Background),
            _ => (OperatorKey, DisplayText),
        };
        var image = face.AddComponent<Image>(i => { i.Color = fill; i.Circle = true; });
        float size = l.U(key.Kind == Kind.Function && key.Label.Length > 1 ? 64 : 96);
        var label = Label(scene, face, "label", key.Label, size, ink, TextAlign.Center);
        label.Wrap = false;
        // The radical sign is drawn rather than typed, so it shows whatever glyphs the font carries.
        if (key.Name == "key_sqrt") label.GameObject.AddComponent<RadicalSign>(r => r.Color = ink);
        cell.AddComponent<Image>(i => i.Color = Color.Clear);
        cell.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.PressedDarken = 0.25f;
            b.OnClick(() => key.Press(calc));
        });
    }

    private static Text Label(Scene scene, GameObject parent, string name, string text, float size, Color color, TextAlign align)
    {
        var go = scene.Create(name, parent);
        go.Rect.Stretch();
        return go.AddComponent<Text>(t =>
        {
            t.Content = text; t.FontSize = size; t.Color = color; t.Alignment = align; t.Wrap = false;
        });
    }
}

/// <summary>The square-root sign, drawn with three strokes in the middle of its rectangle.</summary>
public sealed class RadicalSign : Graphic
{
    public RadicalSign() => RaycastTarget = false;

    public Color Color { get; set; } = Color.White;

    public override void Draw(IGraphics g, RectF r)
    {
        var c = Color.Scaled(EffectiveAlpha());
        float s = MathF.Min(r.Width, r.Height) * 0.26f, t = s * 0.16f;
        var m = r.Center;
        var a = new Vector2(m.X - s * 1.0f, m.Y - s * 0.05f);
        var b = new Vector2(m.X - s * 0.6f, m.Y - s * 0.2f);
        var d = new Vector2(m.X - s * 0.25f, m.Y - s * 0.9f);
        var e = new Vector2(m.X + s * 0.15f, m.Y + s * 0.9f);
        var f = new Vector2(m.X + s * 1.0f, m.Y + s * 0.9f);
        g.DrawLine(a, b, t, c);
        g.DrawLine(b, d, t, c);
        g.DrawLine(d, e, t, c);
        g.DrawLine(e, f, t, c);
    }
}
