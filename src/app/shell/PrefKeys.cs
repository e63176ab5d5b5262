/*
 * Gives every preference key a constant, which call sites pass to the store, and a PrefKey entry
 * in All that records its type and meaning. Nothing is read or written here. A new key needs both
 * its constant and its entry, and the entry's type must be the one its callers use. The constants'
 * values are the names under which data is saved, so changing one leaves values already stored on
 * a device under the old name. Three constants are prefixes, completed by a number at the call
 * site.
 */
namespace Sleight.App.Shell;

/// <summary>The type of a preference key: every key is used with one type only.</summary>
public enum PrefType { Int, String }

/// <summary>A key of the preference store: its name (or the prefix a number follows), type and meaning. Absent, an integer reads 0 and a string "".</summary>
public sealed record PrefKey(string Name, PrefType Type, string Meaning, bool IsPrefix = false);

/// <summary>
/// Every key the app keeps in the preference store. The menu's settings outlive a scene; the in-scene
/// signals pass flags between the components of one running trick, and each scene writes their
/// starting value first. Call sites name keys from here, never by a string of their own.
/// </summary>
public static class PrefKeys
{
    // Settings written by the menu and read by the tricks or the menu itself.
    public const string read_message_v301 = "read_message_v301";
    public const string status_update = "status_update";
    /// <summary>
    /// Tells the shared back step of screens 29 and 52 (tricks 14 and 23) which one to return to.
    /// Only the exact word "plus" leads to 52, so an absent key leads to 29.
    /// </summary>
    public const string menu_scorpion = "menu_scorpion";
    /// <summary>
    /// An absent key reads 0, so the business card stays hidden until 1 is written.
    /// </summary>
    public const string unlock_easter_egg = "unlock_easter_egg";
    /// <summary>
    /// One flag serves tricks 21, 22 and 24, so setting it for one sets it for all three.
    /// </summary>
    public const string custom_background = "custom_background";
    /// <summary>
    /// Card codes run from 1 to 52, so the 0 read from an absent key is not a card. The trick
    /// number has two digits in the card keys but not in the link keys (MagicTrick05_Card,
    /// MagicTrick2_Link), so a name should not be put together from a trick number.
    /// </summary>
    public const string MagicTrick05_Card = "MagicTrick05_Card";
    public const string MagicTrick06_Card = "MagicTrick06_Card";
    public const string MagicTrick07_Card = "MagicTrick07_Card";
    /// <summary>
    /// The bonus box uses this key as well, so a card stored for trick 11 is also the one the box
    /// finds.
    /// </summary>
    public const string MagicTrick11_Card = "MagicTrick11_Card";
    public const string MagicTrick12_Card = "MagicTrick12_Card";
    public const string MagicTrick14_Card = "MagicTrick14_Card";
    public const string MagicTrick18_Card = "MagicTrick18_Card";
    public const string MagicTrick09_Card = "MagicTrick09_Card";
    /// <summary>
    /// The counts belong together: this one, 13 to 19, goes with the colour word, nb_two, 5 to 9,
    /// with the suit word, and the total is their sum plus one. With 15 and 7 the total is 23; it
    /// can run from 19 to 29. Changing one count without the total breaks that sum.
    /// </summary>
    public const string MagicTrick09_nb_one = "MagicTrick09_nb_one";
    public const string MagicTrick09_nb_two = "MagicTrick09_nb_two";
    public const string MagicTrick09_nb_total = "MagicTrick09_nb_total";
    public const string MagicTrick09_var_color = "MagicTrick09_var_color";
    public const string MagicTrick09_var_suit = "MagicTrick09_var_suit";
    /// <summary>
    /// Here 0 has a meaning of its own, no card, which is also what an absent key reads.
    /// </summary>
    public const string MagicTrick13_Card = "MagicTrick13_Card";
    /// <summary>
    /// The three message keys are also reached by line number through MagicTrick13_Message, which
    /// returns these constants for 1 to 3 and builds a name of the same pattern for any other
    /// number.
    /// </summary>
    public const string MagicTrick13_Message_1 = "MagicTrick13_Message_1";
    public const string MagicTrick13_Message_2 = "MagicTrick13_Message_2";
    public const string MagicTrick13_Message_3 = "MagicTrick13_Message_3";
    public const string MagicTrick15_Card1 = "MagicTrick15_Card1";
    public const string MagicTrick15_Card2 = "MagicTrick15_Card2";
    /// <summary>
    /// Held in seconds; the choices on screen 361 run from 5 to 60.
    /// </summary>
    public const string MagicTrick15_Delay = "MagicTrick15_Delay";
    /// <summary>
    /// Tricks 2, 8 and 19 each keep a link and a game id of their own, so storing a new pair for
    /// one leaves the other two as they were.
    /// </summary>
    public const string MagicTrick2_Link = "MagicTrick2_Link";
    public const string MagicTrick2_ID = "MagicTrick2_ID";
    public const string MagicTrick8_Link = "MagicTrick8_Link";
    public const string MagicTrick8_ID = "MagicTrick8_ID";
    public const string MagicTrick19_Link = "MagicTrick19_Link";
    public const string MagicTrick19_ID = "MagicTrick19_ID";
    public const string EE_name = "EE_name";
    public const string EE_job = "EE_job";
    public const string EE_phone = "EE_phone";
    public const string EE_email = "EE_email";
    public const string EE_address1 = "EE_address1";
    public const string EE_address2 = "EE_address2";
    public const string EE_website = "EE_website";
    /// <summary>
    /// The only integer among the business card's keys. Just the value 2 selects the alternative
    /// logo, so the 0 of an absent key does not.
    /// </summary>
    public const string EE_logo = "EE_logo";

