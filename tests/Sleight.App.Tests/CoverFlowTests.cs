using System.Numerics;
using Sleight.Platform;
using Sleight.App.Tricks.CoverFlow;
using Sleight.App.Shell.Cards;
using Sleight.App.Shell.Server;

namespace Sleight.App.Tests;

/// <summary>A cover-flow scene run headless at 60 frames a second, with its own pointer and accelerometer.</summary>
internal sealed class CoverFlowRig<TFlow> where TFlow : CoverFlow<TFlow>
{
    public const float Step = 1f / 60f;
    public static readonly Vector3 Upright = new(0, -1, 0);
    public static readonly Vector3 Flat = new(0, 0, -1);
    private readonly InputFrame _input = new() { Acceleration = Upright };

    public CoverFlowRig(string scene, Action<IPreferenceStore>? prepare = null, IWebClient? web = null)
    {
        var prefs = new MemoryPreferenceStore();
        prepare?.Invoke(prefs);
        H = new AppHarness(prefs: prefs, firstScene: scene);
        if (web != null) H.Engine.Services.Web = web;
        Flow = H.Scene.FindComponent<TFlow>()!;
        Drawing = H.Scene.FindComponent<CoverFlowView>()!;
        // The opening snap brings view 26 to the centre in a third of a second.
        Seconds(0.5f);
    }

    public AppHarness H { get; }
    public Engine Engine => H.Engine;
    public IPreferenceStore Prefs => H.Prefs;
    public TFlow Flow { get; }
    public CoverFlowView Drawing { get; }
    public Vector3 Accel { set => _input.Acceleration = value; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Step, _input);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    public void Down(Vector2 p) { _input.Fingers.Clear(); _input.Fingers.Add(new RawFinger(0, p)); Frames(1); }
    public void Up() { _input.Fingers.Clear(); Frames(1); }
    public void Tap(Vector2 p) { Down(p); Up(); }

    /// <summary>A drag along x from <paramref name="from"/>, <paramref name="pixelsPerFrame"/> a frame for <paramref name="frames"/> frames, then the lift.</summary>
    public void Swipe(Vector2 from, float pixelsPerFrame, int frames, int restFrames = 0)
    {
        Down(from);
        for (int i = 1; i <= frames; i++) Down(from + new Vector2(pixelsPerFrame * i, 0));
        for (int i = 0; i < restFrames; i++) Down(from + new Vector2(pixelsPerFrame * frames, 0));
        Up();
    }

    public GameObject View(int i) => Flow.Views[i]!;
    public Vector3 Pos(int i) => View(i).Transform.LocalPosition;
    public CardFlipAnimator Animator(int i) => View(i).GetComponent<CardFlipAnimator>()!;
    public bool FaceUp(int i) => Animator(i).GetBool(CardFlipAnimator.FaceShown);
    public Texture2D? Face(int i) => CoverFlowCard.Face(View(i))!.Sprite;
    public string CurrentCard => Prefs.GetString(CoverFlowKeys.CurrentCard);
    public int Centred => Enumerable.Range(0, Flow.Views.Length).FirstOrDefault(i => Pos(i).X == 0f, -1);

    /// <summary>A point of the screen where a press lands on card <paramref name="slot"/> (as the engine's hit test finds it).</summary>
    public Vector2 OnCard(int slot)
    {
        var (tl, tr, br, bl) = Drawing.Outline(slot);
        float y = (tl.Y + tr.Y + br.Y + bl.Y) / 4;
        float x0 = MathF.Min(tl.X, bl.X), x1 = MathF.Max(tr.X, br.X);
        for (int k = 1; k < 40; k++)
        {
            var p = new Vector2(x0 + (x1 - x0) * k / 40f, y);
            var hit = Engine.Events.HitTest(H.Scene, p);
            if (hit?.GetComponent<CoverFlowSpriteButton>() is { } b && b.Slot == slot) return p;
        }
        throw new InvalidOperationException($"card {slot} shows nowhere on the screen");
    }

    /// <summary>The empty stage above the row: no card there.</summary>
    public Vector2 OffTheCards => new(540, 2200);
}

