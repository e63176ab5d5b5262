/*
 * Runs whole scripts against the app without a window, with the camera set on the command line.
 * RunScript does the work: it writes the script, starts a session and returns the exit code with
 * the printed output. The tests expect code 0 and show the output when it differs.
 */
using Sleight.Vision;

namespace Sleight.Desktop.Tests;

/// <summary>The camera tricks on a filmed sheet: a generated film played through <c>--camera FILE</c>, headless.</summary>
public sealed class CameraScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sleight-camscript-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Output) RunScript(string camera, string scene, string script)
    {
        var path = Path.Combine(_dir, "s.txt");
        File.WriteAllText(path, script);
        // The data directory lies inside the temporary one, so stored preferences start empty for
        // each test and go when Dispose deletes it.
        var options = CommandLine.Parse(["--headless", "--no-server", "--data-dir", Path.Combine(_dir, "data"), "--camera", camera, "--scene", scene, "--script", path]);
        var output = new StringWriter();
        using var session = AppSession.Create(options, output);
        int code = HeadlessHost.Run(session, Scripting(path), output);
        return (code, output.ToString());
    }

    private static Script Scripting(string path) => ScriptParser.ParseFile(path);

    [Fact]
    public void The_chest_appears_on_the_filmed_sheet_and_opens()
    {
        var film = Path.Combine(_dir, "sheet.avi");
        // The script waits 4.5 s in all, longer than this film, so the chest has to go on opening
        // past the film's first run.
        TargetVideo.Write(film, seconds: 2);
        var (code, output) = RunScript(film, "MagicTrick11pro", $"""
            set-pref MagicTrick11_Card int 25
            wait 1.0
            expect-log camera: {film} 720x1280
            expect-log tracker: target found
            expect-log target found
            click Chest_Collider
            wait 3.5
            expect-log audio: play chest_creak
            expect-active ChestFX
            """);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void A_camera_that_is_not_there_gives_the_virtual_one_and_a_toast()
    {
        // This test relies on the machine having no such device; the sheet must then be found on
        // the virtual camera within half a second.
        var (code, output) = RunScript("/dev/video63", "MagicTrick11pro", """
            wait 0.5
            expect-log camera: virtual 720x1280
            expect-log toast: Camera /dev/video63 unavailable: using the virtual camera
            expect-log tracker: target found
            """);
        Assert.True(code == 0, output);
    }
}
