/*
 * Drives the spectators' pages in Chromium through Playwright while the poll and update calls of
 * ServerFixture play the phone's side, so a test sees both ends of one game. A test creates a
 * game, opens its link in a phone-sized browser context, acts on the page and compares what the
 * poll returns with what the page shows. The two ends are not in step: EventuallyAsync repeats a
 * poll until the answer arrives, and Playwright's Expect does the same for the page. Each test
 * finishes by requiring an empty list of page errors, and the context is disposed on the way out.
 */
using Sleight.Testing;
using Microsoft.Playwright;

namespace Sleight.Accomplice.Tests;

/// <summary>The spectators' pages in a real Chromium on a phone-sized screen, against the loopback server.</summary>
[Collection(BrowserCollection.Name)]
public sealed class PageBrowserTests(BrowserFixture browser)
{
    private ServerFixture Server => browser.Server;

    /// <summary>Polls until the answer is the expected one (the page's request is under way) or time runs out.</summary>
    private static async Task<string> EventuallyAsync(Func<Task<string>> poll, string expected)
    {
        // At most 50 polls with 100 ms between them, so about five seconds plus the time of the
        // requests. The last answer is returned even when it is not the expected one, so that the
        // caller's Assert.Equal fails showing what really came back.
        var answer = "";
        for (var i = 0; i < 50; i++)
        {
            answer = await poll();
            if (answer == expected)
            {
                break;
            }
            await Task.Delay(100);
        }
        return answer;
    }

