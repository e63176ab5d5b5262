/*
 * Pins the numbering of cards and their names in the supported languages. A card code runs from 1
 * to 52 and is the value plus a suit offset, while GetCard takes the same number less one.
 * CardNames picks its table from the device language and falls back to English, and the menu's
 * GetCard must do the same whatever language the interface shows.
 */
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tests;

public class CardsNamesTests
{
    [Theory]
    [InlineData(1, Suit.Spades, 1)]
    [InlineData(1, Suit.Hearts, 14)]
    [InlineData(10, Suit.Hearts, 23)]
    [InlineData(7, Suit.Hearts, 20)]
    [InlineData(1, Suit.Clubs, 27)]
    [InlineData(13, Suit.Diamonds, 52)]
    public void Code_is_value_plus_suit_offset(int value, Suit suit, int code)
    {
        // The offsets are 0 for spades, 13 for hearts, 26 for clubs and 39 for diamonds: the seven
        // of hearts is 7 + 13 = 20. ValueOf and SuitOf must undo the sum, also at the edges of a
        // suit, where 14 is an ace and not a fourteenth spade.
        Assert.Equal(code, CardCode.Of(value, suit));
        Assert.Equal(value, CardCode.ValueOf(code));
        Assert.Equal(suit, CardCode.SuitOf(code));
    }

    /// <summary>
    /// The rows give codes from 1, and the test subtracts one before the lookup: code 20 asks for
    /// index 19. Names are compared letter by letter, including those that leave their table's
    /// pattern, so any change to a table entry listed here fails. The language must match as a
    /// whole name regardless of case, which is why "French Canadian" gets English.
    /// </summary>
    [Theory]
    // English and French follow their pattern everywhere.
    [InlineData("English", 1, "Ace of spades")]
    [InlineData("English", 14, "Ace of hearts")]
    [InlineData("English", 23, "Ten of hearts")]
    [InlineData("English", 26, "King of hearts")]
    [InlineData("English", 39, "King of clubs")]
    [InlineData("English", 52, "King of diamonds")]
    [InlineData("French", 1, "As de pique")]
    [InlineData("French", 20, "Sept de coeur")]
    [InlineData("French", 37, "Valet de trèfle")]
    [InlineData("French", 51, "Dame de carreau")]
    // German: the spades row is its own; the rest follows the pattern.
    [InlineData("German", 1, "Pik-As")]
    [InlineData("German", 11, "Pik-Pik")]
    [InlineData("German", 12, "Pik-Dame")]
    [InlineData("German", 13, "König von Spaten")]
    [InlineData("German", 14, "Ace von Herzen")]
    [InlineData("German", 38, "Königin von Clubs")]
    [InlineData("German", 50, "Jack von Diamanten")]
    // Italian rows as shipped, and their neighbours on the pattern.
    [InlineData("Italian", 22, "Nove di cuori")]
    [InlineData("Italian", 23, "Dieci cuori")]
    [InlineData("Italian", 24, "Di cuori")]
    [InlineData("Italian", 25, "Regina di cuori")]
    [InlineData("Italian", 26, "King of hearts")]
    [InlineData("Italian", 27, "Asso di fiori")]
    [InlineData("Italian", 36, "Di club")]
    [InlineData("Italian", 38, "Queen of club")]
    [InlineData("Italian", 39, "Re di fiori")]
    [InlineData("Italian", 49, "Dieci di diamanti")]
    [InlineData("Italian", 50, "Fante di diamanti")]
    [InlineData("Italian", 51, "Regina di quadri")]
    [InlineData("Italian", 52, "Re di quadri")]
    [InlineData("Spanish", 1, "As de espadas")]
    [InlineData("Spanish", 27, "Ace de clubes")]
    [InlineData("Spanish", 28, "Dos de clubes")]
    [InlineData("Spanish", 37, "Jota de clubes")]
    [InlineData("Portuguese", 1, "Ás de espadas")]
    [InlineData("Portuguese", 12, "Rainha de espadas")]
    [InlineData("Portuguese", 13, "Rei dos espadas")]
    [InlineData("Portuguese", 26, "Rei dos corações")]
    [InlineData("Portuguese", 27, "Ás de clubes")]
    [InlineData("Portuguese", 36, "Dez dos clubes")]
    [InlineData("Portuguese", 37, "Valete de clubes")]
    [InlineData("Portuguese", 39, "Rei dos clubes")]
    [InlineData("Portuguese", 40, "Ás de diamantes")]
    [InlineData("Portuguese", 41, "Dois dos diamantes")]
    [InlineData("Portuguese", 42, "Três de diamantes")]
    [InlineData("Portuguese", 52, "Rei dos diamantes")]
    // The device language rule: lower-cased name, five languages, everything else English.
    [InlineData("ITALIAN", 26, "King of hearts")]
    [InlineData("german", 1, "Pik-As")]
    [InlineData("Dutch", 14, "Ace of hearts")]
    [InlineData("Unknown", 40, "Ace of diamonds")]
    [InlineData("", 2, "Two of spades")]
    [InlineData("French Canadian", 1, "Ace of spades")]
    public void Card_names_follow_the_device_language(string language, int code, string name) =>
        Assert.Equal(name, CardNames.GetCard(code - 1, language));

    /// <summary>
    /// The argument counts from 0, so 52 is the first number past the last card. int.MaxValue would
    /// wrap to a negative number if one were added to it before the range check.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(52)]
    [InlineData(int.MaxValue)]
    public void An_argument_outside_0_to_51_has_no_name(int cardvalue) => Assert.Equal("", CardNames.GetCard(cardvalue, "English"));

    [Fact]
    public void Every_table_names_52_different_cards()
    {
        // The loop runs over the enum itself, so a new CodeLanguage member needs a complete table
        // before this passes.
        foreach (var language in Enum.GetValues<CodeLanguage>())
        {
            var table = CardNames.Table(language);
            Assert.Equal(52, table.Count);
            Assert.All(table, n => Assert.False(string.IsNullOrWhiteSpace(n)));
            // A repeated name would leave two cards that nobody could tell apart on screen.
            Assert.Equal(52, table.Distinct(StringComparer.Ordinal).Count());
        }
    }

    /// <summary>
    /// The last number is an index from 0, so 25 is code 26, the king of hearts. Each row pairs a
    /// device language with a different shown one whose name for that card differs, or would
    /// differ, from the expected text.
    /// </summary>
    [Theory]
    [InlineData("Italian", "Italian", 25, "King of hearts")]
    [InlineData("Dutch", "French", 13, "Ace of hearts")]
    [InlineData("Japanese", "German", 0, "Ace of spades")]
    [InlineData("Spanish", "English", 26, "Ace de clubes")]
    public void The_menu_names_cards_by_the_device_not_by_the_shown_language(string device, string shown, int cardvalue, string name)
    {
        var h = CardsHarness.ReadyForCards(device);
        // The shown language changes only after the menu is ready, and the name must still come
        // from the device language given to the harness.
        h.Engine.Localization.CurrentLanguage = shown;
        Assert.Equal(name, h.Menu.GetCard(cardvalue));
    }
}
