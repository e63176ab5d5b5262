using System.Net;
using Sleight.Accomplice.Pages;

namespace Sleight.Accomplice.Tests;

/// <summary>
/// The listener for the spectators' phones on the local network. 127.0.0.2 stands in for the machine's
/// address on the network: tests never send anything to a private or public address.
/// </summary>
public sealed class SpectatorListenerTests : IAsyncLifetime
{
    private static readonly IPAddress StandIn = IPAddress.Parse("127.0.0.2");
    private readonly ServerFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    private static HttpClient Client(Uri baseAddress) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public async Task Links_move_to_the_network_address_and_a_game_survives_the_switch_both_ways()
    {
        var host = _server.Host;
        var (localLink, id) = await _server.NewOxoAsync();
        Assert.StartsWith(host.MainBase.AbsoluteUri, localLink);
        await _server.PagePostAsync($"g/2/{id}/move", ("square", "1"));

        var lan = await host.OpenToSpectatorsAsync(StandIn);
        Assert.Equal(new Uri($"http://127.0.0.2:{host.MainBase.Port}/"), lan); // the same port where it is free
        Assert.Equal(lan, host.PublicBase);
        Assert.Equal(lan, await host.OpenToSpectatorsAsync(StandIn)); // opening twice keeps the one listener

        // The game made before the switch answers on the new address, under the same id.
        using var phone = Client(lan);
        using var page = await phone.GetAsync($"g/2/{id}");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("data-board=\"X...O....\"", await page.Content.ReadAsStringAsync());
        var (_, tap) = await PagePostAsync(phone, $"g/2/{id}/move", ("square", "9"));
        Assert.Equal('X', tap.GetProperty("board").GetString()![8]);
        Assert.Equal("3", await _server.OxoPollAsync(id)); // the app keeps polling on loopback

        // New links carry the network address; the app's own requests still go to loopback.
        var (lanLink, lanId) = await _server.NewOxoAsync();
        Assert.Equal(new Uri(lan, $"g/2/{lanId}").AbsoluteUri, lanLink);

        Assert.Equal(host.MainBase, await host.CloseToSpectatorsAsync());
        var (backLink, _) = await _server.NewOxoAsync();
        Assert.StartsWith(host.MainBase.AbsoluteUri, backLink);
        await Assert.ThrowsAsync<HttpRequestException>(() => phone.GetAsync($"g/2/{id}"));
        Assert.Equal("3", await _server.OxoPollAsync(id));
    }

    [Fact]
    public async Task A_port_taken_on_the_network_address_gives_the_listener_another_one()
    {
        var host = _server.Host;
        var squatter = new System.Net.Sockets.TcpListener(StandIn, host.MainBase.Port);
        squatter.Start();
        try
        {
            var lan = await host.OpenToSpectatorsAsync(StandIn);
            Assert.Equal("127.0.0.2", lan.Host);
            Assert.NotEqual(host.MainBase.Port, lan.Port);
            var (link, id) = await _server.NewOxoAsync();
            Assert.Equal(new Uri(lan, $"g/2/{id}").AbsoluteUri, link);
            using var phone = Client(lan);
            using var page = await phone.GetAsync($"g/2/{id}");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
        finally
        {
            squatter.Stop();
        }
    }

    [Fact]
    public async Task The_network_listener_answers_only_pages_and_protocol_paths()
    {
        var lan = await _server.Host.OpenToSpectatorsAsync(StandIn);
        using var phone = Client(lan);
        var reply = (await ServerFixture.PostAsync(phone, "apps/src/magictrick19/get_link.php")).Member("mt19_link").Split('|');
        var (link, id) = (reply[0], reply[1]);
        Assert.StartsWith(lan.AbsoluteUri, link);

        foreach (var path in new[] { $"g/19/{id}", "", "g/favicon.svg", "g/8/cards/1.png" })
        {
            using var response = await phone.GetAsync(path);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {response.StatusCode}");
        }
        foreach (var path in new[] { "healthz", "metrics", "accomplice.db", "accomplice-settings.json", "g/", "g/2/", "../../etc/passwd" })
        {
            using var response = await phone.GetAsync(path);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {response.StatusCode}");
        }
        // Loopback keeps its own paths.
        using var health = await _server.Http.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task The_root_says_what_it_is_in_the_browser_language()
    {
        var (status, html) = await _server.GetPageAsync("", "de-DE,de;q=0.9");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<title>Kleine Spiele</title>", html);
        Assert.Contains("href=\"g/favicon.svg\"", html);
        Assert.DoesNotContain("/g/2/", html); // nothing to browse
    }

    private static async Task<(HttpStatusCode, System.Text.Json.JsonElement)> PagePostAsync(HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        request.Headers.Accept.ParseAdd("application/json");
        using var response = await http.SendAsync(request);
        return (response.StatusCode, System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}

public sealed class OxoGameTests
{
    // Boards before the spectator's tap, the square tapped, the board after the page's answer.
    [Theory]
    [InlineData("XX.OO....", 9, "XX.OOO..X")] // the page completes its own line before blocking
    [InlineData("X...O....", 2, "XXO.O....")] // it blocks the crosses' line
    [InlineData(".........", 5, "O...X....")] // centre taken: the first corner
    [InlineData("XOXXOO.X.", 9, "XOXXOOOXX")] // the last free square after the cross, and it wins there
    public void The_page_answers_a_cross(string before, int square, string after) =>
        Assert.Equal(after, OxoGame.Play(before, square));

    [Theory]
    [InlineData("XXXOO....", 6)] // the game is over
    [InlineData("X...O....", 1)] // taken
    [InlineData("X...O....", 5)]
    [InlineData(".........", 0)]
    [InlineData(".........", 10)]
    [InlineData("XX", 3)] // not a board
    public void Moves_that_are_not_allowed_change_nothing(string before, int square) =>
        Assert.Null(OxoGame.Play(before, square));

    [Fact]
    public void A_spectator_who_knows_the_game_can_beat_the_page_and_one_who_does_not_can_lose()
    {
        // Every line of play from the empty board: the crosses can force a win, and the page wins some games.
        Assert.True(CrossesCanForceWin("........."));
        Assert.True(PageCanWin("........."));
    }

    private static bool CrossesCanForceWin(string board)
    {
        for (var square = 1; square <= 9; square++)
        {
            if (OxoGame.Play(board, square) is not { } next)
            {
                continue;
            }
            var outcome = OxoGame.Outcome(next);
            if (outcome == OxoGame.Result.CrossesWin || (outcome == OxoGame.Result.Playing && CrossesCanForceWin(next)))
            {
                return true;
            }
        }
        return false;
    }

    private static bool PageCanWin(string board) =>
        Enumerable.Range(1, 9).Any(square => OxoGame.Play(board, square) is { } next
            && (OxoGame.Outcome(next) == OxoGame.Result.NoughtsWin || (OxoGame.Outcome(next) == OxoGame.Result.Playing && PageCanWin(next))));
}
