/*
 * Checks what a performer can personalise in the menu: trick titles, backgrounds, messages, the
 * business card and the address for trick 8. Each test starts its own menu in an AppHarness, acts
 * through clicks or the menu's own methods, and compares the screen with the preference store.
 * Passing one store to two harnesses plays a restart of the app. Launches are read from the scene
 * name the menu is holding, and web requests go to a fake client that answers at once.
 */
using Sleight.Platform;
using Sleight.App.Shell;
using Sleight.App.Shell.Server;
using Sleight.App.Tricks.Photo;

namespace Sleight.App.Tests;

public class PersonaliseTests
{
    /// <summary>
    /// Starts a menu over the given store, or over a fresh one. The flag is written before the
    /// harness is built, so it is already there when the menu starts, and the short wait lets the
    /// menu settle before the test acts.
    /// </summary>
    private static AppHarness Menu(IPreferenceStore? prefs = null, string language = "English")
    {
        prefs ??= new MemoryPreferenceStore();
        prefs.SetInt("read_message_v301", 1);
        var h = new AppHarness(language, prefs);
        h.Seconds(0.3f);
        return h;
    }

    private static string Title(AppHarness h, int n) => h.Obj($"magictrick{n}_title_txt").GetComponent<Text>()!.Content;

    /// <summary>
    /// Renames as a user would, through the popup and its save button. It expects the popup to
    /// open, so it suits only titles 1 to 24.
    /// </summary>
    private static void Rename(AppHarness h, int n, string text)
    {
        h.Menu.Launch_RENAME(n);
        Assert.True(h.Active("magictrick_menu_M1_popup_RENAME"));
        h.Menu.magictrick_menu_M1_popup_Input_RENAME!.Text = text;
        h.Click("save");
        Assert.False(h.Active("magictrick_menu_M1_popup_RENAME"));
    }

    // ---------------------------------------------------------------- rename

    [Fact]
    public void A_renamed_title_shows_in_every_language_and_an_empty_name_brings_the_localised_title_back()
    {
        var prefs = new MemoryPreferenceStore();
        var h = Menu(prefs);
        Assert.Equal("Cover Flow", Title(h, 5));
        Rename(h, 5, "Ma carte");
        Assert.Equal("Ma carte", prefs.GetString("RENAME_trick5"));
        Assert.Equal("Ma carte", Title(h, 5));
        // Changing the language rewrites the titles on screen. Title 5 must keep its own name
        // while its neighbour, title 6, turns German, which shows that the change did take effect.
        h.Engine.Localization.CurrentLanguage = "German";
        Assert.Equal("Ma carte", Title(h, 5));
        Assert.Equal(h.Engine.Localization.Get("title_6"), Title(h, 6));

        // The popup comes back with the stored name in it.
        h.Menu.Launch_RENAME(5);
        Assert.Equal("Ma carte", h.Menu.magictrick_menu_M1_popup_Input_RENAME!.Text);
        h.Menu.magictrick_menu_M1_popup_Input_RENAME!.Text = "";
        h.Click("save");
        // An empty name removes the custom title, and the localised one comes back in the language
        // chosen meanwhile, not in the one the menu started with.
        Assert.Equal(h.Engine.Localization.Get("title_5", "German"), Title(h, 5));
        Assert.NotEqual("Ma carte", Title(h, 5));
    }

    [Fact]
    public void A_rename_is_shown_again_at_the_next_start_of_the_menu()
    {
        var prefs = new MemoryPreferenceStore();
        var h = Menu(prefs);
        // Tricks 24 and 1 are the two ends of the accepted range, so a loop that stopped one short
        // would be caught here.
        Rename(h, 24, "Gravité");
        Rename(h, 1, "   ");
        // A second harness over the same store is the next start. Its different language shows
        // that the custom title comes from the store and the blank one from the translation.
        var later = Menu(prefs, "French");
        Assert.Equal("Gravité", Title(later, 24));
        // A blank name counts as none.
        Assert.Equal(later.Engine.Localization.Get("title_1", "French"), Title(later, 1));
    }

