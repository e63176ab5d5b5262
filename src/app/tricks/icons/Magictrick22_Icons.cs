using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Tricks.Icons;

/// <summary>Trick 22: the home screen alone, on the scene's wallpaper or the performer's own picture.</summary>
public sealed class Magictrick22_Icons : HomeScreenIcons, IWallpaperHost
{
    public GameObject? icon1_custom, icon2_custom;
    public GameObject? Background_Canvas { get; set; }
    public GameObject? Background_Loading { get; set; }
    public GameObject? box { get; set; }
    public Texture2D? texture { get; set; }

    public override void Awake() => WallpaperImport.Begin(this);

    public void InitImport() => WallpaperImport.InitImport(this, () =>
    {
        // Over the performer's own wallpaper two more icons make the screen look lived in.
        icon1_custom?.SetActive(true);
        icon2_custom?.SetActive(true);
    });

    protected override void AfterLayout()
    {
        if (icon1_custom != null && icon_dock[0] != null) MoveTo(icon1_custom, icon_dock[0]!);
        if (icon2_custom != null && icon_dock[3] != null) MoveTo(icon2_custom, icon_dock[3]!);
    }

    // The extra icons share the dock icons' parent and anchors (and are hidden, so never laid out):
    // the same anchored place is the same place on the screen.
    private static void MoveTo(GameObject go, GameObject target)
    {
        go.Rect.AnchorMin = target.Rect.AnchorMin;
        go.Rect.AnchorMax = target.Rect.AnchorMax;
        go.Rect.Pivot = target.Rect.Pivot;
        go.Rect.AnchoredPosition = target.Rect.AnchoredPosition;
        go.Transform.LocalPosition = target.Transform.LocalPosition;
    }
}

/// <summary>Trick 22's tap effect: its object, once tapped, sets off the particle effect with a haptic tap.</summary>
public sealed class Magictrick22_Effect : Component, IPointerClickHandler
{
    public GameObject? ParticlesEffect;

    public void OnPointerClick(PointerEvent e)
    {
        ParticlesEffect?.SetActive(true);
        AndroidHaptic.HapticFeedback();
    }
}
