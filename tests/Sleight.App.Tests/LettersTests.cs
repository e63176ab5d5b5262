/*
 * Checks the letters trick, first headless and then end to end. A rig loads the trick's scene,
 * answers its polls from an in-memory web and steps frames by hand, so engine time moves only when
 * a test asks. The scene shares a link, polls for the click, polls for the two lines, then plays
 * its phases: anim_step is 1 for the flash, 2 while the gaps open and 3 for the sweep, with
 * current_position counting within the last two. Tests either queue replies or call the receive
 * methods directly. The last class runs the same path from the menu against a loopback server,
 * with a browser page as spectator.
 */
using Microsoft.Playwright;
using Sleight.Platform;
using Sleight.Testing;
using Sleight.App.Shell.Server;
using Sleight.App.Tricks.Letters;

namespace Sleight.App.Tests;

/// <summary>Trick 19 in its own scene, its polls answered by the in-memory server.</summary>
internal sealed class LettersRig
{
    /// <summary>
    /// Replies are queued and requests counted under these two paths, so the click polls and the
    /// answer polls are checked separately.
    /// </summary>
    public const string ClickPath = AccompliceProtocol.Trick19ClickPath;
    public const string AnswerPath = AccompliceProtocol.Trick19AnswerPath;
    public const string Link = "https://main.accomplice.test/g/19/GAME19";

    /// <summary>
    /// Link is a constant ending in GAME19, so passing another id changes the stored id and not the
    /// link that is shared.
    /// </summary>
    public LettersRig(FakeWeb? web = null, string id = "GAME19")
    {
        // The harness loads the scene in its constructor, so Trick can be found below. The web,
        // the preferences and the hosts are in place before a test runs its first frame, the one
        // in which the link is shared.
        H = new AppHarness(firstScene: RandomLettersScene.Name);
        Web = web ?? new FakeWeb();
        H.Engine.Services.Web = Web;
        H.Prefs.SetString("MagicTrick19_Link", Link);
        H.Prefs.SetString("MagicTrick19_ID", id);
        Trick.Hosts = new AccompliceHosts(ServerHarness.Main, ServerHarness.Second);
        Vibrations = H.RecordVibrations();
    }

    public AppHarness H { get; }
    public FakeWeb Web { get; }
    public List<double> Vibrations { get; }
    /// <summary>
    /// Searched again on each read in the scene then current, so it is only usable while the
    /// letters scene is loaded. Tests that leave for the menu check the scene's name instead.
    /// </summary>
    public Magictrick19_RandomLetters Trick => H.Scene.FindComponent<Magictrick19_RandomLetters>()!;

    public string T(string name) => H.Obj(name).GetComponent<Text>()!.Content;

    /// <summary>Runs frames until the condition holds; fails after <paramref name="seconds"/> of engine time.</summary>
    public void Until(Func<bool> condition, string what, float seconds = 20)
    {
        // The condition is tested before each frame: one that already holds runs no frame, and the
        // state a caller sees next is that of the first frame that met it.
        for (int i = 0; !condition(); i++)
        {
            // The limit counts simulated time, frames run times the step, so a slow machine cannot
            // make it fail.
            if (i * AppHarness.Step > seconds) Assert.Fail("timed out waiting for " + what);
            H.Frames(1);
        }
    }

    /// <summary>The lines arrive without a server, as an answer poll's reply hands them over.</summary>
    public LettersRig Answered(string line1, string line2)
    {
        // The opening frame lets the scene share its link and show the waiting indicator before
        // any reply arrives.
        H.Frames(1);
        Trick.ReceiveClick("1");
        // The bar is the separator in the reply, so a line passed in must not contain one: what
        // follows a second bar is dropped.
        Trick.ReceiveAnswer(line1 + "|" + line2);
        return this;
    }

