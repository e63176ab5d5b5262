using System.Collections;

namespace Sleight.Platform;

/// <summary>Yield this from a routine to resume it once the given seconds of engine time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Anything a routine can wait on that finishes by itself (a web request, a file read).</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}

/// <summary>Yield this to resume on the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IAsyncWait
{
    public bool IsDone => condition();
}
