using SkiaSharp;

// Writes the two logos of the business card: logo.png (the magician's own mark: a top hat under a
// star in a gold ring) and logo_Others.png (a neutral company mark: three rising bars in a rounded
// square). 400 x 400 RGBA, transparent outside the shapes. Usage: LogoArt <output folder>
// Shapes only, no text, nothing random: the same build gives the same bytes.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: LogoArt <output folder>");
    return 2;
}
Directory.CreateDirectory(args[0]);
Write(Path.Combine(args[0], "logo.png"), DrawMagician);
Write(Path.Combine(args[0], "logo_Others.png"), DrawCompany);
return 0;

static void Write(string path, Action<SKCanvas> draw)
{
    const int size = 400;
    using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    var canvas = surface.Canvas;
    canvas.Clear(SKColors.Transparent);
    draw(canvas);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    using var file = File.Create(path);
    data.SaveTo(file);
    Console.WriteLine(path);
}

static SKPaint Fill(uint argb) => new() { Color = new SKColor(argb), IsAntialias = true, Style = SKPaintStyle.Fill };

static SKPaint Stroke(uint argb, float width) =>
    new() { Color = new SKColor(argb), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

static void DrawMagician(SKCanvas c)
{
    using var night = Fill(0xFF141233);
    using var gold = Fill(0xFFF2C14E);
    using var ring = Stroke(0xFFF2C14E, 14);
    using var band = Fill(0xFFC8922A);
    c.DrawCircle(200, 200, 188, night);
    c.DrawCircle(200, 200, 172, ring);
    // The hat: crown, band and brim.
    c.DrawRoundRect(new SKRect(135, 150, 265, 275), 10, 10, gold);
    c.DrawRect(new SKRect(135, 240, 265, 262), band);
    c.DrawRoundRect(new SKRect(95, 268, 305, 292), 12, 12, gold);
    // A four-pointed star above it.
    using var star = new SKPath();
    const float cx = 200, cy = 100, r = 38, w = 10;
    star.MoveTo(cx, cy - r);
    star.LineTo(cx + w, cy - w);
    star.LineTo(cx + r, cy);
    star.LineTo(cx + w, cy + w);
    star.LineTo(cx, cy + r);
    star.LineTo(cx - w, cy + w);
    star.LineTo(cx - r, cy);
    star.LineTo(cx - w, cy - w);
    star.Close();
    c.DrawPath(star, gold);
}

static void DrawCompany(SKCanvas c)
{
    using var tile = Fill(0xFF1F7A8C);
    using var light = Fill(0xFFFFFFFF);
    using var soft = Fill(0xFFBFDBF7);
    c.DrawRoundRect(new SKRect(12, 12, 388, 388), 84, 84, tile);
    c.DrawRoundRect(new SKRect(92, 220, 142, 310), 18, 18, soft);
    c.DrawRoundRect(new SKRect(175, 160, 225, 310), 18, 18, light);
    c.DrawRoundRect(new SKRect(258, 100, 308, 310), 18, 18, soft);
}