    /// <summary>
    /// The nine rows of the letter grid, 45 columns each. The sweep freezes them column by column.
    /// </summary>
    public static readonly string[] Lines = ["txt_01", "txt_02", "txt_03", "txt_04", "txt_05", "txt_06", "txt_07", "txt_08", "txt_09"];
    /// <summary>
    /// Patterns for the side pieces, filled with the row number: row 2 turns the first into
    /// txt_prediction2_L1. The left and right pieces border that row's centre text.
    /// </summary>
    public static readonly string[] Lefts = ["txt_prediction{0}_L1", "txt_prediction{0}_L2"];
    public static readonly string[] Rights = ["txt_prediction{0}_R1", "txt_prediction{0}_R2"];

    /// <summary>
    /// Evaluated lazily, so the texts are read when the result is enumerated. Enumerate it before
    /// running another frame, or it shows the later state.
    /// </summary>
    public IEnumerable<string> Pieces(string[] names, int row) => names.Select(n => T(string.Format(null, n, row)));
}

public class LettersTests
{
    /// <summary>
    /// True for an empty string as well, which the centre of an empty line relies on.
    /// </summary>
    private static bool AllLetters(string s) => s.All(c => c is >= 'A' and <= 'Z');

    /// <summary>
    /// Walks both polls through each kind of useless reply. The queued replies are used up in
    /// order, one per request, so the number of requests tells which reply has been handled.
    /// </summary>
    [Fact]
    public void The_link_is_shared_and_the_polls_wait_through_failures_until_the_tap_and_then_the_lines()
    {
        var web = new FakeWeb()
            .On(LettersRig.ClickPath, FakeWeb.Offline, FakeWeb.Body("<html>502 Bad Gateway</html>", 502), FakeWeb.Json("data_click", "0"),
                FakeWeb.Json("data_click", "1"))
            .On(LettersRig.AnswerPath, FakeWeb.Json("data_txt", ""), FakeWeb.Offline, FakeWeb.Body(""), FakeWeb.Body("[1,2]"),
                FakeWeb.Json("data_txt", "no bar here"), FakeWeb.Json("data_txt", "Blue moon|Over Paris|ignored"));
        var rig = new LettersRig(web);
        var h = rig.H;

        h.Frames(1);
        // The share carries an empty subject and the link as its text; the same link also lands on
        // the clipboard.
        Assert.Equal([("", LettersRig.Link, (string?)null)], h.Devices.Shares);
        Assert.Equal(LettersRig.Link, h.Engine.Services.Clipboard.GetText());
        Assert.True(h.Active("WaitingFor"));
        Assert.False(h.Active("GroupTXTs"));

        // One click poll at once and one every two seconds; the failures and the "0" change nothing.
        h.Frames(1);
        Assert.Single(web.To(LettersRig.ClickPath));
        Assert.Equal("GAME19", web.To(LettersRig.ClickPath)[0].Form["id_game"]);
        // Polls fall due after two and four seconds, and the extra 0.05 keeps frame rounding from
        // missing the second: 1 + 2 = 3 requests, answered by offline, the 502 page and "0".
        h.Seconds(4.05f);
        Assert.Equal(3, web.To(LettersRig.ClickPath).Count);
        Assert.True(h.Active("WaitingFor"));
        Assert.Equal(0, h.Devices.HapticTaps);

        // The "1": a tap, the indicator goes, the answer polls take over from the click polls.
        h.Seconds(2f);
        // The fourth request gets the "1". The first answer poll goes out at once rather than two
        // seconds later, which is why one is already counted below.
        Assert.Equal(4, web.To(LettersRig.ClickPath).Count);
        Assert.Equal(1, h.Devices.HapticTaps);
        Assert.False(h.Active("WaitingFor"));
        Assert.Single(web.To(LettersRig.AnswerPath));
        Assert.Equal("GAME19", web.To(LettersRig.AnswerPath)[0].Form["id_game"]);

        // Empty, dropped, blank, not an object, no bar: still waiting, nothing broken.
        h.Seconds(8.05f);
        // The click count has to stay at 4, since the click polls end with the "1". Four more
        // answer polls in eight seconds make 1 + 4 = 5.
        Assert.Equal(4, web.To(LettersRig.ClickPath).Count);
        Assert.Equal(5, web.To(LettersRig.AnswerPath).Count);
        Assert.Empty(rig.Vibrations);
        Assert.Equal(0, rig.Trick.anim_step);
        Assert.False(h.Active("GroupTXTs"));
        // A text without a bar is logged and then ignored, so the polling goes on.
        Assert.True(h.Engine.Log.Contains("no bar here"));

        h.Seconds(2f);
        Assert.Single(rig.Vibrations);
        // The sixth reply has three parts. The first two become the lines, and "ignored" survives
        // only in the log.
        Assert.Equal(("Blue moon", "Over Paris"), (rig.Trick.txt_line1, rig.Trick.txt_line2));
        Assert.True(h.Engine.Log.Contains("MT19: Blue moon|Over Paris|ignored"));
        Assert.Equal(1, rig.Trick.anim_step);
        Assert.True(h.Active("GroupTXTs"));

        // Polling is over: no request goes out during the whole animation.
        h.Seconds(12f);
        Assert.Equal(6, web.To(LettersRig.AnswerPath).Count);
        Assert.Equal(4, web.To(LettersRig.ClickPath).Count);
        Assert.Equal("Blue moon", rig.T("txt_prediction1"));
        Assert.Equal("Over Paris", rig.T("txt_prediction2"));
        Assert.Single(rig.Vibrations);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }

