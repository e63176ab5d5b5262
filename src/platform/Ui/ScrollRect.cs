namespace Sleight.Platform;

/// <summary>
/// A vertical scroll view: its rectangle is the viewport (children are clipped to it); dragging further
/// than the event system's threshold scrolls the content and cancels the press; a flick keeps going and
/// slows down; the mouse wheel scrolls too.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    private float _velocity;
    private bool _dragging;

    public RectTransform? Content { get; set; }
    public float Deceleration { get; set; } = 4f;
    public float WheelStep { get; set; } = 160f;
    /// <summary>Scroll offset from the top, in the canvas's design pixels (screen pixels without a scaler).</summary>
    public float Offset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set { if (Content != null) Content.AnchoredPosition = Content.AnchoredPosition with { Y = Math.Clamp(value, 0, MaxOffset) }; }
    }

    public float MaxOffset
    {
        get
        {
            if (Content == null) return 0;
            float viewport = Rect.Rect.Height / Rect.CanvasScale;
            float content = Content.GameObject.GetComponent<VerticalLayoutGroup>()?.ContentHeight ?? Content.SizeDelta.Y;
            return MathF.Max(0, content - viewport);
        }
    }

    public override void Awake()
    {
        if (GameObject.GetComponent<RectMask>() == null) GameObject.AddComponent<RectMask>();
    }

    public void OnBeginDrag(PointerEvent e) { _dragging = true; _velocity = 0; }

    public void OnDrag(PointerEvent e)
    {
        // The finger moves in screen pixels, the content in the canvas's design pixels.
        float dy = e.Delta.Y / Rect.CanvasScale;
        Offset += dy;
        float dt = MathF.Max(Engine.Time.DeltaTime, 1e-4f);
        _velocity = _velocity * 0.6f + dy / dt * 0.4f;
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(float notches) { _velocity = 0; Offset -= notches * WheelStep; }

    public override void Update()
    {
        if (_dragging || _velocity == 0) return;
        float dt = Engine.Time.DeltaTime;
        Offset += _velocity * dt;
        _velocity *= MathF.Max(0, 1 - Deceleration * dt);
        if (MathF.Abs(_velocity) < 20 || Offset <= 0 || Offset >= MaxOffset) _velocity = 0;
    }
}
