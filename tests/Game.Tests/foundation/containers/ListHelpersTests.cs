/*
 * Covers three helpers for collections: a read-only view over a list, a comparer that chains
 * several comparisons, and extension methods that parse values from maps or text. The parsers come
 * in two forms: the plain one throws on bad input, and the Safe one returns a fallback. The tests
 * run these forms side by side on the same kinds of broken values.
 */
using System.Collections;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.containers;

public class ListHelpersTests
{
    private sealed record Slot(int Id, int Price, string Name);

    [Fact]
    public void ReadOnlyList_reads_through_and_refuses_every_change()
    {
        var inner = new List<int> { 1, 2, 3 };
        var view = new ReadOnlyList<int>(inner);
        // The view wraps the list without copying it, so an item added to the list afterwards is
        // visible through it.
        inner.Add(4);
        Assert.Equal(4, view.Count);
        Assert.Equal(3, view[2]);
        Assert.Contains(4, view);
        Assert.Equal(1, view.IndexOf(2));
        Assert.Same(inner, view.Items);
        Assert.True(view.IsReadOnly);
        Assert.Equal([1, 2, 3, 4], view);

        // The changing members are called through the generic and the non-generic interface,
        // because a caller holding either one must be refused.
        IList<int> generic = view;
        IList plain = view;
        var refusals = new Action[]
        {
            () => generic.Add(5), () => generic.Insert(0, 5), () => generic.Remove(1), () => generic.RemoveAt(0),
            () => generic.Clear(), () => generic[0] = 9, () => plain.Add(5), () => plain.Insert(0, 5),
            () => plain.Remove(1), () => plain.RemoveAt(0), () => plain.Clear(), () => plain[0] = 9,
        };
        foreach (var refusal in refusals)
            Assert.Equal("This collection is read-only", Assert.Throws<NotSupportedException>(refusal).Message);
        Assert.Equal([1, 2, 3, 4], inner);
    }

    [Fact]
    public void ComparisonList_decides_by_the_first_difference()
    {
        var slots = new List<Slot> { new(3, 200, "b"), new(1, 100, "z"), new(2, 100, "a") };
        // The null in the middle must be skipped. Price puts slot 3 last, and the name then
        // decides between the two at 100: "a" before "z", giving 2, 1, 3.
        var chain = new ComparisonList<Slot>([(a, b) => a.Price.CompareTo(b.Price), null, (a, b) => string.CompareOrdinal(a.Name, b.Name)]);
        slots.Sort(chain);
        Assert.Equal(new[] { 2, 1, 3 }, slots.Select(s => s.Id));
        // A comparison put in front outranks the rest. Ids are unique here, so descending id
        // settles the whole order.
        chain.AddFront((a, b) => b.Id.CompareTo(a.Id));
        slots.Sort(chain);
        Assert.Equal(new[] { 3, 2, 1 }, slots.Select(s => s.Id));
        // With nothing to compare by, any two items count as equal.
        Assert.Equal(0, new ComparisonList<Slot>([]).Compare(slots[0], slots[1]));
    }

    [Fact]
    public void Map_parsers_and_their_safe_forms()
    {
        var map = new Dictionary<string, object?>
        {
            ["n"] = "42", ["f"] = "1.5", ["obj"] = 7, ["yn"] = "y", ["flag"] = "TRUE", ["one"] = "1",
            ["date"] = "20180102030405", ["empty"] = "", ["nil"] = null, ["bad"] = "x1",
        };
        Assert.Equal(42, map.ParseInt("n"));
        // The value is a boxed int, not text, so the parser has to accept both.
        Assert.Equal(7, map.ParseInt("obj"));
        Assert.Equal(1.5f, map.ParseFloat("f"));
        Assert.Equal(1.5, map.ParseDouble("f"));
        Assert.Throws<FormatException>(() => map.ParseInt("bad"));
        // The fallback covers three separate cases: text that is no number, a missing key, and a
        // key whose value is null.
        Assert.Equal(-1, map.SafeParseInt("bad", -1));
        Assert.Equal(-1, map.SafeParseInt("missing", -1));
        Assert.Equal(-1, map.SafeParseInt("nil", -1));
        Assert.Equal(2.5f, map.SafeParseFloat("nil", 2.5f));
        Assert.Equal(1.5, map.SafeParseDouble("f", 0));
        Assert.Equal("7", map.ParseString("obj"));
        Assert.Equal("d", map.SafeParseString("nil", "d"));
        Assert.ThrowsAny<Exception>(() => map.ParseString("missing"));
        Assert.True(map.ParseYN("yn"));
        Assert.False(map.SafeParseYN("missing"));
        Assert.True(map.ParseBoolean("flag"));
        // In a map "1" is not true, whereas the text form tested below accepts "1". The two must
        // not be merged without care.
        Assert.False(map.ParseBoolean("one"));
        Assert.False(map.SafeParseBoolean("nil"));
        Assert.ThrowsAny<Exception>(() => map.ParseBoolean("nil"));
        // The text is fourteen digits: year, month, day, hour, minute and second without
        // separators.
        Assert.Equal(new DateTime(2018, 1, 2, 3, 4, 5), map.ParseDateTime("date"));
        // Without an explicit fallback the safe date form gives this fixed date, for a missing key
        // and for empty text alike.
        Assert.Equal(new DateTime(2015, 1, 1, 1, 1, 1), map.SafeParseDateTime("missing"));
        Assert.Equal(new DateTime(2015, 1, 1, 1, 1, 1), map.SafeParseDateTime("empty"));
    }

    [Fact]
    public void Text_parsers_read_numbers_invariantly_under_a_comma_locale()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the point for grouping, so a parser following
            // the current culture would not read "1.5" as one and a half.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5, "1.5".ParseDouble());
            Assert.Equal(1.5, "1.5".SafeParseDouble(0));
            Assert.Equal(1.5f, new Hashtable { ["f"] = "1.5" }.ParseFloat("f"));
            Assert.Equal(12, "12".ParseInt());
            Assert.Equal(3, "x".SafeParseInt(3));
            Assert.True("1".ParseBoolean());
            Assert.True("True".ParseBoolean());
            Assert.False("yes".ParseBoolean());
            Assert.True("y".ParseYN());
            Assert.Equal(new DateTime(2015, 1, 1, 1, 1, 1), "".SafeParseDateTime());
            // A year alone does not fill the format, and the plain form throws instead of
            // completing it.
            Assert.Throws<FormatException>(() => "2018".ParseDateTime());
        }
        finally
        {
            // The culture is restored even when an assertion fails, so code running afterwards
            // does not inherit it.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
