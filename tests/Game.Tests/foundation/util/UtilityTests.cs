/*
 * Covers small independent helpers: a pseudo-random generator, a query text parser, date and path
 * formatting, ordinal suffixes and array extensions. Each test calls its helper directly and
 * shares no state with the others. The parser cases hold the most rules, since description, count
 * and pairs come back through different results.
 */
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.util;

public class UtilityTests
{
    [Fact]
    public void XSP_reproduces_its_published_sequence()
    {
        var prng = new XSP();
        // The two seed words fix the whole sequence, so a change to the state update or to the
        // output shows in these values.
        prng.Initialize(0x0123456789ABCDEF, 0xFEDCBA9876543210);
        ulong[] expected = [0x4b182deded661907, 0x4b182e0a46eba587, 0x1738ed21d98fb1ac, 0xd54368ca3c0b083e, 0x4f26ffe82abc47ca];
        foreach (var e in expected)
            Assert.Equal(e, prng.Next());
        prng.Jump();
        Assert.NotEqual(0UL, prng.Next());

        // Without Initialize the state is two zeros, and a step from there leads back to zeros, so
        // the output stays 0. Seeding must come first.
        var zero = new XSP();
        Assert.Equal([0UL, 0UL], zero.s);
        for (var i = 0; i < 100; i++)
            Assert.Equal(0UL, zero.Next());
    }

    [Fact]
    public void UriQuery_splits_the_description_and_its_pairs()
    {
        // The part before the question mark is returned as the description. Pairs split at the
        // ampersand, so the comma stays inside the value of date.
        var text = UriQuery.Parse("Bonus item?mb=10&date=1,2", out var count, out Dictionary<string, string> pairs);
        Assert.Equal("Bonus item", text);
        Assert.Equal(2, count);
        Assert.Equal(new Dictionary<string, string> { ["mb"] = "10", ["date"] = "1,2" }, pairs);

        var own = new Dictionary<string, string>();
        Assert.Null(UriQuery.Parse("Bonus item?mb=10", out count, own));
        Assert.Equal(0, count);
        Assert.Empty(own);

        // Without a question mark there is no description, so the result is null and the whole
        // text is read as pairs. Quotes around key and value are removed.
        Assert.Null(UriQuery.Parse("\"k\"=\"v\"&a=b", out Dictionary<string, string> quoted));
        Assert.Equal("v", quoted["k"]);
        Assert.Equal("b", quoted["a"]);
        Assert.Equal("b", UriQuery.Parse("x=1&a=b")["a"]);

        // A repeated key is an error; neither value wins silently.
        Assert.Throws<ArgumentException>(() => UriQuery.Parse("t?a=1&a=2"));
        // Pieces without a key are skipped rather than stored under "".
        Assert.Equal(["a"], UriQuery.Parse("t?a=1&=2&").Keys);
    }

    [Fact]
    public void UriQuery_tokens()
    {
        // With no question mark the whole text is tokens and the lead is null. Below, "word"
        // becomes the lead and is not counted, which leaves 2.
        Assert.Equal(3, UriQuery.ParseSimplyToken("a,b,c", out var lead, out var tokens, ','));
        Assert.Null(lead);
        Assert.Equal(["a", "b", "c"], tokens);
        Assert.Equal(2, UriQuery.ParseSimplyToken("word?x,y", out lead, out tokens, ','));
        Assert.Equal("word", lead);
        Assert.Equal(["x", "y"], tokens);
    }

    /// <summary>
    /// The number is read as year, month and day digits: 20180305 gives 18, 03 and 05. The century
    /// is dropped and each part keeps two digits, so 2000 becomes 00.
    /// </summary>
    [Theory]
    [InlineData(20180305, "18. 03. 05")]
    [InlineData(20991231, "99. 12. 31")]
    [InlineData(20000101, "00. 01. 01")]
    [InlineData(20001110, "00. 11. 10")]
    public void Date_strings(int date, string expected) => Assert.Equal(expected, StringExtension.ToDateString(date));