    // In-scene signals.
    public const string MagicTrick3_Access = "MagicTrick3_Access";
    /// <summary>
    /// The highest page number that has a keyword, not a count: keywords on pages 3 and 40 alone
    /// give 40.
    /// </summary>
    public const string MagicTrick3_NbPages = "MagicTrick3_NbPages";
    /// <summary>
    /// The store outlasts the scene, so a "yes" left by a run that ended during a press would still
    /// be there for the next one. That is why a scene must write the starting value before its
    /// components read the signal.
    /// </summary>
    public const string lock_press = "lock_press";
    public const string flip_back_all = "flip_back_all";
    /// <summary>
    /// An index kept as decimal text: card view 7 is stored as "7", so it is read as a string and
    /// then parsed.
    /// </summary>
    public const string current_card = "current_card";
    public const string is_swiping = "is_swiping";
    /// <summary>
    /// The word that counts here is "LetsGo", not the "yes" of most signals around it; a reader has
    /// to compare with the exact word.
    /// </summary>
    public const string StartTouch = "StartTouch";
    public const string StartParallax = "StartParallax";
    public const string trick_can_start = "trick_can_start";
    public const string FirstPress = "FirstPress";
    public const string ForceExit = "ForceExit";
    /// <summary>
    /// An integer flag among string signals: 1 while firing, and 0 when absent.
    /// </summary>
    public const string PressDown16 = "PressDown16";
    /// <summary>
    /// A stage number rather than an on/off flag, so a test for 1 alone would miss other stages.
    /// </summary>
    public const string active_shader = "active_shader";
    public const string magictrick_VIP = "magictrick_VIP";
    public const string Device_Orientation = "Device_Orientation";

    // Keys a number is appended to.
    public const string keyword1_P = "keyword1_P";
    /// <summary>
    /// The page number follows directly, with no separator: page 12 has its second keyword under
    /// "keyword2_P12". Pages run from 1 to 300 for both prefixes, so clearing the keywords means
    /// going through up to 600 names.
    /// </summary>
    public const string keyword2_P = "keyword2_P";
    /// <summary>
    /// Followed by the title number, 1 to 24, so trick 5's own title is under "RENAME_trick5".
    /// Screen numbers do not fit here: trick 5's screen is 8, and "RENAME_trick8" belongs to trick
    /// 8.
    /// </summary>
    public const string RENAME_trick = "RENAME_trick";

