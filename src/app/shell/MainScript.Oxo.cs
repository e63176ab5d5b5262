using System.Collections;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell.Server;

namespace Sleight.App.Shell;

/// <summary>
/// Trick 2, played inside the menu: the spectator plays noughts and crosses on a web page, the phone
/// polls the server every 2 seconds and tells each new move to the performer by vibrations (column
/// count, a long pause, row count), so the game can be followed with the screen covered.
/// </summary>
public sealed partial class MainScript
{
    /// <summary>Seconds between two vibrations of one count.</summary>
    public const float OxoBeat = 1.2f;
    /// <summary>Seconds between the column count and the row count.</summary>
    public const float OxoPause = 2f;
    /// <summary>Seconds between two polls.</summary>
    public const float OxoPollRate = 2f;

    // The crosses of the board in reading order from the top left, set in the scene.
    public GameObject? magictrick_menu_M4_cross1, magictrick_menu_M4_cross2, magictrick_menu_M4_cross3,
        magictrick_menu_M4_cross4, magictrick_menu_M4_cross5, magictrick_menu_M4_cross6,
        magictrick_menu_M4_cross7, magictrick_menu_M4_cross8, magictrick_menu_M4_cross9;

    private GameObject?[] Crosses =>
    [
        magictrick_menu_M4_cross1, magictrick_menu_M4_cross2, magictrick_menu_M4_cross3,
        magictrick_menu_M4_cross4, magictrick_menu_M4_cross5, magictrick_menu_M4_cross6,
        magictrick_menu_M4_cross7, magictrick_menu_M4_cross8, magictrick_menu_M4_cross9,
    ];

    /// <summary>
    /// The cross (reading order from the top left) that shows a server move (rows counted from the
    /// bottom), 0 for anything that is not a move.
    /// </summary>
    public static int CrossOfMove(string move) => move switch
    {
        "1" => 7, "2" => 8, "3" => 9,
        "4" => 4, "5" => 5, "6" => 6,
        "7" => 1, "8" => 2, "9" => 3,
        _ => 0,
    };

    /// <summary>The waits between the vibrations that announce a cross; the first vibration comes before them.</summary>
    public static IReadOnlyList<float> OxoGaps(int cross)
    {
        int column = (cross - 1) % 3 + 1, row = (cross - 1) / 3 + 1;
        var gaps = new List<float>();
        for (int i = 1; i < column; i++) gaps.Add(OxoBeat);
        gaps.Add(OxoPause);
        for (int i = 1; i < row; i++) gaps.Add(OxoBeat);
        return gaps;
    }

    public void OXO_Process()
    {
        AndroidHaptic.HapticFeedback();
        LoadMenu_Loading();
        MagicTrick2_Reset();
        StartCoroutine(Get_Link());
    }

    /// <summary>The board's "waiting for the spectator's move" line, shown while no move is on the board.</summary>
    public GameObject? oxo_waiting;

    public void MagicTrick2_Reset()
    {
        foreach (var cross in Crosses) cross?.SetActive(false);
        oxo_waiting?.SetActive(true);
    }

    /// <summary>Fetches the game's share link and id, then opens the board.</summary>
    public IEnumerator Get_Link() => FetchLinkAndId("OXO",
        () => Post<LINK_Response>(ServerHost.Main, AccompliceProtocol.OxoLinkPath), r => r.oxo_link,
        magictrick_menu_M4_Error, PrefKeys.MagicTrick2_Link, PrefKeys.MagicTrick2_ID, logsLink: true, LoadMenu_M4);

    partial void StartOxoShare() => StartCoroutine(ShareLink());

    /// <summary>Hands the link to the share sheet and the clipboard, then starts polling.</summary>
    public IEnumerator ShareLink()
    {
        yield return WaitForEndOfFrame.Instance;
        var link = Prefs.GetString(PrefKeys.MagicTrick2_Link);
        Engine.Services.Share.ShareText(ShareSubject(Engine.Device.SystemLanguage), link);
        // The platform has one copy buffer, shared by the clipboard facility and the engine.
        Engine.Services.Clipboard.SetText(link);
        InvokeRepeating(nameof(Start_OXO), 0, OxoPollRate);
    }

    /// <summary>The board's share control: the same link again, without a second round of polls.</summary>
    public void ShareAgain()
    {
        AndroidHaptic.HapticFeedback();
        var link = Prefs.GetString(PrefKeys.MagicTrick2_Link);
        Engine.Services.Share.ShareText(ShareSubject(Engine.Device.SystemLanguage), link);
        Engine.Services.Clipboard.SetText(link);
    }

    /// <summary>Subject of the share sheet, by the device language.</summary>
    public static string ShareSubject(string systemLanguage) => AccompliceProtocol.DeviceLanguage(systemLanguage) switch
    {
        "french" => "Jeu du Morpion",
        "german" => "OXO-Spiel",
        "spanish" => "Juego OXO",
        _ => "OXO Game",
    };

    public void Start_OXO() => StartCoroutine(Refresh_OXO());

    /// <summary>One poll: a new move is drawn and announced; "99" clears the board.</summary>
    public IEnumerator Refresh_OXO()
    {
        var call = Post<OXO_Response>(ServerHost.Main, AccompliceProtocol.OxoPollPath,
            ("id_game", Prefs.GetString(PrefKeys.MagicTrick2_ID)));
        yield return call;
        if (call.Reply is not { } reply)
        {
            ShowFailure(magictrick_menu_M4_Error, call.Kind);
            yield break;
        }
        magictrick_menu_M4_Error?.SetActive(false);

        next_move = reply.oxo_next;
        if (next_move == previous_move) yield break;
        Log.Info("NEXT: " + next_move);
        Log.Info("PREV: " + previous_move);
        if (next_move == "0")
        {
            next_move = previous_move = "0";
            yield break;
        }
        if (next_move == "99")
        {
            MagicTrick2_Reset();
            next_move = previous_move = "0";
            yield break;
        }
        int cross = CrossOfMove(next_move);
        if (cross == 0) yield break;

        MagicTrick2_Reset();
        Crosses[cross - 1]?.SetActive(true);
        oxo_waiting?.SetActive(false);
        previous_move = next_move;
        Engine.Device.Vibrate();
        foreach (var gap in OxoGaps(cross))
        {
            yield return new WaitForSeconds(gap);
            Engine.Device.Vibrate();
        }
    }

    public void OXO_Again()
    {
        AndroidHaptic.HapticFeedback();
        if (current_menu == 3) OXO_Process();
        magictrick_menu_M4_Error?.SetActive(false);
    }

    public void TryAgain()
    {
        AndroidHaptic.HapticFeedback();
        magictrick_menu_M4_Error?.SetActive(false);
        // After a failed link fetch only the loading panel was up behind the popup: back to the start screen.
        if (current_menu == 3) LoadMenu_M3(false);
    }

    /// <summary>Blanks the screen; a two-second hold lifts the cover again.</summary>
    public void MakeMe_Invisible()
    {
        exit_launched = false;
        AndroidHaptic.HapticFeedback();
        HideInterface?.SetActive(true);
    }

    public void MakeMe_Visible()
    {
        AndroidHaptic.HapticFeedback();
        HideInterface?.SetActive(false);
    }

    partial void OxoHoldFrame()
    {
        if (current_menu != 4) return;
        if (Input.PointerHeld && HideInterface is { ActiveSelf: true })
        {
            timer += Time.DeltaTime;
            if (timer % 60 > 2 && !exit_launched)
            {
                exit_launched = true;
                MakeMe_Visible();
            }
        }
        if (Input.PointerDown) timer = 0;
    }
}
