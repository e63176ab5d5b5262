/*
 * Turns pointer input into handler calls on scene objects. Process reads the input, HitTest picks
 * the object under the pointer, and Send or Deliver calls the nearest enabled component, on that
 * object or its parents, that implements the handler interface. The pressed object, drag handler
 * and hovered object are kept between calls, so Process has to see press, hold and release in that
 * order. The wheel and the focused field are served last, whatever the press state.
 */
using System.Numerics;

namespace Sleight.Platform;

/// <summary>
/// One instance is reused for successive calls, so a handler that needs a value later must copy it.
/// Delta is refreshed only while a press is held.
/// </summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public GameObject? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
public interface IScrollHandler { void OnScroll(float notches); }

/// <summary>
/// Something other than a UI element that can catch the pointer (a scene object with a collider). The
/// highest <see cref="HitOrder"/> wins over others of its kind; UI elements are tested first.
/// </summary>
public interface IPointerHitTarget
{
    bool HitTest(Vector2 screenPoint);
    int HitOrder { get; }
}

/// <summary>
/// Dispatches the primary pointer to UI elements: press, release, click (released over the pressed
/// element without having started a drag), enter/exit, and drags once the pointer has moved more than
/// <see cref="PixelDragThreshold"/>. Also routes typed text to the focused input field.
/// </summary>
public sealed class EventSystem
{
    private readonly Engine _engine;
    private readonly PointerEvent _event = new();
    /// <summary>
    /// Refilled by each HitTest in the order Collect visits objects, each with the clip its
    /// ancestors' masks leave it.
    /// </summary>
    private readonly List<(GameObject Go, RectF Clip)> _candidates = [];
    private GameObject? _pressed;
    private GameObject? _hovered;
    private IDragHandler? _dragHandler;
    private bool _dragging;
    private Vector2 _lastPos;

    internal EventSystem(Engine engine) => _engine = engine;

    /// <summary>Distance in pixels a press must move before it counts as a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public InputField? Focused { get; private set; }
    public GameObject? Pressed => _pressed;

    /// <summary>
    /// Forgets the press, drag, hover and focus silently: no release, exit, end-drag or LoseFocus
    /// call goes out.
    /// </summary>
    internal void Reset()
    {
        _pressed = null; _hovered = null; _dragHandler = null; _dragging = false; Focused = null;
    }

    public void Focus(InputField? field)
    {
        // Refocusing the same field does nothing. Otherwise Focused changes before either
        // callback, so LoseFocus already sees the new field.
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        old?.LoseFocus();
        field?.GainFocus();
    }

    internal void Process(Scene scene)
    {
        var input = _engine.Input;
        var pos = input.PointerPosition;
        _event.Position = pos;
        if (input.PointerDown)
        {
            var hit = HitTest(scene, pos);
            _pressed = hit;
            _dragging = false;
            // Chosen once at the press and kept until release, so a drag stays with its handler
            // even when the pointer leaves it. The handler may sit on a parent of the pressed
            // object.
            _dragHandler = Find<IDragHandler>(hit);
            _event.PressPosition = pos;
            _event.PressTarget = hit;
            _event.Dragging = false;
            _lastPos = pos;
            var field = hit?.GetComponentInParent<InputField>();
            // A press outside any field, or on one that is not interactable, passes null and so
            // takes focus away.
            Focus(field is { Interactable: true } ? field : null);
            SetHovered(hit);
            Send<IPointerDownHandler>(hit, PointerCall.Down);
        }
        else if (input.PointerHeld && _pressed != null)
        {
            _event.Delta = pos - _lastPos;
            _lastPos = pos;
            // Distance is measured from the press point, not the last position, and must exceed
            // the threshold: with 10, a move of (6, 8) is exactly 10 and starts nothing, while (6,
            // 9) does.
            if (!_dragging && _dragHandler != null && Vector2.Distance(pos, _event.PressPosition) > PixelDragThreshold)
            {
                _dragging = true;
                _event.Dragging = true;
                Deliver(_dragHandler, PointerCall.BeginDrag);
                // A drag is not a click: the pressed element is released without a click.
                Send<IPointerUpHandler>(_pressed, PointerCall.Up);
            }
            // The call that begins a drag also delivers its first Drag. Hover is not updated
            // during a drag.
            if (_dragging && _dragHandler != null) Deliver(_dragHandler, PointerCall.Drag);
            else SetHovered(HitTest(scene, pos));
        }
        // Not an else branch, so a press and release reported together are both handled in one
        // call.
        if (input.PointerUp)
        {
            var pressed = _pressed;
            _pressed = null;
            // A drag ends without Up or Click, since Up was already sent when it began.
            if (_dragging && _dragHandler != null) Deliver(_dragHandler, PointerCall.EndDrag);
            else if (pressed != null)
            {
                Send<IPointerUpHandler>(pressed, PointerCall.Up);
                var over = HitTest(scene, pos);
                var clickPressed = FindObject<IPointerClickHandler>(pressed);
                // Compares the objects that own the click handler, not the ones hit: pressing a
                // button's icon and releasing on its background still clicks.
                if (clickPressed != null && over != null && ReferenceEquals(FindObject<IPointerClickHandler>(over), clickPressed))
                    Send<IPointerClickHandler>(pressed, PointerCall.Click);
            }
            _dragging = false;
            _dragHandler = null;
            // Hover lasts only as long as a press; the release sends the final Exit.
            SetHovered(null);
        }
        if (input.Wheel != 0)
        {
            var scroll = Find<IScrollHandler>(HitTest(scene, pos));
            if (scroll != null) Deliver(scroll, PointerCall.Scroll, input.Wheel);
        }
        if (Focused != null)
        {
            // A field that was hidden or destroyed while focused loses focus here instead of
            // receiving keys.
            if (!Focused.GameObject.ActiveInHierarchy || Focused.GameObject.Destroyed) Focus(null);
            else Focused.HandleKeys(input);
        }
    }

