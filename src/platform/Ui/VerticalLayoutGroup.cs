/*
 * Walks down from the top edge, y decreasing, and gives each active RectTransform child a
 * LayoutOverride; the resulting ContentHeight is what ScrollRect measures its scroll range from.
 */
namespace Sleight.Platform;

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
            // The gap precedes each placed child but the first, so skipped children leave no
            // double gap.
            if (!first) y -= Spacing;
            first = false;
            float h = rt.SizeDelta.Y;
            rt.LayoutOverride = new RectF(own.X + PaddingLeft, y - h, w, h);
            y -= h;
        }
        // Heights 50 and 30 with Spacing 10 and no padding give 90; without placed children only
        // the paddings remain.
        ContentHeight = own.YMax - y + PaddingBottom;
        // Differing vertical anchors, or a change of at most 0.5, leave the size alone.
        if (FitContentHeight && GameObject.Transform is RectTransform self && self.AnchorMin.Y == self.AnchorMax.Y
            && MathF.Abs(self.SizeDelta.Y - ContentHeight) > 0.5f)
            self.SizeDelta = self.SizeDelta with { Y = ContentHeight };
    }
}