    /// <summary>
    /// One request at once and five more at 2, 4, 6, 8 and 10 seconds make six. A failed request
    /// must neither end the polling nor reach the engine as an exception.
    /// </summary>
    [Fact]
    public void Polls_without_any_server_keep_going_quietly()
    {
        // Nothing queued: every request fails as without a network.
        var rig = new LettersRig();
        rig.H.Seconds(10.05f);
        Assert.Equal(6, rig.Web.To(LettersRig.ClickPath).Count);
        Assert.True(rig.H.Active("WaitingFor"));
        Assert.Equal(0, rig.H.Engine.ExceptionsReported);
    }

    /// <summary>
    /// A reply can still be on its way when the lines are already in. It must not replace them,
    /// vibrate again or start the answer polls.
    /// </summary>
    [Fact]
    public void Late_replies_neither_restart_nor_stop_the_animation()
    {
        var rig = new LettersRig().Answered("first", "answer");
        rig.Until(() => rig.Trick.anim_step == 2, "the matrix");
        rig.Trick.ReceiveClick("1");
        rig.Trick.ReceiveAnswer("second|answer");
        Assert.Equal("first", rig.Trick.txt_line1);
        Assert.Single(rig.Vibrations);
        // The rig hands the lines over directly, so a single request here would mean that the
        // repeated click had started polling.
        Assert.Empty(rig.Web.To(LettersRig.AnswerPath));
        rig.Until(() => rig.Trick.current_position > 45, "the end of the reveal");
        Assert.Equal("first", rig.T("txt_prediction1"));
    }

