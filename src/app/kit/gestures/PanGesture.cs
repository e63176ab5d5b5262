using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Kit.Gestures;

public enum GestureState { Idle, Possible, Began, Changed, Ended, Cancelled, Failed }

/// <summary>What a gesture's state change hands its listeners; one instance is reused for every change.</summary>
public sealed class GestureStateChangeEventArgs : EventArgs
{
    public GestureState State { get; internal set; }
    public GestureState PreviousState { get; internal set; }
}

/// <summary>
/// A one-finger pan. A press becomes a pan once the finger has moved <see cref="MovementThresholdCm"/> on
/// the glass (so a tap with a trembling finger stays a tap); from then on every frame in which the finger
/// moves is a change, and the lift ends it. Positions are in local units of the row: a quarter of the
/// screen's width is one unit, whatever the screen.
///
/// At the end, the previous centre is where the finger was a sixtieth of a second before its last
/// movement, so the speed of the release reads the same at any frame rate and whether or not the host
/// reported the pointer in the very last frame; a finger that came to rest before lifting (for more than
/// <see cref="RestSeconds"/>) ends with no speed at all.
/// </summary>
public sealed class PanGesture : Component
{
    private const int Trail = 16;
    private const float SpeedWindow = 1f / 60f;

    public float MovementThresholdCm = 0.25f;
    public float RestSeconds = 0.08f;

    private readonly GestureStateChangeEventArgs _args = new();
    private readonly Vector2[] _trailPos = new Vector2[Trail];
    private readonly double[] _trailTime = new double[Trail];
    private int _trailCount, _trailHead;
    private Vector2 _press, _last;
    private bool _tracking;

    public event EventHandler<GestureStateChangeEventArgs>? StateChanged;

    public GestureState State { get; private set; } = GestureState.Idle;
    /// <summary>Movement of the finger since the last change, in local units.</summary>
    public Vector3 LocalDeltaPosition { get; private set; }
    public Vector3 LocalTransformCenter { get; private set; }
    public Vector3 PreviousLocalTransformCenter { get; private set; }

    /// <summary>Screen pixels per local unit.</summary>
    public float PixelsPerUnit => MathF.Max(1f, Screen.Width / 4f);

    private Vector3 Local(Vector2 screen) => new(screen.X / PixelsPerUnit, screen.Y / PixelsPerUnit, 0);

    public override void Update()
    {
        var input = Input;
        var pos = input.PointerPosition;
        if (input.PointerDown)
        {
            _tracking = true;
            _press = _last = pos;
            _trailCount = 0;
            Remember(pos);
            LocalTransformCenter = PreviousLocalTransformCenter = Local(pos);
            LocalDeltaPosition = Vector3.Zero;
            SetState(GestureState.Possible);
            return;
        }
        if (!_tracking) return;
        if (input.PointerHeld)
        {
            if (pos == _last) return;
            if (State == GestureState.Possible)
            {
                float dpi = Screen.Dpi > 0 ? Screen.Dpi : SecretExit.FallbackDpi;
                if (Vector2.Distance(pos, _press) / dpi * 2.54f <= MovementThresholdCm) return;
                Move(_press, pos);
                SetState(GestureState.Began);
                return;
            }
            Move(_last, pos);
            SetState(GestureState.Changed);
            return;
        }
        // Released (or the pointer went away): a pan ends, a press that never moved far enough fails.
        _tracking = false;
        if (State is GestureState.Began or GestureState.Changed)
        {
            LocalDeltaPosition = Vector3.Zero;
            LocalTransformCenter = Local(_last);
            PreviousLocalTransformCenter = Local(ReleaseReference());
            SetState(GestureState.Ended);
        }
        else SetState(GestureState.Failed);
        SetState(GestureState.Idle);
    }

    private void Move(Vector2 from, Vector2 to)
    {
        LocalDeltaPosition = Local(to) - Local(from);
        PreviousLocalTransformCenter = Local(from);
        LocalTransformCenter = Local(to);
        _last = to;
        Remember(to);
    }

    private void Remember(Vector2 pos)
    {
        _trailHead = (_trailHead + 1) % Trail;
        _trailPos[_trailHead] = pos;
        _trailTime[_trailHead] = Time.Now;
        if (_trailCount < Trail) _trailCount++;
    }

    /// <summary>Where the finger was one sixtieth of a second before its last movement (interpolated).</summary>
    private Vector2 ReleaseReference()
    {
        var lastPos = _trailPos[_trailHead];
        double lastTime = _trailTime[_trailHead];
        // The frame of the lift counts too: a finger that stopped before lifting has no speed left.
        if (Time.Now - lastTime > RestSeconds + SpeedWindow) return lastPos;
        double want = lastTime - SpeedWindow;
        var newer = lastPos;
        double newerTime = lastTime;
        for (int k = 1; k < _trailCount; k++)
        {
            int i = (_trailHead - k + Trail) % Trail;
            var p = _trailPos[i];
            double t = _trailTime[i];
            if (t <= want)
            {
                double span = newerTime - t;
                float f = span <= 0 ? 0f : (float)((newerTime - want) / span);
                return Vector2.Lerp(newer, p, f);
            }
            newer = p;
            newerTime = t;
        }
        // The whole pan was shorter than the window: its speed is measured over what there is, scaled up.
        double whole = lastTime - newerTime;
        if (whole <= 0) return lastPos;
        return lastPos + (newer - lastPos) * (float)(SpeedWindow / whole);
    }

    private void SetState(GestureState state)
    {
        if (state == State && state != GestureState.Changed) return;
        _args.PreviousState = State;
        State = state;
        _args.State = state;
        StateChanged?.Invoke(this, _args);
    }
}