public class CoverFlowTests
{
    private static CoverFlowRig<Magictrick5_Coverflow> Trick5(int chosen = 40) =>
        new(CoverFlowScenes.Trick5, p => p.SetInt("MagicTrick05_Card", chosen));

    private static FakeWeb Server() => new FakeWeb().On("update_pic.php", FakeWeb.Json("picture_name", "card_pic.gif"));

    private static CoverFlowRig<Magictrick8_Coverflow> Trick8(IWebClient web, string link = "https://pics.test/g/8/abc")
    {
        var rig = new CoverFlowRig<Magictrick8_Coverflow>(CoverFlowScenes.Trick8, p =>
        {
            p.SetString("MagicTrick8_Link", link);
            p.SetString("MagicTrick8_ID", "abc");
        }, web);
        rig.Flow.Hosts = new AccompliceHosts(ServerHarness.Main, ServerHarness.Second);
        return rig;
    }

    [Fact]
    public void The_scene_deals_a_shuffled_deck_and_centres_view_26_with_every_signal_reset()
    {
        var rig = new CoverFlowRig<Magictrick8_Coverflow>(CoverFlowScenes.Trick8, p =>
        {
            p.SetString("flip_back_all", "yes");
            p.SetString("lock_press", "yes");
            p.SetString("current_card", "3");
            p.SetString("MagicTrick8_Link", "https://pics.test/g/8/abc");
        });
        Assert.Equal(52, rig.Flow.Views.Length);
        Assert.Equal(Enumerable.Range(0, 52).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            rig.Flow.Views.Select(v => v!.Name));
        // Each view wears the face of its deck value, and the deck is a permutation, not the sorted order.
        var deck = rig.Flow.m_DeckValues;
        Assert.Equal(Enumerable.Range(0, 52), deck.Order());
        Assert.NotEqual(Enumerable.Range(0, 52), deck);
        for (int i = 0; i < 52; i++) Assert.Same(rig.Flow.m_PokerSprites[deck[i]], rig.Face(i));
        Assert.EndsWith("card_07.png", rig.Flow.m_PokerSprites[6]!.FilePath, StringComparison.Ordinal);

        Assert.Equal(26, rig.Centred);
        Assert.Equal("26", rig.CurrentCard);
        Assert.Equal("no", rig.Prefs.GetString("flip_back_all"));
        Assert.Equal("no", rig.Prefs.GetString("lock_press"));
        for (int i = 0; i < 52; i++)
        {
            Assert.Equal(new Vector3(i - 26, 0, Math.Abs(i - 26)), rig.Pos(i));
            Assert.False(rig.FaceUp(i));
        }
        Assert.Equal("https://pics.test/g/8/abc", rig.Engine.Services.Clipboard.GetText());
        // Only what reaches the screen is drawn: a handful of cards each side of the centre, not the deck.
        Assert.InRange(rig.Drawing.VisibleCount, 7, 20);
        Assert.Equal(0, rig.Engine.ExceptionsReported);
    }

    /// <summary>Keeps the cards' upright quads (their reflections left out), in the order drawn.</summary>
    private sealed class CardQuads : Sleight.Tests.SilentGraphics
    {
        public readonly List<TextureQuad> Quads = [];
        public override void DrawTextureQuad(Texture2D texture, in TextureQuad quad) { if (quad.Uv.Height > 0.99f) Quads.Add(quad); }

        public bool Covers(Vector2 p) => Quads.Any(q =>
        {
            Span<Vector2> c = [q.TopLeft, q.TopRight, q.BottomRight, q.BottomLeft];
            int sign = 0;
            for (int i = 0; i < 4; i++)
            {
                var a = c[i]; var b = c[(i + 1) % 4];
                float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                int s = MathF.Abs(cross) < 1e-3f ? 0 : Math.Sign(cross);
                if (s == 0) continue;
                if (sign != 0 && s != sign) return false;
                sign = s;
            }
            return true;
        });
    }

