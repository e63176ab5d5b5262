using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell;

namespace Sleight.App.Tests;

/// <summary>
/// Runs the app headless at a fixed step: builds an engine with the app installed, feeds taps and
/// the back key, and reads objects, the store and the log.
/// </summary>
internal sealed class AppHarness : SceneRig
{

    public AppHarness(string language = "English", IPreferenceStore? prefs = null, string firstScene = "Menu", float dpi = 420,
        int width = 1080, int height = 2340)
    {
        Engine = new Engine(new EngineOptions { SystemLanguage = language, Prefs = prefs, Dpi = dpi, ScreenWidth = width, ScreenHeight = height });
        SleightApp.Install(Engine, new AppOptions { AssetsDir = FindAssets() });
        Engine.LoadSceneNow(firstScene);
    }

    public IPreferenceStore Prefs => Engine.Prefs;
    public RecordingDevices Devices => Engine.Services.Recorder;
    public MainScript Menu => Scene.FindComponent<MainScript>() ?? throw new InvalidOperationException("no menu in " + Scene.Name);

    public static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "Cards"))) return Path.Combine(d.FullName, "assets");
        return "assets";
    }


    /// <summary>Presses and releases the centre of a visible object, one frame apart.</summary>
    public void Click(string name)
    {
        var go = Visible(name) ?? throw new InvalidOperationException($"no visible object '{name}'");
        UiLayout.LayoutScene(Scene, Engine.Screen);
        var c = go.Rect.ScreenRect.Center;
        Down(c.X, c.Y);
        Frames(1);
        Up();
        Frames(1);
    }

    /// <summary>The first object of that name that is on screen (names repeat across popups).</summary>
    public GameObject? Visible(string name)
    {
        GameObject? found = null;
        void Walk(GameObject go)
        {
            if (found != null || !go.ActiveSelf) return;
            if (go.Name == name) { found = go; return; }
            foreach (var c in go.Children) Walk(c);
        }
        foreach (var r in Scene.Roots) Walk(r);
        return found;
    }

    public bool Active(string name) => Scene.Find(name)?.ActiveInHierarchy ?? false;

    public GameObject Obj(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");
}
