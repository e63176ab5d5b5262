using System.Numerics;
using Sleight.Platform;

namespace Sleight.App;

/// <summary>Colours of the little cards the pickers are made of.</summary>
internal static class CardInk
{
    public static readonly Color Stock = Color.FromHex(0xFFFDF7);
    public static readonly Color Edge = Color.FromHex(0xD9D4C7);
    public static readonly Color Black = Color.FromHex(0x1C1B2E);
    public static readonly Color Red = Color.FromHex(0xC8102E);

    public static Color Of(Suit suit) => CardCode.IsRed(suit) ? Red : Black;

    /// <summary>The thirteen corner indices, made once so drawing allocates nothing.</summary>
    public static readonly string[] Indices = Enumerable.Range(1, 13).Select(CardCode.Index).ToArray();
}

/// <summary>
/// The face of a value tile: the index large in the middle and small in two corners, as a card prints
/// it; court values get a gold inner frame. Everything scales with the tile, so the grid may resize it.
/// </summary>
internal sealed class CardIndexFace : Graphic
{
    public CardIndexFace() => RaycastTarget = false;

    public int Value { get; set; } = 1;

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || Value is < 1 or > 13) return;
        var ink = CardInk.Black.Scaled(a);
        var label = CardInk.Indices[Value - 1];
        float s = r.Height;
        if (Value > 10)
        {
            // Inside the index columns, as a court card's picture frame sits.
            var frame = new RectF(r.X + r.Width * 0.21f, r.Y + s * 0.06f, r.Width * 0.58f, s * 0.88f);
            g.StrokeRect(frame, Theme.GoldDeep.Scaled(a), MathF.Max(2, s * 0.012f), s * 0.03f);
        }
        var c = r.Center;
        SerifIndex.DrawCentred(g, label, c, s * 0.32f, r.Width * (Value > 10 ? 0.5f : 0.72f), ink);

        float small = s * 0.085f;
        float pad = s * 0.06f;
        SerifIndex.Draw(g, label, new Vector2(r.X + pad, r.YMax - pad - small), small, ink);
        SerifIndex.Draw(g, label, new Vector2(r.XMax - pad - SerifIndex.Measure(label, small), r.Y + pad), small, ink);
    }
}

/// <summary>
/// The corner of a suit tile: the value already chosen on the previous screen, read from the trick's
/// key, so each suit tile shows the very card it will set.
/// </summary>
internal sealed class ChosenValueIndex : Graphic
{
    public ChosenValueIndex() => RaycastTarget = false;

    public string Key { get; set; } = "";
    public Suit Suit { get; set; }

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        int value = Engine.Prefs.GetInt(Key);
        if (a <= 0.001f || value is < 1 or > 13) return;
        var ink = CardInk.Of(Suit).Scaled(a);
        var label = CardInk.Indices[value - 1];
        float cap = r.Height * 0.42f;
        float cx = r.X + r.Width / 2;
        SerifIndex.DrawCentred(g, label, new Vector2(cx, r.YMax - cap * 0.6f), cap, r.Width, ink);
        float pip = r.Height * 0.3f;
        Icon.DrawSuit(g, CardCode.Icon(Suit), new Vector2(cx, r.Y + pip * 0.9f), pip, ink);
    }
}

/// <summary>
/// Sizes a block of card tiles to the screen: picks, among row patterns (5-5-3, 4-4-5, 7-6 ...), the
/// one that gives the largest tiles at the card's proportions inside the area, and lays the rows out
/// through centred grid groups stacked by a vertical group. Refits when the screen changes size.
/// </summary>
internal sealed class CardGridFit : Component
{
    public List<GameObject> Tiles { get; } = [];
    public List<GameObject> Rows { get; } = [];
    public int[][] Patterns { get; set; } = [[5, 5, 3]];
    /// <summary>Height over width of a tile.</summary>
    public float Aspect { get; set; } = 1.452f;
    public float Gap { get; set; } = 24;
    /// <summary>Insets of the block's area from the screen edges: left, bottom, right, top.</summary>
    public Vector4 Insets { get; set; }
    /// <summary>Largest tile width, so a wide screen does not blow the tiles up.</summary>
    public float MaxWidth { get; set; } = 320;
    /// <summary>Where the block sits in the spare height: 0 top, 0.5 centred.</summary>
    public float VerticalBias { get; set; } = 0.3f;

    public Vector2 TileSize { get; private set; }
    public int[] Pattern { get; private set; } = [];

    private int _fitW = -1, _fitH = -1;

    public override void LateUpdate()
    {
        if (Screen.Width != _fitW || Screen.Height != _fitH) Fit();
    }

