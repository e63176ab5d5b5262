/*
 * Feeds made-up tones and beats to the visualizer's player and checks the bars, beats, particles,
 * colours and camera that come of them. Most tests take a running scene from Running, swap the
 * clip, let frames pass and then read the live analyzer, so each wait must be long enough for bars
 * left by the previous sound to fall. Other tests draw into a recording or empty graphics object
 * to check the bar layout and the allocations. The last two compare the transforms with FftSharp
 * and need no scene.
 */
using System.Numerics;
using Sleight.Platform;
using static Sleight.App.Tests.VisualizerKit;
using Sleight.App.Tricks.Visualizer;

namespace Sleight.App.Tests;

[Collection(DeviceChangeStatics.Name)]
public class VisualizerSpectrumTests
{
    private static AppHarness Running()
    {
        var h = Trick4();
        h.Seconds(1f);
        return h;
    }

    /// <summary>
    /// Returns a copy, because the analyzer goes on changing its levels while the caller plays the
    /// next clip. Bars left from an earlier clip still count if seconds is too short for them to
    /// fall.
    /// </summary>
    private static float[] LevelsFor(AppHarness h, AudioClip clip, float seconds = 0.5f)
    {
        h.PlayClip(clip);
        h.Seconds(seconds);
        return h.Visualizer().Analyzer.Levels.ToArray();
    }

    [Fact]
    public void The_bars_follow_the_clip_a_low_tone_lifts_the_bass_bars_and_a_high_tone_the_treble_bars()
    {
        var h = Running();
        var analyzer = h.Visualizer().Analyzer;
        var low = LevelsFor(h, Sine(80));
        var high = LevelsFor(h, Sine(3000), seconds: 1.5f); // long enough for the bass bars to fall

        float lowBass = BandEnergy(analyzer, low, 0, 250), lowTreble = BandEnergy(analyzer, low, 1500, 20000);
        float highBass = BandEnergy(analyzer, high, 0, 250), highTreble = BandEnergy(analyzer, high, 1500, 20000);
        // The added 0.05 keeps near silence from passing: with no treble at all, the bass must
        // still exceed 0.05 and not merely zero.
        Assert.True(lowBass > 4 * lowTreble + 0.05f, $"low tone: bass {lowBass}, treble {lowTreble}");
        Assert.True(highTreble > 4 * highBass + 0.05f, $"high tone: bass {highBass}, treble {highTreble}");
        Assert.True(lowBass > 4 * highBass + 0.05f);
        Assert.True(highTreble > 4 * lowTreble + 0.05f);

        // The tallest bar is the one whose band holds the tone.
        AssertLoudestBandHolds(analyzer, low, 80);
        AssertLoudestBandHolds(analyzer, high, 3000);
    }

    private static void AssertLoudestBandHolds(SpectrumAnalyzer a, float[] levels, float hz)
    {
        // Within a bin of the band's edges: the window spreads a tone over its neighbouring bins.
        var (lo, hi) = a.BandRange(LoudestBand(levels));
        // Width of one transform bin in hertz: the sample rate divided by the number of samples in
        // a transform.
        float bin = VisualizerKit.Rate / (float)SpectrumAnalyzer.FftSize;
        Assert.InRange(hz, lo - bin, hi + bin);
    }

    [Fact]
    public void The_drawn_floor_bars_are_tall_in_the_middle_for_bass_and_towards_the_sides_for_treble()
    {
        var h = Running();
        var vis = h.Visualizer();
        var rect = new RectF(0, 0, h.Engine.Screen.Width, h.Engine.Screen.Height);
        (float Middle, float Sides) Heights()
        {
            var g = new RecordingGraphics();
            vis.Draw(g, rect);
            float middle = 0, sides = 0;
            foreach (var r in g.Gradients)
            {
                if (r.Width >= rect.Width) continue; // the background
                // Distance from the centre line as a share of half the width. On a screen 2000
                // wide, a bar centred at 1200 gives 0.2 and counts as middle, 1700 gives 0.7 and
                // counts as a side, and 1400 gives 0.4 and counts as neither, which keeps the two
                // groups apart.
                float fromMiddle = MathF.Abs(r.Center.X - rect.Width / 2) / (rect.Width / 2);
                if (fromMiddle < 0.3f) middle += r.Height;
                else if (fromMiddle > 0.55f) sides += r.Height;
            }
            return (middle, sides);
        }
        LevelsFor(h, Sine(70));
        var bass = Heights();
        // The longer wait lets the bars of the 70 Hz tone fall first; otherwise they would be
        // added to the middle here.
        LevelsFor(h, Sine(5000), seconds: 1.5f);
        var treble = Heights();
        Assert.True(bass.Middle > 2 * bass.Sides, $"bass tone: middle {bass.Middle}, sides {bass.Sides}");
        Assert.True(treble.Sides > 2 * treble.Middle, $"treble tone: middle {treble.Middle}, sides {treble.Sides}");
    }

