namespace Sleight.Platform;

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
