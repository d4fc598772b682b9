/*
 * Keeps entries in one inner dictionary from key text to untyped value, and puts a typed face over
 * it. Calls that take a key turn it into text with KeyText before touching the inner dictionary,
 * so lookups never parse text. Walking goes the other way: the enumerators wrap those of the inner
 * dictionary and turn stored keys back with ConvertTo. The typed members cast the stored value,
 * while Values converts it. The untyped interface members work on the stored form directly, which
 * is how raw text keys and values get in and out.
 */
using System.Collections;
using System.ComponentModel;
using System.Globalization;

namespace Vantor.Foundation;

/// <summary>
/// A typed dictionary stored as text keys and untyped values, the shape text serializers read and
/// write. Keys are written and read back with the invariant culture so a stored key means the same
/// on every device.
/// </summary>
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IDictionary
    where TKey : notnull
{
    /// <summary>
    /// Entries are told apart by key text alone, compared ordinally and with case. Two keys that
    /// print the same text are one entry: with object keys, the number 1 and the string "1" share a
    /// slot. A key type therefore needs a ToString that is distinct for each key.
    /// </summary>
    private readonly Dictionary<string, object?> containingDictionary = [];
    private readonly KeyCollection keyCollection;
    private readonly ValueCollection valueCollection;

    public SerializableDictionary()
    {
        // Both wrappers hold live views of the inner dictionary, so they are made once and still
        // show later changes. This holds because the inner dictionary is cleared and refilled but
        // never replaced.
        keyCollection = new KeyCollection(containingDictionary.Keys);
        valueCollection = new ValueCollection(containingDictionary.Values);
    }

    public int Count => containingDictionary.Count;

    public ICollection<TKey> Keys => keyCollection;

    public ICollection<TValue> Values => valueCollection;

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => ((ICollection<KeyValuePair<string, object?>>)containingDictionary).IsReadOnly;

    bool IDictionary.IsReadOnly => ((IDictionary)containingDictionary).IsReadOnly;

    bool IDictionary.IsFixedSize => throw new NotImplementedException();

    ICollection IDictionary.Keys => throw new NotImplementedException();

    ICollection IDictionary.Values => throw new NotImplementedException();

    bool ICollection.IsSynchronized => throw new NotImplementedException();

    object ICollection.SyncRoot => throw new NotImplementedException();

    public TValue this[TKey key]
    {
        // Throws KeyNotFoundException when the key is absent. The value is cast, not converted, so
        // a boxed long read as int throws InvalidCastException.
        get => (TValue)containingDictionary[KeyText(key)]!;
        set => containingDictionary[KeyText(key)] = value;
    }

    object? IDictionary.this[object key]
    {
        get => containingDictionary[KeyText(key)];
        // Takes an object of whatever type, with no check against TValue. A value of another type
        // is found out only when a typed member casts it.
        set => containingDictionary[KeyText(key)] = value;
    }

    public void CopyFrom(IDictionary<TKey, TValue> dictionary)
    {
        // Clearing first makes this a replacement, not a merge. Add then refuses repeats, so two
        // source keys with the same text throw ArgumentException and leave the entries copied up
        // to then.
        containingDictionary.Clear();
        foreach (var pair in dictionary)
            Add(pair.Key, pair.Value);
    }

    public bool ContainsKey(TKey key) => containingDictionary.ContainsKey(KeyText(key));

    public bool TryGetValue(TKey key, out TValue value)
    {
        // An entry that holds null still counts as found: for a reference type the result is true
        // with a null value, which differs from the false given for a missing key.
        if (containingDictionary.TryGetValue(KeyText(key), out var stored))
        {
            value = (TValue)stored!;
            return true;
        }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value) => containingDictionary.Add(KeyText(key), value);

    public bool Remove(TKey key) => containingDictionary.Remove(KeyText(key));

    public void Clear() => containingDictionary.Clear();

    /// <summary>
    /// The inner struct enumerator is boxed once as an interface here, so each MoveNext advances
    /// the same copy. Adding an entry during a walk makes the next MoveNext throw
    /// InvalidOperationException.
    /// </summary>
    public ObjectKVEnumerator GetEnumerator() => new(containingDictionary.GetEnumerator());

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    IDictionaryEnumerator IDictionary.GetEnumerator() => throw new NotImplementedException();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => throw new NotImplementedException();

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) => throw new NotImplementedException();

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => throw new NotImplementedException();

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => throw new NotImplementedException();

    void IDictionary.Add(object key, object? value) => throw new NotImplementedException();

    bool IDictionary.Contains(object key) => throw new NotImplementedException();

    void IDictionary.Remove(object key) => containingDictionary.Remove(KeyText(key));

    void IDictionary.Clear() => containingDictionary.Clear();

    void ICollection.CopyTo(Array array, int index) => throw new NotImplementedException();

    /// <summary>The text form a key is stored under.</summary>
    public static string KeyText(object key) => key is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : key.ToString()!;

    /// <summary>The platform's general conversion from a stored text or value to T.</summary>
    public static T ConvertTo<T>(object? value)
    {
        // A value already of type T goes back untouched, so string keys and values stored typed
        // skip conversion.
        if (value is T typed)
            return typed;
        // The converters below need the bare type: for int? the target is int, and the cast to T
        // wraps the result again.
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        // Convert.ChangeType cannot parse text into a type without IConvertible, such as Guid, so
        // the type's own converter does it. Enums are IConvertible yet ChangeType still cannot
        // make one from a name, hence the separate test.
        if (value is string text && !typeof(IConvertible).IsAssignableFrom(type) || type.IsEnum)
            return (T)TypeDescriptor.GetConverter(type).ConvertFrom(null, CultureInfo.InvariantCulture, value!)!;
        // Handles the plain types under the invariant culture: "1.5" becomes the double 1.5 even
        // where the local decimal sign is a comma.
        return (T)Convert.ChangeType(value, type, CultureInfo.InvariantCulture)!;
    }

    public sealed class KeyCollection : ICollection<TKey>, ICollection
    {
        private readonly Dictionary<string, object?>.KeyCollection containingKeyCollection;

        internal KeyCollection(Dictionary<string, object?>.KeyCollection keys) => containingKeyCollection = keys;

        public int Count => containingKeyCollection.Count;

        /// <summary>
        /// Entries change only through the dictionary, as a key alone brings no value to store; the
        /// mutators here throw NotSupportedException.
        /// </summary>
        public bool IsReadOnly => true;

        public bool IsSynchronized => false;

        public object SyncRoot => throw new NotImplementedException();

        public bool Contains(TKey item) => containingKeyCollection.Contains(KeyText(item));

        public IEnumerator<TKey> GetEnumerator() => new ObjectEnumerator<TKey, string>(containingKeyCollection.GetEnumerator());

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(TKey item) => throw new NotSupportedException();

        public void Clear() => throw new NotSupportedException();

        public bool Remove(TKey item) => throw new NotSupportedException();

        public void CopyTo(TKey[] array, int arrayIndex) => throw new NotImplementedException();

        public void CopyTo(Array array, int index) => throw new NotImplementedException();
    }

    public sealed class ValueCollection : ICollection<TValue>, ICollection
    {
        private readonly Dictionary<string, object?>.ValueCollection containingValueCollection;

        internal ValueCollection(Dictionary<string, object?>.ValueCollection values) => containingValueCollection = values;

        public int Count => containingValueCollection.Count;

        public bool IsReadOnly => true;

        public bool IsSynchronized => false;

        public object SyncRoot => throw new NotImplementedException();

        public bool Contains(TValue item)
        {
            foreach (var value in containingValueCollection)
            {
                // Compares the stored object as it is, without conversion: a stored "5" does not
                // match the int 5, although enumerating gives 5 for it. Null matches null.
                if (Equals(value, item))
                    return true;
            }
            return false;
        }

        public IEnumerator<TValue> GetEnumerator() => new ObjectEnumerator<TValue, object?>(containingValueCollection.GetEnumerator());

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(TValue item) => throw new NotSupportedException();

        public void Clear() => throw new NotSupportedException();

        public bool Remove(TValue item) => throw new NotSupportedException();

        public void CopyTo(TValue[] array, int arrayIndex) => throw new NotImplementedException();

        public void CopyTo(Array array, int index) => throw new NotImplementedException();
    }

    /// <summary>Walks stored keys or values and gives each converted to T.</summary>
    public sealed class ObjectEnumerator<T, O> : IEnumerator<T>
    {
        private readonly IEnumerator<O> containingEnumerator;

        internal ObjectEnumerator(IEnumerator<O> enumerator) => containingEnumerator = enumerator;

        /// <summary>
        /// Converts anew on each read, so a caller that needs the item twice should keep it. Text
        /// that does not parse as T throws here, not in MoveNext.
        /// </summary>
        public T Current => ConvertTo<T>(containingEnumerator.Current);

        /// <summary>
        /// Gives the stored form, so an untyped walk over int keys sees strings.
        /// </summary>
        object? IEnumerator.Current => containingEnumerator.Current;

        public bool MoveNext() => containingEnumerator.MoveNext();

        public void Reset() => containingEnumerator.Reset();

        public void Dispose() => containingEnumerator.Dispose();
    }

    /// <summary>Walks the stored pairs and gives typed pairs.</summary>
    public sealed class ObjectKVEnumerator : IEnumerator<KeyValuePair<TKey, TValue>>, IDictionaryEnumerator
    {
        private IEnumerator<KeyValuePair<string, object?>> containingEnumerator;

        internal ObjectKVEnumerator(IEnumerator<KeyValuePair<string, object?>> enumerator) => containingEnumerator = enumerator;

        /// <summary>
        /// Only the key is converted, "7" becoming 7 for int keys; the value is cast and must
        /// already be a TValue.
        /// </summary>
        public KeyValuePair<TKey, TValue> Current =>
            new(ConvertTo<TKey>(containingEnumerator.Current.Key), (TValue)containingEnumerator.Current.Value!);

        /// <summary>
        /// Untyped walks get the stored pair with its text key, as do Entry, Key and Value below.
        /// </summary>
        object IEnumerator.Current => containingEnumerator.Current;

        public DictionaryEntry Entry => new(containingEnumerator.Current.Key, containingEnumerator.Current.Value);

        public object Key => containingEnumerator.Current.Key;

        public object? Value => containingEnumerator.Current.Value;

        public bool MoveNext() => containingEnumerator.MoveNext();

        public void Reset() => containingEnumerator.Reset();

        public void Dispose() => containingEnumerator.Dispose();
    }
}
