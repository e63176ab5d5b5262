using System.Globalization;
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App;

// Trick 3's parts of the menu: the hidden control of screen 5 and the page-keyword editor, screen 6.
internal static partial class MenuFeatures
{
    static partial void BuildBookTest(MenuBuild b) => BookTestScreens.Build(b);
}

/// <summary>The book test's screens of the menu, in their own class so their helpers stay apart from the other features.</summary>
internal static class BookTestScreens
{
    private const float PageHeight = 320;
    private const float PageGap = 24;
    private const float BookTop = 12;

    public static void Build(MenuBuild b)
    {
        HiddenBookControl(b);
        BuildKeywordEditor(b);
        // The hidden control fills the book while screen 5 stays the current screen: the editor panel
        // then comes up beneath screen 5, so the performer feels the vibrations, sees nothing change,
        // and can tap on to the tenth tap.
        b.Panel(5).SetAsLastSibling();
    }

    /// <summary>The star of screen 5 counts taps for <see cref="MainScript.Unlock_Prince"/>, without any pressed look.</summary>
    private static void HiddenBookControl(MenuBuild b)
    {
        var disc = b.Panel(5).Find("hero")?.Find("disc") ?? b.Panel(5);
        disc.AddComponent<Button>(bt => { bt.PressedDarken = 0; bt.OnClick(b.Menu.Unlock_Prince); });
    }

    private static void BuildKeywordEditor(MenuBuild b)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var panel = b.Panel(6);
        kit.Header(panel, "screen_6", b.Back(6));
        float top = Theme.StatusBarHeight + Theme.HeaderHeight;
        var hint = kit.Localised(panel, "hint", "hint_book", Theme.SmallSize, Theme.TextSecondary, TextAlign.TopLeft);
        hint.Rect.TopBand(top, 70, Theme.Margin);

        var view = b.Scene.Create("pages", panel);
        view.Rect.Stretch(0, 0, 0, top + 80);
        var book = b.Scene.Create("Book", view);
        float pitch = PageHeight + PageGap;
        book.Rect.TopBand(0, BookTop + Magictrick3_Calculator.MaxPages * pitch + 80);
        var scroll = view.AddComponent<ScrollRect>(s => s.Content = book.Rect);
        for (int i = 1; i <= Magictrick3_Calculator.MaxPages; i++)
            BookPage(b, book, i, BookTop + (i - 1) * pitch);
        view.AddComponent<BookPageWindow>(w => { w.View = scroll; w.Book = book; w.Pitch = pitch; w.Top = BookTop; });
        ms.pages_number = book;
    }

    /// <summary>
    /// One page: its number and the two keyword inputs, each with a clear button. The inputs are
    /// direct children of the page, whose name is the page number the saves use.
    /// </summary>
    private static void BookPage(MenuBuild b, GameObject book, int number, float top)
    {
        var kit = b.Kit;
        var ms = b.Menu;
        var page = b.Scene.Create(number.ToString(CultureInfo.InvariantCulture), book);
        page.Rect.TopBand(top, PageHeight, Theme.Margin);
        page.AddComponent<Image>(i =>
        {
            i.Color = Theme.Surface; i.CornerRadius = Theme.Radius; i.OutlineColor = Theme.Outline; i.OutlineThickness = 2;
        });
        var label = kit.Label(page, "page_number", number.ToString(CultureInfo.InvariantCulture), Theme.HeadingSize, Theme.Gold,
            TextAlign.Center, FontStyle.Bold);
        label.Rect.Place(0, 0.5f, 150, 150, 10, 0);
        label.Wrap = false;
        KeywordInput(b, page, "txt_keywords1", "keyword_1", 36, ms.MT3_SaveKeywords1);
        KeywordInput(b, page, "txt_keywords2", "keyword_2", 36 + 124 + 16, ms.MT3_SaveKeywords2);
        page.SetActive(false); // the page window switches on the pages in sight
    }

    private static void KeywordInput(MenuBuild b, GameObject page, string name, string placeholderKey, float top, Action<InputField> save)
    {
        var ms = b.Menu;
        var input = b.Kit.Input(page, name, placeholderKey, 60);
        input.Rect.AnchorMin = new Vector2(0, 1);
        input.Rect.AnchorMax = new Vector2(1, 1);
        input.Rect.Pivot = new Vector2(0, 1);
        input.Rect.SizeDelta = new Vector2(-(170 + 150), 124);
        input.Rect.AnchoredPosition = new Vector2(170, -top);
        input.EndEdit += _ => save(input);
        var clear = b.Kit.IconButton(page, name + "_delete", IconKind.Close, () =>
        {
            ms.MT3_DeleteKeywords(input);
            save(input);
        }, 100);
        clear.Rect.Place(1, 1, 100, 100, -30, -(top + 12));
    }
}