    [Theory]
    [InlineData(0)]  // at rest
    [InlineData(8)]  // held mid-swipe, the cards turning as they pass the middle
    public void Strips_hidden_behind_nearer_cards_are_left_out_without_leaving_a_hole(int dragFrames)
    {
        var rig = Trick5();
        rig.Seconds(1.5f);
        for (int i = 1; i <= dragFrames; i++) rig.Down(new Vector2(800 - 25 * i, 1300));
        var g = new CardQuads();
        var view = rig.Drawing;
        view.Draw(g, view.Rect.ScreenRect);
        int shown = 0;
        for (int slot = 0; slot < 52; slot++)
        {
            if (view.DrawOrder(slot) < 0) continue;
            shown++;
            var (tl, tr, br, bl) = view.Outline(slot);
            // Clear of the rounded corners, every point of every card shown is under a picture drawn.
            for (float u = 0.12f; u <= 0.88f; u += 0.04f)
            {
                for (float v = 0.03f; v <= 0.97f; v += 0.047f)
                {
                    var p = Vector2.Lerp(Vector2.Lerp(tl, tr, u), Vector2.Lerp(bl, br, u), v);
                    Assert.True(g.Covers(p), $"card {slot} shows a hole at {p}");
                }
            }
        }
        // Every card but one faces away and has all its strips: some of those were left out.
        Assert.True(g.Quads.Count < CoverFlowView.Strips * (shown - 1), $"{g.Quads.Count} strips drawn for {shown} cards");
    }

    [Fact]
    public void Two_visits_shuffle_anew()
    {
        var first = Trick5().Flow.Views.Select(v => CoverFlowCard.Face(v!)!.Sprite).ToArray();
        var rig = Trick5();
        rig.Engine.LoadSceneNow(CoverFlowScenes.Trick5);
        rig.Frames(2);
        var again = rig.H.Scene.FindComponent<Magictrick5_Coverflow>()!;
        Assert.NotEqual(first, again.Views.Select(v => CoverFlowCard.Face(v!)!.Sprite).ToArray());
        Assert.Same(again, Magictrick5_Singleton<Magictrick5_Coverflow>.Instance);
    }

    [Theory]
    // pulled far to the right the first card stops two slots past the centre, pulled left the last one does
    [InlineData(100f, 0, 2f)]
    [InlineData(100f, 51, 53f)]
    [InlineData(-100f, 51, -2f)]
    [InlineData(-100f, 0, -53f)]
    public void A_drag_stops_two_slots_past_the_end_card_and_depth_stays_within_the_same_bound(float pull, int view, float x)
    {
        var rig = Trick5();
        rig.Flow.Flow(pull);
        Assert.Equal(x, rig.Pos(view).X);
        for (int i = 0; i < 52; i++)
        {
            var p = rig.Pos(i);
            Assert.Equal(Math.Min(Math.Abs(p.X), rig.Flow.ClampXMax(i, p.X < 0)), p.Z);
            Assert.InRange(Math.Abs(p.X), 0, 53);
        }
    }

    [Fact]
    public void The_nearest_card_is_the_snap_target_and_a_tie_goes_to_the_lower_index()
    {
        var rig = Trick5();
        rig.Flow.Flow(-0.25f); // one full half slot left: 26 and 27 equally near
        Assert.Equal(-0.5f, rig.Pos(26).X);
        Assert.Equal(0.5f, rig.Pos(27).X);
        Assert.Equal(26, rig.Flow.GetClosestIndex());
        rig.Flow.Flow(-0.01f);
        Assert.Equal(27, rig.Flow.GetClosestIndex());
        // While the row is off its rest, the stored centre card keeps its last value.
        rig.Frames(3);
        Assert.Equal(-1, rig.Centred);
        Assert.Equal("26", rig.CurrentCard);
        rig.Flow.Flow();
        rig.Seconds(0.4f);
        Assert.Equal(27, rig.Centred);
        Assert.Equal("27", rig.CurrentCard);
        Assert.Equal(new Vector3(0, 0, 0), rig.Pos(27));
        Assert.Equal(new Vector3(-27, 0, 27), rig.Pos(0));
    }

