namespace Sleight.App;

// The page-keyword editor of the book test; its full behaviour lands with the book-test work.
public sealed partial class MainScript
{
    public void LoadKeywords()
    {
        Show(6);
        loading_menu?.SetActive(false);
    }

    public void EmptyBookTest()
    {
        for (int p = 1; p <= 300; p++)
        {
            Prefs.SetString("keyword1_P" + p, "");
            Prefs.SetString("keyword2_P" + p, "");
        }
        LoadKeywords();
    }

    public void LoadBookTest()
    {
        Log.Warning("book test: the built-in keyword table is not built yet");
        LoadKeywords();
    }
}
