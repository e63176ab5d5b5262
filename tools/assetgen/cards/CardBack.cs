using SkiaSharp;

namespace Sleight.AssetGen.Cards;

/// <summary>
/// The back: white border, a deep red field with a fine diagonal lattice, a double frame, corner
/// fans and a central medallion. Symmetric in both axes so a card looks the same either way up,
/// which is what lets a face-down card give nothing away.
/// </summary>
public static class CardBack
{
    private const float Margin = 22f;
    private const float LatticeStep = 13f;

    public static void Draw(SKCanvas canvas)
    {
        Card.DrawBlank(canvas);

        var field = new SKRect(Margin, Margin, Card.Width - Margin, Card.Height - Margin);
        var fieldShape = new SKRoundRect(field, 12f);
        using (var red = Card.Fill(Palette.BackField))
        {
            canvas.DrawRoundRect(fieldShape, red);
        }

        canvas.Save();
        canvas.ClipRoundRect(fieldShape, antialias: true);
        DrawLattice(canvas, field);
        canvas.Restore();

        DrawFrame(canvas, field);
        DrawCornerFans(canvas, field);
        DrawMedallion(canvas);
    }

    private static void DrawLattice(SKCanvas canvas, SKRect field)
    {
        // Lines x + y = c and x - y = c, spaced so that one of each runs through the centre:
        // then the lattice is its own mirror image about both axes.
        using var line = new SKPaint { Color = Palette.BackLine.WithAlpha(150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.1f };
        var span = field.Width + field.Height;
        var steps = (int)MathF.Ceiling(span / LatticeStep) + 2;
        for (var k = -steps; k <= steps; k++)
        {
            var c = k * LatticeStep;
            // x - y = (cx - cy) + c
            canvas.DrawLine(Card.CentreX + c - span, Card.CentreY - span, Card.CentreX + c + span, Card.CentreY + span, line);
            // x + y = (cx + cy) + c
            canvas.DrawLine(Card.CentreX + c - span, Card.CentreY + span, Card.CentreX + c + span, Card.CentreY - span, line);
        }

        // A small dot in every other lattice cell gives the woven look of printed backs.
        using var dot = Card.Fill(Palette.BackLine.WithAlpha(200));
        var half = LatticeStep / 2f;
        for (var i = -steps; i <= steps; i++)
        {
            for (var j = -steps; j <= steps; j++)
            {
                if (((i + j) & 1) != 0)
                {
                    continue;
                }
                // Cell centres sit half a step beside the crossings, along the x axis.
                var x = Card.CentreX + (i * half) + half;
                var y = Card.CentreY + (j * half);
                if (((i + j) & 1) == 0 && field.Contains(x, y))
                {
                    canvas.DrawCircle(x, y, 1.3f, dot);
                }
            }
        }
    }

    private static void DrawFrame(SKCanvas canvas, SKRect field)
    {
        using var white = Card.Stroke(Palette.BackLine, 2.2f);
        using var fine = Card.Stroke(Palette.BackLine, 1f);
        using var band = Card.Fill(Palette.BackField);
        var outer = field;
        outer.Inflate(-10f, -10f);
        var inner = field;
        inner.Inflate(-18f, -18f);

        // A solid red band cut out of the lattice, edged in white, frames the pattern.
        var bandPath = new SKPath { FillType = SKPathFillType.EvenOdd };
        bandPath.AddRoundRect(new SKRoundRect(outer, 8f));
        bandPath.AddRoundRect(new SKRoundRect(inner, 5f));
        canvas.DrawPath(bandPath, band);
        canvas.DrawRoundRect(new SKRoundRect(outer, 8f), white);
        canvas.DrawRoundRect(new SKRoundRect(inner, 5f), fine);
        var mid = field;
        mid.Inflate(-14f, -14f);
        using var dash = new SKPaint
        {
            Color = Palette.BackLine,
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 1.4f,
            PathEffect = SKPathEffect.CreateDash([2f, 4f], 0f),
        };
        canvas.DrawRoundRect(new SKRoundRect(mid, 6.5f), dash);
    }

    private static void DrawCornerFans(SKCanvas canvas, SKRect field)
    {
        using var band = Card.Fill(Palette.BackField);
        using var white = Card.Stroke(Palette.BackLine, 1.6f);
        var inset = 18f;
        var corners = new[]
        {
            (field.Left + inset, field.Top + inset, 0f),
            (field.Right - inset, field.Top + inset, 90f),
            (field.Right - inset, field.Bottom - inset, 180f),
            (field.Left + inset, field.Bottom - inset, 270f),
        };
        foreach (var (x, y, angle) in corners)
        {
            canvas.Save();
            canvas.Translate(x, y);
            canvas.RotateDegrees(angle);
            var fan = new SKPath();
            fan.MoveTo(0, 0);
            fan.LineTo(44f, 0);
            fan.ArcTo(new SKRect(-44f, -44f, 44f, 44f), 0f, 90f, false);
            fan.Close();
            canvas.DrawPath(fan, band);
            canvas.DrawPath(fan, white);
            for (var r = 14f; r < 44f; r += 10f)
            {
                canvas.DrawArc(new SKRect(-r, -r, r, r), 0f, 90f, false, white);
            }
            for (var a = 15f; a < 90f; a += 15f)
            {
                var rad = a * MathF.PI / 180f;
                canvas.DrawLine(MathF.Cos(rad) * 14f, MathF.Sin(rad) * 14f, MathF.Cos(rad) * 44f, MathF.Sin(rad) * 44f, white);
            }
            canvas.Restore();
        }
    }

    private static void DrawMedallion(SKCanvas canvas)
    {
        const float cx = Card.CentreX;
        const float cy = Card.CentreY;
        using var band = Card.Fill(Palette.BackField);
        using var white = Card.Stroke(Palette.BackLine, 2f);
        using var fine = Card.Stroke(Palette.BackLine, 1.1f);
        using var solid = Card.Fill(Palette.BackLine);

        var outer = new SKRect(cx - 96f, cy - 128f, cx + 96f, cy + 128f);
        canvas.DrawOval(outer, band);
        canvas.DrawOval(outer, white);
        var ring = outer;
        ring.Inflate(-8f, -8f);
        canvas.DrawOval(ring, fine);

        // Beads around the ring.
        for (var i = 0; i < 48; i++)
        {
            var a = i * MathF.PI * 2f / 48f;
            var x = cx + (MathF.Cos(a) * 92f);
            var y = cy + (MathF.Sin(a) * 124f);
            var xi = cx + (MathF.Cos(a) * 84f);
            var yi = cy + (MathF.Sin(a) * 116f);
            canvas.DrawCircle((x + xi) / 2f, (y + yi) / 2f, 1.6f, solid);
        }

        // Sixteen-petal rosette made of elongated ovals, then a smaller eight-petal one inside.
        for (var i = 0; i < 16; i++)
        {
            canvas.Save();
            canvas.Translate(cx, cy);
            canvas.Scale(1f, 128f / 96f);
            canvas.RotateDegrees(i * 22.5f);
            canvas.DrawOval(new SKRect(-9f, -76f, 9f, -14f), fine);
            canvas.Restore();
        }
        for (var i = 0; i < 8; i++)
        {
            canvas.Save();
            canvas.Translate(cx, cy);
            canvas.RotateDegrees((i * 45f) + 22.5f);
            var petal = new SKPath();
            petal.MoveTo(0, -6f);
            petal.CubicTo(12f, -18f, 10f, -36f, 0, -44f);
            petal.CubicTo(-10f, -36f, -12f, -18f, 0, -6f);
            petal.Close();
            canvas.DrawPath(petal, band);
            canvas.DrawPath(petal, white);
            canvas.Restore();
        }
        canvas.DrawCircle(cx, cy, 10f, band);
        canvas.DrawCircle(cx, cy, 10f, white);
        canvas.DrawCircle(cx, cy, 4f, solid);
    }
}
