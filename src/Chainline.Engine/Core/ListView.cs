using System.Collections;

namespace Chainline.Engine.Core;

/// <summary>
/// A read-only window on one of the engine's lists. <c>foreach</c> over it uses a struct enumerator, so
/// walking children or components every frame allocates nothing; code that wants the interface still has it.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list)
    {
        this.list = list;
    }

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
