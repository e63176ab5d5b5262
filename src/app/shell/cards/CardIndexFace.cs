using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell.Cards;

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
