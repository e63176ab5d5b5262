/*
 * Builds the noughts-and-crosses screens: the guide on screen 3, the board with its share and
 * cover buttons on screen 4, the black cover and the error popup. BuildOxo creates nine cross
 * objects, switched off, and hands them with the waiting text to the menu script, which holds them
 * from then on. OxoBoard and OxoCross only paint: they work out each stroke from the rectangle
 * they are given, and the crosses line up with the squares because both divide the board in
 * thirds.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell;

internal static partial class MenuFeatures
{
    /// <summary>Side of the board in screen pixels.</summary>
    private const float BoardSize = 900;

    /// <summary>Screen 3's guide to the vibrations, screen 4's board, its cover and its error popup.</summary>
    private static MenuFeature Oxo => new("oxo",
        Screens: [new(4, 1, Never, true)],
        Popups:
        [
            new(OxoCover, BackHeldOn: 4),
            new(b => b.Menu.magictrick_menu_M4_Error = b.ServerNotice("magictrick_menu_M4_Error", "network_error_title", "oxo_error_text",
                ("retry", b.Menu.OXO_Again, ButtonStyle.Primary),
                ("close", b.Menu.TryAgain, ButtonStyle.Secondary),
                ("main_menu", () => b.Menu.LoadMenu_M1(true), ButtonStyle.Ghost))),
        ],
        Build: BuildOxo);

    private static void BuildOxo(MenuBuild b)
    {
        var ms = b.Menu;
        var kit = b.Kit;

        // Screen 3: how the moves are told, above the start button.
        if (b.Panel(3).Find("body")?.Find("content") is { } start3)
        {
            b.TextCard(start3, "oxo_code", ("oxo_code_heading", "oxo_code_text"));
            // The card is added after the start button, so the button is moved back to the end. If
            // screen 3 has no such body, only the guide is skipped and screen 4 is still built.
            start3.Find("start")?.SetAsLastSibling();
        }

        // Screen 4: the board, drawn as a real 3 x 3 grid with a cross per square.
        var panel = b.Panel(4);
        kit.Header(panel, MenuBuild.TitleKey(2), b.Back(4));
        float top = Theme.StatusBarHeight + Theme.HeaderHeight + 40;
        var waiting = kit.Localised(panel, "oxo_waiting", "oxo_waiting", Theme.BodySize, Theme.TextSecondary, TextAlign.Center);
        waiting.Rect.TopBand(top, 80, Theme.Margin);
        ms.oxo_waiting = waiting.GameObject;

        var board = b.Scene.Create("oxo_board", panel);
        board.Rect.Place(0.5f, 1, BoardSize, BoardSize, 0, -(top + 120));
        // With the pivot at the top middle, -(top + 120) is the distance to the board's upper
        // edge, 40 below the waiting text.
        board.Rect.Pivot = new Vector2(0.5f, 1);
        board.AddComponent<OxoBoard>();
        var crosses = new GameObject[9];
        for (int cross = 1; cross <= 9; cross++)
        {
            int row = (cross - 1) / 3, column = (cross - 1) % 3;
            var go = b.Scene.Create("magictrick_menu_M4_cross" + cross, board);
            // The anchor is the middle of the square, with the row flipped because anchors count
            // up from the bottom: cross 6 is row 1, column 2 and lands at 2.5 / 3 and 1 - 1.5 / 3
            // = 0.5. The side is 300 - 90 = 210, which keeps 45 clear all round.
            go.Rect.Place((column + 0.5f) / 3, 1 - (row + 0.5f) / 3, BoardSize / 3 - 90, BoardSize / 3 - 90);
            go.Rect.Pivot = new Vector2(0.5f, 0.5f);
            go.AddComponent<OxoCross>();
            go.SetActive(false);
            crosses[cross - 1] = go;
        }
        (ms.magictrick_menu_M4_cross1, ms.magictrick_menu_M4_cross2, ms.magictrick_menu_M4_cross3) = (crosses[0], crosses[1], crosses[2]);
        (ms.magictrick_menu_M4_cross4, ms.magictrick_menu_M4_cross5, ms.magictrick_menu_M4_cross6) = (crosses[3], crosses[4], crosses[5]);
        (ms.magictrick_menu_M4_cross7, ms.magictrick_menu_M4_cross8, ms.magictrick_menu_M4_cross9) = (crosses[6], crosses[7], crosses[8]);

        var hint = kit.Localised(panel, "oxo_board_hint", "oxo_board_hint", Theme.BodySize, Theme.Gold, TextAlign.Center, FontStyle.Bold);
        hint.Rect.TopBand(top + 120 + BoardSize + 50, 80, Theme.Margin);

        var buttons = b.Scene.Create("oxo_controls", panel);
        buttons.Rect.BottomBand(110, 2 * Theme.ButtonHeight + 130, Theme.Margin);
        UiKit.Stack(buttons, 28, 0);
        kit.Button(buttons, "oxo_share", "oxo_share", ms.ShareAgain, ButtonStyle.Secondary);
        kit.Button(buttons, "oxo_cover", "oxo_cover", ms.MakeMe_Invisible, ButtonStyle.Primary);
        var coverHint = kit.Localised(buttons, "oxo_cover_hint", "oxo_cover_hint", Theme.SmallSize, Theme.TextSecondary, TextAlign.Center);
        coverHint.Rect.SizeDelta = new Vector2(0, 100);
    }

    /// <summary>The cover: a phone whose screen has gone to sleep, over everything but the start-up blocker.</summary>
    private static GameObject OxoCover(MenuBuild b)
    {
        // It has no parent and brings its own canvas, so its place over the screens comes from
        // SortOrder. The one object is both kept by the menu script and returned to the popup
        // table.
        var cover = b.Scene.Create("HideInterface");
        cover.Rect.Stretch();
        cover.AddComponent<Canvas>(c => c.SortOrder = 90);
        cover.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 255));
        cover.SetActive(false);
        return b.Menu.HideInterface = cover;
    }
}

/// <summary>The noughts-and-crosses grid: a rounded surface crossed by two gold lines each way.</summary>
public sealed class OxoBoard : Graphic
{
    public OxoBoard() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        g.FillRect(r, Theme.Surface.Scaled(a), Theme.Radius);
        g.StrokeRect(r, Theme.Outline.Scaled(a), 3, Theme.Radius);
        // Both are taken from the width, so the board should be square. At 900 the inset is 54,
        // the lines are 16.2 thick and, below, stand at 300 and 600.
        float inset = r.Width * 0.06f, thick = r.Width * 0.018f;
        var line = Theme.Gold.Scaled(a);
        for (int i = 1; i <= 2; i++)
        {
            float x = r.X + r.Width * i / 3, y = r.Y + r.Height * i / 3;
            g.DrawLine(new(x, r.Y + inset), new(x, r.Y + r.Height - inset), thick, line);
            g.DrawLine(new(r.X + inset, y), new(r.X + r.Width - inset, y), thick, line);
            foreach (var end in (Vector2[])[new(x, r.Y + inset), new(x, r.Y + r.Height - inset), new(r.X + inset, y), new(r.X + r.Width - inset, y)])
                g.FillCircle(end, thick / 2, line);
        }
    }
}

/// <summary>One cross of the board: two thick strokes with round ends.</summary>
public sealed class OxoCross : Graphic
{
    public OxoCross() => RaycastTarget = false;

    public Color Color { get; set; } = Theme.TextPrimary;

    public override void Draw(IGraphics g, RectF r)
    {
        var c = Color.Scaled(EffectiveAlpha());
        // Serves as both the stroke's thickness and its distance from the edge. At a width of 210
        // it is 29.4, so the round ends, with a radius of 14.7, stop 14.7 short of the edge.
        float t = r.Width * 0.14f;
        Vector2 a = new(r.X + t, r.Y + t), b = new(r.X + r.Width - t, r.Y + r.Height - t);
        Vector2 d = new(r.X + t, r.Y + r.Height - t), e = new(r.X + r.Width - t, r.Y + t);
        g.DrawLine(a, b, t, c);
        g.DrawLine(d, e, t, c);
        foreach (var p in (Vector2[])[a, b, d, e]) g.FillCircle(p, t / 2, c);
    }
}
