/*
 * Drives the book test calculator through its keys and checks the display, the keywords and the
 * armed state kept in the preferences. BookOf stores a numbered book and starts the scene. The
 * tests then send key strings with Tap, which clicks on screen, or Press, which calls the buttons
 * directly and runs no frames. Three characters times three characters divided by four characters
 * arms the trick: a random page with decimals replaces the quotient, and holding the display shows
 * that page's keywords. Each test case builds its own harness and store, so no state passes
 * between them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Sleight.Platform;
using Sleight.App.Shell.BookTest;

namespace Sleight.App.Tests;

public class BookTestCalculatorTests
{
    /// <summary>
    /// The book is stored before the scene starts, because the calculator looks for the last page
    /// with a keyword when it starts.
    /// </summary>
    private static AppHarness BookOf(int pages) => BookTestRig.Calculator(p => BookTestRig.StoreBook(p, pages));

    private static double Shown(AppHarness h) => double.Parse(h.Display(), CultureInfo.InvariantCulture);

    /// <summary>The page a reveal shows: the integer part of the display, whose decimals are the four drawn digits.</summary>
    private static int RevealedPage(AppHarness h)
    {
        // An error word, a negative number or a whole number fails the match, so reading the page
        // also checks that the display has the shape of a reveal.
        var m = Regex.Match(h.Display(), @"^(\d+)\.(\d{1,4})$");
        Assert.True(m.Success, $"'{h.Display()}' is not a page with decimals");
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_secret_sum_reveals_a_page_whose_keywords_show_while_the_display_is_pressed()
    {
        var h = BookOf(120);
        // 123 x 456 is 56088, and the four characters of 1234 complete the secret pattern.
        h.Tap("123x456/1234=");
        Assert.True(h.Armed());
        int page = RevealedPage(h);
        // The last stored page is an exclusive upper bound: with 120 pages the highest page drawn
        // is 119.
        Assert.InRange(page, 1, 119);
        // The true quotient is about 45.452, so this shows that the drawn number took the place of
        // the result.
        Assert.NotEqual(56088 / 1234.0, Shown(h), 3);

        // The finger stays down until Up, so the next checks see the held state. After Up a frame
        // must run before the texts swap back.
        h.PressDisplay();
        Assert.False(h.Active("outputText"));
        Assert.True(h.Active("txt_keywords"));
        Assert.Equal($"first {page}\nsecond {page}", h.Calc().txt_keywords!.Content);
        h.Up();
        h.Frames(1);
        Assert.True(h.Active("outputText"));
        Assert.False(h.Active("txt_keywords"));
    }

    [Fact]
    public void While_armed_times_is_inert_and_silent_a_second_equals_draws_again_and_a_digit_hides_the_secret()
    {
        var h = BookOf(120);
        h.Tap("123x456/1234=");
        var shown = h.Display();
        // Counted after the secret keys, so that only the tap on the times key is measured.
        int taps = h.Devices.HapticTaps;
        h.Tap("x");
        Assert.Equal(shown, h.Display());
        Assert.Equal(taps, h.Devices.HapticTaps);
        Assert.True(h.Armed());

        h.Tap("=");
        Assert.True(h.Armed());
        int page = RevealedPage(h);
        // Each draw logs the last page once: the first reveal and the second equals make two
        // lines, and the inert times key adds none.
        Assert.Equal(2, h.Engine.Log.Lines.Count(l => l == "LAST_PAGE: 120"));
        Assert.Equal($"first {page}\nsecond {page}", h.Calc().txt_keywords!.Content);

        h.Tap("5");
        Assert.False(h.Armed());
        Assert.Equal("5", h.Display());
        h.PressDisplay();
        Assert.True(h.Active("outputText"));
        Assert.False(h.Active("txt_keywords"));
        h.Up();
        h.Frames(1);
    }

    /// <summary>
    /// All the cases keep the lengths three, three and four, and end with equals, divide or times.
    /// 999x100/1000 is really 99.9, which looks like a page with decimals, so the armed check is
    /// what tells a reveal from plain arithmetic here.
    /// </summary>
    [Theory]
    [InlineData("123x456/1234=")]
    [InlineData("123x456=/1234=")] // "=" then "÷"
    [InlineData("123x456/1234/")]  // the divide key itself completes it
    [InlineData("123x456/1234x")]  // so does the times key
    [InlineData("1.5x2.5/1234=")]  // three characters each, point included
    [InlineData("999x100/1000=")]
    public void Sequences_that_reveal(string keys)
    {
        var h = BookOf(120);
        h.Press(keys);
        Assert.True(h.Armed());
        Assert.InRange(RevealedPage(h), 1, 119);
    }

    /// <summary>
    /// Near misses must give true arithmetic and stay unarmed. With plus after equals, the pending
    /// plus still uses the held 456: 56088 + 456 = 56544, and 56544 / 1234 = 45.821718. With
    /// percent, 456% of 123 is 560.88, then 123 x 560.88 / 1234 = 55.906191.
    /// </summary>
    [Theory]
    [InlineData("12x456/1234=", "4.4343598")]   // first operand has two characters
    [InlineData("123x4567/1234=", "455.21961")] // second operand has four
    [InlineData("123x456/123=", "456")]         // the divisor has three
    [InlineData("123x456/12345=", "4.5433779")] // or five
    [InlineData("123x456=+/1234=", "45.821718")] // plus between breaks the sequence
    [InlineData("123x456=n/1234=", "-45.452188")] // so does the sign key
    [InlineData("123x456%/1234=", "55.906191")]  // and percent, which changes the second operand
    [InlineData("123+456=", "579")]
    [InlineData("9-12=", "-3")]
    [InlineData("10/4=", "2.5")]
    [InlineData("10/4==", "0.625")]            // "=" again repeats the last operation
    [InlineData("2x3+4=", "10")]               // operators chain left to right
    public void Sequences_that_compute_normally(string keys, string display)
    {
        var h = BookOf(120);
        h.Press(keys);
        Assert.False(h.Armed());
        Assert.Equal(display, h.Display());
    }

    [Fact]
    public void With_keywords_on_pages_1_to_120_every_revealed_page_is_between_1_and_119()
    {
        var h = BookOf(120);
        // This stored count bounds the draws below.
        Assert.Equal(120, h.Prefs.GetInt("MagicTrick3_NbPages"));
        var seen = new HashSet<int>();
        h.Press("123x456/1234=");
        // Each further equals draws again while armed. If the 119 pages are equally likely, 400
        // draws leave only about four unseen, so asking for more than 100 different pages leaves a
        // wide margin.
        for (int i = 0; i < 400; i++)
        {
            h.Press("=");
            seen.Add(RevealedPage(h));
        }
        Assert.InRange(seen.Min(), 1, 119);
        Assert.InRange(seen.Max(), 1, 119);
        Assert.True(seen.Count > 100, $"only {seen.Count} different pages in 400 draws");
    }

    /// <summary>
    /// The limit of eight counts digits and not the point: 1234.5678 is full with nine characters.
    /// A leading zero is replaced by the next digit but kept before a point.
    /// </summary>
    [Theory]
    [InlineData("123456789", "12345678")] // the ninth digit is ignored
    [InlineData("1234.56789", "1234.5678")]
    [InlineData("1.2.3", "1.23")]        // a second point is ignored
    [InlineData("00", "0")]
    [InlineData("007", "7")]
    [InlineData(".5", "0.5")]
    [InlineData("5n", "-5")]
    [InlineData("5nn", "5")]
    [InlineData("12C", "0")]
    public void Typing_numbers(string keys, string display)
    {
        var h = BookOf(10);
        h.Press(keys);
        Assert.Equal(display, h.Display());
    }

    /// <summary>
    /// The largest magnitude shown is 99999999. 99999 x 99999 is 9999800001, ten digits, and
    /// 99999999 + 1 has nine, so both give the error word. 1/3 keeps seven decimals because the
    /// zero before the point uses one of the eight digits.
    /// </summary>
    [Theory]
    [InlineData("5/0=", "Infinity")]
    [InlineData("5n/0=", "-Infinity")]
    [InlineData("0/0=", "NaN")]
    [InlineData("99999x99999=", "NaN")]        // a finite result too big for eight digits
    [InlineData("99999999+1=", "NaN")]
    [InlineData("99999999+0=", "99999999")]
    [InlineData("5nr", "NaN")]                 // square root of a negative number
    [InlineData("1/3=", "0.3333333")]
    public void Results_that_do_not_fit_show_the_error_words(string keys, string display)
    {
        var h = BookOf(10);
        h.Press(keys);
        Assert.Equal(display, h.Display());
    }

    /// <summary>
    /// The calculator keeps the real value behind an error word: the root of 9999800001 is 99999,
    /// which fits again, while changing its sign or taking 1 away leaves it too long. In 2+3=7+1=
    /// the 5 is dropped and 7 + 1 gives 8.
    /// </summary>
    [Theory]
    [InlineData("99999x99999=r", "99999")]   // the root of the value behind "NaN", not of the word
    [InlineData("99999x99999=n", "NaN")]
    [InlineData("99999x99999=n-1=", "NaN")]
    [InlineData("5/0=.5", "0.5")]            // a point after a result starts a new number
    [InlineData("5/0=7", "7")]
    [InlineData("2+3=7+1=", "8")]            // a number typed after "=" starts a new sum
    [InlineData("2+3=.5+1=", "1.5")]
    [InlineData("9=r+1=", "4")]
    [InlineData("12+.5=", "12.5")]
    [InlineData("5=+1=", "6")]               // an operator right after "=" goes on from the result
    public void Keys_after_a_result_or_an_error_word(string keys, string display)
    {
        var h = BookOf(10);
        h.Press(keys);
        Assert.Equal(display, h.Display());
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    [Fact]
    public void Memory_keys_and_their_indicator()
    {
        var h = BookOf(10);
        h.Press("5M");
        Assert.Equal("M", h.Calc().memoryText!.Content);
        // Memory adds up, 5 + 3 = 8, and C clears the entry without touching it. Subtracting 2
        // then leaves 6.
        h.Press("3M");
        h.Press("C");
        h.Press("R");
        Assert.Equal("8", h.Display());
        h.Press("2m");
        h.Press("R");
        Assert.Equal("6", h.Display());
        h.Press("c");
        Assert.Equal("", h.Calc().memoryText!.Content);
        h.Press("R");
        Assert.Equal("0", h.Display());
        h.Press("50x200=E");
        Assert.Equal("0", h.Display());
    }

    [Fact]
    public void Every_key_gives_a_haptic_tap()
    {
        var h = BookOf(10);
        foreach (var name in CalculatorScene.KeyNames)
        {
            // Read again for each key, so a key that gives no tap or two taps is caught by its own
            // name.
            int before = h.Devices.HapticTaps;
            h.Click(name);
            Assert.True(h.Devices.HapticTaps == before + 1, name);
        }
    }

    [Fact]
    public void The_keys_fill_a_five_by_five_grid_that_follows_the_screen_size()
    {
        var h = BookOf(10);
        var grid = h.Obj("Buttons");
        Assert.Equal(25, grid.Children.Count);
        // Rectangles are only worth reading after a layout pass.
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        var own = grid.Rect.Rect;
        var cell = grid.GetComponent<GridLayoutGroup>()!.CellSize;
        Assert.Equal(own.Width / 5, cell.X, 2);
        Assert.Equal(own.Height / 5, cell.Y, 2);
        // The first key sits at the top left and equals at the bottom right. Y grows upwards, so
        // the bottom row shares the grid's own Y.
        var first = h.Obj("key_MC").Rect.Rect;
        var last = h.Obj("key_equals").Rect.Rect;
        Assert.Equal(own.X, first.X, 1);
        Assert.Equal(own.XMax, last.XMax, 1);
        Assert.Equal(own.Y, last.Y, 1);

        h.Engine.Screen.PortraitWidth = 720;
        h.Engine.Screen.PortraitHeight = 1600;
        // The scene gets a frame to take up the new size before the layout pass places the keys
        // again.
        h.Frames(1);
        UiLayout.LayoutScene(h.Scene, h.Engine.Screen);
        Assert.Equal(grid.Rect.Rect.Width / 5, grid.GetComponent<GridLayoutGroup>()!.CellSize.X, 2);
        Assert.True(h.Obj("key_equals").Rect.ScreenRect.XMax <= 720.5f);
        var display = h.Obj("Display").Rect.ScreenRect;
        Assert.True(display.Height > 400 && display.Y >= grid.Rect.ScreenRect.YMax, $"display at {display}");
    }

    /// <summary>
    /// The limit is tested before rounding: 99999998.6 rounds up to 99999999, but 99999999.4 is
    /// already over it and gives the error word. Digits before the point reduce the decimals:
    /// 1234.56789012 has four and keeps four. A tiny negative number must show as 0, with no minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(0.5, "0.5")]
    [InlineData(0.123456789, "0.1234568")]
    [InlineData(-0.25, "-0.25")]
    [InlineData(1e-9, "0")]
    [InlineData(-1e-9, "0")]
    [InlineData(1234.56789012, "1234.5679")]
    [InlineData(99999999, "99999999")]
    [InlineData(99999998.6, "99999999")]
    [InlineData(99999999.4, "NaN")]
    [InlineData(-123456789, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    [InlineData(double.NaN, "NaN")]
    public void Number_format(double n, string text) => Assert.Equal(text, Magictrick3_Calculator.Format(n));

    [Fact]
    public void Start_stores_the_last_page_with_a_keyword_and_keeps_the_old_count_when_the_book_is_empty()
    {
        var prefs = new MemoryPreferenceStore();
        // One keyword of either kind is enough to count a page, and gaps do not matter, so page 57
        // sets the count.
        prefs.SetString("keyword2_P57", "only the second");
        prefs.SetString("keyword1_P12", "lower page");
        // Left as if an earlier run ended armed; starting the scene must disarm it.
        prefs.SetString("MagicTrick3_Access", "ok");
        var h = BookTestRig.Calculator(prefs: prefs);
        Assert.Equal(57, prefs.GetInt("MagicTrick3_NbPages"));
        Assert.False(h.Armed());
        Assert.Equal("0", h.Display());

        var empty = new MemoryPreferenceStore();
        empty.SetInt("MagicTrick3_NbPages", 33);
        var e = BookTestRig.Calculator(prefs: empty);
        Assert.Equal(33, empty.GetInt("MagicTrick3_NbPages"));
        // The kept count of 33 gives pages 1 to 32. Both keywords are missing, so only the line
        // break that joins them remains.
        e.Press("123x456/1234=");
        Assert.InRange(RevealedPage(e), 1, 32);
        Assert.Equal("\n", e.Calc().txt_keywords!.Content);
    }

    [Fact]
    public void Reset_shows_the_given_number_as_a_fresh_entry()
    {
        var h = BookOf(10);
        h.Press("123x456/1234=");
        h.Calc().reset(42.5);
        Assert.False(h.Armed());
        Assert.Equal("42.5", h.Display());
        // The number from reset serves as the first operand, 42.5 + 1 = 43.5, and a digit after
        // the result starts a new entry.
        h.Press("+1=");
        Assert.Equal("43.5", h.Display());
        h.Press("7");
        Assert.Equal("7", h.Display());
    }

    /// <summary>Digits, with a point and a minus; the error words; nothing else.</summary>
    private static readonly Regex Valid = new(@"^(-?\d+(\.\d*)?|NaN|-?Infinity)$");

    [Fact]
    public void A_thousand_random_key_sequences_never_throw_and_the_display_is_always_a_number_or_an_error_word()
    {
        var h = BookOf(120);
        // The fixed seed makes a failing sequence repeatable.
        var rng = new Random(20261223);
        // With one draw in three taken from the digits alone, about 60% of the keys are digits:
        // 1/3 + 2/3 x 10/25.
        const string keys = "0123456789.+-x/=CE%rnMmRc";
        const string digits = "0123456789";
        for (int s = 0; s < 1000; s++)
        {
            int len = rng.Next(1, 16);
            for (int i = 0; i < len; i++)
            {
                // Digits come more often than the rest, as in real use, so that long numbers appear.
                char k = rng.Next(3) == 0 ? digits[rng.Next(digits.Length)] : keys[rng.Next(keys.Length)];
                // Checked after every key, so half-typed numbers such as "5." must match too.
                // Nothing is cleared between sequences, so each starts from the state the last one
                // left.
                h.Press(k.ToString());
                Assert.Matches(Valid, h.Display());
            }
            if (s % 10 == 0) h.Press("123x456/1234="); // visit the armed state now and then
            if (s % 50 == 0) h.Frames(1);
        }
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }
}
