using System.Collections;

namespace Sleight.Platform;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : IAsyncWait
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal int WaitFrame;

    internal Coroutine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}
