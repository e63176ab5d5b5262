namespace Sleight.App.Frame;

/// <summary>
/// The double tap that switches a camera's torch: two taps less than <see cref="MaxDelay"/> apart. The
/// components keep the count and the time since the first tap in their own fields, as they are named.
/// </summary>
public static class TorchTaps
{
    public const float MaxDelay = 0.5f;

    /// <summary>Advances by one frame; true when a double tap has just been completed (the count is reset).</summary>
    public static bool Advance(ref int tapCount, ref float sinceLastTap, float dt)
    {
        if (tapCount == 2)
        {
            tapCount = 0;
            sinceLastTap = 0;
            return true;
        }
        if (tapCount == 1)
        {
            sinceLastTap += dt;
            if (sinceLastTap > MaxDelay)
            {
                tapCount = 0;
                sinceLastTap = 0;
            }
        }
        return false;
    }
}
