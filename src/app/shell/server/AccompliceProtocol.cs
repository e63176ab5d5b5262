namespace Sleight.App.Shell.Server;

/// <summary>Paths, field values and reply formats of the accomplice server.</summary>
public static class AccompliceProtocol
{
    public const string BuildCheckPath = "apps/src/protect/api.php";
    public const string LinkPath = "apps/link.php";
    public const string OxoLinkPath = "apps/src/magictrick2/get_link.php";
    public const string OxoPollPath = "apps/src/magictrick2/z.php";
    public const string Trick19LinkPath = "apps/src/magictrick19/get_link.php";
    public const string Trick19ClickPath = "apps/src/magictrick19/y.php";
    public const string Trick19AnswerPath = "apps/src/magictrick19/z.php";
    public const string Trick8LinkPath = "get_link.php";
    public const string Trick8UpdatePath = "update_pic.php";

    private static readonly string[] LinkLanguages =
        ["english", "french", "german", "italian", "spanish", "portuguese", "chinese", "russian", "arabic", "japanese"];

    /// <summary>Language sent with a link request: the device's, when the server knows it, else English.</summary>
    public static string LinkLanguage(string systemLanguage)
    {
        var name = DeviceLanguage(systemLanguage);
        return Array.IndexOf(LinkLanguages, name) >= 0 ? name : "english";
    }

    /// <summary>The device language's name in lower case, as the trick 8 link fetch sends it.</summary>
    public static string DeviceLanguage(string systemLanguage) => (systemLanguage ?? "").ToLowerInvariant();

    /// <summary>
    /// Splits a link-and-id reply: the link before the first "|", the id between the first and the second.
    /// False when there is no "|" (the reply carries no game).
    /// </summary>
    public static bool TrySplitLinkAndId(string value, out string link, out string id)
    {
        link = id = "";
        int bar = value.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0) return false;
        link = value[..bar];
        var rest = value[(bar + 1)..];
        int next = rest.IndexOf('|', StringComparison.Ordinal);
        id = next < 0 ? rest : rest[..next];
        return true;
    }

    /// <summary>Longest share link taken from a link-and-id reply: it goes into a QR code and a message.</summary>
    public const int MaxShareLinkLength = 1024;
    /// <summary>Longest game id taken from a link-and-id reply.</summary>
    public const int MaxGameIdLength = 128;

    /// <summary>
    /// Why the link and id of a link-and-id reply cannot be used, or null when they can: the link is
    /// handed to the spectator, so it must be a web page of a sane length; the id is sent with every poll.
    /// </summary>
    public static string? LinkAndIdProblem(string link, string id)
    {
        if (link.Length > MaxShareLinkLength) return $"the link is {link.Length} characters long (at most {MaxShareLinkLength})";
        if (!IsWebAddress(link) || link.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return "the link is not a web address";
        if (id.Length == 0) return "the game id is empty";
        if (id.Length > MaxGameIdLength) return $"the game id is {id.Length} characters long (at most {MaxGameIdLength})";
        if (id.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return "the game id holds spaces or control characters";
        return null;
    }

    /// <summary>An address the system browser may be asked to open: absolute http or https.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
