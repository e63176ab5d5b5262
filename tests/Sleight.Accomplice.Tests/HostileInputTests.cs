/*
 * Sends hostile, malformed and oversized requests to the shared server and checks that replies
 * stay well formed and stored games stay unchanged. The Paths table drives most of the theories:
 * it gives the address, the JSON member to read and the form fields to fill. App paths are
 * expected to answer 200 with an empty member when the input is useless, whereas game pages answer
 * 404 for an unknown id. The last tests turn to the HTML side, where a spectator's text must
 * appear as text and the response headers must restrict what a page may load.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Sleight.Accomplice.Tests;

/// <summary>Input an attacker or a broken client might send: every protocol path keeps answering clean JSON.</summary>
[Collection(ServerCollection.Name)]
public sealed class HostileInputTests(ServerFixture server)
{
    /// <summary>
    /// Each value is sent on its own as a field's content, and also as a card or glued to a real
    /// id. The list mixes SQL, markup, a null character, a file path and sheer length.
    /// </summary>
    public static readonly string[] Hostile =
    [
        "' OR '1'='1",
        "1; DROP TABLE games;--",
        "\" OR 1=1 --",
        "x' UNION SELECT id, line1 FROM games --",
        "<script>alert(1)</script>",
        "\"><img src=x onerror=alert(1)>",
        "%00\0null",
        "../../etc/passwd",
        "AAAAAAAAAAAAAAAAAAAAA'", // id length, one quote
        new string('A', 6000),
    ];

    /// <summary>Protocol path, reply member, fields the request carries.</summary>
    public static readonly (string Path, string Member, string[] Fields)[] Paths =
    [
        ("apps/src/protect/api.php", "data", ["package", "build"]),
        ("apps/link.php", "url_link", ["id_link", "language"]),
        ("apps/src/magictrick2/get_link.php", "oxo_link", []),
        ("apps/src/magictrick2/z.php", "oxo_next", ["id_game"]),
        ("apps/src/magictrick19/get_link.php", "mt19_link", []),
        ("apps/src/magictrick19/y.php", "data_click", ["id_game"]),
        ("apps/src/magictrick19/z.php", "data_txt", ["id_game"]),
        ("second/get_link.php", "picture_link", ["email", "language"]),
        ("second/update_pic.php", "picture_name", ["id_game", "card"]),
    ];

    /// <summary>
    /// Hands out only path and member; the test that needs the fields looks them up again with
    /// Single, so a path may appear only once in Paths.
    /// </summary>
    public static TheoryData<string, string> PathsAndMembers()
    {
        var data = new TheoryData<string, string>();
        foreach (var (path, member, _) in Paths)
        {
            data.Add(path, member);
        }
        return data;
    }

    /// <summary>
    /// Three paths end this way. Their replies may rightly hold a link and add a row, so the tests
    /// treat them apart from the rest.
    /// </summary>
    private static bool CreatesGames(string path) => path.EndsWith("get_link.php", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(PathsAndMembers))]
    public async Task Hostile_text_in_every_field_gets_an_empty_member_and_leaves_games_intact(string path, string member)
    {
        var fields = Paths.Single(p => p.Path == path).Fields;
        // The witness game holds known text, so damage done by a hostile value to another game's
        // row would show up at the end.
        var (_, witness) = await server.NewLettersAsync();
        await server.PagePostAsync($"g/19/{witness}/lines", ("line1", "keep"), ("line2", "me"));
        // Counted after the witness is made, so only the hostile posts could change the number.
        var rows = server.Host.Runtime.Store.CountRows();

        foreach (var value in Hostile)
        {
            // All fields of a request carry the same value. Paths without fields get an empty
            // form, so for them the loop only repeats the plain link fetch.
            var reply = await server.PostAsync(path, fields.Select(f => (f, value)).ToArray());
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            var answer = reply.Member(member);
            if (CreatesGames(path))
            {
                // A link fetch ignores what it does not need; the link is still a clean one.
                Assert.True(answer.Length == 0 || answer.StartsWith(server.Host.MainBase.AbsoluteUri, StringComparison.Ordinal), answer);
                Assert.DoesNotContain("<", answer);
            }
            else
            {
                Assert.Equal("", answer);
            }
        }
        // The two lines come back joined by a bar; any other text would mean the witness was
        // altered or lost.
        Assert.Equal("keep|me", await server.AnswerPollAsync(witness));
        if (!CreatesGames(path))
        {
            Assert.Equal(rows, server.Host.Runtime.Store.CountRows());
        }
    }

    [Fact]
    public async Task Hostile_text_with_a_real_id_changes_nothing_stored()
    {
        var (_, picture) = await server.NewPictureAsync();
        await server.UpdatePictureAsync(picture, "33");
        foreach (var value in Hostile)
        {
            // Tries the value in three places: as the card, after the real id and before it. The
            // last two use the valid card 7, so an id matched only in part would replace the
            // stored 33.
            Assert.Equal("", await server.UpdatePictureAsync(picture, value));
            Assert.Equal("", await server.UpdatePictureAsync(picture + value, "7"));
            Assert.Equal("", await server.UpdatePictureAsync(value + picture, "7"));
        }
        var (_, state) = await server.GetPageAsync($"g/8/{picture}/state");
        // The comma ends the number, so a card such as 330 would not match.
        Assert.Contains("\"card\":33,", state);
    }

    /// <summary>
    /// Pairs nine bodies with the six paths that create no games, giving 54 cases. They cover
    /// broken multipart, other content types, bad percent escapes, repeated names, too many fields
    /// and too much data.
    /// </summary>
    public static TheoryData<string, string, string> MalformedBodies()
    {
        var data = new TheoryData<string, string, string>();
        var bodies = new (string Type, string Body)[]
        {
            ("multipart/form-data; boundary=zz", "--zz\r\nContent-Disposition: form-data; name=\"id_game\"\r\n\r\nunterminated"),
            ("multipart/form-data", "no boundary at all"),
            ("application/json", "{\"id_game\":\"x\",\"card\":5}"),
            ("application/x-www-form-urlencoded", "%%%%&&&===&id_game=%ZZ"),
            ("application/x-www-form-urlencoded", "id_game=a&id_game=b&card=1&card=2"),
            ("application/x-www-form-urlencoded", string.Join("&", Enumerable.Range(0, 200).Select(i => $"f{i}=1"))),
            ("text/plain", "id_game=x"),
            ("application/x-www-form-urlencoded", new string('a', 20_000)),
            ("application/x-www-form-urlencoded", "card=5&id_game=" + new string('b', 9_000)),
        };
        foreach (var (path, member, _) in Paths.Where(p => !CreatesGames(p.Path)))
        {
            foreach (var (type, body) in bodies)
            {
                // Type and body travel as one string with a line break between them. No type
                // contains a break, so the first one found is the border, even when the body has
                // its own.
                data.Add(path, member, type + "\n" + body);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_or_oversized_bodies_get_an_empty_member(string path, string member, string typeAndBody)
    {
        var split = typeAndBody.IndexOf('\n');
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(typeAndBody[(split + 1)..]));
        // Adds the header without the client's own checks, so the server receives the type just as
        // the case spells it.
        content.Headers.TryAddWithoutValidation("Content-Type", typeAndBody[..split]);
        using var response = await server.Http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("", (await ServerFixture.ReadReplyAsync(response)).Member(member));
    }

    [Fact]
    public async Task An_oversized_chunked_body_gets_an_empty_member()
    {
        using var content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes("id_game=" + new string('c', 64_000))));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "apps/src/magictrick19/z.php") { Content = content };
        // Chunked sending leaves out Content-Length, so the server cannot judge the size from a
        // header and has to meet the limit while reading the body.
        request.Headers.TransferEncodingChunked = true;
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("", (await ServerFixture.ReadReplyAsync(response)).Member("data_txt"));
    }

    [Theory]
    [MemberData(nameof(PathsAndMembers))]
    public async Task Other_methods_get_an_empty_member_and_create_nothing(string path, string member)
    {
        // The fields are put in the query of a GET. Link paths must answer with an empty member
        // too, so fetching such an address hands out no link.
        using var response = await server.Http.GetAsync(path + "?id_game=x&card=5");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("", (await ServerFixture.ReadReplyAsync(response)).Member(member));
    }

    [Fact]
    public async Task Unknown_but_well_formed_ids_get_empty_members_and_pages_say_the_link_expired()
    {
        // Has the form of a real id, so it passes a check of shape and fails only because no such
        // game is stored.
        const string unknown = "AAAAAAAAAAAAAAAAAAAAAA";
        Assert.Equal("", await server.OxoPollAsync(unknown));
        Assert.Equal("", await server.ClickPollAsync(unknown));
        Assert.Equal("", await server.AnswerPollAsync(unknown));
        Assert.Equal("", await server.UpdatePictureAsync(unknown, "5"));
        foreach (var trick in new[] { 2, 8, 19 })
        {
            var (status, html) = await server.GetPageAsync($"g/{trick}/{unknown}");
            Assert.Equal(HttpStatusCode.NotFound, status);
            Assert.Contains("Link expired", html);
        }
        // Posts from a page get the same 404 as the page itself, though the square and the lines
        // sent are acceptable in themselves.
        var (moveStatus, _) = await server.PagePostAsync($"g/2/{unknown}/move", ("square", "1"));
        Assert.Equal(HttpStatusCode.NotFound, moveStatus);
        var (linesStatus, _) = await server.PagePostAsync($"g/19/{unknown}/lines", ("line1", "a"), ("line2", "b"));
        Assert.Equal(HttpStatusCode.NotFound, linesStatus);
    }

    /// <summary>
    /// The second case already looks like encoded HTML. If the page left its ampersands alone,
    /// decoding "&amp;amp;lt;" would give "&amp;lt;" and no longer equal what was typed.
    /// </summary>
    [Theory]
    [InlineData("<script>alert(1)", "</div><b id=x>")]
    [InlineData("\"><svg onload=1>", "&amp;lt;&#39;")]
    [InlineData("'; DROP TABLE games", "--")]
    public async Task Spectator_markup_is_kept_as_text_and_shown_inert(string line1, string line2)
    {
        var (_, id) = await server.NewLettersAsync();
        var (_, sent) = await server.PagePostAsync($"g/19/{id}/lines", ("line1", line1), ("line2", line2));
        Assert.True(sent.GetProperty("ok").GetBoolean());
        // Storage and the app's reply keep the text exactly as sent; encoding belongs to the page
        // that shows it.
        Assert.Equal(line1 + "|" + line2, await server.AnswerPollAsync(id));

        var (_, html) = await server.GetPageAsync($"g/19/{id}");
        foreach (var (line, div) in new[] { (line1, "sent1"), (line2, "sent2") })
        {
            // Only lines with an opening bracket are searched for in raw form, since a harmless
            // text such as "--" may well occur elsewhere in the page.
            if (line.Contains('<'))
            {
                Assert.DoesNotContain(line, html);
            }
            // The group accepts no "<", so a tag that got through unencoded would stop the match
            // before the closing div and fail the test.
            var shown = Regex.Match(html, $"<div id=\"{div}\">([^<]*)</div>");
            Assert.True(shown.Success, "the sent line is not plain text in its box");
            Assert.Equal(line, WebUtility.HtmlDecode(shown.Groups[1].Value));
        }

        // The app's own JSON reply escapes markup too.
        using var content = new FormUrlEncodedContent([new("id_game", id)]);
        using var raw = await server.Http.PostAsync("apps/src/magictrick19/z.php", content);
        // Looks at the raw body because parsing the JSON would turn an escaped bracket back into a
        // plain one and hide the difference.
        Assert.DoesNotContain("<", await raw.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Pages_forbid_outside_resources_and_inline_code_without_the_nonce()
    {
        var (_, id) = await server.NewOxoAsync();
        using var response = await server.Http.GetAsync($"g/2/{id}");
        var csp = string.Join(" ", response.Headers.GetValues("Content-Security-Policy"));
        // Everything is denied by default and scripts run only with the nonce, so a new script or
        // outside resource on a page needs a matching change to the policy.
        Assert.Contains("default-src 'none'", csp);
        Assert.Contains("script-src 'nonce-", csp);
        Assert.Contains("frame-ancestors 'none'", csp);
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        var html = await response.Content.ReadAsStringAsync();
        // The SVG namespace is a name that browsers do not fetch, so it is removed before the page
        // is searched for outside addresses.
        Assert.DoesNotContain("http://", html.Replace("http://www.w3.org/2000/svg", "", StringComparison.Ordinal));
        Assert.DoesNotContain("https://", html);
        Assert.False(response.Headers.Contains("Server"));
    }
}
