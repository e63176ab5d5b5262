/*
 * Checks how long games live and how a host is started, configured and stopped, by sending HTTP
 * requests to a running server and looking into its store. ExpiryTests uses the server shared
 * through the test collection and moves that server's clock by hand. HostTests starts hosts from
 * AccompliceOptions on fresh temporary folders, reaches them with a client from ServerFixture and
 * deletes the folder at the end. A game's id is cut out of the link reply, which has the form
 * address, bar, id, and is then passed back in later requests.
 */
using System.Net;

namespace Sleight.Accomplice.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so moving the shared clock cannot hit
/// another of them halfway. The clock stays moved afterwards, and games left behind by earlier
/// tests age with it.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ExpiryTests(ServerFixture server)
{
    [Fact]
    public async Task Games_answer_for_a_day_and_are_then_gone_and_deleted()
    {
        var (_, oxo) = await server.NewOxoAsync();
        var (_, letters) = await server.NewLettersAsync();
        var (_, picture) = await server.NewPictureAsync();
        await server.PagePostAsync($"g/2/{oxo}/move", ("square", "9"));

        // Six minutes short of a day. The requests that follow still get real answers, yet they do
        // not extend a game's life, because the same games are gone 0.2 hours later.
        server.Clock.Advance(TimeSpan.FromHours(23.9));
        Assert.Equal("3", await server.OxoPollAsync(oxo));
        Assert.Equal("0", await server.ClickPollAsync(letters));
        Assert.Equal("card_09", await server.UpdatePictureAsync(picture, "9"));
        var (_, liveState) = await server.GetPageAsync($"g/8/{picture}/state");
        Assert.Contains("\"card\":9,", liveState);

        var fresh = await server.NewOxoAsync(); // made 23.9 h in: still alive after the others expire
        // The first three games are now 24.1 hours old and the fresh one only 0.2, so a single
        // step separates expired games from a live one.
        server.Clock.Advance(TimeSpan.FromHours(0.2));
        Assert.Equal("", await server.OxoPollAsync(oxo));
        Assert.Equal("", await server.ClickPollAsync(letters));
        Assert.Equal("", await server.AnswerPollAsync(letters));
        Assert.Equal("", await server.UpdatePictureAsync(picture, "10"));
        // Pages and page posts report an expired game with status 404, while the app's polls above
        // get an empty member.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetPageAsync($"g/2/{oxo}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetPageAsync($"g/19/{letters}")).Status);
        var (moveStatus, _) = await server.PagePostAsync($"g/2/{oxo}/move", ("square", "1"));
        Assert.Equal(HttpStatusCode.NotFound, moveStatus);
        Assert.Equal("0", await server.OxoPollAsync(fresh.Id));

        var store = server.Host.Runtime.Store;
        // The expired rows are still stored at this point although their games no longer answer,
        // so expiry takes effect on reading and does not wait for deletion.
        var before = store.CountRows();
        var deleted = store.DeleteExpired();
        // Three games of this test have expired, but leftovers of other tests on the shared server
        // may go with them, so only a lower bound holds. The exact number is checked against the
        // row count instead.
        Assert.True(deleted >= 3, $"deleted {deleted}");
        Assert.Equal(before - deleted, store.CountRows());
        Assert.Equal("0", await server.OxoPollAsync(fresh.Id));
    }
}

/// <summary>Each test starts hosts of its own.</summary>
public sealed class HostTests
{
    private static string NewDir() => Directory.CreateTempSubdirectory("accomplice-host-").FullName;

