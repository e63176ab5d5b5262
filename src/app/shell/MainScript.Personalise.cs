/*
 * Lets the performer replace built-in texts and pictures with personal ones, and checks the
 * address that trick 8 sends. Most settings follow one path: a Change method fills a popup's input
 * from Prefs, the matching Save method writes it back, and the refresh methods draw the preview,
 * putting a default wherever the stored text is empty. Renamed titles are instead swapped in while
 * the localisation is being applied. The popups share state through fields: current_trick_RENAME,
 * current_free_trick and current_light_color must be set by the opening method before the
 * confirming one runs.
 */
using System.Text.RegularExpressions;
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Shell;

// Personal settings: renamed titles, the background chooser of the home-screen tricks, the three
// messages of trick 13, the business card, and the e-mail address trick 8 sends to the server.
public sealed partial class MainScript
{
    // Business card: one input per field (two for the address), set in the scene.
    public InputField? magictrick_menu_M45_name_input, magictrick_menu_M45_job_input, magictrick_menu_M45_phone_input,
        magictrick_menu_M45_email_input, magictrick_menu_M45_address1_input, magictrick_menu_M45_address2_input,
        magictrick_menu_M45_website_input;

    // Business-card preview, set in the scene.
    public Image? magictrick_menu_M45_card_logo;
    public Text? magictrick_menu_M45_card_name, magictrick_menu_M45_card_job, magictrick_menu_M45_card_phone,
        magictrick_menu_M45_card_email, magictrick_menu_M45_card_address1, magictrick_menu_M45_card_address2,
        magictrick_menu_M45_card_website;

    // Preview of the three messages of trick 13, set in the scene.
    public Text? magictrick_menu_M45_card_txt1, magictrick_menu_M45_card_txt2, magictrick_menu_M45_card_txt3;

    /// <summary>What the message preview shows for a message that was never typed.</summary>
    public static readonly string[] MessageDefaults = ["You think of", "a grey elephant", "from Denmark!"];

    /// <summary>The business card until the performer fills it in: a magician made up for the app.</summary>
    public static readonly IReadOnlyDictionary<string, string> CardDefaults = new Dictionary<string, string>
    {
        [PrefKeys.EE_name] = "VICTOR LANGE",
        [PrefKeys.EE_job] = "FOUNDER",
        [PrefKeys.EE_phone] = "+44 20 7946 0321",
        [PrefKeys.EE_email] = "victor@langemagic.example",
        [PrefKeys.EE_address1] = "12 Conjurer's Lane",
        [PrefKeys.EE_address2] = "London EC1A 4XY",
        [PrefKeys.EE_website] = "www.langemagic.example",
    };

    /// <summary>
    /// Shown for every stored EE_logo value except 2, including when nothing has been stored; 2
    /// selects OtherLogoResource.
    /// </summary>
    public const string LogoResource = "MEE_Logos/logo";
    public const string OtherLogoResource = "MEE_Logos/logo_Others";

    // ---------------------------------------------------------------- rename

    public void Launch_RENAME(int trick_number)
    {
        AndroidHaptic.HapticFeedback();
        // Stored before the range check on purpose for Save_RENAME: after a call with 30, no popup
        // opens and a later save sees 30 and stops, rather than writing to the title chosen
        // before.
        current_trick_RENAME = trick_number;
        if (!IsTitle(trick_number)) return;
        magictrick_menu_M1_popup_RENAME?.SetActive(true);
        if (magictrick_menu_M1_popup_Input_RENAME != null)
            magictrick_menu_M1_popup_Input_RENAME.Text = Prefs.GetString(RenameKey(trick_number));
    }

    /// <summary>
    /// Writes the typed name under the title's key, then makes the title on screen pick it up. An
    /// empty input is stored too, and that is how a rename is undone.
    /// </summary>
    public void Save_RENAME()
    {
        AndroidHaptic.HapticFeedback();
        magictrick_menu_M1_popup_RENAME?.SetActive(false);
        int n = current_trick_RENAME;
        if (!IsTitle(n)) return;
        Prefs.SetString(RenameKey(n), magictrick_menu_M1_popup_Input_RENAME?.Text ?? "");
        // Switching the title off and on makes its localisation apply again, through the callback below.
        var title = GameObject.Scene.Find($"magictrick{n}_title_txt");
        // With no such title found there is nothing to refresh, but the name is already stored and
        // RenamedTitle will read it the next time the title is localised.
        if (title == null) return;
        title.SetActive(false);
        title.SetActive(true);
    }

