/*
 * Turns the command line into one options value, starts the server from it and keeps the process
 * alive until a signal asks it to stop. The argument loop runs first and may end the run itself,
 * for help, a health check or a bad option. Only after it is the host started, its addresses
 * printed and the stop signals hooked up. Exit code 0 means a normal stop, help shown or a healthy
 * answer, 1 an unhealthy server, 2 a bad option or a failed start.
 */
using Sleight.Accomplice;

// Stand-alone accomplice server:
//   dotnet run --project src/accomplice -- --urls http://0.0.0.0:8080 --public-url https://example.org --data-dir DIR
// Stand-alone, the server listens on a fixed loopback port unless told otherwise; embedded, the app
// takes a free port (the options' default).
var options = new AccompliceOptions
{
    Urls = "http://127.0.0.1:8080",
    // The connection string may hold a password: the environment keeps it off the command line.
    Database = Environment.GetEnvironmentVariable("SLEIGHT_ACCOMPLICE_DATABASE"),
};
// Set before Value() moves i on, so the catch below names the option at fault and not its value.
var current = "";
try
{
    for (var i = 0; i < args.Length; i++)
    {
        current = args[i];
        // Moves i onto the value, so the loop's own i++ lands on the next option: for --urls X
        // --trust-proxy, i goes 0, 1, then 2. It takes whatever follows, even another option's
        // name, and throws when nothing does.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--urls": options = options with { Urls = Value() }; break;
            case "--public-url": options = options with { PublicUrl = Value() }; break;
            case "--data-dir": options = options with { DataDir = Value() }; break;
            case "--settings": options = options with { SettingsFile = Value() }; break;
            case "--log-level": options = options with { MinimumLogLevel = Enum.Parse<Microsoft.Extensions.Logging.LogLevel>(Value(), ignoreCase: true) }; break;
            case "--links-per-minute": options = options with { LinkCreationsPerMinute = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture) }; break;
            case "--trust-proxy": options = options with { TrustForwardedHeaders = true }; break;
            case "--database": options = options with { Database = Value() }; break;
            // Arguments after this one are not read and no server starts. Awaiting inside the try
            // matters: a malformed URL throws UriFormatException, a FormatException, and so ends
            // with 2.
            case "--check-health": return await CheckHealthAsync(Value());
            case "--log-format": options = options with { JsonLogs = Value() switch { "json" => true, "text" => false, var f => throw new FormatException($"--log-format takes json or text, not {f}") } }; break;
            case "-h" or "--help":
                Console.WriteLine("""
                    Sleight accomplice server
                      --urls URLS          addresses to listen on, ';'-separated (default http://127.0.0.1:8080; port 0 picks one)
                      --public-url URL     address spectators reach; share links are built on it
                      --data-dir DIR       database and settings folder (default XDG data home/sleight/accomplice)
                      --settings FILE      build and link table (default DIR/accomplice-settings.json)
                      --log-level LEVEL    Trace, Debug, Information, Warning (default), Error
                      --links-per-minute N new games per client address and minute (default 30)
                      --trust-proxy        take client addresses from X-Forwarded-For of a loopback proxy
                      --database CONN      PostgreSQL connection string shared by several instances
                                           (default: env SLEIGHT_ACCOMPLICE_DATABASE, else SQLite in DIR)
                      --log-format FORMAT  text (default) or json, one object a line
                      --check-health URL   ask a running server's /healthz; exit 0 when it answers ok
                    """);
                return 0;
            default:
                Console.Error.WriteLine($"unknown option {args[i]} (see --help)");
                return 2;
        }
    }
}
catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
{
    Console.Error.WriteLine($"bad value for {current}: {e.Message} (see --help)");
    return 2;
}

AccompliceHost host;
try
{
    host = await AccompliceHost.StartAsync(options);
}
catch (Exception e) when (e is AccompliceStartException or FormatException or ArgumentException or InvalidOperationException)
{
    // Kestrel reads --urls and the public address only now: a bad one is an option fault too.
    Console.Error.WriteLine(e is AccompliceStartException ? e.Message : "the trick server could not start: " + e.Message.ReplaceLineEndings(" "));
    return 2;
}
await using var running = host;
Console.WriteLine($"main   {host.MainBase}");
Console.WriteLine($"second {host.SecondBase}");
Console.WriteLine($"public {host.PublicBase}");
Console.WriteLine($"data   {host.DataDir}");

var stop = new TaskCompletionSource();
// Cancel = true keeps the runtime from ending the process on the spot, so the await below resumes
// and the host can shut down. TrySetResult, unlike SetResult, does not throw when a second signal
// arrives.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
// Held until the program ends, since disposing the registration removes the handler.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
await host.StopAsync();
return 0;

// The container's health check: the runtime image has no curl, the server's own program asks instead.
static async Task<int> CheckHealthAsync(string url)
{
    using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
    try
    {
        // A non-success status throws HttpRequestException and the timeout surfaces as
        // TaskCanceledException; both give 1. The body must be exactly ok, so even a trailing
        // newline counts as unhealthy.
        var answer = await http.GetStringAsync(new Uri(url, UriKind.Absolute));
        return answer == "ok" ? 0 : 1;
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
    {
        Console.Error.WriteLine($"not healthy: {e.Message}");
        return 1;
    }
}
