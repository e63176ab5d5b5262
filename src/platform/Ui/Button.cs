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
