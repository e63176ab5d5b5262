using System.Globalization;

namespace Sleight.Desktop;

internal enum ScriptOp
{
    Wait, Frames, Down, Move, Up, Tap, Hold, Drag, Touch, Back, Key, Keys, Accel, Orientation, Call, Click, Type, SetPref,
    ExpectScene, ExpectActive, ExpectInactive, ExpectText, ExpectPref, ExpectLog, ExpectNoLog, Dump, Screenshot, Load, Measure,
}

/// <summary>One parsed script line. Numbers are checked when parsing, so running never meets a bad one.</summary>
internal sealed record ScriptCommand(int Line, ScriptOp Op, string Source, string[] Args)
{
    public float Num(int i) => float.Parse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture);
    public int Int(int i) => int.Parse(Args[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
    public string? Optional(int i) => i < Args.Length ? Args[i] : null;

    /// <summary>Commands that run frames; the set-pref lines before the first of them apply before the first scene is built.</summary>
    public bool AdvancesTime => Op is ScriptOp.Wait or ScriptOp.Frames or ScriptOp.Down or ScriptOp.Move or ScriptOp.Up
        or ScriptOp.Tap or ScriptOp.Hold or ScriptOp.Drag or ScriptOp.Back or ScriptOp.Key or ScriptOp.Keys or ScriptOp.Click or ScriptOp.Load;
}

internal sealed class Script(string name, IReadOnlyList<ScriptCommand> commands)
{
    public string Name { get; } = name;
    public IReadOnlyList<ScriptCommand> Commands { get; } = commands;

    /// <summary>The set-pref commands that come before the first command that advances time.</summary>
    public IEnumerable<ScriptCommand> Preamble
    {
        get
        {
            foreach (var c in Commands)
            {
                if (c.AdvancesTime) yield break;
                if (c.Op == ScriptOp.SetPref) yield return c;
            }
        }
    }
}

/// <summary>A script line that cannot be run.</summary>
internal sealed class ScriptSyntaxException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
    public string Reason { get; } = message;
}
