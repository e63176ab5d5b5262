/*
 * Holds the card's pixel geometry and paint helpers, and draws the front of one playing card onto
 * a caller's canvas. A call to CardFace.Draw clears and papers the card through Card.DrawBlank,
 * hands the middle to the ace, pip or court code by rank, then prints the corner index twice
 * through Card.Twice. That order matters, because DrawBlank wipes the canvas and later shapes
 * cover earlier ones. Positions derive from the constants in Card, which the back and the courts
 * use too, so a new card size moves artwork outside this class as well.
 */
using SkiaSharp;

namespace Sleight.AssetGen.Cards;

/// <summary>Card geometry shared by faces and back (pixels).</summary>
public static class Card
{
    public const int Width = 500;
    public const int Height = 726;
    public const float CornerRadius = 28f;
    public const float CentreX = Width / 2f;
    public const float CentreY = Height / 2f;

    /// <summary>
    /// The half-pixel inset leaves room for the antialiased rim inside the bitmap. A new shape is
    /// made on each call, so callers can use it freely.
    /// </summary>
    public static SKRoundRect Outline() => new(new SKRect(0.5f, 0.5f, Width - 0.5f, Height - 0.5f), CornerRadius);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// A stroke is centred on its path, so half of the width falls on either side. Callers own the
    /// returned paint and dispose it, as with Fill.
    /// </summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>White stock with a thin grey edge; outside the rounded corners stays transparent.</summary>
    public static void DrawBlank(SKCanvas canvas)
    {
        canvas.Clear(SKColors.Transparent);
        using var paper = Fill(Palette.Paper);
        canvas.DrawRoundRect(Outline(), paper);
        using var edge = Stroke(Palette.Edge, 2f);
        // A 2-pixel stroke centred 1.5 in covers 0.5 to 2.5, so its outer rim lands exactly on the
        // paper's edge. The radius drops by the same 1 pixel as the extra inset, which keeps the
        // corner arcs concentric.
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(1.5f, 1.5f, Width - 1.5f, Height - 1.5f), CornerRadius - 1f), edge);
    }

    /// <summary>Draws the same artwork twice, the second time turned half a turn about the card's centre.</summary>
    public static void Twice(SKCanvas canvas, Action draw)
    {
        // The callback runs twice and must leave the matrix, clip and save depth as it found them,
        // or the second copy starts from the wrong state. The half turn sends (x, y) to (500 - x,
        // 726 - y), so the index centred at x = 40 reappears at x = 460.
        draw();
        canvas.Save();
        canvas.RotateDegrees(180, CentreX, CentreY);
        draw();
        canvas.Restore();
    }
}

/// <summary>Draws the fronts: indices, pip layouts for 2..10, aces; courts are delegated to <see cref="Courts"/>.</summary>
public sealed class CardFace
{
    // Pip field: three columns and a top and bottom row that 2..10 share.
    private const float LeftX = 148f;
    private const float RightX = Card.Width - LeftX;
    private const float TopY = 140f;
    private const float BottomY = Card.Height - TopY;
    private const float PipHeight = 84f;

    private readonly Fonts fonts;
    private readonly Courts courts;

    public CardFace(Fonts fonts)
    {
        this.fonts = fonts;
        courts = new Courts();
    }

