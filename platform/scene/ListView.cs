using System.Collections;

namespace Ringrise.Platform.Scene;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> allocates nothing: through an interface the list's enumerator
/// would be boxed at every loop, and loops over children and components run every frame for many objects.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