    /// <summary>
    /// The range matches the callbacks UpdateTrick1_Title to UpdateTrick24_Title; a new title needs
    /// both a wider range and a callback of its own.
    /// </summary>
    private static bool IsTitle(int n) => n is >= 1 and <= 24;

    /// <summary>
    /// Numbers 0 to 63 come from the prepared array and others are built on the spot. Both ways
    /// join the same prefix and number, so the key does not depend on the array's size, and stored
    /// names survive a change to it.
    /// </summary>
    private static string RenameKey(int n) => n >= 0 && n < RenameKeys.Length ? RenameKeys[n] : PrefKeys.RENAME_trick + n;

    // Made once: every title shown again asks for its key, and a screen shows dozens at once.
    private static readonly string[] RenameKeys = [.. Enumerable.Range(0, 64).Select(n => PrefKeys.RENAME_trick + n)];

    /// <summary>
    /// The localisation callback of title n: a stored name replaces the translation about to be applied.
    /// An empty (or blank) name leaves the translation, so clearing a rename brings the title back.
    /// </summary>
    private void RenamedTitle(int n)
    {
        // Reads Prefs on each call, so a saved name takes effect the next time the title is
        // localised, with no cached copy to update.
        var renamed = Prefs.GetString(RenameKey(n));
        if (!string.IsNullOrWhiteSpace(renamed)) Engine.Localization.MainTranslation = renamed;
    }

    /// <summary>
    /// One parameterless method per title, each fixing its own number, because the localisation
    /// callback brings no title number with it.
    /// </summary>
    public void UpdateTrick1_Title() => RenamedTitle(1);
    public void UpdateTrick2_Title() => RenamedTitle(2);
    public void UpdateTrick3_Title() => RenamedTitle(3);
    public void UpdateTrick4_Title() => RenamedTitle(4);
    public void UpdateTrick5_Title() => RenamedTitle(5);
    public void UpdateTrick6_Title() => RenamedTitle(6);
    public void UpdateTrick7_Title() => RenamedTitle(7);
    public void UpdateTrick8_Title() => RenamedTitle(8);
    public void UpdateTrick9_Title() => RenamedTitle(9);
    public void UpdateTrick10_Title() => RenamedTitle(10);
    public void UpdateTrick11_Title() => RenamedTitle(11);
    public void UpdateTrick12_Title() => RenamedTitle(12);
    public void UpdateTrick13_Title() => RenamedTitle(13);
    public void UpdateTrick14_Title() => RenamedTitle(14);
    public void UpdateTrick15_Title() => RenamedTitle(15);
    public void UpdateTrick16_Title() => RenamedTitle(16);
    public void UpdateTrick17_Title() => RenamedTitle(17);
    public void UpdateTrick18_Title() => RenamedTitle(18);
    public void UpdateTrick19_Title() => RenamedTitle(19);
    public void UpdateTrick20_Title() => RenamedTitle(20);
    public void UpdateTrick21_Title() => RenamedTitle(21);
    public void UpdateTrick22_Title() => RenamedTitle(22);
    public void UpdateTrick23_Title() => RenamedTitle(23);
    public void UpdateTrick24_Title() => RenamedTitle(24);

    // ---------------------------------------------------------------- background chooser

    /// <summary>Scenes of trick 21 by light colour 1..6.</summary>
    public static readonly string[] LightScenes =
        ["MagicTrick21_B", "MagicTrick21_R", "MagicTrick21_G", "MagicTrick21_P", "MagicTrick21_Y", "MagicTrick21_O"];

    public void SelectBackground_Popup(int Trick)
    {
        AndroidHaptic.HapticFeedback();
        SelectBackground?.SetActive(true);
        // Remembered for CustomBackground and DefaultBackground, which receive no trick number
        // themselves.
        current_free_trick = Trick;
    }

    public void SelectLightColor(int Color)
    {
        AndroidHaptic.HapticFeedback();
        // The light tricks share the chooser with the others, so trick 21 is set here along with
        // its colour; LaunchWithBackground needs both to find the scene.
        current_free_trick = 21;
        current_light_color = Color;
        SelectBackground?.SetActive(true);
    }

    public void CustomBackground() => LaunchWithBackground(1);

    public void DefaultBackground() => LaunchWithBackground(0);

