/*
 * Gives the tests a running server and the calls that the phone and the spectator's page make to
 * it. ServerFixture writes a settings file into its own temporary folder, starts the host on it
 * with a ManualClock, and opens an HttpClient on the main address; DisposeAsync takes this down
 * again. The protocol helpers go through PostAsync and ReadReplyAsync to a ProtocolReply, whose
 * Member method checks the shape of the JSON before handing out the value. Tests in the server
 * collection share one fixture, and with it the clock and the stored games.
 */
using System.Net;
using System.Text.Json;
using Sleight.Accomplice.Settings;

namespace Sleight.Accomplice.Tests;

/// <summary>A clock the tests move by hand, for game expiry.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// A fixed start makes times repeatable: two separate clocks agree until one of them is
    /// advanced.
    /// </summary>
    private long _ticks = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    /// <summary>
    /// The server reads the clock on its own threads while a test moves it, so reads and writes of
    /// the ticks go through Interlocked.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>A reply of a protocol path: status and the JSON object.</summary>
public sealed record ProtocolReply(HttpStatusCode Status, string ContentType, JsonElement Body)
{
    /// <summary>The value of the reply's only member, after checking that it is the only one and a string.</summary>
    public string Member(string name)
    {
        // The checks run from the outside in, so a wrong reply fails at the first thing that
        // differs: not an object, more than one member, another name, or a value that is not a
        // string.
        Assert.Equal(JsonValueKind.Object, Body.ValueKind);
        var members = Body.EnumerateObject().ToList();
        Assert.Single(members);
        Assert.Equal(name, members[0].Name);
        Assert.Equal(JsonValueKind.String, members[0].Value.ValueKind);
        return members[0].Value.GetString()!;
    }
}

/// <summary>A real server on 127.0.0.1 with a port picked by the system, its own data folder and clock.</summary>
public class ServerFixture : IAsyncLifetime
{
    public const string Package = "com.quillmoor.hv";

    /// <summary>Set to "postgres", the shared server of these tests keeps its games in the test cluster.</summary>
    public const string StoreVariable = "SLEIGHT_TEST_ACCOMPLICE_STORE";

    /// <summary>
    /// Clock and DataDir exist from construction, while Host and Http are null until
    /// InitializeAsync has run.
    /// </summary>
    public ManualClock Clock { get; } = new();
    public string DataDir { get; } = Directory.CreateTempSubdirectory("accomplice-test-").FullName;
    public AccompliceHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    /// <summary>Build table and link table the tests' settings file starts with.</summary>
    public static string SettingsJson => """
        {
          // comments are allowed in the settings file
          "packages": {
            "com.quillmoor.hv": { "latest": 25072081, "minimum": 25000000 },
            "org.example.other": { "latest": 10, "minimum": 10 }
          },
          "links": {
            "1": { "english": "https://example.org/en/tutorial", "french": "https://example.org/fr/tutoriel" },
            "2": { "french": "https://example.org/fr/only" },
            "3": { "english": "javascript:alert(1)" },
            "4": { "english": "https://example.org/a|b" }
          }
        }
        """;

    /// <summary>
    /// A derived fixture overrides this to change the options before the host starts; what it
    /// returns is what the server gets.
    /// </summary>
    protected virtual AccompliceOptions Options(AccompliceOptions defaults) => defaults;

    public async Task InitializeAsync()
    {
        // The file must be in place before the start so that the server comes up with these
        // tables.
        await File.WriteAllTextAsync(Path.Combine(DataDir, AccompliceHost.SettingsFileName), SettingsJson);
        // Many tests create games on one shared server within a minute, so the limit on link
        // creations is set far above what they use.
        Host = await AccompliceHost.StartAsync(Options(new AccompliceOptions
        {
            DataDir = DataDir,
            TimeProvider = Clock,
            LinkCreationsPerMinute = 100_000,
            // CI runs these tests a second time with the games in PostgreSQL.
            Database = Environment.GetEnvironmentVariable(StoreVariable) == "postgres" ? PostgresCluster.Instance.NewDatabase() : null,
        }));
        Http = NewClient(Host);
    }

