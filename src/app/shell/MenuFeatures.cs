namespace Sleight.App;

/// <summary>The screens and popups that the menu's features add to the scene.</summary>
internal static partial class MenuFeatures
{
    public static void Build(MenuBuild b)
    {
        BuildCardPickers(b);
        BuildServerPopups(b);
        BuildOxo(b);
        BuildBookTest(b);
        BuildPersonalisation(b);
    }

    static partial void BuildCardPickers(MenuBuild b);
    static partial void BuildServerPopups(MenuBuild b);
    static partial void BuildOxo(MenuBuild b);
    static partial void BuildBookTest(MenuBuild b);
    static partial void BuildPersonalisation(MenuBuild b);
}