    /// <summary>
    /// Measures the flash phase frame by frame, then the pause before the first gap step.
    /// </summary>
    [Fact]
    public void The_flash_blinks_every_frame_while_it_fades_out_then_the_gaps_open_half_a_second_later()
    {
        var rig = new LettersRig().Answered("Blue moon", "Over Paris");
        var h = rig.H;
        var flash = h.Obj("BlinkWhite");
        h.Frames(1);
        Assert.Equal(1, rig.Trick.anim_step);
        Assert.All(LettersRig.Lines.Select(rig.T), l => Assert.True(l.Length == 45 && AllLetters(l)));
        Assert.All(rig.Pieces(LettersRig.Lefts, 1), l => Assert.True(l.Length == 23 && AllLetters(l)));
        // A right piece starts with one space and 22 letters, while a left piece is still 23
        // letters. The gaps later grow from these shapes.
        Assert.All(rig.Pieces(LettersRig.Rights, 2), r => Assert.True(r.Length == 23 && r[0] == ' ' && AllLetters(r[1..])));

        var states = new List<bool>();
        var alphas = new List<byte>();
        double start = h.Engine.Time.Now;
        while (rig.Trick.anim_step == 1)
        {
            var before = rig.T("txt_05");
            h.Frames(1);
            states.Add(flash.ActiveSelf);
            alphas.Add(flash.GetComponent<Image>()!.Color.A);
            // The frame that ends the phase is left out, since only frames within the flash have
            // to redraw the row.
            if (rig.Trick.anim_step == 1) Assert.NotEqual(before, rig.T("txt_05"));
        }
        double phase = h.Engine.Time.Now - start;
        // One second of flicker and one of fade.
        Assert.InRange(phase, 2.0, 2.0 + 3 * AppHarness.Step);
        // Stops before the last recorded state, which belongs to the frame that ended the phase:
        // the flash is off there whatever the blinking would have given.
        for (int i = 1; i < states.Count - 1; i++) Assert.NotEqual(states[i - 1], states[i]);
        Assert.False(flash.ActiveSelf);
        Assert.Equal(255, alphas[0]);
        // Reads the last but one value for the same reason: it is the final alpha recorded while
        // the phase was still running.
        Assert.True(alphas[^2] < 10);
        // A list equal to its own descending sort never rises. It starts at frame 55, shortly
        // before the first second of flicker is over, so the whole fade is covered.
        Assert.Equal(alphas.Skip(55).ToList(), alphas.Skip(55).OrderDescending().ToList());

        // 0.45 seconds after the flash the counter still stands at 0, and at 0.55 it has made its
        // first step, which places that step near half a second.
        h.Seconds(0.45f);
        Assert.Equal(0, rig.Trick.current_position);
        h.Seconds(0.1f);
        Assert.Equal(1, rig.Trick.current_position);
    }

    /// <summary>
    /// Covers an empty line in either row, the full twenty cells, and characters that take several
    /// UTF-16 units.
    /// </summary>
    public static TheoryData<string, string> LinePairs => new()
    {
        { "blue moon", "over paris" },
        { "", "abc" },
        { "exactly twenty chars", "x" },
        { "a", "" },
        // Other scripts and emoji: one cell per character as a reader counts them, a right-to-left
        // line in the order it reads on screen.
        { "привет 👋", "שלום עולם" },
        { "ophélie ❤️", "東京で会いましょう" },
        { "👨‍👩‍👧 🇫🇷 👋🏽", "مرحبا 2026" },
    };

    /// <summary>
    /// Counts what a reader sees as one character, not UTF-16 units: a flag is four units and one
    /// cell. Using Length here would make the expected gaps too wide.
    /// </summary>
    private static int Cells(string line) => TextElements.Count(line);

