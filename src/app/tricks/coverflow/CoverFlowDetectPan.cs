using System.Numerics;
using Sleight.Platform;

namespace Sleight.App;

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

/// <summary>
/// One card's button: a press marks the finger as resting on a card (the secret exit does not count such
/// a hold), and the release over the centre card turns it over, or back. It also carries out the row's
/// request to turn face-up cards away from the centre back down. Its area is the card as it is drawn.
/// </summary>
public abstract class CoverFlowSpriteButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerHitTarget
{
    public const float ClickPause = 0.5f;

    public Vector3 m_DownPos;
    public bool enable_click = true;
    /// <summary>The drawing of the row, which knows where this card is on the screen.</summary>
    public CoverFlowView? Drawing;
    /// <summary>This card's place in the row.</summary>
    public int Slot;

    private GameObject? CardView => GameObject.Parent;

    public override void Update()
    {
        if (Prefs.GetString(CoverFlowKeys.FlipBackAll) == "yes") FlipBackAll();
    }

    /// <summary>Turns down every face-up card more than half a slot deep; the centred card stays as it is.</summary>
    public void FlipBackAll()
    {
        Prefs.SetString(CoverFlowKeys.FlipBackAll, "no");
        var root = CardView?.Parent;
        if (root == null) return;
        var views = root.Children;
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            var animator = view.GetComponent<CardFlipAnimator>();
            if (animator == null || !animator.GetBool(CardFlipAnimator.FaceShown)) continue;
            if (view.Transform.LocalPosition.Z <= 0.5f) continue;
            animator.Play(CardFlipAnimator.ShowBack);
            animator.SetBool(CardFlipAnimator.FaceShown, false);
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        m_DownPos = new Vector3(e.Position, 0);
        Prefs.SetString(CoverFlowKeys.LockPress, "yes");
    }

    public void OnPointerUp(PointerEvent e)
    {
        Prefs.SetString(CoverFlowKeys.LockPress, "no");
        var view = CardView;
        if (!enable_click || view == null) return;
        if (view.Name != Prefs.GetString(CoverFlowKeys.CurrentCard) || view.Transform.LocalPosition.Z >= 0.2f) return;
        var animator = view.GetComponent<CardFlipAnimator>();
        if (animator == null) return;
        enable_click = false;
        if (animator.GetBool(CardFlipAnimator.FaceShown))
        {
            animator.Play(CardFlipAnimator.ShowBack);
            animator.SetBool(CardFlipAnimator.FaceShown, false);
        }
        else
        {
            animator.Play(CardFlipAnimator.ShowFront);
            animator.SetBool(CardFlipAnimator.FaceShown, true);
        }
        Invoke(nameof(EnableClick), ClickPause);
    }

    public void EnableClick() => enable_click = true;

    public void OnPointerClick(PointerEvent e) { }
    public void OnPointerEnter(PointerEvent e) { }
    public void OnPointerExit(PointerEvent e) { }

    public bool HitTest(Vector2 screenPoint) => Drawing != null && Drawing.Contains(Slot, screenPoint);

    /// <summary>The card drawn last (nearest) wins where cards overlap.</summary>
    public int HitOrder => Drawing?.DrawOrder(Slot) ?? -1;
}

public sealed class Magictrick5_SpriteButton : CoverFlowSpriteButton { }

public sealed class Magictrick8_SpriteButton : CoverFlowSpriteButton { }

/// <summary>
/// Turns its object towards <see cref="Target"/> after all other work of the frame: smoothly (a share
/// of the remaining turn each frame, <see cref="Damping"/> per second) or at once. On the card views it
/// gives the row its cover-flow turn: the centre card faces the viewer and the others turn towards it.
/// The engine has no rigid bodies in these scenes, so there is no body rotation to freeze.
/// </summary>
public abstract class CoverFlowSmoothLookAt : Component
{
    public Transform? Target;
    public float Damping = 6f;
    public bool Smooth = true;

    public override void LateUpdate()
    {
        if (Target == null) return;
        var dir = Target.Position - Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var look = LookRotation(dir);
        if (Smooth)
        {
            var now = FromEuler(Transform.LocalEulerAngles);
            float t = Math.Clamp(Time.DeltaTime * Damping, 0f, 1f);
            look = Quaternion.Slerp(now, look, t);
        }
        Transform.LocalEulerAngles = ToEuler(look);
    }

    private const float Deg = 180f / MathF.PI;

    /// <summary>The turn whose forward (+z) points along <paramref name="dir"/>, upright.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Atan2(dir.Y, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    private static Quaternion FromEuler(Vector3 e) => Quaternion.CreateFromYawPitchRoll(e.Y / Deg, e.X / Deg, e.Z / Deg);

    private static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return new Vector3(pitch * Deg, yaw * Deg, 0);
    }
}

public sealed class Magictrick5_SmoothLookAt : CoverFlowSmoothLookAt { }

public sealed class Magictrick8_SmoothLookAt : CoverFlowSmoothLookAt { }
