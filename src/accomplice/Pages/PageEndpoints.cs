/*
 * Registers the routes for three tricks: a noughts and crosses board, two lines of text, and a
 * card picture. Each handler looks the game up in the shared store by id and trick, or passes the
 * id to a store method; no game state is kept here, so every request stands alone. Pages go out
 * through Page, which ties a fresh nonce to the security policy, and script replies through Json.
 * A form sent without script ends in SeeOther or GonePage. CheckLines yields error keys that
 * travel in the redirect and become text again through ErrorText.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sleight.Accomplice.Protocol;
using Sleight.Accomplice.Storage;

namespace Sleight.Accomplice.Pages;

/// <summary>
/// The pages a spectator opens from a share link, "/g/{trick}/{id}", and the small requests they make.
/// A request made by the page's script asks for JSON; the same forms without script get a redirect back
/// to the page (post, redirect, get).
/// </summary>
internal static class PageEndpoints
{
    /// <summary>
    /// Counted in text elements per line after cleaning, not in chars.
    /// </summary>
    public const int LineLimit = 20;

    // A transparent 1 x 1 GIF.
    private static readonly byte[] Pixel = Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7");

    public static void Map(IEndpointRouteBuilder app, AccompliceRuntime runtime)
    {
        var store = runtime.Store;

        app.MapGet("/g/2/{id}", (HttpContext c, string id) =>
        {
            var game = store.Find(id, Trick.Oxo);
            // Page calls the renderer with the nonce it has just made, which is why the rendering
            // is passed as a function.
            return game is null ? GonePage(c) : Page(c, nonce => PageRenderer.Oxo(game, Language(c, game), nonce));
        });
        app.MapPost("/g/2/{id}/move", async (HttpContext c, string id) =>
        {
            var form = await ProtocolEndpoints.ReadFormAsync(c);
            var square = FormFields.Number(form, "square", 1);
            var game = store.Find(id, Trick.Oxo);
            // Starts as the stored board, so a refused move (bad square, taken square, finished
            // game) is answered with the unchanged board, and a missing game with null.
            var board = game?.OxoBoard;
            // A missing square fails the range pattern, and the check up to 9 comes before the
            // cast to int. The store receives the board the move was worked out from along with
            // the new one.
            if (game is not null && square is >= 1 and <= 9 && OxoGame.Play(game.OxoBoard, (int)square.Value) is { } after)
            {
                // Only the cross goes to the phone: the magician follows the spectator, not the page.
                board = store.PlayOxo(id, game.OxoBoard, after, MoveOfSquare((int)square.Value));
            }
            return BoardReply(c, id, board);
        });
        // A null board from the store takes the same not-found path as a missing game.
        app.MapPost("/g/2/{id}/new", (HttpContext c, string id) => BoardReply(c, id, store.ResetOxo(id)));

        app.MapGet("/g/19/{id}", (HttpContext c, string id, string? e) =>
        {
            var game = store.Find(id, Trick.RandomLetters);
            if (game is null)
            {
                return GonePage(c);
            }
            var lang = Language(c, game);
            // The key comes from the address and can be anything; an unknown one gives null, so
            // its text never reaches the page.
            var error = e is null ? null : ErrorText(PageText.For(lang), e);
            return Page(c, nonce => PageRenderer.Letters(game, lang, nonce, error));
        });
        app.MapPost("/g/19/{id}/opened", (string id) =>
            store.MarkClicked(id) ? Results.NoContent() : Results.NotFound());
        app.MapGet("/g/19/{id}/opened.gif", (HttpContext c, string id) =>
        {
            // The result is ignored, so the picture is the same whether or not the game exists.
            // With no-store the browser asks again each time instead of using a cached copy, which
            // would record nothing.
            store.MarkClicked(id);
            NoStore(c);
            return Results.Bytes(Pixel, "image/gif");
        });
        app.MapPost("/g/19/{id}/lines", async (HttpContext c, string id) =>
        {
            var game = store.Find(id, Trick.RandomLetters);
            if (game is null)
            {
                return WantsJson(c) ? Json(c, new { ok = false, error = "" }, StatusCodes.Status404NotFound) : GonePage(c);
            }
            var text = PageText.For(Language(c, game));
            var form = await ProtocolEndpoints.ReadFormAsync(c);
            // The lines are checked before the store is touched, so a rejected entry leaves the
            // game open for another try.
            var (line1, line2, error) = CheckLines(FormFields.Text(form, "line1", 256), FormFields.Text(form, "line2", 256));
            if (error is null)
            {
                // Only the first answer counts; a second send shows what was sent the first time.
                store.SubmitLines(id, line1!, line2!);
                // Read again so that the reply carries the stored lines, which may differ from the
                // ones just sent.
                game = store.Find(id, Trick.RandomLetters)!;
            }
            if (WantsJson(c))
            {
                // A rejected entry is still status 200; the script has to look at ok, not at the
                // status.
                return error is null
                    ? Json(c, new { ok = true, line1 = game.Line1, line2 = game.Line2 })
                    : Json(c, new { ok = false, error = ErrorText(text, error) });
            }
            // Resolved against /g/19/{id}/lines, "../" leads back to /g/19/, giving for example
            // /g/19/{id}?e=long.
            return SeeOther(c, "../" + id + (error is null ? "" : "?e=" + error));
        });

        app.MapGet("/g/8/{id}", (HttpContext c, string id) =>
        {
            var game = store.Find(id, Trick.Picture);
            return game is null ? GonePage(c) : Page(c, nonce => PageRenderer.Picture(game, Language(c, game), nonce));
        });
        app.MapGet("/g/8/{id}/state", (HttpContext c, string id) =>
        {
            var game = store.Find(id, Trick.Picture);
            if (game is null)
            {
                // Same shape as the normal reply, with version -1 and card 0 to mark the missing
                // game.
                return Json(c, new { card = 0, version = -1L, name = "" }, StatusCodes.Status404NotFound);
            }
            var text = PageText.For(Language(c, game));
            // Any card value outside 1..52 shows the waiting text in place of a name.
            var name = game.Card is >= 1 and <= 52 ? text.CardName(game.Card) : text.PictureWaiting;
            return Json(c, new { card = game.Card, version = game.CardVersion, name });
        });
        app.MapGet("/g/8/cards/{file}", (HttpContext c, string file) =>
        {
            if (CardPictures.Find(file) is not { } picture)
            {
                return Results.NotFound();
            }
            // Card pictures do not depend on a game, so they may be cached for a day (86400
            // seconds), unlike the pages and JSON replies.
            c.Response.Headers.CacheControl = "public, max-age=86400";
            c.Response.Headers.ContentSecurityPolicy = "default-src 'none'";
            return Results.Bytes(picture, "image/png");
        });

        // There is no game here to supply a language, so the browser's Accept-Language header is
        // what counts.
        app.MapGet("/", (HttpContext c) =>
            Page(c, nonce => PageRenderer.Root(PageLanguage.Choose("", c.Request.Headers.AcceptLanguage.ToString()), nonce)));
        app.MapGet("/favicon.ico", (HttpContext c) => FaviconReply(c));
        app.MapGet("/g/favicon.svg", (HttpContext c) => FaviconReply(c));
    }

    private static IResult FaviconReply(HttpContext c)
    {
        c.Response.Headers.CacheControl = "public, max-age=86400";
        c.Response.Headers.ContentSecurityPolicy = "default-src 'none'";
        return Results.Text(PageRenderer.FaviconSvg, "image/svg+xml", Encoding.UTF8);
    }

    /// <summary>
    /// The phone numbers moves by rows from the bottom (1..3 bottom row, 7..9 top row); the page numbers
    /// its squares in reading order from the top left.
    /// </summary>
    public static int MoveOfSquare(int square)
    {
        // Flips the rows and keeps the columns: square 1 (row 0, column 0) becomes 2 * 3 + 0 + 1 =
        // 7, square 9 becomes 3, and 4 to 6 stay as they are.
        var row = (square - 1) / 3;
        var column = (square - 1) % 3;
        return (2 - row) * 3 + column + 1;
    }

    /// <summary>Trims and checks the spectator's lines; the error is a key of <see cref="ErrorText"/>.</summary>
    public static (string? Line1, string? Line2, string? Error) CheckLines(string? raw1, string? raw2)
    {
        if (raw1 is null && raw2 is null)
        {
            return (null, null, "empty");
        }
        // Cleaning comes before counting, so spaces at the ends do not use up the limit: 20
        // letters and a trailing space pass.
        var line1 = Clean(raw1 ?? "");
        var line2 = Clean(raw2 ?? "");
        // Characters as a reader counts them: an emoji with its skin tone or a flag is one, as on the phone's grid.
        if (new StringInfo(line1).LengthInTextElements > LineLimit || new StringInfo(line2).LengthInTextElements > LineLimit)
        {
            return (null, null, "long");
        }
        if (line1.Contains('|') || line2.Contains('|'))
        {
            // The phone splits the answer at "|".
            return (null, null, "bar");
        }
        // One blank line is allowed as long as the other has text; the blank one is returned as an
        // empty string, not null.
        if (line1.Length == 0 && line2.Length == 0)
        {
            return (null, null, "empty");
        }
        return (line1, line2, null);
    }

    /// <summary>
    /// Composes accents (e plus a combining accent becomes one char) and turns control characters
    /// such as tabs and line breaks into spaces. Trimming comes last, to remove those that end up
    /// at the edges.
    /// </summary>
    private static string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text.Normalize(NormalizationForm.FormC))
        {
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString().Trim();
    }

    private static string? ErrorText(PageText text, string key) => key switch
    {
        "long" => text.TooLong,
        "bar" => text.NoBar,
        "empty" => text.Empty,
        _ => null,
    };

    private static string Language(HttpContext c, Game game) =>
        PageLanguage.Choose(game.Language, c.Request.Headers.AcceptLanguage.ToString());

    /// <summary>
    /// A plain substring test; a request without an Accept header counts as a form without script.
    /// </summary>
    private static bool WantsJson(HttpContext c) =>
        c.Request.Headers.Accept.ToString().Contains("application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Game replies change with every move, so they must not be stored, and no-referrer keeps the
    /// share link from being passed on to other sites.
    /// </summary>
    private static void NoStore(HttpContext c)
    {
        c.Response.Headers.CacheControl = "no-store";
        c.Response.Headers["Referrer-Policy"] = "no-referrer";
    }

    private static IResult BoardReply(HttpContext c, string id, string? board)
    {
        if (WantsJson(c))
        {
            if (board is null)
            {
                return Json(c, new { board = "", result = "", line = Array.Empty<int>() }, StatusCodes.Status404NotFound);
            }
            // "XXXOO...." gives result "won" and line [0, 1, 2]. While playing, or on a draw, line
            // is an empty array, not null, so the script can loop over it unchecked.
            return Json(c, new { board, result = ResultName(OxoGame.Outcome(board)), line = OxoGame.WinningLine(board) ?? [] });
        }
        return board is null ? GonePage(c) : SeeOther(c, "../" + id);
    }

    /// <summary>The outcome as the page's script names it.</summary>
    public static string ResultName(OxoGame.Result result) => result switch
    {
        OxoGame.Result.CrossesWin => "won",
        OxoGame.Result.NoughtsWin => "lost",
        OxoGame.Result.Draw => "draw",
        _ => "",
    };

    /// <summary>
    /// Status 303 makes the browser fetch the location with GET, so reloading the page does not
    /// send the form again.
    /// </summary>
    private static IResult SeeOther(HttpContext c, string location)
    {
        c.Response.Headers.Location = location;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    private static IResult Json(HttpContext c, object value, int status = StatusCodes.Status200OK)
    {
        NoStore(c);
        return Results.Json(value, JsonSerializerOptions.Web, "application/json; charset=utf-8", status);
    }

    /// <summary>
    /// The same nonce goes into the header and to the renderer. Inline style and script elements
    /// run only if they carry it, and it is new for each response. Pictures, script requests and
    /// form targets are limited to this server, so a page that needs another source needs a change
    /// to the policy here.
    /// </summary>
    private static IResult Page(HttpContext c, Func<string, string> render, int status = StatusCodes.Status200OK)
    {
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        NoStore(c);
        c.Response.Headers.ContentSecurityPolicy =
            $"default-src 'none'; img-src 'self'; style-src 'nonce-{nonce}'; script-src 'nonce-{nonce}'; connect-src 'self'; " +
            "form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        return Results.Content(render(nonce), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Sends a readable page with status 404; with no game at hand, its language comes from the
    /// browser.
    /// </summary>
    private static IResult GonePage(HttpContext c) =>
        Page(c, nonce => PageRenderer.Gone(PageLanguage.Choose("", c.Request.Headers.AcceptLanguage.ToString()), nonce), StatusCodes.Status404NotFound);
}