    [Fact]
    public void A_slow_release_snaps_at_once_and_a_flick_coasts_for_half_a_second_then_snaps()
    {
        // Slow: 10 pixels a frame is well under the threshold; the row is at rest a third of a second later.
        var slow = Trick5();
        slow.Swipe(new Vector2(300, 1300), -10, 30);
        Assert.Equal("yes", slow.Prefs.GetString("is_swiping"));
        slow.Seconds(0.35f);
        int rested = slow.Centred;
        Assert.InRange(rested, 27, 29);
        Assert.Equal(rested.ToString(System.Globalization.CultureInfo.InvariantCulture), slow.CurrentCard);

        // A flick of 100 pixels a frame coasts on after the lift, further than the finger took it.
        var fast = Trick5();
        fast.Swipe(new Vector2(900, 1300), -100, 5);
        float atLift = fast.Pos(26).X;
        fast.Seconds(0.35f);
        Assert.Equal(-1, fast.Centred);
        Assert.True(fast.Pos(26).X < atLift - 1f, $"coasting: {fast.Pos(26).X} after {atLift} at the lift");
        fast.Seconds(0.5f);
        Assert.InRange(fast.Centred, 29, 40);
        Assert.Equal(0, fast.Engine.ExceptionsReported);
    }

    [Fact]
    public void A_finger_that_stops_before_the_lift_and_a_touch_that_never_moves_do_not_flick()
    {
        var rig = Trick5();
        rig.Swipe(new Vector2(900, 1300), -100, 4, restFrames: 12);
        float atLift = rig.Pos(26).X;
        rig.Seconds(0.35f);
        Assert.NotEqual(-1, rig.Centred);
        Assert.InRange(MathF.Abs(rig.Pos(26).X - atLift), 0, 0.5f);

        // A press with a tremble under a quarter of a centimetre is no drag: the row does not move.
        var still = Trick5();
        still.Down(still.OffTheCards);
        still.Down(still.OffTheCards + new Vector2(20, 0));
        still.Up();
        Assert.Equal(new Vector3(0, 0, 0), still.Pos(26));
        Assert.Equal("", still.Prefs.GetString("is_swiping"));
    }

    [Fact]
    public void A_tap_on_the_centre_card_turns_it_over_and_back_but_not_twice_within_half_a_second()
    {
        var rig = Trick5();
        var centre = rig.OnCard(26);
        rig.Down(centre);
        Assert.Equal("yes", rig.Prefs.GetString("lock_press"));
        rig.Up();
        Assert.Equal("no", rig.Prefs.GetString("lock_press"));
        Assert.True(rig.FaceUp(26));
        Assert.Equal(CardFlipAnimator.ShowFront, rig.Animator(26).State);

        rig.Frames(5);
        rig.Tap(centre);
        Assert.True(rig.FaceUp(26)); // within half a second of the turn: ignored
        rig.Seconds(0.5f);
        Assert.True(rig.Drawing.FaceShown(26));
        rig.Tap(centre);
        Assert.False(rig.FaceUp(26));
        Assert.Equal(CardFlipAnimator.ShowBack, rig.Animator(26).State);
    }

    [Fact]
    public void A_tap_on_a_card_beside_the_centre_or_on_a_centre_card_still_moving_turns_nothing()
    {
        var rig = Trick5();
        rig.Tap(rig.OnCard(27));
        rig.Tap(rig.OnCard(25));
        Assert.False(rig.FaceUp(27));
        Assert.False(rig.FaceUp(25));

        // The stored centre card a fifth of a slot deep (the row is on its way back) is not turned either.
        var p = rig.OnCard(26);
        rig.Flow.Flow(0.1f);
        rig.Down(p);
        rig.Flow.Flow(0f);
        Assert.Equal(0.2f, rig.Pos(26).Z, 4);
        rig.Up();
        Assert.False(rig.FaceUp(26));
    }

