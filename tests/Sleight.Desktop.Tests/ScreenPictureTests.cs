/*
 * Checks ScreenPictureCache, which takes drawing calls as an IGraphics and records them as
 * commands. The tests draw small frames into a fresh cache and then ask it one question: whether
 * the frame equals the last one, what a replay draws, which clips are needed, whether a dimming
 * layer can be folded into the colours under it, or what an opaque band hides. Most cases are a
 * name, a delegate that draws, and the expected answer. Coordinates have y growing upward, so a
 * rectangle's Y is its lower edge.
 */
using System.Numerics;
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

/// <summary>When a frame counts as unchanged, so that the screen may be copied from the kept picture.</summary>
public class ScreenPictureTests
{
    /// <summary>
    /// Four pixels of four bytes each. The cases share this one object, and one of them marks it
    /// changed; that does not disturb the others, as each test draws its own first frame after
    /// that.
    /// </summary>
    private static readonly Texture2D Picture = new(2, 2, new byte[16]);

    /// <summary>A menu-like frame: a background, a card, a label and a picture under a clip.</summary>
    private static void DrawFrame(IGraphics g, string label, Color card)
    {
        g.FillRectGradient(new RectF(0, 0, 1080, 2340), new Color(20, 20, 60), new Color(5, 5, 20));
        // The clip has the card's own rectangle, and the label and the picture start inside it.
        g.PushClip(new RectF(40, 400, 1000, 300));
        g.FillRect(new RectF(40, 400, 1000, 300), card, 24);
        g.DrawText(label, new Vector2(80, 650), 48, new Color(255, 255, 255), FontStyle.Bold);
        g.DrawTexture(Picture, new RectF(900, 450, 100, 100), new Color(255, 255, 255));
        g.PopClip();
    }

