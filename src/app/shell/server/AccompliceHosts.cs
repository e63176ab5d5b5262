using Sleight.Platform;
using System.Net;

namespace Sleight.App.Shell.Server;

public enum ServerHost { Main, Second }

/// <summary>
/// The base addresses of the two accomplice hosts. Requests carry the performer's e-mail and the games'
/// ids, so they only go out over https; plain http is accepted for a server on this machine (loopback),
/// which is how the desktop host and the tests run their own.
/// </summary>
public sealed class AccompliceHosts
{
    public AccompliceHosts(Uri? main, Uri? second)
    {
        Main = WithTrailingSlash(main);
        Second = WithTrailingSlash(second);
    }

    /// <summary>Build check, links, OXO, trick 19.</summary>
    public Uri? Main { get; }

    /// <summary>Trick 8.</summary>
    public Uri? Second { get; }

    /// <summary>The hosts the app was installed with.</summary>
    public static AccompliceHosts FromOptions() => From(SleightApp.Options);

    public static AccompliceHosts FromOptions(Engine engine) => From(SleightApp.OptionsOf(engine));

    private static AccompliceHosts From(AppOptions o) => new(o.MainHost, o.SecondHost);

    /// <summary>The address of <paramref name="path"/> on a host, or null with the reason the request may not go out.</summary>
    public Uri? Resolve(ServerHost host, string path, out string refusal)
    {
        var name = host == ServerHost.Main ? "main" : "second";
        var baseUri = host == ServerHost.Main ? Main : Second;
        if (baseUri is null)
        {
            refusal = $"no {name} accomplice host is configured";
            return null;
        }
        if (baseUri.Scheme != Uri.UriSchemeHttps && !(baseUri.Scheme == Uri.UriSchemeHttp && IsLoopback(baseUri)))
        {
            refusal = $"the {name} accomplice host {baseUri} is not https; plain http is only allowed on loopback";
            return null;
        }
        refusal = "";
        return new Uri(baseUri, path);
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsAbsoluteUri && (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip)));

    private static Uri? WithTrailingSlash(Uri? uri)
    {
        if (uri is null || !uri.IsAbsoluteUri || uri.AbsolutePath.EndsWith('/')) return uri;
        return new UriBuilder(uri) { Path = uri.AbsolutePath + "/" }.Uri;
    }
}
