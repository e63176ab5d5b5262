using Sleight.Desktop;

namespace Sleight.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Defaults_are_the_virtual_phone()
    {
        var o = CommandLine.Parse([]);
        Assert.False(o.Headless);
        Assert.Equal((1080, 2340), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal(420f, o.Dpi);
        Assert.Null(o.Fps);
        Assert.Equal(1f / 60, o.FixedStep);
        Assert.Equal(600, o.BenchFrames);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var script = Path.GetTempFileName();
        var o = CommandLine.Parse(["--headless", "--script", script, "--lang", "French", "--screen", "720x1600", "--dpi", "320",
            "--seed", "-7", "--data-dir", "/tmp/d", "--scene", "MagicTrick7", "--fps", "30", "--main-host", "https://magic.example/api",
            "--second-host", "http://127.0.0.1:9000/b/", "--no-server"]);
        Assert.True(o.Headless && o.NoServer);
        Assert.Equal(script, o.ScriptPath);
        Assert.Equal("French", o.Language);
        Assert.Equal((720, 1600), (o.ScreenWidth, o.ScreenHeight));
        Assert.Equal(320f, o.Dpi);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("MagicTrick7", o.Scene);
        Assert.Equal(30, o.Fps);
        Assert.Equal(1f / 30, o.FixedStep);
        Assert.Equal("https://magic.example/api/", o.MainHost!.AbsoluteUri); // a base address ends in a slash
        Assert.Equal("http://127.0.0.1:9000/b/", o.SecondHost!.AbsoluteUri);
        var bench = CommandLine.Parse(["--bench", "Menu", "--frames", "50"]);
        Assert.Equal(("Menu", 50), (bench.BenchScene, bench.BenchFrames));
        var show = CommandLine.Parse(["--present", "--present-size", "540x1170", "--fast", "--version"]);
        Assert.True(show.Present && show.Fast && show.ShowVersion && !show.Fullscreen);
        Assert.Equal((540, 1170), show.PresentSize);
        Assert.True(CommandLine.Parse(["--fullscreen"]).Present); // full screen is a way to present
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option --frobnicate")]
    [InlineData("menu", "unexpected argument 'menu'")]
    [InlineData("--lang", "--lang needs a value")]
    [InlineData("--lang --headless", "--lang needs a value")]
    [InlineData("--screen 1080", "WIDTHxHEIGHT")]
    [InlineData("--screen 0x100", "WIDTHxHEIGHT")]
    [InlineData("--screen -5x100", "WIDTHxHEIGHT")]
    [InlineData("--present-size big", "--present-size expects WIDTHxHEIGHT")]
    [InlineData("--dpi many", "expects a number")]
    [InlineData("--dpi 0", "between 1 and")]
    [InlineData("--fps 0", "between 1 and 1000")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--frames 10", "--frames only goes with --bench")]
    [InlineData("--bench Menu --frames 0", "between 1 and")]
    [InlineData("--bench-script busy.txt", "--bench-script only goes with --bench")]
    [InlineData("--bench Menu --bench-script /no/such/busy.txt", "script file not found")]
    [InlineData("--bench Menu --bench-switches 10", "cannot be combined")]
    [InlineData("--bench-switches 0", "between 1 and")]
    [InlineData("--script /no/such/file.txt", "script file not found")]
    [InlineData("--assets /no/such/folder", "assets folder not found")]
    [InlineData("--main-host magic.example", "absolute http:// or https://")]
    [InlineData("--main-host ftp://magic.example/", "absolute http:// or https://")]
    [InlineData("--main-host http://magic.example/", "must be reached over https://")]
    [InlineData("--second-host http://203.0.113.20:8080/", "must be reached over https://")]
    [InlineData("--main-host https://user:secret@magic.example/", "user name or password")]
    [InlineData("--main-host https://magic.example/?x=1", "without query")]
    [InlineData("--camera /dev/videoX", "device number")]
    [InlineData("--camera /no/such/film.avi", "auto, virtual, /dev/videoN or a video file")]
    [InlineData("--calibration /no/such/lens.yml", "calibration file not found")]
    public void Bad_command_lines_say_what_is_wrong(string line, string message)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/")]
    [InlineData("http://127.8.9.10/")]
    [InlineData("http://localhost:8080/")]
    [InlineData("http://[::1]:8080/")]
    [InlineData("https://accomplice.example/")]
    public void Plain_http_is_accepted_on_loopback_only(string url) =>
        Assert.Equal(url, CommandLine.HostUrl("--main-host", url).AbsoluteUri);

    [Fact]
    public void Script_and_bench_do_not_mix()
    {
        var script = Path.GetTempFileName();
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(["--script", script, "--bench", "Menu"]));
        Assert.Contains("cannot be combined", ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "fr_FR.UTF-8", null, null, "French")]
    [InlineData(null, null, "de_DE.UTF-8", "fr_FR.UTF-8", "German")] // LC_MESSAGES before LANG
    [InlineData(null, "es_ES.UTF-8", "de_DE.UTF-8", "fr_FR.UTF-8", "Spanish")] // LC_ALL before both
    [InlineData("Italian", "fr_FR.UTF-8", null, null, "Italian")] // --lang wins
    [InlineData(null, null, null, "C.UTF-8", "English")]
    [InlineData(null, null, null, null, "English")]
    public void System_language_from_the_option_or_the_locale(string? option, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DataPaths.SystemLanguage(option, n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Assets_are_found_next_to_the_program_or_above_it()
    {
        var root = Directory.CreateTempSubdirectory("sleight-assets");
        var deep = Directory.CreateDirectory(Path.Combine(root.FullName, "src", "desktop", "bin"));
        Assert.NotEqual(Path.Combine(root.FullName, "assets"), DataPaths.FindAssets(deep.FullName));
        Directory.CreateDirectory(Path.Combine(root.FullName, "assets"));
        Assert.Equal(Path.Combine(root.FullName, "assets"), DataPaths.FindAssets(deep.FullName));
        Directory.CreateDirectory(Path.Combine(deep.FullName, "assets"));
        Assert.Equal(Path.Combine(deep.FullName, "assets"), DataPaths.FindAssets(deep.FullName));

        // Installed: PREFIX/bin/sleight reads PREFIX/share/sleight/assets, before any folder above it.
        var prefix = Directory.CreateTempSubdirectory("sleight-prefix").FullName;
        var bin = Directory.CreateDirectory(Path.Combine(prefix, "bin")).FullName;
        Directory.CreateDirectory(Path.Combine(prefix, "assets"));
        Assert.Equal(Path.Combine(prefix, "assets"), DataPaths.FindAssets(bin, Path.Combine(bin, "sleight")));
        var installed = Directory.CreateDirectory(Path.Combine(prefix, "share", "sleight", "assets")).FullName;
        Assert.Equal(installed, DataPaths.FindAssets(bin, Path.Combine(bin, "sleight")));
    }
}
