/*
 * Runs the three AR box scenes, their dataset copying and their light and lightning effects
 * without a window, and checks them through simulated taps, holds and elapsed time. ArRig builds
 * an engine, installs the app, stores preferences and loads a scene, after which a test steps
 * frames and reads components and the log. The smaller effect tests register a bare scene on an
 * engine of their own, so no assets or sheet tracking come into play. Time moves when a test steps
 * frames, except during the dataset copy, which runs in real time. Some scripts keep state in
 * static fields that outlive a scene, so a test that depends on such a field sets it before
 * loading.
 */
using System.Numerics;
using Sleight.Platform;
using Xunit;
using Sleight.App.Tricks.ArBox;
using Sleight.App.Frame;
using Sleight.App.Kit.Cameras;
using Sleight.App.Shell;

namespace Sleight.App.Tests;

/// <summary>An AR box scene run headless with its own data folder, drawn onto a counting surface.</summary>
internal sealed class ArRig : SceneRig, IDisposable
{

    /// <summary>
    /// The order matters. The camera is in place before the app is installed and the scene loads,
    /// and the preferences are written after the install but before the load, because the scenes
    /// read their stored card while starting. A null camera leaves the scene on the drawn virtual
    /// view.
    /// </summary>
    public ArRig(string scene, Action<IPreferenceStore>? prefs = null, string? dataDir = null, string? assetsDir = null, ICameraDevice? camera = null)
    {
        // A fresh GUID folder keeps rigs that run side by side from reading each other's dataset
        // copies. A test passes its own folder when files must already be there before the scene
        // loads.
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "sleight-ar-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions { Dpi = 420 });
        Engine.Services.Camera = camera;
        SleightApp.Install(Engine, new AppOptions { AssetsDir = assetsDir ?? AppHarness.FindAssets(), DataDir = DataDir });
        prefs?.Invoke(Engine.Prefs);
        Engine.LoadSceneNow(scene);
        // Two frames let the scene's first updates run, so a test does not look at half-started
        // components.
        Frames(2);
    }

    public string DataDir { get; }
    public RecordingDevices Devices => Engine.Services.Recorder;
    public NullGraphics Graphics { get; } = new();
    protected override IGraphics Surface => Graphics;

    /// <summary>A tap on the centre of an object: pressed one frame, released the next.</summary>
    public void Tap(string name)
    {
        // The box moves with the sheet's sway, so the scene is laid out again before the object's
        // rectangle is read; a stale rectangle could put the tap beside the target.
        UiLayout.LayoutScene(Scene, Engine.Screen);
        var go = Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");
        // A hidden object still has a rectangle to tap, so without this check a test that expects
        // "nothing happens" could pass for the wrong reason.
        Assert.True(go.ActiveInHierarchy, $"{name} is not on screen");
        Tap(go.Rect.ScreenRect.Center);
    }

    /// <summary>A tap on the table near the bottom of the screen, away from any box.</summary>
    public void TapTable() => Tap(200, 150);

    /// <summary>
    /// Throws with the name in the message, so a renamed scene object shows up as that and not as a
    /// null reference further on.
    /// </summary>
    public GameObject Obj(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");
    public T Get<T>() where T : Component => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>
    /// Runs frames until the scene's dataset copy has finished. The reads run off the main thread, so the
    /// limit is real time, and a generous one: with every test project running side by side a copy can
    /// take seconds to be scheduled, and a count of frames would then run out first.
    /// </summary>
    public void UntilExtracted()
    {
        // The scene must hold an extractor. The short sleep in the loop gives the copying thread
        // time between frames, and the assert tells a timeout apart from a finished copy.
        var x = Scene.FindComponent<ObbExtractor>()!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!x.Done && clock.Elapsed < TimeSpan.FromSeconds(30)) { Frames(1); Thread.Sleep(2); }
        Assert.True(x.Done, "the dataset copy did not finish");
    }

