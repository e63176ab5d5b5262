using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;

namespace Sleight.App.Shell.BookTest;

/// <summary>
/// The pages of the keyword editor: one child of the "Book" object per page, named by its number, with
/// the two keyword inputs and their clear buttons. The pages are made when the editor is filled and
/// removed when it closes, so the rest of the menu never carries the thousands of objects of the book.
/// </summary>
public sealed class BookEditor : Component
{
    public const float PageHeight = 320;
    public const float PageGap = 24;
    public const float Top = 12;
    public static float Pitch => PageHeight + PageGap;

    public MainScript? Menu;
    public BookPageWindow? Window;
    public int Pages = Magictrick3_Calculator.MaxPages;

    /// <summary>Makes the pages if they are not there; the ones in sight are switched on.</summary>
    public void EnsurePages()
    {
        if (GameObject.Children.Count > 0 || Menu == null) return;
        var kit = new UiKit(GameObject.Scene);
        for (int i = 1; i <= Pages; i++) Page(kit, i, Top + (i - 1) * Pitch);
        Window?.Refresh(force: true);
    }

    public override void OnDisable() => ReleasePages();

    private void ReleasePages()
    {
        // An edit still open is ended first, so what was typed is saved under its page.
        if (Engine.Events.Focused is { } f && f.GameObject.Parent?.Parent == GameObject) f.DeactivateInputField();
        foreach (var page in GameObject.Children.ToArray()) page.Destroy();
    }

    private void Page(UiKit kit, int number, float top)
    {
        var ms = Menu!;
        var scene = GameObject.Scene;
        var page = scene.Create(number.ToString(CultureInfo.InvariantCulture), GameObject);
        page.SetActive(false); // nothing wakes until the page window brings it into sight
        page.Rect.TopBand(top, PageHeight, Theme.Margin);
        page.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface; i.CornerRadius = Theme.Radius; i.OutlineColor = Theme.Outline; i.OutlineThickness = 2;
        });
        var label = kit.Label(page, "page_number", number.ToString(CultureInfo.InvariantCulture), Theme.HeadingSize, Theme.Gold,
            TextAlign.Center, FontStyle.Bold);
        label.Rect.Place(0, 0.5f, 150, 150, 10, 0);
        label.Wrap = false;
        KeywordInput(kit, page, "txt_keywords1", "keyword_1", 36, ms.MT3_SaveKeywords1);
        KeywordInput(kit, page, "txt_keywords2", "keyword_2", 36 + 124 + 16, ms.MT3_SaveKeywords2);
    }

    /// <summary>An input straight under its page (the saves name the page by the input's parent) and its clear button.</summary>
    private void KeywordInput(UiKit kit, GameObject page, string name, string placeholderKey, float top, Action<InputField> save)
    {
        var ms = Menu!;
        var input = kit.Input(page, name, placeholderKey, 60);
        input.Rect.AnchorMin = new Vector2(0, 1);
        input.Rect.AnchorMax = new Vector2(1, 1);
        input.Rect.Pivot = new Vector2(0, 1);
        input.Rect.SizeDelta = new Vector2(-(170 + 150), 124);
        input.Rect.AnchoredPosition = new Vector2(170, -top);
        input.EndEdit += _ => save(input);
        var clear = kit.IconButton(page, name + "_delete", IconKind.Close, () =>
        {
            ms.MT3_DeleteKeywords(input);
            save(input);
        }, 100);
        clear.Rect.Place(1, 1, 100, 100, -30, -(top + 12));
    }
}
