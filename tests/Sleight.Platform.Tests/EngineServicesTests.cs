/*
 * Checks engine services directly, without a scene or stepped frames: the log, the seeded random
 * numbers, the locale mapping, the device calls and the screen measures. Each test builds its own
 * objects, so no log or random state passes from one to another. Engine-level tests set the
 * service through EngineOptions and read the result back from the engine.
 */
namespace Sleight.Platform.Tests;

public class EngineServicesTests
{
    /// <summary>
    /// Twenty debug lines and two more make 22; with room for 16 the first six fall out, so the
    /// oldest left is "debug 6". SinkLevel holds debug lines back from the sinks but not from
    /// Lines. The sink that throws must neither reach the caller nor keep the other sink from its
    /// lines.
    /// </summary>
    [Fact]
    public void The_log_keeps_the_latest_lines_oldest_first_and_filters_only_what_sinks_see()
    {
        var log = new EngineLog(keep: 16) { SinkLevel = LogLevel.Warning };
        var sunk = new List<string>();
        log.AddSink((_, line) => sunk.Add(line));
        log.AddSink((_, _) => throw new IOException("stdout closed"));
        for (int i = 0; i < 20; i++) log.Debug($"debug {i}");
        log.Warning("warned");
        log.Error("failed");

        Assert.Equal(16, log.Lines.Count);
        Assert.Equal("debug 6", log.Lines[0]);
        Assert.Equal("failed", log.Lines[^1]);
        Assert.Equal(["warned", "failed"], sunk);
        Assert.True(log.Contains("debug 19"));
        Assert.False(log.Contains("debug 5"));
    }

    [Fact]
    public void The_same_seed_replays_the_same_numbers_within_their_ranges()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        // ToList fixes the draws. A lazy sequence would draw new numbers from the generator on
        // each pass, and this one is read several times.
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 10)).ToList();
        var seqB = Enumerable.Range(0, 50).Select(_ => b.Range(0, 10)).ToList();
        Assert.Equal(seqA, seqB);
        Assert.All(seqA, v => Assert.InRange(v, 0, 9));
        Assert.True(seqA.Distinct().Count() > 3);
        // The upper bound is exclusive for integers, so Range(5, 5) is empty; empty and reversed
        // ranges give back the lower bound.
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(5, a.Range(5, 2));
        Assert.All(Enumerable.Range(0, 50).Select(_ => a.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Two_engines_with_the_same_seed_draw_the_same_numbers()
    {
        var e1 = new Engine(new EngineOptions { Seed = 7 });
        var e2 = new Engine(new EngineOptions { Seed = 7 });
        var e3 = new Engine(new EngineOptions { Seed = 8 });
        var s1 = Enumerable.Range(0, 20).Select(_ => e1.Random.Range(0, 1000)).ToList();
        Assert.Equal(s1, Enumerable.Range(0, 20).Select(_ => e2.Random.Range(0, 1000)));
        Assert.NotEqual(s1, Enumerable.Range(0, 20).Select(_ => e3.Random.Range(0, 1000)));
    }

    /// <summary>
    /// The part before the region, encoding or modifier decides the name. "C", "POSIX" and null
    /// fall back to English, while a language code without a mapping gives "Unknown".
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("de-DE", "German")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("en_GB@euro", "English")]
    [InlineData("C", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("", "English")]
    [InlineData(null, "English")]
    [InlineData("xx_YY", "Unknown")]
    public void A_locale_maps_to_the_engines_language_name(string? locale, string expected)
    {
        Assert.Equal(expected, DeviceState.LanguageFromLocale(locale));
    }

    [Fact]
    public void Device_calls_reach_the_recording_stand_ins_and_the_log()
    {
        var engine = new Engine(new EngineOptions { SystemLanguage = "German" });
        Assert.Equal("German", engine.Device.SystemLanguage);
        engine.Device.Vibrate();
        engine.Device.OpenUrl("https://example.test/x");
        engine.Device.Quit();
        var rec = engine.Services.Recorder;
        Assert.Equal(1, rec.Vibrations);
        Assert.Equal(["https://example.test/x"], rec.OpenedUrls);
        Assert.True(rec.QuitRequested);
        Assert.True(engine.Log.Contains("vibrate"));
        Assert.True(engine.Log.Contains("open url: https://example.test/x"));
    }

    /// <summary>
    /// At 320 dots per inch, 320 pixels are one inch, or 2.54 cm. A density of zero gives 0 instead
    /// of a division by zero.
    /// </summary>
    [Fact]
    public void Screen_size_and_density_come_from_the_options()
    {
        var engine = new Engine(new EngineOptions { ScreenWidth = 720, ScreenHeight = 1280, Dpi = 320 });
        Assert.Equal((720, 1280), (engine.Screen.Width, engine.Screen.Height));
        Assert.Equal(2.54f, engine.Screen.PixelsToCm(320), 4);
        Assert.Equal(0, new ScreenState(dpi: 0).PixelsToCm(100));
    }
}
