/*
 * Exercises desktop sessions headless, each against its own temporary data folder, and checks what
 * they leave on disk and which addresses they use. The session tests share one path:
 * CommandLine.Parse builds the options, AppSession.Create opens the session, and InstallApp runs
 * before the start scene or the hosts are read. The server starts only when StartServer is called,
 * so one test can act in the gap before it. The host resolution and frame statistics cases need no
 * session and check plain values.
 */
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

public class SessionTests
{
    [Fact]
    public void A_session_keeps_its_store_and_log_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-session").FullName;
        var options = CommandLine.Parse(["--headless", "--no-server", "--data-dir", dir, "--lang", "German"]);
        // The session has to be disposed before the files are read below, because the log is
        // expected to hold its exit entry by then.
        using (var session = AppSession.Create(options, TextWriter.Null))
        {
            session.InstallApp();
            Assert.Equal("German", session.Engine.Device.SystemLanguage);
            Assert.Equal("Menu", session.StartScene);
            session.Engine.Prefs.SetString("kept", "yes");
        }
        Assert.Contains("\"kept\": \"yes\"", File.ReadAllText(Path.Combine(dir, "prefs.json")), StringComparison.Ordinal);
        Assert.Contains("info exit", File.ReadAllText(Path.Combine(dir, "sleight.log")), StringComparison.Ordinal);
        // A second session over the same folder shows that the value comes back from disk and not
        // from memory.
        using var again = AppSession.Create(options, TextWriter.Null);
        Assert.Equal("yes", again.Engine.Prefs.GetString("kept"));
    }

    [Fact]
    public void An_unknown_start_scene_is_a_usage_error_naming_the_known_ones()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-session").FullName;
        using var session = AppSession.Create(CommandLine.Parse(["--headless", "--no-server", "--data-dir", dir, "--scene", "Nowhere"]), TextWriter.Null);
        session.InstallApp();
        // Create and InstallApp both accept the unknown name; the error comes only when StartScene
        // is read.
        var ex = Assert.Throws<UsageException>(() => session.StartScene);
        Assert.Contains("no scene named 'Nowhere'", ex.Message, StringComparison.Ordinal);
        Assert.Contains("Menu", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// With no options both hosts are null. A main host alone gives the second one by appending
    /// "second/", and an explicit second host is taken as given.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--main-host", "https://m.example/" }, "https://m.example/", "https://m.example/second/")]
    [InlineData(new[] { "--main-host", "https://m.example/api/", "--second-host", "https://s.example/" }, "https://m.example/api/", "https://s.example/")]
    public void Accomplice_addresses_without_an_embedded_server(string[] args, string? main, string? second)
    {
        var (m, s) = AppSession.ResolveHosts(CommandLine.Parse(args), null);
        Assert.Equal(main, m?.AbsoluteUri);
        Assert.Equal(second, s?.AbsoluteUri);
    }

    [Fact]
    public async Task The_embedded_server_answers_on_the_addresses_the_app_is_given()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-session").FullName;
        using var session = AppSession.Create(CommandLine.Parse(["--headless", "--data-dir", dir]), TextWriter.Null);
        session.InstallApp();
        var main = session.MainHost!;
        // The main host is already known before the server runs. The task is kept and not awaited
        // here, since awaiting it would hold up the StartServer call it depends on.
        var early = session.Engine.Services.Web.PostFormAsync(new Uri(main, "healthz"), []);
        Assert.False(early.IsCompleted); // the server is not started yet: the request waits for it
        session.StartServer();
        Assert.True(main.IsLoopback);
        Assert.Equal(new Uri(main, "second/"), session.SecondHost);
        // A request waits for the server to come up rather than failing while it starts.
        var reply = await early;
        Assert.False(reply.IsNetworkError, reply.Error);
        Assert.Equal(200, reply.StatusCode);
    }

    /// <summary>
    /// Nearest rank takes the sorted value at position ceil(p × n). With ten times, p90 is position
    /// 9, which is 1, and p99 is position 10, which is 10; no value is interpolated.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5, 1, 4, 2, 3 }, 3, 5, 5, 5)]
    [InlineData(new double[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 10 }, 1, 1, 10, 10)]
    public void Frame_percentiles_are_nearest_rank(double[] times, double p50, double p90, double p99, double max)
    {
        var s = FrameStats.From(times, bytesAllocated: 50);
        Assert.Equal((p50, p90, p99, max), (s.P50, s.P90, s.P99, s.Max));
        Assert.Equal(50.0 / times.Length, s.BytesPerFrame);
        Assert.Contains("p50 ", s.Format("x"), StringComparison.Ordinal);
    }
}
