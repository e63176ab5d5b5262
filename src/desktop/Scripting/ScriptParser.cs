/*
 * Turns script text into ScriptCommands and stops at the first bad line with a
 * ScriptSyntaxException. Parse splits the text, and ParseLine looks up a line's first word in
 * Table and walks the argument kinds listed there, cutting values out with NextToken and
 * RestOfLine and passing each through Check. Arguments stay strings that ScriptCommand.Num and Int
 * parse again later, so a check here must be at least as strict as those reads.
 */
using System.Globalization;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Reads the automation language: one command a line, '#' starts a comment line, blank lines are
/// skipped. Arguments are separated by blanks; a value in double quotes is taken without them (so "" is
/// the empty string); the last argument of a command takes the rest of the line.
/// </summary>
internal static class ScriptParser
{
    /// <summary>
    /// A kind with no case of its own in Check is accepted as it stands, and a missing one is
    /// reported as "a value".
    /// </summary>
    private enum Arg { Number, NonNegative, Count, Word, Rest, OptionalRest, Phase, Orientation, PrefType, DumpWhat, Target, Key }

    /// <summary>
    /// The kinds stand in the order of the command's arguments, so their positions are the indexes
    /// into ScriptCommand.Args. OptionalRest works only in last place, where ParseLine tests for
    /// it. Command words must match in case: "Wait" is unknown.
    /// </summary>
    private static readonly Dictionary<string, (ScriptOp Op, Arg[] Args)> Table = new(StringComparer.Ordinal)
    {
        ["wait"] = (ScriptOp.Wait, [Arg.NonNegative]),
        ["frames"] = (ScriptOp.Frames, [Arg.Count]),
        ["down"] = (ScriptOp.Down, [Arg.Number, Arg.Number]),
        ["move"] = (ScriptOp.Move, [Arg.Number, Arg.Number]),
        ["up"] = (ScriptOp.Up, []),
        ["tap"] = (ScriptOp.Tap, [Arg.Number, Arg.Number]),
        ["hold"] = (ScriptOp.Hold, [Arg.Number, Arg.Number, Arg.NonNegative]),
        ["drag"] = (ScriptOp.Drag, [Arg.Number, Arg.Number, Arg.Number, Arg.Number, Arg.NonNegative]),
        ["touch"] = (ScriptOp.Touch, [Arg.Count, Arg.Phase, Arg.Number, Arg.Number]),
        ["back"] = (ScriptOp.Back, []),
        ["key"] = (ScriptOp.Key, [Arg.Key]),
        ["keys"] = (ScriptOp.Keys, [Arg.Rest]),
        ["accel"] = (ScriptOp.Accel, [Arg.Number, Arg.Number, Arg.Number]),
        ["orientation"] = (ScriptOp.Orientation, [Arg.Orientation]),
        ["call"] = (ScriptOp.Call, [Arg.Target, Arg.OptionalRest]),
        ["click"] = (ScriptOp.Click, [Arg.Rest]),
        ["type"] = (ScriptOp.Type, [Arg.Word, Arg.Rest]),
        ["set-pref"] = (ScriptOp.SetPref, [Arg.Word, Arg.PrefType, Arg.Rest]),
        ["expect-scene"] = (ScriptOp.ExpectScene, [Arg.Rest]),
        ["expect-active"] = (ScriptOp.ExpectActive, [Arg.Rest]),
        ["expect-inactive"] = (ScriptOp.ExpectInactive, [Arg.Rest]),
        ["expect-text"] = (ScriptOp.ExpectText, [Arg.Word, Arg.Rest]),
        ["expect-pref"] = (ScriptOp.ExpectPref, [Arg.Word, Arg.Rest]),
        ["expect-log"] = (ScriptOp.ExpectLog, [Arg.Rest]),
        ["expect-no-log"] = (ScriptOp.ExpectNoLog, [Arg.Rest]),
        ["dump"] = (ScriptOp.Dump, [Arg.DumpWhat]),
        ["screenshot"] = (ScriptOp.Screenshot, [Arg.Rest]),
        ["load"] = (ScriptOp.Load, [Arg.Rest]),
        ["measure"] = (ScriptOp.Measure, []),
    };

