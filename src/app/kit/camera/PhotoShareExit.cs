using Sleight.App.Frame;

namespace Sleight.App.Kit.Cameras;

/// <summary>
/// The secret exit of a scene that takes a photo and shares another: held anywhere, and after the exit
/// timer each frame the photo flow, whose next release shares the saved picture.
/// </summary>
public abstract class PhotoShareExit : HeldAnywhereExit
{
    public PhotoShareFlow Photo => _photo ??= new PhotoShareFlow(this);
    private PhotoShareFlow? _photo;

    public void TakeShare() => Photo.TakeShare();
    public void CaptureNoAR() => Photo.CaptureNoAR();

    public override void Update()
    {
        base.Update();
        Photo.Update();
    }
}
