/*
 * Adds an identity search and two eager loops to sequences; they walk the source without copying
 * it, so an action that adds to the list being walked makes the enumeration throw.
 */
namespace Vantor.Foundation;

public static class QueryExtension
{
    /// <summary>Whether the very same object is in the sequence (identity, not equality).</summary>
    public static bool Exists<T>(this IEnumerable<T> source, T value)
        where T : class
    {
        foreach (var item in source)
        {
            if (ReferenceEquals(item, value))
                return true;
        }
        return false;
    }

    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        foreach (var item in source)
            action(item);
    }

    public static void ForEach<T>(this IEnumerable<T> source, Action<int, T> action)
    {
        var index = 0;
        // The first item gets index 0.
        foreach (var item in source)
            action(index++, item);
    }
}
