using SkiaSharp;

// Writes the app's icon for the desktop's launcher: sleight.png, 256 x 256 RGBA. The menu's night blue
// in a rounded square, a playing card turned a little with the gold spade of the menu's first trick,
// and a sparkle at its corner. Usage: IconArt <output folder>. Shapes only, nothing random: the same
// build gives the same bytes.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconArt <output folder>");
    return 2;
}
Directory.CreateDirectory(args[0]);
const int size = 256;
using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
var c = surface.Canvas;
c.Clear(SKColors.Transparent);

using (var night = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size),
    [new SKColor(0xFF23205A), new SKColor(0xFF0E0C26)], SKShaderTileMode.Clamp) })
    c.DrawRoundRect(new SKRect(8, 8, size - 8, size - 8), 52, 52, night);

c.Save();
c.RotateDegrees(-12, size / 2f, size / 2f + 6);
var card = new SKRect(72, 46, 184, 210);
using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x66000000), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
    c.DrawRoundRect(SKRect.Inflate(card, 2, 2), 14, 14, shadow);
using (var stock = new SKPaint { IsAntialias = true, Color = new SKColor(0xFFFBF8F0) })
    c.DrawRoundRect(card, 12, 12, stock);
using (var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xFFF2C14E) })
    c.DrawRoundRect(SKRect.Inflate(card, -7, -7), 7, 7, edge);
using (var gold = new SKPaint { IsAntialias = true, Color = new SKColor(0xFFE0A82E) })
    c.DrawPath(Spade(card.MidX, card.MidY + 2, 44), gold);
c.Restore();

// The sparkle: a four-pointed star with a small one beside it.
using (var spark = new SKPaint { IsAntialias = true, Color = new SKColor(0xFFFFE9A8) })
{
    c.DrawPath(Star(196, 62, 26, 6), spark);
    c.DrawPath(Star(222, 100, 11, 3), spark);
}

using var image = surface.Snapshot();
using var data = image.Encode(SKEncodedImageFormat.Png, 100);
var path = Path.Combine(args[0], "sleight.png");
using (var file = File.Create(path)) data.SaveTo(file);
Console.WriteLine(path);
return 0;

// A spade of height h centred on (x, y): two lobes, a point on top and a flared stem.
static SKPath Spade(float x, float y, float h)
{
    var p = new SKPath();
    float w = h * 0.95f;
    p.MoveTo(x, y - h * 0.62f);
    p.CubicTo(x + w * 0.15f, y - h * 0.35f, x + w * 0.62f, y - h * 0.15f, x + w * 0.55f, y + h * 0.18f);
    p.CubicTo(x + w * 0.48f, y + h * 0.45f, x + w * 0.12f, y + h * 0.45f, x + w * 0.04f, y + h * 0.22f);
    p.CubicTo(x + w * 0.06f, y + h * 0.45f, x + w * 0.14f, y + h * 0.58f, x + w * 0.26f, y + h * 0.66f);
    p.LineTo(x - w * 0.26f, y + h * 0.66f);
    p.CubicTo(x - w * 0.14f, y + h * 0.58f, x - w * 0.06f, y + h * 0.45f, x - w * 0.04f, y + h * 0.22f);
    p.CubicTo(x - w * 0.12f, y + h * 0.45f, x - w * 0.48f, y + h * 0.45f, x - w * 0.55f, y + h * 0.18f);
    p.CubicTo(x - w * 0.62f, y - h * 0.15f, x - w * 0.15f, y - h * 0.35f, x, y - h * 0.62f);
    p.Close();
    return p;
}

static SKPath Star(float x, float y, float r, float waist)
{
    var p = new SKPath();
    p.MoveTo(x, y - r);
    p.QuadTo(x + waist * 0.4f, y - waist * 0.4f, x + r, y);
    p.QuadTo(x + waist * 0.4f, y + waist * 0.4f, x, y + r);
    p.QuadTo(x - waist * 0.4f, y + waist * 0.4f, x - r, y);
    p.QuadTo(x - waist * 0.4f, y - waist * 0.4f, x, y - r);
    p.Close();
    return p;
}