    /// <summary>
    /// The last value is what SameAsBefore must answer for the second frame. The differences are as
    /// small as they can be: one letter in a text of equal length, or blue 91 instead of 90.
    /// </summary>
    public static TheoryData<string, Action<IGraphics>, bool> Cases => new()
    {
        { "the same calls", g => DrawFrame(g, "Book Test", new Color(40, 40, 90)), true },
        // Texts are compared by their characters, not by which string object carries them.
        { "an equal text built anew", g => DrawFrame(g, string.Concat("Book ", "Test"), new Color(40, 40, 90)), true },
        { "another text", g => DrawFrame(g, "Book Tesy", new Color(40, 40, 90)), false },
        { "another colour", g => DrawFrame(g, "Book Test", new Color(40, 40, 91)), false },
        { "one more shape", g => { DrawFrame(g, "Book Test", new Color(40, 40, 90)); g.FillCircle(new Vector2(5, 5), 1, new Color(1, 2, 3)); }, false },
        { "a shape less", g => g.FillRectGradient(new RectF(0, 0, 1080, 2340), new Color(20, 20, 60), new Color(5, 5, 20)), false },
        { "a picture whose pixels changed", g => { Picture.MarkChanged(); DrawFrame(g, "Book Test", new Color(40, 40, 90)); }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_is_unchanged_only_when_it_draws_exactly_what_the_last_one_drew(string what, Action<IGraphics> second, bool same)
    {
        // The null arguments are enough because the calls are only recorded here; nothing is sent
        // to a window.
        var cache = new ScreenPictureCache(new RaylibGraphics(null!, null!), new EngineLog());
        DrawFrame(cache, "Book Test", new Color(40, 40, 90));
        Assert.False(cache.SameAsBefore(), "the first frame has nothing to match");
        // Makes the recorded frame the one to compare with and starts an empty one. Without it the
        // second drawing would be added to the first.
        cache.Advance();
        second(cache);
        Assert.True(cache.SameAsBefore() == same, what);
    }

    [Fact]
    public void A_moved_or_resized_window_and_a_forgotten_frame_are_drawn_in_full()
    {
        // The view is set before the first frame, since the comparison covers where the picture
        // lands on the window as well as the calls.
        var graphics = new RaylibGraphics(null!, null!) { View = new ViewTransform(new Vector2(30, 60), 0.35f, 2340) };
        var cache = new ScreenPictureCache(graphics, new EngineLog());
        DrawFrame(cache, "OXO", new Color(1, 1, 1));
        cache.Advance();
        // The same calls follow, but the picture lands 3 to the right, so a copy of the kept one
        // would be in the wrong place.
        graphics.View = graphics.View with { Origin = new Vector2(33, 60) }; // the phone shaking
        DrawFrame(cache, "OXO", new Color(1, 1, 1));
        Assert.False(cache.SameAsBefore());
        // The frame with the moved view becomes the kept one, so the next frame with the same view
        // and calls matches again.
        cache.Advance();
        DrawFrame(cache, "OXO", new Color(1, 1, 1));
        Assert.True(cache.SameAsBefore());
        // The recorded calls still equal those of the last frame; the answer turns to false only
        // because Reset drops what they were compared with.
        cache.Reset(); // a scene was loaded
        Assert.False(cache.SameAsBefore());
    }

    [Fact]
    public void Replaying_the_commands_draws_the_calls_as_they_were_made()
    {
        var cache = new ScreenPictureCache(new RaylibGraphics(null!, null!), new EngineLog());
        // Gets the calls straight from DrawFrame and so holds the expected list, which the replay
        // has to match in order and in each argument.
        var direct = new CallLog();
        DrawFrame(direct, "Cover Flow", new Color(9, 8, 7));
        DrawFrame(cache, "Cover Flow", new Color(9, 8, 7));
        var replayed = new CallLog();
        cache.ReplayInto(replayed);
        Assert.Equal(direct.Calls, replayed.Calls);
    }

    /// <summary>
    /// The flags stand for the recorded commands in order, true for one that is kept. Drawing
    /// commands are true throughout; only a push and its pop may be false, and they go together, or
    /// the clips would no longer pair up.
    /// </summary>
    public static TheoryData<string, Action<IGraphics>, bool[]> ClipCases => new()
    {
        // A list row clipped to the list it lies in: nothing is cut.
        { "a clip around all it holds", g => { g.PushClip(new RectF(0, 0, 500, 500)); g.FillRect(new RectF(10, 10, 100, 50), new Color(1, 2, 3), 8); g.PopClip(); },
            [false, true, false] },
        { "a clip that cuts a shape", g => { g.PushClip(new RectF(0, 0, 500, 500)); g.FillRect(new RectF(450, 10, 100, 50), new Color(1, 2, 3)); g.PopClip(); },
            [true, true, true] },
        // A turned picture reaches past its own rectangle.
        { "a picture turned past the clip's edge", g => { g.PushClip(new RectF(0, 0, 100, 100)); g.DrawTexture(Picture, new RectF(0, 40, 100, 20), new Color(255, 255, 255), 45); g.PopClip(); },
            [true, true, true] },
        { "a disc past the edge", g => { g.PushClip(new RectF(0, 0, 100, 100)); g.FillCircle(new Vector2(95, 50), 10, new Color(9, 9, 9)); g.PopClip(); },
            [true, true, true] },
        // The inner clip cuts; the outer holds what the inner lets through, which lies inside it.
        { "an outer clip over an inner one that cuts", g =>
            {
                // Five commands: outer push, inner push, fill, inner pop, outer pop. The 2000 wide
                // fill passes the outer clip too, but the inner one cuts it to 100..150 first, so
                // only the outer pair is dropped.
                g.PushClip(new RectF(0, 0, 1000, 1000));
                g.PushClip(new RectF(100, 100, 50, 50)); g.FillRect(new RectF(0, 0, 2000, 2000), new Color(4, 5, 6)); g.PopClip();
                g.PopClip();
            },
            [false, true, true, true, false] },
        { "an inner clip that cuts nothing, inside one that cuts", g =>
            {
                g.PushClip(new RectF(0, 0, 100, 100));
                // This clip is larger than the one around it, yet it can go: the line runs from 10
                // to 90 and lies well inside it. The outer clip stays because of the triangle,
                // which reaches x = 150 while the clip ends at 100.
                g.PushClip(new RectF(0, 0, 1000, 1000)); g.DrawLine(new Vector2(10, 10), new Vector2(90, 90), 2, new Color(7, 7, 7)); g.PopClip();
                g.FillTriangle(new Vector2(50, 50), new Vector2(150, 50), new Vector2(50, 60), new Color(8, 8, 8));
                g.PopClip();
            },
            [true, false, true, false, true, true] },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void A_clip_is_left_out_only_when_everything_under_it_lies_inside_it(string what, Action<IGraphics> draw, bool[] kept)
    {
        var cache = new ScreenPictureCache(new RaylibGraphics(null!, null!), new EngineLog());
        draw(cache);
        var commands = cache.Commands;
        // Each call must give exactly one command, otherwise the flags would be matched with the
        // wrong ones.
        Assert.Equal(kept.Length, commands.Length);
        var decided = cache.KeptClips(commands);
        // Only the first kept.Length flags are compared, so KeptClips may return an array longer
        // than the frame.
        Assert.True(kept.AsSpan().SequenceEqual(decided.AsSpan(0, kept.Length)), $"{what}: kept {string.Join(",", decided.Take(kept.Length))}");
    }

    private static readonly RectF Screen = new(0, 0, 1080, 2340);
    /// <summary>
    /// Spans x 60..1020 and y 700..1300. The scrim leaves this part out, so the popup has to cover
    /// it for the whole screen to look evenly dimmed.
    /// </summary>
    private static readonly RectF Hole = new(60, 700, 960, 600);
    private static readonly Color Scrim = new(4, 3, 12, 190);

    /// <summary>A menu under a popup: a background, a translucent and an opaque card, a label, then the scrim round the popup's middle and the popup.</summary>
    private static void Popup(IGraphics g, Color scrim, RectF panel, bool pictureUnder = false, bool scrimClipped = false)
    {
        g.FillRect(Screen, new Color(20, 18, 50));
        // Alpha 120 lets the background through, which tests folding under a blend: dimming gives
        // s*a + c*(1-a), which keeps weighted averages, so dimming card and background separately
        // and then blending them gives the same colour as dimming the blend.
        g.FillRect(new RectF(40, 300, 1000, 250), new Color(200, 120, 90, 120), 24);
        g.FillRect(new RectF(40, 1500, 1000, 250), new Color(90, 200, 160));
        g.DrawText("Scratch Card", new Vector2(80, 1600), 48, new Color(240, 240, 250));
        if (pictureUnder) g.DrawTexture(Picture, new RectF(900, 1550, 100, 100), new Color(255, 255, 255));
        // The clip is the whole screen and cuts nothing off the strips, but the fold is still
        // expected to be refused with it.
        if (scrimClipped) g.PushClip(Screen);
        // As an element lays its fill round an opaque element over it.
        g.FillRect(new RectF(0, 0, 1080, Hole.Y), scrim);
        // The four strips meet without overlapping: below y 700, above 1300, and between these
        // left of x 60 and right of 1020. An overlap would dim its points twice.
        g.FillRect(new RectF(0, Hole.YMax, 1080, 2340 - Hole.YMax), scrim);
        g.FillRect(new RectF(0, Hole.Y, Hole.X, Hole.Height), scrim);
        g.FillRect(new RectF(Hole.XMax, Hole.Y, 1080 - Hole.XMax, Hole.Height), scrim);
        if (scrimClipped) g.PopClip();
        // Drawn after the scrim, so it must keep its own colour when the scrim is folded away.
        g.FillRect(panel, new Color(34, 31, 69), 48);
        g.DrawText("Got it", new Vector2(400, 900), 48, new Color(20, 20, 20));
    }

    /// <summary>The colour a point gets from a frame of fills, each blended over what lies under it (rounded corners left out: the points lie away from them).</summary>
    private static (float R, float G, float B) Composite(ReadOnlySpan<ScreenPictureCache.Command> commands, Vector2 p)
    {
        // Starts from black and blends in drawing order. For example, the scrim (alpha 190, so a =
        // 0.745) over the background's red 20 gives 4 * 0.745 + 20 * 0.255, about 8.1.
        float r = 0, g = 0, b = 0;
        foreach (var c in commands)
        {
            // Commands other than plain fills are skipped. The right and upper edges are
            // exclusive, so a point on the seam of two scrim strips is blended once.
            if (c.Op != ScreenPictureCache.Op.Fill || p.X < c.Rect.X || p.X >= c.Rect.XMax || p.Y < c.Rect.Y || p.Y >= c.Rect.YMax) continue;
            float a = c.First.A / 255f;
            r = c.First.R * a + r * (1 - a); g = c.First.G * a + g * (1 - a); b = c.First.B * a + b * (1 - a);
        }
        return (r, g, b);
    }

    [Fact]
    public void A_layer_over_the_whole_screen_is_folded_into_what_lies_under_it_with_the_same_colours()
    {
        var cache = new ScreenPictureCache(new RaylibGraphics(null!, null!), new EngineLog());
        Popup(cache, Scrim, new RectF(56, 620, 968, 740));
        var commands = cache.Commands.ToArray();
        // Room for 4 commands, while 6 come out: 10 recorded less the 4 strips. FoldDimming
        // therefore has to put a longer array in its place, which is why it is passed by ref.
        var output = new ScreenPictureCache.Command[4];
        Assert.True(ScreenPictureCache.FoldDimming(commands, Screen, ref output, out int count, out var layer));
        Assert.Equal(Scrim, layer);
        var folded = output.AsSpan(0, count);
        // The strips are gone as commands; their effect is now in the colours of what lay under
        // them.
        Assert.Equal(commands.Length - 4, count);
        Assert.DoesNotContain(folded.ToArray(), c => c.First == Scrim);
        // Under the scrim, on both cards, beside them, and on the popup: the pixels are the same to rounding.
        foreach (var p in new[] { new Vector2(500, 400), new Vector2(500, 1600), new Vector2(500, 2000), new Vector2(20, 1000), new Vector2(500, 1000) })
        {
            var before = Composite(commands, p);
            var after = Composite(folded, p);
            // The channels may differ by 1.5 of 255, which leaves room for folded colours being
            // rounded before they are blended.
            Assert.True(MathF.Abs(before.R - after.R) <= 1.5f && MathF.Abs(before.G - after.G) <= 1.5f && MathF.Abs(before.B - after.B) <= 1.5f,
                $"at {p}: {before} drawn, {after} folded");
        }
        // The label under the scrim is seen through it too, and what is drawn over the scrim is left as it was.
        Assert.Equal(ScreenPictureCache.Through(new Color(240, 240, 250), Scrim, Scrim.A / 255f), folded.ToArray().First(c => c.Op == ScreenPictureCache.Op.Text).First);
        Assert.Equal(new Color(20, 20, 20), folded[^1].First);
    }

    /// <summary>
    /// The flag tells whether folding is allowed. The small popup leaves a ring of the hole
    /// undimmed. With y from 690, the hole's corner (60, 700) is about 58 from the centre (104,
    /// 738) of the popup's corner arc of radius 48, so it shows too. Over a picture, black only
    /// scales the pixels, which a tint can do, while a coloured scrim also adds to them, which a
    /// tint cannot.
    /// </summary>
    public static TheoryData<string, Action<IGraphics>, bool> FoldCases => new()
    {
        { "a popup too small to cover the scrim's hole", g => Popup(g, Scrim, new RectF(100, 720, 880, 560)), false },
        { "a rounded popup whose corners reach into the hole", g => Popup(g, Scrim, new RectF(56, 690, 968, 620)), false },
        { "a coloured scrim over a picture", g => Popup(g, Scrim, new RectF(56, 620, 968, 740), pictureUnder: true), false },
        { "a black scrim over a picture", g => Popup(g, new Color(0, 0, 0, 150), new RectF(56, 620, 968, 740), pictureUnder: true), true },
        { "a scrim under a clip", g => Popup(g, Scrim, new RectF(56, 620, 968, 740), scrimClipped: true), false },
        { "one translucent layer over the whole screen", g => { g.FillRect(Screen, new Color(9, 9, 9)); g.DrawTexture(Picture, new RectF(0, 0, 500, 500), new Color(255, 255, 255)); g.FillRect(new RectF(-10, -10, 1100, 2400), new Color(0, 0, 0, 100)); }, true },
        { "a shade over part of the screen", g => { g.FillRect(Screen, new Color(9, 9, 9)); g.FillRect(new RectF(0, 0, 1080, 1000), new Color(0, 0, 0, 100)); }, false },
    };

    [Theory]
    [MemberData(nameof(FoldCases))]
    public void A_layer_is_folded_only_where_the_pixels_stay_the_same(string what, Action<IGraphics> draw, bool folds)
    {
        var cache = new ScreenPictureCache(new RaylibGraphics(null!, null!), new EngineLog());
        draw(cache);
        // Starts empty, so a fold that succeeds has to supply the array itself.
        var output = Array.Empty<ScreenPictureCache.Command>();
        Assert.True(folds == ScreenPictureCache.FoldDimming(cache.Commands, Screen, ref output, out _, out _), what);
    }

    private static readonly RectF Whole = new(0, 0, 1080, 2340);
    private static readonly Color Solid = new(250, 250, 252), Dimmer = new(0, 0, 0, 120);
    /// <summary>
    /// How far the part still to be drawn reaches in under the band, so that no gap can open along
    /// the seam.
    /// </summary>
    private const float Margin = 4;

    /// <summary>
    /// The number is the index of the band's command, or -1 for none, and the rectangle is what
    /// remains visible of the earlier drawing. In the first case the body covers y up to 1420, so
    /// 1416..2340 is left. Of two bands the taller wins although a shorter one comes later. A band
    /// across the middle is refused, as it would leave two separate parts instead of one rectangle.
    /// </summary>
    public static TheoryData<string, Action<IGraphics>, int, RectF?> BandCases => new()
    {
        // A sheet's body from below the bottom edge up to its rounded top: the scene shows above it only.
        { "a body from the bottom", g => { g.FillRect(Whole, Solid); g.DrawText("x", new Vector2(10, 900), 40, Dimmer); g.FillRect(new RectF(0, -80, 1080, 1500), Solid); },
            2, new RectF(0, 1420 - Margin, 1080, 920 + Margin) },
        { "a bar from the top", g => { g.FillRect(Whole, Solid); g.FillRectGradient(new RectF(0, 2200, 1080, 140), Solid, Solid); }, 1, new RectF(0, 0, 1080, 2200 + Margin) },
        { "of two, the one that hides the most", g => { g.FillRect(Whole, Solid); g.FillRect(new RectF(0, 0, 1080, 900), Solid); g.FillRect(new RectF(0, 0, 1080, 300), Solid); },
            1, new RectF(0, 900 - Margin, 1080, 1440 + Margin) },
        { "a see-through band hides nothing", g => { g.FillRect(Whole, Solid); g.FillRect(new RectF(0, 0, 1080, 900), Dimmer); }, -1, null },
        { "a band whose gradient fades", g => { g.FillRect(Whole, Solid); g.FillRectGradient(new RectF(0, 0, 1080, 900), Solid, Dimmer); }, -1, null },
        { "rounded corners let the scene through", g => { g.FillRect(Whole, Solid); g.FillRect(new RectF(0, -80, 1080, 900), Solid, 56); }, -1, null },
        { "short of the width", g => { g.FillRect(Whole, Solid); g.FillRect(new RectF(1, 0, 1079, 900), Solid); }, -1, null },
        { "a band across the middle", g => { g.FillRect(Whole, Solid); g.FillRect(new RectF(0, 500, 1080, 900), Solid); }, -1, null },
        { "a band under a clip", g => { g.FillRect(Whole, Solid); g.PushClip(new RectF(0, 0, 1080, 400)); g.FillRect(new RectF(0, 0, 1080, 900), Solid); g.PopClip(); }, -1, null },
        // Drawn under a clip of its own, the earlier drawing would lose that clip to the stray close.
        { "a clip closed that was never opened", g => { g.FillRect(Whole, Solid); g.PopClip(); g.FillRect(new RectF(0, 0, 1080, 900), Solid); }, -1, null },
        { "nothing drawn before it", g => g.FillRect(new RectF(0, 0, 1080, 900), Solid), -1, null },
    };

    [Theory]
    [MemberData(nameof(BandCases))]
    public void What_an_opaque_band_over_the_width_hides_is_drawn_only_beside_it(string what, Action<IGraphics> draw, int at, RectF? shown)
    {
        var cache = new ScreenPictureCache(new RaylibGraphics(null!, null!), new EngineLog());
        draw(cache);
        // The frame size decides what counts as full width: a fill that starts at x = 1 is already
        // too narrow.
        var band = ScreenPictureCache.LastBand(cache.Commands, Whole, Margin);
        Assert.True(band.At == at, $"{what}: band at {band.At}");
        // A null rectangle means that there is no band, and then Shown is not looked at.
        if (shown is { } r) Assert.Equal(r, band.Shown);
    }

    /// <summary>The share sheet's body is such a band: the scene under an open sheet is drawn above the sheet only.</summary>
    [Fact]
    public void An_open_share_sheet_leaves_the_scene_to_draw_above_it_only()
    {
        var log = new EngineLog();
        var sheet = new ShareSheetOverlay(new RecordingDevices(log), null!, null!, null!, new FileOpener(log), Path.GetTempPath(), () => "English", log);
        sheet.ShareText("", "");
        var cache = new ScreenPictureCache(new RaylibGraphics(null!, null!), log);
        cache.FillRect(Whole, new Color(0, 20, 0));
        cache.DrawText("QWERTY", new Vector2(40, 300), 60, new Color(0, 90, 0));
        // Two commands so far, with indices 0 and 1. The full-screen fill among them could itself
        // be taken for a band, so the index is checked as well as the rectangle.
        int before = cache.Commands.Length;
        // The sheet measures its texts while it draws, which the bare cache could not do without
        // loaded fonts, so it goes through the measuring wrapper.
        sheet.Draw(new MeasuredRoughly(cache), new Vector2(Whole.Width, Whole.Height));
        var band = ScreenPictureCache.LastBand(cache.Commands, Whole, Margin);
        Assert.True(band.At > before, $"the band is the sheet's, not at {band.At}");
        // The sheet rises to 1600 with a rounded top of 56: the scene shows above the straight part.
        Assert.Equal(new RectF(0, 1544 - Margin, 1080, 796 + Margin), band.Shown);
    }

    /// <summary>Passes the drawing on and measures text itself (the window's fonts are not loaded here).</summary>
    private sealed class MeasuredRoughly(IGraphics inner) : IGraphics
    {
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) => inner.FillRect(rect, color, cornerRadius);
        public void FillRectGradient(RectF rect, Color top, Color bottom) => inner.FillRectGradient(rect, top, bottom);
        public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => inner.StrokeRect(rect, color, thickness, cornerRadius);
        public void FillCircle(Vector2 center, float radius, Color color) => inner.FillCircle(center, radius, color);
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => inner.StrokeCircle(center, radius, thickness, color);
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => inner.DrawLine(a, b, thickness, color);
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => inner.FillTriangle(a, b, c, color);
        public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) => inner.DrawTexture(texture, dest, tint, rotationDegrees);
        /// <summary>
        /// Passed on explicitly: IGraphics has a default body for this method, as CallLog does
        /// without one, and that default would go past the version that inner has.
        /// </summary>
        public void DrawTextureQuad(Texture2D texture, in TextureQuad quad) => inner.DrawTextureQuad(texture, quad);
        public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) => inner.DrawText(text, topLeft, size, color, style);
        /// <summary>
        /// Half the size for each character: "QWERTY" at 60 is 180 wide and 60 high. It depends on
        /// no font, so the layout is the same on each machine.
        /// </summary>
        public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size / 2, size);
        public void PushClip(RectF rect) => inner.PushClip(rect);
        public void PopClip() => inner.PopClip();
    }

    /// <summary>Writes every call down as text.</summary>
    private sealed class CallLog : IGraphics
    {
        /// <summary>
        /// Kept in call order, so comparing two lists also compares the order of drawing.
        /// </summary>
        public List<string> Calls { get; } = [];
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) => Calls.Add($"fill {rect} {color} {cornerRadius}");
        public void FillRectGradient(RectF rect, Color top, Color bottom) => Calls.Add($"gradient {rect} {top} {bottom}");
        public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => Calls.Add($"stroke {rect} {color} {thickness} {cornerRadius}");
        public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add($"disc {center} {radius} {color}");
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) => Calls.Add($"ring {center} {radius} {thickness} {color}");
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Calls.Add($"line {a} {b} {thickness} {color}");
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add($"triangle {a} {b} {c} {color}");
        /// <summary>
        /// The texture is written as its hash code; both logs come from one process, so the same
        /// object gives the same number in each.
        /// </summary>
        public void DrawTexture(Texture2D texture, RectF dest, Color tint, float rotationDegrees = 0) => Calls.Add($"picture {texture.GetHashCode()} {dest} {tint} {rotationDegrees}");
        public void DrawText(string text, Vector2 topLeft, float size, Color color, FontStyle style = FontStyle.Regular) => Calls.Add($"text {text} {topLeft} {size} {color} {style}");
        public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size / 2, size);
        public void PushClip(RectF rect) => Calls.Add($"clip {rect}");
        public void PopClip() => Calls.Add("unclip");
    }
}
