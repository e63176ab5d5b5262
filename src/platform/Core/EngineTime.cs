namespace Sleight.Platform;

/// <summary>Injected time: the host feeds real frame durations, tests and scripts a fixed step.</summary>
public sealed class EngineTime
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Seconds since the engine started, at the start of the current frame.</summary>
    public float TimeSinceStart => (float)Now;
    public double Now { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>Physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Frame rate assumed for the fixed step while a frame lasts longer than this (a stall).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        DeltaTime = dt;
        Now += dt;
        FrameCount++;
    }
}
