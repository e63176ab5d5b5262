using System.Numerics;
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

/// <summary>The scenario benchmark measures the frames it is asked to, and the renderer drops only what is hidden.</summary>
public class BenchTests
{
    private static Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
        engine.RegisterScene("Test", ProbeScene.Build);
        engine.LoadSceneNow("Test");
        return engine;
    }

    /// <summary>Counts the frames it is asked to run.</summary>
    private sealed class CountingHost(Engine engine) : IScriptHost
    {
        public int Steps { get; private set; }
        public Engine Engine => engine;
        public bool Stopped => false;
        public void Step(InputFrame input)
        {
            Steps++;
            engine.Frame(1f / 60, input);
        }
        public bool Screenshot(string path, out string message) { message = "skipped"; return true; }
    }

    [Theory]
    [InlineData("frames 3\nmeasure\nframes 5\nwait 0.1", 11, 14)]
    [InlineData("frames 4\ntap 540 1170", 6, 6)] // no measure line: every frame
    [InlineData("frames 2\nmeasure\nmeasure\nframes 2", 2, 4)] // a second mark does not restart the count
    public void Only_the_frames_after_the_measure_line_are_timed(string text, int measured, int stepped)
    {
        var host = new CountingHost(NewEngine());
        var (fps, stats, _) = MeasuringScriptHost.Run(ScriptParser.Parse(text, "busy.txt"), host, 1f / 60);
        Assert.Equal(measured, stats.Frames);
        Assert.Equal(stepped, host.Steps);
        Assert.True(fps > 0);
    }

    [Fact]
    public void A_script_that_fails_before_its_moment_is_a_fault_not_a_figure()
    {
        var host = new CountingHost(NewEngine());
        var ex = Assert.Throws<UsageException>(() =>
            MeasuringScriptHost.Run(ScriptParser.Parse("frames 1\nexpect-scene Elsewhere\nmeasure\nframes 9", "busy.txt"), host, 1f / 60));
        Assert.Contains("busy.txt:2: FAILED expect-scene Elsewhere", ex.Message, StringComparison.Ordinal);
    }

    private static readonly RectF Screen = new(0, 0, 1080, 2340);
    private static readonly Color Opaque = new(10, 20, 30), SeeThrough = new(10, 20, 30, 200);

    public static TheoryData<string, Action<IGraphics>, int> Covers => new()
    {
        { "an opaque page over the scene", g => { g.FillRect(Screen, Opaque); g.FillRect(Screen, Opaque); g.DrawText("x", Vector2.Zero, 10, Opaque); }, 1 },
        { "an opaque gradient", g => { g.FillRect(Screen, Opaque); g.FillRectGradient(Screen, Opaque, Opaque); }, 1 },
        { "a see-through dimmer hides nothing", g => { g.FillRect(Screen, Opaque); g.FillRect(Screen, SeeThrough); }, 0 },
        { "a gradient that fades out", g => { g.FillRect(Screen, Opaque); g.FillRectGradient(Screen, Opaque, SeeThrough); }, 0 },
        { "rounded corners let the edges through", g => { g.FillRect(Screen, Opaque); g.FillRect(Screen, Opaque, 40); }, 0 },
        { "a page short of the top", g => { g.FillRect(Screen, Opaque); g.FillRect(new RectF(0, 0, 1080, 2339), Opaque); }, 0 },
        // Under a clip the page may cover only part of the screen.
        { "a page under a clip", g => { g.FillRect(Screen, Opaque); g.PushClip(new RectF(0, 0, 500, 500)); g.FillRect(Screen, Opaque); g.PopClip(); }, 0 },
        { "after the clip closed", g => { g.PushClip(new RectF(0, 0, 500, 500)); g.PopClip(); g.FillRect(Screen, Opaque); }, 2 },
        { "nothing covers", g => g.FillRect(new RectF(10, 10, 100, 100), Opaque), -1 },
        // A wallpaper or a camera frame: opaque pixels over the whole screen.
        { "an opaque picture over the screen", g => { g.FillRect(Screen, Opaque); g.DrawTexture(Picture(255), Screen, new Color(255, 255, 255)); }, 1 },
        { "a picture with a see-through pixel", g => { g.FillRect(Screen, Opaque); g.DrawTexture(Picture(254), Screen, new Color(255, 255, 255)); }, 0 },
        { "an opaque picture faded", g => { g.FillRect(Screen, Opaque); g.DrawTexture(Picture(255), Screen, new Color(255, 255, 255, 128)); }, 0 },
        { "an opaque picture turned", g => { g.FillRect(Screen, Opaque); g.DrawTexture(Picture(255), Screen, new Color(255, 255, 255), 3); }, 0 },
        { "a picture from a file, not looked into", g => { g.FillRect(Screen, Opaque); g.DrawTexture(new Texture2D("card.png", 4, 4), Screen, new Color(255, 255, 255)); }, 0 },
    };

    /// <summary>A 4 x 4 picture, opaque but for its last pixel's alpha.</summary>
    private static Texture2D Picture(byte lastAlpha)
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        px[^1] = lastAlpha;
        return new Texture2D(4, 4, px);
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void Drawing_starts_at_the_last_opaque_layer_over_the_whole_screen(string what, Action<IGraphics> draw, int first)
    {
        var cache = new ScreenPictureCache(new RaylibGraphics(null!, null!), new EngineLog());
        draw(cache);
        Assert.True(first == ScreenPictureCache.LastCover(cache.Commands, Screen), what);
    }

    /// <summary>
    /// The opacity test reads the pixels two at a time in blocks: a see-through pixel is found wherever it
    /// lies, in either half of a word, in a later block, or as the odd pixel at the end.
    /// </summary>
    [Theory]
    [InlineData(9, -1, true)]      // odd count, all opaque
    [InlineData(1200, -1, true)]   // several blocks, all opaque
    [InlineData(1200, 0, false)]
    [InlineData(1200, 1, false)]   // the second pixel of the first word
    [InlineData(1200, 512, false)] // the first pixel of the second block
    [InlineData(1200, 777, false)]
    [InlineData(1200, 1199, false)]
    [InlineData(9, 8, false)]      // the odd pixel after the last whole word
    public void A_picture_counts_as_opaque_only_when_every_pixel_is(int pixels, int seeThrough, bool opaque)
    {
        var px = new byte[pixels * 4];
        Array.Fill(px, (byte)255);
        if (seeThrough >= 0)
        {
            px[seeThrough * 4 + 3] = 254;
            // Colour bytes of 0 around it change nothing: only the alpha counts.
            px[seeThrough * 4] = 0;
        }
        Assert.Equal(opaque, ScreenPictureCache.AllOpaque(px, px.Length));
    }

    [Fact]
    public void The_meter_counts_what_an_opaque_page_leaves_to_see()
    {
        var meter = new OverdrawMeter(1080, 2340);
        meter.FillRect(Screen, Opaque);
        meter.DrawTexture(new Texture2D(2, 2, new byte[16]), new RectF(0, 0, 540, 2340), Opaque);
        meter.FillRectGradient(Screen, Opaque, Opaque);
        meter.FillRect(new RectF(-100, 0, 640, 2340), SeeThrough); // half of it off the screen
        meter.EndFrame();
        Assert.Equal("frame: per frame 2.50 screens of plain shapes and 0.50 of pictures (1.50 after the hidden layers), 4 calls, 1 picture changes", meter.Format("frame"));
    }

    [Fact]
    public void The_meter_counts_only_what_the_clips_let_through()
    {
        var meter = new OverdrawMeter(1080, 2340);
        var picture = new Texture2D(2, 2, new byte[16]);
        meter.PushClip(new RectF(0, 0, 540, 2340));
        meter.DrawTexture(picture, Screen, Opaque);
        meter.PushClip(new RectF(270, 0, 540, 1170)); // a clip inside a clip: what both let through
        meter.FillRect(Screen, SeeThrough);
        meter.PopClip();
        meter.PopClip();
        meter.FillRect(new RectF(0, 0, 1080, 1170), SeeThrough);
        meter.EndFrame();
        Assert.Equal("frame: per frame 0.63 screens of plain shapes and 0.50 of pictures (1.13 after the hidden layers), 3 calls, 1 picture changes", meter.Format("frame"));
    }
}
