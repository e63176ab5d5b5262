using Sleight.Platform;

namespace Sleight.App.Shell;

/// <summary>
/// Coming back from a trick, the menu opens on the screen it was left on, scrolled where it was, as a
/// phone app does when one of its screens comes back to the front. Kept for the life of the engine
/// (the process), not across launches, and per engine so that two engines in one process (tests) do
/// not share it.
/// </summary>
public sealed partial class MainScript
{
    private sealed class LeftAt
    {
        public int Screen;
        public Dictionary<string, float> Scroll = new(StringComparer.Ordinal);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, LeftAt> s_leftAt = [];
    private Dictionary<string, float>? _scrollToRestore;

    public override void OnDestroy()
    {
        var left = new LeftAt { Screen = Screens.ContainsKey(current_menu) ? current_menu : 1 };
        foreach (var (key, scroll) in ScrollViews()) left.Scroll[key] = scroll.Offset;
        s_leftAt.AddOrUpdate(Engine, left);
    }

    /// <summary>In Awake, after screen 1 is shown: the screen and the scroll positions of the last visit.</summary>
    private void ResumeWhereLeft()
    {
        if (!s_leftAt.TryGetValue(Engine, out var left)) return;
        if (left.Screen > 1 && Screens.ContainsKey(left.Screen))
        {
            current_menu = left.Screen;
            HideAll();
            Show(current_menu);
        }
        _scrollToRestore = left.Scroll;
    }

    /// <summary>
    /// At the first frame, once every list of the scene exists. The offsets are put back as they were,
    /// without the scroll view's clamp: a list on a hidden screen has no laid-out height yet to clamp
    /// against, and the lists are the same as when the offsets were read.
    /// </summary>
    private void RestoreScroll()
    {
        if (_scrollToRestore == null) return;
        foreach (var (key, scroll) in ScrollViews())
            if (_scrollToRestore.TryGetValue(key, out var offset) && scroll.Content is { } content)
                content.AnchoredPosition = content.AnchoredPosition with { Y = offset };
        _scrollToRestore = null;
    }

    /// <summary>
    /// Every scrolling list of the screens, with its path of object names from its screen's number: the
    /// key that finds it again in the next build of the menu. The walk makes a string only for a list,
    /// not for each of the menu's thousands of objects, on the frame the menu comes back.
    /// </summary>
    private List<(string Key, ScrollRect Scroll)> ScrollViews()
    {
        var found = new List<(string, ScrollRect)>();
        var path = new List<string>();
        foreach (var (screen, panel) in Screens)
        {
            path.Add(screen.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ScrollViewsUnder(panel, path, found);
            path.Clear();
        }
        return found;
    }

    private static void ScrollViewsUnder(GameObject go, List<string> path, List<(string, ScrollRect)> found)
    {
        if (go.GetComponent<ScrollRect>() is { } s) found.Add((string.Join('/', path), s));
        foreach (var child in go.Children)
        {
            path.Add(child.Name);
            ScrollViewsUnder(child, path, found);
            path.RemoveAt(path.Count - 1);
        }
    }
}
