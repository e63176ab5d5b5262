using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sleight.Accomplice.Pages;
using Sleight.Accomplice.Protocol;
using Sleight.Accomplice.Settings;
using Sleight.Accomplice.Storage;

namespace Sleight.Accomplice;

/// <summary>A running accomplice server: the app's protocol on two base paths and the spectators' pages.</summary>
public sealed class AccompliceHost : IAsyncDisposable
{
    public const string DatabaseFileName = "accomplice.db";
    public const string SettingsFileName = "accomplice-settings.json";

    private readonly WebApplication _app;
    private readonly ITimer _cleanup;
    private readonly AccompliceOptions _options;
    private readonly Uri _ownPublicBase;
    private readonly SemaphoreSlim _switching = new(1, 1);
    private WebApplication? _spectators;
    private int _stopped;

    private AccompliceHost(WebApplication app, AccompliceOptions options, AccompliceRuntime runtime, ITimer cleanup, Uri mainBase, string dataDir)
    {
        _app = app;
        _options = options;
        _ownPublicBase = runtime.PublicBase;
        Runtime = runtime;
        _cleanup = cleanup;
        MainBase = mainBase;
        SecondBase = new Uri(mainBase, ProtocolEndpoints.SecondPrefix.TrimStart('/') + "/");
        DataDir = dataDir;
    }

    /// <summary>Base of the main host's paths, on the real port, e.g. http://127.0.0.1:41234/.</summary>
    public Uri MainBase { get; }

    /// <summary>Base of the second host's paths, e.g. http://127.0.0.1:41234/second/.</summary>
    public Uri SecondBase { get; }

    /// <summary>Base the share links are built on (the public address, else the listening one).</summary>
    public Uri PublicBase => Runtime.PublicBase;

    /// <summary>Folder holding the database and the settings file.</summary>
    public string DataDir { get; }

    internal AccompliceRuntime Runtime { get; }

    /// <summary>Base of the spectators' listener (<see cref="OpenToSpectatorsAsync"/>), or null while there is none.</summary>
    public Uri? SpectatorBase { get; private set; }

    /// <summary>
    /// Also listens on <paramref name="address"/> (the machine's address on the local network) for the
    /// spectators' phones, and builds the share links on it from now on. That listener answers only the
    /// spectators' pages and the protocol paths, with the same limits as the main one. It takes the main
    /// listener's port where it can, so a link only changes its host; games live in the store and keep
    /// their ids. Returns the new base of the share links.
    /// </summary>
    public async Task<Uri> OpenToSpectatorsAsync(IPAddress address, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        await _switching.WaitAsync(ct);
        try
        {
            if (_spectators is not null && SpectatorBase is { } open && IPAddress.TryParse(open.DnsSafeHost, out var current) && current.Equals(address))
            {
                return open;
            }
            await CloseSpectatorsCoreAsync();
            WebApplication spectators;
            try
            {
                spectators = await StartSpectatorListenerAsync(address, MainBase.Port, ct);
            }
            catch (IOException)
            {
                // The port is taken on that address: any free one will do, the link carries it.
                spectators = await StartSpectatorListenerAsync(address, 0, ct);
            }
            var listening = spectators.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
            _spectators = spectators;
            SpectatorBase = listening is null ? null : LocalBase(listening);
            var links = SpectatorBase ?? _ownPublicBase;
            Runtime.PublicBase = links;
            if (Runtime.Log.IsEnabled(LogLevel.Information))
            {
                Runtime.Log.LogInformation("Spectators on the local network: share links now start with {Base}", links.AbsoluteUri);
            }
            return links;
        }
        finally
        {
            _switching.Release();
        }
    }

    /// <summary>Stops the spectators' listener; share links are built on the server's own base again.</summary>
    public async Task<Uri> CloseToSpectatorsAsync()
    {
        await _switching.WaitAsync();
        try
        {
            await CloseSpectatorsCoreAsync();
            return Runtime.PublicBase;
        }
        finally
        {
            _switching.Release();
        }
    }

    private async Task CloseSpectatorsCoreAsync()
    {
        Runtime.PublicBase = _ownPublicBase;
        SpectatorBase = null;
        if (Interlocked.Exchange(ref _spectators, null) is { } spectators)
        {
            await spectators.StopAsync();
            await spectators.DisposeAsync();
        }
    }

