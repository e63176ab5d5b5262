using Sleight.Platform;

namespace Sleight.App.Kit.Cameras;

/// <summary>
/// The frozen photo: the camera view with its sway stopped, drawn again every frame exactly as it was when
/// the shutter fired. The view's own update is switched off, so its last sway stays.
/// </summary>
public sealed class FrozenCameraView : Graphic
{
    public VirtualCameraView? View;

    public FrozenCameraView() => RaycastTarget = false;

    public override void Draw(IGraphics g, RectF rect) => View?.Draw(g, rect);
}
