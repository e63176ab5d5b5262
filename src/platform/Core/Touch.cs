using System.Numerics;

namespace Sleight.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>One finger as the host sees it this frame. A forced phase (scripts) overrides the derived one.</summary>
public readonly record struct RawFinger(int Id, Vector2 Position, TouchPhase? ForcedPhase = null);
