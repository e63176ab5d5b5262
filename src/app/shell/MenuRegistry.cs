using Sleight.Platform;

namespace Sleight.App.Shell;

/// <summary>
/// A numbered screen of the menu: where the back key leads from it (0 for the main screen, which is
/// handled apart, -1 for the scorpion entry), how its LoadMenu operation opens it (with a haptic tap
/// always, only when asked, or never, and whether it closes the popups first), and how its panel is
/// filled (a screen without a build is filled by its feature, or stays an empty panel).
/// </summary>
internal sealed record MenuScreen(int Number, int Back, MainScript.Tap Tap = MainScript.Tap.Never, bool ClosesPopups = false,
    Action<MenuBuild, int>? Build = null);

/// <summary>
/// A popup or overlay of the menu. <see cref="Build"/> makes it (the builder keeps what it returns for
/// the popup's operations); a popup its feature makes together with other objects is read back with
/// <see cref="Get"/> instead. HideAllPopup closes every one unless <see cref="StaysOnHideAll"/>; while it
/// is up on screen <see cref="BackClosesOn"/> the back key closes the popups instead of leaving the
/// screen, and while it is up on screen <see cref="BackHeldOn"/> the back key does nothing.
/// </summary>
internal sealed record MenuPopup(Func<MenuBuild, GameObject>? Build = null, Func<MainScript, GameObject?>? Get = null,
    int BackClosesOn = 0, int BackHeldOn = 0, bool StaysOnHideAll = false);

/// <summary>
/// A slide-in input panel: it rises while its popup is up and one of its inputs has focus. The business
/// card's panels slide only once that trick is unlocked, and <see cref="OnlyWhilePopupUp"/> keeps a panel
/// where it is while its popup is closed.
/// </summary>
internal sealed record MenuSlide(Func<MainScript, GameObject?> Panel, Func<MainScript, GameObject?> Popup,
    Func<MainScript, InputField?[]> Inputs, bool BusinessCard = false, bool OnlyWhilePopupUp = false);

/// <summary>
/// One feature of the menu, declared in the file that builds it: its screens, its popups, its slide-in
/// panels, and what it adds to the scene besides them. A new screen or popup is one record in one of these.
/// </summary>
internal sealed record MenuFeature(string Name, MenuScreen[]? Screens = null, MenuPopup[]? Popups = null, MenuSlide[]? Slides = null,
    Action<MenuBuild>? Build = null)
{
    public IReadOnlyList<MenuScreen> AllScreens => Screens ?? [];
    public IReadOnlyList<MenuPopup> AllPopups => Popups ?? [];
    public IReadOnlyList<MenuSlide> AllSlides => Slides ?? [];
}

/// <summary>
/// Every screen, popup and slide-in panel of the menu, gathered from its features: the scene builder
/// makes them, the back key, HideAllPopup and the panel slides go through these lists.
/// </summary>
internal sealed class MenuRegistry
{
    /// <summary>The menu's own features, in the order the scene is built.</summary>
    public static readonly MenuRegistry Default = new(MenuFeatures.All());

    public MenuRegistry(IEnumerable<MenuFeature> features)
    {
        Features = [.. features];
        Screens = [.. Features.SelectMany(f => f.AllScreens)];
        Popups = [.. Features.SelectMany(f => f.AllPopups)];
        Slides = [.. Features.SelectMany(f => f.AllSlides)];
        _byNumber = [];
        foreach (var s in Screens)
            if (!_byNumber.TryAdd(s.Number, s))
                throw new InvalidOperationException($"menu screen {s.Number} is declared twice");
    }

    public IReadOnlyList<MenuFeature> Features { get; }

    /// <summary>The screens, feature by feature, in the order their builds run.</summary>
    public IReadOnlyList<MenuScreen> Screens { get; }

    /// <summary>The popups and overlays, feature by feature, in the order they are made.</summary>
    public IReadOnlyList<MenuPopup> Popups { get; }

    /// <summary>The slide-in input panels, in the order they are set down at start.</summary>
    public IReadOnlyList<MenuSlide> Slides { get; }

    private readonly Dictionary<int, MenuScreen> _byNumber;

    /// <summary>The screen of that number; an unknown number is a plain screen that leads back to the main one.</summary>
    public MenuScreen Screen(int number) => _byNumber.TryGetValue(number, out var s) ? s : new MenuScreen(number, 1);

    /// <summary>
    /// Builds the features into the scene: first every screen's own build (the standard screens come out
    /// in their list's order), then feature by feature what it adds and its popups, then an empty panel
    /// for each screen nothing filled.
    /// </summary>
    public void Build(MenuBuild b)
    {
        foreach (var s in Screens) s.Build?.Invoke(b, s.Number);
        foreach (var f in Features)
        {
            f.Build?.Invoke(b);
            foreach (var p in f.AllPopups)
                if (p.Build != null) b.Menu.BuiltPopups[p] = p.Build(b);
        }
        foreach (var s in Screens) b.Panel(s.Number);
    }
}
