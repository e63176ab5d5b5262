/*
 * Paints a badge whose content is set by the latest of three Show calls and read back by Draw.
 * Each call stores a kind and just the fields that kind needs, so values left by an earlier call
 * stay but are not read. Until the first call the kind is None and nothing is painted.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell.Cards;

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

    /// <summary>
    /// Draw looks the label up at value − 1 among thirteen indices, so value must lie in 1..13.
    /// </summary>
    public void ShowCard(int value, Suit suit) { _kind = Kind.Card; _value = value; _suit = suit; }
    public void ShowColour(bool red) { _kind = Kind.Colour; _red = red; }
    public void ShowSuit(Suit suit) { _kind = Kind.Suit; _suit = suit; }

    public override void Draw(IGraphics g, RectF r)
    {
        float a = EffectiveAlpha();
        if (a <= 0.001f || _kind == Kind.None) return;
        var c = r.Center;
        // Height alone sets the size: a rectangle 100 high gives a card 92 high and about 63.4
        // wide, however wide the rectangle is.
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
                // Y grows upward, so the index sits in the upper part and the pip below; a wide
                // label such as 10 shrinks to fit 0.8 of the card.
                SerifIndex.DrawCentred(g, label, new Vector2(c.X, card.YMax - h * 0.28f), h * 0.26f, w * 0.8f, ink);
                Icon.DrawSuit(g, CardCode.Icon(_suit), new Vector2(c.X, card.Y + h * 0.3f), h * 0.24f, ink);
                break;
            }
            case Kind.Colour:
            {
                var fill = (_red ? CardInk.Red : CardInk.Black).Scaled(a);
                for (int i = 0; i < 2; i++)
                {
                    // The first back shifts left and up, the second right and down, overlapping
                    // the first because it is painted later; together they span 1.4 w.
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
