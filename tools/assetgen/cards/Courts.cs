/*
 * Paints the middle of a jack, queen or king as a framed panel between the corner indices. Draw
 * fills the panel, then has Card.Twice run one figure method twice, clipped to the upper half, and
 * finally lays the join and the frames over both copies. The figure methods share the small
 * body-part helpers and work in panel coordinates, with (0, 0) at the panel's top left and x = U0
 * as the axis of the body. There is no depth other than painting order: what is drawn later hides
 * what came before, so moving a call changes what lies in front.
 */
using SkiaSharp;

namespace Sleight.AssetGen.Cards;

/// <summary>
/// Jack, queen and king: a framed panel holding a stylised half figure that is printed twice, the lower
/// copy turned half a turn, as double-headed courts are. Each rank has its own headgear, face, dress and
/// attribute so that a glance tells them apart; the suit decides which of red and blue leads the dress.
/// </summary>
public sealed class Courts
{
    private const float PanelLeft = 80f;
    private const float PanelTop = 94f;
    private const float PanelWidth = Card.Width - (2 * PanelLeft);
    /// <summary>
    /// The panel is 340 wide and its upper half is 269 high, with the figure axis at x = 170. The
    /// artwork below mixes these constants with plain pixel numbers, so changing the panel size
    /// does not rescale the figures.
    /// </summary>
    private const float HalfHeight = Card.CentreY - PanelTop;
    private const float U0 = PanelWidth / 2f; // figure axis in panel coordinates

    private static readonly SKColor Steel = new(0xD6, 0xDB, 0xE3);
    private static readonly SKColor Panel = new(0xFF, 0xFB, 0xF0);

    /// <summary>
    /// Expects the blank card to be on the canvas already, and leaves the corner indices to the
    /// caller. The canvas matrix and clip are back as they were on return. The background is
    /// painted once at full height, while everything inside Twice is painted per half.
    /// </summary>
    public void Draw(SKCanvas canvas, int rank, Suit suit)
    {
        var frame = new SKRect(PanelLeft, PanelTop, Card.Width - PanelLeft, Card.Height - PanelTop);
        using (var bg = Card.Fill(Panel))
        {
            canvas.DrawRect(frame, bg);
        }

        var ink = new Inks(suit);
        Card.Twice(canvas, () =>
        {
            canvas.Save();
            canvas.Translate(PanelLeft, PanelTop);
            // The clip stops each copy at the card's middle, y = 269 here. Sleeves and robes
            // deliberately run 4 to 8 pixels past it, so their bottom outlines are cut away and
            // the halves meet without a dark seam. Without the clip, the second copy would paint
            // over the lower part of the first.
            canvas.ClipRect(new SKRect(0, 0, PanelWidth, HalfHeight), antialias: true);
            switch (rank)
            {
                case 11:
                    DrawJack(canvas, ink);
                    break;
                case 12:
                    DrawQueen(canvas, ink);
                    break;
                // Every rank other than 11 and 12 draws a king; CardFace.Draw lets only 11 to 13
                // reach this point.
                default:
                    DrawKing(canvas, ink);
                    break;
            }
            // Painted after the figure so the pip stays visible. Being inside the callback, it
            // also appears upside down at the lower right.
            using var pip = Card.Fill(Suits.ColorOf(suit));
            Suits.DrawPip(canvas, suit, 30f, 34f, 38f, upsideDown: false, pip);
            canvas.Restore();
        });

        // The join of the two halves, then the frame over everything so no figure edge pokes out.
        using (var join = Card.Stroke(Palette.CourtGold, 5f))
        {
            canvas.DrawLine(frame.Left, Card.CentreY, frame.Right, Card.CentreY, join);
        }
        using (var joinEdge = Card.Stroke(Palette.Ink, 1.4f))
        {
            canvas.DrawLine(frame.Left, Card.CentreY - 3f, frame.Right, Card.CentreY - 3f, joinEdge);
            canvas.DrawLine(frame.Left, Card.CentreY + 3f, frame.Right, Card.CentreY + 3f, joinEdge);
        }
        // Built by hand rather than with Card.Stroke, whose round joins would soften the frame's
        // corners. The default miter join keeps them square.
        using (var outer = new SKPaint { Color = Suits.ColorOf(suit), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f })
        {
            canvas.DrawRect(frame, outer);
        }
        using (var inner = new SKPaint { Color = Palette.CourtGoldDark, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f })
        {
            var r = frame;
            r.Inflate(-6f, -6f);
            canvas.DrawRect(r, inner);
        }
    }

