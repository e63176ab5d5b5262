using System.Globalization;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell.Cards;

public enum Suit { Spades, Hearts, Clubs, Diamonds }

/// <summary>
/// The integer by which the whole app names a card: value (ace 1 .. king 13) plus the suit's offset
/// (spades 0, hearts 13, clubs 26, diamonds 39); 0 is "no card".
/// </summary>
public static class CardCode
{
    public const int None = 0;
    public const int Count = 52;

    public static readonly Suit[] Suits = [Suit.Spades, Suit.Hearts, Suit.Clubs, Suit.Diamonds];

    public static bool IsCard(int code) => code is >= 1 and <= Count;

    public static int Offset(Suit suit) => 13 * (int)suit;

    public static int Of(int value, Suit suit) => value + Offset(suit);

    /// <summary>Value 1..13 of a card code 1..52.</summary>
    public static int ValueOf(int code) => (code - 1) % 13 + 1;

    /// <summary>Suit of a card code 1..52.</summary>
    public static Suit SuitOf(int code) => (Suit)((code - 1) / 13);

    public static bool IsRed(Suit suit) => suit is Suit.Hearts or Suit.Diamonds;

    /// <summary>The index printed in a card's corner: A, 2..10, J, Q, K.</summary>
    public static string Index(int value) => value switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The code in two digits, as picture names carry it ("07", "52", "00").</summary>
    public static string TwoDigits(int code) => code.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>A card picture's resource name: the trick's prefix and the code in two digits.</summary>
    public static string PictureName(string prefix, int code) => prefix + TwoDigits(code);

    /// <summary>Lower-case English suit word, as the store and the prediction use it.</summary>
    public static string Word(Suit suit) => suit switch
    {
        Suit.Spades => "spades",
        Suit.Hearts => "hearts",
        Suit.Clubs => "clubs",
        _ => "diamonds",
    };

    public static IconKind Icon(Suit suit) => suit switch
    {
        Suit.Spades => IconKind.Spade,
        Suit.Hearts => IconKind.Heart,
        Suit.Clubs => IconKind.Club,
        _ => IconKind.Diamond,
    };
}
