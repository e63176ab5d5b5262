using System.Diagnostics;
using Raylib_cs;
using Sleight.Desktop;

namespace Sleight.Desktop.Tests;

/// <summary>A test that needs an X display: the tests' own Xvfb, or the session's display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!TestDisplay.Available)
            Skip = "no X display: install Xvfb or run under a desktop session to test the window";
    }
}

public class WindowTests
{
    /// <summary>Starts the real program with a script and waits for it.</summary>
    internal static (int Code, string Output) RunSleight(string dir, params string[] args) => RunSleight(dir, null, args);

    /// <summary>
    /// Starts the real program (or <paramref name="program"/>, an installed one) under Xvfb with
    /// these arguments and waits for it; each line it prints goes to <paramref name="onLine"/> as it comes.
    /// </summary>
    internal static (int Code, string Output) RunSleight(string dir, Action<string>? onLine, string[] args, string? program = null, bool server = false,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "sleight.dll");
        Assert.True(program != null || File.Exists(dll), $"the program was not built next to the tests: {dll}");
        var psi = new ProcessStartInfo(program ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        using var display = TestDisplay.Open();
        psi.Environment["DISPLAY"] = display.Name;
        if (program == null) foreach (var a in new[] { "exec", dll }) psi.ArgumentList.Add(a);
        if (!server) psi.ArgumentList.Add("--no-server");
        foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var stdout = Task.Run(() =>
        {
            for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
            {
                lock (output) output.AppendLine(line);
                onLine?.Invoke(line);
            }
        });
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("sleight did not finish within two minutes");
        }
        stdout.Wait(10_000);
        lock (output) return (p.ExitCode, output + stderr.Result);
    }

    /// <summary>
    /// A machine without a sound card (a server, a CI box, a laptop with its audio off) gets the app's one
    /// line about it, not the sound library's thirty lines of configuration errors on every start.
    /// </summary>
    [WindowFact]
    public void A_missing_sound_device_is_one_line_of_the_app_not_the_sound_library_noise()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-window").FullName;
        File.WriteAllText(Path.Combine(dir, "quiet.txt"), "frames 3\nexpect-scene Menu\n");
        var (code, output) = RunSleight(dir, "--script", "quiet.txt");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("ALSA lib", output);
        if (output.Contains("no sound device", StringComparison.Ordinal))
            Assert.Single(output.Split('\n'), l => l.Contains("audio: no sound device", StringComparison.Ordinal));
    }

    [WindowFact]
    public unsafe void Window_shows_the_phone_in_its_frame_and_writes_a_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-window").FullName;
        var shot = Path.Combine(dir, "shots", "menu.png");
        File.WriteAllText(Path.Combine(dir, "shot.txt"), $"frames 5\nexpect-scene Menu\nscreenshot {shot}\n");
        var (code, output) = RunSleight(dir, "--script", "shot.txt");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Height > image.Width, $"a portrait phone gives a tall window, not {image.Width}x{image.Height}");
            var colors = Raylib.LoadImageColors(image);
            int n = image.Width * image.Height;
            var distinct = new HashSet<int>();
            int bezel = 0, desk = 0;
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
                if (c.R == 17 && c.G == 17 && c.B == 19) bezel++;
                if (c.R == 32 && c.G == 33 && c.B == 36) desk++;
            }
            Raylib.UnloadImageColors(colors);
            Assert.True(distinct.Count > 100, $"only {distinct.Count} colours: the window looks blank");
            Assert.True(bezel > n / 50, $"the phone's bezel covers {bezel} of {n} pixels");
            Assert.True(desk > n / 20, $"the desk around the phone covers {desk} of {n} pixels");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A screenshot's size and pixels as 0xRRGGBB, row by row from the top.</summary>
    internal static unsafe (int W, int H, int[] Rgb) ReadPixels(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"{path} could not be read");
            var colors = Raylib.LoadImageColors(image);
            var rgb = new int[image.Width * image.Height];
            for (int i = 0; i < rgb.Length; i++) rgb[i] = colors[i].R << 16 | colors[i].G << 8 | colors[i].B;
            Raylib.UnloadImageColors(colors);
            return (image.Width, image.Height, rgb);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static int[] Pixels(string path) => ReadPixels(path).Rgb;

    /// <summary>
    /// Trick 7 hides the card under patches of wallpaper; before the trick its home screen must be the
    /// plain home screen of trick 22 to the pixel, or a sharp-eyed spectator sees the patches' edges.
    /// </summary>
    [WindowFact]
    public void The_card_tricks_home_screen_cannot_be_told_from_the_plain_one()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-window").FullName;
        File.WriteAllText(Path.Combine(dir, "home.txt"),
            "set-pref MagicTrick07_Card int 12\nwait 0.5\nscreenshot card.png\nload MagicTrick22\nwait 0.5\nscreenshot plain.png\n");
        var (code, output) = RunSleight(dir, "--lang", "English", "--scene", "MagicTrick7", "--script", "home.txt");
        Assert.True(code == 0, output);
        var card = Pixels(Path.Combine(dir, "card.png"));
        var plain = Pixels(Path.Combine(dir, "plain.png"));
        Assert.Equal(card.Length, plain.Length);
        // Below the status bar (its clock may turn a minute between the two pictures): the top tenth
        // of the window holds the frame's edge and the bar, the first row of icons starts below it.
        int from = card.Length / 10, worst = 0, off = 0;
        for (int i = from; i < card.Length; i++)
        {
            int d = 0;
            for (int shift = 0; shift < 24; shift += 8) d = Math.Max(d, Math.Abs((card[i] >> shift & 255) - (plain[i] >> shift & 255)));
            worst = Math.Max(worst, d);
            if (d > 2) off++;
        }
        Assert.True(off == 0, $"{off} pixels differ from the plain home screen, by up to {worst} of 255");
    }

    [WindowFact]
    public void A_failing_check_in_the_window_exits_with_one()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-window").FullName;
        File.WriteAllText(Path.Combine(dir, "fail.txt"), "frames 2\nexpect-scene NoSuchScene\n");
        var (code, output) = RunSleight(dir, "--script", "fail.txt");
        Assert.Equal(1, code);
        Assert.Contains("fail.txt:2: FAILED expect-scene NoSuchScene", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one script twice, each in its own folder (the first run's settings would change the second):
    /// as the app draws (an unchanged screen kept, the frame around it drawn only when it changes) and
    /// with every frame drawn in full. Returns the folder holding "kept" and "full".
    /// </summary>
    private static string RunKeptAndFull(string script, Action<string>? prepare = null)
    {
        var dir = Directory.CreateTempSubdirectory("sleight-window").FullName;
        foreach (var (tag, options) in new[] { ("kept", Array.Empty<string>()), ("full", ["--full-redraw"]) })
        {
            var run = Directory.CreateDirectory(Path.Combine(dir, tag)).FullName;
            prepare?.Invoke(run);
            // Xvfb's software GL keeps the last frame in the back buffer, so the frame around the
            // screen is drawn only when it changes, unless every frame is drawn whole.
            File.WriteAllText(Path.Combine(run, "shots.txt"), script + (tag == "kept" ? "expect-log the back buffer keeps the last frame\n" : ""));
            var (code, output) = RunSleight(run, [.. options, "--lang", "English", "--script", "shots.txt"]);
            Assert.True(code == 0, output);
        }
        return dir;
    }

    /// <summary>
    /// Pixels that differ by more than rounding: the off-screen picture and the window blend in
    /// different pixel formats, which may round a channel the other way or tip a thin edge.
    /// </summary>
    private static int Differing(int[] a, int[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = 0;
            for (int shift = 0; shift < 24; shift += 8) d = Math.Max(d, Math.Abs((a[i] >> shift & 255) - (b[i] >> shift & 255)));
            if (d > 2) n++;
        }
        return n;
    }

    /// <summary>Each shot of the kept run shows what the full run shows; returns the kept run's shots by name.</summary>
    private static Dictionary<string, int[]> KeptMatchesFull(string dir, params string[] shots)
    {
        var kept = new Dictionary<string, int[]>();
        foreach (var shot in shots)
        {
            var k = Pixels(Path.Combine(dir, "kept", shot));
            int off = Differing(k, Pixels(Path.Combine(dir, "full", shot)));
            Assert.True(off <= k.Length / 2000, $"{shot}: {off} pixels differ from the frame drawn in full");
            kept[shot] = k;
        }
        return kept;
    }

    /// <summary>
    /// An unchanged screen is copied from the picture kept of it: what the window shows must be what
    /// drawing it in full shows, before and after the screen changes (a stale picture would keep the
    /// welcome message on screen after it was closed).
    /// </summary>
    [WindowFact]
    public void The_kept_picture_of_an_unchanged_screen_matches_drawing_it_in_full()
    {
        // The pose changes the strip beside the phone: a window that only redraws the screen must
        // still show the new strip.
        const string script = "wait 0.5\nexpect-active magictrick_menu_M1_popup_Message\nscreenshot popup.png\n" +
            "call MainScript.Message_IgotIT\nwait 0.4\nscreenshot menu.png\norientation face-up\nwait 0.3\nscreenshot flat.png\n" +
            // Pictures that change a few rows at a time: the foil scratched, a page painted. The kept
            // run uploads only the rows they changed, the full one each picture whole.
            "orientation portrait\nload MagicTrick1pro\nwait 0.3\ndrag 200 1800 900 1700 0.3\ntap 90 585\ndrag 150 1700 950 1500 0.3\ndrag 950 1500 150 1300 0.3\nwait 0.2\nscreenshot scratched.png\n" +
            // The first frame after a switch: the old scene's kept picture must be gone by then.
            "load MagicTrick10\nscreenshot switched.png\nwait 0.3\ntap 540 565\ntap 820 238\ndrag 200 1800 900 1700 0.3\ndrag 900 1700 200 1200 0.3\nwait 0.2\nscreenshot painted.png\n";
        var dir = RunKeptAndFull(script);
        var kept = KeptMatchesFull(dir, "popup.png", "menu.png", "flat.png", "scratched.png", "switched.png", "painted.png");
        Assert.True(Differing(kept["scratched.png"], kept["switched.png"]) > kept["switched.png"].Length / 50, "the new scene's first frame should show the new scene");
        Assert.True(Differing(kept["popup.png"], kept["menu.png"]) > kept["menu.png"].Length / 50, "closing the welcome message should change the screen");
        Assert.True(Differing(kept["flat.png"], kept["menu.png"]) > 200, "laying the phone flat should change the pose and the lit button in the strip");
    }

    /// <summary>
    /// The host's sheets are kept with the screen under them: an open share sheet over a screen that
    /// changes every frame (trick 19's flickering grid), the sheet's own status line, the sheet still
    /// open over the next trick, which turns the window to landscape, and closed there (a stale picture
    /// would leave it), the picture picker over a still screen answering a
    /// typed path, and a toast fading in and out over the trick once a broken picture was picked.
    /// Each must show what drawing every frame in full shows.
    /// </summary>
    [WindowFact]
    public void An_open_overlay_over_a_changing_screen_matches_drawing_it_in_full()
    {
        // The default screen's Copy button is the first along the bottom of the sheet. The
        // picker is given "broken" (no picture: it says so), then "broken.png", a file that is no
        // picture inside, which the trick answers with a toast and a card in its place.
        const string script = "load MagicTrick19\nwait 0.5\nscreenshot sheet.png\ntap 144 103\nwait 0.3\nscreenshot copied.png\n" +
            "load MagicTrick4\nwait 0.5\nscreenshot turned.png\nback\nwait 0.3\nscreenshot closed.png\n" +
            "load MagicTrick6_Picture\nwait 0.5\nscreenshot picker.png\nkeys broken\nkey enter\nwait 0.3\nscreenshot typed.png\n" +
            "keys .png\nkey enter\nframes 6\nscreenshot fading.png\nwait 1\nscreenshot toast.png\nwait 3\nscreenshot gone.png\n";
        var dir = RunKeptAndFull(script, run => File.WriteAllText(Path.Combine(run, "broken.png"), "not a picture"));
        var kept = KeptMatchesFull(dir, "sheet.png", "copied.png", "turned.png", "closed.png", "picker.png", "typed.png", "fading.png", "toast.png", "gone.png");
        int big = kept["sheet.png"].Length / 50;
        Assert.True(Differing(kept["turned.png"], kept["closed.png"]) > big, "closing the share sheet should uncover the screen");
        Assert.True(Differing(kept["picker.png"], kept["typed.png"]) > 200, "the typed path and the picker's answer should show");
        Assert.True(Differing(kept["typed.png"], kept["toast.png"]) > big, "picking should close the picker");
        Assert.True(Differing(kept["fading.png"], kept["toast.png"]) > 200, "the toast should still be fading in");
        Assert.True(Differing(kept["toast.png"], kept["gone.png"]) > 200, "the toast should be gone");
    }
}
