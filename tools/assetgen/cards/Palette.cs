using SkiaSharp;

namespace Sleight.AssetGen.Cards;

/// <summary>The few inks of the deck, kept together so faces, courts and back agree.</summary>
public static class Palette
{
    public static readonly SKColor SuitRed = new(0xC8, 0x10, 0x2E);
    public static readonly SKColor SuitBlack = new(0x1A, 0x1A, 0x1E);
    public static readonly SKColor Paper = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Edge = new(0x8C, 0x8C, 0x90);

    // Court inks: the traditional red, blue and gold, plus flesh and a dark outline.
    public static readonly SKColor CourtRed = new(0xC8, 0x10, 0x2E);
    public static readonly SKColor CourtBlue = new(0x1E, 0x3F, 0x9C);
    public static readonly SKColor CourtGold = new(0xE8, 0xB0, 0x22);
    public static readonly SKColor CourtGoldDark = new(0xB0, 0x7A, 0x10);
    public static readonly SKColor Skin = new(0xF7, 0xD9, 0xBC);
    public static readonly SKColor Ink = new(0x1A, 0x1A, 0x1E);
    public static readonly SKColor Ermine = new(0xFB, 0xFB, 0xF6);

    public static readonly SKColor BackField = new(0x9E, 0x1B, 0x26);
    public static readonly SKColor BackLine = new(0xF3, 0xD9, 0xDB);
}
