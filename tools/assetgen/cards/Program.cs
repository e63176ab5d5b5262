using SkiaSharp;
using Sleight.AssetGen.Cards;

// Writes the deck the app loads by card code: card_01..card_52 (spades, hearts, clubs, diamonds,
// ace..king within each suit) and card_back. Usage:
//   CardArt <output folder> [--fonts <folder>] [--sheet <png>]
// The same inputs give the same bytes: nothing random, no timestamps in the PNGs.

string? output = null;
string fontFolder = Fonts.DefaultFolder;
string? sheet = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--fonts" when i + 1 < args.Length:
            fontFolder = args[++i];
            break;
        case "--sheet" when i + 1 < args.Length:
            sheet = args[++i];
            break;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal) || output is not null)
            {
                Console.Error.WriteLine("usage: CardArt <output folder> [--fonts <folder>] [--sheet <png>]");
                return 2;
            }
            output = args[i];
            break;
    }
}
if (output is null)
{
    Console.Error.WriteLine("usage: CardArt <output folder> [--fonts <folder>] [--sheet <png>]");
    return 2;
}

// The pip layouts must hold exactly `rank` pips and look the same either way up (every pip has a
// partner at the half-turned position), as printed cards do; the seven is the one exception, its odd
// pip sitting above the centre. A slip in the table shows here.
for (var rank = 2; rank <= 10; rank++)
{
    var layout = CardFace.PipLayout(rank);
    var unpaired = layout.Where(p => !layout.Any(q => q.Column == -p.Column && MathF.Abs(q.Row - (1f - p.Row)) < 1e-4f)).ToList();
    var expectedOdd = rank == 7 ? 1 : 0;
    if (layout.Count != rank || unpaired.Count != expectedOdd || (rank == 7 && unpaired[0] != (0, 0.25f)))
    {
        Console.Error.WriteLine($"pip layout for {rank} is wrong: {layout.Count} pips, {unpaired.Count} without a half-turn partner");
        return 1;
    }
}

Directory.CreateDirectory(output);
using var fonts = new Fonts(fontFolder);
var face = new CardFace(fonts);
var info = new SKImageInfo(Card.Width, Card.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
var images = new List<SKImage>();

void Write(string name, Action<SKCanvas> draw)
{
    using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no raster surface");
    draw(surface.Canvas);
    var image = surface.Snapshot();
    using var pixels = image.PeekPixels();
    var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9);
    using var data = pixels.Encode(options) ?? throw new InvalidOperationException($"PNG encoding of {name} failed");
    var path = Path.Combine(output, name);
    File.WriteAllBytes(path, data.ToArray());
    images.Add(image);
    Console.WriteLine($"{path} {data.Size} bytes");
}

var suits = new[] { Suit.Spades, Suit.Hearts, Suit.Clubs, Suit.Diamonds };
for (var s = 0; s < suits.Length; s++)
{
    for (var rank = 1; rank <= 13; rank++)
    {
        var code = (s * 13) + rank;
        var suit = suits[s];
        var r = rank;
        Write($"card_{code:00}.png", c => face.Draw(c, r, suit));
    }
}
Write("card_back.png", CardBack.Draw);

// Full-screen pictures for the trick that stretches its picture over the whole screen: the card on a
// table at the phone's own proportions (1080 x 2340 at half size), so the stretch is even on the phone.
const int ScreenWidth = 540, ScreenHeight = 1170;
var screenInfo = new SKImageInfo(ScreenWidth, ScreenHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
for (var i = 0; i < 52; i++)
{
    var card = images[i];
    var name = $"screen_{i + 1:00}.png";
    using var surface = SKSurface.Create(screenInfo) ?? throw new InvalidOperationException("no raster surface");
    var canvas = surface.Canvas;
    using (var felt = new SKPaint())
    {
        felt.Shader = SKShader.CreateRadialGradient(new SKPoint(ScreenWidth / 2f, ScreenHeight * 0.45f), ScreenHeight * 0.62f,
            [new SKColor(0x1F, 0x5C, 0x3A), new SKColor(0x0B, 0x2A, 0x1A)], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, ScreenWidth, ScreenHeight, felt);
    }
    var w = ScreenWidth * 0.82f;
    var h = w * Card.Height / Card.Width;
    var dest = SKRect.Create((ScreenWidth - w) / 2, (ScreenHeight - h) / 2, w, h);
    using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 110), IsAntialias = true })
    {
        shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
        var s = dest;
        s.Offset(0, 12);
        canvas.DrawRoundRect(s, 24, 24, shadow);
    }
    using (var paint = new SKPaint())
        canvas.DrawImage(card, dest, new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
    using var shot = surface.Snapshot();
    using var pixels = shot.PeekPixels();
    using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException($"PNG encoding of {name} failed");
    File.WriteAllBytes(Path.Combine(output, name), data.ToArray());
    Console.WriteLine($"{Path.Combine(output, name)} {data.Size} bytes");
}

// Each picture must be a card shape (transparent beyond the rounded corners, opaque inside) and no
// two may be the same picture: an identical pair would mean a card the app could never tell apart.
var digests = new Dictionary<string, int>();
for (var i = 0; i < images.Count; i++)
{
    using var bitmap = SKBitmap.FromImage(images[i]);
    var corner = bitmap.GetPixel(1, 1).Alpha;
    var inside = bitmap.GetPixel(Card.Width / 2, 40).Alpha;
    if (corner != 0 || inside != 255)
    {
        Console.Error.WriteLine($"picture {i + 1}: corner alpha {corner}, inside alpha {inside}");
        return 1;
    }
    var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bitmap.Bytes));
    if (!digests.TryAdd(digest, i))
    {
        Console.Error.WriteLine($"pictures {digests[digest] + 1} and {i + 1} are identical");
        return 1;
    }
}

if (sheet is not null)
{
    // Contact sheet for a person to look over: 14 columns (13 ranks and the back), 4 rows of suits.
    const float scale = 0.34f;
    var cw = (int)(Card.Width * scale);
    var ch = (int)(Card.Height * scale);
    const int gap = 8;
    using var surface = SKSurface.Create(new SKImageInfo((14 * (cw + gap)) + gap, (4 * (ch + gap)) + gap));
    var canvas = surface.Canvas;
    canvas.Clear(new SKColor(0x2E, 0x6B, 0x3A));
    using var paint = new SKPaint();
    var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
    for (var i = 0; i < 52; i++)
    {
        var rect = SKRect.Create(gap + ((i % 13) * (cw + gap)), gap + ((i / 13) * (ch + gap)), cw, ch);
        canvas.DrawImage(images[i], rect, sampling, paint);
    }
    for (var row = 0; row < 4; row++)
    {
        canvas.DrawImage(images[52], SKRect.Create(gap + (13 * (cw + gap)), gap + (row * (ch + gap)), cw, ch), sampling, paint);
    }
    using var snap = surface.Snapshot();
    using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(sheet, data.ToArray());
    Console.WriteLine($"{sheet} (contact sheet)");
}

foreach (var image in images)
{
    image.Dispose();
}
return 0;
