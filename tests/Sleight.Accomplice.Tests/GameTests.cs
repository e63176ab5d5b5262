/*
 * Plays both sides of three tricks over HTTP: the phone, which fetches a share link and then polls
 * or sends updates, and the spectator, whose page posts moves or lines. Trick 2 is a game of
 * noughts and crosses, 19 takes two lines of text and 8 shows a card picture. The tests share one
 * server through ServerCollection, but those that change state first make a game with a fresh id,
 * so they do not depend on each other's order. Most act on one side and then check what the other
 * side sees.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Sleight.Accomplice.Tests;

[Collection(ServerCollection.Name)]
public sealed partial class GameTests(ServerFixture server)
{
    /// <summary>
    /// These characters need no escaping in an address, so the id can stand in the path
    /// g/{trick}/{id} as it is.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{22}$")]
    private static partial Regex IdForm();

    /// <summary>
    /// The last two rows are different addresses for the same trick, 8, and must answer alike.
    /// </summary>
    [Theory]
    [InlineData("apps/src/magictrick2/get_link.php", "oxo_link", 2)]
    [InlineData("apps/src/magictrick19/get_link.php", "mt19_link", 19)]
    [InlineData("second/get_link.php", "picture_link", 8)]
    [InlineData("get_link.php", "picture_link", 8)]
    public async Task Link_fetch_answers_a_share_link_and_a_fresh_id(string path, string member, int trick)
    {
        var ids = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            var (link, id) = await server.NewGameAsync(path, member, ("email", "a@example.org"), ("language", "english"));
            Assert.Matches(IdForm(), id);
            Assert.Equal(new Uri(server.Host.MainBase, $"g/{trick}/{id}").AbsoluteUri, link);
            // Add returns false for an id already in the set, so one repeat among the twenty fails
            // the test.
            Assert.True(ids.Add(id), "ids repeat");
        }
        var (page, _) = await server.GetPageAsync(new Uri(server.Host.MainBase, $"g/{trick}/{ids.First()}").AbsoluteUri);
        Assert.Equal(HttpStatusCode.OK, page);
    }

    // Page squares in reading order from the top left; the phone counts rows from the bottom.
    [Theory]
    [InlineData(1, "7")]
    [InlineData(2, "8")]
    [InlineData(3, "9")]
    [InlineData(4, "4")]
    [InlineData(5, "5")]
    [InlineData(6, "6")]
    [InlineData(7, "1")]
    [InlineData(8, "2")]
    [InlineData(9, "3")]
    public async Task Oxo_poll_answers_the_move_number_of_the_tapped_square(int square, string move)
    {
        // A game without a move polls as 0, which is therefore no square's number.
        var (_, id) = await server.NewOxoAsync();
        Assert.Equal("0", await server.OxoPollAsync(id));
        var (status, body) = await server.PagePostAsync($"g/2/{id}/move", ("square", square.ToString()));
        Assert.Equal(HttpStatusCode.OK, status);
        var board = body.GetProperty("board").GetString()!;
        // Squares count from 1 and the board string from 0, so square 1 is board[0].
        Assert.Equal('X', board[square - 1]);
        // The page answers at once, in the centre unless the spectator took it.
        Assert.Equal(new string('.', square - 1) + "X" + new string('.', 9 - square), board.Replace('O', '.'));
        // The page's nought is at index 4, the centre. When the spectator taps square 5, which is
        // that index, it goes to index 0 instead.
        Assert.Equal(square == 5 ? 0 : 4, board.IndexOf('O'));
        Assert.Equal("", body.GetProperty("result").GetString());
        // Polled twice on purpose: hearing a move does not use it up, so a phone that lost a reply
        // can ask again.
        Assert.Equal(move, await server.OxoPollAsync(id));
        Assert.Equal(move, await server.OxoPollAsync(id));
    }

    // Whole games: the spectator's squares, the board at the end, the result, the winning line, and the
    // move the phone hears last (only crosses are reported; a tap after the end changes nothing).
    [Theory]
    [InlineData(new[] { 1, 9, 7, 4 }, "X.OXO.XOX", "won", new[] { 0, 3, 6 }, "4")]
    [InlineData(new[] { 2, 3, 6 }, "OXX.OX..O", "lost", new[] { 0, 4, 8 }, "6")]
    [InlineData(new[] { 5, 9, 2, 7, 6 }, "OXOOXXXOX", "draw", new int[0], "6")]
    public async Task Oxo_is_a_game_against_the_page_and_the_phone_hears_only_the_crosses(int[] squares, string end, string result, int[] line, string last)
    {
        // In the first row, squares 1, 9, 7 and 4 are indexes 0, 8, 6 and 3. The last tap
        // completes the left column 0, 3, 6 and the page does not reply, which leaves four crosses
        // and three noughts. In the second row the page ends the game with its reply at index 8,
        // yet the phone still hears 6, the spectator's last move.
        var (_, id) = await server.NewOxoAsync();
        // Declared outside the loop because the asserts below look at the reply to the last move.
        System.Text.Json.JsonElement body = default;
        foreach (var square in squares)
        {
            (_, body) = await server.PagePostAsync($"g/2/{id}/move", ("square", square.ToString()));
            Assert.Equal(PageEndpointsMoveOf(square), await server.OxoPollAsync(id));
        }
        Assert.Equal(end, body.GetProperty("board").GetString());
        Assert.Equal(result, body.GetProperty("result").GetString());
        Assert.Equal(line, body.GetProperty("line").EnumerateArray().Select(e => e.GetInt32()).ToArray());
        Assert.Equal(last, await server.OxoPollAsync(id));

        // The drawn board is full, so IndexOf gives -1 and there is no square left to tap. In the
        // won game the first free index is 1, so square 2 is tapped.
        var free = end.IndexOf('.');
        if (free >= 0)
        {
            var (_, after) = await server.PagePostAsync($"g/2/{id}/move", ("square", (free + 1).ToString()));
            Assert.Equal(end, after.GetProperty("board").GetString());
            Assert.Equal(last, await server.OxoPollAsync(id));
        }
        // Loads the page afresh, so the result has to come from the game the server keeps and not
        // from the reply to the move.
        var (_, html) = await server.GetPageAsync($"g/2/{id}");
        Assert.Contains(result switch { "won" => "You win!", "lost" => "The page wins this time.", _ => "A draw!" }, html);
    }

    private static string PageEndpointsMoveOf(int square) => Pages.PageEndpoints.MoveOfSquare(square).ToString();

    [Fact]
    public async Task Oxo_ignores_taken_squares_and_a_new_game_comes_before_the_next_move()
    {
        var (_, id) = await server.NewOxoAsync();
        await server.PagePostAsync($"g/2/{id}/move", ("square", "1"));
        Assert.Equal("7", await server.OxoPollAsync(id));

        // The spectator's own square and the page's are both taken.
        foreach (var taken in new[] { "1", "5" })
        {
            // Square 1 holds the cross and square 5 the page's nought. A tap on either is answered
            // with the unchanged board, and the page makes no extra move.
            var (_, again) = await server.PagePostAsync($"g/2/{id}/move", ("square", taken));
            Assert.Equal("X...O....", again.GetProperty("board").GetString());
            Assert.Equal("7", await server.OxoPollAsync(id));
        }

        var (_, cleared) = await server.PagePostAsync($"g/2/{id}/new");
        Assert.Equal(".........", cleared.GetProperty("board").GetString());
        // 99 tells the phone that the board was cleared, and unlike a move it is handed out by one
        // poll only.
        Assert.Equal("99", await server.OxoPollAsync(id));
        // Once: until the next move the board is simply empty again.
        Assert.Equal("0", await server.OxoPollAsync(id));
        Assert.Equal("0", await server.OxoPollAsync(id));

        // A new game and a move before the phone's next poll: the phone still hears of the new game first,
        // so it clears its board and announces the move even when it equals the last one.
        await server.PagePostAsync($"g/2/{id}/move", ("square", "1"));
        await server.PagePostAsync($"g/2/{id}/new");
        await server.PagePostAsync($"g/2/{id}/move", ("square", "1"));
        // Two things are waiting, and each poll delivers one: first the 99, then move 7. Without
        // the 99 the phone would see the same 7 as before and could not tell that a new game had
        // begun.
        Assert.Equal("99", await server.OxoPollAsync(id));
        Assert.Equal("7", await server.OxoPollAsync(id));
    }

    [Fact]
    public async Task Oxo_move_made_on_a_board_that_changed_meanwhile_is_not_applied()
    {
        var (_, id) = await server.NewOxoAsync();
        // Calls the store directly, because two taps that overlap at just this point cannot be
        // timed reliably over HTTP.
        var store = server.Host.Runtime.Store;
        // The second argument is the board the move was computed from. The move is kept only if
        // that is still the stored board, and the call returns the board that stands afterwards.
        Assert.Equal("X...O....", store.PlayOxo(id, ".........", "X...O....", 7));
        // A second tap computed from the empty board loses: the board and the move stay the first tap's.
        Assert.Equal("X...O....", store.PlayOxo(id, ".........", "O.X......", 9));
        Assert.Equal("7", await server.OxoPollAsync(id));
    }

    /// <summary>
    /// 0 and 10 lie just outside the range 1 to 9, and the other rows are not square numbers at
    /// all. A refusal is no HTTP error: the page gets status 200 with the board as it was.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("10")]
    [InlineData("-1")]
    [InlineData("1 OR 1=1")]
    [InlineData("")]
    public async Task Oxo_page_refuses_squares_outside_the_board(string square)
    {
        var (_, id) = await server.NewOxoAsync();
        var (status, body) = await server.PagePostAsync($"g/2/{id}/move", ("square", square));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(".........", body.GetProperty("board").GetString());
        Assert.Equal("0", await server.OxoPollAsync(id));
    }

    [Fact]
    public async Task Oxo_form_without_script_redirects_back_to_the_board()
    {
        var (_, id) = await server.NewOxoAsync();
        // Posts the way a plain HTML form does, and expects a redirect instead of the JSON that
        // the page's script gets.
        using var content = new FormUrlEncodedContent([new("square", "3")]);
        using var response = await server.Http.PostAsync($"g/2/{id}/move", content);
        // See Other makes the browser fetch the board with GET, so reloading it does not send the
        // move again.
        Assert.Equal(HttpStatusCode.SeeOther, response.StatusCode);
        // Location may be relative, so it is resolved against the address posted to, as a browser
        // would do.
        Assert.Equal(new Uri(server.Host.MainBase, $"g/2/{id}"), new Uri(new Uri(server.Host.MainBase, $"g/2/{id}/move"), response.Headers.Location!));
        Assert.Equal("9", await server.OxoPollAsync(id));
        var (_, html) = await server.GetPageAsync($"g/2/{id}");
        Assert.Contains("value=\"3\" data-mark=\"X\" aria-label=\"Square 3\" disabled>", html);
        Assert.Contains("value=\"5\" data-mark=\"O\" aria-label=\"Square 5\" disabled>", html);
    }

    [Fact]
    public async Task Letters_polls_follow_the_visit_and_the_first_answer_only()
    {
        // The phone has two polls here: one turns from 0 to 1 when the spectator opens the page,
        // the other stays empty until lines are sent.
        var (_, id) = await server.NewLettersAsync();
        Assert.Equal("0", await server.ClickPollAsync(id));
        Assert.Equal("", await server.AnswerPollAsync(id));

        var (page, html) = await server.GetPageAsync($"g/19/{id}");
        Assert.Equal(HttpStatusCode.OK, page);
        Assert.Contains("maxlength=\"240\"", html);
        // The test's HTTP client runs no script, so the page's report of the visit is posted by
        // hand.
        using (var opened = await server.Http.PostAsync($"g/19/{id}/opened", null))
        {
            Assert.Equal(HttpStatusCode.NoContent, opened.StatusCode);
        }
        Assert.Equal("1", await server.ClickPollAsync(id));
        Assert.Equal("", await server.AnswerPollAsync(id));

        var (_, sent) = await server.PagePostAsync($"g/19/{id}/lines", ("line1", " Hello "), ("line2", "World"));
        Assert.True(sent.GetProperty("ok").GetBoolean());
        // The spaces around Hello are trimmed, and the two lines reach the phone joined by a bar.
        Assert.Equal("Hello|World", await server.AnswerPollAsync(id));

        var (_, second) = await server.PagePostAsync($"g/19/{id}/lines", ("line1", "Other"), ("line2", "Words"));
        // A later answer gets the first one back, so the page shows what the phone was told.
        Assert.Equal("Hello", second.GetProperty("line1").GetString());
        Assert.Equal("Hello|World", await server.AnswerPollAsync(id));
    }

    [Fact]
    public async Task Letters_page_without_script_records_the_visit_through_its_picture()
    {
        var (_, id) = await server.NewLettersAsync();
        // A browser loads this picture by itself, so asking for it is enough to count as a visit.
        using var response = await server.Http.GetAsync($"g/19/{id}/opened.gif");
        Assert.Equal("image/gif", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("1", await server.ClickPollAsync(id));
    }

    /// <summary>
    /// Each line may have 20 characters as a reader counts them, so 20 digits pass and 21 fail,
    /// while an emoji family counts as one. Tabs and line breaks turn into spaces and the ends are
    /// trimmed. A bar is refused because it separates the lines in the phone's answer. One line may
    /// be empty, but not both.
    /// </summary>
    [Theory]
    [InlineData("12345678901234567890", "abc", "12345678901234567890|abc")]
    [InlineData("", "only the second", "|only the second")]
    [InlineData("first", "", "first|")]
    [InlineData("tab\there", "new\nline", "tab here|new line")]
    [InlineData("  padded  ", "x", "padded|x")]
    [InlineData("Café", "ÉTÉ", "Café|ÉTÉ")]
    [InlineData("123456789012345678901", "abc", "")]
    [InlineData("👨‍👩‍👧‍👦👨‍👩‍👧‍👦👋🏽👋🏽🇫🇷🇫🇷", "Привет 👋", "👨‍👩‍👧‍👦👨‍👩‍👧‍👦👋🏽👋🏽🇫🇷🇫🇷|Привет 👋")] // six characters, 38 UTF-16 units
    [InlineData("👋👋👋👋👋👋👋👋👋👋👋👋👋👋👋👋👋👋👋👋👋", "x", "")]
    [InlineData("a|b", "c", "")]
    [InlineData("", "   ", "")]
    public async Task Letters_lines_are_checked_before_they_are_kept(string line1, string line2, string expected)
    {
        var (_, id) = await server.NewLettersAsync();
        var (status, body) = await server.PagePostAsync($"g/19/{id}/lines", ("line1", line1), ("line2", line2));
        Assert.Equal(HttpStatusCode.OK, status);
        // An empty expected text stands for a refusal. No accepted pair can look like that, since
        // even with one empty line the bar is there.
        Assert.Equal(expected.Length > 0, body.GetProperty("ok").GetBoolean());
        if (expected.Length == 0)
        {
            Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
        }
        Assert.Equal(expected, await server.AnswerPollAsync(id));
    }

    [Fact]
    public async Task Letters_form_without_script_shows_the_error_or_the_sent_lines()
    {
        var (_, id) = await server.NewLettersAsync();
        // 21 characters, one more than a line may have.
        using var tooLong = new FormUrlEncodedContent([new("line1", new string('x', 21)), new("line2", "b")]);
        using (var response = await server.Http.PostAsync($"g/19/{id}/lines", tooLong))
        {
            Assert.Equal(HttpStatusCode.SeeOther, response.StatusCode);
            // The page that shows the error is the one Location names, so the address is resolved
            // and fetched with its query.
            var (_, html) = await server.GetPageAsync(new Uri(new Uri(server.Host.MainBase, $"g/19/{id}/lines"), response.Headers.Location!).PathAndQuery);
            Assert.Contains("at most 20 characters", html);
        }
        using var good = new FormUrlEncodedContent([new("line1", "Blue"), new("line2", "Moon")]);
        using (var response = await server.Http.PostAsync($"g/19/{id}/lines", good))
        {
            Assert.Equal(HttpStatusCode.SeeOther, response.StatusCode);
        }
        var (_, sent) = await server.GetPageAsync($"g/19/{id}");
        Assert.Contains("<div id=\"sent1\">Blue</div>", sent);
        // Once the lines are kept, the form is gone and the page offers no second answer.
        Assert.DoesNotContain("<form id=\"lines\"", sent);
        Assert.Equal("Blue|Moon", await server.AnswerPollAsync(id));
    }

    [Fact]
    public async Task Picture_update_keeps_the_last_card_for_the_page()
    {
        var (_, id) = await server.NewPictureAsync();
        var (_, before) = await server.GetPageAsync($"g/8/{id}/state");
        Assert.Contains("\"card\":0", before);

        Assert.Equal("card_14", await server.UpdatePictureAsync(id, "14"));
        Assert.Equal("card_52", await server.UpdatePictureAsync(id, "52"));
        // The phone's answer pads the number to two digits, while the page's picture address below
        // uses the plain 1.
        Assert.Equal("card_01", await server.UpdatePictureAsync(id, "1"));
        var (_, after) = await server.GetPageAsync($"g/8/{id}/state");
        // The comma belongs to the check: without it, card 14 would match as well.
        Assert.Contains("\"card\":1,", after);
        // Three updates were accepted, so the version stands at 3.
        Assert.Contains("\"version\":3", after);
        Assert.Contains("Ace of Spades", after);
        var (_, html) = await server.GetPageAsync($"g/8/{id}");
        Assert.Contains("src=\"cards/1.png\"", html);
    }

    /// <summary>
    /// Only plain ASCII digits from 1 to 52 count. Common number parsing would let a plus sign or a
    /// leading space through, so those forms have rows of their own.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("53")]
    [InlineData("-1")]
    [InlineData("+5")]
    [InlineData(" 5")]
    [InlineData("5.0")]
    [InlineData("0x10")]
    [InlineData("")]
    [InlineData("5; DROP TABLE games")]
    [InlineData("٣")] // an Arabic-Indic digit
    public async Task Picture_update_refuses_card_codes_outside_1_to_52(string card)
    {
        var (_, id) = await server.NewPictureAsync();
        // Sets a known card first, so the state at the end shows that the refused code left it
        // alone.
        Assert.Equal("card_20", await server.UpdatePictureAsync(id, "20"));
        Assert.Equal("", await server.UpdatePictureAsync(id, card));
        var (_, state) = await server.GetPageAsync($"g/8/{id}/state");
        Assert.Contains("\"card\":20,", state);
    }

    /// <summary>
    /// An id is bound to the trick it was made for. With another trick's id the phone's calls
    /// answer with an empty text and the pages with 404, just as if there were no such game.
    /// </summary>
    [Fact]
    public async Task Ids_act_only_on_their_own_trick()
    {
        var (_, oxo) = await server.NewOxoAsync();
        var (_, letters) = await server.NewLettersAsync();
        var (_, picture) = await server.NewPictureAsync();

        Assert.Equal("", await server.OxoPollAsync(letters));
        Assert.Equal("", await server.ClickPollAsync(oxo));
        Assert.Equal("", await server.AnswerPollAsync(picture));
        Assert.Equal("", await server.UpdatePictureAsync(oxo, "5"));
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetPageAsync($"g/19/{oxo}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetPageAsync($"g/2/{picture}")).Status);
    }

    /// <summary>
    /// The language the phone named wins if the page has it, even over a French browser. An unknown
    /// one such as klingon leaves the choice to the browser's header, and with no header the page
    /// is in English.
    /// </summary>
    [Theory]
    [InlineData("french", "fr", "Dame de cœur", null)]
    [InlineData("german", "de", "Herz Dame", null)]
    [InlineData("klingon", "en", "Queen of Hearts", null)]
    [InlineData("klingon", "fr", "Dame de cœur", "fr-CA,fr;q=0.9,en;q=0.5")]
    [InlineData("english", "en", "Queen of Hearts", "fr")]
    public async Task Picture_page_speaks_the_game_language_else_the_browser_one(string device, string lang, string cardName, string? acceptLanguage)
    {
        var (_, id) = await server.NewPictureAsync(device);
        // Card 25 is the twelfth of the second thirteen, the queen of hearts, whose name differs
        // in each language tested.
        await server.UpdatePictureAsync(id, "25");
        var (_, html) = await server.GetPageAsync($"g/8/{id}", acceptLanguage);
        Assert.Contains($"<html lang=\"{lang}\">", html);
        Assert.Contains(cardName, html);
    }

    [Fact]
    public async Task Oxo_and_letters_pages_follow_the_browser_language()
    {
        var (_, oxo) = await server.NewOxoAsync();
        var (_, letters) = await server.NewLettersAsync();
        Assert.Contains("Nouvelle partie", (await server.GetPageAsync($"g/2/{oxo}", "fr-FR,fr;q=0.9")).Html);
        Assert.Contains("New game", (await server.GetPageAsync($"g/2/{oxo}", "xx,yy;q=0.5")).Html);
        // French is listed second but has the higher weight, 0.8 against 0.3, so the order in the
        // header does not decide. In the line before, neither language is known and English is
        // used.
        Assert.Contains("Deuxième ligne", (await server.GetPageAsync($"g/19/{letters}", "en;q=0.3,fr;q=0.8")).Html);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(52)]
    public async Task Card_pictures_are_the_app_deck(int code)
    {
        using var response = await server.Http.GetAsync($"g/8/cards/{code}.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var png = await response.Content.ReadAsByteArrayAsync();
        var name = code == 0 ? "card_back.png" : $"card_{code:00}.png";
        // Compares byte for byte with the picture in the repository, so a resized or re-encoded
        // copy would fail. Code 0 is the back of the cards.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(RepositoryRoot(), "assets", "Cards", name)), png);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Sleight.sln. Above the top
    /// folder Parent is null, which ends the loop and leads to the exception. DeploymentTests uses
    /// this too, so the solution file's name matters to both.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sleight.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Each picture has exactly one address: 1.png is served, but 01.png is not. The encoded
    /// slashes and the extra folder check that the name cannot lead anywhere else.
    /// </summary>
    [Theory]
    [InlineData("g/8/cards/53.png")]
    [InlineData("g/8/cards/01.png")]
    [InlineData("g/8/cards/1.svg")]
    [InlineData("g/8/cards/..%2F..%2Fsecret.png")]
    [InlineData("g/8/cards/en/1.png")]
    public async Task Card_pictures_refuse_other_names(string path)
    {
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
