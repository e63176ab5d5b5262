namespace Sleight.App;

/// <summary>The menu's numbered screens and where the back key leads from each.</summary>
public static class MenuScreens
{
    /// <summary>Every screen number; the panel of screen n is named "magictrick_menu_M" + n.</summary>
    public static readonly int[] All =
    [
        1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 141, 142, 15, 16, 17, 18, 181, 19, 20, 21, 22, 23, 24, 25,
        26, 27, 28, 281, 282, 283, 29, 52, 30, 31, 32, 33, 34, 35, 36, 361, 37, 38, 39, 40, 41, 42, 43, 45, 50, 51, 53,
    ];

    public static string PanelName(int screen) => "magictrick_menu_M" + screen;

    /// <summary>Screen the back key goes to; 0 for the main screen (handled apart), -1 for "the scorpion entry".</summary>
    public static int BackTarget(int screen) => screen switch
    {
        1 => 0,
        6 => 5,
        9 or 10 => 8,
        12 or 13 => 11,
        141 or 142 => 14,
        17 or 18 or 181 => 16,
        21 or 22 => 20,
        24 or 25 => 23,
        27 or 28 or 281 or 282 or 283 => 26,
        30 or 31 => -1,
        33 or 34 or 35 or 36 or 361 => 32,
        40 or 41 => 39,
        _ => 1,
    };
}
