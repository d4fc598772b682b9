/*
 * Wraps a list without copying it, so later changes to that list show through at once. Typed reads
 * hand the call on and leave results and errors to the wrapped list. The untyped members test
 * whether a value can be a T before searching. Writing members are explicit interface
 * implementations, reached through a list interface, and they throw.
 */
using System.Collections;

namespace Vantor.Foundation;

/// <summary>A read-only view of a list: reads forward to it, every mutator is refused.</summary>
public class ReadOnlyList<T> : IList<T>, IList, IReadOnlyList<T>
{
    private const string ReadOnlyMessage = "This collection is read-only";

    private readonly IList<T> containingList;

    public ReadOnlyList(IList<T> list)
    {
        containingList = list ?? throw new ArgumentNullException(nameof(list));
    }

    /// <summary>
    /// Hands out the wrapped list itself, so a write through it goes ahead if that list allows it,
    /// and then shows here.
    /// </summary>
    public IList<T> Items => containingList;

    public int Count => containingList.Count;

    public bool IsReadOnly => true;

    bool IList.IsFixedSize => true;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => containingList is ICollection c ? c.SyncRoot : this;

    public T this[int index] => containingList[index];

    T IList<T>.this[int index]
    {
        get => containingList[index];
        set => throw new NotSupportedException(ReadOnlyMessage);
    }

    object? IList.this[int index]
    {
        get => containingList[index];
        set => throw new NotSupportedException(ReadOnlyMessage);
    }

    public bool Contains(T item) => containingList.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => containingList.CopyTo(array, arrayIndex);

    public int IndexOf(T item) => containingList.IndexOf(item);

    public IEnumerator<T> GetEnumerator() => containingList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => containingList.GetEnumerator();

    /// <summary>
    /// Null is searched for only where T admits null. For a T of int, null answers false instead of
    /// looking for default 0, and a string answers false without a search.
    /// </summary>
    bool IList.Contains(object? value) => value is T item ? containingList.Contains(item) : value == null && default(T) == null && containingList.Contains(default!);

    int IList.IndexOf(object? value) => value is T item ? containingList.IndexOf(item) : value == null && default(T) == null ? containingList.IndexOf(default!) : -1;

    void ICollection.CopyTo(Array array, int index)
    {
        // SetValue checks type and bounds item by item, so when it throws on a short or mismatched
        // array, the items before that point are already written.
        foreach (var item in containingList)
            array.SetValue(item, index++);
    }

    void ICollection<T>.Add(T item) => throw new NotSupportedException(ReadOnlyMessage);

    void ICollection<T>.Clear() => throw new NotSupportedException(ReadOnlyMessage);

    bool ICollection<T>.Remove(T item) => throw new NotSupportedException(ReadOnlyMessage);

    void IList<T>.Insert(int index, T item) => throw new NotSupportedException(ReadOnlyMessage);

    void IList<T>.RemoveAt(int index) => throw new NotSupportedException(ReadOnlyMessage);

    int IList.Add(object? value) => throw new NotSupportedException(ReadOnlyMessage);

    void IList.Clear() => throw new NotSupportedException(ReadOnlyMessage);

    void IList.Insert(int index, object? value) => throw new NotSupportedException(ReadOnlyMessage);

    void IList.Remove(object? value) => throw new NotSupportedException(ReadOnlyMessage);

    void IList.RemoveAt(int index) => throw new NotSupportedException(ReadOnlyMessage);
}
