namespace Sleight.App.Shell;

/// <summary>The menu's numbered screens and where the back key leads from each, as the menu registry lists them.</summary>
public static class MenuScreens
{
    /// <summary>Every screen number, in number order; the panel of screen n is named "magictrick_menu_M" + n.</summary>
    public static readonly int[] All = [.. MenuRegistry.Default.Screens.Select(s => s.Number).Order()];

    public static string PanelName(int screen) => "magictrick_menu_M" + screen;

    /// <summary>Screen the back key goes to; 0 for the main screen (handled apart), -1 for "the scorpion entry".</summary>
    public static int BackTarget(int screen) => MenuRegistry.Default.Screen(screen).Back;
}
