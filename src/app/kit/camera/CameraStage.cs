using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Kit.Cameras;

/// <summary>
/// The stage every camera trick stands on: a portrait root, the camera picture and the AR anchor laid
/// over the printed sheet, a little above the screen's middle. What stands on the sheet is made a child
/// of <see cref="Anchor"/>, so it keeps to the sheet as the hand sways or a tracker moves it.
/// </summary>
public sealed record CameraStage(GameObject Root, GameObject Plane, GameObject Anchor, VirtualCameraView View, Vector2 AnchorHome, float W, float H)
{
    /// <summary>
    /// Builds the stage under a new root named <paramref name="name"/>. The picture is drawn by the root
    /// itself, or by a child named <paramref name="planeName"/> that can also show the frozen photo. With
    /// <paramref name="anchorFollowsSway"/> off, the view leaves the anchor alone for a tracker to move.
    /// </summary>
    public static CameraStage Build(Scene scene, string name, string anchorName = "ARTarget", string? planeName = null,
        bool anchorFollowsSway = true)
    {
        var root = scene.Create(name);
        root.Rect.Stretch();
        root.AddComponent<ForcePortrait>();
        float w = scene.Engine.Screen.Width, h = scene.Engine.Screen.Height;
        var plane = root;
        if (planeName != null)
        {
            plane = scene.Create(planeName, root);
            plane.Rect.Stretch();
        }
        var view = plane.AddComponent<VirtualCameraView>();
        if (planeName != null) plane.AddComponent<FrozenCameraView>(f => { f.View = view; f.Enabled = false; });
        var anchor = scene.Create(anchorName, root);
        var home = new Vector2(0, -0.06f * h);
        float sheet = VirtualCameraView.SheetWidth(w, h);
        anchor.Rect.Place(0.5f, 0.5f, sheet, sheet * 1.1f, home.X, home.Y);
        anchor.Rect.Pivot = new Vector2(0.5f, 0.5f);
        if (anchorFollowsSway)
        {
            view.Anchor = anchor.Rect;
            view.AnchorHome = home;
        }
        return new CameraStage(root, plane, anchor, view, home, w, h);
    }

    /// <summary>The width the printed sheet is seen at; what stands on the sheet is sized from it.</summary>
    public float Sheet => VirtualCameraView.SheetWidth(W, H);
}
