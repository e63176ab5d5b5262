/*
 * Pins down the script language: how a line is split into a command and its arguments, which lines
 * are skipped, and how bad ones are refused. ParseLine handles one line and returns a command,
 * null for nothing to run, or throws ScriptSyntaxException. Parse does this for a whole text and
 * also gives the Preamble, the set-pref commands that are applied before the scene is loaded.
 */
using Sleight.Desktop;

namespace Sleight.Desktop.Tests;

public class ScriptParserTests
{
    /// <summary>
    /// Command names lose their hyphens and become operation names: "expect-text" gives ExpectText.
    /// Phases and orientations are rewritten to their enum names, so "began" gives "Began" and
    /// "landscape-left" gives "LandscapeLeft", while other arguments keep their spelling.
    /// </summary>
    [Theory]
    [InlineData("wait 1.5", "Wait", new[] { "1.5" })]
    [InlineData("  frames   12  ", "Frames", new[] { "12" })]
    [InlineData("tap 540 1170", "Tap", new[] { "540", "1170" })]
    [InlineData("drag 10 20 30 40 0.5", "Drag", new[] { "10", "20", "30", "40", "0.5" })]
    [InlineData("touch 1 began 5 6", "Touch", new[] { "1", "Began", "5", "6" })]
    [InlineData("orientation landscape-left", "Orientation", new[] { "LandscapeLeft" })]
    [InlineData("orientation FaceUp", "Orientation", new[] { "FaceUp" })]
    [InlineData("up", "Up", new string[0])]
    // The last argument takes the rest of the line, blanks included.
    [InlineData("expect-text title Hello   big world", "ExpectText", new[] { "title", "Hello   big world" })]
    [InlineData("expect-log open url: https://x.test/a b", "ExpectLog", new[] { "open url: https://x.test/a b" })]
    // Quotes are taken off; "" is the empty string; inner quotes of the last value stay.
    [InlineData("expect-text title \"\"", "ExpectText", new[] { "title", "" })]
    [InlineData("expect-text \"my label\" \"  padded  \"", "ExpectText", new[] { "my label", "  padded  " })]
    [InlineData("expect-text t \"He said \"hi\"\"", "ExpectText", new[] { "t", "He said \"hi\"" })]
    [InlineData("type field \"\"", "Type", new[] { "field", "" })]
    [InlineData("set-pref name string Ada Lovelace", "SetPref", new[] { "name", "string", "Ada Lovelace" })]
    [InlineData("set-pref count int -3", "SetPref", new[] { "count", "int", "-3" })]
    [InlineData("set-pref empty string \"\"", "SetPref", new[] { "empty", "string", "" })]
    [InlineData("call MainScript.LoadMenu_M2", "Call", new[] { "MainScript.LoadMenu_M2" })]
    [InlineData("call Probe.SetStatus two words", "Call", new[] { "Probe.SetStatus", "two words" })]
    [InlineData("call Probe.SetStatus \"\"", "Call", new[] { "Probe.SetStatus", "" })]
    [InlineData("call Sleight.App.Shell.MainScript.Open 3", "Call", new[] { "Sleight.App.Shell.MainScript.Open", "3" })]
    [InlineData("screenshot out/menu shot.png", "Screenshot", new[] { "out/menu shot.png" })]
    [InlineData("dump tree", "Dump", new[] { "tree" })]
    public void Parses_commands_and_arguments(string line, string op, string[] args)
    {
        // The 7 is arbitrary and must come back in cmd.Line, as ParseLine cannot know where in the
        // file its line stood.
        var cmd = ScriptParser.ParseLine(line, 7)!;
        Assert.Equal(op, cmd.Op.ToString());
        Assert.Equal(args, cmd.Args);
        Assert.Equal(7, cmd.Line);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# tap 1 2")]
    [InlineData("   # indented comment")]
    public void Blank_and_comment_lines_are_skipped(string line) => Assert.Null(ScriptParser.ParseLine(line, 1));

    /// <summary>
    /// The reason is only a part of the message. In "tap 1 2 3" the last argument takes the rest of
    /// the line, so the parser complains about '2 3' as one value and not about a surplus argument.
    /// An unclosed quote gets a different reason in the last argument than in an earlier one.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "unknown command 'jump'")]
    [InlineData("tap 1", "missing a number")]
    [InlineData("tap 1 2 3", "'2 3' is not a number")]
    [InlineData("tap x 2", "'x' is not a number")]
    [InlineData("wait -1", "must not be negative")]
    [InlineData("frames 2.5", "not a whole number")]
    [InlineData("touch 0 Pressed 1 2", "not a phase")]
    [InlineData("orientation sideways", "not one of")]
    [InlineData("set-pref k float 1", "must be int or string")]
    [InlineData("set-pref k int lots", "not a whole number")]
    [InlineData("dump everything", "not prefs, log or tree")]
    [InlineData("call NoDot", "not COMPONENT.METHOD")]
    [InlineData("expect-text label", "missing a value")]
    [InlineData("up now", "takes no arguments")]
    [InlineData("expect-text \"open label x", "unterminated quoted value")]
    [InlineData("expect-log \"half quoted", "must close at the end of the line")]
    public void Bad_lines_are_refused_with_their_reason(string line, string reason)
    {
        var ex = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.ParseLine(line, 42));
        Assert.Equal(42, ex.Line);
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_name_the_line_of_the_file_counting_blanks_and_comments()
    {
        var ex = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("# header\n\nwait 1\r\ntap one two\n"));
        Assert.Equal(4, ex.Line);
        Assert.StartsWith("line 4:", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Preamble_is_the_set_prefs_before_the_first_command_that_advances_time()
    {
        // Checks and calls take no frame, so "b" still belongs to the preamble although they
        // precede it. The tap runs frames and ends it, which leaves "c" to be set in its turn.
        var script = ScriptParser.Parse("""
            set-pref a int 1
            expect-scene Menu
            set-pref b string x
            call Probe.Add 1
            tap 1 1
            set-pref c int 3
            """);
        // Args[0] is the key of a set-pref.
        Assert.Equal(["a", "b"], script.Preamble.Select(c => c.Args[0]));
    }

    [Fact]
    public void Preamble_is_everything_when_time_never_advances()
    {
        // With no command that runs a frame, the search goes on to the end of the script.
        var script = ScriptParser.Parse("set-pref a int 1\nexpect-pref a 1\nset-pref b int 2\n");
        Assert.Equal(["a", "b"], script.Preamble.Select(c => c.Args[0]));
    }
}