    [Fact]
    public void Snapping_to_another_card_turns_the_face_up_cards_down_and_a_snap_back_to_the_same_card_does_not()
    {
        var rig = Trick5();
        rig.Tap(rig.OnCard(26));
        Assert.True(rig.FaceUp(26));

        rig.Flow.Flow(-0.1f); // a small wobble, back to the same card
        rig.Flow.Flow();
        rig.Seconds(0.4f);
        Assert.Equal("no", rig.Prefs.GetString("flip_back_all"));
        Assert.True(rig.FaceUp(26));
        // Even when asked, the card in the centre is not turned down: only those more than half a slot deep.
        rig.Prefs.SetString("flip_back_all", "yes");
        rig.Frames(1);
        Assert.Equal("no", rig.Prefs.GetString("flip_back_all"));
        Assert.True(rig.FaceUp(26));

        rig.Flow.Flow(-0.5f); // one slot: 27 comes to the centre, 26 goes a slot deep
        rig.Flow.Flow();
        rig.Frames(1);
        Assert.Equal("no", rig.Prefs.GetString("flip_back_all"));
        Assert.False(rig.FaceUp(26));
        Assert.Equal(CardFlipAnimator.ShowBack, rig.Animator(26).State);
    }

    [Theory]
    // (accelerometer, forced): flat on the table, screen up, within 0.1 g on each side; every bound exclusive
    [InlineData(0f, 0f, -1f, true)]
    [InlineData(0.09f, -0.09f, -0.96f, true)]
    [InlineData(0f, -1f, 0f, false)]
    [InlineData(0.1f, 0f, -1f, false)]
    [InlineData(0f, -0.1f, -1f, false)]
    [InlineData(0f, 0f, -0.95f, false)]
    [InlineData(0f, 0f, -1.05f, false)]
    [InlineData(0f, 0f, 1f, false)]
    public void Trick_5_forces_the_chosen_card_only_while_the_phone_lies_flat(float x, float y, float z, bool forced)
    {
        var rig = Trick5(chosen: 40);
        var before = rig.Face(26);
        rig.Accel = new Vector3(x, y, z);
        rig.Tap(rig.OffTheCards);
        Assert.Equal(forced, rig.Flow.OnlyOnce);
        Assert.Same(forced ? rig.Flow.m_PokerSprites[39] : before, rig.Face(26));
    }

    [Fact]
    public void Trick_5_forces_once_a_visit_onto_the_card_that_the_tap_then_turns_over()
    {
        var rig = Trick5(chosen: 14);
        var aceOfHearts = rig.Flow.m_PokerSprites[13];
        rig.Accel = CoverFlowRig<Magictrick5_Coverflow>.Flat;
        // The tap's own press forces the face; its release turns it up: the chosen card is what shows.
        rig.Tap(rig.OnCard(26));
        Assert.Same(aceOfHearts, rig.Face(26));
        Assert.True(rig.FaceUp(26));
        rig.Seconds(0.6f);
        Assert.True(rig.Drawing.FaceShown(26));

        // Later touches, with the row moved on, force nothing more.
        rig.Swipe(new Vector2(300, 1300), -10, 30);
        rig.Seconds(0.4f);
        int now = rig.Centred;
        Assert.NotEqual(26, now);
        var face = rig.Face(now);
        rig.Tap(rig.OffTheCards);
        Assert.Same(face, rig.Face(now));
        Assert.Equal(0, rig.Engine.ExceptionsReported);
    }

    [Fact]
    public void Trick_5_changes_nothing_while_the_centre_card_shows_its_face_or_when_no_card_was_chosen()
    {
        var rig = Trick5(chosen: 40);
        rig.Tap(rig.OnCard(26)); // upright: turned over, not forced
        rig.Accel = CoverFlowRig<Magictrick5_Coverflow>.Flat;
        var face = rig.Face(26);
        rig.Seconds(0.6f);
        rig.Tap(rig.OffTheCards);
        Assert.False(rig.Flow.OnlyOnce);
        Assert.Same(face, rig.Face(26));

        var none = Trick5(chosen: 0);
        var before = none.Face(26);
        none.Accel = CoverFlowRig<Magictrick5_Coverflow>.Flat;
        none.Tap(none.OffTheCards);
        Assert.Same(before, none.Face(26));
        Assert.True(none.Engine.Log.Contains("no card was chosen"));
        Assert.Equal(0, none.Engine.ExceptionsReported);
    }

