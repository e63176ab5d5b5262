/*
 * Tests the client that asks the server whether a spectator's page was opened, fetches the answer
 * typed there and reports a chosen card. Start replaces the web with a fake before building the
 * client on the menu's hosts, and Run plays one of the client's coroutines on the menu scene. Each
 * test sets a reply for a path, runs the routine, then checks both the value handed to the
 * callback and the request the fake recorded.
 */
using System.Collections;
using Sleight.Platform;
using Sleight.App.Shell.Server;

namespace Sleight.App.Tests;

/// <summary>The client the remote trick scenes poll with.</summary>
public class ServerClientTests
{
    private static (AppHarness H, FakeWeb Web, AccompliceClient Client) Start()
    {
        var h = new AppHarness();
        var web = h.UseFakeServer();
        return (h, web, new AccompliceClient(h.Engine, h.Menu.Hosts));
    }

    /// <summary>
    /// The routine advances only with engine frames; two are enough for the fake's reply to reach
    /// the callback.
    /// </summary>
    private static void Run(AppHarness h, IEnumerator routine)
    {
        h.Menu.StartCoroutine(routine);
        h.Frames(2);
    }

    [Theory]
    [InlineData("{\"data_click\":\"1\"}", true)]
    [InlineData("{\"data_click\":1}", true)]
    [InlineData("{\"data_click\":\"0\"}", false)]
    [InlineData("{\"data_click\":\"\"}", false)]
    [InlineData("{}", false)]
    [InlineData("1", false)]
    [InlineData("offline", false)]
    public void Click_poll_reads_only_1_as_opened(string reply, bool opened)
    {
        var (h, web, client) = Start();
        web.On(AccompliceProtocol.Trick19ClickPath, reply == "offline" ? FakeWeb.Offline : FakeWeb.Body(reply));
        // Starts as null so that a callback that never ran fails the test: even offline or with an
        // unusable reply, the client must report false.
        bool? seen = null;
        Run(h, client.PollClick("G1", v => seen = v));
        Assert.Equal(opened, seen);
        var request = web.To(AccompliceProtocol.Trick19ClickPath).Single();
        Assert.Equal(new Uri(ServerHarness.Main, "apps/src/magictrick19/y.php"), request.Url);
        Assert.Equal("G1", request.Form["id_game"]);
    }

    /// <summary>
    /// Offline, unreadable and empty replies all give an empty string, so the caller can't tell a
    /// failure from an answer not yet given.
    /// </summary>
    [Theory]
    [InlineData("{\"data_txt\":\"Blue moon|Paris\"}", "Blue moon|Paris")]
    [InlineData("{\"data_txt\":\"\"}", "")]
    [InlineData("not json", "")]
    [InlineData("offline", "")]
    public void Answer_poll_gives_the_lines_or_nothing_yet(string reply, string answer)
    {
        var (h, web, client) = Start();
        web.On(AccompliceProtocol.Trick19AnswerPath, reply == "offline" ? FakeWeb.Offline : FakeWeb.Body(reply));
        string? seen = null;
        Run(h, client.PollAnswer("G2", v => seen = v));
        Assert.Equal(answer, seen);
        Assert.Equal("G2", web.To(AccompliceProtocol.Trick19AnswerPath).Single().Form["id_game"]);
    }

    /// <summary>
    /// The split is at the first bar only, so "one|two|three" keeps "two|three" as its second line;
    /// without a bar the second line is empty.
    /// </summary>
    [Theory]
    [InlineData("Blue moon|Paris", "Blue moon", "Paris")]
    [InlineData("one|two|three", "one", "two|three")]
    [InlineData("alone", "alone", "")]
    [InlineData("|second", "", "second")]
    public void Answer_splits_into_two_lines(string answer, string first, string second) =>
        Assert.Equal((first, second), AccompliceClient.SplitLines(answer));

    [Fact]
    public void Picture_update_goes_to_the_second_host_and_only_logs_the_answer()
    {
        var (h, web, client) = Start();
        Run(h, client.UpdatePicture("P9", 40));
        // Single must be read before the second update below, which sends another request to the
        // same path.
        var sent = web.To(AccompliceProtocol.Trick8UpdatePath).Single();
        Assert.Equal(new Uri(ServerHarness.Second, "update_pic.php"), sent.Url);
        Assert.Equal(new Dictionary<string, string> { ["id_game"] = "P9", ["card"] = "40" }, sent.Form);
        Assert.Equal(0, h.Engine.ExceptionsReported);

        web.On(AccompliceProtocol.Trick8UpdatePath, FakeWeb.Json("picture_name", "card_40"));
        Run(h, client.UpdatePicture("P9", 1));
        // Card 1 was sent but card_40 is logged, so the text comes from the server's picture_name
        // and not from the argument.
        Assert.True(h.Engine.Log.Contains("PIC: card_40"));
    }
}
