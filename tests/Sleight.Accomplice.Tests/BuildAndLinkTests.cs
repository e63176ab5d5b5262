/*
 * Checks the two lookups the phone makes by form post: which build of a package is current, and
 * which address a link id has in a language. BuildAndLinkTests sends many inputs to the shared
 * server, whose tables the expected values rely on. SettingsFileTests starts a host of its own on
 * a temporary folder for each test, because it looks at the settings file being created and
 * edited. CollectingLoggerProvider gathers that host's log lines for the asserts.
 */
using System.Net;

namespace Sleight.Accomplice.Tests;

[Collection(ServerCollection.Name)]
public sealed class BuildAndLinkTests(ServerFixture server)
{
    /// <summary>
    /// The rows sit on both sides of each limit: for the fixture's package, builds below 25000000
    /// are forced to update, those up to 25072080 get an alert, and 25072081 and later are current.
    /// The other package goes straight from forced at 9 to current at 10. An unknown package or a
    /// build that is not plain digits gives an empty answer, as does 9999999999999, which is beyond
    /// a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData(ServerFixture.Package, "24999999", "force_new_build")]
    [InlineData(ServerFixture.Package, "25000000", "alert_new_build")]
    [InlineData(ServerFixture.Package, "25072080", "alert_new_build")]
    [InlineData(ServerFixture.Package, "25072081", "current_build")]
    [InlineData(ServerFixture.Package, "25072082", "current_build")]
    [InlineData(ServerFixture.Package, "0", "force_new_build")]
    [InlineData("org.example.other", "9", "force_new_build")]
    [InlineData("org.example.other", "10", "current_build")]
    [InlineData("org.example.unknown", "25072081", "")]
    [InlineData(ServerFixture.Package, "", "")]
    [InlineData(ServerFixture.Package, "-1", "")]
    [InlineData(ServerFixture.Package, "25072081.0", "")]
    [InlineData(ServerFixture.Package, " 25072081", "")]
    [InlineData(ServerFixture.Package, "1e9", "")]
    [InlineData(ServerFixture.Package, "9999999999999", "")]
    [InlineData("com.quillmoor.hv' OR '1'='1", "25072081", "")]
    public async Task Build_check_compares_with_the_package_table(string package, string build, string expected)
    {
        var reply = await server.PostAsync("apps/src/protect/api.php", ("package", package), ("build", build));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(expected, reply.Member("data"));
    }

    /// <summary>
    /// A field that is not sent counts like an unusable one: the reply still has its data member,
    /// and it is empty.
    /// </summary>
    [Fact]
    public async Task Build_check_without_fields_answers_empty()
    {
        Assert.Equal("", (await server.PostAsync("apps/src/protect/api.php")).Member("data"));
        Assert.Equal("", (await server.PostAsync("apps/src/protect/api.php", ("package", ServerFixture.Package))).Member("data"));
    }

    /// <summary>
    /// The id must name an entry, and the language is matched without regard to case. A language
    /// the entry lacks falls back to English, so the row with SQL in its language gets the English
    /// address like any other unknown language.
    /// </summary>
    [Theory]
    [InlineData("1", "english", "https://example.org/en/tutorial")]
    [InlineData("1", "french", "https://example.org/fr/tutoriel")]
    [InlineData("1", "FRENCH", "https://example.org/fr/tutoriel")]
    [InlineData("1", "german", "https://example.org/en/tutorial")] // no German entry: the English one
    [InlineData("1", "", "https://example.org/en/tutorial")]
    [InlineData("2", "french", "https://example.org/fr/only")]
    [InlineData("2", "english", "")] // no address for this language and no English one
    [InlineData("3", "english", "")] // not a web address: never handed to the phone's browser
    [InlineData("4", "english", "")] // would not survive the phone's reading of the reply
    [InlineData("99", "english", "")]
    [InlineData("-1", "english", "")]
    [InlineData("abc", "english", "")]
    [InlineData("1 OR 1=1", "english", "")]
    [InlineData("1", "french'; DROP TABLE games;--", "https://example.org/en/tutorial")]
    public async Task Link_lookup_reads_the_link_table(string id, string language, string expected)
    {
        var reply = await server.PostAsync("apps/link.php", ("id_link", id), ("language", language));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(expected, reply.Member("url_link"));
    }
}