    [Theory]
    [MemberData(nameof(LinePairs))]
    public void The_gaps_grow_to_each_line_and_the_sweep_freezes_the_grid_and_brings_the_lines_in(string line1, string line2)
    {
        // Lower-case lines: the scrambled letters are capitals, so a true letter can never show by chance.
        var rig = new LettersRig().Answered(line1, line2);
        var t = rig.Trick;
        // The counter is shared by both rows, so the longer line decides how far it has to run.
        int longer = Math.Max(Cells(line1), Cells(line2));
        rig.Until(() => t.anim_step == 2, "the matrix");

        // Matrix: each row's gap follows the counter up to its own line's length, then stays. The
        // counter moves after the frame's texts are built, so each frame is checked against the
        // counter it started with.
        double passedAt = -1;
        // The highest counter value a frame was drawn with; together with passedAt it shows when
        // the phase may end.
        int highest = 0;
        while (t.anim_step == 2)
        {
            int p = t.current_position;
            rig.H.Frames(1);
            highest = Math.Max(highest, p);
            if (p > longer && passedAt < 0) passedAt = rig.H.Engine.Time.Now;
            for (int row = 1; row <= 2; row++)
            {
                var line = row == 1 ? line1 : line2;
                int w = row == 1 ? t.last_position1 : t.last_position2;
                // With lines of 9 and 10 cells and a counter of 12, the widths are 9 and 10: the
                // shorter row stops while the other goes on.
                Assert.Equal(Math.Min(p, Cells(line)), w);
                var centre = rig.T("txt_prediction" + row);
                Assert.True(AllLetters(centre));
                // At zero no gap has opened yet, so the lengths and shapes are checked from one
                // on.
                if (p == 0) continue;
                // Length is a fair count of cells here because the centre still holds plain
                // capitals only.
                Assert.Equal(Math.Min(p, Cells(line)), centre.Length);
                // Both sides keep 23 characters while the gap grows: at a width of 9 the left
                // piece is 13 letters and 10 spaces, and the right piece mirrors it.
                foreach (var left in rig.Pieces(LettersRig.Lefts, row))
                    Assert.Equal(new string('-', 22 - w) + new string(' ', w + 1), Mask(left));
                foreach (var right in rig.Pieces(LettersRig.Rights, row))
                    Assert.Equal(new string(' ', w + 1) + new string('-', 22 - w), Mask(right));
            }
        }
        // The counter has to go at least one past the longer line. Lines are cut to 20 cells, so
        // 21 is the ceiling and the only value allowed for a full line.
        Assert.InRange(highest, longer + 1, 21);
        // The grid keeps scrambling for one second after the counter has passed the longer line,
        // give or take a frame.
        Assert.InRange(rig.H.Engine.Time.Now - passedAt, 1.0 - AppHarness.Step, 1.0 + AppHarness.Step);
        Assert.Equal((Cells(line1), Cells(line2)), (t.last_position1, t.last_position2));

        // Reveal: column p and everything left of it stay; the right keeps changing; each row's centre
        // starts at column 23 - w and gains one true letter every two columns.
        var previous = Snapshot(rig);
        // Compares each frame with the one before. The position is read before the frame runs,
        // because that is the value the frame is drawn with.
        while (true)
        {
            int p = t.current_position;
            rig.H.Frames(1);
            var now = Snapshot(rig);
            if (p > 45) break;
            Assert.Equal(p, t.FrozenColumns);
            if (p >= 1)
            {
                foreach (var name in LettersRig.Lines)
                {
                    // The first p columns must match the previous frame exactly; a single changed
                    // letter would mean the sweep had let go of a frozen column.
                    Assert.Equal(previous[name][..p], now[name][..p]);
                    Assert.Equal(45, now[name].Length);
                    // Skipped for the last few columns, where a redraw could repeat the same
                    // letters by chance. Four letters already have 26 to the fourth, 456,976
                    // combinations.
                    if (45 - p >= 4) Assert.NotEqual(previous[name][p..], now[name][p..]);
                }
            }
            for (int row = 1; row <= 2; row++)
            {
                var line = TextElements.VisualOrder(row == 1 ? line1 : line2);
                int w = Cells(line);
                // For a line of 9 cells the centre starts at column 14: p = 14 gives 0 letters, p
                // = 16 gives 1 and p = 32 gives (32 - 23 + 9) / 2 = 9, the whole line. The minimum
                // holds it there for the remaining columns.
                int k = p == 0 || p < 23 - w ? 0 : Math.Min((p - 23 + w) / 2, w);
                Assert.Equal(k, TruePrefix(now["txt_prediction" + row], line));
                // Counted in cells, since revealed emoji can make the string longer while its
                // width on the grid stays the same.
                Assert.Equal(w, Cells(now["txt_prediction" + row]));
                Assert.Equal(k, t.RevealedLetters(row));
                foreach (var right in rig.Pieces(LettersRig.Rights, row))
                    Assert.Equal(new string(' ', w + 1) + new string('-', 22 - w), Mask(right));
            }
            previous = now;
        }
        Assert.Equal(TextElements.VisualOrder(line1), rig.T("txt_prediction1"));
        Assert.Equal(TextElements.VisualOrder(line2), rig.T("txt_prediction2"));

        // The final picture: nothing changes any more.
        rig.H.Seconds(1f);
        // The loop breaks before previous is replaced, so this compares with the last frame of the
        // sweep: neither the frame after it nor the following second may change a text.
        Assert.Equal(previous, Snapshot(rig));
        Assert.Equal(0, rig.H.Engine.ExceptionsReported);
    }