    /// <summary>Red leads on the red suits, blue on the black ones; gold trims both.</summary>
    private readonly struct Inks(Suit suit)
    {
        /// <summary>
        /// Both colours are worked out once from the suit, and the two copies of the figure share
        /// them. Hearts and diamonds give red as Lead and blue as Second; the black suits swap
        /// them.
        /// </summary>
        public SKColor Lead { get; } = Suits.IsRed(suit) ? Palette.CourtRed : Palette.CourtBlue;
        public SKColor Second { get; } = Suits.IsRed(suit) ? Palette.CourtBlue : Palette.CourtRed;
    }

    // ---- shared pieces -------------------------------------------------------------------------

    private static void Shape(SKCanvas canvas, SKPath path, SKColor fill, float outline = 2f)
    {
        // Fill goes first so the outline stays whole. The outline is centred on the path, so a
        // shape grows by half its width, and it covers whatever was painted there earlier.
        using var f = Card.Fill(fill);
        canvas.DrawPath(path, f);
        // Zero or less means no outline.
        if (outline > 0)
        {
            using var s = Card.Stroke(Palette.Ink, outline);
            canvas.DrawPath(path, s);
        }
    }

    private static void Oval(SKCanvas canvas, float cx, float cy, float rx, float ry, SKColor fill, float outline = 2f)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Shape(canvas, p, fill, outline);
    }

    /// <summary>The dress: sloping shoulders that widen to fill the panel where the two halves join.</summary>
    private static SKPath Shoulders()
    {
        var p = new SKPath();
        // The path starts 4 below the clip so its bottom outline is cut off. It climbs from y =
        // 236 at the panel's sides to a flat top at y = 174 between x = 132 and 208, under the
        // neck. Callers fill it and then often reuse it as a clip for the pattern of the cloth, so
        // it must stay a closed shape.
        p.MoveTo(0f, HalfHeight + 4f);
        p.LineTo(0f, 236f);
        p.CubicTo(4f, 200f, 80f, 182f, 132f, 174f);
        p.LineTo(PanelWidth - 132f, 174f);
        p.CubicTo(PanelWidth - 80f, 182f, PanelWidth - 4f, 200f, PanelWidth, 236f);
        p.LineTo(PanelWidth, HalfHeight + 4f);
        p.Close();
        return p;
    }

    /// <summary>A forearm rising from the join to the hand that holds the figure's attribute.</summary>
    private static void Arm(SKCanvas canvas, float x, float handY, SKColor sleeve)
    {
        var arm = new SKPath();
        // The sleeve is 28 wide and runs 8 past the join, so its lower rounded corners are cut off
        // too. The hand itself is not drawn here: callers follow with Hand a few pixels above
        // handY, which hides the sleeve's top edge and any handle behind it.
        arm.AddRoundRect(new SKRect(x - 14f, handY, x + 14f, HalfHeight + 8f), 6f, 6f);
        Shape(canvas, arm, sleeve);
        var cuff = new SKPath();
        cuff.AddRoundRect(new SKRect(x - 16f, handY + 8f, x + 16f, handY + 18f), 3f, 3f);
        Shape(canvas, cuff, Palette.CourtGold, 1.6f);
    }

    private static void Neck(SKCanvas canvas)
    {
        var neck = new SKPath();
        // Reaches up to 140, 12 pixels above the chin at 152, so Head must be drawn afterwards to
        // hide the overlap.
        neck.AddRect(new SKRect(U0 - 17f, 140f, U0 + 17f, 180f));
        Shape(canvas, neck, Palette.Skin);
    }

    private static void Head(SKCanvas canvas) => Oval(canvas, U0, 112f, 33f, 40f, Palette.Skin);

    private static void Face(SKCanvas canvas, bool lashes, bool fullLips)
    {
        using var ink = Card.Fill(Palette.Ink);
        // Features sit at fixed places inside the oval from Head, so this must run after Head and
        // after any hair or beard that would cover them. The flags are what set the queen apart
        // from the king and jack.
        using var line = Card.Stroke(Palette.Ink, 1.8f);
        foreach (var side in new[] { -1f, 1f })
        {
            var ex = U0 + (side * 13f);
            canvas.DrawOval(new SKRect(ex - 4.5f, 103f, ex + 4.5f, 109f), ink);
            var brow = new SKPath();
            // Side is -1 or 1, so a brow starts near the nose and ends outwards, the outer end one
            // pixel higher. Multiplying by side mirrors the brows and lashes instead of repeating
            // them.
            brow.MoveTo(ex - (side * 8f), 97f);
            brow.QuadTo(ex, 92f, ex + (side * 8f), 96f);
            canvas.DrawPath(brow, line);
            if (lashes)
            {
                canvas.DrawLine(ex + (side * 4f), 104f, ex + (side * 8f), 101f, line);
            }
        }
        using (var blush = Card.Fill(Palette.CourtRed.WithAlpha(46)))
        {
            // The low alpha, 46 of 255, lets the skin show through the blush.
            canvas.DrawOval(new SKRect(U0 - 27f, 117f, U0 - 13f, 127f), blush);
            canvas.DrawOval(new SKRect(U0 + 13f, 117f, U0 + 27f, 127f), blush);
        }
        var nose = new SKPath();
        nose.MoveTo(U0 + 1f, 108f);
        nose.LineTo(U0 - 4f, 123f);
        nose.LineTo(U0 + 3f, 125f);
        canvas.DrawPath(nose, line);

        var mouth = new SKPath();
        // Full lips are a closed, filled and outlined shape; otherwise the mouth is one open red
        // curve.
        if (fullLips)
        {
            mouth.MoveTo(U0 - 9f, 135f);
            mouth.QuadTo(U0, 130f, U0 + 9f, 135f);
            mouth.QuadTo(U0, 142f, U0 - 9f, 135f);
            mouth.Close();
            Shape(canvas, mouth, Palette.CourtRed, 1.2f);
        }
        else
        {
            mouth.MoveTo(U0 - 8f, 135f);
            mouth.QuadTo(U0, 139f, U0 + 8f, 135f);
            using var red = Card.Stroke(Palette.CourtRed, 2.6f);
            canvas.DrawPath(mouth, red);
        }
    }

    private static void Hand(SKCanvas canvas, float x, float y) => Oval(canvas, x, y, 13f, 11f, Palette.Skin, 1.8f);

    // ---- king: crown, beard, ermine collar, sword -----------------------------------------------

    private static void DrawKing(SKCanvas canvas, Inks ink)
    {
        var robe = Shoulders();
        // The king is built from back to front: robe, neck, collar, cap, side locks, head, beard,
        // face, moustache, crown, and last the sword with its arm.
        Shape(canvas, robe, ink.Lead);

        // Panels of the second colour with gold crosses, under the ermine.
        canvas.Save();
        // Keeps the panels and trim inside the robe's outline. It is lifted before the neck is
        // drawn, as the neck and head rise above the robe.
        canvas.ClipPath(robe, antialias: true);
        // The second left edge is 340 - 76 - 56 = 208, which mirrors the first panel's span of 76
        // to 132 about the axis.
        foreach (var left in new[] { 76f, PanelWidth - 76f - 56f })
        {
            var panel = new SKPath();
            panel.AddRect(new SKRect(left, 226f, left + 56f, HalfHeight + 4f));
            Shape(canvas, panel, ink.Second, 1.6f);
            using var gold = Card.Stroke(Palette.CourtGold, 3f);
            var cx = left + 28f;
            canvas.DrawLine(cx, 240f, cx, 262f, gold);
            canvas.DrawLine(cx - 10f, 251f, cx + 10f, 251f, gold);
        }
        var trim = new SKPath();
        trim.AddRect(new SKRect(U0 - 13f, 176f, U0 + 13f, HalfHeight + 4f));
        Shape(canvas, trim, Palette.CourtGold, 1.6f);
        using (var dots = Card.Fill(ink.Second))
        {
            // Gives dots at y = 232, 248 and 264; the next, at 280, would lie beyond the join.
            for (var y = 232f; y < HalfHeight; y += 16f)
            {
                canvas.DrawCircle(U0, y, 3.6f, dots);
            }
        }
        canvas.Restore();

        Neck(canvas);

        var collar = new SKPath();
        collar.MoveTo(54f, 212f);
        // The upper and lower curves bend alike, 22 pixels apart in the middle, so the fur keeps
        // an even depth while it arches over the shoulders.
        collar.CubicTo(110f, 186f, PanelWidth - 110f, 186f, PanelWidth - 54f, 212f);
        collar.LineTo(PanelWidth - 50f, 234f);
        collar.CubicTo(PanelWidth - 110f, 208f, 110f, 208f, 50f, 234f);
        collar.Close();
        Shape(canvas, collar, Palette.Ermine);
        using (var spots = Card.Fill(Palette.Ink))
        {
            foreach (var x in new[] { 78f, 112f, 146f, 194f, 228f, 262f })
            {
                // Spots sink as they leave the axis, to follow the collar's curve: 207.7 at x =
                // 146 but 212.4 at x = 78.
                var y = 206f + (MathF.Abs(x - U0) * 0.07f);
                var tail = new SKPath();
                tail.MoveTo(x, y - 5f);
                tail.LineTo(x + 3f, y + 4f);
                tail.LineTo(x - 3f, y + 4f);
                tail.Close();
                canvas.DrawPath(tail, spots);
            }
        }

        // Red cap that fills the crown.
        Oval(canvas, U0, 58f, 38f, 24f, ink.Second);
        // Side locks behind the face, then a full beard in gold.
        Oval(canvas, U0 - 31f, 114f, 11f, 22f, Palette.CourtGold);
        Oval(canvas, U0 + 31f, 114f, 11f, 22f, Palette.CourtGold);
        // Covers the inner part of the side locks. They reach 42 from the axis and the head 33, so
        // about 9 pixels of each lock remains in view.
        Head(canvas);
        var beard = new SKPath();
        beard.MoveTo(U0 - 32f, 116f);
        // The outer edge drops to a point at 188, below the chin. The return edge passes under the
        // mouth at 144, leaving the middle of the face bare.
        beard.CubicTo(U0 - 32f, 150f, U0 - 16f, 178f, U0, 188f);
        beard.CubicTo(U0 + 16f, 178f, U0 + 32f, 150f, U0 + 32f, 116f);
        beard.CubicTo(U0 + 24f, 138f, U0 + 12f, 144f, U0, 144f);
        beard.CubicTo(U0 - 12f, 144f, U0 - 24f, 138f, U0 - 32f, 116f);
        beard.Close();
        Shape(canvas, beard, Palette.CourtGold);
        using (var strands = Card.Stroke(Palette.CourtGoldDark, 1.4f))
        {
            foreach (var dx in new[] { -16f, -6f, 6f, 16f })
            {
                // The 0.6 draws the lower ends together, from 16 to 9.6 off the axis, as the beard
                // narrows.
                canvas.DrawLine(U0 + dx, 150f, U0 + (dx * 0.6f), 174f, strands);
            }
        }
        // Drawn over the beard and before the moustache, so the moustache lies on top of the face
        // while the mouth still shows below it.
        Face(canvas, lashes: false, fullLips: false);
        var moustache = new SKPath();
        moustache.MoveTo(U0, 129f);
        moustache.CubicTo(U0 - 8f, 124f, U0 - 20f, 128f, U0 - 24f, 138f);
        moustache.CubicTo(U0 - 16f, 134f, U0 - 8f, 134f, U0, 132f);
        moustache.CubicTo(U0 + 8f, 134f, U0 + 16f, 134f, U0 + 24f, 138f);
        moustache.CubicTo(U0 + 20f, 128f, U0 + 8f, 124f, U0, 129f);
        moustache.Close();
        Shape(canvas, moustache, Palette.CourtGold, 1.4f);

        // Crown: a band and five points, jewels on the tips and the band.
        var crown = new SKPath();
        crown.MoveTo(U0 - 42f, 78f);
        crown.LineTo(U0 - 46f, 26f);
        crown.LineTo(U0 - 24f, 52f);
        // The corners at 12 either side of the axis only bend the outline on its way up to the
        // middle peak; the deep notches are those at 24.
        crown.LineTo(U0 - 12f, 22f);
        crown.LineTo(U0, 12f);
        crown.LineTo(U0 + 12f, 22f);
        crown.LineTo(U0 + 24f, 52f);
        crown.LineTo(U0 + 46f, 26f);
        crown.LineTo(U0 + 42f, 78f);
        crown.Close();
        Shape(canvas, crown, Palette.CourtGold);
        var band = new SKPath();
        band.AddRect(new SKRect(U0 - 44f, 64f, U0 + 44f, 82f));
        // The band spans 64 to 82, so it hides the crown's lower edge at 78 and the bottom of the
        // cap behind it.
        Shape(canvas, band, Palette.CourtGold);
        // Three jewels sit on the two outer tips and the middle peak, and three on the band at its
        // mid-height of 73. They follow the gold so that nothing covers them.
        Oval(canvas, U0 - 46f, 24f, 5f, 5f, ink.Lead, 1.4f);
        Oval(canvas, U0 + 46f, 24f, 5f, 5f, ink.Lead, 1.4f);
        Oval(canvas, U0, 10f, 6f, 6f, ink.Second, 1.4f);
        Oval(canvas, U0 - 24f, 73f, 5f, 5f, ink.Second, 1.2f);
        Oval(canvas, U0, 73f, 6f, 5f, ink.Lead, 1.2f);
        Oval(canvas, U0 + 24f, 73f, 5f, 5f, ink.Second, 1.2f);

        // Sword held upright beside the head.
        const float sx = PanelWidth - 62f;
        var blade = new SKPath();
        blade.MoveTo(sx - 7f, 200f);
        blade.LineTo(sx - 7f, 40f);
        blade.LineTo(sx, 18f);
        blade.LineTo(sx + 7f, 40f);
        blade.LineTo(sx + 7f, 200f);
        blade.Close();
        Shape(canvas, blade, Steel);
        using (var fuller = Card.Stroke(new SKColor(0x9A, 0xA2, 0xAE), 1.6f))
        {
            canvas.DrawLine(sx, 44f, sx, 196f, fuller);
        }
        var guard = new SKPath();
        guard.AddRoundRect(new SKRect(sx - 26f, 198f, sx + 26f, 208f), 4f, 4f);
        // The guard starts at 198, two pixels above the blade's end, so the blade's bottom outline
        // disappears beneath it.
        Shape(canvas, guard, Palette.CourtGold);
        var grip = new SKPath();
        grip.AddRect(new SKRect(sx - 5f, 208f, sx + 5f, 236f));
        Shape(canvas, grip, ink.Second, 1.4f);
        // The arm hides the lower grip, then the hand closes over the grip and the sleeve's top.
        // Reversing these two calls would put the sleeve over the fingers.
        Arm(canvas, sx, 222f, ink.Second);
        Hand(canvas, sx, 216f);
    }

    // ---- queen: veil, long hair, tiara with a flower, necklace, tulip ------------------------------

    private static void DrawQueen(SKCanvas canvas, Inks ink)
    {
        var veil = new SKPath();
        veil.MoveTo(U0 - 40f, 70f);
        veil.CubicTo(U0 - 76f, 110f, U0 - 80f, 160f, U0 - 74f, 196f);
        veil.LineTo(U0 + 74f, 196f);
        veil.CubicTo(U0 + 80f, 160f, U0 + 76f, 110f, U0 + 40f, 70f);
        veil.Close();
        // The veil is the rearmost layer. The dress covers its lower edge at 196, and the hair and
        // head later cover its middle, leaving it visible at the sides.
        Shape(canvas, veil, ink.Second);

        var dress = Shoulders();
        Shape(canvas, dress, ink.Lead);
        canvas.Save();
        // The bodice, lacing and gold lines belong to the cloth, so they are kept inside the
        // dress. The hair must come after Restore or its upper part would be cut away.
        canvas.ClipPath(dress, antialias: true);
        // Bodice of the second colour laced with gold.
        var bodice = new SKPath();
        bodice.MoveTo(U0 - 44f, 176f);
        bodice.LineTo(U0 + 44f, 176f);
        bodice.LineTo(U0 + 30f, HalfHeight + 4f);
        bodice.LineTo(U0 - 30f, HalfHeight + 4f);
        bodice.Close();
        Shape(canvas, bodice, ink.Second, 1.6f);
        using (var lace = Card.Stroke(Palette.CourtGold, 2.4f))
        {
            // Makes four crosses, at y = 214, 228, 242 and 256. A cross is 8 high in a step of 14,
            // so 6 pixels of bodice show between them.
            for (var y = 214f; y < HalfHeight; y += 14f)
            {
                canvas.DrawLine(U0 - 18f, y, U0 + 18f, y + 8f, lace);
                canvas.DrawLine(U0 + 18f, y, U0 - 18f, y + 8f, lace);
            }
        }
        using (var hem = Card.Stroke(Palette.CourtGold, 4f))
        {
            canvas.DrawLine(50f, 232f, 104f, 216f, hem);
            canvas.DrawLine(PanelWidth - 50f, 232f, PanelWidth - 104f, 216f, hem);
        }
        canvas.Restore();

        // Hair behind the face, falling to the shoulders.
        var hair = new SKPath();
        // One outline makes the cap of hair and both falling locks. Its inner edge crosses at y =
        // 110, where the head will hide it, and then runs down either side, leaving a gap in which
        // the neck stays visible.
        hair.MoveTo(U0 - 36f, 100f);
        hair.CubicTo(U0 - 40f, 64f, U0 - 18f, 60f, U0, 60f);
        hair.CubicTo(U0 + 18f, 60f, U0 + 40f, 64f, U0 + 36f, 100f);
        hair.CubicTo(U0 + 46f, 132f, U0 + 46f, 168f, U0 + 36f, 190f);
        hair.LineTo(U0 + 20f, 190f);
        hair.CubicTo(U0 + 28f, 160f, U0 + 28f, 130f, U0 + 24f, 110f);
        hair.LineTo(U0 - 24f, 110f);
        hair.CubicTo(U0 - 28f, 130f, U0 - 28f, 160f, U0 - 20f, 190f);
        hair.LineTo(U0 - 36f, 190f);
        hair.CubicTo(U0 - 46f, 168f, U0 - 46f, 132f, U0 - 36f, 100f);
        hair.Close();
        Shape(canvas, hair, Palette.CourtGold);

        Neck(canvas);
        Head(canvas);
        var fringe = new SKPath();
        // Lies over the head but under the face, so the brows are drawn on top of it. Both edges
        // dip at the axis, which makes the parting.
        fringe.MoveTo(U0 - 32f, 104f);
        fringe.CubicTo(U0 - 34f, 72f, U0 - 12f, 70f, U0, 84f);
        fringe.CubicTo(U0 + 12f, 70f, U0 + 34f, 72f, U0 + 32f, 104f);
        fringe.CubicTo(U0 + 24f, 86f, U0 + 12f, 86f, U0, 92f);
        fringe.CubicTo(U0 - 12f, 86f, U0 - 24f, 86f, U0 - 32f, 104f);
        fringe.Close();
        Shape(canvas, fringe, Palette.CourtGold, 1.6f);
        Face(canvas, lashes: true, fullLips: true);

        // Pearl necklace along the neckline.
        using (var pearl = Card.Fill(Palette.Ermine))
        using (var pearlEdge = Card.Stroke(Palette.Ink, 1f))
        {
            for (var i = -4; i <= 4; i++)
            {
                var x = U0 + (i * 8f);
                // Y falls with distance from the axis, from 188 in the middle to 181.6 at the
                // ends, so the string hangs down. Pearls are 7.2 wide at a spacing of 8, which
                // keeps them just apart.
                var y = 180f + (8f - (MathF.Abs(i) * 1.6f));
                canvas.DrawCircle(x, y, 3.6f, pearl);
                canvas.DrawCircle(x, y, 3.6f, pearlEdge);
            }
        }
        // The pendant's top, at 188, meets the centre of the middle pearl, so it seems to hang
        // from it.
        Oval(canvas, U0, 196f, 6f, 8f, ink.Lead, 1.4f);

        // Tiara: a thin gold arc with small points and a flower at its peak.
        var tiara = new SKPath();
        tiara.MoveTo(U0 - 38f, 74f);
        tiara.QuadTo(U0, 50f, U0 + 38f, 74f);
        tiara.LineTo(U0 + 36f, 80f);
        tiara.QuadTo(U0, 58f, U0 - 36f, 80f);
        tiara.Close();
        Shape(canvas, tiara, Palette.CourtGold, 1.6f);
        foreach (var dx in new[] { -26f, 26f })
        {
            var spike = new SKPath();
            spike.MoveTo(U0 + dx - 5f, 66f);
            // The factor 1.05 moves a tip from 26 to 27.3 off the axis, so the spikes lean
            // slightly outwards. The pearl uses the same x to stay on the tip.
            spike.LineTo(U0 + (dx * 1.05f), 52f);
            spike.LineTo(U0 + dx + 5f, 66f);
            spike.Close();
            Shape(canvas, spike, Palette.CourtGold, 1.4f);
            Oval(canvas, U0 + (dx * 1.05f), 50f, 3.5f, 3.5f, Palette.Ermine, 1f);
        }
        DrawFlower(canvas, U0, 44f, 15f, ink.Lead);

        // The tulip she holds.
        const float fx = PanelWidth - 64f;
        using (var stem = Card.Stroke(Palette.CourtGoldDark, 4f))
        {
            var s = new SKPath();
            s.MoveTo(fx - 12f, 226f);
            // Runs from the hand's position at fx - 12 to y = 110, inside the flower. The ends are
            // left plain because the tulip and the hand, drawn later, hide them.
            s.CubicTo(fx - 6f, 180f, fx + 8f, 150f, fx + 4f, 110f);
            canvas.DrawPath(s, stem);
        }
        var leaf = new SKPath();
        // The leaf begins where the stem passes y = 178, close to fx - 4; if the stem's curve
        // changes, this point must follow.
        leaf.MoveTo(fx - 4f, 178f);
        leaf.CubicTo(fx + 20f, 166f, fx + 30f, 150f, fx + 32f, 134f);
        leaf.CubicTo(fx + 14f, 142f, fx + 2f, 156f, fx - 4f, 178f);
        leaf.Close();
        Shape(canvas, leaf, Palette.CourtGold, 1.6f);
        var tulip = new SKPath();
        // The flower is symmetrical about fx + 4, where the stem ends, and its base at 118
        // overlaps the stem by 8 pixels.
        tulip.MoveTo(fx + 4f, 118f);
        tulip.CubicTo(fx - 16f, 114f, fx - 22f, 92f, fx - 16f, 72f);
        tulip.LineTo(fx - 6f, 86f);
        tulip.LineTo(fx + 4f, 66f);
        tulip.LineTo(fx + 14f, 86f);
        tulip.LineTo(fx + 24f, 72f);
        tulip.CubicTo(fx + 30f, 92f, fx + 24f, 114f, fx + 4f, 118f);
        tulip.Close();
        Shape(canvas, tulip, ink.Lead);
        // The arm is centred on the foot of the stem, not on the flower, so the stem appears to
        // rise from the fist.
        Arm(canvas, fx - 12f, 230f, ink.Second);
        Hand(canvas, fx - 12f, 226f);
    }

    private static void DrawFlower(SKCanvas canvas, float cx, float cy, float r, SKColor petal)
    {
        for (var i = 0; i < 5; i++)
        {
            // The minus 90 makes the first petal point straight up, as y grows downwards; the rest
            // follow at 72 degrees.
            var a = (i * 72f - 90f) * MathF.PI / 180f;
            // Petals reach 0.97 of r from the centre, so r is nearly the flower's full radius.
            // Neighbours overlap, and the gold disc drawn last covers the place where they meet.
            Oval(canvas, cx + (MathF.Cos(a) * r * 0.55f), cy + (MathF.Sin(a) * r * 0.55f), r * 0.42f, r * 0.42f, petal, 1.2f);
        }
        Oval(canvas, cx, cy, r * 0.3f, r * 0.3f, Palette.CourtGold, 1.2f);
    }

    // ---- jack: feathered cap, curls, striped tunic, halberd ----------------------------------------

    private static void DrawJack(SKCanvas canvas, Inks ink)
    {
        var tunic = Shoulders();
        // Unlike the other two figures, the jack wears the second colour as his base, and the
        // leading colour comes in with the stripes and the sleeve.
        Shape(canvas, tunic, ink.Second);
        canvas.Save();
        canvas.ClipPath(tunic, antialias: true);
        using (var stripe = Card.Fill(ink.Lead))
        using (var goldStripe = Card.Fill(Palette.CourtGold))
        {
            // Eight repeats, from x = 34 to 286. In a repeat of 36, the leading colour takes 12
            // pixels and gold 4, which leaves 20 of the base colour. Stripes start at 170, above
            // the shoulders, and the clip trims them to the slope.
            for (var x = 34f; x < PanelWidth - 34f; x += 36f)
            {
                canvas.DrawRect(new SKRect(x + 12f, 170f, x + 24f, HalfHeight + 4f), stripe);
                canvas.DrawRect(new SKRect(x + 24f, 170f, x + 28f, HalfHeight + 4f), goldStripe);
            }
        }
        using (var seam = Card.Stroke(Palette.Ink, 2f))
        {
            // The stripes have painted over the inner half of the tunic's outline, so it is drawn
            // again. The clip is still on and limits it to that inner half.
            canvas.DrawPath(tunic, seam);
        }
        canvas.Restore();

        Neck(canvas);

        // Scalloped gold collar.
        for (var i = -3; i <= 3; i++)
        {
            // Seven discs 18 wide at a spacing of 15 overlap by 3, which makes the scallops. The
            // outermost sit 6 lower than the middle one, so the collar follows the shoulders.
            Oval(canvas, U0 + (i * 15f), 184f + (MathF.Abs(i) * 2f), 9f, 9f, Palette.CourtGold, 1.6f);
        }

        Head(canvas);
        foreach (var side in new[] { -1f, 1f })
        {
            // The curls come after the head, so they lie over its edge and break up the oval.
            Oval(canvas, U0 + (side * 34f), 100f, 8f, 9f, Palette.CourtGold, 1.6f);
            Oval(canvas, U0 + (side * 36f), 118f, 8f, 9f, Palette.CourtGold, 1.6f);
            Oval(canvas, U0 + (side * 33f), 136f, 7f, 8f, Palette.CourtGold, 1.6f);
        }
        Face(canvas, lashes: false, fullLips: false);

        // Feathers first, so the cap's band covers their quills.
        DrawFeather(canvas, U0 + 32f, 76f, PanelWidth - 30f, 14f, ink.Lead);
        // This second, paler feather is painted over part of the first. Both start close to the
        // cap's right side, where the cap, band and badge will hide their roots.
        DrawFeather(canvas, U0 + 30f, 80f, PanelWidth - 54f, 4f, Palette.Ermine);

        var cap = new SKPath();
        cap.MoveTo(U0 - 46f, 84f);
        cap.CubicTo(U0 - 52f, 50f, U0 - 8f, 30f, U0 + 30f, 38f);
        cap.CubicTo(U0 + 58f, 44f, U0 + 62f, 64f, U0 + 48f, 78f);
        cap.CubicTo(U0 + 20f, 86f, U0 - 20f, 88f, U0 - 46f, 84f);
        cap.Close();
        Shape(canvas, cap, ink.Second);
        var band = new SKPath();
        band.MoveTo(U0 - 44f, 76f);
        band.CubicTo(U0 - 10f, 82f, U0 + 24f, 78f, U0 + 50f, 70f);
        band.LineTo(U0 + 48f, 82f);
        band.CubicTo(U0 + 22f, 90f, U0 - 12f, 92f, U0 - 46f, 88f);
        band.Close();
        // The band overlaps the cap's lower rim and hides its outline there.
        Shape(canvas, band, Palette.CourtGold, 1.6f);
        Oval(canvas, U0 + 30f, 80f, 6f, 6f, ink.Lead, 1.4f);

        // Halberd on the left, clear of the pip in the corner.
        const float hx = 58f;
        var shaft = new SKPath();
        shaft.AddRect(new SKRect(hx - 4f, 66f, hx + 4f, 240f));
        // The top of the shaft at 66 is covered by the steel tip, which starts at 54, just under
        // the corner pip's lower end at 53.
        Shape(canvas, shaft, Palette.CourtGoldDark, 1.6f);
        var tip = new SKPath();
        tip.MoveTo(hx, 54f);
        tip.LineTo(hx - 7f, 80f);
        tip.LineTo(hx + 7f, 80f);
        tip.Close();
        Shape(canvas, tip, Steel, 1.6f);
        var axe = new SKPath();
        // Blade and rear spike start on the shaft's two sides, 4 pixels from hx, so they look
        // attached; change the shaft's width and both must move.
        axe.MoveTo(hx + 4f, 86f);
        axe.CubicTo(hx + 30f, 80f, hx + 40f, 100f, hx + 36f, 124f);
        axe.CubicTo(hx + 24f, 116f, hx + 14f, 114f, hx + 4f, 116f);
        axe.Close();
        Shape(canvas, axe, Steel, 1.6f);
        var spike = new SKPath();
        spike.MoveTo(hx - 4f, 92f);
        spike.LineTo(hx - 20f, 100f);
        spike.LineTo(hx - 4f, 106f);
        spike.Close();
        Shape(canvas, spike, Steel, 1.4f);
        // The sleeve is wider than the shaft and hides its lower end at 240, so the weapon seems
        // to end in the hand.
        Arm(canvas, hx, 218f, ink.Lead);
        Hand(canvas, hx, 214f);
    }

    /// <summary>A plume from its quill at (x0, y0) sweeping out to its tip at (x1, y1), with barbs.</summary>
    private static void DrawFeather(SKCanvas canvas, float x0, float y0, float x1, float y1, SKColor fill)
    {
        // The two points must differ, since the length is used as a divisor. The feather's whole
        // shape is measured along and across the line between them.
        var dx = x1 - x0;
        var dy = y1 - y0;
        var len = MathF.Sqrt((dx * dx) + (dy * dy));
        // A unit vector at right angles to the quill. For the first feather, (108, -62) has length
        // 124.5, giving a normal of about (0.50, 0.87), which points down and to the right on the
        // card.
        var nx = -dy / len;
        var ny = dx / len;
        var plume = new SKPath();
        plume.MoveTo(x0, y0);
        // The first curve swells on the normal's side with offsets of 22 and 16, and the second
        // returns on the other side with only 12 and 10. The plume is therefore fuller on one
        // side.
        plume.CubicTo(x0 + (dx * 0.3f) + (nx * 22f), y0 + (dy * 0.3f) + (ny * 22f),
            x0 + (dx * 0.8f) + (nx * 16f), y0 + (dy * 0.8f) + (ny * 16f), x1, y1);
        plume.CubicTo(x0 + (dx * 0.8f) - (nx * 12f), y0 + (dy * 0.8f) - (ny * 12f),
            x0 + (dx * 0.3f) - (nx * 10f), y0 + (dy * 0.3f) - (ny * 10f), x0, y0);
        plume.Close();
        Shape(canvas, plume, fill, 1.6f);
        using var quill = Card.Stroke(Palette.Ink, 1.2f);
        canvas.DrawLine(x0, y0, x1, y1, quill);
        // Six barbs, at 0.2 to 0.8 of the way along, leave the quill's root and the tip bare.
        for (var t = 0.2f; t < 0.9f; t += 0.12f)
        {
            var px = x0 + (dx * t);
            var py = y0 + (dy * t);
            // A barb goes 12 pixels out on the fuller side and leans towards the tip by a
            // twentieth of the feather's length.
            canvas.DrawLine(px, py, px + (nx * 12f) + (dx * 0.05f), py + (ny * 12f) + (dy * 0.05f), quill);
        }
    }
}