    public void Dispose()
    {
        // The folder goes even when the caller supplied it, so a test that passes dataDir need not
        // remove it. An IOException, such as from a file still held open, is swallowed so that
        // clean-up does not fail a passing test.
        try { if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class ArBoxTests
{
    /// <summary>
    /// Scene, preference key, stored code and expected picture. The key's number and the picture
    /// folder's number differ for the chest: MagicTrick11_Card draws from M13_Cards. Code 7 checks
    /// the padding to two digits, as in Card07.
    /// </summary>
    public static TheoryData<string, string, int, string> CardPictures => new()
    {
        { ArBoxScenes.ChestScene, "MagicTrick11_Card", 7, "M13_Cards/Card07" },
        { ArBoxScenes.ChestScene, "MagicTrick11_Card", 47, "M13_Cards/Card47" },
        { ArBoxScenes.SciFiScene, "MagicTrick12_Card", 7, "M12_Cards/card07" },
        { ArBoxScenes.SciFiScene, "MagicTrick12_Card", 47, "M12_Cards/card47" },
    };

    [Theory]
    [MemberData(nameof(CardPictures))]
    public void The_stored_card_is_the_one_in_the_box(string scene, string key, int code, string picture)
    {
        using var rig = new ArRig(scene, p => p.SetInt(key, code));
        var card = rig.Obj("RisingCard").GetComponent<CardMaterial>()!;
        Assert.NotNull(card.Texture);
        // The expected picture is loaded by its path through the same engine, so the test follows
        // the card code to the resource and not just to some non-null texture.
        Assert.Equal(rig.Engine.Resources.Load<Texture2D>(picture), card.Texture);
    }

    [Fact]
    public void The_menu_launches_each_box_scene()
    {
        var h = new AppHarness();
        foreach (var (launch, scene) in new (Action<MainScript>, string)[]
        {
            (m => m.LoadScene_Scene_11(), ArBoxScenes.ChestScene),
            (m => m.LoadScene_Scene_12(), ArBoxScenes.SciFiScene),
            (m => m.LoadScene_Scene_VIP(), ArBoxScenes.VipScene),
        })
        {
            // The previous launch has left the menu, so it is loaded again on each pass, and
            // h.Menu is read after that to get the menu now on show.
            h.Engine.LoadSceneNow("Menu");
            launch(h.Menu);
            h.Frames(2);
            Assert.Equal(scene, h.Scene.Name);
        }
    }

    [Fact]
    public void Without_a_stored_card_the_chest_still_opens_and_says_why_the_card_is_blank()
    {
        using var rig = new ArRig(ArBoxScenes.ChestScene);
        // With no stored code the card number is 0, which gives the name Card00. No such picture
        // exists, and the log line is the sign of that.
        Assert.True(rig.Engine.Log.Contains("no card picture M13_Cards/Card00"));
        rig.Seconds(0.5f);
        rig.Tap("Chest_Collider");
        rig.Seconds(3.5f);
        Assert.Equal(1f, rig.Obj("Chest").GetComponent<ChestView>()!.CardRise);
        // The first letter is left out so that both "Exception" and "exception" match.
        Assert.False(rig.Engine.Log.Contains("xception"));
    }

    [Fact]
    public void The_box_appears_once_the_sheet_is_found_and_follows_its_sway()
    {
        using var rig = new ArRig(ArBoxScenes.ChestScene);
        var tracker = rig.Get<SheetTracker>();
        var anchor = rig.Obj("ImageTarget");
        var shown = anchor.GetComponent<CanvasGroup>()!;
        Assert.False(tracker.Found);
        // Alpha alone would leave an unseen box open to taps, so the raycast flag has to change
        // together with it.
        Assert.Equal((0f, false), (shown.Alpha, shown.BlocksRaycasts));
        rig.Seconds(SheetTracker.AcquireSeconds + 0.1f);
        Assert.True(tracker.Found);
        Assert.Equal((1f, true), (shown.Alpha, shown.BlocksRaycasts));
        var first = anchor.Rect.AnchoredPosition;
        // Time for the sway to carry the anchor away from the first position; the exact place is
        // then checked as home plus the current sway.
        rig.Seconds(0.7f);
        var view = rig.Get<VirtualCameraView>();
        Assert.NotEqual(first, anchor.Rect.AnchoredPosition);
        Assert.Equal(tracker.AnchorHome + view.Sway, anchor.Rect.AnchoredPosition);
        Assert.InRange(tracker.Scale, 0.95f, 1.05f);
        Assert.InRange(MathF.Abs(tracker.Tilt), 0f, 1f);

        // A camera that no longer sees the sheet loses it, and the box goes with it until it is found again.
        view.Enabled = false;
        // Losing the sheet takes effect within one frame, while finding it again needs the acquire
        // time to be waited out.
        rig.Frames(1);
        Assert.False(tracker.Found);
        Assert.Equal(0f, shown.Alpha);
        view.Enabled = true;
        rig.Seconds(SheetTracker.AcquireSeconds + 0.1f);
        Assert.Equal(1f, shown.Alpha);
        Assert.True(rig.Engine.Log.Contains("target lost"));
    }

    [Fact]
    public void One_tap_opens_the_chest_for_good_the_glow_comes_and_the_card_rises()
    {
        using var rig = new ArRig(ArBoxScenes.ChestScene, p => p.SetInt("MagicTrick11_Card", 25));
        rig.Seconds(0.5f);
        var click = rig.Get<Magictrick11_Click>();
        var view = rig.Obj("Chest").GetComponent<ChestView>()!;
        var clip = rig.Obj("Chest").GetComponent<BoxClip>()!;
        Assert.False(rig.Obj("ChestFX").ActiveSelf);
        Assert.Equal(0f, view.LidAngle);

        // A tap that misses the collider must leave the chest shut, which shows that the opening
        // hangs on the hit and not on a touch as such.
        rig.TapTable();
        Assert.False(click.open);

        rig.Tap("Chest_Collider");
        Assert.True(click.open);
        Assert.True(clip.IsPlaying);
        // The opening is sampled in stages: about 0.3 s after the tap the glow is still off, and
        // by 0.7 s it is on, the lid is past 90 degrees and the card is still on its way up.
        rig.Seconds(0.3f);
        Assert.False(rig.Obj("ChestFX").ActiveSelf);
        rig.Seconds(0.4f);
        Assert.True(rig.Obj("ChestFX").ActiveSelf);
        Assert.True(view.LidAngle > 90f);
        float halfway = view.CardRise;
        Assert.InRange(halfway, 0f, 0.99f);

        // A second tap does not start the opening again.
        float before = clip.time;
        rig.Tap("Chest_Collider");
        Assert.True(clip.time >= before);
        rig.Seconds(3f);
        Assert.Equal(1f, view.CardRise);
        // The lid comes to rest at 105 degrees, compared to two decimals because the angle is a
        // float.
        Assert.Equal(105f, view.LidAngle, 2);
        Assert.True(rig.Obj("ChestFX").ActiveSelf);
    }

    [Fact]
    public void The_sci_fi_box_comes_from_the_marker_and_opens_only_once_its_platform_is_ready()
    {
        // The sequence after the marker tap, in rough seconds: box and lightning at once, platform
        // absent at 1, platform shown but not ready at 4.2, ready at 5.5. The waits below sit
        // between these points, so a change to the scene's timing has to be matched here.
        using var rig = new ArRig(ArBoxScenes.SciFiScene, p => p.SetInt("MagicTrick12_Card", 12));
        rig.Seconds(0.5f);
        var click = rig.Get<Magictrick12_Click>();
        var view = rig.Get<SciFiBoxView>();
        var fx = rig.Obj("TouchFX").GetComponent<ElectricityClick>()!;
        Assert.False(rig.Obj("SciFi_box").ActiveSelf);
        Assert.False(rig.Obj("Platform").ActiveSelf);
        Assert.False(rig.Obj("TouchFX").ActiveSelf);
        // The effect component is disabled as well as its object being hidden, and the marker tap
        // must turn both on.
        Assert.False(fx.Enabled);
        Assert.True(rig.Engine.Log.Contains("var_playing_card: 12"));

        rig.Tap("GroundMarker_Collider");
        Assert.False(rig.Obj("GroundFX").ActiveSelf);
        Assert.True(rig.Obj("SciFi_box").ActiveSelf);
        Assert.True(rig.Obj("TouchFX").ActiveSelf);
        Assert.True(fx.Enabled);
        Assert.True(rig.Engine.Log.Contains("GroundMarker"));

        // The box is there but the platform is not yet: a tap does nothing.
        rig.Seconds(1f);
        rig.Tap("SciFi_box_Collider");
        Assert.False(rig.Obj("Platform").ActiveSelf);
        rig.Seconds(3.2f);
        Assert.True(rig.Obj("Platform").ActiveSelf);
        // Seeing the platform is not enough: canOpens is a separate static flag that turns true
        // later, and a tap in between must leave Platform02 hidden.
        Assert.False(PlatformScript.canOpens);
        rig.Tap("SciFi_box_Collider");
        Assert.False(rig.Obj("Platform02").ActiveSelf);

        rig.Seconds(1.3f);
        Assert.True(PlatformScript.canOpens);
        rig.Tap("SciFi_box_Collider");
        Assert.False(rig.Obj("Platform01").ActiveSelf);
        Assert.True(rig.Obj("Platform02").ActiveSelf);
        // The opening clears the flag again, so later taps find the box not ready.
        Assert.False(PlatformScript.canOpens);
        // The body is still drawn just after the tap that opens the box and is gone a second
        // later.
        Assert.True(view.BodyDrawn);
        rig.Seconds(1f);
        Assert.False(view.BodyDrawn);

        // A second tap after the opening changes nothing.
        rig.Tap("SciFi_box_Collider");
        Assert.True(rig.Obj("Platform02").ActiveSelf);
        rig.Seconds(2.5f);
        Assert.Equal(1f, view.CardRise);
        Assert.False(rig.Engine.Log.Contains("xception"));
    }

    [Fact]
    public void The_bonus_box_stays_shut_until_a_card_is_named_on_the_grid()
    {
        // The preference starts as "yes" to prove that loading the scene puts it back to "no";
        // otherwise a card named on an earlier visit would count for this one.
        using var rig = new ArRig(ArBoxScenes.VipScene, p => p.SetString("magictrick_VIP", "yes"));
        rig.Seconds(0.5f);
        var click = rig.Get<MagictrickVIP_Click>();
        Assert.Equal("no", rig.Engine.Prefs.GetString("magictrick_VIP"));
        // Calls the handler directly, past the grid that covers the screen, so the refusal is
        // shown to come from OnTap itself.
        click.OnTap();
        Assert.False(click.open);

        // The seven of hearts: the seventh cell of the bottom-left quarter.
        rig.Tap("Cell_1_6");
        Assert.False(rig.Obj("HideCells").ActiveSelf);
        // Quarter and cell count from zero and the card from one: quarter 1, cell 6 gives 1 × 13 +
        // 6 + 1 = 20.
        Assert.Equal(20, MagictrickVIP_TouchCard.var_playing_card_int);
        Assert.Equal("yes", rig.Engine.Prefs.GetString("magictrick_VIP"));
        var card = rig.Obj("PlayingCard_00").GetComponent<CardMaterial>()!;
        Assert.Equal(rig.Engine.Resources.Load<Texture2D>("M13_Cards/card20"), card.Texture);

        rig.Tap("VIPBox_Collider");
        Assert.True(click.open);
        // Once open, the box stays open when the tap lands elsewhere.
        rig.TapTable();
        Assert.True(click.open);
        rig.Seconds(3.5f);
        Assert.Equal(1f, rig.Obj("VIPBox").GetComponent<ChestView>()!.CardRise);
    }

    [Fact]
    public void A_touch_on_the_middle_line_puts_the_card_named_last_in_the_bonus_box()
    {
        // The field is static, so the value set here survives the scene load and stands in for a
        // card named earlier. The touch on the middle line hits no cell, so 33 must be kept, shown
        // on the card and confirmed by the "yes" preference.
        MagictrickVIP_TouchCard.var_playing_card_int = 33;
        using var rig = new ArRig(ArBoxScenes.VipScene);
        rig.Down(new Vector2(rig.Engine.Screen.Width / 2, 400));
        rig.Frames(1);
        rig.Up();
        rig.Frames(1);
        Assert.False(rig.Obj("HideCells").ActiveSelf);
        Assert.Equal(33, MagictrickVIP_TouchCard.var_playing_card_int);
        Assert.Equal(rig.Engine.Resources.Load<Texture2D>("M13_Cards/card33"), rig.Obj("PlayingCard_00").GetComponent<CardMaterial>()!.Texture);
        Assert.Equal("yes", rig.Engine.Prefs.GetString("magictrick_VIP"));
    }

    // Release times in seconds and the torch after each, on the frame after the release.
    public static TheoryData<float[], bool[]> TorchTaps => new()
    {
        { [0f, 0.4f], [false, true] },
        { [0f, 0.4f, 0.7f, 1.0f], [false, true, true, false] },
        { [0f, 0.6f, 1.2f], [false, false, false] },
    };

    /// <summary>
    /// A pair 0.4 s apart counts as a double tap and one 0.6 s apart does not. A double tap uses up
    /// both releases: with 0, 0.4, 0.7 and 1.0 the torch goes on at 0.4, the release at 0.7 begins
    /// a new pair although it is just 0.3 s later, and 1.0 completes that pair and turns it off.
    /// </summary>
    [Theory]
    [MemberData(nameof(TorchTaps))]
    public void A_double_tap_anywhere_switches_the_torch(float[] releases, bool[] torch)
    {
        foreach (var scene in new[] { ArBoxScenes.ChestScene, ArBoxScenes.SciFiScene, ArBoxScenes.VipScene })
        {
            using var rig = new ArRig(scene);
            // The card grid is taken away first so that the touches do not name a card instead of
            // reaching the plain screen.
            if (scene == ArBoxScenes.VipScene) rig.Obj("HideCells").SetActive(false);
            Assert.False(rig.Devices.TorchOn);
            float now = 0;
            for (int i = 0; i < releases.Length; i++)
            {
                // Pressed a frame before the release.
                rig.Seconds(releases[i] - now - ArRig.Step);
                rig.Down(new Vector2(200, 150));
                rig.Frames(1);
                rig.Up();
                rig.Frames(2);
                // The two frames after the release have moved the clock two steps past it. Going
                // from 0.4 to 0.7, the next wait is therefore 0.3 s less three steps, and the
                // spacing between releases stays exact.
                now = releases[i] + 2 * ArRig.Step;
                Assert.True(torch[i] == rig.Devices.TorchOn, $"{scene}: after release {i + 1} the torch should be {(torch[i] ? "on" : "off")}");
            }
        }
    }

    [Fact]
    public void Every_visit_starts_with_the_torch_off()
    {
        using var rig = new ArRig(ArBoxScenes.ChestScene);
        // Turned on through the service and not by a double tap, so the reload has to switch the
        // device off whatever the script's own flag says.
        rig.Engine.Services.Torch.SetTorch(true);
        rig.Engine.LoadSceneNow(ArBoxScenes.ChestScene);
        rig.Frames(2);
        Assert.False(rig.Devices.TorchOn);
        Assert.False(rig.Get<Magictrick11_Flash>().flagTorch);
    }

    public static TheoryData<string, string> Exits => new()
    {
        { ArBoxScenes.ChestScene, nameof(Magictrick11_Exit) },
        { ArBoxScenes.SciFiScene, nameof(Magictrick12_Exit) },
        { ArBoxScenes.VipScene, nameof(MagictrickVIP_Exit) },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void A_two_second_hold_anywhere_goes_back_to_the_menu(string scene, string exit)
    {
        using var rig = new ArRig(scene);
        // Single fails if a scene carries two exits or none, and the type name shows that the
        // scene has its own subclass.
        Assert.Equal(exit, rig.Obj("Exit").Components.OfType<SecretExit>().Single().GetType().Name);
        rig.Down(new Vector2(540, 300));
        // The hold is sampled on both sides of two seconds: nothing at 1.9, the loading sign at
        // 2.05. Lifting the finger after that does not cancel the exit, and the menu is there 0.4
        // s later.
        rig.Seconds(1.9f);
        Assert.Equal(scene, rig.Scene.Name);
        Assert.False(rig.Obj("Exit_Loading").ActiveSelf);
        rig.Seconds(0.15f);
        Assert.True(rig.Obj("Exit_Loading").ActiveSelf);
        rig.Up();
        rig.Seconds(0.4f);
        Assert.Equal("Menu", rig.Scene.Name);
    }

    [Theory]
    [InlineData(ArBoxScenes.ChestScene)]
    [InlineData(ArBoxScenes.SciFiScene)]
    [InlineData(ArBoxScenes.VipScene)]
    public void Taps_everywhere_in_any_order_never_break_a_box(string scene)
    {
        // Both card keys are set whichever scene runs, so a missing card picture is not what the
        // random taps exercise.
        using var rig = new ArRig(scene, p => { p.SetInt("MagicTrick11_Card", 52); p.SetInt("MagicTrick12_Card", 1); });
        // The seed comes from the length of the scene name, so a failing run can be repeated.
        // Adding or reordering the calls to random below changes the whole sequence.
        var random = new Random(scene.Length * 7919);
        // Taps a few frames long, short pauses, now and then a longer pause; never a two-second hold.
        for (int i = 0; i < 120; i++)
        {
            rig.Down(new Vector2(random.Next(rig.Engine.Screen.Width), random.Next(rig.Engine.Screen.Height)));
            // Between 1 and 6 frames pressed, far short of the hold that would exit to the menu
            // and fail the scene check below.
            rig.Frames(1 + random.Next(6));
            rig.Up();
            // The inner draw picks the range: about one pause in eight may last up to 120 frames,
            // the others up to 20. The added 1 guarantees a frame in which the release is seen.
            rig.Frames(1 + random.Next(random.Next(8) == 0 ? 120 : 20));
        }
        Assert.Equal(scene, rig.Scene.Name);
        Assert.Equal(0, rig.Engine.ExceptionsReported);
    }

    [Fact]
    public void The_open_chest_allocates_nothing_per_frame()
    {
        using var rig = new ArRig(ArBoxScenes.ChestScene, p => p.SetInt("MagicTrick11_Card", 3));
        rig.Seconds(0.5f);
        rig.Tap("Chest_Collider");
        // Four seconds take the opening to its end, so the measured frames are those of the chest
        // standing open.
        rig.Seconds(4f);
        Assert.Equal(0, Allocations.Measure(() => rig.Frames(60)));
    }

    [Fact]
    public void The_sci_fi_box_with_its_lightning_and_open_platform_allocates_nothing_per_frame()
    {
        using var rig = new ArRig(ArBoxScenes.SciFiScene, p => p.SetInt("MagicTrick12_Card", 3));
        rig.Seconds(0.5f);
        rig.Tap("GroundMarker_Collider");
        rig.Seconds(0.5f);
        Assert.Equal(0, Allocations.Measure(() => rig.Frames(30)));
        // The half second before, the measured frames and these five seconds add up to more than
        // the 5.5 s the platform needs to become ready; with less, the next tap would be ignored
        // and the closed box measured twice.
        rig.Seconds(5f);
        rig.Tap("SciFi_box_Collider");
        rig.Seconds(0.5f);
        Assert.Equal(0, Allocations.Measure(() => rig.Frames(60)));
    }
}

public class ArDatasetTests
{
    /// <summary>
    /// The source file inside the packaged assets, which the copies in the data folder are compared
    /// with.
    /// </summary>
    private static string Packaged(string name) => Path.Combine(AppHarness.FindAssets(), "StreamingAssets", ObbExtractor.DatasetFolder, name);

    [Fact]
    public void A_fresh_install_gets_both_files_database_first_and_a_new_start_copies_them_again()
    {
        using var rig = new ArRig(ArBoxScenes.ChestScene);
        rig.UntilExtracted();
        var folder = Path.Combine(rig.DataDir, ObbExtractor.DatasetFolder);
        foreach (var name in new[] { "quillmoor_Boxes.dat", "quillmoor_Boxes.xml" })
            Assert.Equal(File.ReadAllBytes(Packaged(name)), File.ReadAllBytes(Path.Combine(folder, name)));
        // The log keeps its order, so the two lines show that the database was finished before its
        // description.
        var lines = rig.Engine.Log.Lines.Where(l => l.Contains("File successfully saved at: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.EndsWith(Path.Combine(folder, "quillmoor_Boxes.dat"), lines[0]);
        Assert.EndsWith(Path.Combine(folder, "quillmoor_Boxes.xml"), lines[1]);
        // The tracker picks up the finished dataset on a later frame, so its targets are read
        // after one more.
        rig.Frames(1);
        Assert.Equal(["chest_sheet", "scifi_sheet"], rig.Get<SheetTracker>().Targets);

        // An existing file must not stop the copy: the spoilt description has to be replaced when
        // the scene is loaded again.
        File.WriteAllText(Path.Combine(folder, "quillmoor_Boxes.xml"), "stale");
        rig.Engine.LoadSceneNow(ArBoxScenes.ChestScene);
        rig.UntilExtracted();
        Assert.Equal(File.ReadAllBytes(Packaged("quillmoor_Boxes.xml")), File.ReadAllBytes(Path.Combine(folder, "quillmoor_Boxes.xml")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_packaged_file_that_is_missing_or_empty_keeps_the_good_copy_and_the_scene_goes_on(bool empty)
    {
        // A private assets folder that holds nothing but the dataset files, so the packaged
        // database can be absent or empty without touching the real assets.
        var assets = Path.Combine(Path.GetTempPath(), "sleight-ar-assets-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(Path.GetTempPath(), "sleight-ar-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Packaged assets with the description but no database.
            var packaged = Path.Combine(assets, "StreamingAssets", ObbExtractor.DatasetFolder);
            Directory.CreateDirectory(packaged);
            File.Copy(Packaged("quillmoor_Boxes_Demo.xml"), Path.Combine(packaged, "quillmoor_Boxes_Demo.xml"));
            if (empty) File.WriteAllBytes(Path.Combine(packaged, "quillmoor_Boxes_Demo.dat"), []);
            var kept = Path.Combine(data, ObbExtractor.DatasetFolder, "quillmoor_Boxes_Demo.dat");
            // The earlier copy is written before the rig exists, because the extractor starts with
            // the scene.
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.WriteAllBytes(kept, [1, 2, 3]);

            using var rig = new ArRig(ArBoxScenes.VipScene, dataDir: data, assetsDir: assets);
            rig.UntilExtracted();
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(kept));
            Assert.True(rig.Engine.Log.Contains(empty ? "packaged dataset file is empty" : "packaged dataset file not read"));
            Assert.True(rig.Engine.Log.Contains("keeping " + kept));
            // The "saved" line appears for the kept copy too, so it tells that a file is in place
            // and not that new bytes were written.
            Assert.True(rig.Engine.Log.Contains("File successfully saved at: " + kept));
            Assert.True(File.Exists(Path.Combine(data, ObbExtractor.DatasetFolder, "quillmoor_Boxes_Demo.xml")));

            // Without any earlier copy, the failure is logged and nothing is made up.
            File.Delete(kept);
            rig.Engine.LoadSceneNow(ArBoxScenes.VipScene);
            rig.UntilExtracted();
            Assert.False(File.Exists(kept));
            Assert.True(rig.Engine.Log.Contains("Failure!! - File does not exist at: " + kept));
            rig.Frames(1);
            Assert.True(rig.Engine.Log.Contains("dataset not loaded"));
            Assert.Empty(rig.Get<SheetTracker>().Targets);
            // The sheet is still found although no target was loaded, since without a camera
            // device the drawn view does not depend on the dataset.
            rig.Seconds(0.5f);
            Assert.True(rig.Get<SheetTracker>().Found);
            Assert.False(rig.Engine.Log.Contains("xception"));
        }
        finally
        {
            // Just the assets folder is removed here; the rig has been disposed by now and has
            // taken the data folder with it.
            if (Directory.Exists(assets)) Directory.Delete(assets, true);
        }
    }

    [Theory]
    [InlineData("quillmoor_Boxes.dat", true)]
    [InlineData("../quillmoor_Boxes.dat", false)]
    [InlineData("sub/quillmoor_Boxes.dat", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Dataset_paths_are_built_from_bare_file_names_only(string name, bool allowed)
    {
        // The result is null for a name with a folder part, for ".." and for an empty name, so a
        // caller has to handle null before using the path.
        var path = ObbExtractor.DatasetPath("/base", name);
        Assert.Equal(allowed, path != null);
        if (allowed) Assert.Equal(Path.Combine("/base", ObbExtractor.DatasetFolder, name), path);
    }

    [Fact]
    public void Each_extractor_copies_its_own_dataset()
    {
        // The extractors are made without a scene, so the file lists must be ready straight after
        // construction. The database comes first in each, which is the order of copying.
        Assert.Equal(["quillmoor_Aces_2018.dat", "quillmoor_Aces_2018.xml"], new ObbExtractor_Aces().Files);
        Assert.Equal(["quillmoor_Boxes.dat", "quillmoor_Boxes.xml"], new ObbExtractor_Boxes().Files);
        Assert.Equal(["quillmoor_Boxes_Demo.dat", "quillmoor_Boxes_Demo.xml"], new ObbExtractor_Boxes_Demo().Files);
        foreach (var f in new ObbExtractor_Aces().Files.Concat(new ObbExtractor_Boxes().Files).Concat(new ObbExtractor_Boxes_Demo().Files))
            Assert.True(File.Exists(Packaged(f)), f + " is packaged");
    }
}

public class ArAmbientTests
{
    /// <summary>
    /// Sixteen frames at 30 a second on a four by four sheet. The column sets x in steps of 0.25
    /// and the row lowers y from 1.25 by 0.25: frame 5 is column 1, row 1, giving 0.25 and 1.0, and
    /// frame 16 wraps to frame 0. The extra 0.001 s keeps float rounding from landing on the frame
    /// before.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1.25f)]
    [InlineData(5f / 30f, 0.25f, 1.0f)]
    [InlineData(8f / 30f + 0.001f, 0f, 0.75f)]
    [InlineData(15f / 30f + 0.001f, 0.75f, 0.5f)]
    [InlineData(16f / 30f + 0.001f, 0f, 1.25f)]
    public void The_energy_sheet_steps_through_its_frames(float time, float x, float y)
    {
        var engine = new Engine();
        engine.RegisterScene("t", s => s.Create("box").AddComponent<SciFiBox_energyAnim>());
        engine.LoadSceneNow("t");
        var anim = engine.ActiveScene!.FindComponent<SciFiBox_energyAnim>()!;
        anim.Step(time);
        Assert.Equal(x, anim.OffsetX, 4);
        Assert.Equal(y, anim.OffsetY, 4);
        Assert.Equal((0.25f, 0.25f), (anim.ScaleX, anim.ScaleY));
    }

    [Fact]
    public void The_energy_sheet_restarts_the_light_pulse_on_its_ninth_frame_only()
    {
        var engine = new Engine();
        engine.RegisterScene("t", s =>
        {
            var go = s.Create("box");
            // A ten second clip outlasts the whole pass, so once started it cannot run out and
            // spoil the IsPlaying check. Frame index 8 is the ninth frame.
            var pulse = go.AddComponent<BoxClip>(c => c.Length = 10f);
            go.AddComponent<SciFiBox_energyAnim>(a => a.LightPulse = pulse);
        });
        engine.LoadSceneNow("t");
        var anim = engine.ActiveScene!.FindComponent<SciFiBox_energyAnim>()!;
        var pulse = engine.ActiveScene!.FindComponent<BoxClip>()!;
        for (int k = 0; k < 16; k++)
        {
            anim.Step(k / 30f + 0.001f);
            Assert.True(pulse.IsPlaying == (k >= 8), $"frame {k}");
        }
    }

    /// <summary>
    /// With length 1 the value climbs for one second and falls for the next: 1.5 gives 2 − 1.5 =
    /// 0.5, and 2.25 is 0.25 into the next climb. A length of zero must give 0 and not a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2.25f, 1f, 0.25f)]
    [InlineData(3f, 0f, 0f)]
    public void The_pulse_goes_back_and_forth(float t, float length, float expected) =>
        Assert.Equal(expected, PlatformScript.PingPong(t, length), 4);

    [Fact]
    public void Flickering_lights_stay_within_their_ranges()
    {
        var engine = new Engine();
        engine.RegisterScene("t", s =>
        {
            var a = s.Create("a");
            var la = a.AddComponent<BoxLight>();
            a.AddComponent<FlickeringLight_A>(f => f.flickeringLight = la);
            var b = s.Create("b");
            var lb = b.AddComponent<BoxLight>();
            b.AddComponent<FlickeringLight_B>(f => f.flickeringLight = lb);
            var c = s.Create("c");
            c.AddComponent<BoxLight>(l => l.intensity = 3f);
            c.AddComponent<LightFlicker>();
        });
        engine.LoadSceneNow("t");
        var input = new InputFrame();
        // The indexes below rely on the lights being found in the order they were created: a, b,
        // c. The third script is given no light, so it has to work on the one beside it, whose
        // intensity of 3 is the top of its range.
        var lights = engine.ActiveScene!.FindComponents<BoxLight>().ToList();
        float maxA = 0, maxB = 0;
        for (int i = 0; i < 200; i++)
        {
            engine.Frame(1f / 60f, input);
            Assert.InRange(lights[0].intensity, 0f, 2f);
            Assert.InRange(lights[1].intensity, 0f, 8f);
            Assert.InRange(lights[2].intensity, 2.5f, 3f);
            maxA = MathF.Max(maxA, lights[0].intensity);
            maxB = MathF.Max(maxB, lights[1].intensity);
        }
        // The range checks alone would pass for lights stuck at zero, so both must also have
        // climbed past half of their range within the 200 frames.
        Assert.True(maxA > 1f && maxB > 4f, "the lights never flickered up");
    }
}

public class ElectricityClickTests
{
    /// <summary>A bare scene with the effect on a hidden object and one lightning piece under it.</summary>
    private sealed class FxRig
    {
        /// <summary>
        /// The object is hidden before the effect is added, so building the scene does not count as
        /// an activation and the first Show does. The settings run last and can override what was
        /// set up here.
        /// </summary>
        public FxRig(Action<ElectricityClick> settings, bool withPiece = true, float ownAngle = 0)
        {
            Engine = new Engine();
            Engine.RegisterScene("Fx", s =>
            {
                var fx = s.Create("TouchFX");
                fx.SetActive(false);
                fx.Transform.LocalEulerAngles = new Vector3(0, ownAngle, 0);
                // An activation multiplies the scale by 50, so 0.02 becomes exactly 1 after the
                // first.
                fx.Transform.LocalScale = new Vector3(0.02f);
                var piece = s.Create("Lightning", fx);
                piece.AddComponent<LightningPiece>();
                var sound = fx.AddComponent<AudioSource>(a => a.Clip = new AudioClip("zap", new float[100], 22050));
                fx.AddComponent<ElectricityClick>(e =>
                {
                    e.WayChild = withPiece ? piece.Transform : null;
                    e.clip = sound;
                    settings(e);
                });
            });
            Engine.LoadSceneNow("Fx");
            Fx = Engine.ActiveScene!.Find("TouchFX")!;
            Effect = Fx.GetComponent<ElectricityClick>()!;
            Piece = Engine.ActiveScene!.Find("Lightning")!;
        }

        public Engine Engine { get; }
        public GameObject Fx { get; }
        public GameObject Piece { get; }
        public ElectricityClick Effect { get; }

        public void Show() { Fx.SetActive(true); Engine.Frame(1f / 60, new InputFrame()); }
        public void Hide() { Fx.SetActive(false); Engine.Frame(1f / 60, new InputFrame()); }
        /// <summary>
        /// Rounded to whole frames, so 1.5 s is 90 frames; Show and Hide each add one more.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s * 60); i++) Engine.Frame(1f / 60, new InputFrame()); }

        /// <summary>The directions of the pieces on show, the piece itself and its copies.</summary>
        public float[] ShownAngles() =>
            [.. new[] { Piece }.Concat(Effect.effectRoot?.Children ?? [])
                .Where(p => p.ActiveInHierarchy).Select(p => p.Transform.LocalEulerAngles.Y).Order()];
    }

    /// <summary>
    /// The step is a whole number in both modes. A spread centres its copies on the object's turn:
    /// 120 / 5 = 24, from −48 to 48, and 100 / 3 = 33. A circle divides 360: 360 / 7 = 51, so the
    /// last of seven stands at 306 and leaves a wider gap.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 120, 0f, new[] { -48f, -24f, 0f, 24f, 48f })]
    [InlineData(true, 8, 120, 0f, new[] { -52.5f, -37.5f, -22.5f, -7.5f, 7.5f, 22.5f, 37.5f, 52.5f })]
    [InlineData(true, 5, 120, 30f, new[] { -18f, 6f, 30f, 54f, 78f })]
    [InlineData(true, 3, 100, 0f, new[] { -33f, 0f, 33f })]          // the step is a whole number of degrees
    [InlineData(true, 0, 120, 0f, new float[0])]
    [InlineData(false, 8, 120, 0f, new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f })]
    [InlineData(false, 7, 120, 0f, new[] { 0f, 51f, 102f, 153f, 204f, 255f, 306f })]
    [InlineData(false, 4, 120, 10f, new[] { 0f, 100f, 190f, 280f })] // the piece keeps its own turn; the copies add the object's
    [InlineData(false, 1, 120, 0f, new[] { 0f })]
    public void The_pieces_fan_out_as_a_spread_or_as_a_full_circle(bool spread, int n, int angle, float own, float[] expected)
    {
        var rig = new FxRig(e => { e.UseSpreadDirection = spread; e.DirectionWay = n; e.SpreadAngle = angle; }, ownAngle: own);
        rig.Show();
        Assert.Equal(expected, rig.ShownAngles());
        // A spread hides the original piece and shows n copies. A circle keeps the original as the
        // first direction and adds n − 1, with Max stopping the count at zero.
        Assert.Equal(spread ? n : Math.Max(0, n - 1), rig.Effect.effectRoot!.Children.Count);
        Assert.Equal(ElectricityClick.EffectRootName, rig.Effect.effectRoot.Name);
        Assert.Same(rig.Fx, rig.Effect.effectRoot.Parent);
        Assert.Equal(!spread, rig.Piece.ActiveSelf);
        Assert.All(rig.Effect.effectRoot.Children, c => Assert.NotNull(c.GetComponent<LightningPiece>()));
    }

    [Fact]
    public void Each_activation_plays_the_sound_adds_a_set_of_copies_and_multiplies_the_scale_by_50()
    {
        // Default settings make a circle of eight: the piece and seven copies.
        var rig = new FxRig(_ => { });
        var sound = rig.Fx.GetComponent<AudioSource>()!;
        rig.Show();
        Assert.Equal(1f, rig.Fx.Transform.LocalScale.X, 4);
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal(7, rig.Effect.effectRoot!.Children.Count);
        rig.Hide(); // going away does nothing
        Assert.Equal(1f, rig.Fx.Transform.LocalScale.X, 4);
        rig.Show();
        Assert.Equal(50f, rig.Fx.Transform.LocalScale.X, 2);
        Assert.Equal(2, sound.PlayCount);
        // The second activation adds seven copies to the same root without clearing the first set,
        // and the scale compounds from 1 to 50. A scene that wants the effect at its proper size
        // must activate it once.
        Assert.Equal(14, rig.Effect.effectRoot.Children.Count);
        Assert.Single(rig.Fx.Children, c => c.Name == ElectricityClick.EffectRootName);
    }

    [Fact]
    public void Without_a_piece_it_says_so_once_per_activation_and_makes_nothing()
    {
        var rig = new FxRig(e => e.StopEffectsTime = 1, withPiece: false);
        rig.Show();
        Assert.Equal(1, rig.Engine.Log.Lines.Count(l => l.Contains("WayChild is Null!", StringComparison.Ordinal)));
        Assert.Null(rig.Effect.effectRoot);
        Assert.Equal(1f, rig.Fx.Transform.LocalScale.X, 4); // the rest of the activation still runs
        // A stop time is set, yet no wait may be started, as there is no lightning to hide.
        Assert.Equal(0, rig.Engine.Coroutines.Count);
    }

    [Fact]
    public void With_a_stop_time_the_lightning_hides_itself_and_a_new_activation_starts_the_wait_again()
    {
        var rig = new FxRig(e => e.StopEffectsTime = 2);
        rig.Show();
        rig.Seconds(1.5f);
        rig.Hide();
        rig.Show(); // the first wait is dropped: two seconds from here
        // Three seconds have passed since the first activation, so a surviving first wait would
        // have hidden the lightning by now. After the next 0.6 s the second wait has run 2.1 s and
        // is over.
        rig.Seconds(1.5f);
        Assert.True(rig.Piece.ActiveSelf);
        Assert.True(rig.Effect.effectRoot!.ActiveSelf);
        rig.Seconds(0.6f);
        Assert.False(rig.Piece.ActiveSelf);
        Assert.False(rig.Effect.effectRoot.ActiveSelf);
        // The wait hides the piece and the root of the copies; the object that carries the effect
        // stays active.
        Assert.True(rig.Fx.ActiveSelf);
    }

    [Fact]
    public void Without_a_stop_time_the_lightning_stays()
    {
        var rig = new FxRig(_ => { });
        rig.Show();
        rig.Seconds(10);
        Assert.Equal(8, rig.ShownAngles().Length);
    }

    [Fact]
    public void On_the_sheet_the_marker_tap_switches_the_lightning_on_once_at_full_size()
    {
        using var rig = new ArRig(ArBoxScenes.SciFiScene, p => p.SetInt("MagicTrick12_Card", 12));
        rig.Seconds(0.5f);
        var fx = rig.Obj("TouchFX");
        var effect = fx.GetComponent<ElectricityClick>()!;
        Assert.Null(effect.effectRoot); // not switched on when the scene was built
        rig.Tap("GroundMarker_Collider");
        // A scale of 1 shows that the effect was activated exactly once, since another activation
        // would have made it 50.
        Assert.Equal(1f, fx.Transform.LocalScale.X, 4);
        Assert.Equal(7, effect.effectRoot!.Children.Count);
        rig.Tap("GroundMarker_Collider"); // a second tap leaves it as it is
        Assert.Equal(1f, fx.Transform.LocalScale.X, 4);
        Assert.Equal(7, effect.effectRoot.Children.Count);
        rig.Seconds(effect.StopEffectsTime + 0.1f);
        Assert.False(effect.effectRoot.ActiveSelf);
        Assert.False(rig.Engine.Log.Contains("xception"));
    }
}

/// <summary>
/// Strength is counted per disc in whole numbers and then layered sixteen times. Alpha 15 gives 15
/// / 16 = 0 and draws nothing; 190 gives 11 for each disc, and 255 × (1 − (1 − 11/255)^16) is about
/// 129, well below 190 because each layer covers part of what lies under it.
/// </summary>
public class BoxGlowTests
{
    // The glow stood for sixteen nested discs each carrying a sixteenth of the colour's alpha: a colour
    // too faint to give each disc any alpha drew nothing, and the middle, under all of them, took their sum.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(15, 0)]
    [InlineData(16, 16)]
    [InlineData(190, 129)]
    [InlineData(255, 158)]
    public void The_middle_of_a_glow_is_as_strong_as_the_stacked_discs_were(int alpha, int peak) =>
        Assert.Equal(peak, GlowPicture.PeakAlpha((byte)alpha, GlowPicture.Rings));

    [Fact]
    public void The_glow_picture_fades_from_full_in_the_middle_to_nothing_at_its_rim()
    {
        var t = GlowPicture.Texture;
        var px = t.Pixels!;
        // The walk goes along the middle row from the centre to the right edge. Starting at 256,
        // above what a byte can hold, lets the first pixel pass the comparison.
        int row = t.Height / 2, last = 256;
        for (int x = t.Width / 2; x < t.Width; x++)
        {
            // Four bytes a pixel with alpha as the fourth, hence the times four plus three.
            int a = px[(row * t.Width + x) * 4 + 3];
            Assert.True(a <= last, $"alpha rises at {x}");
            last = a;
        }
        Assert.True(px[(row * t.Width + t.Width / 2) * 4 + 3] >= 240);
        // Index 3 is the alpha of the first pixel, a corner outside the round glow, which has to
        // be fully clear or the square edge of the picture would show.
        Assert.Equal(0, px[3]);
        Assert.True(last < 20, $"rim alpha {last}");
    }
}

