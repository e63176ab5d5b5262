using Sleight.Platform;

namespace Sleight.App.Shell.BookTest;

/// <summary>
/// Keeps only the pages of the book near the scroll view's window active. Every page sits at a fixed
/// place in the content, so a page that is switched off leaves no gap; the hundreds of pages out of
/// sight then cost neither layout, drawing nor hit tests.
/// </summary>
public sealed class BookPageWindow : Component
{
    public ScrollRect? View;
    public GameObject? Book;
    /// <summary>Distance from the top of one page to the top of the next, in pixels.</summary>
    public float Pitch = 344;
    public float Top;
    /// <summary>Pages kept active beyond each edge of the window, so a fast flick never shows a hole.</summary>
    public int Spare = 2;

    private int _first = -1, _last = -1;

    public override void OnEnable() => Refresh(force: true);

    public override void LateUpdate() => Refresh(force: false);

    public void Refresh(bool force)
    {
        if (View == null || Book == null) return;
        float offset = View.Offset;
        float height = View.Rect.Rect.Height;
        if (height <= 0) height = Screen.Height;
        var pages = Book.Children;
        int first = Math.Max(0, (int)((offset - Top) / Pitch) - Spare);
        int last = Math.Min(pages.Count - 1, (int)((offset - Top + height) / Pitch) + Spare);
        if (!force && first == _first && last == _last) return;
        for (int i = 0; i < pages.Count; i++)
        {
            bool on = i >= first && i <= last;
            if (pages[i].ActiveSelf != on) pages[i].SetActive(on);
        }
        _first = first;
        _last = last;
    }
}
