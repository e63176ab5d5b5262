using System.Numerics;

namespace Sleight.Platform;

/// <summary>
/// The part of its target's transform a tween writes. A kind rather than a setter delegate, so that
/// starting a tween does not make a closure: a row of cards snapping into place starts one per card.
/// </summary>
internal enum TweenChannel { Number, LocalPosition, LocalX, LocalY, Position, X, Y, LocalScale }

/// <summary>One running tween; configure it fluently right after creating it.</summary>
public sealed class Tween
{
    /// <summary>What the tween writes; <see cref="TweenChannel.Number"/> writes nothing, its value goes to the callback.</summary>
    internal TweenChannel Channel;
    internal Vector3 From, To;
    internal float Elapsed;
    internal bool Done;
    internal bool Landed;

    internal Tween(int id, GameObject? target, float duration)
    {
        Id = id; Target = target; Duration = duration;
    }

    public int Id { get; }
    public GameObject? Target { get; }
    public float Duration { get; }
    public Ease EaseKind { get; private set; } = Ease.Linear;
    internal Action<float>? StepCallback { get; private set; }
    internal Action? CompleteCallback { get; private set; }

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }
    /// <summary>Called every step with the current value (number tweens) or the eased fraction.</summary>
    public Tween OnUpdate(Action<float> step) { StepCallback = step; return this; }
    public Tween OnComplete(Action done) { CompleteCallback = done; return this; }
    public bool IsRunning => !Done;
}
