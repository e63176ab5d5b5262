using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Frame;

/// <summary>
/// The secret touch that names the spectator's card: each of thirteen invisible cells stands for a
/// value, and the quarter of the screen the performer touches it in stands for the suit (top left,
/// bottom left, bottom right, top right: the order of the card codes). The trick components differ only
/// in where the card then goes.
/// </summary>
public abstract class TouchCard : Component
{
    /// <summary>The layer of touch cells; hidden once a card is chosen, so there is one choice per visit.</summary>
    public GameObject? HideCells;

    public void Ace_LoadCard() => LoadValue(1);
    public void Two_LoadCard() => LoadValue(2);
    public void Three_LoadCard() => LoadValue(3);
    public void Four_LoadCard() => LoadValue(4);
    public void Five_LoadCard() => LoadValue(5);
    public void Six_LoadCard() => LoadValue(6);
    public void Seven_LoadCard() => LoadValue(7);
    public void Eight_LoadCard() => LoadValue(8);
    public void Nine_LoadCard() => LoadValue(9);
    public void Ten_LoadCard() => LoadValue(10);
    public void Jack_LoadCard() => LoadValue(11);
    public void Queen_LoadCard() => LoadValue(12);
    public void King_LoadCard() => LoadValue(13);

    /// <summary>The value operations in value order (ace first), as the cells are wired to them.</summary>
    public Action ValueOperation(int value) => value switch
    {
        1 => Ace_LoadCard, 2 => Two_LoadCard, 3 => Three_LoadCard, 4 => Four_LoadCard, 5 => Five_LoadCard,
        6 => Six_LoadCard, 7 => Seven_LoadCard, 8 => Eight_LoadCard, 9 => Nine_LoadCard, 10 => Ten_LoadCard,
        11 => Jack_LoadCard, 12 => Queen_LoadCard, 13 => King_LoadCard,
        _ => throw new ArgumentOutOfRangeException(nameof(value), value, "a card value is 1 to 13"),
    };

    public void Vibrate_iOS() { }

    /// <summary>
    /// The quarter a point (screen pixels, y from the bottom) lies in: 0 top left, 1 bottom left,
    /// 2 bottom right, 3 top right; null on either middle line, which are the integer halves.
    /// </summary>
    public static int? Quarter(Vector2 point, int width, int height)
    {
        float x = point.X, d = height - point.Y;
        int hw = width / 2, hh = height / 2;
        if (x < hw && d < hh) return 0;
        if (x < hw && d > hh) return 1;
        if (x > hw && d > hh) return 2;
        if (x > hw && d < hh) return 3;
        return null;
    }

    /// <summary>The card code for a value touched at a point, or null on a middle line.</summary>
    public static int? CardAt(int value, Vector2 point, int width, int height) =>
        Quarter(point, width, height) is { } q ? value + 13 * q : null;

    private void LoadValue(int value) => Place(CardAt(value, Input.PointerPosition, Screen.Width, Screen.Height));

    /// <summary>Puts the card in place and hands over to the reveal; null when the touch named no quarter.</summary>
    protected abstract void Place(int? card);
}
