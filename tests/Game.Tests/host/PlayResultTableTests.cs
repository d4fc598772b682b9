using Kvw.Host;

namespace Kvw.Game.Tests.host;

public sealed class PlayResultTableTests
{
    /// <summary>
    /// A plain table drawn directly is the table library's, character for character: the widest name or value
    /// sets its column, the title may be the widest, and a table as wide as the library's line still fits.
    /// </summary>
    [Theory]
    [InlineData("result", "lanes=4;score=96000;accuracy=100.0%;first played frame in mix.wav=1.117 s")]
    [InlineData("a much longer title than any name", "x=1;y=22")]
    [InlineData("t", "n=a value longer than its title")]
    [InlineData("brackets", "[name]=[v];a|b=c+d")]
    [InlineData("wide", "a name of exactly forty-one characters xx=a value of thirty-two characters")]
    public void A_plain_table_is_drawn_as_the_library_draws_it(string title, string rows)
    {
        var list = Rows(rows);
        var plain = PlayResult.PlainTable(title, list);
        Assert.NotNull(plain);
        Assert.Equal(PlayResult.LibraryTable(title, list), plain);
        Assert.Equal(plain, PlayResult.Table(title, list));
    }

    /// <summary>What is not plain, or would not fit on the library's line, is left to the library.</summary>
    [Theory]
    [InlineData("wide", "a name of exactly forty-one characters xx=a value of thirty-three character")]
    [InlineData("accents", "café=1")]
    [InlineData("", "a=1")]
    [InlineData("empty", "a=")]
    public void Anything_else_is_left_to_the_library(string title, string rows)
    {
        var list = Rows(rows);
        Assert.Null(PlayResult.PlainTable(title, list));
        Assert.Equal(PlayResult.LibraryTable(title, list), PlayResult.Table(title, list));
    }

    private static (string Name, string Value)[] Rows(string rows) =>
        [.. rows.Split(';').Select(r => r.Split('=')).Select(p => (p[0], p[1]))];
}
