using Sleight.Platform;
using Sleight.App.Shell.BookTest;

namespace Sleight.App.Tests;

/// <summary>Drives the calculator scene of the book test with short key strings.</summary>
internal static class BookTestRig
{
    /// <summary>
    /// Key letters: digits and "." as printed; + - x / = for the operators; C clear, E clear all,
    /// % percent, r square root, n sign, M memory plus, m memory minus, R recall, c memory clear.
    /// </summary>
    public static string KeyName(char k) => k switch
    {
        >= '0' and <= '9' => "key_" + k,
        '.' => "key_dot",
        '+' => "key_plus",
        '-' => "key_minus",
        'x' => "key_times",
        '/' => "key_divide",
        '=' => "key_equals",
        'C' => "key_C",
        'E' => "key_CE",
        '%' => "key_percent",
        'r' => "key_sqrt",
        'n' => "key_pm",
        'M' => "key_Mplus",
        'm' => "key_Mminus",
        'R' => "key_MR",
        'c' => "key_MC",
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "no such key"),
    };

    /// <summary>A calculator scene with the given keywords stored first; one frame run so it has started.</summary>
    public static AppHarness Calculator(Action<IPreferenceStore>? prepare = null, IPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        prepare?.Invoke(prefs);
        var h = new AppHarness(prefs: prefs, firstScene: CalculatorScene.SceneName);
        h.Frames(1);
        return h;
    }

    public static void StoreBook(IPreferenceStore prefs, int pages)
    {
        for (int p = 1; p <= pages; p++)
        {
            prefs.SetString("keyword1_P" + p, "first " + p);
            prefs.SetString("keyword2_P" + p, "second " + p);
        }
    }

    public static Magictrick3_Calculator Calc(this AppHarness h) => h.Scene.FindComponent<Magictrick3_Calculator>()!;

    public static string Display(this AppHarness h) => h.Calc().outputText!.Content;

    /// <summary>Taps each key on screen, as a finger would.</summary>
    public static void Tap(this AppHarness h, string keys)
    {
        foreach (var k in keys) h.Click(KeyName(k));
    }

    /// <summary>Presses each key's button without running frames (fast, for long runs).</summary>
    public static void Press(this AppHarness h, string keys)
    {
        foreach (var k in keys) h.Obj(KeyName(k)).GetComponent<Button>()!.Click();
    }

    public static void PressDisplay(this AppHarness h)
    {
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        var c = h.Obj("Display").Rect.ScreenRect.Center;
        h.Down(c.X, c.Y);
        h.Frames(1);
    }

    public static bool Armed(this AppHarness h) => h.Prefs.GetString("MagicTrick3_Access") == "ok";
}
