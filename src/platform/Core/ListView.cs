using System.Collections;

namespace Sleight.Platform;

/// <summary>
/// A read-only view of a list that <c>foreach</c> walks with the list's own struct enumerator: the
/// engine's children, components and touches are walked every frame, and an interface enumerator
/// would be a small allocation each time.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
