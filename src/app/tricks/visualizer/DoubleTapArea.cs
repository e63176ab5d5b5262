using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Tricks.Visualizer;

/// <summary>
/// An invisible full-screen control that answers a quick double tap anywhere on it. Two short taps
/// close together in time and place count; a hold (the secret exit), a slow second tap or a swipe do not,
/// so neither a spectator touching the screen nor the performer leaving the trick sets it off.
/// </summary>
public sealed class DoubleTapArea : Graphic, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Longest press that still counts as a tap, in seconds.</summary>
    public float MaxTapSeconds = 0.3f;
    /// <summary>Longest pause between the first tap's release and the second press, in seconds.</summary>
    public float MaxGapSeconds = 0.45f;
    /// <summary>How far a tap may slide, and how far apart the two taps may be, in centimetres.</summary>
    public float MaxSlideCm = 0.6f;
    public float MaxApartCm = 1.5f;

    private Action? _onDoubleTap;
    private double _pressedAt, _lastTapAt = double.NegativeInfinity;
    private Vector2 _pressedWhere, _lastTapWhere;
    private bool _secondPress;

    public DoubleTapArea() => RaycastTarget = true;

    public int DoubleTaps { get; private set; }

    /// <summary>Wires what a double tap does.</summary>
    public DoubleTapArea OnDoubleTap(Action action)
    {
        _onDoubleTap += action;
        return this;
    }

    public override void Draw(IGraphics g, RectF rect) { }

    public void OnPointerDown(PointerEvent e)
    {
        _pressedAt = Time.Now;
        _pressedWhere = e.Position;
        _secondPress = Time.Now - _lastTapAt <= MaxGapSeconds && Cm(e.Position - _lastTapWhere) <= MaxApartCm;
    }

    public void OnPointerUp(PointerEvent e)
    {
        bool tap = Time.Now - _pressedAt <= MaxTapSeconds && Cm(e.Position - _pressedWhere) <= MaxSlideCm;
        if (!tap)
        {
            _lastTapAt = double.NegativeInfinity;
            return;
        }
        if (_secondPress)
        {
            _secondPress = false;
            _lastTapAt = double.NegativeInfinity;
            DoubleTaps++;
            _onDoubleTap?.Invoke();
            return;
        }
        _lastTapAt = Time.Now;
        _lastTapWhere = _pressedWhere;
    }

    public override void OnDisable()
    {
        _secondPress = false;
        _lastTapAt = double.NegativeInfinity;
    }

    private float Cm(Vector2 d)
    {
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : SecretExit.FallbackDpi;
        return d.Length() / dpi * 2.54f;
    }
}
