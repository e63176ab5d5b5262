using Sleight.Platform;

namespace Sleight.App.Shell.BookTest;

/// <summary>
/// Sits on the calculator's display. While the hidden display is armed, pressing it swaps the result
/// for the revealed page's two keywords, and releasing it swaps them back.
/// </summary>
public sealed class Magictrick3_PressDetect : Component, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? outputText;
    public GameObject? txt_keywords;

    private bool Armed => Prefs.GetString(PrefKeys.MagicTrick3_Access) == "ok";

    public void OnPointerDown(PointerEvent e)
    {
        if (!Armed) return;
        outputText?.SetActive(false);
        txt_keywords?.SetActive(true);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!Armed) return;
        outputText?.SetActive(true);
        txt_keywords?.SetActive(false);
    }
}
