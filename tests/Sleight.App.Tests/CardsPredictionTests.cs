/*
 * Checks the prediction sheet of trick 9, which the suit button fills in and shows. From the
 * chosen card the menu derives a colour and a suit through PacketPrediction, draws two counts from
 * the engine's random source, stores these under the MagicTrick09 keys and writes three lines in
 * the device language. OnSuitScreen brings the menu to the point just before the suit button, with
 * scripted random numbers where a test needs known counts. The value button has to come first,
 * because the suit button adds its offset to the stored value.
 */
using Sleight.Platform;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tests;

public class CardsPredictionTests
{
    private static AppHarness OnSuitScreen(string language, int value, params int[] randoms)
    {
        var h = CardsHarness.ReadyForCards(language);
        // The generator is replaced before the suit button draws from it. The first number becomes
        // the colour count and the second the suit count; with no numbers given, the harness keeps
        // its own generator.
        if (randoms.Length > 0) h.Engine.Random = new ScriptedRandom(randoms);
        h.Menu.LaunchTrick9();
        h.Menu.LoadMenu_M17();
        h.Menu.MT9_CardValueButton(value);
        return h;
    }

    [Theory]
    [InlineData("English", "Seven of hearts", "15 black cards", "7 diamond suit cards")]
    [InlineData("French", "Sept de coeur", "15 cartes noires", "7 cartes à carreau")]
    [InlineData("German", "Sieben von Herzen", "15 schwarze sein karten", "7 karo sein karten")]
    [InlineData("Italian", "Sette di cuori", "15 carte nere", "7 carte di quadri")]
    [InlineData("Spanish", "Siete de corazones", "15 cartas negras", "7 cartas de diamantes")]
    [InlineData("Portuguese", "Sete de copas", "15 cartas pretas", "7 cartas de ouros")]
    [InlineData("Swedish", "Seven of hearts", "15 black cards", "7 diamond suit cards")]
    public void The_sheet_lines_follow_the_device_language(string language, string line1, string line2, string line3)
    {
        var h = OnSuitScreen(language, 7, 15, 7);
        // 7 + 13 is the seven of hearts, a red card, so the sheet counts 15 black cards and 7
        // diamonds. Swedish has no texts of its own here and gets the English ones.
        h.Menu.MT9_CardSuitButton(13);
        Assert.Equal(line1, h.Menu.magictrick_menu_M181_Input_1!.Content);
        Assert.Equal(line2, h.Menu.magictrick_menu_M181_Input_2!.Content);
        Assert.Equal(line3, h.Menu.magictrick_menu_M181_Input_3!.Content);
        // The menu's field and the text object found by name in the scene must show the same line.
        Assert.Equal(line1, h.Obj("magictrick_menu_M181_Input_1").GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// The offset picks the suit: 0 is spades, a black card, so the sheet counts red cards and
    /// clubs, the other black suit. The other three rows follow the same rule.
    /// </summary>
    [Theory]
    [InlineData(0, "red", "clubs", "13 red cards", "5 club suit cards")]
    [InlineData(13, "black", "diamonds", "13 black cards", "5 diamond suit cards")]
    [InlineData(26, "red", "spades", "13 red cards", "5 spade suit cards")]
    [InlineData(39, "black", "hearts", "13 black cards", "5 heart suit cards")]
    public void Each_suit_gets_the_other_colour_and_the_other_suit_of_its_colour(int offset, string color, string suit, string line2, string line3)
    {
        var h = OnSuitScreen("English", 1, 13, 5);
        h.Menu.MT9_CardSuitButton(offset);
        Assert.Equal(1 + offset, h.Prefs.GetInt("MagicTrick09_Card"));
        Assert.Equal(color, h.Prefs.GetString("MagicTrick09_var_color"));
        Assert.Equal(suit, h.Prefs.GetString("MagicTrick09_var_suit"));
        Assert.Equal(line2, h.Menu.magictrick_menu_M181_Input_2!.Content);
        Assert.Equal(line3, h.Menu.magictrick_menu_M181_Input_3!.Content);
    }

    [Fact]
    public void The_prediction_never_names_the_chosen_colour_or_suit()
    {
        for (int code = 1; code <= 52; code++)
        {
            var chosen = CardCode.SuitOf(code);
            var (color, suit) = PacketPrediction.For(chosen);
            Assert.NotEqual(CardCode.IsRed(chosen) ? "red" : "black", color);
            Assert.NotEqual(CardCode.Word(chosen), suit);
            // the counted suit is the chosen card's colour mate, so no counted card can be confused with it
            var counted = CardCode.Suits.Single(s => CardCode.Word(s) == suit);
            // Single, used just above, also throws if the predicted word fits no suit or more than
            // one.
            Assert.Equal(CardCode.IsRed(chosen), CardCode.IsRed(counted));
        }
    }

    [Fact]
    public void Counts_are_drawn_from_13_to_19_then_5_to_9_and_stored_with_their_total()
    {
        var random = new ScriptedRandom(19, 9);
        var h = CardsHarness.ReadyForCards();
        h.Engine.Random = random;
        h.Menu.MT9_CardValueButton(12);
        h.Menu.MT9_CardSuitButton(26);
        // Upper bounds are exclusive, so (13, 20) yields 13 to 19 and (5, 10) yields 5 to 9. The
        // order is checked too, since swapped draws would put each count in the other's range.
        Assert.Equal([(13, 20), (5, 10)], random.Asked);
        Assert.Equal(19, h.Prefs.GetInt("MagicTrick09_nb_one"));
        Assert.Equal(9, h.Prefs.GetInt("MagicTrick09_nb_two"));
        // The total is both counts plus one: 19 + 9 + 1 = 29, and the sheet shows the same number.
        Assert.Equal(29, h.Prefs.GetInt("MagicTrick09_nb_total"));
        Assert.Equal("Queen of clubs", h.Menu.magictrick_menu_M181_Input_1!.Content);
        Assert.Equal("29 cards in all", h.Obj("total").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Seeded_counts_stay_in_range_over_many_picks()
    {
        var h = CardsHarness.ReadyForCards();
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < 300; i++)
        {
            // The value repeats after 13 picks and the suit after 4. As these share no factor, 52
            // picks in a row cover the whole deck.
            h.Menu.MT9_CardValueButton(1 + i % 13);
            h.Menu.MT9_CardSuitButton(13 * (i % 4));
            int one = h.Prefs.GetInt("MagicTrick09_nb_one"), two = h.Prefs.GetInt("MagicTrick09_nb_two");
            Assert.InRange(one, 13, 19);
            Assert.InRange(two, 5, 9);
            Assert.Equal(one + two + 1, h.Prefs.GetInt("MagicTrick09_nb_total"));
            seen.Add((one, two));
        }
        // Seven possible first counts times five second counts give 35 pairs. Whether 300 picks
        // reach them all depends on the sequence of the harness's generator, so a change in how
        // many numbers are drawn can affect this result.
        Assert.Equal(7 * 5, seen.Count); // every pair comes up: both ends of both ranges are reachable
    }

    [Fact]
    public void A_code_outside_1_to_52_shows_the_sheet_unchanged_and_keeps_the_old_colour_and_suit()
    {
        // A valid pick comes first, the seven of hearts, so that there is a colour, a suit and a
        // sheet to keep.
        var h = OnSuitScreen("English", 7, 15, 7);
        h.Menu.MT9_CardSuitButton(13);
        h.Menu.LoadMenu_M16(false);
        h.Menu.MT9_CardValueButton(14); // a value no tile passes: 14 + 39 is no card
        h.Menu.MT9_CardSuitButton(39);
        Assert.Equal(181, h.Menu.current_menu);
        Assert.True(h.Active("magictrick_menu_M181"));
        // The sum 14 + 39 = 53 is stored even though it is no card; only what is derived from the
        // card stays as it was.
        Assert.Equal(53, h.Prefs.GetInt("MagicTrick09_Card"));
        Assert.Equal(15 + 7 + 1, h.Prefs.GetInt("MagicTrick09_nb_total"));
        Assert.Equal("black", h.Prefs.GetString("MagicTrick09_var_color"));
        // Diamonds belongs to the first pick. A prediction made from the second offset, 39, would
        // have stored hearts.
        Assert.Equal("diamonds", h.Prefs.GetString("MagicTrick09_var_suit"));
        Assert.Equal("Seven of hearts", h.Menu.magictrick_menu_M181_Input_1!.Content);
        Assert.Equal("15 black cards", h.Menu.magictrick_menu_M181_Input_2!.Content);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void The_suit_button_taps_once_and_shows_the_sheet_before_anything_loads()
    {
        var h = OnSuitScreen("English", 7);
        int taps = h.Devices.HapticTaps;
        h.Menu.MT9_CardSuitButton(13);
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
        Assert.False(h.Active("magictrick_menu_M18"));
        // Two seconds is ten times the usual launch wait, so the sheet is shown to stay without
        // starting the scene.
        h.Seconds(2);
        Assert.Equal(181, h.Menu.current_menu);
        Assert.False(h.SceneRequested("MagicTrick9"));
    }
}
