using SkiaSharp;

namespace Sleight.AssetGen.Cards;

public enum Suit
{
    Spades,
    Hearts,
    Clubs,
    Diamonds,
}

/// <summary>
/// The four suit symbols as vector paths in a unit box: centred on the origin, one unit tall
/// (y from -0.5 at the top to +0.5 at the bottom), pointing "up" as a pip in the upper half of a card.
/// Callers scale the canvas, so every pip on a card comes from the same outline and stays crisp.
/// </summary>
public static class Suits
{
    private static readonly SKPath HeartPath = BuildHeart();
    private static readonly SKPath DiamondPath = BuildDiamond();
    private static readonly SKPath SpadePath = BuildSpade();
    private static readonly SKPath ClubPath = BuildClub();

    public static SKPath PathOf(Suit suit) => suit switch
    {
        Suit.Hearts => HeartPath,
        Suit.Diamonds => DiamondPath,
        Suit.Spades => SpadePath,
        Suit.Clubs => ClubPath,
        _ => throw new ArgumentOutOfRangeException(nameof(suit)),
    };

    public static bool IsRed(Suit suit) => suit is Suit.Hearts or Suit.Diamonds;

    public static SKColor ColorOf(Suit suit) => IsRed(suit) ? Palette.SuitRed : Palette.SuitBlack;

    /// <summary>Width of the symbol relative to its height, for laying out pips that touch nothing.</summary>
    public static float Aspect(Suit suit) => suit switch
    {
        Suit.Diamonds => 0.76f,
        _ => 1.0f,
    };

    /// <summary>Draws the symbol centred at (x, y), <paramref name="height"/> pixels tall, turned 180° when asked.</summary>
    public static void DrawPip(SKCanvas canvas, Suit suit, float x, float y, float height, bool upsideDown, SKPaint paint)
    {
        canvas.Save();
        canvas.Translate(x, y);
        if (upsideDown)
        {
            canvas.RotateDegrees(180);
        }
        canvas.Scale(height);
        canvas.DrawPath(PathOf(suit), paint);
        canvas.Restore();
    }

    private static SKPath BuildHeart()
    {
        var p = new SKPath();
        p.MoveTo(0f, 0.48f);
        p.CubicTo(-0.07f, 0.38f, -0.50f, 0.10f, -0.50f, -0.19f);
        p.CubicTo(-0.50f, -0.37f, -0.38f, -0.48f, -0.25f, -0.48f);
        p.CubicTo(-0.12f, -0.48f, -0.03f, -0.40f, 0f, -0.29f);
        p.CubicTo(0.03f, -0.40f, 0.12f, -0.48f, 0.25f, -0.48f);
        p.CubicTo(0.38f, -0.48f, 0.50f, -0.37f, 0.50f, -0.19f);
        p.CubicTo(0.50f, 0.10f, 0.07f, 0.38f, 0f, 0.48f);
        p.Close();
        return p;
    }

    private static SKPath BuildDiamond()
    {
        // Slightly concave sides, as printed diamonds have; straight sides look like a road sign.
        var p = new SKPath();
        p.MoveTo(0f, -0.5f);
        p.QuadTo(0.15f, -0.21f, 0.38f, 0f);
        p.QuadTo(0.15f, 0.21f, 0f, 0.5f);
        p.QuadTo(-0.15f, 0.21f, -0.38f, 0f);
        p.QuadTo(-0.15f, -0.21f, 0f, -0.5f);
        p.Close();
        return p;
    }

    private static SKPath BuildSpade()
    {
        var p = new SKPath();
        p.MoveTo(0f, -0.50f);
        p.CubicTo(0.07f, -0.37f, 0.50f, -0.15f, 0.50f, 0.11f);
        p.CubicTo(0.50f, 0.29f, 0.38f, 0.37f, 0.26f, 0.37f);
        p.CubicTo(0.16f, 0.37f, 0.08f, 0.32f, 0.04f, 0.25f);
        p.CubicTo(0.05f, 0.37f, 0.11f, 0.46f, 0.21f, 0.50f);
        p.LineTo(-0.21f, 0.50f);
        p.CubicTo(-0.11f, 0.46f, -0.05f, 0.37f, -0.04f, 0.25f);
        p.CubicTo(-0.08f, 0.32f, -0.16f, 0.37f, -0.26f, 0.37f);
        p.CubicTo(-0.38f, 0.37f, -0.50f, 0.29f, -0.50f, 0.11f);
        p.CubicTo(-0.50f, -0.15f, -0.07f, -0.37f, 0f, -0.50f);
        p.Close();
        return p;
    }

    private static SKPath BuildClub()
    {
        // Three lobes and a flared stem, merged into one outline so that anti-aliasing leaves
        // no faint seams where the circles overlap.
        const float r = 0.215f;
        var shape = new SKPath();
        shape.AddCircle(0f, -0.275f, r);
        var left = new SKPath();
        left.AddCircle(-0.27f, 0.075f, r);
        var right = new SKPath();
        right.AddCircle(0.27f, 0.075f, r);
        var core = new SKPath();
        core.AddCircle(0f, 0.0f, 0.13f);
        var stem = new SKPath();
        stem.MoveTo(0.04f, 0.02f);
        stem.CubicTo(0.04f, 0.30f, 0.11f, 0.45f, 0.21f, 0.50f);
        stem.LineTo(-0.21f, 0.50f);
        stem.CubicTo(-0.11f, 0.45f, -0.04f, 0.30f, -0.04f, 0.02f);
        stem.Close();

        foreach (var part in new[] { left, right, core, stem })
        {
            shape = shape.Op(part, SKPathOp.Union) ?? throw new InvalidOperationException("club outline did not merge");
        }
        return shape;
    }
}
