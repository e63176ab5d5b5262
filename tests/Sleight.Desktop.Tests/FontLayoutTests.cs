using Sleight.App;
using Sleight.Platform;
using Sleight.Tests;

namespace Sleight.Desktop.Tests;

/// <summary>
/// The layout check of every trick scene, menu screen and popup with texts measured as the window's
/// own fonts shape them, in English and in German (the longest words of the app's languages), on
/// every screen the app is checked on: what fits a rough measure must also fit the real one.
/// </summary>
public class FontLayoutTests
{
    private static readonly Lazy<FontCatalog> Catalog = new(FontCatalog.Discover);

    public static TheoryData<int, int, float, string> Cases()
    {
        var data = new TheoryData<int, int, float, string>();
        foreach (var (w, h, dpi) in LayoutCheck.Screens)
            foreach (var language in new[] { "English", "German" }) data.Add(w, h, dpi, language);
        return data;
    }

    private static Engine Open(int w, int h, float dpi, string language, string scene, IPreferenceStore? prefs = null)
    {
        var engine = new Engine(new EngineOptions { ScreenWidth = w, ScreenHeight = h, Dpi = dpi, SystemLanguage = language, Prefs = prefs });
        SleightApp.Install(engine, new AppOptions { AssetsDir = DataPaths.FindAssets(AppContext.BaseDirectory) ?? "assets" });
        engine.LoadSceneNow(scene);
        return engine;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_scene_screen_and_popup_fits_with_the_apps_fonts(int w, int h, float dpi, string language)
    {
        Assert.True(Catalog.Value.Regular.Count > 0, "no fonts found: run ./setup.sh (fonts-dejavu-core and the Noto fonts)");
        using var shaper = new TextShaper(Catalog.Value, _ => { });
        float Width(string text, float size, FontStyle style) => shaper.Shape(text, style).Width * size;
        // The measure is a real one: four capitals of a 100-pixel sans font are some 300 pixels wide.
        Assert.InRange(Width("MMMM", 100, FontStyle.Bold), 250, 450);

        var faults = LayoutCheck.TrickScenes(scene => Open(w, h, dpi, language, scene), Width);
        var prefs = new MemoryPreferenceStore();
        LayoutCheck.RenameEveryTrick(prefs);
        faults.AddRange(LayoutCheck.MenuScreensAndPopups(Open(w, h, dpi, language, "Menu", prefs), Width));
        Assert.True(faults.Count == 0, $"{w}x{h}@{dpi} in {language}: {faults.Count} faults\n" + string.Join("\n", faults.Take(60)));
    }
}