/// <summary>Hosts of their own: the settings file as first written, and edited while running.</summary>
public sealed class SettingsFileTests
{
    [Fact]
    public async Task A_new_data_folder_gets_the_default_table_in_a_settings_file()
    {
        var dir = Directory.CreateTempSubdirectory("accomplice-defaults-").FullName;
        try
        {
            // The host is disposed at the end of the try block, before the finally block deletes
            // the folder it keeps its database in.
            await using var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir });
            using var http = ServerFixture.NewClient(host);
            Assert.True(File.Exists(Path.Combine(dir, AccompliceHost.SettingsFileName)));
            Assert.True(File.Exists(Path.Combine(dir, AccompliceHost.DatabaseFileName)));
            // These three answers pin the default table: 25072081 is the first current build, one
            // below it only alerts, and link 1 has no address.
            Assert.Equal("alert_new_build", (await ServerFixture.PostAsync(http, "apps/src/protect/api.php", ("package", "com.quillmoor.hv"), ("build", "25072080"))).Member("data"));
            Assert.Equal("current_build", (await ServerFixture.PostAsync(http, "apps/src/protect/api.php", ("package", "com.quillmoor.hv"), ("build", "25072081"))).Member("data"));
            Assert.Equal("", (await ServerFixture.PostAsync(http, "apps/link.php", ("id_link", "1"), ("language", "english"))).Member("url_link"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Edits_of_the_settings_file_apply_without_restart_and_a_broken_file_keeps_the_last_table()
    {
        var dir = Directory.CreateTempSubdirectory("accomplice-edit-").FullName;
        var file = Path.Combine(dir, AccompliceHost.SettingsFileName);
        try
        {
            var logged = new CollectingLoggerProvider();
            await using var host = await AccompliceHost.StartAsync(new AccompliceOptions { DataDir = dir, LoggerProvider = logged });
            using var http = ServerFixture.NewClient(host);
            // Link 7 is not in the default table, so an address for it can only come from the
            // edited file.
            async Task<string> Link() => (await ServerFixture.PostAsync(http, "apps/link.php", ("id_link", "7"), ("language", "english"))).Member("url_link");
            Assert.Equal("", await Link());

            await File.WriteAllTextAsync(file, """{ "packages": {}, "links": { "7": { "english": "https://example.org/seven" } } }""");
            // Moves the write time clearly past the previous one, so the edit shows by time even
            // if both writes fall within one tick of the file system's clock. The second edit uses
            // ten seconds to be later than this one.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
            Assert.Equal("https://example.org/seven", await Link());

            await File.WriteAllTextAsync(file, "{ this is not json");
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(10));
            // The text no longer parses, so the address read from the previous version must still
            // be served.
            Assert.Equal("https://example.org/seven", await Link());
            // The failure has to be reported as a warning that names the file. The next assert
            // covers the whole life of the host, start included: no line at Information level.
            Assert.Contains(logged.Lines, l => l.StartsWith("Warning ", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
            Assert.DoesNotContain(logged.Lines, l => l.StartsWith("Information ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>Keeps the log lines of a host: "Level message".</summary>
public sealed class CollectingLoggerProvider : Microsoft.Extensions.Logging.ILoggerProvider
{
    /// <summary>
    /// Also serves as the lock: host threads add to it while a test reads.
    /// </summary>
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Hands out a copy, so a test can go through it while the host goes on logging.
                return [.. _lines];
            }
        }
    }

    /// <summary>
    /// Loggers of all categories write to the one list, and the category name is not kept.
    /// </summary>
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(CollectingLoggerProvider owner) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines)
            {
                // The level's enum name comes first, which is why the tests can look for a line
                // starting with "Warning ".
                owner._lines.Add(logLevel + " " + formatter(state, exception));
            }
        }
    }
}