    /// <summary>
    /// Redirects are not followed, so a test sees the server's own status and not that of the page
    /// it points to. The caller disposes the client.
    /// </summary>
    public static HttpClient NewClient(AccompliceHost host) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = host.MainBase, Timeout = TimeSpan.FromSeconds(20) };

    public async Task DisposeAsync()
    {
        // The client goes first, then the host, and the folder last, once the server has stopped
        // using its files.
        Http.Dispose();
        await Host.DisposeAsync();
        try
        {
            // Cleaning up is best effort: an IOException here does not fail tests that have
            // already passed.
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public Task<ProtocolReply> PostAsync(string path, params (string Name, string Value)[] fields) => PostAsync(Http, path, fields);

    public static async Task<ProtocolReply> PostAsync(HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        // Fields are sent as an HTML form; with none given, the body is empty but still carries
        // the form content type.
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(path, content);
        return await ReadReplyAsync(response);
    }

    public static async Task<ProtocolReply> ReadReplyAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        var type = response.Content.Headers.ContentType?.MediaType ?? "";
        // Checked before parsing, so an HTML error page fails on its type and not as a JSON syntax
        // error. The status is left to the caller, which may expect a refusal.
        Assert.Equal("application/json", type);
        // Clone copies the element out of its document, so the reply can outlive it.
        return new ProtocolReply(response.StatusCode, type, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>Runs a link fetch and returns (link, id) after checking the link-and-id form.</summary>
    public async Task<(string Link, string Id)> NewGameAsync(string path, string member, params (string, string)[] fields)
    {
        var reply = await PostAsync(path, fields);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var parts = reply.Member(member).Split('|');
        // Exactly two parts are required, so a bar inside the link or the id would fail here.
        Assert.Equal(2, parts.Length);
        return (parts[0], parts[1]);
    }

    public Task<(string Link, string Id)> NewOxoAsync() => NewGameAsync("apps/src/magictrick2/get_link.php", "oxo_link");
    public Task<(string Link, string Id)> NewLettersAsync() => NewGameAsync("apps/src/magictrick19/get_link.php", "mt19_link");
    /// <summary>
    /// The picture trick lives on the second address. An absolute URI makes HttpClient ignore its
    /// BaseAddress, so the same client serves both.
    /// </summary>
    public Task<(string Link, string Id)> NewPictureAsync(string language = "english") =>
        NewGameAsync(new Uri(Host.SecondBase, "get_link.php").AbsoluteUri, "picture_link", ("email", "performer@example.org"), ("language", language));

    public async Task<string> OxoPollAsync(string id) => (await PostAsync("apps/src/magictrick2/z.php", ("id_game", id))).Member("oxo_next");
    public async Task<string> ClickPollAsync(string id) => (await PostAsync("apps/src/magictrick19/y.php", ("id_game", id))).Member("data_click");
    public async Task<string> AnswerPollAsync(string id) => (await PostAsync("apps/src/magictrick19/z.php", ("id_game", id))).Member("data_txt");

    public async Task<string> UpdatePictureAsync(string id, string card) =>
        (await PostAsync(new Uri(Host.SecondBase, "update_pic.php").AbsoluteUri, ("id_game", id), ("card", card))).Member("picture_name");

    /// <summary>A spectator's request from a page's script (it asks for JSON).</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> PagePostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        // The Accept header is what marks the request as coming from a script and not from a plain
        // form.
        request.Headers.Accept.ParseAdd("application/json");
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    public async Task<(HttpStatusCode Status, string Html)> GetPageAsync(string path, string? acceptLanguage = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // With null the header is left out altogether, as from a browser that names no language.
        if (acceptLanguage is not null)
        {
            request.Headers.AcceptLanguage.ParseAdd(acceptLanguage);
        }
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}

/// <summary>
/// xUnit creates one ServerFixture for all classes that name this collection, and does not run
/// those classes in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}
