namespace Sleight.App;

internal static partial class MenuFeatures
{
    /// <summary>The error popup of trick 19's link fetch; the e-mail popups of trick 8 belong to personalisation.</summary>
    static partial void BuildServerPopups(MenuBuild b)
    {
        var ms = b.Menu;
        ms.magictrick_menu_M42_Error = b.ServerNotice("magictrick_menu_M42_Error", "network_error_title", "mt19_error_text",
            ("retry", ms.MT19_Again, ButtonStyle.Primary),
            ("back", () =>
            {
                // The link fetch hid every screen behind the loading panel; go back to the trick's own.
                ms.HideAllPopup(false);
                ms.LoadMenu_M42();
            }, ButtonStyle.Ghost));
    }
}
