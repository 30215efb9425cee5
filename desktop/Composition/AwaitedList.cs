using System.Collections;

namespace Keepsake.Desktop.Composition;

/// <summary>A list known only once something still starting is ready: reading it waits for that.</summary>
internal sealed class AwaitedList<T>(Func<IReadOnlyList<T>> ready) : IReadOnlyList<T>
{
    public T this[int index] => ready()[index];

    public int Count => ready().Count;

    public IEnumerator<T> GetEnumerator() => ready().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
