using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Gestures;

namespace Sleight.App.Tricks.CoverFlow;

/// <summary>
/// Reads the scene's pan gesture for the row: a drag moves it with the finger, a release fast enough
/// lets it coast, a slower one snaps it to the nearest card.
/// </summary>
public abstract class CoverFlowDetectPan : Component
{
    /// <summary>The release speed above which a flick coasts.</summary>
    public float Threshold = 0.1f;
    /// <summary>The scene's pan gesture; the one on this object when not set.</summary>
    public PanGesture? Gesture;

    private EventHandler<GestureStateChangeEventArgs>? _handler;

    /// <summary>The scene's controller, through the trick's single-instance accessor.</summary>
    protected abstract ICoverFlow? Controller { get; }

    public override void OnEnable()
    {
        Gesture ??= GameObject.GetComponent<PanGesture>();
        if (Gesture == null) return;
        _handler ??= HandleSimplePanStateChanged;
        Gesture.StateChanged += _handler;
    }

    public override void OnDisable()
    {
        if (Gesture != null && _handler != null) Gesture.StateChanged -= _handler;
    }

    public void HandleSimplePanStateChanged(object? sender, GestureStateChangeEventArgs e)
    {
        var gesture = sender as PanGesture ?? Gesture;
        if (gesture == null || e == null) return;
        switch (e.State)
        {
            case GestureState.Began:
            case GestureState.Changed:
            {
                var delta = gesture.LocalDeltaPosition;
                if (delta == Vector3.Zero) return;
                var flow = Controller;
                if (flow == null) return;
                // The finger takes hold of the row: whatever it was doing (coasting, snapping) stops.
                if (e.State == GestureState.Began) flow.Catch();
                Prefs.SetString(CoverFlowKeys.Swiping, "yes");
                flow.Flow(delta.X);
                return;
            }
            case GestureState.Ended:
            {
                var flow = Controller;
                if (flow == null) return;
                float v = (gesture.LocalTransformCenter.X - gesture.PreviousLocalTransformCenter.X) * 0.5f;
                if (MathF.Abs(v) > Threshold)
                {
                    Prefs.SetString(CoverFlowKeys.Swiping, "yes");
                    flow.Inertia(v);
                }
                else flow.Flow();
                return;
            }
            default:
                return;
        }
    }
}

public sealed class Magictrick5_DetectPan : CoverFlowDetectPan
{
    protected override ICoverFlow? Controller => Magictrick5_Singleton<Magictrick5_Coverflow>.Instance;
}

public sealed class Magictrick8_DetectPan : CoverFlowDetectPan
{
    protected override ICoverFlow? Controller => Magictrick8_Singleton<Magictrick8_Coverflow>.Instance;
}
