using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Frame.Ui;

/// <summary>
/// The one layout model of the app. Every screen is designed once, in design pixels on the reference
/// phone below, and placed on the real screen by three rules:
/// <list type="bullet">
/// <item>sizes scale by <see cref="Unit"/>, taken from the short side, held back where the long side is
/// short for it (a squat phone, a tablet) and where the density says a control would be drawn much
/// larger, in real size, than on the reference phone (a big low-density screen);</item>
/// <item>places are anchors and bands in fractions of the screen, so a block pinned to the bottom stays
/// at the bottom of a tall phone and a block in the middle stays in the middle;</item>
/// <item>nothing but a background goes under the status bar (<see cref="SafeTop"/>) or the gesture
/// line (<see cref="SafeBottom"/>).</item>
/// </list>
/// On the reference phone one unit is one pixel, so what was designed there is drawn as designed.
/// </summary>
public readonly struct ScreenLayout
{
    /// <summary>The reference phone the designs are drawn for: width, height (pixels) and density (dpi).</summary>
    public const float ReferenceWidth = 1080, ReferenceHeight = 2340, ReferenceDpi = 420;

    /// <summary>The long side a design must fit in at one unit per design pixel: a 16:9 phone.</summary>
    public const float DesignMinimumLongSide = 1920;

    /// <summary>
    /// How much larger than on the reference phone, in real size, a control may be drawn: a tablet is
    /// held further away and may show the design larger, but not so large that it looks like a toy.
    /// </summary>
    private const float LargestPhysicalGrowth = 1.75f;

    /// <summary>Design pixels of the status bar and of the gesture line, kept clear of controls.</summary>
    public const float StatusBar = Theme.StatusBarHeight, GestureLine = 40;

    public ScreenLayout(float width, float height, float dpi)
    {
        Width = width; Height = height; Dpi = dpi > 0 ? dpi : ReferenceDpi;
        float shortSide = MathF.Min(width, height), longSide = MathF.Max(width, height);
        Unit = MathF.Min(MathF.Min(shortSide / ReferenceWidth, longSide / DesignMinimumLongSide),
            LargestPhysicalGrowth * Dpi / ReferenceDpi);
    }

    public static ScreenLayout Of(ScreenState screen) => new(screen.Width, screen.Height, screen.Dpi);

    public static ScreenLayout Of(Scene scene) => Of(scene.Engine.Screen);

    public float Width { get; }
    public float Height { get; }
    public float Dpi { get; }

    /// <summary>Screen pixels per design pixel.</summary>
    public float Unit { get; }

    /// <summary>A design length in screen pixels.</summary>
    public float U(float design) => design * Unit;

    /// <summary>A design size in screen pixels.</summary>
    public Vector2 U(float width, float height) => new(width * Unit, height * Unit);

    /// <summary>The screen in design pixels: at least the reference width and the 16:9 long side.</summary>
    public float DesignWidth => Width / Unit;
    public float DesignHeight => Height / Unit;

    public float SafeTop => U(StatusBar);
    public float SafeBottom => U(GestureLine);

    /// <summary>
    /// The largest box of the given proportions that fits <paramref name="width"/> by <paramref name="height"/>
    /// (a picture that must not be stretched).
    /// </summary>
    public static Vector2 Fit(float aspect, float width, float height) =>
        width / height > aspect ? new Vector2(height * aspect, height) : new Vector2(width, width / aspect);
}

/// <summary>
/// Draws a whole tree designed in design pixels (the menu, its popups) by the layout model: its root's
/// canvas scale follows the screen, so the tree is laid out on the screen as the design sees it.
/// </summary>
public sealed class ScreenLayoutCanvas : Component
{
    private CanvasScaler? _scaler;

    public override void Awake()
    {
        _scaler = GameObject.GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();
        Apply();
    }

    // Every frame, so a turned or resized screen is followed at once; a handful of float operations.
    public override void Update() => Apply();

    private void Apply()
    {
        if (_scaler != null) _scaler.Scale = ScreenLayout.Of(Screen).Unit;
    }
}

/// <summary>Placing rectangles by the layout model: design sizes and offsets, anchors in fractions.</summary>
public static class ScreenLayoutPlacing
{
    /// <summary>
    /// Anchors the rectangle to a point of its parent (fractions) with a design size and a design offset
    /// from that point; the pivot follows the anchor, as <see cref="RectTransform.Place"/>.
    /// </summary>
    public static RectTransform Place(this RectTransform rt, in ScreenLayout l, float ax, float ay, float width, float height,
        float dx = 0, float dy = 0) =>
        rt.Place(ax, ay, l.U(width), l.U(height), l.U(dx), l.U(dy));

    /// <summary>A band the parent's width, a design height, its top a design distance below the parent's top.</summary>
    public static RectTransform TopBand(this RectTransform rt, in ScreenLayout l, float top, float height, float inset = 0) =>
        rt.TopBand(l.U(top), l.U(height), l.U(inset));

    /// <summary>A band the parent's width, a design height, its bottom a design distance above the parent's bottom.</summary>
    public static RectTransform BottomBand(this RectTransform rt, in ScreenLayout l, float bottom, float height, float inset = 0) =>
        rt.BottomBand(l.U(bottom), l.U(height), l.U(inset));

    /// <summary>Fills the parent less design insets (left, bottom, right, top).</summary>
    public static RectTransform Stretch(this RectTransform rt, in ScreenLayout l, float left, float bottom, float right, float top) =>
        rt.Stretch(l.U(left), l.U(bottom), l.U(right), l.U(top));
}
