using System.Numerics;

namespace Sleight.Platform;

/// <summary>
/// The input state components read during a frame: the primary pointer (went down / held / released
/// this frame, position in screen pixels, origin bottom-left), the touch list, the accelerometer and the
/// back key.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, Vector2> _previous = [];
    private readonly Dictionary<int, Vector2> _scratch = [];
    private readonly List<Touch> _touches = [];
    private bool _pointerWas;

    public bool MultiTouchEnabled { get; set; } = true;
    public Vector3 Acceleration { get; private set; } = new(0, -1, 0);
    public bool BackPressed { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool Backspace { get; private set; }
    public bool Enter { get; private set; }
    public float Wheel { get; private set; }
    public ListView<EditCommand> EditKeys => new(_editKeys);
    public bool Shift { get; private set; }
    private readonly List<EditCommand> _editKeys = [];

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The primary pointer is held in this frame (including the frame it went down).</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>The primary pointer was released in this frame.</summary>
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Finger id that drives the primary pointer, -1 when none is down.</summary>
    public int PointerFinger { get; private set; } = -1;

    public ListView<Touch> Touches => new(_touches);
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    // Engine-style names, so code written for that engine reads naturally.
    public bool GetMouseButtonDown(int button) => button == 0 && PointerDown;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerUp;
    public Vector2 MousePosition => PointerPosition;

    internal void Apply(InputFrame frame)
    {
        Acceleration = frame.Acceleration;
        BackPressed = frame.BackPressed;
        TypedText = frame.TypedText;
        Backspace = frame.Backspace;
        Enter = frame.Enter;
        Wheel = frame.Wheel;
        Shift = frame.Shift;
        _editKeys.Clear();
        _editKeys.AddRange(frame.EditKeys);

        _touches.Clear();
        _scratch.Clear();
        bool first = true;
        foreach (var f in frame.Fingers)
        {
            if (!MultiTouchEnabled && !first) break;
            first = false;
            bool known = _previous.TryGetValue(f.Id, out var prev);
            var delta = known ? f.Position - prev : Vector2.Zero;
            var phase = f.ForcedPhase ?? (!known ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            _touches.Add(new Touch(f.Id, phase, f.Position, delta));
            if (phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _scratch[f.Id] = f.Position;
        }
        // Fingers that were down last frame and are gone now end in this frame.
        foreach (var (id, pos) in _previous)
        {
            if (_scratch.ContainsKey(id) || HasTouch(id)) continue;
            _touches.Add(new Touch(id, TouchPhase.Ended, pos, Vector2.Zero));
        }
        _previous.Clear();
        foreach (var kv in _scratch) _previous[kv.Key] = kv.Value;

        // Primary pointer: the first finger of the frame, as a mouse is.
        Touch? primary = null;
        foreach (var t in _touches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            primary = t; break;
        }
        bool held = primary != null;
        PointerDown = held && !_pointerWas;
        PointerUp = !held && _pointerWas;
        PointerHeld = held;
        if (primary is { } p) { PointerPosition = p.Position; PointerFinger = p.FingerId; }
        else
        {
            foreach (var t in _touches) if (t.Phase == TouchPhase.Ended) { PointerPosition = t.Position; break; }
            PointerFinger = -1;
        }
        _pointerWas = held;
    }

    private bool HasTouch(int fingerId)
    {
        foreach (var t in _touches) if (t.FingerId == fingerId) return true;
        return false;
    }
}
