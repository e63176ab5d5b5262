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

    private IEnumerable<(string Key, ScrollRect Scroll)> ScrollViews()
    {
        foreach (var (screen, panel) in Screens)
            foreach (var (path, scroll) in ScrollViewsUnder(panel, screen.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                yield return (path, scroll);
    }

    private static IEnumerable<(string, ScrollRect)> ScrollViewsUnder(GameObject go, string path)
    {
        if (go.GetComponent<ScrollRect>() is { } s) yield return (path, s);
        foreach (var child in go.Children)
            foreach (var found in ScrollViewsUnder(child, path + "/" + child.Name))
                yield return found;
    }
}
