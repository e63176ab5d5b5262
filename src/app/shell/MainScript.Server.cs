using System.Collections;
using System.Globalization;
using Sleight.Platform;
using Sleight.App.Shell.Server;
using Sleight.App.Frame;

namespace Sleight.App.Shell;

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
            call.Reject($"link {id_link}: the server gave an address that is not a web page: {Shorten(url)}");
            url = null;
        }
        if (url is null) ShowFailure(error_menu, call.Kind);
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
    public IEnumerator Get_MT19_Link() => FetchLinkAndId("MT19",
        () => Post<LINK_MT19_Response>(ServerHost.Main, AccompliceProtocol.Trick19LinkPath), r => r.mt19_link,
        magictrick_menu_M42_Error, PrefKeys.MagicTrick19_Link, PrefKeys.MagicTrick19_ID, logsLink: false, () => Engine.LoadScene("MagicTrick19"));

    // ---------------------------------------------------------------- trick 8

    /// <summary>Fetches trick 8's share link and game id for the performer's <paramref name="email"/>, then starts the trick.</summary>
    public IEnumerator Get_Link_MT8(string email) => FetchLinkAndId("PIC",
        () => Post<ULINK_Response>(ServerHost.Second, AccompliceProtocol.Trick8LinkPath,
            ("email", email ?? ""), ("language", AccompliceProtocol.DeviceLanguage(Engine.Device.SystemLanguage))),
        r => r.picture_link, magictrick_menu_M15_Error, PrefKeys.MagicTrick8_Link, PrefKeys.MagicTrick8_ID, logsLink: true, () => Engine.LoadScene("MagicTrick8"));

    /// <summary>
    /// The link fetch of the remote tricks: the request is made when the routine first runs, as a new
    /// visit. A fetch whose visit has ended is dropped; a reply holding a usable link and game id stores
    /// both under the trick's keys (logging the link after <paramref name="what"/> when asked) and goes
    /// on with <paramref name="then"/>; anything else shows the trick's error popup over the menu, with
    /// the message for how it failed, and takes the loading panel away.
    /// </summary>
    private IEnumerator FetchLinkAndId<T>(string what, Func<ServerCall<T>> post, Func<T, string> member, GameObject? errorPopup,
        string linkKey, string idKey, bool logsLink, Action then) where T : class, new()
    {
        int visit = BeginFetch();
        var call = post();
        yield return call;
        if (!StillWanted(visit, what)) yield break;
        if (!LinkAndId(call, call.Reply is { } reply ? member(reply) : null, out var link, out var id))
        {
            ShowFailure(errorPopup, call.Kind);
            loading_menu?.SetActive(false);
            yield break;
        }
        Prefs.SetString(linkKey, link);
        Prefs.SetString(idKey, id);
        if (logsLink) Log.Info(what + ": " + link);
        then();
    }

    /// <summary>
    /// A link-and-id reply split and checked; false when there was no reply, or it holds no usable
    /// game (the call is then marked as a bad reply, and logged).
    /// </summary>
    private static bool LinkAndId<T>(ServerCall<T> call, string? value, out string link, out string id) where T : class, new()
    {
        link = id = "";
        if (value is null) return false;
        var problem = AccompliceProtocol.TrySplitLinkAndId(value, out link, out id)
            ? AccompliceProtocol.LinkAndIdProblem(link, id)
            : "holds no link and id";
        if (problem is null) return true;
        call.Reject($"the reply \"{Shorten(value)}\": {problem}");
        link = id = "";
        return false;
    }

    /// <summary>A reply value as it goes into the log: long ones cut, so the log stays readable.</summary>
    private static string Shorten(string value) => value.Length <= 200 ? value : string.Concat(value.AsSpan(0, 200), "…");

    // Each screen change and each link fetch starts a new visit; a fetch whose visit has ended (the
    // performer backed out of its loading screen, or started another) is dropped when it ends, instead
    // of opening its board or scene on a screen the performer has left.
    private int _visit;

    private int BeginFetch() => ++_visit;

    private bool StillWanted(int visit, string what)
    {
        if (visit == _visit && Visible(loading_menu)) return true;
        Log.Info($"{what}: link fetch dropped, its screen was left");
        return false;
    }

    /// <summary>Shows a request's error popup with the message for how it failed.</summary>
    private static void ShowFailure(GameObject? popup, ServerFailure kind)
    {
        if (popup == null) return;
        if (popup.GetComponent<ServerNotice>() is { } notice) notice.Show(kind);
        else popup.SetActive(true);
    }
}
