/*
 * Checks KVBMarlConfig.ParseJudgementTable, which reads the bytes of a CSV table into the five
 * arrays of a ScoreSystem. Rows builds the text, by default a header and thirteen rows, and Parse
 * runs it into a fresh ScoreSystem. The expected error texts count rows from 0 without the header,
 * and columns from 0 with the name as column 0.
 */
using System.Globalization;
using System.Text;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.rhythm;

public class JudgementTableTests
{
    private const string Header = "judgement,judge_score,lifegauge,fevergauge,judgement_mstime_delta,judgement_rate\n";

    /// <summary>
    /// Without a row function, row i gets values that show its index: row 12 has score 1200, life
    /// gauge 6 and time delta 80. Numbers are written in the invariant culture, since a decimal
    /// comma would split the cell in two.
    /// </summary>
    private static string Rows(Func<int, string>? row = null, int count = 13)
    {
        var sb = new StringBuilder(Header);
        for (int i = 0; i < count; i++)
            sb.Append(row != null ? row(i) : "J" + i + "," + (i * 100) + "," + (i * 0.5).ToString(CultureInfo.InvariantCulture) + ",0.25," + (200 - i * 10) + ",0.1").Append('\n');
        return sb.ToString();
    }

    private static KVBMarlConfig.ScoreSystem Parse(string text)
    {
        var system = new KVBMarlConfig.ScoreSystem();
        KVBMarlConfig.ParseJudgementTable("Tables/test.csv", Encoding.UTF8.GetBytes(text), system);
        return system;
    }

    [Fact]
    public void ReadsThirteenRowsIntoTheFiveColumns()
    {
        // The fourteenth row is to be ignored, not refused.
        var s = Parse(Rows() + "extra,1,2,3,4,5\n");
        Assert.Equal(1200, s.JUDGE_SCORE[12]);
        Assert.Equal(6f, s.LIFEGAUGE[12]);
        Assert.Equal(0.25f, s.FEVERGAUGE[0]);
        Assert.Equal(80, s.JUDGEMENT_MSTIME_DELTA[12]);
        Assert.Equal(0.1f, s.JUDGEMENT_RATE[5]);
    }

    [Fact]
    public void QuotedCellsAndQuotedCommas()
    {
        // A comma inside quotes must not split the name, or the later columns of row 3 would shift
        // by one. Quoted numbers are read as numbers, and a seventh cell is ignored.
        var s = Parse(Rows(i => i == 3 ? "\"ORB,10\",\"12\",\"-1.5\",0,\"45\",0.5,ignored" : "x,0,0,0,0,0"));
        Assert.Equal(12, s.JUDGE_SCORE[3]);
        Assert.Equal(-1.5f, s.LIFEGAUGE[3]);
        Assert.Equal(45, s.JUDGEMENT_MSTIME_DELTA[3]);
        Assert.Equal(0.5f, s.JUDGEMENT_RATE[3]);
    }

    [Fact]
    public void ParsesTheSameUnderACommaDecimalCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German takes the point as a group separator, so parsing by the current culture would
            // read 0.5 as 5.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var s = Parse(Rows());
            Assert.Equal(0.5f, s.LIFEGAUGE[1]);
            Assert.Equal(0.1f, s.JUDGEMENT_RATE[0]);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Each table breaks one rule: too few rows, too few fields, text for a number, a fraction in a
    /// whole-number column, an empty cell, NaN, or a value beyond the int range. The second string
    /// is the place or count that the error must name.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { Rows(count: 12), "12 rows" },
        { Header, "0 rows" },
        { "", "0 rows" },
        { Rows(i => i == 7 ? "ORB50,500,0,0.4,53" : "x,0,0,0,0,0"), "row 7 has 5 fields" },
        { Rows(i => i == 2 ? "ORB1,ten,0,0,0,0" : "x,0,0,0,0,0"), "row 2 column 1" },
        { Rows(i => i == 12 ? "ORB100,1000,0,0,16.5,1" : "x,0,0,0,0,0"), "row 12 column 4" },
        { Rows(i => i == 4 ? "ORB20,1,0,0,1," : "x,0,0,0,0,0"), "row 4 column 5" },
        { Rows(i => i == 0 ? "NONE,0,NaN,0,0,0" : "x,0,0,0,0,0"), "row 0 column 2" },
        { Rows(i => i == 1 ? "BREAK,99999999999,0,0,0,0" : "x,0,0,0,0,0"), "row 1 column 1" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void BadTablesFailNamingTheFileAndKeepTheOldValues(string text, string detail)
    {
        var system = new KVBMarlConfig.ScoreSystem();
        // In several of the tables row 0 is valid and has score 0. If values were stored while
        // reading, the 77 would be gone by the time a later row fails.
        system.JUDGE_SCORE[0] = 77;
        var ex = Assert.Throws<FormatException>(() => KVBMarlConfig.ParseJudgementTable("Tables/test.csv", Encoding.UTF8.GetBytes(text), system));
        Assert.StartsWith("ERROR: ", ex.Message);
        Assert.Contains("Tables/test.csv", ex.Message);
        Assert.Contains(detail, ex.Message);
        Assert.Equal(77, system.JUDGE_SCORE[0]);
    }
}