    [Fact]
    public async Task Port_zero_reports_the_real_port_on_both_bases()
    {
        var dir = NewDir();
        // The options name no port, so the addresses must come from what was really bound: a
        // MainBase still showing port 0 could not be called.
        await using var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir });
        Assert.Equal("127.0.0.1", host.MainBase.Host);
        Assert.NotEqual(0, host.MainBase.Port);
        Assert.Equal("/", host.MainBase.AbsolutePath);
        Assert.Equal(new Uri(host.MainBase, "second/"), host.SecondBase);
        // Without a PublicUrl the public address equals the main one.
        Assert.Equal(host.MainBase, host.PublicBase);

        using var http = ServerFixture.NewClient(host);
        Assert.Equal("ok", await http.GetStringAsync("healthz"));
        var reply = await ServerFixture.PostAsync(http, new Uri(host.SecondBase, "update_pic.php").AbsoluteUri, ("id_game", "x"), ("card", "1"));
        Assert.Equal("", reply.Member("picture_name"));
        await host.StopAsync();
        // A second stop must do no harm, and the host is disposed once more when the method ends.
        await host.StopAsync();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A public address may come with or without a path, port or closing slash; a path such as
    /// /magic must be kept and exactly one slash must stand before g/2/.
    /// </summary>
    [Theory]
    [InlineData("https://example.org", "https://example.org/g/2/")]
    [InlineData("https://example.org/magic", "https://example.org/magic/g/2/")]
    [InlineData("https://example.org:8443/magic/", "https://example.org:8443/magic/g/2/")]
    public async Task Share_links_are_built_on_the_public_address(string publicUrl, string linkStart)
    {
        var dir = NewDir();
        // The inner block disposes the host before its data folder is deleted.
        await using (var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir, PublicUrl = publicUrl }))
        {
            using var http = ServerFixture.NewClient(host);
            var link = (await ServerFixture.PostAsync(http, "apps/src/magictrick2/get_link.php")).Member("oxo_link");
            Assert.StartsWith(linkStart, link);
            var id = link.Split('|')[1];
            Assert.Equal(linkStart + id + "|" + id, link);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Games_survive_a_restart_on_the_same_data_folder()
    {
        var dir = NewDir();
        string id;
        // The first host is fully disposed before the second opens the same folder, so the lines
        // can only come from what was stored on disk.
        await using (var first = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir }))
        {
            using var http = ServerFixture.NewClient(first);
            id = (await ServerFixture.PostAsync(http, "apps/src/magictrick19/get_link.php")).Member("mt19_link").Split('|')[1];
            using var lines = new FormUrlEncodedContent([new("line1", "still"), new("line2", "here")]);
            (await http.PostAsync($"g/19/{id}/lines", lines)).Dispose();
        }
        await using (var second = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir }))
        {
            using var http = ServerFixture.NewClient(second);
            Assert.Equal("still|here", (await ServerFixture.PostAsync(http, "apps/src/magictrick19/z.php", ("id_game", id))).Member("data_txt"));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Link_creation_is_limited_per_address_and_polls_are_not()
    {
        var dir = NewDir();
        // The count is per clock minute: a clock that stands still keeps the test inside one.
        await using var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir, LinkCreationsPerMinute = 3, TimeProvider = new ManualClock() });
        using var http = ServerFixture.NewClient(host);
        var ids = new List<string>();
        // The three permitted creations are spread over two paths, which shows that the limit
        // counts them together and not per path.
        foreach (var path in new[] { "apps/src/magictrick2/get_link.php", "apps/src/magictrick2/get_link.php", "apps/src/magictrick19/get_link.php" })
        {
            var reply = await ServerFixture.PostAsync(http, path);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            // The member name differs by path, but the reply has just one member, so its value is
            // taken without naming it.
            ids.Add(reply.Body.EnumerateObject().Single().Value.GetString()!.Split('|')[1]);
        }
        var refused = await ServerFixture.PostAsync(http, "second/get_link.php", ("language", "english"));
        // A refusal has status 429 yet still carries the usual JSON member, empty, so a client
        // that reads only the body can cope.
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("", refused.Member("picture_link"));
        var refusedOxo = await ServerFixture.PostAsync(http, "apps/src/magictrick2/get_link.php");
        Assert.Equal("", refusedOxo.Member("oxo_link"));

        // Ten polls are well over the limit of three and must all be answered; "0" means no move
        // has been made.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal("0", (await ServerFixture.PostAsync(http, "apps/src/magictrick2/z.php", ("id_game", ids[0]))).Member("oxo_next"));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task The_clean_up_timer_deletes_expired_games()
    {
        var dir = NewDir();
        await using (var host = await AccompliceHost.StartAsync(new AccompliceOptions
        {
            DataDir = dir,
            GameLifetime = TimeSpan.FromMilliseconds(100),
            CleanupInterval = TimeSpan.FromMilliseconds(100),
        }))
        {
            using var http = ServerFixture.NewClient(host);
            await ServerFixture.PostAsync(http, "apps/src/magictrick2/get_link.php");
            await ServerFixture.PostAsync(http, "apps/src/magictrick19/get_link.php");
            Assert.Equal(2, host.Runtime.Store.CountRows());
            // Waits at most 50 times 100 ms, about five seconds, and stops as soon as the store is
            // empty. Rows are counted because a poll would look the same for an expired game and a
            // deleted one.
            for (var i = 0; i < 50 && host.Runtime.Store.CountRows() > 0; i++)
            {
                await Task.Delay(100);
            }
            Assert.Equal(0, host.Runtime.Store.CountRows());
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_new_data_folder_is_private_to_the_user()
    {
        var parent = NewDir();
        // Neither of the two lower folders exists yet, so the host has to create the whole path,
        // and the last one must have mode 700.
        var dir = Path.Combine(parent, "nested", "accomplice");
        await using (var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir }))
        {
            Assert.Equal(dir, host.DataDir);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
        }
        Directory.Delete(parent, true);
    }

    [Fact]
    public async Task Fixed_settings_in_the_options_replace_the_file()
    {
        var dir = NewDir();
        var settings = new Settings.AccompliceSettings
        {
            Packages = new() { ["com.quillmoor.hv"] = new Settings.PackageBuilds { Latest = 30, Minimum = 20 } },
            Links = new() { ["5"] = new() { ["english"] = "https://example.org/five" } },
        };
        await using (var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir, Settings = settings }))
        {
            using var http = ServerFixture.NewClient(host);
            // Build 19 is below the minimum of 20, which forces an update; the answer can only
            // stem from the settings object passed in.
            Assert.Equal("force_new_build", (await ServerFixture.PostAsync(http, "apps/src/protect/api.php", ("package", "com.quillmoor.hv"), ("build", "19"))).Member("data"));
            Assert.Equal("https://example.org/five", (await ServerFixture.PostAsync(http, "apps/link.php", ("id_link", "5"), ("language", "english"))).Member("url_link"));
            // Settings given in the options must not be written out as a file either.
            Assert.False(File.Exists(Path.Combine(dir, AccompliceHost.SettingsFileName)));
        }
        Directory.Delete(dir, true);
    }
}
