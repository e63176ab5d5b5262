using System.Text.Json.Serialization;

namespace Sleight.Accomplice.Settings;

/// <summary>Builds known to the build check, per package.</summary>
public sealed record PackageBuilds
{
    /// <summary>Newest build published; older ones are told a new build exists.</summary>
    [JsonPropertyName("latest")] public long Latest { get; init; }

    /// <summary>Oldest build still allowed; older ones are told to update.</summary>
    [JsonPropertyName("minimum")] public long Minimum { get; init; }
}

/// <summary>What the operator edits: the build table and the link table.</summary>
public sealed record AccompliceSettings
{
    public const string DefaultPackage = "com.quillmoor.hv";
    public const long DefaultLatestBuild = 25072081;

    /// <summary>Package name -> builds.</summary>
    [JsonPropertyName("packages")]
    public Dictionary<string, PackageBuilds> Packages { get; init; } = new(StringComparer.Ordinal)
    {
        [DefaultPackage] = new PackageBuilds { Latest = DefaultLatestBuild, Minimum = 0 },
    };

    /// <summary>Link id -> (language name -> address). "english" serves a language that has no entry of its own.</summary>
    [JsonPropertyName("links")]
    public Dictionary<string, Dictionary<string, string>> Links { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The build-check answer for a package and build.</summary>
    public string CheckBuild(string package, long build)
    {
        if (!Packages.TryGetValue(package, out var builds))
        {
            return "";
        }
        if (build < builds.Minimum)
        {
            return "force_new_build";
        }
        return build < builds.Latest ? "alert_new_build" : "current_build";
    }

    /// <summary>The address of a link in a language, or "" when none is set.</summary>
    public string FindLink(long linkId, string language)
    {
        if (!Links.TryGetValue(linkId.ToString(System.Globalization.CultureInfo.InvariantCulture), out var byLanguage))
        {
            return "";
        }
        if (byLanguage.TryGetValue(language, out var url) && IsWebAddress(url))
        {
            return url;
        }
        return byLanguage.TryGetValue("english", out var fallback) && IsWebAddress(fallback) ? fallback : "";
    }

    /// <summary>The app opens link targets in the browser: only absolute http(s) addresses are handed out.</summary>
    public static bool IsWebAddress(string? url) =>
        url is { Length: > 0 and <= 2048 }
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !url.Contains('|');
}
