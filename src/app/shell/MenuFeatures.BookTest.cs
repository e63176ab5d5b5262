using Sleight.Platform;
using Sleight.App.Frame.Ui;
using Sleight.App.Shell.BookTest;

namespace Sleight.App.Shell;

// Trick 3's parts of the menu: the hidden control of screen 5 and the page-keyword editor, screen 6.
internal static partial class MenuFeatures
{
    private static MenuFeature BookTest => new("book test", Screens: [new(6, 5, Always)], Build: BookTestScreens.Build);
}

/// <summary>The book test's screens of the menu, in their own class so their helpers stay apart from the other features.</summary>
internal static class BookTestScreens
{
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
        book.Rect.TopBand(0, BookEditor.Top + Magictrick3_Calculator.MaxPages * BookEditor.Pitch + 80);
        var scroll = view.AddComponent<ScrollRect>(s => s.Content = book.Rect);
        var window = view.AddComponent<BookPageWindow>(w =>
        {
            w.View = scroll; w.Book = book; w.Pitch = BookEditor.Pitch; w.Top = BookEditor.Top;
        });
        book.AddComponent<BookEditor>(e => { e.Menu = ms; e.Window = window; });
        ms.pages_number = book;
    }
}
