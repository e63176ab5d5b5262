/*
 * Sets up the menu's personal settings: the rename and e-mail popups, the background chooser, the
 * light colours, the three messages and the business card. The feature table names popups and
 * slides through lambdas over MainScript fields, and PersonalisationScreens.Build fills those
 * fields. InputPopup is the common path for the popups with inputs; its callers store the popup,
 * the sliding panel and the inputs in the script, since the table needs all three. Buttons call
 * the script's methods, and PreviewRefresh has the script reload the previews when screen 45 or
 * 281 is enabled.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell;

// The personal settings in the menu: the rename popup, the background chooser and the light colours of
// screen 50, the messages of screen 281, the business card of screen 45, and the e-mail popup of screen 15.
internal static partial class MenuFeatures
{
    /// <summary>
    /// The getters read the script's fields when they are called, not when the table is made, so
    /// the table can be created before Build has filled them. A new popup with inputs needs an
    /// entry in Popups and one in Slides, where the panel, popup and inputs must belong together.
    /// The address is the one slide with two inputs.
    /// </summary>
    private static MenuFeature Personalisation => new("personalisation",
        Screens: [new(45, 1, Always), new(50, 1, Always), new(281, 26, Always, true)],
        Popups:
        [
            new(Get: m => m.magictrick_menu_M1_popup_RENAME, BackClosesOn: 1),
            new(Get: m => m.SelectBackground, BackClosesOn: 1),
            new(Get: m => m.magictrick_menu_M281_popup_txt1, BackClosesOn: 281),
            new(Get: m => m.magictrick_menu_M281_popup_txt2, BackClosesOn: 281),
            new(Get: m => m.magictrick_menu_M281_popup_txt3, BackClosesOn: 281),
            new(Get: m => m.magictrick_menu_M45_name), new(Get: m => m.magictrick_menu_M45_job), new(Get: m => m.magictrick_menu_M45_phone),
            new(Get: m => m.magictrick_menu_M45_email), new(Get: m => m.magictrick_menu_M45_address), new(Get: m => m.magictrick_menu_M45_website),
            new(Get: m => m.magictrick_menu_M15_popup, BackClosesOn: 15),
            new(b => b.Menu.magictrick_menu_M15_Error = b.ServerNotice("magictrick_menu_M15_Error", "network_error_title", "network_error_text",
                ("retry", b.Menu.PIC_Again, ButtonStyle.Primary), ("close", () => b.Menu.HideAllPopup(true), ButtonStyle.Ghost))),
        ],
        Slides:
        [
            new(m => m.Interface_RENAME, m => m.magictrick_menu_M1_popup_RENAME, m => [m.magictrick_menu_M1_popup_Input_RENAME]),
            new(m => m.Interface_Email, m => m.magictrick_menu_M15_popup, m => [m.magictrick_menu_M15_popup_Input]),
            new(m => m.Interface_13_txt1, m => m.magictrick_menu_M281_popup_txt1, m => [m.magictrick_menu_M281_txt1_input]),
            new(m => m.Interface_13_txt2, m => m.magictrick_menu_M281_popup_txt2, m => [m.magictrick_menu_M281_txt2_input]),
            new(m => m.Interface_13_txt3, m => m.magictrick_menu_M281_popup_txt3, m => [m.magictrick_menu_M281_txt3_input]),
            new(m => m.Interface_ee_Name, m => m.magictrick_menu_M45_name, m => [m.magictrick_menu_M45_name_input], BusinessCard: true),
            new(m => m.Interface_ee_Job, m => m.magictrick_menu_M45_job, m => [m.magictrick_menu_M45_job_input], BusinessCard: true),
            new(m => m.Interface_ee_Phone, m => m.magictrick_menu_M45_phone, m => [m.magictrick_menu_M45_phone_input], BusinessCard: true),
            new(m => m.Interface_ee_Email, m => m.magictrick_menu_M45_email, m => [m.magictrick_menu_M45_email_input], BusinessCard: true),
            new(m => m.Interface_ee_Address, m => m.magictrick_menu_M45_address,
                m => [m.magictrick_menu_M45_address1_input, m.magictrick_menu_M45_address2_input], BusinessCard: true, OnlyWhilePopupUp: true),
            new(m => m.Interface_ee_Website, m => m.magictrick_menu_M45_website, m => [m.magictrick_menu_M45_website_input], BusinessCard: true),
        ],
        Build: PersonalisationScreens.Build);
}

/// <summary>The personal settings of the menu, in their own class so their helpers stay apart from the other features.</summary>
internal static class PersonalisationScreens
{
    /// <summary>
    /// Colours of the drawn business card, kept apart from Theme: the name uses the ink and the
    /// contact lines the grey, while job and rule take Theme.GoldDeep.
    /// </summary>
    private static readonly Color BusinessPaper = Color.FromHex(0xF7F3EA);
    private static readonly Color BusinessInk = Color.FromHex(0x1C1A2E);
    private static readonly Color BusinessGrey = Color.FromHex(0x4A475F);

    /// <summary>The six lights of trick 21, in colour-number order.</summary>
    private static readonly Color[] LightColours =
    [
        Color.FromHex(0x3A86FF), Color.FromHex(0xFF3B3B), Color.FromHex(0x38D46A),
        Color.FromHex(0xA05CFF), Color.FromHex(0xFFD23F), Color.FromHex(0xFF8A2A),
    ];

    public static void Build(MenuBuild b)
    {
        BuildRename(b);
        BuildBackgroundChooser(b);
        BuildLights(b);
        BuildMessages(b);
        BuildBusinessCard(b);
        BuildEmail(b);
    }

    // ---------------------------------------------------------------- popups with inputs

    private sealed record Field(string Name, string PlaceholderKey, int Limit = 60);

    /// <summary>
    /// A popup whose card sits on a slide-in panel (moved up while one of its inputs has focus): title,
    /// optional hint, the inputs, and save and cancel buttons.
    /// </summary>
    private static (GameObject Popup, GameObject Panel, InputField[] Inputs) InputPopup(MenuBuild b, string name, string panelName,
        string titleKey, string? hintKey, Field[] fields, string saveKey, Action save)
    {
        var kit = b.Kit;
        // Adds up the same steps that y takes below, so a change to one needs the other. With one
        // field and no hint it is 60 + 100 + 164 + 48 + 50 = 422 plus two button heights, of which
        // 64 stay free under Cancel; a hint adds 80 and each further field 164 to both sums.
        float h = 60 + 100 + (hintKey != null ? 80 : 0) + fields.Length * 164 + 2 * (Theme.ButtonHeight + 24) + 50;
        var (popup, card) = kit.Popup(b.PopupsRoot, name, name + "_card", h);
        var panel = b.Scene.Create(panelName, popup);
        panel.Rect.Stretch();
        // The card leaves the popup for the panel, so sliding the panel moves the card while the
        // popup itself stays put. The panel is stretched over the popup, which gives the card the
        // same area as before.
        card.SetParent(panel);
        var title = kit.Localised(card, "title", titleKey, Theme.HeadingSize, Theme.Gold, TextAlign.TopLeft, FontStyle.Bold);
        title.Rect.TopBand(60, 90, 60);
        float y = 160;
        if (hintKey != null)
        {
            var hint = kit.Localised(card, "hint", hintKey, Theme.SmallSize, Theme.TextSecondary, TextAlign.TopLeft);
            hint.Rect.TopBand(y, 70, 60);
            y += 80;
        }
        // Same order as fields; callers pick their inputs by position.
        var inputs = new InputField[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            inputs[i] = kit.Input(card, fields[i].Name, fields[i].PlaceholderKey, fields[i].Limit);
            inputs[i].Rect.TopBand(y, 140, 60);
            y += 164;
        }
        y += 10;
        var ok = kit.Button(card, saveKey, saveKey, save);
        ok.Rect.TopBand(y, Theme.ButtonHeight, 60);
        // Cancel only closes the popups; the typed text is not passed to save.
        var cancel = kit.Button(card, "cancel", "cancel", () => b.Menu.HideAllPopup(true), ButtonStyle.Ghost);
        cancel.Rect.TopBand(y + Theme.ButtonHeight + 24, Theme.ButtonHeight, 60);
        return (popup, panel, inputs);
    }

    private static void BuildRename(MenuBuild b)
    {
        // Stores the three parts in the fields that the rename entries of Popups and Slides read;
        // one left unset would give those entries null.
        var ms = b.Menu;
        var (popup, panel, inputs) = InputPopup(b, "magictrick_menu_M1_popup_RENAME", "Interface_RENAME", "rename_title", "rename_hint",
            [new("magictrick_menu_M1_popup_Input_RENAME", "rename", 40)], "save", ms.Save_RENAME);
        ms.magictrick_menu_M1_popup_RENAME = popup;
        ms.Interface_RENAME = panel;
        ms.magictrick_menu_M1_popup_Input_RENAME = inputs[0];
    }

    private static void BuildEmail(MenuBuild b)
    {
        // Same pattern as the rename popup, but its button is labelled send and runs
        // Picture_Process, and the input takes up to 254 characters in place of Field's default of
        // 60.
        var ms = b.Menu;
        var (popup, panel, inputs) = InputPopup(b, "magictrick_menu_M15_popup", "Interface_Email", "email_title", "screen_15_email",
            [new("magictrick_menu_M15_popup_Input", "email_hint", 254)], "send", ms.Picture_Process);
        ms.magictrick_menu_M15_popup = popup;
        ms.Interface_Email = panel;
        ms.magictrick_menu_M15_popup_Input = inputs[0];
    }

    // ---------------------------------------------------------------- backgrounds and lights

    private static void BuildBackgroundChooser(MenuBuild b)
    {
        var ms = b.Menu;
        ms.SelectBackground = b.Notice("SelectBackground", "background_title", "background_text",
            ("background_custom", ms.CustomBackground, ButtonStyle.Primary),
            ("background_default", ms.DefaultBackground, ButtonStyle.Secondary),
            ("cancel", () => ms.HideAllPopup(true), ButtonStyle.Ghost));
        // Both screens open the same popup. Its two choices take no argument, so the trick number
        // is given to SelectBackground_Popup when the popup is opened.
        foreach (var (screen, trick) in ((int, int)[])[(51, 22), (53, 24)])
        {
            // A screen without this body gets no button, and the loop goes on; the bodies of 51
            // and 53 must therefore exist before Build runs.
            if (b.Panel(screen).Find("body")?.Find("content") is not { } body) continue;
            int t = trick;
            b.Kit.Button(body, "background", "background_title", () => ms.SelectBackground_Popup(t), ButtonStyle.Secondary);
        }
    }

    /// <summary>Screen 50: its start button gives way to the six light colours.</summary>
    private static void BuildLights(MenuBuild b)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var body = b.TrickScreen(50, 21, IconKind.Star, null);

        // The start button sits in a holder of its own, so the script can swap buttons_menu for
        // buttons_lights by switching two objects.
        var menu = b.Scene.Create("buttons_menu", body);
        menu.Rect.SizeDelta = new Vector2(0, Theme.ButtonHeight);
        kit.Button(menu, "start", "start", ms.LaunchTrick50).Rect.Stretch();
        ms.buttons_menu = menu;

        var lights = b.Scene.Create("buttons_lights", body);
        // Six buttons in two columns make three rows of a button height plus 20, under 80 for the
        // heading. A seventh colour would need a fourth row here.
        lights.Rect.SizeDelta = new Vector2(0, 80 + 3 * (Theme.ButtonHeight + 20));
        var heading = kit.Localised(lights, "heading", "light_colour_title", Theme.SmallSize, Theme.Gold, TextAlign.Left, FontStyle.Bold);
        heading.Rect.TopBand(0, 70);
        var grid = b.Scene.Create("colours", lights);
        grid.Rect.Stretch(0, 0, 0, 80);
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            // FillWidth takes the cell width from the grid, so CellSize has to give only the
            // height.
            g.ConstraintCount = 2; g.FillWidth = true; g.CellSize = new Vector2(0, Theme.ButtonHeight);
            g.CellSpacing = new Vector2(20, 20);
        });
        for (int c = 1; c <= 6; c++)
        {
            // Own copy for the click handler, which would otherwise see 7 for each button once the
            // loop is over. Colours are numbered from 1 and the array from 0, so colour 4 takes
            // LightColours[3].
            int colour = c;
            var btn = kit.Button(grid, $"colour_{c}", $"colour_{c}", () => ms.SelectLightColor(colour), ButtonStyle.Secondary);
            var dot = b.Scene.Create("swatch", btn.GameObject);
            dot.Rect.Place(0, 0.5f, 64, 64, 34, 0);
            // The dot lies on top of the button, so it ignores taps and lets them reach the
            // button.
            dot.AddComponent<Image>(i => { i.Color = LightColours[colour - 1]; i.Circle = true; i.RaycastTarget = false; });
        }
        // Hidden at first, so that only the start button shows.
        lights.SetActive(false);
        ms.buttons_lights = lights;
    }

    // ---------------------------------------------------------------- trick 13 messages

    private static void BuildMessages(MenuBuild b)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var body = b.ScreenWithBody(281, "screen_281");
        b.Panel(281).AddComponent<PreviewRefresh>(p => p.Menu = ms);
        var hint = kit.Localised(body, "hint", "messages_hint", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left);
        hint.Rect.SizeDelta = new Vector2(0, 90);
        // Both arrays are in message order, so message k uses index k - 1, as the previews do.
        Action[] change = [ms.MT13_Change_txt1, ms.MT13_Change_txt2, ms.MT13_Change_txt3];
        Action[] save = [ms.MT13_Save_txt1, ms.MT13_Save_txt2, ms.MT13_Save_txt3];
        var previews = new Text[3];
        for (int k = 1; k <= 3; k++)
        {
            var card = kit.Card(body, $"message_{k}", 250);
            // The card and its pencil run the same method, so a tap beside the pencil does the
            // same. OnClick is given the array element itself, not a lambda over k, so no copy of
            // k is needed.
            card.AddComponent<Button>(bt => bt.OnClick(change[k - 1]));
            var head = kit.Localised(card, "heading", $"message_{k}", Theme.SmallSize, Theme.Gold, TextAlign.TopLeft, FontStyle.Bold);
            head.Rect.TopBand(36, 60, 50);
            // Shows the default text until PreviewRefresh has the script replace it.
            previews[k - 1] = kit.Label(card, $"magictrick_menu_M45_card_txt{k}", MainScript.MessageDefaults[k - 1], Theme.BodySize,
                Theme.TextPrimary, TextAlign.TopLeft);
            // The 190 on the right leaves room for the pencil: 110 wide, 40 from the edge and 40
            // from the text.
            previews[k - 1].Rect.Stretch(50, 30, 190, 110);
            var edit = kit.IconButton(card, "edit", IconKind.Pencil, change[k - 1], 110);
            edit.Rect.Place(1, 0.5f, 110, 110, -40, 0);

            var (popup, panel, inputs) = InputPopup(b, $"magictrick_menu_M281_popup_txt{k}", $"Interface_13_txt{k}", $"message_{k}", null,
                [new($"magictrick_menu_M281_txt{k}_input", $"message_{k}", 80)], "save", save[k - 1]);
            // Each message has fields of its own in the script, so the index is turned into field
            // names here; 3 falls to default. A fourth message would need its own case, as default
            // would overwrite the third.
            switch (k)
            {
                case 1: ms.magictrick_menu_M281_popup_txt1 = popup; ms.Interface_13_txt1 = panel; ms.magictrick_menu_M281_txt1_input = inputs[0]; break;
                case 2: ms.magictrick_menu_M281_popup_txt2 = popup; ms.Interface_13_txt2 = panel; ms.magictrick_menu_M281_txt2_input = inputs[0]; break;
                default: ms.magictrick_menu_M281_popup_txt3 = popup; ms.Interface_13_txt3 = panel; ms.magictrick_menu_M281_txt3_input = inputs[0]; break;
            }
        }
        ms.magictrick_menu_M45_card_txt1 = previews[0];
        ms.magictrick_menu_M45_card_txt2 = previews[1];
        ms.magictrick_menu_M45_card_txt3 = previews[2];
    }

    // ---------------------------------------------------------------- business card

    private static void BuildBusinessCard(MenuBuild b)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var body = b.ScreenWithBody(45, MenuBuild.TitleKey(45));
        b.Panel(45).AddComponent<PreviewRefresh>(p => p.Menu = ms);

        const float h = 510;
        var card = b.Scene.Create("business_card", body);
        card.Rect.SizeDelta = new Vector2(0, h);
        card.AddComponent<Image>(i => { i.Color = BusinessPaper; i.CornerRadius = 28; i.Shadow = 10; });
        var logo = b.Scene.Create("magictrick_menu_M45_card_logo", card);
        logo.Rect.Place(0, 1, 220, 220, 48, -56);
        ms.magictrick_menu_M45_card_logo = logo.AddComponent<Image>(i => { i.PreserveAspect = true; i.Color = Color.White; });
        // The logo is its own button, which is why the field buttons below have none for it.
        logo.AddComponent<Button>(bt => bt.OnClick(ms.Change_EE_Logo));

        Text Line(string name, float top, float height, float left, float size, Color color, FontStyle style = FontStyle.Regular)
        {
            var t = kit.Label(card, name, "", size, color, TextAlign.Left, style);
            // Stretch takes insets, so top and height are turned into a bottom inset: the name, at
            // 70 with height 80, gets 510 - 70 - 80 = 360.
            t.Rect.Stretch(left, h - top - height, 44, top);
            t.Wrap = false;
            return t;
        }
        ms.magictrick_menu_M45_card_name = Line("magictrick_menu_M45_card_name", 70, 80, 300, 60, BusinessInk, FontStyle.Bold);
        ms.magictrick_menu_M45_card_job = Line("magictrick_menu_M45_card_job", 158, 56, 300, 38, Theme.GoldDeep, FontStyle.Bold);
        // Contact lines are 46 high and 48 apart. The address lines start at 540 and share the
        // heights 320 and 368 with phone and e-mail.
        ms.magictrick_menu_M45_card_phone = Line("magictrick_menu_M45_card_phone", 320, 46, 48, 34, BusinessGrey);
        ms.magictrick_menu_M45_card_email = Line("magictrick_menu_M45_card_email", 368, 46, 48, 34, BusinessGrey);
        ms.magictrick_menu_M45_card_website = Line("magictrick_menu_M45_card_website", 416, 46, 48, 34, BusinessGrey);
        ms.magictrick_menu_M45_card_address1 = Line("magictrick_menu_M45_card_address1", 320, 46, 540, 34, BusinessGrey);
        ms.magictrick_menu_M45_card_address2 = Line("magictrick_menu_M45_card_address2", 368, 46, 540, 34, BusinessGrey);
        var rule = b.Scene.Create("rule", card);
        // Runs from 282 to 286, so 4 thick, between the logo, which ends at 56 + 220 = 276, and
        // the contact lines at 320.
        rule.Rect.Stretch(48, h - 286, 48, 282);
        rule.AddComponent<Image>(i => { i.Color = Theme.GoldDeep.WithAlpha(0.5f); i.RaycastTarget = false; });

        var hint = kit.Localised(body, "logo_hint", "ee_logo_hint", Theme.SmallSize, Theme.TextSecondary, TextAlign.Left);
        hint.Rect.SizeDelta = new Vector2(0, 60);

        var edits = b.Scene.Create("fields", body);
        edits.Rect.SizeDelta = new Vector2(0, 3 * (Theme.ButtonHeight + 20));
        edits.AddComponent<GridLayoutGroup>(g =>
        {
            g.ConstraintCount = 2; g.FillWidth = true; g.CellSize = new Vector2(0, Theme.ButtonHeight);
            g.CellSpacing = new Vector2(20, 20);
        });
        foreach (var (key, act) in ((string, Action)[])[
            ("ee_name", ms.Change_EE_Name), ("ee_job", ms.Change_EE_Job), ("ee_phone", ms.Change_EE_Phone),
            ("ee_email", ms.Change_EE_Email), ("ee_address", ms.Change_EE_Address), ("ee_website", ms.Change_EE_Website)])
            kit.Button(edits, key, key, act, ButtonStyle.Secondary);
        kit.Button(body, "start", "start", ms.LoadScene_EE_Vibration);
        b.TextCard(body, "guide", ("guide_spectator_heading", "guide_45_spectator"), ("guide_performer_heading", "guide_45_performer"));

        (GameObject, GameObject, InputField[]) Popup(string field, string panel, string key, Action save, params Field[] inputs) =>
            InputPopup(b, "magictrick_menu_M45_" + field, panel, key, null, inputs, "save", save);

        // The variables p, s and i are used again for each popup, so they must be stored in the
        // script before the next call replaces them. Mixing up a name here would tie a popup to
        // the wrong panel or input.
        var (p, s, i) = Popup("name", "Interface_ee_Name", "ee_name", ms.Save_EE_Name, new Field("magictrick_menu_M45_name_input", "ee_name", 40));
        ms.magictrick_menu_M45_name = p; ms.Interface_ee_Name = s; ms.magictrick_menu_M45_name_input = i[0];
        (p, s, i) = Popup("job", "Interface_ee_Job", "ee_job", ms.Save_EE_Job, new Field("magictrick_menu_M45_job_input", "ee_job", 40));
        ms.magictrick_menu_M45_job = p; ms.Interface_ee_Job = s; ms.magictrick_menu_M45_job_input = i[0];
        (p, s, i) = Popup("phone", "Interface_ee_Phone", "ee_phone", ms.Save_EE_Phone, new Field("magictrick_menu_M45_phone_input", "ee_phone", 30));
        ms.magictrick_menu_M45_phone = p; ms.Interface_ee_Phone = s; ms.magictrick_menu_M45_phone_input = i[0];
        (p, s, i) = Popup("email", "Interface_ee_Email", "ee_email", ms.Save_EE_Email, new Field("magictrick_menu_M45_email_input", "ee_email", 80));
        ms.magictrick_menu_M45_email = p; ms.Interface_ee_Email = s; ms.magictrick_menu_M45_email_input = i[0];
        (p, s, i) = Popup("address", "Interface_ee_Address", "ee_address", ms.Save_EE_Address,
            new Field("magictrick_menu_M45_address1_input", "ee_address", 50), new Field("magictrick_menu_M45_address2_input", "ee_address2", 50));
        ms.magictrick_menu_M45_address = p; ms.Interface_ee_Address = s;
        // The inputs come back in the order of the Field arguments: address1 first, then address2.
        ms.magictrick_menu_M45_address1_input = i[0]; ms.magictrick_menu_M45_address2_input = i[1];
        (p, s, i) = Popup("website", "Interface_ee_Website", "ee_website", ms.Save_EE_Website, new Field("magictrick_menu_M45_website_input", "ee_website", 80));
        ms.magictrick_menu_M45_website = p; ms.Interface_ee_Website = s; ms.magictrick_menu_M45_website_input = i[0];
    }
}

/// <summary>Fills a screen's previews from the store as soon as the screen comes up.</summary>
public sealed class PreviewRefresh : Component
{
    /// <summary>
    /// Set in the AddComponent callbacks of screens 45 and 281. While it is null, enabling does
    /// nothing.
    /// </summary>
    public MainScript? Menu;

    /// <summary>
    /// Runs at each enable, so text saved since the last visit shows when the screen is opened
    /// again.
    /// </summary>
    public override void OnEnable() => Menu?.RefreshPreviewsNow();
}