    /// <summary>
    /// 0 and 25 are the nearest numbers outside the range on either side; -3 stands for the
    /// negative ones.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(-3)]
    public void Titles_outside_1_to_24_only_tap(int n)
    {
        var prefs = new MemoryPreferenceStore();
        var h = Menu(prefs);
        int taps = h.Devices.HapticTaps;
        h.Menu.Launch_RENAME(n);
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
        Assert.False(h.Active("magictrick_menu_M1_popup_RENAME"));
        // Launch_RENAME refused to open the popup, so it is forced open to reach the save with a
        // number out of range. Saving must close it and write nothing; a key that was never
        // written reads as an empty string.
        h.Menu.magictrick_menu_M1_popup_RENAME!.SetActive(true);
        h.Menu.Save_RENAME();
        Assert.False(h.Active("magictrick_menu_M1_popup_RENAME"));
        Assert.Equal("", prefs.GetString("RENAME_trick" + n));
    }

    [Fact]
    public void The_pencil_of_a_trick_row_opens_the_rename_popup_for_that_title()
    {
        var h = Menu();
        h.Click("rename");
        Assert.Equal(1, h.Menu.current_trick_RENAME);
        Assert.True(h.Active("magictrick_menu_M1_popup_RENAME"));
        // Back closes the popup first; only the popup may go, and the app must not be asked to
        // quit on the same press.
        h.Back();
        Assert.False(h.Active("magictrick_menu_M1_popup_RENAME"));
        Assert.False(h.Devices.QuitRequested);
    }

    // ---------------------------------------------------------------- background chooser

    [Theory]
    [InlineData(21, 1, true, "MagicTrick21_B", 1)]
    [InlineData(21, 2, false, "MagicTrick21_R", 0)]
    [InlineData(21, 3, true, "MagicTrick21_G", 1)]
    [InlineData(21, 4, true, "MagicTrick21_P", 1)]
    [InlineData(21, 5, false, "MagicTrick21_Y", 0)]
    [InlineData(21, 6, true, "MagicTrick21_O", 1)]
    [InlineData(22, 0, true, "MagicTrick22", 1)]
    [InlineData(24, 0, false, "MagicTrick24", 0)]
    public void The_chooser_launches_the_trick_it_was_opened_for_with_the_background_choice(int trick, int colour, bool custom, string scene, int stored)
    {
        var prefs = new MemoryPreferenceStore();
        // The store starts with the opposite value: for an expected 1 it holds 0. A chooser that
        // failed to write its choice would therefore be noticed.
        prefs.SetInt("custom_background", 1 - stored);
        var h = Menu(prefs);
        // Trick 21 has a scene for each colour, so it is opened by colour; the others are opened
        // by trick number and ignore the colour argument.
        if (trick == 21) h.Menu.SelectLightColor(colour);
        else h.Menu.SelectBackground_Popup(trick);
        Assert.True(h.Active("SelectBackground"));
        // Counted after the chooser is open, so taps made on the way there do not enter the sum.
        int taps = h.Devices.HapticTaps;
        if (custom) h.Menu.CustomBackground(); else h.Menu.DefaultBackground();
        Assert.Equal(taps + 1, h.Devices.HapticTaps); // the launch's own tap only
        Assert.Equal(stored, prefs.GetInt("custom_background"));
        Assert.Equal(scene, h.Menu.tmp_NextScene);
        // The scene is not loaded on the spot: its name waits in tmp_NextScene until the delayed
        // call runs, and the test stops while that call is still pending.
        Assert.True(h.Menu.IsInvoking("LaunchSceneDelay"));
    }

