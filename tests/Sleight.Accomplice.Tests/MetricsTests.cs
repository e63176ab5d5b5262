/*
 * Starts a private server on an empty temporary folder, sends it a known number of requests and
 * checks the counters, latency buckets and game gauge in the text its metrics path returns.
 * Because the test has this host to itself, the counts can be compared exactly. The hand-moved
 * clock then carries the games past their lifetime, and a second read of the same path must show
 * none alive.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Sleight.Accomplice.Tests;

public sealed partial class MetricsTests
{
    /// <summary>
    /// Group 1 is the bucket's upper bound and group 2 its count. Multiline lets ^ and $ match at
    /// each line of the reply.
    /// </summary>
    [GeneratedRegex("""^sleight_accomplice_request_duration_seconds_bucket\{route="/apps/src/magictrick2/z.php",le="([^"]+)"\} (\d+)$""", RegexOptions.Multiline)]
    private static partial Regex PollBuckets();

    [Fact]
    public async Task Metrics_count_requests_per_route_pattern_with_latencies_and_the_games_alive()
    {
        var dir = Directory.CreateTempSubdirectory("accomplice-metrics-").FullName;
        var clock = new ManualClock();
        await using (var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir, TimeProvider = clock }))
        {
            using var http = ServerFixture.NewClient(host);
            var ids = new List<string>();
            for (var i = 0; i < 3; i++)
            {
                ids.Add((await ServerFixture.PostAsync(http, "apps/src/magictrick2/get_link.php")).Member("oxo_link").Split('|')[1]);
            }
            foreach (var id in ids)
            {
                await ServerFixture.PostAsync(http, "apps/src/magictrick2/z.php", ("id_game", id));
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"g/2/{id}")).StatusCode);
            }
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("no/such/path")).StatusCode);

            using var response = await http.GetAsync("metrics");
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
            var text = await response.Content.ReadAsStringAsync();
            Assert.Contains("sleight_accomplice_requests_total{route=\"/apps/src/magictrick2/get_link.php\",status=\"200\"} 3\n", text);
            Assert.Contains("sleight_accomplice_requests_total{route=\"/g/2/{id}\",status=\"200\"} 3\n", text);
            Assert.Contains("sleight_accomplice_requests_total{route=\"unmatched\",status=\"404\"} 1\n", text);
            // Labels carry the route pattern, so a game's id must not turn up in the text and give
            // that game a series of its own.
            Assert.DoesNotContain(ids[0], text);
            Assert.Contains("sleight_accomplice_games_alive 3\n", text);

            // Buckets are cumulative and end at the count.
            var buckets = PollBuckets().Matches(text).Select(m => long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(13, buckets.Count);
            // Zip pairs each bucket with its successor: 0,2,3 would pass and 0,3,2 would fail,
            // with the whole list as the message.
            Assert.True(buckets.Zip(buckets.Skip(1)).All(p => p.First <= p.Second), string.Join(",", buckets));
            Assert.Equal(3, buckets[^1]);
            Assert.Contains("sleight_accomplice_request_duration_seconds_count{route=\"/apps/src/magictrick2/z.php\"} 3\n", text);

            // Expiry follows the injected clock, so moving it 1.1 days ends the games without any
            // waiting.
            clock.Advance(TimeSpan.FromDays(1.1));
            Assert.Contains("sleight_accomplice_games_alive 0\n", await http.GetStringAsync("metrics"));
        }
        Directory.Delete(dir, recursive: true);
    }
}
