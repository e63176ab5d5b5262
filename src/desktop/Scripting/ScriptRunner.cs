/*
 * Drives the app through one command at a time: Run walks the script, Execute maps each command to
 * an action or a check, and a returned message, null meaning success, decides whether the run goes
 * on. Input commands don't touch the app directly; they change the held fingers, acceleration or
 * pending back press, and Frame packs that state into an InputFrame and steps the host. Some
 * commands only set state for a later frame, so their order relative to frame-running commands
 * matters. ApplyPreamble must be called before Run, because Run skips the leading set-pref
 * commands on the understanding that they are already stored.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Runs a script against a host: input commands become frames, checks compare the live scene, the store
/// and the log. The run stops at the first check that fails.
/// </summary>
internal sealed class ScriptRunner
{
    private readonly Script _script;
    private readonly IScriptHost _host;
    private readonly TextWriter _out;
    /// <summary>
    /// Seconds per frame, used only to turn durations into frame counts. Step is not given this
    /// value, so it has to match the time the host advances per frame for waits to last as long as
    /// the script says.
    /// </summary>
    private readonly float _step;
    /// <summary>
    /// One object refilled for each frame, so a host that kept a reference to it would see the next
    /// frame's input appear in it.
    /// </summary>
    private readonly InputFrame _input = new();
    // Fingers held between frames, in the order they went down; a forced phase lasts one frame.
    private readonly List<RawFinger> _fingers = [];
    /// <summary>
    /// Sent with each frame until an accel or orientation command replaces it; both write this one
    /// field, so the later command wins.
    /// </summary>
    private Vector3 _acceleration = new(0, -1, 0);
    /// <summary>
    /// Set by the back command and cleared by the next Frame, so one command gives one frame with
    /// the press.
    /// </summary>
    private bool _backPending;

    public ScriptRunner(Script script, IScriptHost host, TextWriter output, float step)
    {
        _script = script; _host = host; _out = output; _step = step;
    }

    private Engine Engine => _host.Engine;

    /// <summary>Writes the set-pref values that lead the script, before the first scene is built.</summary>
    public static void ApplyPreamble(Script script, IPreferenceStore prefs)
    {
        // An int value that does not parse throws to the caller here, whereas the same command met
        // later in Run becomes a reported failure.
        foreach (var c in script.Preamble) SetPref(prefs, c);
    }

    /// <summary>Runs every command after the preamble; 0 when every check held, 1 otherwise.</summary>
    public int Run()
    {
        bool inPreamble = true;
        foreach (var c in _script.Commands)
        {
            // The first command that advances time closes the preamble for good. With set-pref,
            // accel, set-pref, wait, set-pref, the first two set-prefs are skipped and the third
            // is executed. This has to agree with what Script.Preamble holds, or a value would be
            // written twice or not at all.
            if (c.AdvancesTime) inPreamble = false;
            if (inPreamble && c.Op == ScriptOp.SetPref) continue;
            // Tested before each command, checks included, so nothing runs against an app that has
            // ended. A stop caused by the last command is not seen here, so a script may finish by
            // quitting the app.
            if (_host.Stopped)
            {
                _out.WriteLine($"{_script.Name}:{c.Line}: stopped before '{c.Source}': the app quit or the window was closed");
                return 1;
            }
            string? failure;
            // A thrown exception counts as a failed command, so a bad argument or an error in app
            // code ends the run with the script line named instead of crashing the runner.
            try { failure = Execute(c); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Reflection wraps what a called method throws; unwrapping it puts the app's own
                // exception type and message in the report.
                var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                failure = $"{inner.GetType().Name}: {inner.Message}";
            }
            if (failure != null)
            {
                var line = $"{_script.Name}:{c.Line}: FAILED {c.Source}\n    {failure}";
                _out.WriteLine(line);
                Engine.Log.Error($"script failed at line {c.Line}: {c.Source}: {failure}");
                return 1;
            }
        }
        _out.WriteLine($"{_script.Name}: all checks held ({_script.Commands.Count} commands)");
        return 0;
    }

    /// <summary>Runs one command; a message when it failed.</summary>
    private string? Execute(ScriptCommand c)
    {
        switch (c.Op)
        {
            case ScriptOp.Wait: Frames(FramesFor(c.Num(0))); return null;
            case ScriptOp.Frames: Frames(c.Int(0)); return null;
            // Down and move do the same work: SetFinger adds finger 0 if it is absent and moves it
            // otherwise. Tap, hold, drag and click also use finger 0 and lift it at the end, so
            // they end a press begun by down.
            case ScriptOp.Down: SetFinger(0, new Vector2(c.Num(0), c.Num(1))); Frame(); return null;
            case ScriptOp.Move: SetFinger(0, new Vector2(c.Num(0), c.Num(1))); Frame(); return null;
            case ScriptOp.Up: RemoveFinger(0); Frame(); return null;
            case ScriptOp.Tap: Press(new Vector2(c.Num(0), c.Num(1)), 1); return null;
            // At least one frame, since a time that rounds to zero frames would lift the finger
            // before any frame had shown it down.
            case ScriptOp.Hold: Press(new Vector2(c.Num(0), c.Num(1)), Math.Max(1, FramesFor(c.Num(2)))); return null;
            case ScriptOp.Drag: Drag(new Vector2(c.Num(0), c.Num(1)), new Vector2(c.Num(2), c.Num(3)), c.Num(4)); return null;
            case ScriptOp.Touch: Touch(c.Int(0), Enum.Parse<TouchPhase>(c.Args[1]), new Vector2(c.Num(2), c.Num(3))); return null;
            case ScriptOp.Back: _backPending = true; Frame(); return null;
            case ScriptOp.Key: Frame(f => ScriptKeys.Press(c.Args[0], f)); return null;
            case ScriptOp.Keys: Frame(f => f.TypedText = c.Args[0]); return null;
            // Runs no frame; the value is first seen by the host in the next command that runs
            // one.
            case ScriptOp.Accel: _acceleration = new Vector3(c.Num(0), c.Num(1), c.Num(2)); return null;
            case ScriptOp.Orientation:
            {
                var o = Enum.Parse<DeviceOrientation>(c.Args[0]);
                Engine.Screen.DeviceOrientation = o;
                // Gravity is changed along with the orientation so that the two agree. An accel
                // command meant to differ from the pose must come after this one.
                _acceleration = DevicePose.GravityFor(o);
                return null;
            }
            case ScriptOp.Call: return Call(c.Args[0], c.Optional(1));
            case ScriptOp.Click: return Click(c.Args[0]);
            case ScriptOp.Type: return TypeInto(c.Args[0], c.Args[1]);
            case ScriptOp.SetPref: SetPref(Engine.Prefs, c); return null;
            case ScriptOp.ExpectScene:
            {
                var name = Engine.ActiveScene?.Name;
                return name == c.Args[0] ? null : $"the active scene is {Quote(name)}";
            }
            case ScriptOp.ExpectActive:
            {
                var go = Find(c.Args[0], out var why);
                if (go == null) return why;
                // An object that is active itself but not in the hierarchy is held back by an
                // ancestor, and the message says so to point the reader at the right object.
                return go.ActiveInHierarchy ? null : $"'{c.Args[0]}' is inactive{(go.ActiveSelf ? " (a parent is inactive)" : "")}";
            }
            case ScriptOp.ExpectInactive:
            {
                var go = Find(c.Args[0], out var why);
                if (go == null) return why;
                return go.ActiveInHierarchy ? $"'{c.Args[0]}' is active" : null;
            }
            case ScriptOp.ExpectText:
            {
                var go = Find(c.Args[0], out var why);
                if (go == null) return why;
                var text = go.GetComponentInChildren<Text>();
                if (text == null) return $"'{c.Args[0]}' has no Text component, nor has any child";
                return text.Content == c.Args[1] ? null : $"the text is {Quote(text.Content)}";
            }
            case ScriptOp.ExpectPref: return ExpectPref(c.Args[0], c.Args[1]);
            case ScriptOp.ExpectLog:
                return Engine.Log.Contains(c.Args[0]) ? null : "no log line contains it";
            case ScriptOp.ExpectNoLog:
            {
                // Walks the lines rather than asking Contains, so that the failure can quote the
                // offending line. Lines logged before this command count too.
                foreach (var line in Engine.Log.Lines)
                    if (line.Contains(c.Args[0], StringComparison.Ordinal)) return $"logged: {line}";
                return null;
            }
            case ScriptOp.Dump: Dump(c.Args[0]); return null;
            case ScriptOp.Screenshot:
            {
                var path = Path.GetFullPath(c.Args[0]);
                bool ok = _host.Screenshot(path, out var message);
                _out.WriteLine(message);
                Engine.Log.Info(message);
                // A host that cannot take pictures passes by putting the word "skipped" in its
                // message. That wording is part of the contract: changing it in a host turns a
                // skip into a failure.
                return ok || message.Contains("skipped", StringComparison.Ordinal) ? null : message;
            }
            case ScriptOp.Load:
            {
                if (!Engine.HasScene(c.Args[0])) return $"there is no scene named '{c.Args[0]}'";
                Engine.LoadScene(c.Args[0]);
                Frame();
                return null;
            }
            case ScriptOp.Measure: _host.BeginMeasure(); return null;
            default: return $"command {c.Op} is not runnable";
        }
    }

    /// <summary>
    /// Rounds to the nearest frame, with exact halves going to the even number: at a step of 0.5,
    /// 1.25 seconds is 2.5 and gives 2 frames, while 1.75 is 3.5 and gives 4. Short times can give
    /// 0, so callers that need a frame apply their own minimum.
    /// </summary>
    private int FramesFor(float seconds) => (int)MathF.Round(seconds / _step);

    private void Frames(int n)
    {
        // A stop ends the wait early without a failure; Run reports it when it reaches the next
        // command.
        for (int i = 0; i < n && !_host.Stopped; i++) Frame();
    }

    /// <summary>Runs one frame with the current fingers, acceleration and keys; <paramref name="keys"/> adds this frame's keyboard.</summary>
    private void Frame(Action<InputFrame>? keys = null)
    {
        _input.Clear();
        foreach (var f in _fingers) _input.Fingers.Add(f);
        _input.Acceleration = _acceleration;
        _input.BackPressed = _backPending;
        // Cleared before the step, so the press is not sent again even if Step throws.
        _backPending = false;
        // Runs after the other input is filled in and just before the step, so what it sets is not
        // wiped by Clear.
        keys?.Invoke(_input);
        _host.Step(_input);
        // Forced phases last one frame; a finger that ended or was cancelled is gone afterwards.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            // An ended finger has to stay in the list for the step so that the host receives its
            // last phase. This differs from RemoveFinger, after which the next frame simply lacks
            // the finger.
            if (f.ForcedPhase is TouchPhase.Ended or TouchPhase.Canceled) _fingers.RemoveAt(i);
            else if (f.ForcedPhase != null) _fingers[i] = f with { ForcedPhase = null };
        }
    }

    private void SetFinger(int id, Vector2 pos, TouchPhase? phase = null)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id != id) continue;
            // Replaced in place to keep the finger's position in the order. Two changes to one id
            // with no frame between them leave only the second.
            _fingers[i] = new RawFinger(id, pos, phase);
            return;
        }
        _fingers.Add(new RawFinger(id, pos, phase));
    }

    private void RemoveFinger(int id) => _fingers.RemoveAll(f => f.Id == id);

    /// <summary>Finger 0 down at a point for <paramref name="heldFrames"/> frames, then a frame with it lifted.</summary>
    private void Press(Vector2 at, int heldFrames)
    {
        SetFinger(0, at);
        Frames(heldFrames);
        RemoveFinger(0);
        Frame();
    }

    /// <summary>Down at the start, one position per frame along the line, lifted at the end.</summary>
    private void Drag(Vector2 from, Vector2 to, float seconds)
    {
        // Counts the moves only; the drag takes n + 2 frames. At a step of 0.25, one second from x
        // = 0 to x = 100 gives a frame at 0, then 25, 50, 75 and 100, then one with the finger
        // lifted.
        int n = Math.Max(1, FramesFor(seconds));
        SetFinger(0, from);
        Frame();
        for (int i = 1; i <= n; i++)
        {
            // The cast keeps the division from being done in integers, which would give 0 for each
            // step but the last. At i = n the fraction is 1, so the finger reaches the end point
            // before it is lifted.
            SetFinger(0, Vector2.Lerp(from, to, i / (float)n));
            Frame();
        }
        RemoveFinger(0);
        Frame();
    }

    /// <summary>A finger in a given phase in the next frame; no frame runs, so several fingers can change together.</summary>
    private void Touch(int id, TouchPhase phase, Vector2 at) => SetFinger(id, at, phase);

    /// <summary>
    /// Gives either an object with a null reason or null with the reason set, so callers can return
    /// the reason directly as their failure message.
    /// </summary>
    private GameObject? Find(string name, out string? why)
    {
        why = null;
        var scene = Engine.ActiveScene;
        if (scene == null) { why = "no scene is loaded"; return null; }
        var go = scene.Find(name);
        if (go == null) why = $"scene '{scene.Name}' has no object named '{name}'";
        return go;
    }

    private string? Click(string name)
    {
        var go = Find(name, out var why);
        if (go == null) return why;
        if (!go.ActiveInHierarchy) return $"'{name}' is not visible: it is inactive";
        if (go.Transform is not RectTransform rt) return $"'{name}' has no screen rectangle";
        // Laid out now, so a click before the first frame finds the object where it will be drawn.
        UiLayout.LayoutScene(go.Scene, Engine.Screen);
        var r = rt.ScreenRect;
        var screen = new RectF(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        // Only the centre has to be on the screen, because that is the point pressed. On a screen
        // 800 wide, a rectangle from 700 to 880 has its centre at 790 and passes, while one from
        // 700 to 920 is centred on 810 and is refused.
        if (r.Width <= 0 || r.Height <= 0 || !screen.Contains(r.Center)) return $"'{name}' is not on the screen (its rectangle is {r})";
        // The click goes in as an ordinary finger through two frames, one down and one lifted,
        // rather than by calling a handler on the object.
        Press(r.Center, 1);
        return null;
    }

    /// <summary>
    /// Sets the text straight on the field without running a frame, unlike the keys command, which
    /// sends its text through a frame's input. The field may belong to a child, but the activity
    /// check is made on the named object.
    /// </summary>
    private string? TypeInto(string name, string text)
    {
        var go = Find(name, out var why);
        if (go == null) return why;
        var field = go.GetComponentInChildren<InputField>();
        if (field == null) return $"'{name}' has no input field";
        if (!go.ActiveInHierarchy) return $"'{name}' is inactive";
        field.ActivateInputField();
        field.Text = text;
        field.DeactivateInputField();
        return null;
    }

    private string? Call(string target, string? arg)
    {
        // Splits at the last dot so that the type may carry its namespace: "A.B.Menu.Open" gives
        // type "A.B.Menu" and method "Open". The target must contain a dot; without one the slice
        // throws, which Run reports as the failure.
        int dot = target.LastIndexOf('.');
        string typeName = target[..dot], methodName = target[(dot + 1)..];
        var scene = Engine.ActiveScene;
        if (scene == null) return "no scene is loaded";
        Component? found = null;
        // The scene's own list, not a copy: a benchmark's `call` in a scene of thousands of components
        // would otherwise put tens of kilobytes into the frames it measures.
        foreach (var c in scene.AllComponents)
        {
            if (c.GameObject.Destroyed) continue;
            var t = c.GetType();
            // Compares the component's exact type, so naming a base class does not find components
            // of derived types.
            if (t.Name != typeName && t.FullName != typeName) continue;
            // The first match is kept until an active and enabled one turns up, and that one then
            // stays. Of a disabled, an enabled and another enabled component, the second is
            // called; if none is enabled, the first is called anyway.
            if (found == null || (c.IsActiveAndEnabled && !found.IsActiveAndEnabled)) found = c;
        }
        if (found == null) return $"scene '{scene.Name}' has no live {typeName}";
        int argc = arg == null ? 0 : 1;
        var method = PublicMethod(found.GetType(), methodName, argc);
        if (method == null) return $"{typeName} has no public method {methodName} taking {argc} argument{(argc == 1 ? "" : "s")}";
        object?[] values = [];
        if (arg != null)
        {
            var p = method.GetParameters()[0].ParameterType;
            if (!TryConvert(arg, p, out var v)) return $"'{arg}' is not a {p.Name} for {methodName}";
            values = [v];
        }
        // Invoked only after the search loop has ended, so a method that adds or removes
        // components cannot disturb the enumeration of the scene's live list. A result that is not
        // a routine is dropped.
        var result = method.Invoke(found, values);
        // A routine is started on the component, as the app itself would start it.
        if (result is IEnumerator routine) found.StartCoroutine(routine);
        return null;
    }

    /// <summary>
    /// Shared by all runners in the process, hence the lock around its use. Failed lookups are
    /// stored as null, so they are not searched again either.
    /// </summary>
    private static readonly Dictionary<(Type, string, int), MethodInfo?> Methods = [];

    /// <summary>The first public instance method of that name and parameter count, looked up once per type.</summary>
    private static MethodInfo? PublicMethod(Type type, string name, int argc)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name, argc), out var known)) return known;
            MethodInfo? method = null;
            // Includes inherited methods. Overloads with equal parameter counts are not told apart
            // by type, as neither this test nor the cache key looks at it.
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
                if (m.Name == name && m.GetParameters().Length == argc) { method = m; break; }
            return Methods[(type, name, argc)] = method;
        }
    }

    /// <summary>
    /// Parses with the invariant culture, so "1.5" means the same on any machine. A number that
    /// does not fit, such as 3000000000 for an int, falls through to false, as does a type not
    /// listed here. Enum names match in any case, and Enum.TryParse also takes numeric text.
    /// </summary>
    internal static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l)) { value = l; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) { value = d; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: true, out var e)) { value = e; return true; }
        return false;
    }

    private static void SetPref(IPreferenceStore prefs, ScriptCommand c)
    {
        // Any kind other than "int" is stored as a string.
        if (c.Args[1] == "int") prefs.SetInt(c.Args[0], int.Parse(c.Args[2], NumberStyles.Integer, CultureInfo.InvariantCulture));
        else prefs.SetString(c.Args[0], c.Args[2]);
    }

    private string? ExpectPref(string key, string expected)
    {
        var snapshot = Engine.Prefs.Snapshot();
        // A missing key does not always fail: expecting 0 holds, because that is how an unset
        // number reads.
        if (!snapshot.TryGetValue(key, out var value))
            return expected is "" or "0" ? null : $"'{key}' is not set (reads 0 / \"\")";
        // Compared as text, so a stored int 5 and a stored string "5" both match an expected 5;
        // only the failure message shows which it was, by its quotes.
        var shown = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return shown == expected ? null : $"'{key}' is {(value is int ? shown : Quote(shown))}";
    }

    private void Dump(string what)
    {
        switch (what)
        {
            case "prefs":
                // Sorted ordinally so that dumps of equal stores come out in the same order and
                // can be compared.
                foreach (var kv in Engine.Prefs.Snapshot().OrderBy(k => k.Key, StringComparer.Ordinal))
                    _out.WriteLine(kv.Value is int n ? $"pref {kv.Key} int {n.ToString(CultureInfo.InvariantCulture)}" : $"pref {kv.Key} string {Quote(kv.Value as string)}");
                break;
            case "log":
                foreach (var line in Engine.Log.Lines) _out.WriteLine($"log | {line}");
                break;
            // Any word other than prefs or log dumps the scene tree.
            default:
                var scene = Engine.ActiveScene;
                _out.WriteLine($"scene {Quote(scene?.Name)}");
                if (scene != null) foreach (var root in scene.Roots) DumpTree(root, 1);
                break;
        }
    }

    /// <summary>
    /// Writes the object before its children, indented two spaces per level, with roots starting at
    /// depth 1.
    /// </summary>
    private void DumpTree(GameObject go, int depth)
    {
        var sb = new StringBuilder();
        sb.Append(' ', depth * 2).Append(go.Name);
        // Marks only an object switched off itself; children of an inactive parent carry no mark
        // of their own, so read upwards to tell whether one is active.
        if (!go.ActiveSelf) sb.Append(" (inactive)");
        foreach (var c in go.Components)
        {
            sb.Append(" [").Append(c.GetType().Name);
            if (c is Text t) sb.Append(' ').Append(Quote(t.Content));
            sb.Append(']');
        }
        _out.WriteLine(sb.ToString());
        foreach (var child in go.Children) DumpTree(child, depth + 1);
    }

    /// <summary>
    /// Keeps null apart from empty text in messages and dumps.
    /// </summary>
    private static string Quote(string? s) => s == null ? "(none)" : $"\"{s}\"";
}
