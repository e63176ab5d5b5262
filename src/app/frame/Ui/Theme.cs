/*
 * Holds the colours and design-pixel sizes that UiKit, ScreenLayout and the graphics here share,
 * so a change to one value reaches each screen piece built from it.
 */
using Sleight.Platform;

namespace Sleight.App.Frame.Ui;

/// <summary>The look of the menu: a deep night-blue stage, gold for the magic, soft white text.</summary>
public static class Theme
{
    public static readonly Color BackgroundTop = Color.FromHex(0x141233);
    public static readonly Color BackgroundBottom = Color.FromHex(0x07060F);
    public static readonly Color Surface = Color.FromHex(0x221F45);
    public static readonly Color SurfaceHigh = Color.FromHex(0x2E2A5C);
    public static readonly Color Outline = Color.FromHex(0x3D3875);
    public static readonly Color Gold = Color.FromHex(0xF2C14E);
    public static readonly Color GoldDeep = Color.FromHex(0xC8922A);
    public static readonly Color TextPrimary = Color.FromHex(0xF4F1FF);
    public static readonly Color TextSecondary = Color.FromHex(0xA9A3D1);
    public static readonly Color Danger = Color.FromHex(0xE5484D);
    public static readonly Color Red = Color.FromHex(0xD7263D);
    public static readonly Color Ink = Color.FromHex(0x14121F);
    /// <summary>
    /// Alpha 190 of 255 lets the screen behind a popup show through dimly.
    /// </summary>
    public static readonly Color Scrim = new(4, 3, 12, 190);

    /// <summary>
    /// The sizes are constants, which lets UiKit use some as default parameter values.
    /// </summary>
    public const float Margin = 56;
    public const float Radius = 36;
    public const float TitleSize = 72;
    public const float HeadingSize = 58;
    public const float BodySize = 44;
    public const float SmallSize = 36;
    /// <summary>
    /// UiKit.Button takes half of this as corner radius, giving fully rounded ends.
    /// </summary>
    public const float ButtonHeight = 150;
    public const float HeaderHeight = 210;
    /// <summary>
    /// Also feeds ScreenLayout.SafeTop and the popup limits; with HeaderHeight it puts a header's
    /// lower edge at 300.
    /// </summary>
    public const float StatusBarHeight = 90;

    /// <summary>Accent colours for the icons of the trick list, one per title.</summary>
    public static Color Accent(int n) => Accents[(n - 1 + Accents.Length) % Accents.Length];

    /// <summary>
    /// Accent counts from 1 and wraps: 1 and 9 give the first entry, 0 the last. Below -7 the index
    /// turns negative and throws.
    /// </summary>
    private static readonly Color[] Accents =
    [
        Color.FromHex(0xF2C14E), Color.FromHex(0x7C5CFF), Color.FromHex(0x2EC4B6), Color.FromHex(0xFF6B6B),
        Color.FromHex(0x4EA8DE), Color.FromHex(0xF49D37), Color.FromHex(0xB5179E), Color.FromHex(0x80ED99),
    ];
}