    [Fact]
    public void Trick_8_reports_the_centre_card_on_every_touch_while_it_is_face_down()
    {
        var web = Server();
        var rig = Trick8(web);
        int code = rig.Flow.m_DeckValues[26] + 1;
        rig.Tap(rig.OffTheCards);
        rig.Frames(2);
        var sent = web.To("update_pic.php");
        Assert.Single(sent);
        Assert.Equal("second.accomplice.test", sent[0].Url.Host);
        Assert.Equal(new Dictionary<string, string> { ["id_game"] = "abc", ["card"] = code.ToString(System.Globalization.CultureInfo.InvariantCulture) }, sent[0].Form);
        Assert.True(rig.Engine.Log.Contains("currentINT_POSITION: 26"));
        Assert.True(rig.Engine.Log.Contains("currentVALUE: " + (code - 1)));
        Assert.True(rig.Engine.Log.Contains("PIC: card_pic.gif"));

        // A tap on the card is a touch too: reported, then the card turns over; once face up, nothing is sent.
        rig.Tap(rig.OnCard(26));
        Assert.Equal(2, web.To("update_pic.php").Count);
        rig.Seconds(0.6f);
        rig.Tap(rig.OffTheCards);
        rig.Tap(rig.OffTheCards);
        Assert.Equal(2, web.To("update_pic.php").Count);

        // Another card in the centre, face down: its own code goes.
        rig.Flow.Flow(-0.5f);
        rig.Flow.Flow();
        rig.Seconds(0.4f);
        rig.Tap(rig.OffTheCards);
        rig.Frames(2);
        Assert.Equal((rig.Flow.m_DeckValues[27] + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            web.To("update_pic.php")[^1].Form["card"]);
    }

    public static TheoryData<string, WebResponse> Failures => new()
    {
        { "no network", FakeWeb.Offline },
        { "not JSON", FakeWeb.Body("<html>502 Bad Gateway</html>", 502) },
        { "an array", FakeWeb.Body("[1,2]") },
        { "another member", FakeWeb.Json("error", "unknown game") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_card_update_is_logged_and_the_cover_flow_goes_on(string what, WebResponse reply)
    {
        var web = new FakeWeb().On("update_pic.php", reply);
        var rig = Trick8(web);
        rig.Tap(rig.OffTheCards);
        rig.Frames(3);
        Assert.Single(web.To("update_pic.php"));
        Assert.Equal(0, rig.Engine.ExceptionsReported);
        Assert.True(rig.Engine.Log.Contains("update_pic.php") || rig.Engine.Log.Contains("PIC: "), what);
        Assert.False(rig.Engine.Log.Contains("PIC: card"), what);
        // The row still drags, snaps and turns.
        rig.Swipe(new Vector2(300, 1300), -10, 30);
        rig.Seconds(0.4f);
        Assert.NotEqual(-1, rig.Centred);
        rig.Tap(rig.OnCard(rig.Centred));
        Assert.True(rig.FaceUp(rig.Centred));
    }

    [Fact]
    public void Trick_8_with_no_host_or_no_link_sends_nothing_out_and_leaves_the_clipboard_alone()
    {
        var web = Server();
        var rig = new CoverFlowRig<Magictrick8_Coverflow>(CoverFlowScenes.Trick8, null, web);
        rig.Engine.Services.Clipboard.SetText("the performer's own text");
        rig.Tap(rig.OffTheCards);
        rig.Frames(2);
        Assert.Empty(web.Requests);
        Assert.True(rig.Engine.Log.Contains("refused"));
        Assert.True(rig.Engine.Log.Contains("no link is stored"));
        Assert.Equal(0, rig.Engine.ExceptionsReported);
    }

    [Theory]
    [InlineData(CoverFlowScenes.Trick5)]
    [InlineData(CoverFlowScenes.Trick8)]
    public void A_still_hold_off_the_cards_goes_back_to_the_menu_and_a_hold_on_a_card_does_not(string scene)
    {
        Hold(scene, onCard: true, out var onCardScene);
        Assert.Equal(scene, onCardScene);
        Hold(scene, onCard: false, out var offScene);
        Assert.Equal("Menu", offScene);
    }

    private static void Hold(string scene, bool onCard, out string after)
    {
        var prefs = new MemoryPreferenceStore();
        var harness = new AppHarness(prefs: prefs, firstScene: scene);
        harness.Seconds(0.5f);
        var drawing = harness.Scene.FindComponent<CoverFlowView>()!;
        Vector2 p = new(540, 2200);
        if (onCard)
        {
            var (tl, tr, br, bl) = drawing.Outline(26);
            p = (tl + br) / 2;
        }
        harness.Down(p.X, p.Y);
        harness.Seconds(2.5f);
        Assert.Equal(onCard ? "yes" : "no", prefs.GetString("lock_press"));
        harness.Up();
        harness.Seconds(0.3f);
        after = harness.Scene.Name;
        Assert.Equal(0, harness.Engine.ExceptionsReported);
    }

    [Fact]
    public void The_accessor_finds_the_controller_of_the_running_scene_and_says_so_when_there_is_none()
    {
        var rig = Trick5();
        Assert.Same(rig.Flow, Magictrick5_Singleton<Magictrick5_Coverflow>.Instance);
        rig.Engine.LoadSceneNow("Menu");
        Assert.Null(Magictrick5_Singleton<Magictrick5_Coverflow>.Instance);
        Assert.True(rig.Engine.Log.Contains("An instance of Magictrick5_Coverflow is needed in the scene, but there is none."));
    }

    [Fact]
    public void A_resting_row_allocates_nothing_per_frame()
    {
        var rig = Trick5();
        var g = new NullGraphics();
        var input = new InputFrame();
        // The quietest of several windows: the runtime's own one-off work (compiling hot code again while
        // other tests run) lands in one window or another, a per-frame allocation lands in all of them.
        long best = long.MaxValue;
        for (int window = 0; window < 8; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) rig.Engine.Frame(CoverFlowRig<Magictrick5_Coverflow>.Step, input, g);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(best == 0, $"{best} bytes in 60 frames");
        Assert.True(g.Calls > 8 * 60 * 20, "the row is drawn");
    }
}

/// <summary>Trick 8 against the real accomplice server: the menu fetches the link, the scene reports the centre card.</summary>
[Collection(LoopbackServerCollection.Name)]
public sealed class CoverFlowServerTests(LoopbackServerFixture fixture) : IDisposable
{
    private readonly HttpFormClient _web = new(TimeSpan.FromSeconds(10));

    public void Dispose() => _web.Dispose();

    private static async Task Until(AppHarness h, Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 8000)
                Assert.Fail($"timed out waiting for {what}; log tail:\n" + string.Join("\n", h.Engine.Log.Lines.TakeLast(15)));
            h.Frames(1);
            await Task.Delay(1);
        }
    }

    [Fact]
    public async Task The_card_in_the_centre_reaches_the_spectator_page()
    {
        var h = new AppHarness();
        h.Engine.Services.Web = _web;
        SleightApp.Install(h.Engine, new AppOptions
        {
            AssetsDir = AppHarness.FindAssets(), MainHost = fixture.Server.MainBase, SecondHost = fixture.Server.SecondBase,
        });
        h.Engine.LoadSceneNow("Menu");
        h.Menu.LoadMenu_Loading();
        h.Menu.StartCoroutine(h.Menu.Get_Link_MT8("magician@example.org"));
        await Until(h, () => h.Scene.Name == CoverFlowScenes.Trick8, "the trick 8 scene");
        var link = h.Prefs.GetString("MagicTrick8_Link");
        h.Seconds(0.5f);
        Assert.Equal(link, h.Engine.Services.Clipboard.GetText());
        var flow = h.Scene.FindComponent<Magictrick8_Coverflow>()!;
        int code = flow.m_DeckValues[26] + 1;
        h.Down(540, 2200);
        h.Frames(1);
        h.Up();
        string expected = "PIC: card_" + CardCode.TwoDigits(code);
        await Until(h, () => h.Engine.Log.Contains(expected), "the card update's reply");

        using var http = new HttpClient();
        var state = await http.GetStringAsync(link + "/state");
        Assert.Contains("\"card\":" + code.ToString(System.Globalization.CultureInfo.InvariantCulture), state, StringComparison.Ordinal);
        Assert.Equal(0, h.Engine.ExceptionsReported);
    }
}
