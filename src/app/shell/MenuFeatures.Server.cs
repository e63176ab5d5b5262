using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell;

internal static partial class MenuFeatures
{
    /// <summary>The error popup of trick 19's link fetch; the e-mail popups of trick 8 belong to personalisation.</summary>
    private static MenuFeature Server => new("server",
        Popups:
        [
            new(b => b.Menu.magictrick_menu_M42_Error = b.ServerNotice("magictrick_menu_M42_Error", "network_error_title", "mt19_error_text",
                ("retry", b.Menu.MT19_Again, ButtonStyle.Primary),
                ("back", () =>
                {
                    // The link fetch hid every screen behind the loading panel; go back to the trick's own.
                    b.Menu.HideAllPopup(false);
                    b.Menu.LoadMenu_M42();
                }, ButtonStyle.Ghost))),
        ]);
}