    public void Fit()
    {
        _fitW = Screen.Width;
        _fitH = Screen.Height;
        // The tiles are sized in the menu's design pixels, on the screen as the design sees it.
        var design = ScreenLayout.Of(Screen);
        float w = design.DesignWidth - Insets.X - Insets.Z, h = design.DesignHeight - Insets.Y - Insets.W;
        int[] best = Patterns[0];
        float bestW = -1;
        foreach (var p in Patterns)
        {
            float tw = TileWidth(p, w, h);
            if (tw > bestW + 0.5f) { best = p; bestW = tw; }
        }
        float tileW = MathF.Max(1, MathF.Min(bestW, MaxWidth)), tileH = tileW * Aspect;
        TileSize = new Vector2(tileW, tileH);
        Pattern = best;

        int next = 0;
        for (int row = 0; row < Rows.Count; row++)
        {
            var r = Rows[row];
            int n = row < best.Length ? best[row] : 0;
            r.SetActive(n > 0);
            r.Rect.SizeDelta = new Vector2(0, tileH);
            var grid = r.GetComponent<GridLayoutGroup>()!;
            grid.CellSize = TileSize;
            grid.CellSpacing = new Vector2(Gap, 0);
            grid.ConstraintCount = Math.Max(1, n);
            for (int i = 0; i < n && next < Tiles.Count; i++) Tiles[next++].SetParent(r);
        }
        foreach (var t in Tiles)
            if (t.GetComponent<Image>() is { } img) img.CornerRadius = tileW * 0.09f;

        var stack = GameObject.GetComponent<VerticalLayoutGroup>()!;
        float blockH = best.Length * tileH + (best.Length - 1) * Gap;
        stack.Spacing = Gap;
        stack.PaddingTop = MathF.Max(0, (h - blockH) * VerticalBias);
    }

    private float TileWidth(int[] pattern, float w, float h)
    {
        int cols = pattern.Max(), rows = pattern.Length;
        float byWidth = (w - (cols - 1) * Gap) / cols;
        float byHeight = (h - (rows - 1) * Gap) / rows / Aspect;
        return MathF.Min(byWidth, byHeight);
    }
}

/// <summary>
/// The picture beside a line of the prediction sheet: a small card for the chosen card, two fanned
/// backs in the colour of the counted cards, or the pip of the counted suit.
/// </summary>
internal sealed class PacketBadgeView : Graphic
{
    private enum Kind { None, Card, Colour, Suit }

    private Kind _kind;
    private int _value;
    private Suit _suit;
    private bool _red;

    public PacketBadgeView() => RaycastTarget = false;

    public void ShowCard(int value, Suit suit) { _kind = Kind.Card; _value = value; _suit = suit; }
    public void ShowColour(bool red) { _kind = Kind.Colour; _red = red; }
    public void ShowSuit(Suit suit) { _kind = Kind.Suit; _suit = suit; }

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || _kind == Kind.None) return;
        var c = r.Center;
        float h = r.Height * 0.92f, w = h / 1.452f;
        switch (_kind)
        {
            case Kind.Card:
            {
                var card = new RectF(c.X - w / 2, c.Y - h / 2, w, h);
                g.FillRect(card, Color.White.Scaled(a), w * 0.12f);
                g.StrokeRect(card, CardInk.Edge.Scaled(a), 2, w * 0.12f);
                var ink = CardInk.Of(_suit).Scaled(a);
                var label = CardInk.Indices[_value - 1];
                SerifIndex.DrawCentred(g, label, new Vector2(c.X, card.YMax - h * 0.28f), h * 0.26f, w * 0.8f, ink);
                Icon.DrawSuit(g, CardCode.Icon(_suit), new Vector2(c.X, card.Y + h * 0.3f), h * 0.24f, ink);
                break;
            }
            case Kind.Colour:
            {
                var fill = (_red ? CardInk.Red : CardInk.Black).Scaled(a);
                for (int i = 0; i < 2; i++)
                {
                    float dx = (i == 0 ? -1 : 1) * w * 0.2f;
                    var back = new RectF(c.X - w / 2 + dx, c.Y - h / 2 + (i == 0 ? h * 0.04f : -h * 0.04f), w, h);
                    g.FillRect(back, Color.White.Scaled(a), w * 0.12f);
                    g.FillRect(back.Inset(w * 0.08f), fill, w * 0.08f);
                    g.StrokeRect(back, CardInk.Edge.Scaled(a), 2, w * 0.12f);
                }
                break;
            }
            case Kind.Suit:
                Icon.DrawSuit(g, CardCode.Icon(_suit), c, r.Height * 0.42f, CardInk.Of(_suit).Scaled(a));
                break;
        }
    }
}
