/*
 * Builds the value and suit screens that each entry of MainScript.CardPickers needs, plus the
 * packet sheet on screen 181. BuildCardPickers makes one pair of screens per entry; both begin
 * with PickerHeading, whose return value is the top edge of the tile area that TileBlock then lays
 * out. Tiles are added to the CardGridFit after its rows, and Fit is called last. A tap on a value
 * tile runs the picker's Value callback and a tap on a suit tile its Suit callback. The packet
 * sheet gives the menu script a callback that redraws it from the preferences.
 */
using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Shell;

/// <summary>The value and suit screens of every card picker, and trick 9's prediction sheet (screen 181).</summary>
internal static partial class MenuFeatures
{
    // Top of the picker's tile area with and without the role chip (first card, text version ...).
    private const float PickerTop = Theme.StatusBarHeight + Theme.HeaderHeight;
    /// <summary>
    /// Free space kept under the tiles. TileBlock uses it twice, for the block's own rectangle and
    /// for the insets of the fit, and the packet sheet sets its ready button 30 above it.
    /// </summary>
    private const float TileAreaBottom = 110;

    /// <summary>The picker screens, each back to the screen it is reached from, and the packet sheet.</summary>
    private static MenuFeature CardPickers => new("card pickers",
        Screens:
        [
            new(9, 8, Always, true), new(10, 8),
            new(12, 11, Always, true), new(13, 11),
            new(141, 14, Always), new(142, 14),
            new(17, 16, Always), new(18, 16), new(181, 16),
            new(21, 20, Always, true), new(22, 20),
            new(24, 23, Always, true), new(25, 23),
            new(27, 26, Always, true), new(28, 26), new(282, 26, Always, true), new(283, 26),
            new(30, -1, Always, true), new(31, -1),
            new(33, 32, Always, true), new(34, 32), new(35, 32), new(36, 32),
            new(40, 39, Always), new(41, 39),
        ],
        Build: BuildCardPickers);

    private static void BuildCardPickers(MenuBuild b)
    {
        foreach (var p in MainScript.CardPickers)
        {
            ValueScreen(b, p);
            SuitScreen(b, p);
        }
        PacketSheet(b);
    }

    /// <summary>The heading of a picker step: the two-step bar, the role of the card, what to do and a hint.</summary>
    private static float PickerHeading(MenuBuild b, GameObject panel, MainScript.CardPicker p, int step, string headingKey, string hintKey)
    {
        var kit = b.Kit;
        // Back is looked up by the screen being built, so step must match the panel passed in: 1
        // for the value screen, anything else for the suit screen.
        kit.Header(panel, MenuBuild.TitleKey(p.Title), b.Back(step == 1 ? p.ValueScreen : p.SuitScreen));
        float y = PickerTop + 6;
        var steps = b.Scene.Create("steps", panel);
        steps.Rect.TopBand(y, 56, Theme.Margin);
        StepPill(b, steps, 0, "step_value", step == 1, step > 1);
        StepPill(b, steps, 1, "step_suit", step == 2, false);
        y += 56 + 34;

        // A picker without a role gets no chip, and everything below moves up by 64 + 24 = 88.
        if (p.RoleKey != null)
        {
            var chip = kit.Box(panel, "role", Theme.Gold.WithAlpha(0.16f), 32);
            chip.Rect.Place(0, 1, 460, 64, Theme.Margin, -y);
            chip.GetComponent<Image>()!.OutlineColor = Theme.Gold.WithAlpha(0.6f);
            chip.GetComponent<Image>()!.OutlineThickness = 2;
            var role = kit.Localised(chip, "text", p.RoleKey, Theme.SmallSize * 0.9f, Theme.Gold, TextAlign.Center, FontStyle.Bold);
            role.Rect.Stretch(16, 0, 16, 0);
            role.Wrap = false;
            y += 64 + 24;
        }

        var heading = kit.Localised(panel, "heading", headingKey, Theme.HeadingSize, Theme.TextPrimary, TextAlign.TopLeft, FontStyle.Bold);
        heading.Rect.TopBand(y, 80, Theme.Margin);
        heading.Wrap = false;
        y += 84;
        var hint = kit.Localised(panel, "hint", hintKey, Theme.SmallSize, Theme.TextSecondary, TextAlign.TopLeft);
        hint.Rect.TopBand(y, 56, Theme.Margin);
        hint.Wrap = false;
        // Top of the tile area. Without a chip it is PickerTop + 6 + 90 + 84 + 96 = PickerTop +
        // 276, and with one PickerTop + 364.
        return y + 56 + 40;
    }