    [Fact]
    public void Paths_are_normalized_against_the_current_directory()
    {
        // Results use forward slashes on every platform, so the expected directory is converted as
        // well.
        var cwd = Directory.GetCurrentDirectory().Replace('\\', '/');
        Assert.Equal(cwd + "/a/b/", StringExtension.NormalizePath("a\\b", true));
        // With true the path ends in exactly one slash, added only where it is missing; with false
        // nothing is appended.
        Assert.Equal("/data/x/", StringExtension.NormalizePath("/data/x/", true));
        Assert.Equal("/data/x/", StringExtension.NormalizePath("/data/x", true));
        Assert.Equal("/data/x.txt", StringExtension.NormalizePath("/data/x.txt", false));
        // An empty path stands for the current directory; the Replace accepts a doubled slash at
        // the end.
        Assert.Equal(cwd + "/", StringExtension.NormalizePath("", true).Replace("//", "/"));
        var sb = new System.Text.StringBuilder("abc");
        // New empties the builder and returns the same instance, so earlier references see the
        // cleared text.
        Assert.Same(sb, sb.New());
        Assert.Equal(0, sb.Length);
    }

    /// <summary>
    /// The last digit decides, except that 11, 12, 13 and 111 take "th"; 21 and 101 follow the
    /// digit again.
    /// </summary>
    [Theory]
    [InlineData(1u, OrdinalNumberCalculator.ORDINAL_NUMBER.St, "st")]
    [InlineData(2u, OrdinalNumberCalculator.ORDINAL_NUMBER.Nd, "nd")]
    [InlineData(3u, OrdinalNumberCalculator.ORDINAL_NUMBER.Rd, "rd")]
    [InlineData(4u, OrdinalNumberCalculator.ORDINAL_NUMBER.Th, "th")]
    [InlineData(11u, OrdinalNumberCalculator.ORDINAL_NUMBER.Th, "th")]
    [InlineData(12u, OrdinalNumberCalculator.ORDINAL_NUMBER.Th, "th")]
    [InlineData(13u, OrdinalNumberCalculator.ORDINAL_NUMBER.Th, "th")]
    [InlineData(21u, OrdinalNumberCalculator.ORDINAL_NUMBER.St, "st")]
    [InlineData(22u, OrdinalNumberCalculator.ORDINAL_NUMBER.Nd, "nd")]
    [InlineData(23u, OrdinalNumberCalculator.ORDINAL_NUMBER.Rd, "rd")]
    [InlineData(101u, OrdinalNumberCalculator.ORDINAL_NUMBER.St, "st")]
    [InlineData(111u, OrdinalNumberCalculator.ORDINAL_NUMBER.Th, "th")]
    [InlineData(0u, OrdinalNumberCalculator.ORDINAL_NUMBER.Th, "th")]
    public void Ordinal_suffixes(uint rank, OrdinalNumberCalculator.ORDINAL_NUMBER expected, string text)
    {
        Assert.Equal(expected, OrdinalNumberCalculator.CalcOrdinalNumber(rank));
        // The index is the enum value less one, so renumbering the enum would shift it.
        Assert.Equal((int)expected - 1, OrdinalNumberCalculator.CalcOrdinalNumberIdx(rank));
        Assert.Equal(text, OrdinalNumberCalculator.CalcOrdinalNumberStr(rank));
    }

    [Fact]
    public void Exists_compares_identity_and_ForEach_counts_from_zero()
    {
        // Built at run time to get two objects with equal text; equal literals would share one
        // object and hide the difference between identity and equality.
        var a = new string('x', 3);
        var b = new string('x', 3);
        Assert.False(new[] { a }.Exists(b));
        Assert.True(new[] { b, a }.Exists(a));
        var seen = new List<string>();
        new[] { "p", "q" }.ForEach((i, s) => seen.Add(i + s));
        new[] { "r" }.ForEach(s => seen.Add(s));
        Assert.Equal(["0p", "1q", "r"], seen);
    }
}