    [Fact]
    public void Lights_colour_4_with_the_custom_background_through_the_screens_requests_the_purple_scene()
    {
        var prefs = new MemoryPreferenceStore();
        var h = Menu(prefs);
        h.Menu.LoadMenu_M50();
        Assert.False(h.Active("buttons_lights"));
        // The first press only swaps the general buttons for the lights; a colour has to be picked
        // before the background is asked for.
        h.Click("start");
        Assert.False(h.Active("buttons_menu"));
        Assert.True(h.Active("buttons_lights"));
        h.Click("colour_4");
        Assert.Equal(21, h.Menu.current_free_trick);
        Assert.Equal(4, h.Menu.current_light_color);
        h.Click("background_custom");
        Assert.Equal("MagicTrick21_P", h.Menu.tmp_NextScene);
        Assert.Equal(1, prefs.GetInt("custom_background"));
    }

    /// <summary>
    /// In turn: no trick at all, lights without a colour, a colour past the sixth, and a trick the
    /// chooser does not serve.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(21, 0)]
    [InlineData(21, 7)]
    [InlineData(23, 1)]
    public void Without_a_known_trick_or_colour_the_chooser_loads_nothing(int trick, int colour)
    {
        var h = Menu();
        // The fields are set directly, because the menu's own ways of opening the chooser would
        // fill them with known values.
        h.Menu.current_free_trick = trick;
        h.Menu.current_light_color = colour;
        h.Menu.CustomBackground();
        Assert.Equal("", h.Menu.tmp_NextScene);
        Assert.False(h.Menu.IsInvoking("LaunchSceneDelay"));
        // The background choice is stored even though no scene was found for it, so writing the
        // preference does not depend on the launch.
        Assert.Equal(1, h.Prefs.GetInt("custom_background"));
    }

    [Theory]
    [InlineData(51, 22)]
    [InlineData(53, 24)]
    public void Screens_51_and_53_open_the_chooser_for_their_trick(int screen, int trick)
    {
        var h = Menu();
        // The number of the screen is not the number of the trick: 51 leads to trick 22 and 53 to
        // trick 24. The chooser relies on current_free_trick having been set by the button.
        if (screen == 51) h.Menu.LoadMenu_M51(); else h.Menu.LoadMenu_M53();
        h.Click("background");
        Assert.True(h.Active("SelectBackground"));
        Assert.Equal(trick, h.Menu.current_free_trick);
        h.Click("background_default");
        Assert.Equal("MagicTrick" + trick, h.Menu.tmp_NextScene);
    }

    // ---------------------------------------------------------------- trick 13 messages

    private static string Preview(AppHarness h, int k) => h.Obj($"magictrick_menu_M45_card_txt{k}").GetComponent<Text>()!.Content;

    [Fact]
    public void Messages_are_edited_in_their_popups_and_the_preview_falls_back_to_the_defaults()
    {
        var prefs = new MemoryPreferenceStore();
        // Only the second message is stored, so the first preview shows a stored text beside two
        // defaults.
        prefs.SetString("MagicTrick13_Message_2", "a red balloon");
        var h = Menu(prefs);
        h.Menu.LoadMenu_M281();
        h.Frames(1);
        Assert.Equal("You think of", Preview(h, 1));
        Assert.Equal("a red balloon", Preview(h, 2));
        Assert.Equal("from Denmark!", Preview(h, 3));

        h.Click("message_2");
        Assert.True(h.Active("magictrick_menu_M281_popup_txt2"));
        Assert.Equal("a red balloon", h.Menu.magictrick_menu_M281_txt2_input!.Text);
        h.Menu.magictrick_menu_M281_txt2_input!.Text = "";
        h.Click("save");
        Assert.False(h.Active("magictrick_menu_M281_popup_txt2"));
        // Clearing a message stores an empty string, not the default text. The default is put in
        // only when the message is shown, so the next check still finds words on the card.
        Assert.Equal("", prefs.GetString("MagicTrick13_Message_2"));
        Assert.Equal("a grey elephant", Preview(h, 2));

        h.Menu.MT13_Change_txt3();
        h.Menu.magictrick_menu_M281_txt3_input!.Text = "from Peru!";
        h.Menu.MT13_Save_txt3();
        // The third message was saved by calling the method, without a pointer press, so a press
        // on the screen itself comes before its preview is read.
        h.Click("magictrick_menu_M281");
        Assert.Equal("from Peru!", prefs.GetString("MagicTrick13_Message_3"));
        Assert.Equal("from Peru!", Preview(h, 3));

        h.Menu.MT13_Change_txt1();
        // Back leaves the popup but not the screen behind it, as current_menu still being 281
        // confirms.
        h.Back();
        Assert.False(h.Active("magictrick_menu_M281_popup_txt1"));
        Assert.Equal(281, h.Menu.current_menu);
    }

