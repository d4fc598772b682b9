/*
 * Linear and halving searches over the part of an array that begins at start and spans count
 * elements. Results are indexes into the whole array, not offsets from start, and -1 means no
 * match. The caller keeps the range inside the array.
 */
namespace Vantor.Foundation;

/// <summary>Range scans shared by the arrays and the object pool.</summary>
internal static class ArrayAlgorithms
{
    /// <summary>
    /// Meant for reference types: a value type is boxed separately for each argument and never
    /// matches.
    /// </summary>
    public static int IndexOfReference<T>(T[] pool, T item, int start, int count)
    {
        var end = start + count;
        for (var i = start; i < end; i++)
        {
            if (ReferenceEquals(pool[i], item))
                return i;
        }
        return -1;
    }

    public static int LastIndexOfReference<T>(T[] pool, T item, int start, int count)
    {
        // With start 2 and count 3 this visits 4, 3, 2; a count of 0 visits nothing.
        for (var i = start + count - 1; i >= start; i--)
        {
            if (ReferenceEquals(pool[i], item))
                return i;
        }
        return -1;
    }

    public static int IndexOfValue<T>(T[] pool, T item, int start, int count)
    {
        var end = start + count;
        for (var i = start; i < end; i++)
        {
            if (EqualityComparer<T>.Default.Equals(pool[i], item))
                return i;
        }
        return -1;
    }

    public static int LastIndexOfValue<T>(T[] pool, T item, int start, int count)
    {
        for (var i = start + count - 1; i >= start; i--)
        {
            if (EqualityComparer<T>.Default.Equals(pool[i], item))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Halving search; the comparison is called as (element, key): 0 is a match, positive means the key
    /// lies after the element, negative before it. -1 when absent.
    /// </summary>
    public static int BinarySearch<T, TKey>(T[] pool, int start, int count, TKey key, Func<T, TKey, int> comparison)
    {
        // Elements must be sorted to suit the comparison. Among equal matches, whichever is probed
        // first wins.
        while (count > 0)
        {
            var half = count / 2;
            var mid = start + half;
            var r = comparison(pool[mid], key);
            if (r == 0)
                return mid;
            if (r > 0)
            {
                // Uses the old start, so it must precede the next line: 0 and 7 with mid 3 leave 3
                // elements from 4.
                count = start + count - mid - 1;
                start = mid + 1;
            }
            else
            {
                count = half;
            }
        }
        return -1;
    }
}
