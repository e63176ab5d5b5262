/*
 * Runs the whole program in child processes and judges it by what it leaves behind: exit code,
 * output, log, screenshots and saved preferences. Most tests write a small script into a fresh
 * temporary folder, start the program on it through WindowTests.RunSleight, and then look at the
 * results. Screenshots are checked by exact colour, with PhoneLayout giving the part of the image
 * to search, so a changed colour or layout in the program must be followed here. The last test
 * clicks a real window on a virtual display, and is skipped where the tools for that are absent.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Sleight.Desktop;

namespace Sleight.Desktop.Tests;

/// <summary>The window as a performer uses it: the device strip, presentation mode, real-time rehearsals, the installed app.</summary>
public partial class PerformingTests
{
    private static string Dir() => Directory.CreateTempSubdirectory("sleight-perform").FullName;

    private static (int W, int H, int[] Rgb) Pixels(string path) => WindowTests.ReadPixels(path);

    /// <summary>Width and height of the box around the pixels of one colour inside a rectangle.</summary>
    private static (int W, int H) Extent((int W, int H, int[] Rgb) img, Rectangle r, int rgb)
    {
        // The box starts inside out, so the first matching pixel sets all four edges. If none
        // matches, x1 stays -1 and the result is (0, 0).
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height) && y < img.H; y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width) && x < img.W; x++)
            {
                // Pixels are stored row by row, each packed as red, green and blue from high bits
                // to low. Only an exact match counts, so blended edge pixels fall outside the box.
                if (img.Rgb[y * img.W + x] != rgb) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        // Both edges belong to the box, hence the + 1: matches from x = 3 to x = 5 are 3 wide.
        return x1 < 0 ? (0, 0) : (x1 - x0 + 1, y1 - y0 + 1);
    }

    [WindowFact]
    public void The_pose_view_shows_the_phone_upright_flat_and_turned()
    {
        var dir = Dir();
        File.WriteAllText(Path.Combine(dir, "poses.txt"),
            "frames 3\nscreenshot portrait.png\norientation face-up\nframes 2\nscreenshot flat.png\norientation landscape-left\nframes 2\nscreenshot landscape.png\n");
        var (code, output) = WindowTests.RunSleight(dir, null, ["--fast", "--script", "poses.txt"]);
        Assert.True(code == 0, output);
        const int glass = 64 << 16 | 130 << 8 | 210; // the pose view's screen glass
        var extents = new Dictionary<string, (int W, int H)>();
        foreach (var name in new[] { "portrait", "flat", "landscape" })
        {
            var img = Pixels(Path.Combine(dir, name + ".png"));
            // The portrait layout is used for all three images, so the test relies on the strip
            // keeping its place when the phone is turned.
            var strip = PhoneLayout.Compute(img.W, img.H, 1080, 2340, landscape: false).Strip;
            extents[name] = Extent(img, DeviceControls.PoseRect(strip), glass);
            Assert.True(extents[name].W > 10, $"{name}: no phone in the pose view ({extents[name]})");
        }
        // A 1080 x 2340 screen is about 2.17 times as tall as it is wide, so a factor of 1.5
        // leaves room for the frame and the drawing while still telling upright from turned.
        Assert.True(extents["portrait"].H > 1.5 * extents["portrait"].W, $"upright: {extents["portrait"]}");
        Assert.True(extents["flat"].W > extents["flat"].H, $"lying flat, seen from above: {extents["flat"]}");
        Assert.True(extents["landscape"].W > 1.5 * extents["landscape"].H, $"turned to landscape: {extents["landscape"]}");
    }

    /// <summary>
    /// Trick 6's picture version opens the picker on the Pictures folder of the user's home: its
    /// subfolder as a folder tile, its picture as a thumbnail of the picture's own colour.
    /// </summary>
    [WindowFact]
    public void The_picker_shows_the_pictures_folder_tree_with_thumbnails()
    {
        var dir = Dir();
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        Directory.CreateDirectory(Path.Combine(home, "Pictures", "Holidays"));
        var image = Raylib.GenImageColor(300, 300, new Color(230, 20, 140, 255));
        Assert.True(Raylib.ExportImage(image, Path.Combine(home, "Pictures", "magenta.png")));
        Raylib.UnloadImage(image);
        File.WriteAllText(Path.Combine(dir, "picker.txt"), "wait 1\nexpect-log gallery: pick image\nscreenshot picker.png\n");
        // HOME and the configuration folder both point into the temporary folder, so the picker
        // finds the Pictures folder made here and not the one of whoever runs the tests.
        var (code, output) = WindowTests.RunSleight(dir, null, ["--scene", "MagicTrick6_Picture", "--fast", "--script", "picker.txt"],
            environment: new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") });
        Assert.True(code == 0, output);
        var img = Pixels(Path.Combine(dir, "picker.png"));
        var screen = PhoneLayout.Compute(img.W, img.H, 1080, 2340, landscape: false).Screen;
        // The picture has a single colour, so scaling it down leaves that colour intact and an
        // exact match still finds it.
        var thumb = Extent(img, screen, 230 << 16 | 20 << 8 | 140);
        var folder = Extent(img, screen, 150 << 16 | 190 << 8 | 245);
        Assert.True(thumb.W > 40 && thumb.H > 40, $"thumbnail of the picture: {thumb}");
        Assert.True(folder.W > 40, $"folder tile: {folder}");
        Assert.Contains(Path.Combine(home, "Pictures"), output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Presentation_shows_the_phone_screen_alone()
    {
        var dir = Dir();
        File.WriteAllText(Path.Combine(dir, "present.txt"), "frames 5\nexpect-scene Menu\nscreenshot present.png\n");
        var (code, output) = WindowTests.RunSleight(dir, null, ["--present", "--fast", "--script", "present.txt"]);
        Assert.True(code == 0, output);
        var img = Pixels(Path.Combine(dir, "present.png"));
        // Both ratios are rounded to two decimals, here 0.46, which lets the window be off by a
        // pixel or so in either direction.
        Assert.Equal(1080.0 / 2340, (double)img.W / img.H, 2); // the screen's own shape: no frame, no strip
        int desk = 32 << 16 | 33 << 8 | 36, bezel = 17 << 16 | 17 << 8 | 19, button = 48 << 16 | 51 << 8 | 57, lit = 26 << 16 | 115 << 8 | 232;
        int strip = img.Rgb.Count(c => c == desk || c == bezel || c == button || c == lit);
        // None of the four colours of the frame and strip may occur anywhere in the image, not
        // just at its edges.
        Assert.True(strip == 0, $"{strip} pixels of the frame or the strip in presentation");
        // Guards the check above, which a blank image would pass as well.
        Assert.True(img.Rgb.Distinct().Count() > 100, "the phone screen should be drawn");
    }

    [WindowFact]
    public void A_script_in_the_window_waits_in_real_time()
    {
        var dir = Dir();
        // Timed by the app's own log between two marks, so the program's start-up (slow and uneven on a
        // loaded machine) is no part of the figure.
        File.WriteAllText(Path.Combine(dir, "wait.txt"), "wait 0.3\nscreenshot a.png\nwait 3\nscreenshot b.png\n");
        // Unlike the other scripted tests of drawing, this one leaves out --fast, because the
        // waits themselves are being measured.
        var (code, output) = WindowTests.RunSleight(dir, null, ["--script", "wait.txt"]);
        Assert.True(code == 0, output);
        var marks = File.ReadAllLines(Path.Combine(dir, "data", "sleight.log"))
            .Where(l => l.Contains("screenshot written", StringComparison.Ordinal))
            .Select(l => DateTime.ParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        Assert.Equal(2, marks.Length);
        Assert.InRange((marks[1] - marks[0]).TotalSeconds, 2.7, 3.3); // a 3 s wait, +- 10 %
    }

    /// <summary>
    /// Group 1 is the address of the spectator's page up to the end of its token, without anything
    /// that follows on the line. The port is left open because it can differ between runs.
    /// </summary>
    [GeneratedRegex(@"share: .*?(http://127\.0\.0\.1:\d+/g/2/[A-Za-z0-9_-]+)")]
    private static partial Regex OxoLink();

    /// <summary>
    /// A spectator plays a square on the real page's endpoint; the phone buzzes the cross's code, and
    /// the code read back from the haptic log is that cross's column and row.
    /// </summary>
    [WindowFact]
    public void The_oxo_move_code_is_read_back_from_the_haptic_log()
    {
        var dir = Dir();
        File.WriteAllText(Path.Combine(dir, "oxo.txt"), "wait 1\ncall MainScript.OXO_Process\nwait 16\nexpect-log vibration code\n");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Task? played = null;
        // The callback sees the output line by line while the program runs, which is how the move
        // can be sent in the middle of the script. Only the first link triggers a post; without
        // the null check a repeated line would play the square again.
        var (code, output) = WindowTests.RunSleight(dir, line =>
        {
            var m = OxoLink().Match(line);
            if (m.Success && played == null)
                played = http.PostAsync(m.Groups[1].Value + "/move", new FormUrlEncodedContent([new("square", "6")]));
        }, ["--script", "oxo.txt"], server: true);
        Assert.True(code == 0, output);
        Assert.NotNull(played);
        Assert.True(played!.Wait(10_000) && played.IsCompletedSuccessfully, "the spectator's move was not accepted");
        // The program's own output says which move it made, so the expected code follows from that
        // answer and not from a fixed reply to square 6.
        var move = Regex.Match(output, @"NEXT: (\d)").Groups[1].Value;
        int cross = Sleight.App.Shell.MainScript.CrossOfMove(move);
        Assert.InRange(cross, 1, 9);
        // Squares are numbered 1 to 9 row by row. Cross 8 gives column 7 % 3 + 1 = 2 and row 7 / 3
        // + 1 = 3, so the log must say 2-3 with 5 vibrations.
        int column = (cross - 1) % 3 + 1, row = (cross - 1) / 3 + 1;
        Assert.Contains($"vibration code {column}-{row} ({column + row} vibrations)", output, StringComparison.Ordinal);
    }

    /// <summary>install.sh into a fresh prefix; the .desktop entry's command starts the program, which finds its card art.</summary>
    [WindowFact]
    public void The_installed_app_starts_from_its_desktop_entry_with_its_assets()
    {
        var root = FindRepository();
        var prefix = Dir();
        var psi = new ProcessStartInfo(Path.Combine(root, "install.sh")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["PREFIX"] = prefix;
        using (var install = Process.Start(psi)!)
        {
            // Both streams are read while the script runs. If they were left until after the wait,
            // a full pipe would block the script and the wait would run to its ten-minute limit.
            var o = install.StandardOutput.ReadToEndAsync();
            var e = install.StandardError.ReadToEndAsync();
            Assert.True(install.WaitForExit(600_000), "install.sh did not finish");
            Assert.True(install.ExitCode == 0, o.Result + e.Result);
        }
        var entry = File.ReadAllLines(Path.Combine(prefix, "share", "applications", "sleight.desktop"));
        // Single also demands that the entry has just one Exec line. The quotes around the path
        // are removed so that it can be started directly.
        var exec = entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..].Trim('"');
        Assert.Equal(Path.Combine(prefix, "bin", "sleight"), exec);
        var icon = entry.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))["Icon=".Length..];
        Assert.True(File.Exists(icon), $"icon {icon}");

        var dir = Dir();
        File.WriteAllText(Path.Combine(dir, "cards.txt"), "set-pref MagicTrick13_Card int 5\nwait 1\nexpect-scene MagicTrick13_card\nexpect-no-log no card picture\nexpect-no-log no assets folder\n");
        // Starting the path taken from the desktop entry tests the installed copy instead of the
        // build beside the tests.
        var (code, output) = WindowTests.RunSleight(dir, null, ["--scene", "MagicTrick13_card", "--fast", "--script", "cards.txt"], program: exec);
        Assert.True(code == 0, output);
        Assert.Contains(Path.Combine(prefix, "share", "sleight", "assets"), output, StringComparison.Ordinal);

        using var version = Process.Start(new ProcessStartInfo(exec, "--version") { RedirectStandardOutput = true })!;
        Assert.Matches(@"^sleight \d+\.\d+\.\d+", version.StandardOutput.ReadToEnd());

        var uninstall = new ProcessStartInfo(Path.Combine(root, "install.sh"), "--uninstall") { RedirectStandardOutput = true, UseShellExecute = false };
        uninstall.Environment["PREFIX"] = prefix;
        // The output is read to its end before the wait, so that the script cannot stall on a full
        // pipe.
        using (var u = Process.Start(uninstall)!) { u.StandardOutput.ReadToEnd(); u.WaitForExit(); Assert.Equal(0, u.ExitCode); }
        Assert.False(File.Exists(exec));
        Assert.False(Directory.Exists(Path.Combine(prefix, "share", "sleight", "assets")));
        Assert.False(File.Exists(Path.Combine(prefix, "share", "applications", "sleight.desktop")));
    }

    private static string FindRepository()
    {
        // Climbs from the test's output folder to the nearest folder that holds install.sh. Parent
        // is null above the root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "install.sh"))) return d.FullName;
        throw new InvalidOperationException("install.sh not found above the test folder");
    }
}

/// <summary>A window test that clicks with xdotool, under Xvfb.</summary>
public sealed class ClickFactAttribute : FactAttribute
{
    /// <summary>
    /// A reason set in Skip makes xUnit report the test as skipped instead of failed. Only the
    /// first tool found missing is named.
    /// </summary>
    public ClickFactAttribute()
    {
        if (FileOpener.FindOnPath("xvfb-run") == null) Skip = "no Xvfb (xvfb-run): setup.sh installs it";
        else if (FileOpener.FindOnPath("xdotool") == null) Skip = "no xdotool to click with: setup.sh installs it";
    }
}

/// <summary>
/// Tests the mouse through a real window and the X server, since input made up inside the program
/// would bypass the event queue.
/// </summary>
public class MouseQueueWindowTests
{
    /// <summary>
    /// A click whose press and release reach the window between two frames (a touchpad's tap, or
    /// xdotool's click) presses the welcome message's button: polled once a frame, it would be lost.
    /// </summary>
    [ClickFact]
    public void A_click_shorter_than_a_frame_presses_a_button()
    {
        var xdotool = FileOpener.FindOnPath("xdotool")!;
        var xvfb = FileOpener.FindOnPath("xvfb-run")!;
        var dir = Directory.CreateTempSubdirectory("sleight-click").FullName;
        var dll = Path.Combine(AppContext.BaseDirectory, "sleight.dll");
        // The "Got it" button of the welcome message, in window pixels.
        var (w, h) = PhoneLayout.WindowSizeFor(960 - 2 * PhoneLayout.Margin, 1080, 2340, landscape: false, DeviceControls.MinimumHeight);
        var at = PhoneLayout.Compute(w, h, 1080, 2340, landscape: false).View.ToWindow(new System.Numerics.Vector2(540, 763));
        var script = Path.Combine(dir, "click.sh");
        // The script runs the program in the background, waits for its window to appear, clicks
        // once and ends it with TERM. The final wait keeps the script, and with it the virtual
        // display, alive until the program has shut down. In this string only doubled braces are
        // filled in, so the shell's own $ signs pass through.
        File.WriteAllText(script, $$"""
            dotnet exec "{{dll}}" --no-server --lang English --data-dir "{{dir}}/data" &
            app=$!
            win=$({{xdotool}} search --sync --name '^Sleight$' | head -n 1)
            sleep 2
            {{xdotool}} mousemove --window "$win" {{(int)at.X}} {{(int)at.Y}} click 1
            sleep 1
            kill -TERM $app
            wait $app
            """);
        var psi = new System.Diagnostics.ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -a picks a free display number, so parallel runs do not collide. The server options must
        // stay one argument, which the list ensures without quoting.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", script }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the click run did not finish");
        var output = stdout.Result + stderr.Result;
        // The three checks follow the click through the program: the event queue is in use, the
        // press gave a haptic tap, and the message was saved as read.
        Assert.Contains("mouse: buttons and wheel from the window's event queue", output, StringComparison.Ordinal);
        Assert.Contains("haptic tap", output, StringComparison.Ordinal);
        Assert.Contains("\"read_message_v301\"", File.ReadAllText(Path.Combine(dir, "data", "prefs.json")), StringComparison.Ordinal);
    }
}