    [Fact]
    public void A_message_popup_rises_while_its_input_has_focus()
    {
        var h = Menu();
        h.Menu.LoadMenu_M281();
        h.Menu.MT13_Change_txt1();
        var panel = h.Obj("Interface_13_txt1");
        h.Click("magictrick_menu_M281_txt1_input");
        Assert.True(h.Menu.magictrick_menu_M281_txt1_input!.IsFocused);
        // Long enough for the panel to finish its move; the height is then compared to one
        // decimal, as movement over frames need not end on the exact value.
        h.Seconds(0.6f);
        Assert.Equal(h.Menu.PanelRaise, panel.Transform.LocalPosition.Y, 1);
        h.Click("magictrick_menu_M281_popup_txt1_card"); // a press beside the input takes the focus away
        h.Seconds(0.6f);
        Assert.Equal(0, panel.Transform.LocalPosition.Y, 1);
    }

    // ---------------------------------------------------------------- business card

    private static AppHarness CardScreen(IPreferenceStore prefs)
    {
        // Opens the business card screen by pressing the app's name. The unlocking preference is
        // stored before the menu starts, and the check on screen 45 makes a test stop here if the
        // press led elsewhere.
        prefs.SetInt("unlock_easter_egg", 1);
        var h = Menu(prefs);
        h.Click("app_name");
        Assert.Equal(45, h.Menu.current_menu);
        return h;
    }

    private static string Line(AppHarness h, string field) => h.Obj("magictrick_menu_M45_card_" + field).GetComponent<Text>()!.Content;

    [Fact]
    public void The_logo_goes_0_2_1_2_and_the_preview_shows_the_matching_picture()
    {
        var prefs = new MemoryPreferenceStore();
        var h = CardScreen(prefs);
        var logo = h.Menu.magictrick_menu_M45_card_logo!;
        Assert.Equal(MainScript.LogoResource, logo.Texture?.Name);
        // The store begins without a value, which shows the same picture as 1. The first press
        // therefore goes to 2, so that the picture changes visibly, and from there the presses
        // alternate between 1 and 2.
        foreach (var expected in (int[])[2, 1, 2])
        {
            h.Click("magictrick_menu_M45_card_logo");
            Assert.Equal(expected, prefs.GetInt("EE_logo"));
            Assert.Equal(expected == 2 ? MainScript.OtherLogoResource : MainScript.LogoResource, logo.Texture?.Name);
        }
    }

