/*
 * Turns a run's per-frame times and allocated bytes into percentiles, maximum and averages, then
 * prints them as one line; Mean is left out of that line.
 */
using System.Globalization;

namespace Sleight.Desktop;

/// <summary>Frame-time figures of a benchmark run.</summary>
internal readonly record struct FrameStats(int Frames, double P50, double P90, double P99, double Max, double BytesPerFrame)
{
    /// <summary>Mean frame time in milliseconds.</summary>
    public double Mean { get; init; }

    /// <summary>Percentiles (nearest rank) of frame times in milliseconds.</summary>
    public static FrameStats From(double[] millis, long bytesAllocated)
    {
        // Sorting a copy keeps the caller's array in frame order.
        var sorted = (double[])millis.Clone();
        Array.Sort(sorted);
        // With 10 times, p 0.50 gives index 4, the fifth smallest, and p 0.99 gives index 9, the
        // largest.
        double Rank(double p) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        // An empty run yields zeros, since indexing or averaging no elements would throw.
        return new FrameStats(sorted.Length, Rank(0.50), Rank(0.90), Rank(0.99), sorted.Length == 0 ? 0 : sorted[^1],
            sorted.Length == 0 ? 0 : bytesAllocated / (double)sorted.Length)
        { Mean = sorted.Length == 0 ? 0 : sorted.Average() };
    }

    public string Format(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label}: {Frames} frames  p50 {P50:0.000} ms  p90 {P90:0.000} ms  p99 {P99:0.000} ms  max {Max:0.000} ms  allocated {BytesPerFrame:0.#} bytes/frame");
}