    /// <summary>
    /// Takes two samples well inside their phases, so that the work done when a phase starts is not
    /// measured.
    /// </summary>
    [Fact]
    public void The_scrambling_and_the_sweep_draw_their_rows_without_allocating()
    {
        var rig = new LettersRig().Answered("blue moon", "over paris");
        var t = rig.Trick;
        rig.Until(() => t.anim_step == 2 && t.current_position > 3, "the gaps opening");
        Assert.Equal(0L, Allocations.Measure(() => rig.H.Frames(5)));
        rig.Until(() => t.anim_step == 3 && t.current_position > 20, "the sweep past the middle");
        Assert.Equal(0L, Allocations.Measure(() => rig.H.Frames(5)));
        // Zero allocations would prove nothing if the sweep had already ended, so the position is
        // checked after the measurement.
        Assert.True(t.current_position <= 45, "still sweeping while measured");
    }

    /// <summary>
    /// The rows grow as the gaps widen and the sweep brings the lines in; no frame of that pays for the
    /// growing but those that start a phase (the sweep's first, which schedules its steps). Each frame is
    /// measured once, so the same run is made twice and a frame counts when it allocated in both: what
    /// a test running beside this one sets off shows in one run at most.
    /// </summary>
    [Theory]
    [InlineData("blue moon", "over paris")]
    [InlineData("a", "the longest line here!")]
    public void From_the_gaps_opening_to_the_end_of_the_sweep_no_frame_allocates_but_where_a_phase_starts(string line1, string line2)
    {
        // Plays one whole run and returns a label for each frame that allocated. The label holds
        // frame, step and position, so two runs agree only on the same frame in the same state.
        HashSet<string> Costly()
        {
            var rig = new LettersRig().Answered(line1, line2);
            var t = rig.Trick;
            rig.Until(() => t.anim_step == 2, "the flash gone");
            var costly = new HashSet<string>();
            for (int frame = 0; t.anim_step < 3 || t.current_position <= Magictrick19_RandomLetters.Columns; frame++)
            {
                if (frame > 60 * 20) Assert.Fail("the sweep did not end");
                int step = t.anim_step;
                // Counts this thread's allocations only; other threads do not disturb it. The
                // label is built after the second reading, so its own string is not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.H.Frames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A frame that changed anim_step is excused, because starting a phase may
                // allocate.
                if (bytes > 0 && t.anim_step == step) costly.Add($"frame {frame} (step {step}, position {t.current_position})");
            }
            return costly;
        }
        var first = Costly();
        // Keeps only the frames that allocated in both runs.
        first.IntersectWith(Costly());
        Assert.Empty(first);
    }

    [Fact]
    public void The_final_picture_costs_no_allocation_per_frame()
    {
        var rig = new LettersRig().Answered("blue moon", "over paris");
        rig.Until(() => rig.Trick.current_position > 45, "the end of the reveal");
        // One update before measuring keeps any one-time work out of the count. The component is
        // then updated directly, without the rest of the engine.
        rig.Trick.Update();
        Assert.Equal(0L, Allocations.Measure(() => { for (int i = 0; i < 100; i++) rig.Trick.Update(); }));
    }

    /// <summary>
    /// The Hebrew line has 9 cells and is stored in screen order. The second has 21 flags, one too
    /// many, and a cut by UTF-16 units would leave five of them.
    /// </summary>
    [Fact]
    public void A_right_to_left_line_reads_from_its_right_end_and_a_long_line_is_cut_between_characters()
    {
        var rig = new LettersRig().Answered("שלום עולם", "🇫🇷🇩🇪🇬🇧🇮🇹🇪🇸🇵🇹🇳🇱🇧🇪🇨🇭🇦🇹🇸🇪🇳🇴🇩🇰🇫🇮🇮🇪🇵🇱🇨🇿🇬🇷🇭🇺🇷🇴🇧🇬");
        // The first cell on the left holds the line's last letter; a Hebrew reader reads it from the right.
        Assert.Equal("םלוע םולש", rig.Trick.txt_line1);
        Assert.Equal(20, TextElements.Count(rig.Trick.txt_line2));
        Assert.StartsWith("🇫🇷🇩🇪", rig.Trick.txt_line2, StringComparison.Ordinal);
        // Only the flag line is over the limit, so the message must appear once.
        Assert.Equal(1, rig.H.Engine.Log.Lines.Count(l => l.Contains("longer than 20 letters", StringComparison.Ordinal)));
        rig.Until(() => rig.Trick.current_position > 45, "the end of the reveal");
        Assert.Equal(rig.Trick.txt_line2, rig.T("txt_prediction2"));
    }