    [Fact]
    public void Name_and_job_show_in_capitals_the_other_lines_as_typed_and_empty_ones_their_defaults()
    {
        var prefs = new MemoryPreferenceStore();
        var h = CardScreen(prefs);
        Assert.Equal("VICTOR LANGE", Line(h, "name"));
        Assert.Equal("FOUNDER", Line(h, "job"));
        Assert.Equal(MainScript.CardDefaults["EE_website"], Line(h, "website"));

        h.Click("ee_name");
        Assert.True(h.Active("magictrick_menu_M45_name"));
        // The accents matter: the capitals must come out as É, not be dropped or left small.
        h.Menu.magictrick_menu_M45_name_input!.Text = "jeanne d'été";
        h.Click("save");
        h.Click("ee_job");
        h.Menu.magictrick_menu_M45_job_input!.Text = "Mentalist";
        h.Click("save");
        h.Click("ee_address");
        h.Menu.magictrick_menu_M45_address1_input!.Text = "3 rue des Lilas";
        h.Menu.magictrick_menu_M45_address2_input!.Text = "75011 Paris";
        h.Click("save");
        h.Menu.Change_EE_Email();
        h.Menu.magictrick_menu_M45_email_input!.Text = "Jeanne@Example.org";
        // Saved through the method, without a press on a button. The frame and the press on the
        // screen that follow come before the lines are read.
        h.Menu.Save_EE_Email();
        h.Frames(1);
        h.Click("magictrick_menu_M45");

        // The name is stored as typed; capitals are made only for display, so reopening the popup
        // does not return an altered text.
        Assert.Equal("jeanne d'été", prefs.GetString("EE_name"));
        Assert.Equal("JEANNE D'ÉTÉ", Line(h, "name"));
        Assert.Equal("MENTALIST", Line(h, "job"));
        Assert.Equal("3 rue des Lilas", Line(h, "address1"));
        Assert.Equal("75011 Paris", Line(h, "address2"));
        Assert.Equal("Jeanne@Example.org", Line(h, "email"));
        // The phone was never edited, so its default must remain beside the lines that were filled
        // in.
        Assert.Equal(MainScript.CardDefaults["EE_phone"], Line(h, "phone"));

        // The popup opens with what is stored.
        h.Menu.Change_EE_Address();
        // The second line is read, since a popup that filled only its first input would otherwise
        // go unnoticed.
        Assert.Equal("75011 Paris", h.Menu.magictrick_menu_M45_address2_input!.Text);
    }

    /// <summary>
    /// Holds the menu's previews against the scenes that show the same texts to an audience. Both
    /// sides fall back to defaults, so a default changed on one side alone fails here.
    /// </summary>
    [Fact]
    public void With_nothing_typed_the_photo_and_the_business_card_show_what_the_menu_previews_showed()
    {
        var h = CardScreen(new MemoryPreferenceStore());
        var fields = new[] { "name", "job", "phone", "email", "address1", "address2", "website" };
        // ToList reads the lines now. Left as a lazy query, they would be read only at the
        // comparison, after the menu has moved on to another screen.
        var shownCard = fields.Select(f => Line(h, f)).ToList();
        h.Menu.LoadMenu_M281();
        var shownMessages = Enumerable.Range(1, 3).Select(k => Preview(h, k)).ToList();

        using (var photo = new PhotoRig(PhotoScenes.TextScene))
        {
            Assert.Equal(shownMessages, Enumerable.Range(1, 3).Select(k => photo.Obj($"magictrick_menu_txt{k}").GetComponent<Text>()!.Content));
            // Each message is written in two text objects, and both must carry the same words.
            Assert.Equal(shownMessages, Enumerable.Range(1, 3).Select(k => photo.Obj($"magictrick_menu_stxt{k}").GetComponent<Text>()!.Content));
        }
        using (var card = new PhotoRig(PhotoScenes.BusinessCardScene))
            Assert.Equal(shownCard, fields.Select(f => card.Obj("magictrick_menu_M45_card_" + f).GetComponent<Text>()!.Content));
    }

    [Fact]
    public void Card_defaults_are_complete_and_name_and_title_are_in_capitals()
    {
        foreach (var key in (string[])["EE_name", "EE_job", "EE_phone", "EE_email", "EE_address1", "EE_address2", "EE_website"])
            Assert.False(string.IsNullOrWhiteSpace(MainScript.CardDefaults[key]), key);
        // Typed names are put into capitals on display, so a default in small letters would look
        // different from its stored form.
        Assert.Equal(MainScript.CardDefaults["EE_name"].ToUpperInvariant(), MainScript.CardDefaults["EE_name"]);
        Assert.Equal("FOUNDER", MainScript.CardDefaults["EE_job"]);
    }

