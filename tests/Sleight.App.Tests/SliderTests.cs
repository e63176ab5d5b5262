/*
 * Checks trick 9's prediction scene: the five sentences built from the stored packet, the swipes
 * and taps that step between their panels, the fading cover and the way back to the menu.
 * SliderRig fills a preference store, starts the engine on the scene and hands out its slider
 * component; a test then moves fingers, advances time in fixed steps and reads texts, panel
 * positions and log lines. Stored values have to be in place before the scene loads. The swipe
 * tests first let 1.5 seconds pass, so that the opening move is over.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell.Cards;
using Sleight.App.Tricks.Slider;

namespace Sleight.App.Tests;

/// <summary>Trick 9's scene at a fixed step, with up to two fingers driven by hand.</summary>
internal sealed class SliderRig : SceneRig
{
    public const float Dt = Step;

    /// <summary>
    /// The callback writes the preferences before the engine is created, so the scene finds them
    /// when it loads. Without a callback the store stays empty, which is the nothing-stored case.
    /// </summary>
    public SliderRig(string language = "English", Action<IPreferenceStore>? prefs = null)
    {
        var store = new MemoryPreferenceStore();
        prefs?.Invoke(store);
        Engine = new Engine(new EngineOptions { SystemLanguage = language, Prefs = store });
        SleightApp.Install(Engine, new AppOptions { AssetsDir = AppHarness.FindAssets() });
        Engine.LoadSceneNow(PredictionScene.Name);
        Slider = Engine.ActiveScene!.FindComponent<MagicTrick9_Slider>()!;
    }

    public MagicTrick9_Slider Slider { get; }
    public int H => Engine.Screen.Height;

    /// <summary>
    /// Every argument has a default, so a test names only the value it varies. Card codes run 1 to
    /// 52 in blocks of 13: spades from 1, hearts from 14, clubs from 27, diamonds from 40. The
    /// default 12 is therefore the queen of spades.
    /// </summary>
    public static SliderRig Packet(string language = "English", int card = 12, int total = 23, int one = 15,
        string colour = "red", string suit = "clubs") =>
        new(language, p =>
        {
            p.SetInt("MagicTrick09_Card", card);
            p.SetInt("MagicTrick09_nb_total", total);
            p.SetInt("MagicTrick09_nb_one", one);
            p.SetString("MagicTrick09_var_color", colour);
            p.SetString("MagicTrick09_var_suit", suit);
        });

    public string[] Sentences() =>
        [Slider.txt_step1!.Content, Slider.txt_step2!.Content, Slider.txt_step3!.Content, Slider.txt_step4!.Content, Slider.txt_step5!.Content];

    /// <summary>
    /// Height of a panel counted from 0; the sentence in view stands at 0, and positive values lie
    /// above it.
    /// </summary>
    public float PanelY(int panel) => Slider.Steps[panel]!.Transform.Position.Y;

    /// <summary>
    /// Calling this again with an id that is already down moves that finger; Swipe builds its drag
    /// that way.
    /// </summary>
    public void Finger(int id, float x, float y) => Down(new Vector2(x, y), id);

    public void Lift(int id) => Up(id);

    /// <summary>A quick vertical swipe of finger 0 over a few frames; <paramref name="dy"/> > 0 is upwards.</summary>
    public void Swipe(float dy, float dx = 0)
    {
        // The finger needs a frame at its starting point before it moves, so that the drag has a
        // beginning to be measured from. With dy = 300 it then goes through 1245, 1320, 1395 and
        // 1470. The frame after the lift lets the slider act on the release, so a caller can read
        // the new step at once.
        Finger(0, 540, 1170);
        Frames(1);
        for (int i = 1; i <= 4; i++) { Finger(0, 540 + dx * i / 4, 1170 + dy * i / 4); Frames(1); }
        Lift(0);
        Frames(1);
    }

    public void Tap()
    {
        // The finger stays on one spot for two frames, so the tap brings no movement of its own
        // and the slider falls back on the direction it kept.
        Finger(0, 540, 1170);
        Frames(2);
        Lift(0);
        Frames(1);
    }

    /// <summary>Panels where step <paramref name="step"/> puts them: that one on screen, earlier ones above.</summary>
    public void AssertArrangement(int step)
    {
        // Neighbouring panels are one screen height apart. At step 3, panels 0 to 4 stand at 2H,
        // H, 0, -H and -2H. The tolerance of one unit absorbs rounding at the end of a glide.
        for (int i = 0; i < MagicTrick9_Slider.StepCount; i++)
            Assert.Equal((step - 1 - i) * H, PanelY(i), 1f);
    }
}

public class SliderTests
{
    /// <summary>
    /// The general wording that sentences 4 and 5 keep in English when the stored suit or card is
    /// not recognised.
    /// </summary>
    private const string Designed4 = "the remaining cards will all be of one suit...";
    private const string Designed5 = "with the exception of one single card!";

    /// <summary>
    /// Each row holds a system language and the five sentences expected for the same default
    /// packet, so differences between rows come from the language alone.
    /// </summary>
    public static TheoryData<string, string[]> Languages => new()
    {
        {
            "English",
            ["I predict...", "there will be 23 cards facing down.", "among the 23 cards facing down, there will be 15 red cards.",
             "the remaining cards will contain only cards of clubs...", "with the exception of queen of spades!"]
        },
        {
            "French",
            ["Je predis que...", "il y aura 23 cartes face en bas.", "parmi les 23 cartes face en bas, il y aura 15 cartes rouges.",
             "les cartes restantes contiennent uniquement des cartes a trefle...", "a l'exception du dame de pique!"]
        },
        {
            "German",
            ["Ich sage voraus...", "23 karten werden kopfuber auf dem tisch liegen.", "von diesen 23 kopfuber liegenden karten werden 15 rot sein.",
             "die verbleibenden karten werden alle kreuz sein...", "ausser der pik dame!"]
        },
        {
            "Italian",
            ["Prevedo...", "ci saranno 23 carte rivolte verso il basso.", "tra le 23 carte rivolte verso il basso, ci saranno 15 carte rosse.",
             "le carte rimanenti conterranno solo carte di fiori...", "ad eccezione della regina di picche!"]
        },
        {
            "Spanish",
            ["Predigo...", "aqui tendremos 23 cartas boca abajo.", "entre las 23 cartas boca abajo, habran 15 cartas rojas.",
             "las cartas restantes contendran unicamente cartas de treboles...", "con la excepcion de reina de picas!"]
        },
        {
            "Portuguese",
            ["Eu prevejo...", "que haverao 23 cartas com a face para baixo.", "das 23 cartas com a face para baixo haverao 15 cartas vermelhas.",
             "as cartas restantes serao apenas cartas de paus...", "exceto a dama de espadas!"]
        },
        // The language's name is compared lower-cased; a language outside the five reads English throughout.
        {
            "FRENCH",
            ["Je predis que...", "il y aura 23 cartes face en bas.", "parmi les 23 cartes face en bas, il y aura 15 cartes rouges.",
             "les cartes restantes contiennent uniquement des cartes a trefle...", "a l'exception du dame de pique!"]
        },
        {
            "Japanese",
            ["I predict...", "there will be 23 cards facing down.", "among the 23 cards facing down, there will be 15 red cards.",
             "the remaining cards will contain only cards of clubs...", "with the exception of queen of spades!"]
        },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_sentences_tell_the_stored_packet_in_the_phones_language(string language, string[] expected)
    {
        // The queen of spades was chosen: 23 cards, 15 red ones, the rest clubs.
        var rig = SliderRig.Packet(language);
        // The texts are compared after one frame, once the scene has filled them in.
        rig.Frames(1);
        Assert.Equal(expected, rig.Sentences());
    }

    /// <summary>
    /// Changes all five stored values at once, so a sentence that ignored its value would still
    /// show the default packet's wording. Code 44 is the fifth card of the block that starts at 40.
    /// </summary>
    [Fact]
    public void Other_stored_values_change_the_sentences_they_belong_in()
    {
        // The five of diamonds: 20 cards, 13 black ones, the rest hearts.
        var rig = SliderRig.Packet(card: 44, total: 20, one: 13, colour: "black", suit: "hearts");
        rig.Frames(1);
        Assert.Equal(
            ["I predict...", "there will be 20 cards facing down.", "among the 20 cards facing down, there will be 13 black cards.",
             "the remaining cards will contain only cards of hearts...", "with the exception of five of diamonds!"],
            rig.Sentences());
    }

    /// <summary>
    /// Goes the whole way from the menu to the prediction instead of writing preferences by hand,
    /// so it breaks if the menu stores something the slider reads differently.
    /// </summary>
    [Fact]
    public void The_sheet_the_menu_shows_and_the_prediction_it_starts_tell_the_same_packet()
    {
        var h = CardsHarness.ReadyForCards("Spanish");
        // The scripted numbers fix the packet: 17 black cards, 6 more and the one chosen card make
        // the 24 that sentences 2 and 3 announce.
        h.Engine.Random = new ScriptedRandom(17, 6);
        h.Menu.LaunchTrick9();
        h.Menu.LoadMenu_M17();
        h.PickCard("J", "diamonds");
        Assert.Equal("17 cartas negras", h.Menu.magictrick_menu_M181_Input_2!.Content);
        h.Click("ready");
        h.Seconds(0.3f);
        Assert.Equal(PredictionScene.Name, h.Scene.Name);
        var slider = h.Scene.FindComponent<MagicTrick9_Slider>()!;
        Assert.Equal("aqui tendremos 24 cartas boca abajo.", slider.txt_step2!.Content);
        Assert.Equal("entre las 24 cartas boca abajo, habran 17 cartas negras.", slider.txt_step3!.Content);
        Assert.Equal("las cartas restantes contendran unicamente cartas de corazones...", slider.txt_step4!.Content);
        Assert.Equal("con la excepcion de jota de diamantes!", slider.txt_step5!.Content);
    }

    /// <summary>
    /// The comparison is exact and case-sensitive: everything but "red", the empty string included,
    /// takes the black ending. The rest of the sentence is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData("red", " red cards.")]
    [InlineData("black", " black cards.")]
    [InlineData("", " black cards.")]
    [InlineData("Red", " black cards.")]
    [InlineData("RED", " black cards.")]
    [InlineData("rouge", " black cards.")]
    public void Only_the_exact_word_red_gives_the_red_ending(string colour, string ending)
    {
        var rig = SliderRig.Packet(colour: colour);
        rig.Frames(1);
        Assert.EndsWith("there will be 15" + ending, rig.Slider.txt_step3!.Content, StringComparison.Ordinal);
    }

    /// <summary>
    /// Calls the sentence builder directly, without a scene. The codes are picked where the wording
    /// changes: aces and eights that elide the article in Italian, court cards with their own
    /// gender, and the borders of the suit blocks, such as 14 for the ace of hearts and 52 for the
    /// king of diamonds.
    /// </summary>
    [Theory]
    [InlineData(CodeLanguage.English, 1, "with the exception of ace of spades!")]
    [InlineData(CodeLanguage.English, 52, "with the exception of king of diamonds!")]
    [InlineData(CodeLanguage.English, 23, "with the exception of ten of hearts!")]
    [InlineData(CodeLanguage.French, 1, "a l'exception de l'as de pique!")]
    [InlineData(CodeLanguage.French, 14, "a l'exception de l'as de coeur!")]
    [InlineData(CodeLanguage.French, 38, "a l'exception du dame de trefle!")]
    [InlineData(CodeLanguage.French, 36, "a l'exception du dix de trefle!")]
    [InlineData(CodeLanguage.French, 49, "a l'exception du ten de carreau!")]
    [InlineData(CodeLanguage.German, 1, "ausser dem pik ass!")]
    [InlineData(CodeLanguage.German, 14, "ausser dem Herz ass!")]
    [InlineData(CodeLanguage.German, 15, "ausser der Herz zwei!")]
    [InlineData(CodeLanguage.German, 37, "ausser dem kreuz buben!")]
    [InlineData(CodeLanguage.German, 52, "ausser dem karo konig!")]
    [InlineData(CodeLanguage.German, 44, "ausser der karo funf!")]
    [InlineData(CodeLanguage.Italian, 1, "ad eccezione dell'asso di picche!")]
    [InlineData(CodeLanguage.Italian, 21, "ad eccezione dell'otto di cuori!")]
    [InlineData(CodeLanguage.Italian, 51, "ad eccezione della regina di quadri!")]
    [InlineData(CodeLanguage.Italian, 37, "ad eccezione del jack di fiori!")]
    [InlineData(CodeLanguage.Italian, 2, "ad eccezione del due di picche!")]
    [InlineData(CodeLanguage.Spanish, 40, "con la excepcion de as de diamantes!")]
    [InlineData(CodeLanguage.Spanish, 24, "con la excepcion de jota de corazones!")]
    [InlineData(CodeLanguage.Portuguese, 27, "exceto o as de Paus!")]
    [InlineData(CodeLanguage.Portuguese, 38, "exceto a dama de Paus!")]
    [InlineData(CodeLanguage.Portuguese, 26, "exceto o rei de copas!")]
    public void The_exception_names_the_card_as_its_language_says_it(CodeLanguage language, int code, string phrase) =>
        Assert.Equal(phrase, PredictionSentences.Sentence5(language, code));

    /// <summary>
    /// Covers the whole range 1 to 52 in each language, beyond the samples above. Two codes sharing
    /// one phrase would bring the distinct count below 52.
    /// </summary>
    [Fact]
    public void Every_exception_is_plain_ascii_and_names_a_different_card()
    {
        foreach (var language in Enum.GetValues<CodeLanguage>())
        {
            var phrases = Enumerable.Range(1, 52).Select(code => PredictionSentences.Sentence5(language, code)!).ToList();
            // Space to tilde is the printable ASCII range, so an accented letter fails here; the
            // phrase itself is passed as the message to show which one.
            Assert.All(phrases, p => Assert.True(p.All(ch => ch is >= ' ' and <= '~') && p.EndsWith('!'), p));
            Assert.Equal(52, phrases.Distinct().Count());
        }
    }

    /// <summary>
    /// Cards 0, 53 and -1 lie just outside the valid range, and "Spades" fails because suits are
    /// matched by their exact lower-case English word. Sentence 2 must still show its count, so a
    /// bad suit or card does not stop the other texts from being filled in.
    /// </summary>
    [Theory]
    [InlineData(0, "Spades")]
    [InlineData(53, "")]
    [InlineData(-1, "pique")]
    public void An_unknown_suit_or_card_leaves_the_designed_sentence_and_the_trick_still_opens(int card, string suit)
    {
        var rig = SliderRig.Packet(card: card, suit: suit);
        rig.Seconds(1.5f);
        Assert.Equal(Designed4, rig.Slider.txt_step4!.Content);
        Assert.Equal(Designed5, rig.Slider.txt_step5!.Content);
        Assert.Equal("there will be 23 cards facing down.", rig.Slider.txt_step2!.Content);
        rig.AssertArrangement(1);
        // The cover's alpha starts at 255; a value under 20 after 1.5 seconds shows that the
        // opening ran on despite the bad values.
        Assert.True(rig.Slider.HideBlack!.GetComponent<Image>()!.Color.A < 20);
    }

    /// <summary>
    /// Card 0 and an empty suit force the general wording, which has to be translated as well
    /// rather than left in English.
    /// </summary>
    [Theory]
    [InlineData("English", Designed4, Designed5)]
    [InlineData("French", "les cartes restantes seront toutes d'une meme couleur...", "a l'exception d'une seule carte!")]
    [InlineData("German", "die verbleibenden karten werden alle von einer farbe sein...", "ausser einer einzigen karte!")]
    [InlineData("Italian", "le carte rimanenti saranno tutte dello stesso seme...", "ad eccezione di una sola carta!")]
    [InlineData("Spanish", "las cartas restantes seran todas del mismo palo...", "con la excepcion de una sola carta!")]
    [InlineData("Portuguese", "as cartas restantes serao todas do mesmo naipe...", "exceto uma unica carta!")]
    [InlineData("Japanese", Designed4, Designed5)]
    public void Without_a_suit_or_a_card_the_designed_sheets_are_in_the_phones_language_too(string language, string rest, string exception)
    {
        var rig = SliderRig.Packet(language, card: 0, suit: "");
        rig.Frames(1);
        Assert.Equal(rest, rig.Slider.txt_step4!.Content);
        Assert.Equal(exception, rig.Slider.txt_step5!.Content);
    }

    /// <summary>
    /// A rig without a callback leaves every key unset: both counts come out as 0, the colour is
    /// not "red" and so reads black, and the missing suit and card keep the general wording.
    /// </summary>
    [Fact]
    public void With_nothing_stored_the_counts_read_zero_and_the_colour_black()
    {
        var rig = new SliderRig();
        rig.Frames(1);
        Assert.Equal(["I predict...", "there will be 0 cards facing down.", "among the 0 cards facing down, there will be 0 black cards.", Designed4, Designed5],
            rig.Sentences());
    }

    /// <summary>
    /// The arrangement is checked after each of 120 frames, because a check at the end alone would
    /// miss panels that slid away and came back.
    /// </summary>
    [Fact]
    public void The_first_sentence_stays_in_view_until_the_first_swipe_whatever_the_opening_move_does()
    {
        var rig = SliderRig.Packet();
        for (int i = 0; i < 120; i++)
        {
            rig.Frames(1);
            rig.AssertArrangement(1);
        }
        Assert.Equal(1, rig.Slider.currentSTEP);
    }

    /// <summary>
    /// The tap comes 0.3 seconds in, while the opening move is still running, and clears
    /// ArrangeOnStart, which otherwise pins the panels. The later check shows that they stay in
    /// place without the pin. With no earlier swipe the tap counts as downward, so the step remains
    /// 1.
    /// </summary>
    [Fact]
    public void A_tap_in_the_first_second_does_not_let_the_opening_move_carry_the_sheets_away()
    {
        var rig = SliderRig.Packet();
        rig.Seconds(0.3f);
        rig.Tap();
        Assert.False(rig.Slider.ArrangeOnStart);
        rig.Seconds(1.5f);
        Assert.Equal(1, rig.Slider.currentSTEP);
        rig.AssertArrangement(1);
    }

    /// <summary>
    /// Signs of successive swipes, +1 for up and -1 for down, with the step they end on. Counting
    /// starts at 1 and stops at 1 and 5, so four up and five down end on 1.
    /// </summary>
    public static TheoryData<int[], int> SwipeRuns => new()
    {
        { [+1], 2 },
        { [+1, +1, +1, +1], 5 },
        { [+1, +1, +1, +1, +1, +1], 5 }, // an upward swipe at the last sentence changes nothing
        { [-1], 1 }, // nor a downward one at the first
        { [+1, +1, -1], 2 },
        { [+1, +1, +1, +1, -1, -1, -1, -1, -1], 1 },
    };

    [Theory]
    [MemberData(nameof(SwipeRuns))]
    public void Swipes_step_through_the_sentences_between_the_first_and_the_last(int[] swipes, int step)
    {
        var rig = SliderRig.Packet();
        rig.Seconds(1.5f);
        // The pause of 0.3 seconds is shorter than the one-second glide, so the next swipe arrives
        // while the panels still move. The step has to count correctly all the same.
        foreach (int s in swipes) { rig.Swipe(300 * s); rig.Seconds(0.3f); }
        Assert.Equal(step, rig.Slider.currentSTEP);
        rig.Seconds(1.2f);
        rig.AssertArrangement(step);
        // A log line is written per swipe, not per change of step: six upward swipes give six PLUS
        // lines although the step rises only from 1 to 5.
        Assert.Equal(swipes.Count(s => s > 0), rig.Engine.Log.Lines.Count(l => l == "PLUS"));
        Assert.Equal(swipes.Count(s => s < 0), rig.Engine.Log.Lines.Count(l => l == "MOINS"));
    }

    [Fact]
    public void A_swipe_glides_the_sheets_one_screen_up_in_a_second_easing_out()
    {
        var rig = SliderRig.Packet();
        rig.Seconds(1.5f);
        rig.Swipe(300);
        // Swipe has already run one frame after the lift, so one step is taken off to land on the
        // middle of the glide.
        rig.Seconds(0.5f - SliderRig.Dt);
        // Out-sine easing: past half way at half time, 1 - sin(pi / 4) of the way still to go.
        float left = 1 - MathF.Sin(MathF.PI / 4);
        // 1 - sin(pi / 4) is about 0.29, so panel 1 is still 0.29H below its place and panel 0 has
        // risen 0.71H. A linear glide would give 0.5H for both, well outside the 2% tolerance.
        Assert.Equal(-rig.H * left, rig.PanelY(1), rig.H * 0.02f);
        Assert.Equal(rig.H * (1 - left), rig.PanelY(0), rig.H * 0.02f);
        rig.Seconds(0.6f);
        rig.AssertArrangement(2);
        Assert.Contains("(0.0, 300.0)", rig.Engine.Log.Lines); // the swipe's movement, for the log reader
    }

    /// <summary>
    /// The second swipe starts 0.4 seconds into the first glide. The new move has to begin at the
    /// panels' present positions, not at the places the first swipe started from.
    /// </summary>
    [Fact]
    public void A_swipe_during_a_move_turns_the_sheets_back_from_where_they_are()
    {
        var rig = SliderRig.Packet();
        rig.Seconds(1.5f);
        rig.Swipe(300);
        rig.Seconds(0.4f);
        float before = rig.PanelY(0);
        rig.Swipe(-300);
        // Only a frame or so of the way back has passed, so panel 0 must be near its earlier
        // height; a snap to 0 would fall below the lower bound.
        Assert.InRange(rig.PanelY(0), before * 0.8f, rig.H); // no jump back to either end
        rig.Seconds(1.1f);
        Assert.Equal(1, rig.Slider.currentSTEP);
        rig.AssertArrangement(1);
    }

    /// <summary>
    /// The slider acts when the finger lifts and keeps the last direction between touches. The
    /// steps here run 1 after the first tap, 2 after the swipe, 3 after the tap that repeats it,
    /// and 2 after the sideways swipe.
    /// </summary>
    [Fact]
    public void A_tap_reuses_the_last_swipes_direction_and_a_flat_or_absent_one_counts_as_down()
    {
        var rig = SliderRig.Packet();
        rig.Seconds(1.5f);
        rig.Tap(); // no swipe yet: a zero direction, downward, at the first sentence
        Assert.Equal(1, rig.Slider.currentSTEP);
        rig.Swipe(300);
        rig.Tap();
        Assert.Equal(3, rig.Slider.currentSTEP);
        // With dy = 0 each point keeps y at exactly 1170, so this tests the zero case and not a
        // small rounding error.
        rig.Swipe(0, dx: 400); // sideways only: exactly no vertical movement
        Assert.Equal(2, rig.Slider.currentSTEP);
    }

    /// <summary>
    /// Two mistakes would show here: stepping when the second finger lifts, and letting its
    /// downward drag replace the direction kept from finger 0. The first fails the check right
    /// after that lift, the second the last one.
    /// </summary>
    [Fact]
    public void Only_the_first_finger_counts()
    {
        var rig = SliderRig.Packet();
        rig.Seconds(1.5f);
        rig.Swipe(300);
        Assert.Equal(2, rig.Slider.currentSTEP);
        // Finger 0 rests while a second finger swipes down and lifts; then finger 0 lifts without moving.
        rig.Finger(0, 300, 1000);
        rig.Frames(1);
        rig.Finger(1, 800, 1500);
        rig.Frames(1);
        for (int i = 1; i <= 4; i++) { rig.Finger(1, 800, 1500 - 100 * i); rig.Frames(1); }
        rig.Lift(1);
        rig.Frames(1);
        Assert.Equal(2, rig.Slider.currentSTEP);
        rig.Lift(0);
        rig.Frames(1);
        Assert.Equal(3, rig.Slider.currentSTEP); // the first finger's own (kept) direction was upwards
    }

    /// <summary>
    /// The limits belong to the step methods themselves, so calling them directly, without a touch,
    /// must respect them too.
    /// </summary>
    [Fact]
    public void The_step_buttons_keep_within_the_five_sentences()
    {
        var rig = SliderRig.Packet();
        rig.Seconds(1.5f);
        rig.Swipe(-300); // ends the opening pin; down at the first sentence changes nothing
        rig.Slider.ChangeStepMinus();
        Assert.Equal(1, rig.Slider.currentSTEP);
        // Seven calls with no frame between them ask for step 8; the step stops at 5, and the
        // panels go straight there.
        for (int i = 0; i < 7; i++) rig.Slider.ChangeStepPlus();
        Assert.Equal(5, rig.Slider.currentSTEP);
        rig.Seconds(1.2f);
        rig.AssertArrangement(5);
        // Setting currentSTEP by hand goes round the limits of the two step methods, so MoveStep
        // has to cope with such values itself.
        foreach (int outside in new[] { 0, 6, 9 })
        {
            rig.Slider.currentSTEP = outside;
            rig.Slider.MoveStep(); // a step outside 1..5 moves nothing
            rig.Seconds(0.5f);
            rig.AssertArrangement(5);
        }
    }

    /// <summary>
    /// The fade runs from 0.2 to 1.2 seconds and changes only alpha. The cover object stays active
    /// even when it can no longer be seen.
    /// </summary>
    [Fact]
    public void The_blue_cover_fades_out_over_a_second_from_a_fifth_of_a_second_and_stays()
    {
        var rig = SliderRig.Packet();
        var cover = rig.Slider.HideBlack!;
        var image = cover.GetComponent<Image>()!;
        rig.Seconds(0.15f);
        Assert.Equal(new Color(81, 114, 169, 255), image.Color);
        // 0.15 + 0.55 = 0.7 seconds, half way through the fade, where alpha should be near 127;
        // the range leaves room for frame timing.
        rig.Seconds(0.55f); // half a second into the fade
        Assert.InRange(image.Color.A, 110, 145);
        rig.Seconds(1f);
        Assert.InRange(image.Color.A, 0, 8);
        Assert.Equal(new Color(81, 114, 169, image.Color.A), image.Color);
        Assert.True(cover.ActiveSelf);
    }

    /// <summary>
    /// What counts is how long a single touch lasts. Three short swipes leave the scene alone,
    /// although they move the panels.
    /// </summary>
    [Fact]
    public void A_slow_swipe_held_over_two_seconds_goes_back_to_the_menu_and_quick_ones_do_not()
    {
        var rig = SliderRig.Packet();
        rig.Seconds(1.5f);
        for (int i = 0; i < 3; i++) { rig.Swipe(300); rig.Seconds(0.5f); }
        Assert.Equal(PredictionScene.Name, rig.Engine.ActiveScene!.Name);
        var loading = rig.Engine.ActiveScene!.Find("Exit_Loading")!;
        Assert.False(loading.ActiveSelf);
        // The finger drifts on for 131 frames and is not lifted, so the loading sign has to appear
        // while it is still down.
        for (int i = 0; i <= 130; i++) { rig.Finger(0, 100 + 5 * i, 300 + 10 * i); rig.Frames(1); }
        Assert.True(loading.ActiveSelf);
        Assert.Equal(PredictionScene.Name, rig.Engine.ActiveScene!.Name); // the menu follows 0.2 s later
        rig.Seconds(0.3f);
        Assert.Equal("Menu", rig.Engine.ActiveScene!.Name);
    }

    /// <summary>
    /// Calls the slider, the layout and the renderer directly, so that the measurement covers their
    /// work and not that of the whole engine frame.
    /// </summary>
    [Fact]
    public void Frames_at_rest_and_while_a_finger_rests_allocate_nothing()
    {
        var rig = SliderRig.Packet();
        var g = new NullGraphics();
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rig.Slider.Update();
                rig.Slider.LateUpdate();
                UiLayout.LayoutScene(rig.Engine.ActiveScene!, rig.Engine.Screen);
                UiRenderer.Render(rig.Engine.ActiveScene!, g, rig.Engine.Screen);
            }
        }
        rig.Seconds(1.5f);
        Run(60);
        // The 60 rounds run beforehand let one-time work, such as compiling methods and filling
        // caches, happen outside the measurement.
        Assert.Equal(0, Allocations.Measure(() => Run(300))); // pinned at the first sentence, as before any swipe

        rig.Swipe(300);
        rig.Finger(0, 500, 500);
        rig.Seconds(1.2f); // a resting finger: a stationary touch every frame
        Run(60);
        Assert.Equal(0, Allocations.Measure(() => Run(300)));
    }
}
