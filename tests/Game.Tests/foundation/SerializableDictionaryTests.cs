/*
 * Pins down how SerializableDictionary turns typed keys into text and back, and which collection
 * members it supports. Typed access goes through the dictionary itself, while casts to IDictionary
 * and IDictionaryEnumerator reach its untyped side. The Keys and Values views are read by plain
 * enumeration through Walk, and Let allows an enumerator to be advanced and read inside one
 * expression.
 */
using System.Collections;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation;

public class SerializableDictionaryTests
{
    // The collection views refuse CopyTo, which LINQ would use; walk them instead.
    private static List<T> Walk<T>(IEnumerable<T> items)
    {
        var list = new List<T>();
        foreach (var item in items)
            list.Add(item);
        return list;
    }

    [Fact]
    public void Keys_are_stored_as_text_and_read_back_typed()
    {
        // German formatting writes a decimal comma, so under this culture the "1.5" expected below
        // shows that key text does not follow the current culture.
        using var _ = new serialization.CultureScope("de-DE");
        var d = new SerializableDictionary<int, string> { { 7, "x" } };
        // An enumerator starts before the first entry, so MoveNext has to run before Key is read.
        Assert.Equal("7", ((IDictionaryEnumerator)d.GetEnumerator()).Let(e => { e.MoveNext(); return e.Key; }));
        Assert.True(d.ContainsKey(7));
        Assert.Equal([new KeyValuePair<int, string>(7, "x")], Walk(d));
        Assert.Equal([7], Walk(d.Keys));
        Assert.Equal(["x"], Walk(d.Values));
        Assert.True(d.Keys.Contains(7));
        Assert.True(d.Values.Contains("x"));

        var doubles = new SerializableDictionary<double, int> { [1.5] = 2 };
        Assert.Equal("1.5", ((IDictionaryEnumerator)doubles.GetEnumerator()).Let(e => { e.MoveNext(); return e.Key; }));
        Assert.Equal([1.5], Walk(doubles.Keys));

        // The untyped setter below receives a boxed int. Reading 5L back requires a conversion,
        // since unboxing an int directly as long would throw.
        var longs = new SerializableDictionary<string, long>();
        ((IDictionary)longs)["n"] = 5;
        Assert.Equal([5L], Walk(longs.Values));
    }

    [Fact]
    public void Typed_operations()
    {
        var d = new SerializableDictionary<int, string>();
        d.Add(1, "a");
        Assert.Throws<ArgumentException>(() => d.Add(1, "b"));
        d[1] = "b";
        Assert.Equal("b", d[1]);
        Assert.Throws<KeyNotFoundException>(() => d[2]);
        Assert.True(d.TryGetValue(1, out var v));
        Assert.Equal("b", v);
        Assert.False(d.TryGetValue(2, out v));
        // The failed lookup overwrites v, which still held "b" from the lookup before.
        Assert.Null(v);

        // CopyFrom replaces the contents, so key 1 is gone afterwards. The keys are sorted before
        // comparing, which keeps the test independent of enumeration order.
        d.CopyFrom(new Dictionary<int, string> { [5] = "e", [6] = "f" });
        Assert.Equal([5, 6], Walk(d.Keys).Order());
        Assert.True(d.Remove(5));
        Assert.False(d.Remove(5));
        Assert.Single(d);
        ((IDictionary)d).Remove(6);
        Assert.Empty(d);
        Assert.False(((IDictionary)d).IsReadOnly);
    }

    [Fact]
    public void Absent_members_fail_at_once()
    {
        var d = new SerializableDictionary<int, string> { [1] = "a" };
        Assert.Throws<NotSupportedException>(() => d.Keys.Add(2));
        Assert.Throws<NotSupportedException>(() => d.Values.Clear());
        Assert.Throws<NotImplementedException>(() => d.Keys.CopyTo(new int[1], 0));
        Assert.Throws<NotImplementedException>(() => ((ICollection<KeyValuePair<int, string>>)d).Add(new(2, "b")));
        Assert.Throws<NotImplementedException>(() => ((IDictionary)d).Add(2, "b"));
        Assert.Throws<NotImplementedException>(() => ((IDictionary)d).Keys);
        Assert.Throws<NotImplementedException>(() => ((IDictionary)d).GetEnumerator());
        Assert.True(d.Keys.IsReadOnly);
        Assert.False(((ICollection)d.Keys).IsSynchronized);
    }
}

internal static class LetExtension
{
    public static R Let<T, R>(this T value, Func<T, R> f) => f(value);
}