    /// <summary>One half of the two-step bar: a thin bar over the step's name, gold when it is the current step.</summary>
    private static void StepPill(MenuBuild b, GameObject steps, int index, string key, bool current, bool done)
    {
        var half = b.Scene.Create(key, steps);
        // The pill takes its half of the bar from its index: 0 spans 0 to 0.5 and 1 spans 0.5 to
        // 1, each drawn 14 narrower so that the two bars do not touch.
        half.Rect.AnchorMin = new Vector2(index * 0.5f, 0);
        half.Rect.AnchorMax = new Vector2(index * 0.5f + 0.5f, 1);
        half.Rect.SizeDelta = new Vector2(-14, 0);
        // Current wins over done. On the suit screen the first pill is done and shows the dimmer
        // gold, while on the value screen the second is neither and gets the outline colour.
        var color = current ? Theme.Gold : done ? Theme.GoldDeep.WithAlpha(0.7f) : Theme.Outline;
        var bar = b.Kit.Box(half, "bar", color, 4);
        bar.Rect.TopBand(0, 8);
        var label = b.Kit.Localised(half, "label", key, Theme.SmallSize * 0.8f, current ? Theme.Gold : Theme.TextSecondary,
            TextAlign.BottomLeft, FontStyle.Bold);
        label.Rect.Stretch(0, 0, 0, 14);
        label.UpperCase = true;
        label.Wrap = false;
    }

    /// <summary>
    /// Makes the empty rows and the fit that shares tiles among them. The row count must reach the
    /// longest pattern, as 3 does for [5, 5, 3] and 2 for [2, 2]; the numbers of each pattern add
    /// up to the tile count, 13 or 4. The caller adds its tiles to fit.Tiles and then calls Fit.
    /// </summary>
    private static GameObject TileBlock(MenuBuild b, GameObject panel, string name, float top, int rows, out CardGridFit fit,
        int[][] patterns, float aspect, float gap, float maxWidth, float bias)
    {
        var block = b.Scene.Create(name, panel);
        block.Rect.Stretch(Theme.Margin, TileAreaBottom, Theme.Margin, top);
        block.AddComponent<VerticalLayoutGroup>(v => v.FitContentHeight = false);
        for (int i = 0; i < rows; i++)
        {
            var row = b.Scene.Create("row" + (i + 1).ToString(CultureInfo.InvariantCulture), block);
            row.AddComponent<GridLayoutGroup>(g => g.CenterCells = true);
        }
        fit = block.AddComponent<CardGridFit>(f =>
        {
            f.Patterns = patterns; f.Aspect = aspect; f.Gap = gap; f.MaxWidth = maxWidth; f.VerticalBias = bias;
            // The same four insets as the Stretch of the block above, in the same order; change
            // both together, or the fit reckons with a different area than the block has.
            f.Insets = new Vector4(Theme.Margin, TileAreaBottom, Theme.Margin, top);
        });
        // Must run before the caller creates tiles: those are made as children of the block too,
        // and would be taken for rows.
        foreach (var row in block.Children) fit.Rows.Add(row);
        return block;
    }

    /// <summary>Thirteen small cards, ace to king; courts on their own row in portrait.</summary>
    private static void ValueScreen(MenuBuild b, MainScript.CardPicker p)
    {
        var ms = b.Menu;
        var panel = b.Panel(p.ValueScreen);
        float top = PickerHeading(b, panel, p, 1, "screen_value", "hint_value_picker");
        var block = TileBlock(b, panel, "values", top, 3, out var fit, [[5, 5, 3], [4, 4, 5], [7, 6]], 1.452f, 24, 260, 0.5f);
        for (int v = 1; v <= 13; v++)
        {
            // Own copy for the click handler. A lambda over the loop variable would see its last
            // state, so each tile would send 14.
            int value = v;
            var tile = b.Scene.Create("value_" + CardCode.Index(v), block);
            tile.AddComponent<Image>(i =>
            {
                i.Color = CardInk.Stock; i.OutlineColor = CardInk.Edge; i.OutlineThickness = 2; i.Shadow = 8;
            });
            var face = b.Scene.Create("face", tile);
            face.Rect.Stretch();
            face.AddComponent<CardIndexFace>(f => f.Value = value);
            tile.AddComponent<Button>(bt => bt.OnClick(() => p.Value(ms, value)));
            fit.Tiles.Add(tile);
        }
        fit.Fit();
    }

