/*
 * Measures PlanarTracker on seeded synthetic views, so each run sees the same pictures. One test
 * compares detected corners with the true ones that SyntheticViews supplies; the other shows only
 * clutter and expects no detection, neither through Process over time nor from a single frame.
 */
using OpenCvSharp;
using Xunit.Abstractions;

namespace Sleight.Vision.Tests;

public sealed class TrackerTests(ITestOutputHelper output)
{
    private static readonly Lazy<TargetFeatures> Features = new(TargetFeatures.OfSheet);

    [Theory]
    [InlineData(640, 480, 11)]
    [InlineData(1280, 720, 12)]
    public void Finds_the_sheet_in_random_views_and_places_its_corners(int width, int height, int seed)
    {
        using var views = new SyntheticViews(seed);
        using var tracker = new PlanarTracker(Features.Value, SyntheticViews.FieldOfView);
        int eligible = 0, found = 0;
        var errors = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            using var v = views.Next(width, height);
            var c = tracker.DetectOnce(v.Grey);
            // Views with less than 60 % of the sheet showing count neither for nor against the
            // tracker.
            if (v.Visible < 0.6) continue;
            eligible++;
            if (c == null) continue;
            found++;
            // The mean corner distance is divided by the sheet's diagonal in the picture, so near
            // and far views compare: 4 pixels on a diagonal of 400 is 1 %.
            double err = Enumerable.Range(0, 4).Average(k => SyntheticViews.Dist(c[k], v.Corners[k])) / v.Diagonal;
            errors.Add(err);
        }
        errors.Sort();
        output.WriteLine($"{width}x{height}: found {found}/{eligible} with >= 60 % in view; corner error median {errors[errors.Count / 2]:P2}, max {errors[^1]:P2} of the diagonal");
        // Guards the rate below, which would mean little if few views qualified.
        Assert.True(eligible >= 100, $"only {eligible} views had 60 % of the sheet in view");
        Assert.True(found >= 0.95 * eligible, $"found in {found} of {eligible} views");
        Assert.True(errors[^1] < 0.02, $"worst corner error {errors[^1]:P2} of the diagonal");
    }

    [Fact]
    public void Never_finds_a_sheet_that_is_not_there()
    {
        using var views = new SyntheticViews(21);
        using var tracker = new PlanarTracker(Features.Value, SyntheticViews.FieldOfView);
        int raw = 0;
        for (int i = 0; i < 200; i++)
        {
            using var v = views.Next(640, 480, withSheet: false);
            // The same frame twice, as a still camera gives it: enough for the found count to be reached.
            tracker.Process(v.Grey, i * 0.066, out _);
            tracker.Process(v.Grey, i * 0.066 + 0.033, out _);
            Assert.False(tracker.Found, $"found a sheet in clutter frame {i}");
            // A single-frame detection is counted even when Found stays false, so the found count
            // cannot hide a false match.
            if (tracker.DetectOnce(v.Grey) != null) raw++;
        }
        Assert.Equal(0, raw);
    }
}