    [Fact]
    public void The_analysis_reads_the_clip_at_its_play_position()
    {
        var h = Running();
        var analyzer = h.Visualizer().Analyzer;
        // One second low, then one second high; played once.
        var clip = Tones(2f, t => 0.5f * MathF.Sin(MathF.Tau * (t < 1f ? 100f : 4000f) * t), "low then high");
        var player = h.Player();
        player.Clip = clip;
        player.Loop = false;
        player.Play();
        h.Seconds(0.6f);
        var first = analyzer.Levels.ToArray();
        // The first reading is at 0.6 s, inside the low half, and this one at 1.6 s, inside the
        // high half. That leaves the bass bars 0.6 s to fall after the change at 1 s.
        h.Seconds(1.0f);
        var second = analyzer.Levels.ToArray();
        AssertLoudestBandHolds(analyzer, first, 100);
        AssertLoudestBandHolds(analyzer, second, 4000);
        Assert.True(BandEnergy(analyzer, first, 0, 250) > 2 * BandEnergy(analyzer, first, 2000, 20000));
        Assert.True(BandEnergy(analyzer, second, 2000, 20000) > 2 * BandEnergy(analyzer, second, 0, 250));
    }

    [Fact]
    public void When_the_sound_stops_the_bars_fall_smoothly_to_rest_under_their_peak_caps()
    {
        var h = Running();
        var analyzer = h.Visualizer().Analyzer;
        LevelsFor(h, Sine(440, amplitude: 0.8f));
        int band = LoudestBand(analyzer.Levels);
        float before = analyzer.Levels[band];
        Assert.True(before > 0.8f);
        h.Player().Stop();
        h.Frames(1);
        float next = analyzer.Levels[band];
        // One silent frame may take at most a tenth off the bar, so a sudden drop to zero fails.
        Assert.InRange(next, 0.9f * before, before);
        float last = next;
        for (int i = 0; i < 30; i++)
        {
            h.Frames(1);
            float now = analyzer.Levels[band];
            Assert.True(now <= last, "a falling bar never jumps back up in silence");
            Assert.True(analyzer.Peaks[band] >= now);
            last = now;
        }
        Assert.True(last < before && last > 0, "half a second in, the bar is on its way down");
        // With the 31 frames above this makes about 1.5 s of silence, after which the bar and its
        // cap must be exactly zero.
        h.Seconds(1f);
        Assert.Equal(0f, analyzer.Levels[band]);
        Assert.Equal(0f, analyzer.Peaks[band]);
    }

    [Fact]
    public void The_music_loop_gives_a_beat_on_every_kick_and_each_beat_bursts_particles()
    {
        var h = Running();
        var vis = h.Visualizer();
        int beats = vis.Analyzer.BeatCount;
        bool burst = false;
        for (int i = 0; i < 240; i++) // 4 s of the 120-beats-a-minute loop
        {
            // Taken before the frame, so the growth seen after it belongs to that frame's beat.
            // One beat frame that adds at least 20 particles is enough to set burst.
            int particles = vis.ParticleCount;
            h.Frames(1);
            if (vis.Analyzer.Beat) burst |= vis.ParticleCount >= particles + 20;
        }
        // 120 beats a minute give 8 in 4 s; one either way allows for where in the beat the count
        // starts.
        Assert.InRange(vis.Analyzer.BeatCount - beats, 7, 9);
        Assert.True(burst);
    }

    [Fact]
    public void A_kick_pattern_is_found_over_a_quiet_tone_and_a_steady_bass_gives_no_beats()
    {
        var h = Running();
        var vis = h.Visualizer();
        // A 55 Hz kick every 0.4 s, decaying in 0.1 s, over a soft 1 kHz tone.
        var kicks = Tones(4f, t =>
        {
            // Time since the latest kick, which restarts the decay: at t = 0.9 it is 0.1, and
            // exp(-3) leaves about 5% of the kick. The 4 s clip holds 10 whole periods, so the
            // rhythm carries on when the clip loops.
            float since = t % 0.4f;
            return 0.7f * MathF.Exp(-since * 30f) * MathF.Sin(MathF.Tau * 55f * since) + 0.1f * MathF.Sin(MathF.Tau * 1000f * t);
        }, "kicks");
        h.PlayClip(kicks);
        h.Seconds(0.5f);
        int start = vis.Analyzer.BeatCount;
        h.Seconds(4f);
        Assert.InRange(vis.Analyzer.BeatCount - start, 9, 11);

        h.PlayClip(Sine(60, 4f, 0.6f));
        // The start of the tone is itself a rise in bass, so counting begins only once it has
        // settled.
        h.Seconds(1.5f);
        start = vis.Analyzer.BeatCount;
        h.Seconds(3f);
        Assert.Equal(start, vis.Analyzer.BeatCount);
    }

