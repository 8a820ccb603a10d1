using System.Collections;

namespace Clash.Engine.Core;

/// <summary>
/// A read-only window on a list that an object keeps to itself (its components, a transform's children). A
/// <c>foreach</c> over it uses the list's own struct enumerator, where one over an interface would make a new
/// enumerator object each time; copying it into a list or an array copies in one go.
/// </summary>
public sealed class ReadOnlyListView<T> : IReadOnlyList<T>, ICollection<T>
{
    private readonly List<T> _list;

    internal ReadOnlyListView(List<T> list) { _list = list; }

    public int Count => _list.Count;
    public T this[int index] => _list[index];
    public bool IsReadOnly => true;

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    public bool Contains(T item) => _list.Contains(item);
    public void CopyTo(T[] array, int arrayIndex) => _list.CopyTo(array, arrayIndex);
    public int IndexOf(T item) => _list.IndexOf(item);

    void ICollection<T>.Add(T item) => throw new NotSupportedException("the list is read-only");
    bool ICollection<T>.Remove(T item) => throw new NotSupportedException("the list is read-only");
    void ICollection<T>.Clear() => throw new NotSupportedException("the list is read-only");
}