    /// <summary>The key of message line 1..3 of trick 13's text version.</summary>
    public static string MagicTrick13_Message(int line) => line switch
    {
        1 => MagicTrick13_Message_1,
        2 => MagicTrick13_Message_2,
        3 => MagicTrick13_Message_3,
        _ => "MagicTrick13_Message_" + line.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The catalogue: every key above with its type and meaning.</summary>
    public static readonly PrefKey[] All =
    [
        new(read_message_v301, PrefType.Int, "1 = the one-time message was acknowledged"),
        new(status_update, PrefType.String, "the last build-check reply"),
        new(menu_scorpion, PrefType.String, "\"plus\" returns to screen 52, anything else to screen 29"),
        new(unlock_easter_egg, PrefType.Int, "1 = the business-card trick is revealed"),
        new(custom_background, PrefType.Int, "1 = tricks 21, 22 and 24 ask the gallery for a background"),
        new(MagicTrick05_Card, PrefType.Int, "card code 1..52"),
        new(MagicTrick06_Card, PrefType.Int, "card code 1..52"),
        new(MagicTrick07_Card, PrefType.Int, "card code 1..52"),
        new(MagicTrick11_Card, PrefType.Int, "card code 1..52 (also the bonus box)"),
        new(MagicTrick12_Card, PrefType.Int, "card code 1..52"),
        new(MagicTrick14_Card, PrefType.Int, "card code 1..52"),
        new(MagicTrick18_Card, PrefType.Int, "card code 1..52"),
        new(MagicTrick09_Card, PrefType.Int, "card code 1..52"),
        new(MagicTrick09_nb_one, PrefType.Int, "random count 13..19 of the colour"),
        new(MagicTrick09_nb_two, PrefType.Int, "random count 5..9 of the suit"),
        new(MagicTrick09_nb_total, PrefType.Int, "nb_one + nb_two + 1"),
        new(MagicTrick09_var_color, PrefType.String, "\"red\" or \"black\""),
        new(MagicTrick09_var_suit, PrefType.String, "the suit word"),
        new(MagicTrick13_Card, PrefType.Int, "card code 1..52; 0 = no card"),
        new(MagicTrick13_Message_1, PrefType.String, "first message line"),
        new(MagicTrick13_Message_2, PrefType.String, "second message line"),
        new(MagicTrick13_Message_3, PrefType.String, "third message line"),
        new(MagicTrick15_Card1, PrefType.Int, "card code of the first card"),
        new(MagicTrick15_Card2, PrefType.Int, "card code of the second card"),
        new(MagicTrick15_Delay, PrefType.Int, "seconds of the secret countdown"),
        new(MagicTrick2_Link, PrefType.String, "OXO share link"),
        new(MagicTrick2_ID, PrefType.String, "OXO game id"),
        new(MagicTrick8_Link, PrefType.String, "trick 8 share link"),
        new(MagicTrick8_ID, PrefType.String, "trick 8 game id"),
        new(MagicTrick19_Link, PrefType.String, "trick 19 share link"),
        new(MagicTrick19_ID, PrefType.String, "trick 19 game id"),
        new(EE_name, PrefType.String, "business card: name"),
        new(EE_job, PrefType.String, "business card: job"),
        new(EE_phone, PrefType.String, "business card: phone"),
        new(EE_email, PrefType.String, "business card: e-mail"),
        new(EE_address1, PrefType.String, "business card: first address line"),
        new(EE_address2, PrefType.String, "business card: second address line"),
        new(EE_website, PrefType.String, "business card: website"),
        new(EE_logo, PrefType.Int, "2 = the alternative logo"),
        new(MagicTrick3_Access, PrefType.String, "\"ok\" while the hidden page reveal is armed"),
        new(MagicTrick3_NbPages, PrefType.Int, "highest page with a keyword"),
        new(lock_press, PrefType.String, "\"yes\" while a cover-flow card is pressed"),
        new(flip_back_all, PrefType.String, "\"yes\" asks every turned card to turn back"),
        new(current_card, PrefType.String, "decimal index of the centred card view"),
        new(is_swiping, PrefType.String, "\"yes\" while a drag moves the row"),
        new(StartTouch, PrefType.String, "\"LetsGo\" lets touches scratch the foil"),
        new(StartParallax, PrefType.String, "\"yes\" lets the parallax follow the phone"),
        new(trick_can_start, PrefType.String, "\"yes\" once set-up has finished"),
        new(FirstPress, PrefType.String, "written \"false\" by the picture shatter at start"),
        new(ForceExit, PrefType.String, "written \"0\" by the drawing screen at start"),
        new(PressDown16, PrefType.Int, "1 while the proton pack fires"),
        new(active_shader, PrefType.Int, "stage of the trick 18 effect"),
        new(magictrick_VIP, PrefType.String, "\"yes\" lets the bonus box open"),
        new(Device_Orientation, PrefType.String, "the engine's name of the orientation"),
        new(keyword1_P, PrefType.String, "first keyword of a page; the page number follows, 1..300", IsPrefix: true),
        new(keyword2_P, PrefType.String, "second keyword of a page; the page number follows, 1..300", IsPrefix: true),
        new(RENAME_trick, PrefType.String, "the performer's own title; the title number follows, 1..24", IsPrefix: true),
    ];
}