    private async Task<WebApplication> StartSpectatorListenerAsync(IPAddress address, int port, CancellationToken ct)
    {
        var url = new UriBuilder(Uri.UriSchemeHttp, address.ToString(), port).Uri.GetLeftPart(UriPartial.Authority);
        var builder = NewBuilder(_options, DataDir, url);
        var app = builder.Build();
        // Never a reverse proxy's client address here: the phones talk to this listener directly.
        UseCommonPipeline(app, trustForwardedHeaders: false, Runtime.Store, _options.LinkCreationsPerMinute);
        ProtocolEndpoints.Map(app, Runtime);
        PageEndpoints.Map(app, Runtime);
        try
        {
            await app.StartAsync(ct);
            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The XDG data home's sleight/accomplice folder.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(home, "sleight", "accomplice");
    }

    public static async Task<AccompliceHost> StartAsync(AccompliceOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        try
        {
            CreateDataDir(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AccompliceStartException($"the trick server could not start: its folder {dataDir} cannot be made ({e.Message})", e);
        }
        var clock = options.TimeProvider ?? TimeProvider.System;
        Uri? publicBase = null;
        if (options.PublicUrl is { Length: > 0 } publicUrl)
        {
            // Checked before anything listens, so that a bad address leaves no server behind.
            publicBase = Uri.TryCreate(publicUrl, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
                ? WithTrailingSlash(parsed)
                : throw new AccompliceStartException($"the trick server could not start: the public address {publicUrl} is not an absolute http(s) address");
        }

        var builder = NewBuilder(options, dataDir, options.Urls);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Sleight.Accomplice");
        var settings = new SettingsSource(options.Settings,
            options.Settings is null ? options.SettingsFile ?? Path.Combine(dataDir, SettingsFileName) : null, log);
        IGameStore store;
        try
        {
            store = options.Database is { Length: > 0 } database
                ? new PostgresGameStore(database, clock, options.GameLifetime)
                : new SqliteGameStore(Path.Combine(dataDir, DatabaseFileName), clock, options.GameLifetime, log);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var runtime = new AccompliceRuntime(store, settings, log);
        var metrics = new ServerMetrics();
        app.Use(metrics.MeasureAsync);

        UseCommonPipeline(app, options.TrustForwardedHeaders, store, options.LinkCreationsPerMinute);

        app.Map("/healthz", () => Results.Text("ok"));
        app.MapGet("/metrics", () => Results.Text(metrics.Render(store), "text/plain; version=0.0.4; charset=utf-8"));
        ProtocolEndpoints.Map(app, runtime);
        PageEndpoints.Map(app, runtime);

        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException e)
        {
            // Kestrel's "address already in use" and the like: one line, not a stack.
            await app.DisposeAsync();
            store.Dispose();
            throw new AccompliceStartException($"the trick server could not start: cannot listen on {options.Urls} ({e.Message.ReplaceLineEndings(" ")})", e);
        }
        catch
        {
            await app.DisposeAsync();
            store.Dispose();
            throw;
        }
        if (log.IsEnabled(LogLevel.Information))
        {
            log.LogInformation("Accomplice server started on {Urls} with {Store}", options.Urls, store.Description);
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server reports no address");
        var mainBase = LocalBase(first);
        if (publicBase is not null)
        {
            runtime.PublicBase = publicBase;
        }
        else
        {
            if (IsWildcard(new Uri(first.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal)).Host))
            {
                log.LogWarning("Listening on all interfaces without a public address: share links name {Base}; pass a public address for spectators on other machines", mainBase);
            }
            runtime.PublicBase = mainBase;
        }

        void Cleanup()
        {
            try
            {
                if (store.RunCleanup(options.CleanupInterval) is { } deleted && deleted > 0 && log.IsEnabled(LogLevel.Information))
                {
                    log.LogInformation("Clean-up deleted {Count} expired games", deleted);
                }
            }
            catch (Exception e)
            {
                log.LogWarning("Clean-up of expired games failed: {Reason}", e.Message);
            }
        }
        Cleanup();
        var cleanup = clock.CreateTimer(_ => Cleanup(), null, options.CleanupInterval, options.CleanupInterval);

        return new AccompliceHost(app, options, runtime, cleanup, mainBase, dataDir);
    }

    /// <summary>A server with this system's limits (body, headers, forms, new games per address) on <paramref name="urls"/>.</summary>
    private static WebApplicationBuilder NewBuilder(AccompliceOptions options, string dataDir, string urls)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            EnvironmentName = Environments.Production,
            ContentRootPath = dataDir,
            ApplicationName = typeof(AccompliceHost).Assembly.GetName().Name,
        });
        // An embedded server takes its settings from the options alone, not from the process environment
        // (ASPNETCORE_URLS and the like belong to whoever else runs in the process).
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (options.LoggerProvider is { } provider)
        {
            builder.Logging.AddProvider(new BorrowedLoggerProvider(provider));
        }
        else if (options.JsonLogs)
        {
            builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // A start that fails is reported once, by the exception's one line; the host's own report of it
        // is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        if (options.MinimumLogLevel >= LogLevel.Information)
        {
            // A line per request would drown the server's own; /metrics counts the requests.
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        builder.WebHost.UseUrls(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
        });
        // Polls answer in milliseconds: a stop that waits longer only holds up the app's exit.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = (int)options.MaxRequestBodyBytes;
            f.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
            f.MultipartHeadersLengthLimit = 4 * 1024;
            f.MultipartHeadersCountLimit = 8;
        });
        return builder;
    }

    /// <summary>What every request passes through, on every listener: error replies, headers, rate limits.</summary>
    private static void UseCommonPipeline(WebApplication app, bool trustForwardedHeaders, IGameStore store, int linkCreationsPerMinute)
    {
        if (trustForwardedHeaders)
        {
            // Only proxies on loopback (the defaults of KnownProxies) are believed.
            app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto });
        }
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = ReplyToFailureAsync });
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers["Referrer-Policy"] = "no-referrer";
            return next(context);
        });
        app.Use((context, next) => LimitLinkCreationsAsync(context, next, store, linkCreationsPerMinute));
    }

    private static void CreateDataDir(string dataDir)
    {
        if (!Directory.Exists(dataDir))
        {
            // The database holds what spectators typed: the folder is the user's own.
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(dataDir);
            }
            else
            {
                Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }
        _cleanup.Dispose();
        await CloseSpectatorsCoreAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Runtime.Store.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// Link fetches over the per-address limit answer 429 with the empty member. The count lives in the
    /// database, so the limit holds across every instance on one PostgreSQL.
    /// </summary>
    private static async Task LimitLinkCreationsAsync(HttpContext context, RequestDelegate next, IGameStore store, int perMinute)
    {
        var member = context.GetEndpoint()?.Metadata.GetMetadata<LinkCreationLimit>() is null
            ? null
            : context.GetEndpoint()!.Metadata.GetMetadata<ReplyMember>()?.Name ?? "data";
        if (member is not null && HttpMethods.IsPost(context.Request.Method))
        {
            var wait = store.TakeLinkPermit(ClientKey(context), perMinute);
            if (wait > 0)
            {
                context.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Replies.WriteAsync(context, member, "", StatusCodes.Status429TooManyRequests);
                return;
            }
        }
        await next(context);
    }

    /// <summary>Rate-limit key: the client address, IPv6 clients by their /64 network.</summary>
    private static string ClientKey(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            var bytes = address.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            address = new IPAddress(bytes);
        }
        return address.ToString();
    }

    private static async Task ReplyToFailureAsync(HttpContext context)
    {
        var member = context.GetEndpoint()?.Metadata.GetMetadata<ReplyMember>()?.Name;
        if (member is not null)
        {
            await Replies.WriteAsync(context, member, "");
            return;
        }
        context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync("Server error.");
    }

    private static bool IsWildcard(string host) =>
        host is "0.0.0.0" or "[::]" or "::" or "+" or "*";

    /// <summary>The address a local client uses: a wildcard listener is reached on loopback.</summary>
    private static Uri LocalBase(string address)
    {
        var uri = new Uri(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
        var builder = new UriBuilder(uri) { Path = "/" };
        if (uri.Host == "0.0.0.0")
        {
            builder.Host = "127.0.0.1";
        }
        else if (uri.Host is "[::]" or "::")
        {
            builder.Host = "[::1]";
        }
        return builder.Uri;
    }

    private static Uri WithTrailingSlash(Uri uri) =>
        uri.AbsolutePath.EndsWith('/') ? uri : new UriBuilder(uri) { Path = uri.AbsolutePath + "/" }.Uri;

    /// <summary>The embedding program's provider, left undisposed when the server stops.</summary>
    private sealed class BorrowedLoggerProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
