using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell.BookTest;

namespace Sleight.App.Shell;

// Trick 3, the book test: the page-keyword editor of screen 6 and the two ways of filling the book.
public sealed partial class MainScript
{
    /// <summary>The "Book" object of screen 6: one child per page, named by its number (made when the editor fills).</summary>
    public GameObject? pages_number;

    /// <summary>Shows the editor with every page's stored keywords in its two inputs.</summary>
    public void LoadKeywords()
    {
        Show(6);
        pages_number?.GetComponent<BookEditor>()?.EnsurePages();
        int pages = pages_number?.Children.Count ?? 0;
        for (int i = 1; i <= pages; i++)
        {
            var page = BookPage(i);
            if (page == null) continue;
            SetInput(page, "txt_keywords1", Prefs.GetString(PrefKeys.keyword1_P + i));
            SetInput(page, "txt_keywords2", Prefs.GetString(PrefKeys.keyword2_P + i));
        }
        loading_menu?.SetActive(false);
    }

    public void MT3_SaveKeywords1(InputField Current_Txt) => SaveKeyword(PrefKeys.keyword1_P, Current_Txt);

    public void MT3_SaveKeywords2(InputField Current_Txt) => SaveKeyword(PrefKeys.keyword2_P, Current_Txt);

    public void MT3_DeleteKeywords(InputField Current_Txt)
    {
        AndroidHaptic.HapticFeedback();
        Current_Txt.Text = "";
    }

    public void EmptyBookTest()
    {
        for (int p = 1; p <= Magictrick3_Calculator.MaxPages; p++)
        {
            Prefs.SetString(PrefKeys.keyword1_P + p, "");
            Prefs.SetString(PrefKeys.keyword2_P + p, "");
        }
        LoadKeywords();
    }

    /// <summary>Writes the built-in book over pages 1 to 120; later pages keep their keywords.</summary>
    public void LoadBookTest()
    {
        var table = BookKeywords.Table;
        for (int i = 0; i < table.Length; i++)
        {
            Prefs.SetString(PrefKeys.keyword1_P + (i + 1), table[i].First.ToLowerInvariant());
            Prefs.SetString(PrefKeys.keyword2_P + (i + 1), table[i].Second.ToLowerInvariant());
        }
        LoadKeywords();
    }

    // The input's parent is its page, named by the page number.
    private void SaveKeyword(string prefix, InputField input)
    {
        var page = input.GameObject.Parent?.Name ?? "";
        Prefs.SetString(prefix + page, input.Text.ToLowerInvariant());
        Log.Info("Saving... " + prefix + page);
    }

    // Pages are created in order, so page i is normally child i - 1; the scan covers any other order.
    private GameObject? BookPage(int i)
    {
        var pages = pages_number!.Children;
        var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (i - 1 < pages.Count && pages[i - 1].Name == name) return pages[i - 1];
        foreach (var p in pages) if (p.Name == name) return p;
        return null;
    }

    private static void SetInput(GameObject page, string name, string text)
    {
        foreach (var child in page.Children)
        {
            if (child.Name != name) continue;
            var field = child.GetComponent<InputField>();
            if (field != null) field.Text = text;
            return;
        }
    }
}
