using System.Numerics;

namespace Sleight.Platform;

/// <summary>A pressable control: runs its click actions when released over itself.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    private readonly List<Action> _onClick = [];

    public bool Interactable { get; set; } = true;
    /// <summary>The element darkened while pressed; the object's own image when not set.</summary>
    public Image? TargetGraphic { get; set; }
    public float PressedDarken { get; set; } = 0.12f;
    public bool IsPressed { get; private set; }
    public IReadOnlyList<Action> OnClickActions => _onClick;

    public Button OnClick(Action action) { _onClick.Add(action); return this; }
    public void ClearClicks() => _onClick.Clear();

    private Image? Target => TargetGraphic ?? GameObject.GetComponent<Image>();

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsPressed = true;
        if (Target is { } t) t.PressTint = PressedDarken;
    }

    public void OnPointerUp(PointerEvent e) => Release();
    public void OnPointerExit(PointerEvent e) => Release();

    private void Release()
    {
        IsPressed = false;
        if (Target is { } t) t.PressTint = 0;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        Click();
    }

    /// <summary>Runs the click actions as a press and release would.</summary>
    public void Click()
    {
        foreach (var a in _onClick.ToArray()) Engine.SafeCall(this, "onClick", a);
    }

    public override void OnDisable() => Release();
}

/// <summary>Places the active children of an object; runs during layout, before they lay themselves out.</summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }

    internal abstract void Arrange(RectF own, List<GameObject> children);
}

/// <summary>Stacks children top-down at their own heights; can grow the object to fit them (scroll content).</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public bool FitContentHeight { get; set; } = true;
    public float ContentHeight { get; private set; }

    internal override void Arrange(RectF own, List<GameObject> children)
    {
        float y = own.YMax - PaddingTop;
        float w = own.Width - PaddingLeft - PaddingRight;
        bool first = true;
        foreach (var child in children)
        {
            if (!child.ActiveSelf || child.Transform is not RectTransform rt) continue;
            if (!first) y -= Spacing;
            first = false;
            float h = rt.SizeDelta.Y;
            rt.LayoutOverride = new RectF(own.X + PaddingLeft, y - h, w, h);
            y -= h;
        }
        ContentHeight = own.YMax - y + PaddingBottom;
        if (FitContentHeight && GameObject.Transform is RectTransform self && self.AnchorMin.Y == self.AnchorMax.Y
            && MathF.Abs(self.SizeDelta.Y - ContentHeight) > 0.5f)
            self.SizeDelta = self.SizeDelta with { Y = ContentHeight };
    }
}

/// <summary>Places children in a grid of fixed cells, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    /// <summary>Number of columns; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get; set; }
    /// <summary>Centre the block of cells in the element.</summary>
    public bool CenterCells { get; set; }
    /// <summary>With a fixed number of columns, cells share the element's width (the cell size gives only the height).</summary>
    public bool FillWidth { get; set; }

    internal override void Arrange(RectF own, List<GameObject> children)
    {
        float innerW = own.Width - PaddingLeft - PaddingRight;
        int cols = ConstraintCount > 0 ? ConstraintCount
            : Math.Max(1, (int)((innerW + CellSpacing.X) / MathF.Max(1, CellSize.X + CellSpacing.X)));
        if (FillWidth && ConstraintCount > 0) CellSize = CellSize with { X = MathF.Max(0, (innerW - (cols - 1) * CellSpacing.X) / cols) };
        int active = 0;
        foreach (var c in children) if (c.ActiveSelf && c.Transform is RectTransform) active++;
        int rows = (active + cols - 1) / Math.Max(1, cols);
        float blockW = cols * CellSize.X + (cols - 1) * CellSpacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        float x0 = own.X + PaddingLeft + (CenterCells ? (innerW - blockW) / 2 : 0);
        float yTop = own.YMax - PaddingTop - (CenterCells ? (own.Height - PaddingTop - PaddingBottom - blockH) / 2 : 0);
        int i = 0;
        foreach (var child in children)
        {
            if (!child.ActiveSelf || child.Transform is not RectTransform rt) continue;
            int col = i % cols, row = i / cols;
            float x = x0 + col * (CellSize.X + CellSpacing.X);
            float y = yTop - row * (CellSize.Y + CellSpacing.Y) - CellSize.Y;
            rt.LayoutOverride = new RectF(x, y, CellSize.X, CellSize.Y);
            i++;
        }
    }
}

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