    [Fact]
    public void Colours_drift_slowly_and_the_camera_sways_within_a_gentle_range()
    {
        var h = Running();
        var vis = h.Visualizer();
        h.Player().Stop(); // no beats: only the slow drift moves the hue
        h.Frames(1);
        float hue = vis.Hue;
        var cameras = new List<(Vector2 Offset, float Zoom, float Roll)>();
        for (int i = 0; i < 10; i++)
        {
            h.Seconds(1f);
            var c = vis.CurrentCamera;
            cameras.Add((c.Offset, c.Zoom, c.RollDegrees));
        }
        // Adding 1 before the remainder handles the wrap: from 0.95 to 0.05 gives 0.1 and not
        // -0.9. A full turn would read as 0, so the ten seconds must stay under one cycle.
        float moved = (vis.Hue - hue + 1f) % 1f;
        Assert.InRange(moved, 10f / vis.HueCycleSeconds * 0.9f, 10f / vis.HueCycleSeconds * 1.1f);
        Assert.All(cameras, c =>
        {
            Assert.InRange(c.Offset.Length(), 0, 80);
            Assert.InRange(c.Zoom, 0.9f, 1.1f);
            Assert.InRange(MathF.Abs(c.Roll), 0, 3);
        });
        Assert.True(cameras.Select(c => c.Offset).Distinct().Count() == cameras.Count, "the camera keeps moving");
    }

    [Fact]
    public void Frames_of_analysis_and_drawing_allocate_nothing()
    {
        var h = Running();
        var vis = h.Visualizer();
        var player = h.Player();
        var g = new NullGraphics();
        var rect = new RectF(0, 0, h.Engine.Screen.Width, h.Engine.Screen.Height);
        // A warm-up, so that one-time allocations on the first runs fall outside the measurement.
        // The parts are called directly to leave the harness's own frame work out of the figure.
        for (int i = 0; i < 300; i++) { player.Update(); vis.Update(); vis.Draw(g, rect); }
        Assert.Equal(0, Allocations.Measure(() => { for (int i = 0; i < 600; i++) { player.Update(); vis.Update(); vis.Draw(g, rect); } }));
        Assert.True(vis.ParticleCount > 0); // the run did burst on beats
    }

    [Theory]
    [InlineData(64)]
    [InlineData(2048)]
    public void The_transform_matches_the_reference_library(int size)
    {
        // Seeded with the size, so each run gets the same numbers and a failure can be repeated.
        var rnd = new Random(size);
        var re = new float[size];
        var im = new float[size];
        var reference = new Complex[size];
        for (int i = 0; i < size; i++)
        {
            re[i] = (float)(rnd.NextDouble() * 2 - 1);
            im[i] = (float)(rnd.NextDouble() * 2 - 1);
            reference[i] = new Complex(re[i], im[i]);
        }
        new RadixTwoFft(size).Forward(re, im);
        FftSharp.FFT.Forward(reference);
        // For random input the size of the results grows with the square root of the length, and
        // so does the rounding error allowed: 0.008 for 64 points, about 0.045 for 2048.
        double scale = Math.Sqrt(size);
        for (int k = 0; k < size; k++)
        {
            Assert.True(Math.Abs(re[k] - reference[k].Real) < 1e-3 * scale, $"re[{k}]");
            Assert.True(Math.Abs(im[k] - reference[k].Imaginary) < 1e-3 * scale, $"im[{k}]");
        }
        Assert.Throws<ArgumentException>(() => new RadixTwoFft(size - 1));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(2048)]
    public void The_real_transform_gives_the_lower_half_of_the_reference_spectrum(int size)
    {
        var rnd = new Random(size + 1);
        var x = new float[size];
        var reference = new Complex[size];
        for (int i = 0; i < size; i++)
        {
            x[i] = (float)(rnd.NextDouble() * 2 - 1);
            reference[i] = new Complex(x[i], 0);
        }
        // Real input gives a spectrum whose upper half mirrors the lower as complex conjugates, so
        // size / 2 bins are enough: for 8 samples, bins 0 to 3.
        var re = new float[size / 2];
        var im = new float[size / 2];
        new RealRadixTwoFft(size).Forward(x, re, im);
        FftSharp.FFT.Forward(reference);
        double scale = Math.Sqrt(size);
        for (int k = 0; k < size / 2; k++)
        {
            Assert.True(Math.Abs(re[k] - reference[k].Real) < 1e-3 * scale, $"re[{k}] {re[k]} against {reference[k].Real}");
            Assert.True(Math.Abs(im[k] - reference[k].Imaginary) < 1e-3 * scale, $"im[{k}] {im[k]} against {reference[k].Imaginary}");
        }
        // 10 and 2050 are even but not powers of two, so being even must not be enough to be
        // accepted.
        Assert.Throws<ArgumentException>(() => new RealRadixTwoFft(size + 2));
    }
}