    [ChromiumFact]
    public async Task Oxo_is_played_against_the_page_and_only_crosses_reach_the_phone()
    {
        var (link, id) = await Server.NewOxoAsync();
        var (context, page, errors) = await browser.NewPhonePageAsync();
        await using var _ = context;
        await page.GotoAsync(link);
        // A locator is a query run anew at each use, so this one keeps working after the new game
        // and the reload below.
        var squares = page.Locator("button.sq");
        Assert.Equal(9, await squares.CountAsync());
        Assert.Equal("Your turn", await page.Locator("#status").TextContentAsync());
        // Before any tap the poll answers 0, the value for no move yet.
        Assert.Equal("0", await Server.OxoPollAsync(id));

        // Reading order on the page, rows counted from the bottom by the phone. The page answers every
        // cross but the winning one with a nought.
        var game = new[] { (0, "7"), (8, "3"), (6, "1"), (3, "4") };
        // The phone's number for index i is (2 - i / 3) * 3 + i % 3 + 1: index 0, top left, is 7,
        // and index 8, bottom right, is 3. The third cross, at index 6, threatens both 0-3-6 and
        // 6-7-8. The page can block only one of them, so the cross at index 3 wins.
        for (var i = 0; i < game.Length; i++)
        {
            var (index, move) = game[i];
            await squares.Nth(index).TapAsync();
            Assert.Equal(move, await EventuallyAsync(() => Server.OxoPollAsync(id), move));
            // Three noughts is the limit because the fourth cross ends the game before the page
            // can answer: the counts run 1, 2, 3, 3.
            await Assertions.Expect(page.Locator("button.sq[data-mark=O]")).ToHaveCountAsync(Math.Min(i + 1, 3));
            await Assertions.Expect(page.Locator("button.sq[data-mark=X]")).ToHaveCountAsync(i + 1);
        }
        await Assertions.Expect(page.Locator("#status")).ToHaveTextAsync("You win!");
        await Assertions.Expect(page.Locator("button.sq.win")).ToHaveCountAsync(3);
        // Index 5 is still empty here, so it can be disabled only because the game has ended, not
        // because the square is taken.
        Assert.True(await squares.Nth(5).IsDisabledAsync()); // the game is over
        // The phone still reads the winning cross; the noughts have not appeared in any poll.
        Assert.Equal("4", await Server.OxoPollAsync(id));

        await page.GetByRole(AriaRole.Button, new() { Name = "New game" }).TapAsync();
        // A reset reaches the phone as 99, which lies outside the square numbers 1 to 9 and so
        // cannot be confused with a move.
        Assert.Equal("99", await EventuallyAsync(() => Server.OxoPollAsync(id), "99"));
        await Assertions.Expect(page.Locator("button.sq svg")).ToHaveCountAsync(0); // once the page has the reply
        await Assertions.Expect(page.Locator("#status")).ToHaveTextAsync("Your turn");

        await squares.Nth(6).TapAsync();
        Assert.Equal("1", await EventuallyAsync(() => Server.OxoPollAsync(id), "1"));
        await Assertions.Expect(page.Locator("button.sq[data-mark=O]")).ToHaveCountAsync(1);

        // The board as stored comes back on reload, the page's nought with it.
        await page.ReloadAsync();
        // One cross and its nought. CountAsync does not retry, so both marks must already be there
        // when the reload completes.
        Assert.Equal(2, await page.Locator("button.sq svg").CountAsync());
        Assert.True(await squares.Nth(6).IsDisabledAsync());
        // Index 4 is the centre, the square the page took in answer to the corner.
        Assert.Equal("O", await squares.Nth(4).GetAttributeAsync("data-mark"));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [ChromiumFact]
    public async Task Oxo_page_is_in_French_for_a_French_browser()
    {
        var (link, _) = await Server.NewOxoAsync();
        var (context, page, errors) = await browser.NewPhonePageAsync("fr-FR");
        await using var _ = context;
        await page.GotoAsync(link);
        // The language comes from the browser's locale alone; the link was created without one.
        Assert.Equal("fr", await page.GetAttributeAsync("html", "lang"));
        Assert.Equal("Nouvelle partie", (await page.Locator("#reset button").TextContentAsync())?.Trim());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [ChromiumFact]
    public async Task Letters_page_records_the_visit_then_sends_the_two_lines_once()
    {
        var (link, id) = await Server.NewLettersAsync();
        // The starting value, read before the page is opened, shows that the later 1 comes from
        // the visit and not from creating the link.
        Assert.Equal("0", await Server.ClickPollAsync(id));
        var (context, page, errors) = await browser.NewPhonePageAsync();
        await using var _ = context;
        await page.GotoAsync(link);
        Assert.Equal("1", await EventuallyAsync(() => Server.ClickPollAsync(id), "1"));
        // Opening the page counts as a visit but leaves the answer empty until the lines are sent.
        Assert.Equal("", await Server.AnswerPollAsync(id));

        // The count is of characters: the hand with its skin tone is one.
        await page.Locator("input[name=line1]").FillAsync("Привет 👋🏽");
        // Six letters, a space and the hand make 8. Counting UTF-16 units would give 11, since the
        // hand and its skin tone take two units each.
        Assert.Equal("8 / 20", await page.Locator("#line1-count").TextContentAsync());
        // Clears the field first, because the keyboard adds to what is already there. Keystrokes
        // go to the focused element, hence the tap before each typing.
        await page.Locator("input[name=line1]").FillAsync("");
        await page.Locator("input[name=line1]").TapAsync();
        await page.Keyboard.TypeAsync("Blue moon");
        await page.Locator("input[name=line2]").TapAsync();
        await page.Keyboard.TypeAsync("Over Paris, and this is too long");
        // 32 characters are typed and the field keeps the first 20, "Over Paris, and this".
        Assert.Equal(20, (await page.Locator("input[name=line2]").InputValueAsync()).Length);
        Assert.Equal("20 / 20", await page.Locator("#line2-count").TextContentAsync());

        await page.GetByRole(AriaRole.Button, new() { Name = "Send" }).TapAsync();
        await page.Locator("#done").WaitForAsync(new() { State = WaitForSelectorState.Visible });
        // The phone gets both lines in one string, joined by a bar.
        Assert.Equal("Blue moon|Over Paris, and this", await EventuallyAsync(() => Server.AnswerPollAsync(id), "Blue moon|Over Paris, and this"));
        Assert.Equal("Blue moon", await page.Locator("#sent1").TextContentAsync());
        Assert.False(await page.Locator("#lines").IsVisibleAsync());

        await page.ReloadAsync();
        // Right after sending, the form is only hidden; once reloaded, the page no longer contains
        // it at all, so the lines cannot be sent again.
        Assert.Equal(0, await page.Locator("#lines").CountAsync());
        Assert.Equal("Over Paris, and this", await page.Locator("#sent2").TextContentAsync());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [ChromiumFact]
    public async Task Letters_page_shows_typed_markup_as_text()
    {
        var (link, id) = await Server.NewLettersAsync();
        var (context, page, errors) = await browser.NewPhonePageAsync();
        await using var _ = context;
        await page.GotoAsync(link);
        await page.Locator("input[name=line1]").FillAsync("<b id=pwn>x</b>");
        // The slice keeps the first 20 characters, "<img src=x onerror=a", because a line holds no
        // more than that.
        await page.Locator("input[name=line2]").FillAsync("<img src=x onerror=alert(1)>"[..20]);
        await page.GetByRole(AriaRole.Button, new() { Name = "Send" }).TapAsync();
        await page.Locator("#done").WaitForAsync(new() { State = WaitForSelectorState.Visible });
        Assert.Equal("<b id=pwn>x</b>|<img src=x onerror=a", await EventuallyAsync(() => Server.AnswerPollAsync(id), "<b id=pwn>x</b>|<img src=x onerror=a"));

        // The first pass looks at the page as its script updated it, the second at the page as the
        // server renders it from the stored lines. The two ways of showing the text need separate
        // checks.
        foreach (var pass in new[] { "after sending", "after reload" })
        {
            // An element with this id would exist only if the typed tag had been parsed as HTML.
            Assert.True(await page.Locator("#pwn").CountAsync() == 0, pass);
            Assert.True(await page.Locator("main img").CountAsync() == 0, pass);
            Assert.Equal("<b id=pwn>x</b>", await page.Locator("#sent1").TextContentAsync());
            await page.ReloadAsync();
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [ChromiumFact]
    public async Task Letters_page_refuses_the_bar_that_separates_the_lines()
    {
        var (link, id) = await Server.NewLettersAsync();
        var (context, page, errors) = await browser.NewPhonePageAsync("fr-FR");
        await using var _ = context;
        await page.GotoAsync(link);
        await page.Locator("input[name=line1]").FillAsync("a|b");
        await page.GetByRole(AriaRole.Button, new() { Name = "Envoyer" }).TapAsync();
        // The selector matches only once the error element has content, so the text is not read
        // too early.
        await page.Locator("#err:not(:empty)").WaitForAsync();
        Assert.Contains("|", await page.Locator("#err").TextContentAsync());
        // A refused line must leave nothing stored, and the form stays visible for another try.
        Assert.Equal("", await Server.AnswerPollAsync(id));
        Assert.True(await page.Locator("#lines").IsVisibleAsync());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [ChromiumFact]
    public async Task Picture_page_follows_the_card_the_phone_sends()
    {
        var (link, id) = await Server.NewPictureAsync("french");
        var (context, page, errors) = await browser.NewPhonePageAsync();
        await using var _ = context;
        await page.GotoAsync(link);
        var card = page.Locator("#card");
        Assert.EndsWith("/0.png", await card.GetAttributeAsync("src"));
        Assert.Equal("En attente du magicien…", await page.Locator("#status").TextContentAsync());

        // The codes run through the suits 13 at a time: 14 is the ace of the second suit, 40 = 3 *
        // 13 + 1 the ace of the fourth, and 52 its king.
        foreach (var (code, name) in new[] { (14, "As de cœur"), (40, "As de carreau"), (52, "Roi de carreau") })
        {
            Assert.Equal($"card_{code:00}", await Server.UpdatePictureAsync(id, code.ToString()));
            // The src attribute changes before the picture has loaded, so the wait also asks for
            // complete.
            await page.WaitForFunctionAsync($"() => document.getElementById('card').getAttribute('src').endsWith('/{code}.png') && document.getElementById('card').complete", null, new() { Timeout = 8000 });
            Assert.Equal(name, await page.Locator("#status").TextContentAsync());
            Assert.Equal(name, await card.GetAttributeAsync("alt"));
            // A picture that failed to load also counts as complete, but its natural width is 0.
            Assert.True(await card.EvaluateAsync<int>("img => img.naturalWidth") > 0, "the card picture did not load");
        }
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
