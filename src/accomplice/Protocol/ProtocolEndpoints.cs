using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Sleight.Accomplice.Pages;
using Sleight.Accomplice.Settings;
using Sleight.Accomplice.Storage;

namespace Sleight.Accomplice.Protocol;

/// <summary>
/// The nine requests of the phone app. Every protocol path answers HTTP 200 with a JSON object holding
/// its one member; anything the request gets wrong (method, body, field) empties the member, since the
/// app reads an empty member as "nothing" and never sees an error page.
/// </summary>
internal static class ProtocolEndpoints
{
    /// <summary>Base path of the second host (trick 8); it is also answered at the root.</summary>
    public const string SecondPrefix = "/second";

    public static void Map(IEndpointRouteBuilder app, AccompliceRuntime runtime)
    {
        var store = runtime.Store;
        var log = runtime.Log;

        Protocol(app, "/apps/src/protect/api.php", "data", log, form =>
        {
            var package = FormFields.PackageName(form);
            var build = FormFields.Number(form, "build", 12);
            return package is null || build is null ? "" : runtime.Settings.Current.CheckBuild(package, build.Value);
        });

        Protocol(app, "/apps/link.php", "url_link", log, form =>
        {
            var id = FormFields.Number(form, "id_link", 9);
            var language = FormFields.LanguageName(form) ?? "english";
            return id is null ? "" : runtime.Settings.Current.FindLink(id.Value, language);
        });

        Protocol(app, "/apps/src/magictrick2/get_link.php", "oxo_link", log, _ =>
            runtime.LinkAndId(Trick.Oxo, store.Create(Trick.Oxo, "")))
            .WithMetadata(LinkCreationLimit.Instance);

        Protocol(app, "/apps/src/magictrick2/z.php", "oxo_next", log, form =>
        {
            var move = store.PollOxo(FormFields.Text(form, "id_game", GameId.Length) ?? "");
            return move is null ? "" : move.Value.ToString(CultureInfo.InvariantCulture);
        });

        Protocol(app, "/apps/src/magictrick19/get_link.php", "mt19_link", log, _ =>
            runtime.LinkAndId(Trick.RandomLetters, store.Create(Trick.RandomLetters, "")))
            .WithMetadata(LinkCreationLimit.Instance);

        Protocol(app, "/apps/src/magictrick19/y.php", "data_click", log, form =>
        {
            var game = store.Find(FormFields.Text(form, "id_game", GameId.Length) ?? "", Trick.RandomLetters);
            return game is null ? "" : game.Clicked ? "1" : "0";
        });

        Protocol(app, "/apps/src/magictrick19/z.php", "data_txt", log, form =>
        {
            var game = store.Find(FormFields.Text(form, "id_game", GameId.Length) ?? "", Trick.RandomLetters);
            return game?.Line1 is null ? "" : game.Line1 + "|" + game.Line2;
        });

        foreach (var prefix in new[] { SecondPrefix, "" })
        {
            Protocol(app, prefix + "/get_link.php", "picture_link", log, form =>
            {
                // The address typed by the performer is checked for size only: no mail is sent, so it is not kept.
                if (form is not null && form.ContainsKey("email") && FormFields.Text(form, "email", 254) is null)
                {
                    return "";
                }
                var language = PageLanguage.FromDeviceName(FormFields.LanguageName(form));
                return runtime.LinkAndId(Trick.Picture, store.Create(Trick.Picture, language));
            }).WithMetadata(LinkCreationLimit.Instance);

            Protocol(app, prefix + "/update_pic.php", "picture_name", log, form =>
            {
                var card = FormFields.Number(form, "card", 2);
                var id = FormFields.Text(form, "id_game", GameId.Length) ?? "";
                if (card is null or < 1 or > 52 || !store.SetCard(id, (int)card.Value))
                {
                    return "";
                }
                return "card_" + card.Value.ToString("00", CultureInfo.InvariantCulture);
            });
        }
    }

    private static IEndpointConventionBuilder Protocol(IEndpointRouteBuilder app, string path, string member, ILogger log, Func<IFormCollection?, string> handle) =>
        app.Map(path, async context =>
        {
            var value = "";
            if (HttpMethods.IsPost(context.Request.Method))
            {
                try
                {
                    value = handle(await ReadFormAsync(context));
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "Request to {Path} failed", path);
                    value = "";
                }
            }
            await Replies.WriteAsync(context, member, value);
        }).WithMetadata(new ReplyMember(member));

    /// <summary>The posted form, or null when the body is not a readable form of the allowed size.</summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            return null;
        }
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException or FormatException)
        {
            return null;
        }
    }
}