    /// <summary>Four big tiles, one per suit, each showing the card it will make with the value just chosen.</summary>
    private static void SuitScreen(MenuBuild b, MainScript.CardPicker p)
    {
        var ms = b.Menu;
        var panel = b.Panel(p.SuitScreen);
        float top = PickerHeading(b, panel, p, 2, "screen_suit", "hint_suit_picker");
        var block = TileBlock(b, panel, "suits", top, 2, out var fit, [[2, 2], [4]], 1.18f, 32, 440, 0.4f);
        foreach (var s in CardCode.Suits)
        {
            var suit = s;
            var word = CardCode.Word(suit);
            var tile = b.Scene.Create("suit_" + word, block);
            tile.AddComponent<Image>(i =>
            {
                i.Color = CardInk.Stock; i.OutlineColor = CardInk.Edge; i.OutlineThickness = 2; i.Shadow = 10;
            });
            var pip = b.Scene.Create("pip", tile);
            // The parts of a tile are placed by fractions with a zero SizeDelta, so they grow and
            // shrink with the tile whatever pattern is picked. The pip fills 0.3 to 0.88 of the
            // height, the name 0.06 to 0.26 beneath it, and the index ends at 0.2 of the width,
            // where the pip begins.
            pip.Rect.AnchorMin = new Vector2(0.2f, 0.3f);
            pip.Rect.AnchorMax = new Vector2(0.8f, 0.88f);
            pip.Rect.SizeDelta = Vector2.Zero;
            pip.AddComponent<Icon>(i => { i.Kind = CardCode.Icon(suit); i.Color = CardInk.Of(suit); });
            var index = b.Scene.Create("index", tile);
            index.Rect.AnchorMin = new Vector2(0.04f, 0.76f);
            index.Rect.AnchorMax = new Vector2(0.2f, 0.97f);
            index.Rect.SizeDelta = Vector2.Zero;
            index.AddComponent<ChosenValueIndex>(c => { c.Key = p.Key; c.Suit = suit; });
            var name = b.Kit.Localised(tile, "name", "suit_" + word, Theme.BodySize, CardInk.Of(suit), TextAlign.Center, FontStyle.Bold);
            name.Rect.AnchorMin = new Vector2(0.05f, 0.06f);
            name.Rect.AnchorMax = new Vector2(0.95f, 0.26f);
            name.Rect.SizeDelta = Vector2.Zero;
            name.Wrap = false;
            name.UpperCase = true;
            // Only the suit's offset is passed; the value is not known here and has to come from
            // the earlier step.
            tile.AddComponent<Button>(bt => bt.OnClick(() => p.Suit(ms, CardCode.Offset(suit))));
            fit.Tiles.Add(tile);
        }
        fit.Fit();
    }

    /// <summary>
    /// Screen 181: the packet the performer lays face down before trick 9 — the chosen card, a count of
    /// the other colour and a count of the other suit of its colour — and the control that starts it.
    /// </summary>
    private static void PacketSheet(MenuBuild b)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var panel = b.Panel(181);
        kit.Header(panel, "screen_181", b.Back(181));
        float y = PickerTop + 10;
        var hint = kit.Localised(panel, "hint", "hint_packet", Theme.BodySize * 0.9f, Theme.TextSecondary, TextAlign.TopLeft);
        hint.Rect.TopBand(y, 120, Theme.Margin);
        hint.LineSpacing = 1.25f;
        y += 150;

        var sheet = kit.Box(panel, "sheet", CardInk.Stock, 40);
        sheet.Rect.TopBand(y, 3 * 200 + 180, Theme.Margin);
        var sheetImage = sheet.GetComponent<Image>()!;
        sheetImage.Shadow = 14;
        sheetImage.OutlineColor = Theme.Gold.WithAlpha(0.5f);
        sheetImage.OutlineThickness = 3;
        var title = kit.Localised(sheet, "title", "packet_heading", Theme.SmallSize, Theme.GoldDeep, TextAlign.TopLeft, FontStyle.Bold);
        title.Rect.TopBand(44, 56, 60);
        title.UpperCase = true;
        title.Wrap = false;

