/*
 * Runs whole scripts against a real engine without a window and checks what they did. Each test
 * passes its text to Run, which builds the engine and the probe scene, and gets back an Outcome
 * with the exit code, the printed output and the engine for a closer look. Code 0 means that all
 * commands passed, 1 that one failed. PacingTests stands apart: it drives RealTimePacer with a
 * clock made of a plain variable.
 */
using System.Numerics;
using Sleight.App;
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

public class ScriptRunnerTests
{
    private sealed record Outcome(int Code, string Output, Engine Engine)
    {
        /// <summary>
        /// Looks in the scene that is active after the run, so it is of use only when the script
        /// has not loaded a scene without a Probe, such as "Other".
        /// </summary>
        public Probe Probe => Engine.ActiveScene!.FindComponent<Probe>()!;
    }

    /// <summary>Runs a script the way the headless host does: preamble, first scene, then the commands.</summary>
    private static Outcome Run(string text, Action<Engine>? setup = null, string start = "Test")
    {
        var engine = new Engine(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
        engine.RegisterScene("Test", ProbeScene.Build);
        engine.RegisterScene("Other", s => s.Create("other_marker"));
        // Comes before the load, so that a setup can register the scene named by start.
        setup?.Invoke(engine);
        // The name "t.txt" is what failure messages put before the line number.
        var script = ScriptParser.Parse(text, "t.txt");
        // Has to come before the scene is loaded: Probe.Awake reads "preset" once and would miss a
        // value written later.
        ScriptRunner.ApplyPreamble(script, engine.Prefs);
        engine.LoadSceneNow(start);
        var output = new StringWriter();
        // The step is a sixtieth of a second per frame, on which the frame counts in the tests
        // below depend.
        int code = new ScriptRunner(script, new HeadlessScriptHost(engine, new NullGraphics()), output, 1f / 60).Run();
        return new Outcome(code, output.ToString(), engine);
    }

    [Fact]
    public void Leading_set_prefs_are_in_the_store_when_the_scene_wakes_and_later_ones_are_not()
    {
        // "frames 1" ends the preamble, so the second value reaches the store only after Awake has
        // copied the first one into the status text.
        var r = Run("""
            set-pref preset string early
            frames 1
            set-pref preset string late
            expect-text status early
            expect-pref preset late
            """);
        Assert.Equal(0, r.Code);
        Assert.Equal("early", r.Probe.AwakePreset);
    }

    /// <summary>
    /// The point 540, 1170 is the middle of the 1080 x 2340 screen, where the 400 x 200 button
    /// lies. A click on the label counts for the button that holds it, hence "clicked 2" in the
    /// second case.
    /// </summary>
    [Theory]
    [InlineData("tap 540 1170\nexpect-text status \"clicked 1\"", 0)]
    [InlineData("click ok_button\nclick label\nexpect-text status \"clicked 2\"", 0)]
    [InlineData("down 540 1170\nup\nexpect-text status \"clicked 1\"", 0)]
    [InlineData("hold 540 1170 0.5\nexpect-text status \"clicked 1\"", 0)]
    // A press that starts on the button and is dragged away is not a click.
    [InlineData("drag 540 1170 100 100 0.2\nexpect-text status \"\"", 0)]
    [InlineData("tap 10 10\nexpect-text status \"clicked 1\"", 1)]
    public void Pointer_commands_reach_the_ui_as_a_finger(string script, int code)
    {
        var r = Run(script);
        // The runner's output serves as the failure message, so a broken case shows which script
        // line went wrong.
        Assert.True(code == r.Code, r.Output);
    }

    [Fact]
    public void A_failed_check_stops_the_run_and_names_its_line()
    {
        var r = Run("""
            # a comment line still counts
            frames 2
            expect-scene Test
            expect-text status nothing-like-this
            expect-scene NeverReached
            """);
        Assert.Equal(1, r.Code);
        Assert.Contains("t.txt:4: FAILED expect-text status nothing-like-this", r.Output, StringComparison.Ordinal);
        Assert.Contains("the text is \"\"", r.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("NeverReached", r.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// An object that does not exist fails both expect-active and expect-inactive, so a mistyped
    /// name cannot pass as inactive. A pref that was never set matches both 0 and the empty string.
    /// </summary>
    [Theory]
    [InlineData("expect-active ok_button", 0)]
    [InlineData("expect-active hidden", 1)]
    [InlineData("expect-inactive hidden", 0)]
    [InlineData("expect-inactive ok_button", 1)]
    [InlineData("expect-active no_such_object", 1)]
    [InlineData("expect-inactive no_such_object", 1)]
    [InlineData("expect-text ok_button OK", 0)] // the text of its first child
    [InlineData("expect-text hidden x", 1)]
    [InlineData("expect-scene Test", 0)]
    [InlineData("expect-scene Menu", 1)]
    [InlineData("expect-pref never_set 0", 0)]
    [InlineData("expect-pref never_set \"\"", 0)]
    [InlineData("expect-pref never_set 1", 1)]
    [InlineData("set-pref n int 5\nexpect-pref n 5", 0)]
    [InlineData("set-pref n int 5\nexpect-pref n 6", 1)]
    [InlineData("set-pref s string \"a b\"\nexpect-pref s a b", 0)]
    [InlineData("back\nexpect-log back pressed", 0)]
    [InlineData("frames 3\nexpect-log back pressed", 1)]
    [InlineData("frames 3\nexpect-no-log back pressed", 0)]
    [InlineData("back\nexpect-no-log back pressed", 1)]
    [InlineData("click hidden", 1)]
    [InlineData("click offscreen", 1)]
    [InlineData("click no_such_object", 1)]
    [InlineData("load Other\nexpect-scene Other\nexpect-active other_marker", 0)]
    [InlineData("load Nowhere", 1)]
    [InlineData("screenshot shot.png", 0)] // skipped without a window, not a failure
    public void Checks_and_their_failures(string script, int code)
    {
        var r = Run(script);
        Assert.True(code == r.Code, r.Output);
    }

    /// <summary>
    /// The component may be given by its short or its full name, and the text after it is converted
    /// to the parameter's type; "many" for an int fails. Later returns an enumerator that goes on
    /// with the frames: its pref is still empty after the call and "done" one frame on.
    /// </summary>
    [Theory]
    [InlineData("call Probe.Add 5\ncall Probe.Add 7\nexpect-pref total 12", 0)]
    [InlineData("call Sleight.Desktop.Tests.Probe.Add 2\nexpect-pref total 2", 0)]
    [InlineData("call Probe.SetStatus two words\nexpect-text status two words", 0)]
    [InlineData("call Probe.SetStatus \"\"\nexpect-text status \"\"", 0)]
    [InlineData("call Probe.Flag true\nexpect-pref flag on", 0)]
    [InlineData("call Probe.Scale 1.25\nexpect-pref scaled 2.5", 0)]
    [InlineData("call Probe.Later\nexpect-pref later \"\"\nframes 1\nexpect-pref later done", 0)]
    [InlineData("call Probe.Add many", 1)]
    [InlineData("call Probe.Flag maybe", 1)]
    [InlineData("call Probe.Add", 1)] // no overload without an argument
    [InlineData("call Probe.Missing", 1)]
    [InlineData("call Nobody.Add 1", 1)]
    [InlineData("call Probe.Explode", 1)]
    public void Call_runs_a_public_method_of_the_live_component(string script, int code)
    {
        var r = Run(script);
        Assert.True(code == r.Code, r.Output);
    }

    [Fact]
    public void A_method_that_throws_is_reported_with_its_message()
    {
        var r = Run("call Probe.Explode");
        Assert.Contains("InvalidOperationException: boom", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Type_focuses_sets_the_text_and_ends_the_edit()
    {
        // The pref is written by the field's EndEdit handler, so finding it there proves that the
        // edit was ended and not just the text replaced.
        var r = Run("type name_field Ada Lovelace\nexpect-text name_field Ada Lovelace\nexpect-pref name Ada Lovelace");
        Assert.True(r.Code == 0, r.Output);
        Assert.Null(r.Engine.Events.Focused);
    }

    [Fact]
    public void Keys_edit_the_focused_field_at_its_caret_and_through_the_clipboard()
    {
        // Three shift+left select "мир" and ctrl+x cuts it, leaving "Привет ". The emoji is typed
        // after that, the paste at the start gives "мирПривет 👋", and one backspace must remove
        // the whole emoji, though it is two chars in a string. Enter ends the edit, which writes
        // the pref. The quotes in the check keep the blank at the end.
        var r = Run("""
            click name_field
            keys Привет мир
            key shift+left
            key shift+left
            key shift+left
            key ctrl+x
            keys 👋
            key home
            key ctrl+v
            key end
            key backspace
            key enter
            expect-pref name "мирПривет "
            """);
        Assert.True(r.Code == 0, r.Output);
        Assert.Null(r.Engine.Events.Focused);
        Assert.Equal("мир", r.Engine.Services.Clipboard.GetText());
    }

    /// <summary>
    /// Both are refused while the script is parsed, before any command has run.
    /// </summary>
    [Theory]
    [InlineData("key f5", "'f5' is not a key")]
    [InlineData("key", "missing a value")]
    public void A_key_the_runner_does_not_know_is_a_syntax_error(string line, string reason)
    {
        var ex = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse(line));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Drag_moves_the_finger_a_step_per_frame_from_start_to_end()
    {
        var r = Run("drag 100 200 400 800 0.5");
        Assert.Equal(0, r.Code);
        // Frames without a finger are dropped, leaving the one finger's path from press to
        // release.
        var finger = r.Probe.Frames.Where(f => f.Count > 0).Select(f => f[0]).ToList();
        Assert.Equal(TouchPhase.Began, finger[0].Phase);
        Assert.Equal(new Vector2(100, 200), finger[0].Position);
        Assert.Equal(TouchPhase.Ended, finger[^1].Phase);
        Assert.Equal(new Vector2(400, 800), finger[^1].Position);
        var moves = finger.Where(t => t.Phase == TouchPhase.Moved).ToList();
        Assert.Equal(30, moves.Count); // 0.5 s at 60 frames per second
        for (int i = 1; i < moves.Count; i++)
        {
            Assert.True(moves[i].Position.X > moves[i - 1].Position.X);
            // 300 across and 600 up, spread over 30 moves, make 10 and 20 per frame; three
            // decimals allow for float rounding.
            Assert.Equal(10f, moves[i].DeltaPosition.X, 3);
            Assert.Equal(20f, moves[i].DeltaPosition.Y, 3);
        }
    }

    [Fact]
    public void Touch_changes_several_fingers_in_one_frame()
    {
        // A touch command runs no frame itself; it takes effect in the next one, so two in a row
        // land together. A finger that is not mentioned stays down as Stationary, and one that has
        // ended is gone from the following frame. The frames add up to 1 + 1 + 2 + 1 = 5.
        var r = Run("""
            touch 0 Began 10 10
            touch 1 Began 20 20
            frames 1
            frames 1
            touch 1 Ended 20 20
            frames 2
            touch 0 Canceled 10 10
            frames 1
            """);
        Assert.Equal(0, r.Code);
        string Phases(int frame) => string.Join(",", r.Probe.Frames[frame].Select(t => $"{t.FingerId}{t.Phase}"));
        Assert.Equal("0Began,1Began", Phases(0));
        Assert.Equal("0Stationary,1Stationary", Phases(1));
        Assert.Equal("0Stationary,1Ended", Phases(2));
        Assert.Equal("0Stationary", Phases(3));
        Assert.Equal("0Canceled", Phases(4));
        Assert.Equal(5, r.Probe.Frames.Count);
    }

    [Fact]
    public void Accel_and_orientation_reach_the_input_and_the_screen()
    {
        var r = Run("accel 0.5 -0.5 0.25\nframes 1");
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.25f), r.Probe.LastAcceleration);
        // A new run with a new engine. One command sets both values: the orientation and the
        // gravity that goes with it, here -1 along z.
        r = Run("orientation face-up\nframes 1");
        Assert.Equal(new Vector3(0, 0, -1), r.Probe.LastAcceleration);
        Assert.Equal(DeviceOrientation.FaceUp, r.Engine.Screen.DeviceOrientation);
    }

    [Fact]
    public void Wait_runs_the_frames_its_seconds_take()
    {
        // Half a second is 30 frames of a sixtieth each, and a wait of 0 adds none.
        var r = Run("wait 0.5\nwait 0\nframes 4");
        Assert.Equal(30 + 4, r.Probe.Frames.Count);
    }

    [Fact]
    public void Dumps_list_the_store_the_log_and_the_tree()
    {
        var r = Run("set-pref b string two words\nset-pref a int 3\ndump prefs\nback\ndump log\ndump tree");
        // The prefs are set as b, a and listed as a, b, so the dump is in order of key. Carriage
        // returns are taken out because the writer's line ending depends on the platform.
        Assert.Contains("pref a int 3\npref b string \"two words\"", r.Output.Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("log | back pressed", r.Output, StringComparison.Ordinal);
        Assert.Contains("  root [Canvas] [Probe]", r.Output, StringComparison.Ordinal);
        Assert.Contains("hidden (inactive) [Image]", r.Output, StringComparison.Ordinal);
        Assert.Contains("label [Text \"OK\"]", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_apps_first_scene_is_the_menu()
    {
        // Run itself registers no "Menu", so the load works only if Install has registered it.
        var r = Run("frames 2\nexpect-scene Menu", e => SleightApp.Install(e, new AppOptions { AssetsDir = Path.GetTempPath() }), start: "Menu");
        Assert.True(r.Code == 0, r.Output);
    }
}

public class PacingTests
{
    [Fact]
    public void Frames_keep_to_real_time_only_while_the_network_is_busy()
    {
        var now = TimeSpan.Zero;
        var slept = new List<TimeSpan>();
        // Frames that take 2 ms of real time each; a sleep moves the clock on.
        var pacer = new RealTimePacer(() => now, d => { slept.Add(d); now += d; });
        const float step = 1f / 60;
        void Frames(int n, bool busy)
        {
            for (int i = 0; i < n; i++)
            {
                pacer.Before(step, busy);
                now += TimeSpan.FromMilliseconds(2);
            }
        }

        // These frames must leave no debt: 30 steps are 500 ms but take only 60 ms here, and a
        // pacer that counted them would sleep the rest once the network became busy.
        Frames(30, busy: false);
        Assert.Empty(slept);
        var start = now;
        Frames(61, busy: true); // the first paced frame starts the count: 60 steps follow it
        Assert.Equal(60, slept.Count);
        // Each sleep fills a frame's 2 ms up to 16.7 ms. The 61st frame begins 60 steps, or 1 s,
        // after the first and ends 2 ms later, so the total is about 1.002 s.
        Assert.InRange((now - start).TotalSeconds, 1.0, 1.0 + 0.01);
        Frames(30, busy: false);
        Assert.Equal(60, slept.Count);
    }
}