    /// <summary>
    /// The cut falls exactly after "too", the twentieth letter. The shortened line is what gets
    /// stored, so the sweep reveals that and not the full text.
    /// </summary>
    [Fact]
    public void A_line_longer_than_the_grid_is_cut_to_twenty_letters_and_still_revealed()
    {
        var rig = new LettersRig().Answered("this line is far too long for the grid", "ok");
        Assert.Equal("this line is far too", rig.Trick.txt_line1);
        rig.Until(() => rig.Trick.current_position > 45, "the end of the reveal");
        Assert.Equal("this line is far too", rig.T("txt_prediction1"));
        Assert.Equal("ok", rig.T("txt_prediction2"));
    }

    /// <summary>
    /// Zero and negative lengths give an empty string instead of an exception. A null expectation
    /// means that the letters are random and only length and alphabet can be checked.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-3, "")]
    [InlineData(1, null)]
    [InlineData(45, null)]
    public void Random_strings_are_capitals_of_the_asked_length(int n, string? exactly)
    {
        var trick = new LettersRig().Trick;
        var s = trick.GenerateRand(n);
        if (exactly != null) Assert.Equal(exactly, s);
        else Assert.True(s.Length == n && AllLetters(s));
    }

    [Fact]
    public void Holding_a_finger_two_seconds_anywhere_leaves_for_the_menu_even_mid_animation()
    {
        var rig = new LettersRig().Answered("blue", "moon");
        rig.Until(() => rig.Trick.anim_step == 3, "the reveal");
        // The finger stays down: after 1.9 seconds the trick is still running, and at 2.4 the hold
        // has passed two seconds and the scene change is done.
        rig.H.Down(100, 2200);
        rig.H.Seconds(1.9f);
        Assert.Equal(RandomLettersScene.Name, rig.H.Scene.Name);
        rig.H.Seconds(0.5f);
        Assert.Equal("Menu", rig.H.Scene.Name);
        Assert.Equal(0, rig.H.Engine.ExceptionsReported);
    }

    /// <summary>Letters as "-", spaces kept: the shape of a side piece.</summary>
    private static string Mask(string s) => new([.. s.Select(c => c == ' ' ? ' ' : AllLetters(c.ToString()) ? '-' : '?')]);

    /// <summary>How many cells from the left show the line's own characters.</summary>
    private static int TruePrefix(string shown, string line)
    {
        // Compares whole clusters, so an emoji made of several code points counts as one cell and
        // cannot match in part.
        var a = TextElements.Clusters(shown).Select(c => shown.Substring(c.Start, c.Length)).ToList();
        var b = TextElements.Clusters(line).Select(c => line.Substring(c.Start, c.Length)).ToList();
        int i = 0;
        while (i < a.Count && i < b.Count && a[i] == b[i]) i++;
        return i;
    }

    private static Dictionary<string, string> Snapshot(LettersRig rig)
    {
        // Collects 19 texts: nine grid rows, and for each of the two rows its centre and four side
        // pieces.
        var d = LettersRig.Lines.ToDictionary(n => n, rig.T);
        for (int row = 1; row <= 2; row++)
        {
            d["txt_prediction" + row] = rig.T("txt_prediction" + row);
            foreach (var n in LettersRig.Lefts.Concat(LettersRig.Rights)) d[string.Format(null, n, row)] = rig.T(string.Format(null, n, row));
        }
        return d;
    }
}