        var rows = new (GameObject Badge, Text Line)[3];
        for (int i = 0; i < 3; i++)
        {
            float rowTop = 130 + i * 200;
            if (i > 0)
            {
                var rule = kit.Box(sheet, "rule", CardInk.Edge, 0);
                rule.Rect.TopBand(rowTop - 14, 2, 60);
            }
            var badge = b.Scene.Create("badge", sheet);
            badge.Rect.Place(0, 1, 150, 150, 60, -rowTop - 12);
            var line = kit.Label(sheet, "magictrick_menu_M181_Input_" + (i + 1).ToString(CultureInfo.InvariantCulture), "",
                Theme.HeadingSize * 0.82f, CardInk.Black, TextAlign.Left, FontStyle.Bold);
            line.Rect.AnchorMin = new Vector2(0, 1);
            line.Rect.AnchorMax = new Vector2(1, 1);
            line.Rect.Pivot = new Vector2(0.5f, 1);
            // The line stretches with the sheet but leaves 310 free: 60 margin, 150 badge, 40 gap
            // and 60 margin. As it is centred on its anchor, it is moved right by 95, which gives
            // 155 + 95 = 250 on the left, just past the badge and gap, and 155 - 95 = 60 on the
            // right.
            line.Rect.SizeDelta = new Vector2(-(60 + 150 + 40 + 60), 174);
            line.Rect.AnchoredPosition = new Vector2((150 + 40) / 2f, -rowTop);
            rows[i] = (badge, line);
        }
        ms.magictrick_menu_M181_Input_1 = rows[0].Line;
        ms.magictrick_menu_M181_Input_2 = rows[1].Line;
        ms.magictrick_menu_M181_Input_3 = rows[2].Line;

        var card = PacketBadge(b, rows[0].Badge, "card");
        var colour = PacketBadge(b, rows[1].Badge, "colour");
        var suit = PacketBadge(b, rows[2].Badge, "suit");
        var total = kit.Label(sheet, "total", "", Theme.SmallSize, CardInk.Black.WithAlpha(0.6f), TextAlign.Right, FontStyle.Bold);
        total.Rect.BottomBand(34, 60, 60);
        total.Wrap = false;
        // Shared by the Format lambda and the refresh callback below. While it is empty the total
        // stays blank, so no bare placeholder shows before a packet is made.
        string count = "";
        var totalText = total.GameObject.AddComponent<LocalizedText>(l => { l.Key = "packet_total"; l.Format = t => count.Length == 0 ? "" : t.Replace("{0}", count, StringComparison.Ordinal); });

        // The pictures beside the lines follow what the suit button has just written; an invalid code leaves them.
        ms.PacketSheetChanged = () =>
        {
            var prefs = ms.Engine.Prefs;
            int code = prefs.GetInt(PrefKeys.MagicTrick09_Card);
            card.ShowCard(CardCode.ValueOf(code), CardCode.SuitOf(code));
            // Any word but red, the empty one included, shows the other colour, whereas a suit
            // word that matches none leaves the suit badge as it is.
            colour.ShowColour(prefs.GetString(PrefKeys.MagicTrick09_var_color) == "red");
            if (SuitByWord(prefs.GetString(PrefKeys.MagicTrick09_var_suit)) is { } s) suit.ShowSuit(s);
            count = prefs.GetInt(PrefKeys.MagicTrick09_nb_total).ToString(CultureInfo.InvariantCulture);
            totalText.Apply();
        };

        var ready = kit.Button(panel, "ready", "ready", ms.MT9_Ready);
        ready.Rect.BottomBand(TileAreaBottom + 30, Theme.ButtonHeight, Theme.Margin);
    }

    /// <summary>
    /// Finds the suit whose CardCode.Word equals the stored word exactly, case included. An empty
    /// or unknown word gives null, so the caller can tell it from a real suit.
    /// </summary>
    private static Suit? SuitByWord(string word)
    {
        foreach (var s in CardCode.Suits)
            if (CardCode.Word(s) == word) return s;
        return null;
    }

    private static PacketBadgeView PacketBadge(MenuBuild b, GameObject badge, string name)
    {
        var view = b.Scene.Create(name, badge);
        view.Rect.Stretch();
        return view.AddComponent<PacketBadgeView>();
    }
}