    /// <summary>
    /// Stores the choice first, 1 for custom and 0 for default, so the scene can read it once it
    /// starts. The setting is a single one for all these tricks, and it is written even when no
    /// scene matches.
    /// </summary>
    private void LaunchWithBackground(int custom)
    {
        Prefs.SetInt(PrefKeys.custom_background, custom);
        // Colours count from 1 and the array from 0: trick 21 with colour 3 takes LightScenes[2],
        // "MagicTrick21_G". Colour 0 or 7 fails the guard and falls through to null, which keeps
        // the index within the array and loads nothing.
        var scene = current_free_trick switch
        {
            24 => "MagicTrick24",
            22 => "MagicTrick22",
            21 when current_light_color is >= 1 and <= 6 => LightScenes[current_light_color - 1],
            _ => null,
        };
        if (scene != null) LoadScene(scene);
    }

    // ---------------------------------------------------------------- trick 13 messages

    public void MT13_Change_txt1() => ChangeMessage(1);
    public void MT13_Change_txt2() => ChangeMessage(2);
    public void MT13_Change_txt3() => ChangeMessage(3);
    public void MT13_Save_txt1() => SaveMessage(1);
    public void MT13_Save_txt2() => SaveMessage(2);
    public void MT13_Save_txt3() => SaveMessage(3);

    /// <summary>
    /// Gathers the popup, input and preview of one message so that changing, saving and previewing
    /// share the same mapping. Callers pass 1 to 3; the last arm takes any other number as message
    /// 3.
    /// </summary>
    private (GameObject? Popup, InputField? Input, Text? Preview) Message(int k) => k switch
    {
        1 => (magictrick_menu_M281_popup_txt1, magictrick_menu_M281_txt1_input, magictrick_menu_M45_card_txt1),
        2 => (magictrick_menu_M281_popup_txt2, magictrick_menu_M281_txt2_input, magictrick_menu_M45_card_txt2),
        _ => (magictrick_menu_M281_popup_txt3, magictrick_menu_M281_txt3_input, magictrick_menu_M45_card_txt3),
    };

    private void ChangeMessage(int k)
    {
        AndroidHaptic.HapticFeedback();
        var (popup, input, _) = Message(k);
        popup?.SetActive(true);
        // Shows the stored text and not the sample from MessageDefaults, so a message never typed
        // opens as an empty input.
        if (input != null) input.Text = Prefs.GetString(PrefKeys.MagicTrick13_Message(k));
    }

    private void SaveMessage(int k)
    {
        AndroidHaptic.HapticFeedback();
        var (popup, input, _) = Message(k);
        popup?.SetActive(false);
        // An emptied input stores "", which brings the sample text back in the preview.
        Prefs.SetString(PrefKeys.MagicTrick13_Message(k), input?.Text ?? "");
    }

    partial void RefreshMessagePreviews()
    {
        // Messages count from 1 and the defaults from 0: with nothing stored for message 2, the
        // preview shows MessageDefaults[1], "a grey elephant". Only a zero length counts as empty,
        // so a message of spaces is shown as typed, unlike a blank title name.
        for (int k = 1; k <= 3; k++)
        {
            var preview = Message(k).Preview;
            if (preview == null) continue;
            var stored = Prefs.GetString(PrefKeys.MagicTrick13_Message(k));
            preview.Content = stored.Length > 0 ? stored : MessageDefaults[k - 1];
        }
    }

    // ---------------------------------------------------------------- business card

    public void Change_EE_Logo()
    {
        AndroidHaptic.HapticFeedback();
        // Switches between two values: 2 becomes 1, and anything else, including the unset value,
        // becomes 2. ShowBusinessCard tests for 2 in the same way.
        Prefs.SetInt(PrefKeys.EE_logo, Prefs.GetInt(PrefKeys.EE_logo) == 2 ? 1 : 2);
    }

    public void Change_EE_Name() => ChangeCard(magictrick_menu_M45_name, (magictrick_menu_M45_name_input, PrefKeys.EE_name));
    public void Change_EE_Job() => ChangeCard(magictrick_menu_M45_job, (magictrick_menu_M45_job_input, PrefKeys.EE_job));
    public void Change_EE_Phone() => ChangeCard(magictrick_menu_M45_phone, (magictrick_menu_M45_phone_input, PrefKeys.EE_phone));
    public void Change_EE_Email() => ChangeCard(magictrick_menu_M45_email, (magictrick_menu_M45_email_input, PrefKeys.EE_email));
    public void Change_EE_Website() => ChangeCard(magictrick_menu_M45_website, (magictrick_menu_M45_website_input, PrefKeys.EE_website));