    public static IReadOnlyCollection<string> CommandNames => Table.Keys;

    public static Script ParseFile(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static Script Parse(string text, string name = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines yield no command but still count, so the numbers in errors
            // match the file.
            var cmd = ParseLine(lines[i], i + 1);
            if (cmd != null) commands.Add(cmd);
        }
        return new Script(name, commands);
    }

    /// <summary>One line; null for blank and comment lines.</summary>
    public static ScriptCommand? ParseLine(string line, int number)
    {
        var trimmed = line.Trim();
        if (trimmed.Length == 0 || trimmed[0] == '#') return null;
        int pos = 0;
        // Never null here, since the trimmed line is not empty. It leaves pos just after the
        // command word.
        var word = NextToken(trimmed, ref pos, number)!;
        if (!Table.TryGetValue(word, out var spec))
            throw new ScriptSyntaxException(number, $"unknown command '{word}'");
        var args = new List<string>(spec.Args.Length);
        for (int k = 0; k < spec.Args.Length; k++)
        {
            var kind = spec.Args[k];
            bool last = k == spec.Args.Length - 1;
            string? value;
            if (last)
            {
                // Even a number takes the whole rest when it is last, which is how surplus
                // arguments are caught: "tap 10 20 30" reads "20 30" as its second number, and
                // Check refuses it.
                value = RestOfLine(trimmed, pos, number);
                if (value == null)
                {
                    // Args then ends early and Optional gives null for this index, whereas a
                    // written "" is stored as an empty string.
                    if (kind == Arg.OptionalRest) break;
                    throw new ScriptSyntaxException(number, $"{word}: missing {Describe(kind)}");
                }
            }
            else
            {
                value = NextToken(trimmed, ref pos, number)
                    ?? throw new ScriptSyntaxException(number, $"{word}: missing {Describe(kind)}");
            }
            args.Add(Check(word, kind, value, number));
        }
        // The loop never runs for a command without arguments, so text after it, as in "up 5", has
        // to be caught here.
        if (spec.Args.Length == 0 && RestOfLine(trimmed, pos, number) != null)
            throw new ScriptSyntaxException(number, $"{word} takes no arguments");
        // Check sees one argument at a time, so a value that depends on the type before it is
        // tested here. "-5" passes; "1.5" and 2147483648, which overflows an int, do not.
        if (spec.Op == ScriptOp.SetPref && args[1] == "int" && !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            throw new ScriptSyntaxException(number, $"set-pref {args[0]} int: '{args[2]}' is not a whole number");
        return new ScriptCommand(number, spec.Op, trimmed, [.. args]);
    }

    /// <summary>The next blank-separated token, or a double-quoted one without its quotes; null at the end.</summary>
    private static string? NextToken(string s, ref int pos, int line)
    {
        while (pos < s.Length && char.IsWhiteSpace(s[pos])) pos++;
        if (pos >= s.Length) return null;
        if (s[pos] == '"')
        {
            // The next quote closes the value, as there is no escape for a quote inside it.
            int close = s.IndexOf('"', pos + 1);
            if (close < 0) throw new ScriptSyntaxException(line, "unterminated quoted value");
            var quoted = s.Substring(pos + 1, close - pos - 1);
            pos = close + 1;
            if (pos < s.Length && !char.IsWhiteSpace(s[pos])) throw new ScriptSyntaxException(line, "a quoted value must be followed by a blank");
            return quoted;
        }
        int start = pos;
        while (pos < s.Length && !char.IsWhiteSpace(s[pos])) pos++;
        return s[start..pos];
    }

    /// <summary>The rest of the line, trimmed; in outer double quotes it is taken without them. Null when nothing is left.</summary>
    private static string? RestOfLine(string s, int pos, int line)
    {
        var rest = s[Math.Min(pos, s.Length)..].Trim();
        if (rest.Length == 0) return null;
        // Only the outer pair goes and quotes between them stay. A lone quote is too short for
        // this test and fails on the next line.
        if (rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"') return rest[1..^1];
        if (rest[0] == '"') throw new ScriptSyntaxException(line, "a quoted last value must close at the end of the line");
        return rest;
    }

    /// <summary>
    /// Returns the text to store: the value as written, except that a phase or orientation comes
    /// back as its enum member's name.
    /// </summary>
    private static string Check(string word, Arg kind, string value, int line)
    {
        switch (kind)
        {
            case Arg.Number or Arg.NonNegative:
                // TryParse accepts "NaN" and "Infinity" and turns "1e50" into infinity, so
                // IsFinite is needed as well.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                    throw new ScriptSyntaxException(line, $"{word}: '{value}' is not a number");
                if (kind == Arg.NonNegative && f < 0) throw new ScriptSyntaxException(line, $"{word}: '{value}' must not be negative");
                return value;
            case Arg.Key:
                if (!ScriptKeys.IsKnown(value))
                    throw new ScriptSyntaxException(line, $"{word}: '{value}' is not a key ({string.Join(", ", ScriptKeys.Names)})");
                return value;
            case Arg.Count:
                // NumberStyles.None allows digits only, so signs and blanks are refused, as is a
                // number too large for an int.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    throw new ScriptSyntaxException(line, $"{word}: '{value}' is not a whole number of at least 0");
                return value;
            case Arg.Phase:
                // Enum.TryParse also takes numbers, so the int test keeps out a phase written as
                // "1".
                if (!Enum.TryParse<TouchPhase>(value, ignoreCase: true, out var phase) || !Enum.IsDefined(phase) || int.TryParse(value, out _))
                    throw new ScriptSyntaxException(line, $"touch: '{value}' is not a phase (Began, Moved, Stationary, Ended, Canceled)");
                return phase.ToString();
            case Arg.Orientation:
                return (ParseOrientation(value) ?? throw new ScriptSyntaxException(line,
                    $"orientation: '{value}' is not one of portrait, portrait-upside-down, landscape-left, landscape-right, face-up, face-down")).ToString();
            case Arg.PrefType:
                if (value is not ("int" or "string")) throw new ScriptSyntaxException(line, $"set-pref: the type must be int or string, not '{value}'");
                return value;
            case Arg.DumpWhat:
                if (value is not ("prefs" or "log" or "tree")) throw new ScriptSyntaxException(line, $"dump: '{value}' is not prefs, log or tree");
                return value;
            case Arg.Target:
                // The last dot splits the target, so the component part may contain dots itself.
                // The test refuses a value with no dot, ".Reset" and "Board.".
                int dot = value.LastIndexOf('.');
                if (dot <= 0 || dot == value.Length - 1) throw new ScriptSyntaxException(line, $"call: '{value}' is not COMPONENT.METHOD");
                return value;
            default:
                return value;
        }
    }

    /// <summary>An orientation name: the engine's (LandscapeLeft) or dashed (landscape-left), any case.</summary>
    public static DeviceOrientation? ParseOrientation(string value)
    {
        var compact = value.Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
        // Digits would pass Enum.TryParse as a raw value. With the dashes already gone, "-1" is
        // caught here as "1".
        if (int.TryParse(compact, out _)) return null;
        // Unknown is refused like a misspelt name; null leaves the error's wording to the caller.
        return Enum.TryParse<DeviceOrientation>(compact, ignoreCase: true, out var o) && o != DeviceOrientation.Unknown && Enum.IsDefined(o) ? o : null;
    }

    /// <summary>
    /// Words for an argument that is absent; Check words the errors for one that is present but
    /// wrong.
    /// </summary>
    private static string Describe(Arg kind) => kind switch
    {
        Arg.Number or Arg.NonNegative => "a number",
        Arg.Count => "a whole number",
        Arg.Phase => "the touch phase",
        Arg.Orientation => "the orientation name",
        Arg.PrefType => "the type (int or string)",
        Arg.DumpWhat => "what to dump (prefs, log or tree)",
        Arg.Target => "COMPONENT.METHOD",
        _ => "a value",
    };
}
