namespace Sleight.App.Shell;

/// <summary>The features of the menu, each declared in its own file beside this one.</summary>
internal static partial class MenuFeatures
{
    /// <summary>Every feature, in the order the scene is built.</summary>
    public static MenuFeature[] All() => [MenuScene.Main, Tricks, CardPickers, Server, Oxo, BookTest, Personalisation];
}
