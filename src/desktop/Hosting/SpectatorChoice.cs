using System.Net;

namespace Sleight.Desktop;

/// <summary>Who can open the share links of the embedded server.</summary>
internal enum SpectatorReach
{
    /// <summary>Only this computer: the links name loopback.</summary>
    Local,
    /// <summary>Phones on the same local network: the server also listens on this machine's address there.</summary>
    Lan,
    /// <summary>Anyone: the links name a public address the performer serves the embedded server at.</summary>
    Public,
}

/// <summary>The spectators' side of the command line: <c>--spectators local|lan|URL</c> and <c>--lan-address</c>.</summary>
internal sealed record SpectatorChoice(SpectatorReach Reach, Uri? PublicUrl = null)
{
    public static readonly SpectatorChoice Local = new(SpectatorReach.Local);
    public static readonly SpectatorChoice Lan = new(SpectatorReach.Lan);

    /// <summary>Preference key of the choice made with the share sheet's switch ("local" or "lan").</summary>
    public const string PreferenceKey = "desktop_spectators";

    public static SpectatorChoice Parse(string option, string value)
    {
        switch (value)
        {
            case "local": return Local;
            case "lan": return Lan;
        }
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"{option} expects local, lan or an absolute http(s) address, not '{value}'");
        if (!string.IsNullOrEmpty(uri.UserInfo))
            throw new UsageException($"{option} must not carry a user name or password");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new UsageException($"{option} must be a base address without query or fragment");
        // What a spectator types travels in the clear over http: only on this machine or the local network.
        if (uri.Scheme == Uri.UriSchemeHttp && !(IPAddress.TryParse(uri.DnsSafeHost, out var ip) && LanAddress.IsPrivateOrLoopback(ip)))
            throw new UsageException($"{option}: {uri.Host} is not a loopback or private network address, so it must be reached over https://");
        return new(SpectatorReach.Public, uri.AbsolutePath.EndsWith('/') ? uri : new UriBuilder(uri) { Path = uri.AbsolutePath + "/" }.Uri);
    }

    /// <summary>The form the preference keeps; null for a choice that is not kept (a public address).</summary>
    public string? PreferenceValue => Reach switch
    {
        SpectatorReach.Local => "local",
        SpectatorReach.Lan => "lan",
        _ => null,
    };

    public static SpectatorChoice? FromPreference(string value) => value switch
    {
        "local" => Local,
        "lan" => Lan,
        _ => null,
    };
}