    private void SetHovered(GameObject? go)
    {
        // Handlers hear only changes. Exit goes out before Enter, and each climbs to the nearest
        // handler, so moving between two children of one handler sends it both.
        if (ReferenceEquals(go, _hovered)) return;
        var old = _hovered;
        _hovered = go;
        Send<IPointerExitHandler>(old, PointerCall.Exit);
        Send<IPointerEnterHandler>(go, PointerCall.Enter);
    }

    // The calls are a switch rather than delegates: a pointer held or dragged sends one every frame,
    // and a lambda with its closure would be garbage each time.
    private enum PointerCall { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag, Scroll }

    /// <summary>
    /// Indexed by the numeric value of PointerCall, so both must keep the same order and length.
    /// </summary>
    private static readonly string[] CallNames =
    [
        nameof(IPointerDownHandler), nameof(IPointerUpHandler), nameof(IPointerClickHandler),
        nameof(IPointerEnterHandler), nameof(IPointerExitHandler),
        nameof(IDragHandler), nameof(IDragHandler), nameof(IDragHandler), "OnScroll",
    ];

    private void Send<T>(GameObject? from, PointerCall call) where T : class
    {
        var h = Find<T>(from);
        if (h != null) Deliver(h, call);
    }

    private void Deliver(object handler, PointerCall call, float notches = 0)
    {
        // A throwing handler is reported and Process carries on, so its state is still updated.
        try
        {
            switch (call)
            {
                case PointerCall.Down: ((IPointerDownHandler)handler).OnPointerDown(_event); break;
                case PointerCall.Up: ((IPointerUpHandler)handler).OnPointerUp(_event); break;
                case PointerCall.Click: ((IPointerClickHandler)handler).OnPointerClick(_event); break;
                case PointerCall.Enter: ((IPointerEnterHandler)handler).OnPointerEnter(_event); break;
                case PointerCall.Exit: ((IPointerExitHandler)handler).OnPointerExit(_event); break;
                case PointerCall.BeginDrag: ((IDragHandler)handler).OnBeginDrag(_event); break;
                case PointerCall.Drag: ((IDragHandler)handler).OnDrag(_event); break;
                case PointerCall.EndDrag: ((IDragHandler)handler).OnEndDrag(_event); break;
                case PointerCall.Scroll: ((IScrollHandler)handler).OnScroll(notches); break;
            }
        }
        catch (Exception ex) { _engine.ReportException(handler as Component, CallNames[(int)call], ex); }
    }

    private static T? Find<T>(GameObject? from) where T : class
    {
        // The nearest object wins, and within one object the first enabled match in component
        // order.
        for (var o = from; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && c.Enabled) return t;
        return null;
    }

    /// <summary>
    /// Climbs as Find does but returns the owning object, which lets the click check compare
    /// owners.
    /// </summary>
    private static GameObject? FindObject<T>(GameObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.Enabled) return o;
        return null;
    }

    /// <summary>The topmost element under the point that takes the pointer, or a hit target, or null.</summary>
    public GameObject? HitTest(Scene scene, Vector2 p)
    {
        _candidates.Clear();
        var clip = new RectF(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        var roots = UiLayout.SortedRoots(scene);
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], clip);
        // Parents are collected before their children, so scanning backwards tests the elements
        // collected last first.
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            var (go, c) = _candidates[i];
            if (!c.Contains(p)) continue;
            // An object without an enabled graphic that takes raycasts is passed over, and the
            // search goes on beneath it.
            foreach (var comp in go.Components)
                if (comp is Graphic { Enabled: true, RaycastTarget: true } g && g.HitTest(p)) return go;
        }
        GameObject? best = null;
        int bestOrder = int.MinValue;
        foreach (var comp in scene.AllComponents)
        {
            // The comparison is strict, so among equal orders the first found stays: with orders
            // 2, 5, 5 the second target wins.
            if (comp is IPointerHitTarget t && comp.IsActiveAndEnabled && t.HitOrder > bestOrder && t.HitTest(p))
            {
                best = comp.GameObject; bestOrder = t.HitOrder;
            }
        }
        return best;
    }

    private void Collect(GameObject go, RectF clip)
    {
        if (!go.ActiveSelf || go.Destroyed) return;
        var cg = go.GetComponent<CanvasGroup>();
        // Returning here leaves out the whole subtree, not just this object.
        if (cg is { BlocksRaycasts: false }) return;
        _candidates.Add((go, clip));
        // Narrowed after the object itself was added, so a mask limits its descendants only.
        // Nested masks intersect: x ranges 0–100 and 50–150 leave 50–100.
        if (go.GetComponent<RectMask>() is { Enabled: true } && go.Transform is RectTransform rt) clip = clip.Intersect(rt.ScreenRect);
        foreach (var child in go.Children) Collect(child, clip);
    }
}
