namespace Vantor.Foundation;

/// <summary>
/// Holds at most one reference on one cache entry and gives it back when closed, reused or dropped.
/// A handle released off the main thread, or collected without being closed, never touches the cache
/// there: its release is carried to the main thread.
/// </summary>
public class PoolDictionaryAutoObj<TKey, TValue> : IDisposable where TKey : notnull
{
    public PoolDictionary<TKey, TValue>? Dictionary;
    public TKey? Key;
    public TValue? Value;

    // The entry the reference was taken on, so that a late release cannot hit a newer entry of the same key.
    private PoolDictionary<TKey, TValue>.RefData? entry;

    public PoolDictionaryAutoObj()
    {
    }

    public PoolDictionaryAutoObj(TKey key, TValue value, int weight, PoolDictionary<TKey, TValue>? dictionary)
    {
        Add(key, value, weight, dictionary);
    }

    public PoolDictionaryAutoObj(TKey key, PoolDictionary<TKey, TValue>? dictionary)
    {
        Commit(key, dictionary);
    }

    public PoolDictionaryAutoObj(TKey key, TValue value)
    {
        ForceSet(key, value);
    }

    ~PoolDictionaryAutoObj()
    {
        var dictionary = Dictionary;
        if (dictionary != null)
            dictionary.Release(Key!, entry, mayRunHere: false);
    }

    /// <summary>Adds the entry to the cache committed with one reference, held by this handle.</summary>
    public void Add(TKey key, TValue value, int weight, PoolDictionary<TKey, TValue>? dictionary)
    {
        AutoDecommit();
        if (dictionary == null)
        {
            ForceSet(key, value);
            return;
        }
        Key = key;
        try
        {
            entry = dictionary.AddEntry(key, value, weight, true);
        }
        catch
        {
            Value = default;
            throw;
        }
        Value = value;
        Dictionary = dictionary;
    }

    /// <summary>Takes a reference on an existing entry; false (holding nothing) when the key is absent.</summary>
    public bool Commit(TKey key, PoolDictionary<TKey, TValue>? dictionary)
    {
        AutoDecommit();
        Key = key;
        if (dictionary != null && dictionary.Commit(key, out var value))
        {
            Value = value;
            Dictionary = dictionary;
            entry = dictionary.CommittedEntry(key);
            return true;
        }
        Value = default;
        Dictionary = null;
        return false;
    }

    /// <summary>Gives the held reference back, if any.</summary>
    public void AutoDecommit()
    {
        var dictionary = Dictionary;
        if (dictionary == null)
            return;
        Dictionary = null;
        var held = entry;
        entry = null;
        dictionary.Release(Key!, held, mayRunHere: true);
    }

    /// <summary>Holds a key and value with no cache behind them.</summary>
    public void ForceSet(TKey key, TValue value)
    {
        AutoDecommit();
        Key = key;
        Value = value;
    }

    public void Close()
    {
        AutoDecommit();
        Key = default;
        Value = default;
    }

    public void Dispose() => Close();

    public virtual bool ModifyWeight(int weight) => Dictionary != null && Dictionary.ModifyWeight(Key!, weight);
}