    /// <summary>
    /// The address is one popup with two inputs, so both pairs go in one call; Save_EE_Address must
    /// list the same pairs or a line would be shown but not kept.
    /// </summary>
    public void Change_EE_Address() => ChangeCard(magictrick_menu_M45_address,
        (magictrick_menu_M45_address1_input, PrefKeys.EE_address1), (magictrick_menu_M45_address2_input, PrefKeys.EE_address2));

    public void Save_EE_Name() => SaveCard(magictrick_menu_M45_name, (magictrick_menu_M45_name_input, PrefKeys.EE_name));
    public void Save_EE_Job() => SaveCard(magictrick_menu_M45_job, (magictrick_menu_M45_job_input, PrefKeys.EE_job));
    public void Save_EE_Phone() => SaveCard(magictrick_menu_M45_phone, (magictrick_menu_M45_phone_input, PrefKeys.EE_phone));
    public void Save_EE_Email() => SaveCard(magictrick_menu_M45_email, (magictrick_menu_M45_email_input, PrefKeys.EE_email));
    public void Save_EE_Website() => SaveCard(magictrick_menu_M45_website, (magictrick_menu_M45_website_input, PrefKeys.EE_website));

    public void Save_EE_Address() => SaveCard(magictrick_menu_M45_address,
        (magictrick_menu_M45_address1_input, PrefKeys.EE_address1), (magictrick_menu_M45_address2_input, PrefKeys.EE_address2));

    /// <summary>
    /// Opens the popup and loads each field from its key. An input not set in the scene is skipped,
    /// and a field never saved opens empty even though the card shows a default for it.
    /// </summary>
    private void ChangeCard(GameObject? popup, params (InputField? Input, string Key)[] fields)
    {
        AndroidHaptic.HapticFeedback();
        popup?.SetActive(true);
        foreach (var (input, key) in fields)
            if (input != null) input.Text = Prefs.GetString(key);
    }

    private void SaveCard(GameObject? popup, params (InputField? Input, string Key)[] fields)
    {
        AndroidHaptic.HapticFeedback();
        popup?.SetActive(false);
        // Each key is written, whether or not its text changed. An empty or missing input stores
        // "", so CardLine goes back to the made-up default for that line.
        foreach (var (input, key) in fields) Prefs.SetString(key, input?.Text ?? "");
    }

    public void LoadScene_EE_Vibration()
    {
        LoadMenu_Loading();
        LoadScene("MagicTrickEE");
    }

    partial void RefreshBusinessCard()
    {
        // The texts are filled before the panels slide. RefreshPreviewsNow calls ShowBusinessCard
        // directly and so fills the card without moving anything.
        ShowBusinessCard();
        // The address panel stays where it is while its popup is closed (its entry in the registry says so).
        SlidePanels(businessCard: true);
    }

    /// <summary>
    /// Redraws the whole card from Prefs, so it shows saved values and not what is being typed.
    /// Name and job are the two lines in capitals; PrepareCardCapitals lists the same two keys.
    /// </summary>
    private void ShowBusinessCard()
    {
        if (magictrick_menu_M45_card_logo != null)
            magictrick_menu_M45_card_logo.Texture =
                Engine.Resources.Load<Texture2D>(Prefs.GetInt(PrefKeys.EE_logo) == 2 ? OtherLogoResource : LogoResource);
        CardLine(magictrick_menu_M45_card_name, PrefKeys.EE_name, upper: true);
        CardLine(magictrick_menu_M45_card_job, PrefKeys.EE_job, upper: true);
        CardLine(magictrick_menu_M45_card_phone, PrefKeys.EE_phone);
        CardLine(magictrick_menu_M45_card_email, PrefKeys.EE_email);
        CardLine(magictrick_menu_M45_card_address1, PrefKeys.EE_address1);
        CardLine(magictrick_menu_M45_card_address2, PrefKeys.EE_address2);
        CardLine(magictrick_menu_M45_card_website, PrefKeys.EE_website);
    }

    private void CardLine(Text? line, string key, bool upper = false)
    {
        if (line == null) return;
        var stored = Prefs.GetString(key);
        // The indexer throws for an unknown key, so a new card line needs an entry in CardDefaults
        // as well.
        var text = stored.Length > 0 ? stored : CardDefaults[key];
        line.Content = upper ? Upper(key, text) : text;
    }

