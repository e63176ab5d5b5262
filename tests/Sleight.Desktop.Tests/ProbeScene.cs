/*
 * Gives the script tests a scene to act on and a component that records what came through.
 * ProbeScene.Build creates the objects that scripts address by name. Probe copies the input on
 * each Update, and its public methods leave their results in Prefs or in the "status" text, where
 * a script can check them afterwards.
 */
using System.Collections;
using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

/// <summary>A component the scripts drive: it records what input reached it and has operations to call.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// One entry per Update, empty when no finger is down, so the index is the frame number and the
    /// count is the number of updates run.
    /// </summary>
    public readonly List<List<Touch>> Frames = [];
    public Vector3 LastAcceleration;
    public string AwakePreset = "";

    public override void Awake()
    {
        // Reads the store while the scene is built: only values written before that are seen.
        AwakePreset = Prefs.GetString("preset");
        // Build adds the probe before it creates "status", so this lookup relies on Awake running
        // after the whole scene is built.
        GameObject.Scene.Find("status")!.GetComponent<Text>()!.Content = AwakePreset;
    }

    public override void Update()
    {
        // The spread makes a new list, so an entry keeps its frame's touches whatever later
        // happens to Input.Touches.
        Frames.Add([.. Input.Touches]);
        LastAcceleration = Input.Acceleration;
        if (Input.BackPressed) Log.Info("back pressed");
    }

    public void Add(int n) => Prefs.SetInt("total", Prefs.GetInt("total") + n);
    public void SetStatus(string s) => GameObject.Scene.Find("status")!.GetComponent<Text>()!.Content = s;
    public void Flag(bool on) => Prefs.SetString("flag", on ? "on" : "off");
    /// <summary>
    /// The invariant culture keeps the decimal point: 1.25 is stored as "2.5" on any machine.
    /// </summary>
    public void Scale(float f) => Prefs.SetString("scaled", (f * 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Explode() => throw new InvalidOperationException("boom");

    public IEnumerator Later()
    {
        // Puts the write off to a later frame: right after the call "later" is still unset.
        yield return null;
        Prefs.SetString("later", "done");
    }
}

internal static class ProbeScene
{
    /// <summary>A full-screen canvas with a button, a status text, an input field, a hidden object and the probe.</summary>
    public static void Build(Scene scene)
    {
        var root = scene.Create("root");
        root.AddComponent<Canvas>();
        root.Rect.Stretch();
        root.AddComponent<Probe>();

        var status = scene.Create("status", root);
        status.Rect.Place(0.5f, 0.9f, 800, 100);
        status.AddComponent<Text>();

        var button = scene.Create("ok_button", root);
        button.Rect.Place(0.5f, 0.5f, 400, 200);
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().OnClick(() =>
        {
            clicks++;
            status.GetComponent<Text>()!.Content = $"clicked {clicks}";
        });
        var label = scene.Create("label", button);
        label.Rect.Stretch();
        label.AddComponent<Text>(t => t.Content = "OK");

        var field = scene.Create("name_field", root);
        field.Rect.Place(0.5f, 0.3f, 600, 120);
        field.AddComponent<Image>();
        var fieldText = scene.Create("Text", field);
        fieldText.Rect.Stretch();
        var text = fieldText.AddComponent<Text>();
        var input = field.AddComponent<InputField>(f => f.TextComponent = text);
        // Makes the end of an edit visible to scripts as the pref "name".
        input.EndEdit += value => scene.Engine.Prefs.SetString("name", value);

        var hidden = scene.Create("hidden", root);
        hidden.Rect.Place(0.5f, 0.1f, 100, 100);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);

        var offscreen = scene.Create("offscreen", root);
        offscreen.Rect.Place(0.5f, 0.5f, 100, 100, 5000, 0);
        offscreen.AddComponent<Image>();
    }
}