    /// <summary>
    /// Does no range check: a number without a letter comes back as plain digits, independent of
    /// the machine's culture.
    /// </summary>
    public static string RankLabel(int rank) => rank switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Rank runs from 1 (ace) to 13 (king). Any other rank throws, but only after DrawBlank has
    /// already cleared the canvas.
    /// </summary>
    public void Draw(SKCanvas canvas, int rank, Suit suit)
    {
        Card.DrawBlank(canvas);
        switch (rank)
        {
            case 1:
                DrawAce(canvas, suit);
                break;
            case >= 2 and <= 10:
                DrawPips(canvas, rank, suit);
                break;
            case >= 11 and <= 13:
                courts.Draw(canvas, rank, suit);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(rank), rank, "rank is 1..13");
        }
        // The index comes last, so it stays on top of whatever the middle artwork painted.
        Card.Twice(canvas, () => DrawIndex(canvas, rank, suit));
    }

    private void DrawIndex(SKCanvas canvas, int rank, Suit suit)
    {
        const float cx = 40f;
        var label = RankLabel(rank);
        using var ink = Card.Fill(Suits.ColorOf(suit));
        using var font = fonts.Make(fonts.IndexFace, 58f);
        if (label.Length > 1)
        {
            // "10" must fit the same column as the single letters.
            font.ScaleX = 0.70f;
        }
        canvas.DrawText(label, cx, 72f, SKTextAlign.Center, font, ink);
        Suits.DrawPip(canvas, suit, cx, 104f, 36f, upsideDown: false, ink);
    }

    /// <summary>
    /// Pip positions of the printed deck, as (column, row): column -1/0/+1 is left/centre/right, row runs 0
    /// (top) to 1 (bottom). Pips below the middle are printed upside down.
    /// </summary>
    public static IReadOnlyList<(int Column, float Row)> PipLayout(int rank)
    {
        // Rows are fractions of the pip field, so the layouts hold whatever the pixel size. The 9
        // and 10 need four pips a side, hence thirds; the smaller ranks use ends and middle only.
        const float third = 1f / 3f;
        var sides4 = new (int, float)[] { (-1, 0f), (1, 0f), (-1, 1f), (1, 1f) };
        var sides6 = new (int, float)[] { (-1, 0f), (1, 0f), (-1, 0.5f), (1, 0.5f), (-1, 1f), (1, 1f) };
        var sides8 = new (int, float)[]
        {
            (-1, 0f), (1, 0f), (-1, third), (1, third), (-1, 2 * third), (1, 2 * third), (-1, 1f), (1, 1f),
        };
        // Each arm yields exactly as many positions as its rank, for example 10 is the eight side
        // pips plus two in the centre. Those two sit at 1/6 and 5/6, midway between the outer and
        // inner side rows, while the extra pips of 7 and 8 sit midway between rows 0, 0.5 and 1.
        return rank switch
        {
            2 => [(0, 0f), (0, 1f)],
            3 => [(0, 0f), (0, 0.5f), (0, 1f)],
            4 => sides4,
            5 => [.. sides4, (0, 0.5f)],
            6 => sides6,
            7 => [.. sides6, (0, 0.25f)],
            8 => [.. sides6, (0, 0.25f), (0, 0.75f)],
            9 => [.. sides8, (0, 0.5f)],
            10 => [.. sides8, (0, 1f / 6f), (0, 5f / 6f)],
            _ => throw new ArgumentOutOfRangeException(nameof(rank), rank, "pip cards are 2..10"),
        };
    }

    private static void DrawPips(SKCanvas canvas, int rank, Suit suit)
    {
        using var ink = Card.Fill(Suits.ColorOf(suit));
        foreach (var (column, row) in PipLayout(rank))
        {
            var x = column switch { < 0 => LeftX, > 0 => RightX, _ => Card.CentreX };
            var y = TopY + (row * (BottomY - TopY));
            // The test is strict, so the middle row at exactly 0.5 stays upright. For the upper
            // centre pip of a 7, row 0.25 gives y = 140 + 0.25 * 446 = 251.5.
            Suits.DrawPip(canvas, suit, x, y, PipHeight, upsideDown: row > 0.5f, ink);
        }
    }

    private void DrawAce(SKCanvas canvas, Suit suit)
    {
        using var ink = Card.Fill(Suits.ColorOf(suit));
        if (suit != Suit.Spades)
        {
            // The diamond is drawn taller than the heart and club. Spades skip this branch and get
            // their own ornate drawing.
            var height = suit == Suit.Diamonds ? 200f : 180f;
            Suits.DrawPip(canvas, suit, Card.CentreX, Card.CentreY, height, upsideDown: false, ink);
            return;
        }
        DrawAceOfSpades(canvas);
    }

    private void DrawAceOfSpades(SKCanvas canvas)
    {
        const float size = 290f;
        const float cy = Card.CentreY - 14f;
        // Works on a copy, since Transform changes a path in place and would otherwise alter the
        // one PathOf handed out.
        var spade = new SKPath(Suits.PathOf(Suit.Spades));
        // Scale comes first and translation second; the other way round, the offset would be
        // multiplied by 290 as well.
        spade.Transform(SKMatrix.CreateScale(size, size).PostConcat(SKMatrix.CreateTranslation(Card.CentreX, cy)));

        // Drawn before the spade, so the spade covers any scroll that runs into it.
        DrawFlourishes(canvas, cy, size);

        using var black = Card.Fill(Palette.SuitBlack);
        canvas.DrawPath(spade, black);

        // An inline a little inside the edge: a wide white band then a slightly narrower black band,
        // both clipped to the spade, leave a fine white line that follows the outline.
        canvas.Save();
        canvas.ClipPath(spade, antialias: true);
        // The clip hides the outer half of a stroke, so 30 wide paints 15 pixels inwards and the
        // 24 wide band below paints 12 over it. The white left between 12 and 15 is the line, 3
        // pixels wide; swapping the two strokes would lose it.
        using (var white = Card.Stroke(SKColors.White, 30f))
        {
            canvas.DrawPath(spade, white);
        }
        using (var rim = Card.Stroke(Palette.SuitBlack, 24f))
        {
            canvas.DrawPath(spade, rim);
        }
        canvas.Restore();

        // A small white rosette in the heart of the spade.
        using var whiteFill = Card.Fill(SKColors.White);
        var rosetteY = cy + 10f;
        for (var i = 0; i < 8; i++)
        {
            canvas.Save();
            // Each turn is about the rosette's own centre, so one oval, 6 to 26 pixels above it,
            // makes all eight petals at 45 degree steps.
            canvas.RotateDegrees(i * 45f, Card.CentreX, rosetteY);
            canvas.DrawOval(new SKRect(Card.CentreX - 5f, rosetteY - 26f, Card.CentreX + 5f, rosetteY - 6f), whiteFill);
            canvas.Restore();
        }
        using var blackFill = Card.Fill(Palette.SuitBlack);
        canvas.DrawCircle(Card.CentreX, rosetteY, 6.5f, whiteFill);
        canvas.DrawCircle(Card.CentreX, rosetteY, 3f, blackFill);

        DrawMakerBanner(canvas, cy + (size / 2f) + 52f);
    }

    private static void DrawFlourishes(SKCanvas canvas, float cy, float size)
    {
        using var line = Card.Stroke(Palette.SuitBlack, 3.2f);
        using var thin = Card.Stroke(Palette.SuitBlack, 1.8f);
        using var dot = Card.Fill(Palette.SuitBlack);
        var baseY = cy + (size / 2f);
        var topY = cy - (size / 2f);
        foreach (var side in new[] { -1f, 1f })
        {
            // Mirrors an offset about the card's centre line: X(40) is 210 on the left pass and
            // 290 on the right. Horizontal positions below must go through it to keep the sides
            // matched.
            float X(float dx) => Card.CentreX + (side * dx);

            // Lower scroll: from the foot of the stem out under the lobe, curling up and inwards
            // well clear of the lobe's edge.
            var low = new SKPath();
            low.MoveTo(X(40f), baseY + 8f);
            low.CubicTo(X(100f), baseY + 16f, X(170f), baseY + 12f, X(196f), baseY - 18f);
            low.CubicTo(X(210f), baseY - 40f, X(194f), baseY - 62f, X(176f), baseY - 52f);
            low.CubicTo(X(162f), baseY - 44f, X(170f), baseY - 28f, X(184f), baseY - 32f);
            canvas.DrawPath(low, line);

            var lowInner = new SKPath();
            lowInner.MoveTo(X(70f), baseY + 22f);
            lowInner.CubicTo(X(120f), baseY + 30f, X(180f), baseY + 28f, X(206f), baseY + 6f);
            canvas.DrawPath(lowInner, thin);
            canvas.DrawCircle(X(212f), baseY - 2f, 3.5f, dot);

            // Upper scroll: a lighter curl beside the tip.
            var high = new SKPath();
            high.MoveTo(X(14f), topY - 12f);
            high.CubicTo(X(50f), topY - 34f, X(104f), topY - 26f, X(112f), topY + 6f);
            high.CubicTo(X(118f), topY + 30f, X(94f), topY + 40f, X(84f), topY + 26f);
            high.CubicTo(X(76f), topY + 14f, X(90f), topY + 4f, X(98f), topY + 12f);
            canvas.DrawPath(high, line);
            canvas.DrawCircle(X(128f), topY - 18f, 3.5f, dot);
        }
        canvas.DrawCircle(Card.CentreX, topY - 22f, 4.5f, dot);
    }

    private void DrawMakerBanner(SKCanvas canvas, float y)
    {
        const float half = 92f;
        const float h = 30f;
        var ribbon = new SKPath();
        ribbon.MoveTo(Card.CentreX - half, y - (h / 2f));
        // A quadratic curve rises half as far as its control point, so the 8 pixels here lift the
        // middle of the edge by 4. The lower edge bends the same way, which keeps the ribbon 30
        // high at its centre.
        ribbon.QuadTo(Card.CentreX, y - (h / 2f) - 8f, Card.CentreX + half, y - (h / 2f));
        ribbon.LineTo(Card.CentreX + half + 16f, y);
        ribbon.LineTo(Card.CentreX + half, y + (h / 2f));
        ribbon.QuadTo(Card.CentreX, y + (h / 2f) - 8f, Card.CentreX - half, y + (h / 2f));
        ribbon.LineTo(Card.CentreX - half - 16f, y);
        ribbon.Close();
        using var edge = Card.Stroke(Palette.SuitBlack, 2.2f);
        using var paper = Card.Fill(SKColors.White);
        canvas.DrawPath(ribbon, paper);
        canvas.DrawPath(ribbon, edge);

        using var font = fonts.Make(fonts.LabelFace, 19f);
        using var ink = Card.Fill(Palette.SuitBlack);
        var text = "SLEIGHT";
        // Letter-spaced by hand: the label is short and a wide tracking reads as printed.
        var spacing = 4f;
        // Measures letters one at a time because they are drawn one at a time. The total counts a
        // gap between letters but none after the last, so seven letters get six gaps of 4, and
        // half the total left of centre is the true start.
        var widths = text.Select(c => font.MeasureText(c.ToString())).ToArray();
        var total = widths.Sum() + (spacing * (text.Length - 1));
        var x = Card.CentreX - (total / 2f);
        for (var i = 0; i < text.Length; i++)
        {
            // Left alignment makes x the letter's left edge, which the measured widths assume. The
            // baseline is only 3 below y because the bent ribbon's middle lies at y - 4 in the
            // centre.
            canvas.DrawText(text[i].ToString(), x, y + 3f, SKTextAlign.Left, font, ink);
            x += widths[i] + spacing;
        }
    }
}
