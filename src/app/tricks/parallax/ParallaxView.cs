using System.Numerics;
using Sleight.Platform;
using Sleight.App.Shell;

namespace Sleight.App.Tricks.Parallax;

/// <summary>
/// Depth by parallax: the layers of a picture slide with the phone's tilt, each by its own depth (the
/// nearest the most), so the eye reads them as standing one behind the other. The tilt is the sum of
/// the tilt readers' looks, eased toward so that sensor noise and steps of the desktop's tilt keys glide.
/// </summary>
public sealed class ParallaxView : Component
{
    public const string GateKey = PrefKeys.StartParallax;
    public const string GateOpen = "yes";
    public const string GateClosed = "no";

    /// <summary>Shift in pixels of a layer of depth 1 at a full look (1 on an axis).</summary>
    public float MaxShift = 84f;
    /// <summary>Speed of the easing, per second: about a fifth of a second to cover most of a change.</summary>
    public float Response = 7f;
    /// <summary>Largest look on each axis; the layers' bleed beyond the screen is sized for it.</summary>
    public float Limit = 1.25f;

    public TiltReader[] Readers = [];
    public ParallaxLayer[] Layers = [];

    /// <summary>Where the readers say the picture should be, in looks.</summary>
    public Vector2 Target { get; private set; }
    /// <summary>Where it is, eased toward <see cref="Target"/>.</summary>
    public Vector2 Current { get; private set; }

    /// <summary>Takes the phone's present tilt (and pointer) as the neutral pose.</summary>
    public void Recenter()
    {
        foreach (var r in Readers) r.Recenter();
    }

    // After Update, so every reader has taken this frame's sample.
    public override void LateUpdate()
    {
        var sum = Vector2.Zero;
        foreach (var r in Readers) sum += r.Look;
        Target = Vector2.Clamp(sum, new Vector2(-Limit), new Vector2(Limit));
        float dt = Time.DeltaTime;
        var gap = Target - Current;
        Current = gap.LengthSquared() < 1e-8f ? Target : Current + gap * (1f - MathF.Exp(-Response * dt));
        var shift = Current * MaxShift;
        foreach (var layer in Layers) layer.Shift(shift);
    }
}

/// <summary>One plane of the picture; <see cref="Depth"/> is its share of the shift (0 still, 1 nearest).</summary>
public sealed class ParallaxLayer : Component
{
    public float Depth;
    private Vector2 _rest;

    public override void Awake() => _rest = Rect.AnchoredPosition;

    /// <summary>How far the layer stands from its place of rest, in pixels.</summary>
    public Vector2 Offset => Rect.AnchoredPosition - _rest;

    public void Shift(Vector2 full) => Rect.AnchoredPosition = _rest + full * Depth;
}
