using System.Collections;
using System.Globalization;
using Sleight.Platform;

namespace Sleight.App;

/// <summary>
/// The menu's requests to the accomplice server: the build check at start-up, the targets of the web
/// links, and the link fetches of tricks 8 and 19 (trick 2's are with the OXO game).
/// </summary>
public sealed partial class MainScript
{
    /// <summary>Where the requests go; the hosts the app was installed with unless a host points it elsewhere.</summary>
    public AccompliceHosts Hosts = AccompliceHosts.FromOptions();

    private ServerCall<T> Post<T>(ServerHost host, string path, params (string Key, string Value)[] form) where T : class, new() =>
        ServerCall<T>.Post(Engine, Hosts, host, path, form);

    partial void StartBuildCheck() => StartCoroutine(Check_Protect(0.5f));

    /// <summary>
    /// Asks whether this build is still current. Without an answer the last one stands, so a build that
    /// was told to update stays blocked offline; the "new build" hint only comes fresh from the server.
    /// </summary>
    public IEnumerator Check_Protect(float time)
    {
        yield return new WaitForSeconds(time);
        var call = Post<RESET_Response>(ServerHost.Main, AccompliceProtocol.BuildCheckPath,
            ("package", app_name), ("build", current_version));
        yield return call;
        string result;
        bool fresh = call.Reply is not null;
        if (call.Reply is { } reply)
        {
            result = reply.data;
            Prefs.SetString(PrefKeys.status_update, result);
            Log.Info("PROTECT: " + result);
        }
        else result = Prefs.GetString(PrefKeys.status_update);

        if (result == "alert_new_build" && fresh) NewUpdate?.SetActive(true);
        else if (result == "force_new_build") ForceUpdate?.SetActive(true);
    }

    /// <summary>Asks the server for the address of link <paramref name="id_link"/> and opens it.</summary>
    public void LoadLink(int id_link) => StartCoroutine(LinkRequest(id_link));

    private IEnumerator LinkRequest(int id_link)
    {
        var call = Post<URL_Response>(ServerHost.Main, AccompliceProtocol.LinkPath,
            ("id_link", id_link.ToString(CultureInfo.InvariantCulture)),
            ("language", AccompliceProtocol.LinkLanguage(Engine.Device.SystemLanguage)));
        yield return call;
        var url = call.Reply?.url_link;
        if (url is { Length: > 0 } && !AccompliceProtocol.IsWebAddress(url))
        {
            // The browser is only ever handed web pages, whatever the server says.
            Log.Warning($"link {id_link}: the server gave an address that is not a web page: {url}");
            url = null;
        }
        if (url is null) error_menu?.SetActive(true);
        else
        {
            error_menu?.SetActive(false);
            if (url.Length == 0) ComingSoon?.SetActive(true);
            else
            {
                Log.Info("data: " + url);
                Engine.Device.OpenUrl(url);
            }
        }
        LoadingAnimation?.SetActive(false);
    }

    // ---------------------------------------------------------------- trick 19

    public void MT19_Process()
    {
        AndroidHaptic.HapticFeedback();
        LoadMenu_Loading();
        StartCoroutine(Get_MT19_Link());
    }

    public void MT19_Again()
    {
        AndroidHaptic.HapticFeedback();
        MT19_Process();
        magictrick_menu_M42_Error?.SetActive(false);
    }

    /// <summary>Fetches trick 19's share link and game id, then starts the trick.</summary>
    public IEnumerator Get_MT19_Link() => FetchLinkAndId(
        () => Post<LINK_MT19_Response>(ServerHost.Main, AccompliceProtocol.Trick19LinkPath), r => r.mt19_link,
        magictrick_menu_M42_Error, PrefKeys.MagicTrick19_Link, PrefKeys.MagicTrick19_ID, null, () => Engine.LoadScene("MagicTrick19"));

    // ---------------------------------------------------------------- trick 8

    /// <summary>Fetches trick 8's share link and game id for the performer's <paramref name="email"/>, then starts the trick.</summary>
    public IEnumerator Get_Link_MT8(string email) => FetchLinkAndId(
        () => Post<ULINK_Response>(ServerHost.Second, AccompliceProtocol.Trick8LinkPath,
            ("email", email ?? ""), ("language", AccompliceProtocol.DeviceLanguage(Engine.Device.SystemLanguage))),
        r => r.picture_link, magictrick_menu_M15_Error, PrefKeys.MagicTrick8_Link, PrefKeys.MagicTrick8_ID, "PIC: ", () => Engine.LoadScene("MagicTrick8"));

    /// <summary>
    /// The link fetch of the remote tricks: the request is made when the routine first runs; a reply
    /// holding a link and a game id stores both under the trick's keys (logging the link after
    /// <paramref name="logPrefix"/>, when given) and goes on with <paramref name="then"/>; anything
    /// else shows the trick's error popup over the menu and takes the loading panel away.
    /// </summary>
    private IEnumerator FetchLinkAndId<T>(Func<ServerCall<T>> post, Func<T, string> member, GameObject? errorPopup,
        string linkKey, string idKey, string? logPrefix, Action then) where T : class, new()
    {
        var call = post();
        yield return call;
        if (!LinkAndId(call.Reply is { } reply ? member(reply) : null, out var link, out var id))
        {
            errorPopup?.SetActive(true);
            loading_menu?.SetActive(false);
            yield break;
        }
        Prefs.SetString(linkKey, link);
        Prefs.SetString(idKey, id);
        if (logPrefix != null) Log.Info(logPrefix + link);
        then();
    }

    /// <summary>A link-and-id reply split; false (and logged) when there was no reply or it holds no game.</summary>
    private bool LinkAndId(string? value, out string link, out string id)
    {
        link = id = "";
        if (value is null) return false;
        if (AccompliceProtocol.TrySplitLinkAndId(value, out link, out id)) return true;
        Log.Warning($"accomplice: the reply \"{value}\" holds no link and id");
        return false;
    }
}