    [Fact]
    public void The_address_panel_rises_for_either_input_and_stays_put_while_its_popup_is_closed()
    {
        var prefs = new MemoryPreferenceStore();
        var h = CardScreen(prefs);
        var panel = h.Obj("Interface_ee_Address");
        h.Click("ee_address");
        // Two inputs share this one panel. The second is pressed, because a panel that watched
        // only the first would stay down.
        h.Click("magictrick_menu_M45_address2_input");
        h.Seconds(0.6f);
        Assert.Equal(h.Menu.PanelRaise, panel.Transform.LocalPosition.Y, 1);
        // Closed while raised (the keyboard's own key): the panel is left where it is.
        h.Menu.magictrick_menu_M45_address!.SetActive(false);
        h.Click("magictrick_menu_M45");
        h.Seconds(0.6f);
        Assert.Equal(h.Menu.PanelRaise, panel.Transform.LocalPosition.Y, 1);
        // The name panel, whose popup is closed, goes down on the same touch.
        Assert.Equal(0, h.Obj("Interface_ee_Name").Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void The_card_scene_is_launched_behind_the_loading_panel()
    {
        var h = CardScreen(new MemoryPreferenceStore());
        h.Click("start");
        Assert.True(h.Active("loading_menu"));
        Assert.Equal("MagicTrickEE", h.Menu.tmp_NextScene);
    }

    // ---------------------------------------------------------------- trick 8 e-mail

    [Theory]
    [InlineData("john.smith@example.com", true)]
    [InlineData("a@b.co", true)]
    [InlineData("x+y_z@mail-server.example.org", true)]
    [InlineData("o'neil@example.ie", true)]
    [InlineData("john..smith@example.com", false)] // two dots in a row
    [InlineData("john@localhost", false)]          // a domain without a dot
    [InlineData("john@1example.com", false)]       // a label that starts with a digit
    [InlineData("john@example.1com", false)]
    [InlineData(".john@example.com", false)]
    [InlineData("john.@example.com", false)]
    [InlineData("john@example..com", false)]
    [InlineData("john@-example.com", false)]
    [InlineData("john@example-.com", false)]
    [InlineData("john smith@example.com", false)]
    [InlineData("john@example.com\n", false)]      // the whole string must match
    [InlineData("", false)]
    [InlineData("@example.com", false)]
    public void E_mail_addresses(string email, bool valid)
    {
        // In a .NET regular expression a closing $ also matches before a final newline, so the
        // case that ends in one would get through a pattern relying on $ alone.
        var h = Menu();
        Assert.Equal(valid, h.Menu.IsValidEmail(email));
    }

    /// <summary>
    /// Japanese has no message of its own in this list and gets the English one, the fallback for
    /// other languages.
    /// </summary>
    [Theory]
    [InlineData("French", "Adresse Email non valide!")]
    [InlineData("German", "Falsche E-Mail Adresse!")]
    [InlineData("Italian", "Indirizzo email errato!")]
    [InlineData("Spanish", "¡Dirección de E-Mail incorrecta!")]
    [InlineData("Portuguese", "Endereço de e-mail incorreto!")]
    [InlineData("English", "Incorrect Email Address!")]
    [InlineData("Japanese", "Incorrect Email Address!")]
    public void An_invalid_address_shows_the_toast_in_the_device_language_and_keeps_the_popup(string language, string toast)
    {
        var h = Menu(language: language);
        h.Menu.LaunchTrick8();
        h.Click("start");
        Assert.True(h.Active("magictrick_menu_M15_popup"));
        Assert.Equal("", h.Menu.magictrick_menu_M15_popup_Input!.Text);
        h.Menu.magictrick_menu_M15_popup_Input!.Text = "not an address";
        h.Click("send");
        // Exactly one toast, with exactly this text. The popup stays open so the address can be
        // corrected, and the loading panel must not appear because nothing is fetched.
        Assert.Equal([toast], h.Devices.Toasts);
        Assert.True(h.Active("magictrick_menu_M15_popup"));
        Assert.False(h.Active("loading_menu"));
    }

    /// <summary>
    /// Stands in for the web and answers every request with the same reply; an empty reply plays a
    /// failed connection. The task it returns is already complete, so the menu can receive the
    /// answer within the frame that sent the request.
    /// </summary>
    private sealed class FakeWeb(string reply) : IWebClient
    {
        public List<(Uri Url, Dictionary<string, string> Form)> Requests { get; } = [];

        public Task<WebResponse> PostFormAsync(Uri url, IReadOnlyList<KeyValuePair<string, string>> form, CancellationToken ct = default)
        {
            // Recorded before the answer, so failed requests count too. A field sent twice would
            // throw here, as a dictionary takes each key once.
            Requests.Add((url, form.ToDictionary(f => f.Key, f => f.Value)));
            return Task.FromResult(reply.Length == 0 ? new WebResponse(true, "", 0, "down") : new WebResponse(false, reply, 200));
        }
    }

    /// <summary>
    /// Brings the menu to the open address popup with a valid address in it. The fake client and
    /// local hosts are put in place before anything is sent, so no test reaches a real server.
    /// </summary>
    private static AppHarness EmailScreen(FakeWeb web)
    {
        var h = Menu();
        h.Engine.Services.Web = web;
        var local = new Uri("http://127.0.0.1:9/");
        h.Menu.Hosts = new AccompliceHosts(local, local);
        h.Menu.LaunchTrick8();
        h.Menu.Email_Sending_Popup();
        // Typed after the popup has opened, because opening it shows an empty input.
        h.Menu.magictrick_menu_M15_popup_Input!.Text = "performer@example.com";
        return h;
    }

    [Fact]
    public void A_valid_address_closes_the_popups_shows_the_loading_panel_and_fetches_the_trick_8_link_with_it()
    {
        var web = new FakeWeb("{\"picture_link\":\"https://pic.example/p/77|77\"}");
        var h = EmailScreen(web);
        // Held before the click: the reply lands in the same frame and the trick 8 scene replaces the menu.
        var popup = h.Obj("magictrick_menu_M15_popup");
        var loading = h.Obj("loading_menu");
        h.Click("send");
        Assert.False(popup.ActiveSelf);
        Assert.True(loading.ActiveSelf);
        h.Frames(3);
        // Assert.Single also rules out a second request for the same press.
        Assert.Equal("performer@example.com", Assert.Single(web.Requests).Form["email"]);
        // The number is taken from the end of the picture_link in the reply, and the trick 8 scene
        // finds it in the preferences.
        Assert.Equal("77", h.Prefs.GetString("MagicTrick8_ID"));
        Assert.Empty(h.Devices.Toasts);
    }

    [Fact]
    public void A_failed_fetch_shows_the_error_popup_whose_retry_sends_again_from_screen_15()
    {
        var web = new FakeWeb("");
        var h = EmailScreen(web);
        // Calls the fetch directly, past the address check that the send button makes first.
        h.Menu.Picture_Process();
        h.Frames(3);
        Assert.True(h.Active("magictrick_menu_M15_Error"));
        Assert.False(h.Active("loading_menu"));
        h.Click("retry");
        // Counted before any further frame: the retry sends its request during the press itself.
        // The frames after it let the second failure bring the popup back.
        Assert.Equal(2, web.Requests.Count);
        h.Frames(3);
        Assert.True(h.Active("magictrick_menu_M15_Error"));

        // Away from screen 15 the retry only closes the popup.
        h.Menu.current_menu = 1;
        h.Menu.PIC_Again();
        Assert.False(h.Active("magictrick_menu_M15_Error"));
        h.Frames(3);
        // Still two after further frames, so no request was merely postponed.
        Assert.Equal(2, web.Requests.Count);
    }
}