/// <summary>The whole road of the trick against the real accomplice server, the spectator in Chromium.</summary>
[Collection(LoopbackServerCollection.Name)]
public sealed class LettersEndToEndTests(LoopbackServerFixture fixture) : IDisposable
{
    /// <summary>
    /// A real HTTP client in place of the in-memory web, with a ten second limit per request.
    /// </summary>
    private readonly HttpFormClient _web = new(TimeSpan.FromSeconds(10));

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Unlike the rig's version this limits real time, because the server and the browser run on
    /// their own clock. The short delay between frames gives their replies a chance to arrive.
    /// </summary>
    private static async Task Until(AppHarness h, Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 15000)
                Assert.Fail($"timed out waiting for {what}; log tail:\n" + string.Join("\n", h.Engine.Log.Lines.TakeLast(15)));
            h.Frames(1);
            await Task.Delay(1);
        }
    }

    [ChromiumFact]
    public async Task The_spectator_opens_the_link_types_two_lines_and_the_phone_reveals_them()
    {
        var h = new AppHarness();
        // Set before the app is installed and the menu loads, so that the requests go through the
        // real client to the loopback server named in the options.
        h.Engine.Services.Web = _web;
        SleightApp.Install(h.Engine, new AppOptions
        {
            AssetsDir = AppHarness.FindAssets(), MainHost = fixture.Server.MainBase, SecondHost = fixture.Server.SecondBase,
        });
        h.Engine.LoadSceneNow("Menu");
        var vibrations = h.RecordVibrations();
        h.Menu.LaunchTrick19();
        h.Menu.MT19_Process();
        // Waits for both the scene and the share, as the link can be read only once it has been
        // shared.
        await Until(h, () => h.Scene.Name == RandomLettersScene.Name && h.Devices.Shares.Count > 0, "the trick and its share sheet");
        var link = h.Devices.Shares[^1].Text;
        Assert.Equal(h.Prefs.GetString("MagicTrick19_Link"), link);
        Assert.Equal("", h.Devices.Shares[^1].Subject);
        // The way through the menu may have caused taps of its own, so the link's tap is checked
        // as a difference.
        int taps = h.Devices.HapticTaps;
        // Runs past the next click poll while nobody has opened the link: the indicator must stay.
        h.Seconds(2.1f);
        Assert.True(h.Active("WaitingFor"));

        var (context, page) = await fixture.PhonePageAsync();
        await using var _ = context;
        // Loading the page is what the server reports as the click; the spectator does not have to
        // press anything yet.
        await page.GotoAsync(link);
        await Until(h, () => !h.Active("WaitingFor"), "the tap of the opened link");
        Assert.Equal(taps + 1, h.Devices.HapticTaps);
        Assert.Empty(vibrations);

        await page.Locator("input[name=line1]").TapAsync();
        await page.Keyboard.TypeAsync("Blue moon");
        await page.Locator("input[name=line2]").TapAsync();
        await page.Keyboard.TypeAsync("Over Paris");
        await page.GetByRole(AriaRole.Button, new() { Name = "Send" }).TapAsync();
        // The vibration marks the arrival of the answer, so the lines can be read right after it.
        await Until(h, () => vibrations.Count == 1, "the vibration of the answer");
        var trick = h.Scene.FindComponent<Magictrick19_RandomLetters>()!;
        Assert.Equal(("Blue moon", "Over Paris"), (trick.txt_line1, trick.txt_line2));

        // All of the animation runs in simulated time, so these twelve seconds cost no real
        // waiting.
        h.Seconds(12f);
        Assert.True(trick.current_position > 45);
        Assert.Equal("Blue moon", h.Obj("txt_prediction1").GetComponent<Text>()!.Content);
        Assert.Equal("Over Paris", h.Obj("txt_prediction2").GetComponent<Text>()!.Content);
        Assert.Single(vibrations);

        h.Down(540, 1170);
        h.Seconds(2.5f);
        Assert.Equal("Menu", h.Scene.Name);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }
}
