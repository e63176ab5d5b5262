/*
 * Times requests as they pass through and keeps the totals in memory, then prints them as text on
 * demand. MeasureAsync wraps the rest of the pipeline and feeds two dictionaries, one counter per
 * route and status and one histogram per route. Render walks both, and adds the number of live
 * games from the store. Requests may write while Render reads, so the numbers are changed and read
 * through Interlocked instead of a lock.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sleight.Accomplice.Storage;

namespace Sleight.Accomplice;

/// <summary>
/// Request counts and latencies per route, and the games alive, in the Prometheus text format. Routes
/// are the endpoints' patterns (ids stay out of the labels), so the number of series is fixed.
/// </summary>
internal sealed class ServerMetrics
{
    // Upper bounds of the latency buckets, in seconds.
    private static readonly double[] Bounds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];

    /// <summary>
    /// The one-element array is a box: Interlocked needs a ref to the number, which a dictionary
    /// value itself cannot give.
    /// </summary>
    private readonly ConcurrentDictionary<(string Route, int Status), long[]> _counts = new();
    private readonly ConcurrentDictionary<string, Histogram> _latencies = new();

    public async Task MeasureAsync(HttpContext context, RequestDelegate next)
    {
        var begin = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // Read after next has run, when routing further down the pipeline has chosen the
            // endpoint; the finally block counts requests that throw as well.
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
            var status = context.Response.StatusCode;
            Interlocked.Increment(ref _counts.GetOrAdd((route, status), _ => new long[1])[0]);
            _latencies.GetOrAdd(route, _ => new Histogram()).Add(Stopwatch.GetElapsedTime(begin).TotalSeconds);
        }
    }

    public string Render(IGameStore store)
    {
        var text = new StringBuilder(4096);
        text.Append("# HELP sleight_accomplice_requests_total Requests answered, by route and HTTP status.\n");
        text.Append("# TYPE sleight_accomplice_requests_total counter\n");
        foreach (var ((route, status), count) in _counts.OrderBy(c => c.Key.Route, StringComparer.Ordinal).ThenBy(c => c.Key.Status))
        {
            text.Append(CultureInfo.InvariantCulture, $"sleight_accomplice_requests_total{{route=\"{Escape(route)}\",status=\"{status}\"}} {Interlocked.Read(ref count[0])}\n");
        }
        text.Append("# HELP sleight_accomplice_request_duration_seconds Time from request to reply, by route.\n");
        text.Append("# TYPE sleight_accomplice_request_duration_seconds histogram\n");
        foreach (var (route, histogram) in _latencies.OrderBy(l => l.Key, StringComparer.Ordinal))
        {
            histogram.Render(text, "sleight_accomplice_request_duration_seconds", Escape(route));
        }
        // The count is fetched before its HELP and TYPE lines are appended, so a failing store
        // leaves no half-written gauge.
        try
        {
            var alive = store.CountLive();
            text.Append("# HELP sleight_accomplice_games_alive Games whose link still answers.\n");
            text.Append("# TYPE sleight_accomplice_games_alive gauge\n");
            text.Append(CultureInfo.InvariantCulture, $"sleight_accomplice_games_alive {alive}\n");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // A database that does not answer leaves the gauge out; the request counts still tell the story.
        }
        return text.ToString();
    }

    /// <summary>
    /// Backslashes go first; in the other order, the backslash put before a quote would itself be
    /// doubled.
    /// </summary>
    private static string Escape(string label) => label.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);

    private sealed class Histogram
    {
        /// <summary>
        /// One slot per bound plus a last one for slower requests. Slots hold separate counts;
        /// Render sums them up.
        /// </summary>
        private readonly long[] _buckets = new long[Bounds.Length + 1];
        private long _count;
        private long _sumMicroseconds;

        /// <summary>
        /// Finds the first bound not below the time, so a time equal to a bound belongs to it:
        /// 0.003 s passes 0.001 and 0.0025 and lands in slot 2 (0.005), while 7 s lands in the last
        /// slot.
        /// </summary>
        public void Add(double seconds)
        {
            var i = 0;
            while (i < Bounds.Length && seconds > Bounds[i])
            {
                i++;
            }
            Interlocked.Increment(ref _buckets[i]);
            Interlocked.Increment(ref _count);
            // Whole microseconds, because Interlocked.Add works on integers only; Render divides
            // by 1e6 to get seconds back.
            Interlocked.Add(ref _sumMicroseconds, (long)(seconds * 1e6));
        }

        public void Render(StringBuilder text, string name, string route)
        {
            // Each le line includes all faster requests. With one request of 0.003 s and one of 7
            // s, the lines up to 0.0025 show 0, those from 0.005 to 5 show 1, and +Inf shows 2.
            long cumulative = 0;
            for (var i = 0; i < Bounds.Length; i++)
            {
                cumulative += Interlocked.Read(ref _buckets[i]);
                text.Append(CultureInfo.InvariantCulture, $"{name}_bucket{{route=\"{route}\",le=\"{Bounds[i]}\"}} {cumulative}\n");
            }
            cumulative += Interlocked.Read(ref _buckets[^1]);
            text.Append(CultureInfo.InvariantCulture, $"{name}_bucket{{route=\"{route}\",le=\"+Inf\"}} {cumulative}\n");
            text.Append(CultureInfo.InvariantCulture, $"{name}_sum{{route=\"{route}\"}} {Interlocked.Read(ref _sumMicroseconds) / 1e6}\n");
            // Uses the running total, so it equals the +Inf line even if Add runs meanwhile.
            text.Append(CultureInfo.InvariantCulture, $"{name}_count{{route=\"{route}\"}} {cumulative}\n");
        }
    }
}
