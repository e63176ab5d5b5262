using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.CoverFlow;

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
