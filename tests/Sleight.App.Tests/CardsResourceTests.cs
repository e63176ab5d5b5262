/*
 * Checks how the picture names used by the different tricks are mapped onto one shared deck.
 * DeckName turns a trick's name into a deck name or returns null, and Register hooks that mapping
 * into an engine's resources together with an assets folder. The mapping tests need no engine; the
 * others load textures, either through the harness or through a bare engine on which they call
 * Register themselves.
 */
using Sleight.Platform;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tests;

public class CardsResourceTests
{
    /// <summary>
    /// A prefix must match exactly, including its case and whether an underscore comes before the
    /// number, and be followed by exactly two digits from 01 to 52. That is why card_07 works for
    /// M05 but not for M12. M01 is the one trick prefix here that maps to the screen pictures
    /// instead of the card faces.
    /// </summary>
    [Theory]
    [InlineData("M05_Cards/card_07", "Cards/card_07")]
    [InlineData("M07_Cards/card_07", "Cards/card_07")]
    [InlineData("M10_Cards/card_07", "Cards/card_07")]
    [InlineData("M12_Cards/card07", "Cards/card_07")]
    [InlineData("M13_Cards/Card07", "Cards/card_07")]
    [InlineData("M13_Cards/card07", "Cards/card_07")]
    [InlineData("M01_Cards/card07", "Cards/screen_07")]
    [InlineData("M16_Cards/card_07", "Cards/card_07")]
    [InlineData("M17_Cards/card_07", "Cards/card_07")]
    [InlineData("M18_Cards/card_07", "Cards/card_07")]
    [InlineData("M05_Cards/card_01", "Cards/card_01")]
    [InlineData("M13_Cards/Card52", "Cards/card_52")]
    [InlineData("Cards/card_20", "Cards/card_20")]
    [InlineData("Cards/card_back", "Cards/card_back")]
    [InlineData("Cards/screen_20", "Cards/screen_20")]
    // no card, out of range, one digit, three digits, the wrong prefix, the wrong case
    [InlineData("M13_Cards/Card00", null)]
    [InlineData("M05_Cards/card_53", null)]
    [InlineData("M05_Cards/card_99", null)]
    [InlineData("M05_Cards/card_7", null)]
    [InlineData("M05_Cards/card_007", null)]
    [InlineData("M05_Cards/card07", null)]
    [InlineData("M12_Cards/card_07", null)]
    [InlineData("m05_cards/card_07", null)]
    [InlineData("M13_Cards/CARD07", null)]
    [InlineData("M05_Cards/card_-1", null)]
    [InlineData("M05_Cards/card_0a", null)]
    [InlineData("Cards/card_00", null)]
    [InlineData("Cards/screen_53", null)]
    [InlineData("M01_Cards/card_07", null)]
    [InlineData("M99_Cards/card_07", null)]
    [InlineData("", null)]
    public void Trick_names_map_onto_the_one_deck(string name, string? deck) => Assert.Equal(deck, CardResources.DeckName(name));

    [Fact]
    public void Every_prefix_loads_every_face_as_the_one_texture_of_that_card()
    {
        var h = CardsHarness.ReadyForCards();
        var res = h.Engine.Resources;
        for (int code = 1; code <= 52; code++)
        {
            // File names carry two digits, so 7 becomes "07"; the invariant culture keeps the
            // digits the same on any machine.
            var two = code.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            var deck = res.Load<Texture2D>("Cards/card_" + two);
            Assert.NotNull(deck);
            Assert.EndsWith($"card_{two}.png", deck.FilePath, StringComparison.Ordinal);
            Assert.Equal((500, 726), (deck.Width, deck.Height));
            // The same texture object must come back for all the prefixes, not just an equal one.
            // Each card is therefore held once in memory, and changing that object would affect
            // every trick that uses it.
            foreach (var prefix in CardResources.Prefixes)
                Assert.Same(deck, res.Load<Texture2D>(prefix + two));
            var screen = res.Load<Texture2D>(CardResources.ScreenTrickPrefix + two);
            Assert.NotNull(screen);
            Assert.EndsWith($"screen_{two}.png", screen.FilePath, StringComparison.Ordinal);
            // The phone's own proportions (1080 x 2340), so stretching it over the screen keeps the card's shape.
            Assert.Equal(1080 * screen.Height, 2340 * screen.Width);
        }
        // The back has no number, so the loop over the codes does not reach it.
        Assert.NotNull(res.Load<Texture2D>("Cards/card_back"));
    }

    /// <summary>
    /// The last name starts with a valid prefix and ends in a valid number, but the path parts
    /// between them mean that it is not two digits after the prefix.
    /// </summary>
    [Theory]
    [InlineData("M13_Cards/Card00")]
    [InlineData("M05_Cards/card_53")]
    [InlineData("M05_Cards/card_7")]
    [InlineData("M05_Cards/card_../../card_07")]
    public void Names_that_are_no_card_load_nothing(string name)
    {
        var h = CardsHarness.ReadyForCards();
        Assert.Null(h.Engine.Resources.Load<Texture2D>(name));
        // An unknown name is an ordinary miss: the load returns null and no exception is reported
        // to the engine.
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Only_pictures_are_mapped_and_a_second_registration_changes_nothing()
    {
        // A bare engine is used so that the registrations made here are the only ones under test.
        var engine = new Engine();
        CardResources.Register(engine, AppHarness.FindAssets());
        // If this call replaced the first folder, the texture load below would find nothing.
        CardResources.Register(engine, "/nowhere");
        Assert.NotNull(engine.Resources.Load<Texture2D>("M05_Cards/card_07"));
        // The name is a valid card, so only the requested type can make these two loads return
        // null.
        Assert.Null(engine.Resources.Load<AudioClip>("M05_Cards/card_07"));
        Assert.Null(engine.Resources.Load<string>("M05_Cards/card_07"));
    }

    [Fact]
    public void A_missing_assets_folder_leaves_cards_without_a_picture()
    {
        var engine = new Engine();
        // The random part of the name makes sure the folder does not exist. Register must accept
        // that without throwing, and both mapped and direct names then load as null.
        CardResources.Register(engine, Path.Combine(Path.GetTempPath(), "sleight-no-assets-" + Guid.NewGuid().ToString("N")));
        Assert.Null(engine.Resources.Load<Texture2D>("M05_Cards/card_07"));
        Assert.Null(engine.Resources.Load<Texture2D>("Cards/card_back"));
    }
}