    // The card's lines are set again on every release of a finger: the capitals of the same words are
    // kept, not made again each time.
    private readonly Dictionary<string, (string Text, string Upper)> _cardCapitals = new(StringComparer.Ordinal);

    /// <summary>The capitals of the card's upper-case lines as they stand, made when the menu wakes rather than on the first release.</summary>
    private void PrepareCardCapitals()
    {
        // Keep these keys in step with the lines drawn with upper: true. A key left out still
        // displays correctly, but its capitals are then made on the first redraw.
        foreach (var key in (ReadOnlySpan<string>)[PrefKeys.EE_name, PrefKeys.EE_job])
        {
            var stored = Prefs.GetString(key);
            // The result is dropped because the call is made for its side effect, filling
            // _cardCapitals. The text must be chosen as in CardLine, default included, or the
            // first redraw would not match the kept entry.
            Upper(key, stored.Length > 0 ? stored : CardDefaults[key]);
        }
    }

    /// <summary>
    /// Keeps one pair per key, the source text and its capitals. After "Ann" is stored for the
    /// name, repeated calls return the kept "ANN"; when the name becomes "Bob", the comparison
    /// fails and the new pair overwrites the old one, so the dictionary does not grow with each
    /// edit.
    /// </summary>
    private string Upper(string key, string text)
    {
        if (_cardCapitals.TryGetValue(key, out var known) && string.Equals(known.Text, text, StringComparison.Ordinal)) return known.Upper;
        var upper = TextElements.ToUpper(text);
        _cardCapitals[key] = (text, upper);
        return upper;
    }

    /// <summary>Fills the previews at once, for a screen that has just come up before any touch has ended.</summary>
    internal void RefreshPreviewsNow()
    {
        // Both previews are filled here, but the panel slide of RefreshBusinessCard is left out.
        RefreshMessagePreviews();
        ShowBusinessCard();
    }

    // ---------------------------------------------------------------- trick 8 e-mail

    public void Email_Sending_Popup()
    {
        AndroidHaptic.HapticFeedback();
        magictrick_menu_M15_popup?.SetActive(true);
        // Cleared at each opening, so an address typed for an earlier spectator is not offered
        // again.
        if (magictrick_menu_M15_popup_Input != null) magictrick_menu_M15_popup_Input.Text = "";
    }

    /// <summary>
    /// Sends only an address that passes IsValidEmail. Otherwise a toast appears and the popup
    /// stays open with the text in it, ready to be corrected.
    /// </summary>
    public void Picture_Process()
    {
        AndroidHaptic.HapticFeedback();
        // Read before the popup is hidden; a missing input gives "", which IsValidEmail refuses.
        var email = magictrick_menu_M15_popup_Input?.Text ?? "";
        if (IsValidEmail(email))
        {
            HideAllPopup(false);
            LoadMenu_Loading();
            StartCoroutine(Get_Link_MT8(email));
        }
        else Engine.Services.Toast.Show(InvalidEmailMessage(Engine.Device.SystemLanguage), true);
    }

    public void PIC_Again()
    {
        AndroidHaptic.HapticFeedback();
        // Sends again only while screen 15 is the current one, reading the address afresh from the
        // popup's input; on other screens the control just closes the error.
        if (current_menu == 15) Picture_Process();
        magictrick_menu_M15_Error?.SetActive(false);
    }

    private static readonly Regex EmailPattern = new(
        @"^[-!#$%&'*+/0-9=?A-Z^_a-z{|}~](\.?[-!#$%&'*+/0-9=?A-Z^_a-z{|}~])*@[a-zA-Z](-?[a-zA-Z0-9])*(\.[a-zA-Z](-?[a-zA-Z0-9])*)+$",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>Whether the whole string is an e-mail address ("$" alone would also accept a trailing line break).</summary>
    public bool IsValidEmail(string email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try
        {
            var m = EmailPattern.Match(email);
            return m.Success && m.Length == email.Length;
        }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>The invalid-address toast in the device's language.</summary>
    public static string InvalidEmailMessage(string systemLanguage) => systemLanguage.ToLowerInvariant() switch
    {
        "french" => "Adresse Email non valide!",
        "german" => "Falsche E-Mail Adresse!",
        "italian" => "Indirizzo email errato!",
        "spanish" => "¡Dirección de E-Mail incorrecta!",
        "portuguese" => "Endereço de e-mail incorreto!",
        _ => "Incorrect Email Address!",
    };
}
