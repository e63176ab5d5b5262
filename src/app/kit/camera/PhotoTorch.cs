using Sleight.Platform;
using Sleight.App.Frame;

namespace Sleight.App.Kit.Cameras;

/// <summary>
/// Double tap anywhere toggles the torch. The state is class-wide and lives as long as the app, so
/// coming back to the trick finds the torch as it was left.
/// </summary>
public abstract class PhotoTorch : Component
{
    public const float DOUBLE_TAP_MAX_DELAY = TorchTaps.MaxDelay;
    public int mTapCount;
    public float mTimeSinceLastTap;

    protected abstract bool Flag { get; set; }

    /// <summary>The torch is off and the next double tap switches it on.</summary>
    public void ClearTorch()
    {
        Flag = false;
        Engine.Services.Torch.SetTorch(false);
    }

    public override void Start() => Engine.Services.Torch.SetTorch(Flag);

    public override void Update()
    {
        if (TorchTaps.Advance(ref mTapCount, ref mTimeSinceLastTap, Time.DeltaTime))
        {
            Flag = !Flag;
            Engine.Services.Torch.SetTorch(Flag);
        }
        if (Input.PointerUp) mTapCount++;
    }
}
