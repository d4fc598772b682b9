/*
 * Pins how CSV text becomes typed rows: header binding, quoting, line ends, encodings, lists,
 * compounds, errors and progress. The nested classes are row types that each exercise a way of
 * binding columns, and Read runs a serializer over a string for most tests. Several tests give the
 * same table to BinCsvSerializer to hold the text and MessagePack readers to matching results. The
 * last test covers CSVParser, a separate line reader whose treatment of blank lines, quotes and
 * lone carriage returns differs from the serializer's.
 */
using System.Text;
using Csv.Serialization;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.serialization;

public class CsvSerializerTests
{
    public class Song
    {
        public int Id { get; set; }

        [CsvColumn("song_name")]
        public string? Name { get; set; }

        [CsvColumn("free_yn")]
        public CustomBoolean Free { get; set; }

        public float Speed { get; set; }

        public string? Note { get; set; }
    }

    public class Listed
    {
        /// <summary>
        /// Column numbers start at 1: list1 to list3 fill indexes 0 to 2.
        /// </summary>
        [CsvList("list", 3)]
        public int[]? Values { get; set; }

        public int Plain { get; set; }
    }

    public class Range2
    {
        [CsvCompoundElement("lo")]
        public int Low { get; set; }

        [CsvCompoundElement("hi")]
        public int High { get; set; }
    }

    /// <summary>
    /// Its columns carry the element's number behind the name, so kind2 and count2 fill the second
    /// Reward, whereas the columns of Range2 have no number.
    /// </summary>
    public class Reward
    {
        [CsvCompoundListElement("kind")]
        public string? Kind { get; set; }

        [CsvCompoundListElement("count")]
        public int Count { get; set; }
    }

    public class Compound
    {
        [CsvCompoundType]
        public Range2? Span { get; set; }

        [CsvCompoundList(2)]
        public Reward[]? Rewards { get; set; }

        /// <summary>
        /// The column is skipped even when the table has it, so the default of -7 shows whether
        /// something was stored.
        /// </summary>
        [CsvIgnore]
        public int Id { get; set; } = -7;
    }

    public class Bound
    {
        [CsvList("lv", 2)]
        public int[]? Levels { get; set; }

        [CsvCompoundType]
        public Range2? Span { get; set; }

        [CsvCompoundList(2)]
        public Reward[]? Rewards { get; set; }

        public int? Bonus { get; set; }
    }

    public class DerivedSong : Song
    {
        public int Level { get; set; }
    }

    /// <summary>Records the serializer's progress as each row is made.</summary>
    public class Probe
    {
        /// <summary>
        /// Static because the serializer creates rows through the parameterless constructor. Reader
        /// must be set before the first row is made, since the constructor dereferences it.
        /// </summary>
        public static CsvSerializer<Probe>? Reader;
        public static readonly List<float> Seen = [];

        public Probe() => Seen.Add(Reader!.Progress);

        public int Id { get; set; }
    }

    public class Unlisted
    {
        /// <summary>
        /// An array without a CsvList attribute cannot be bound, so creating a serializer for this
        /// type already throws.
        /// </summary>
        public int[]? Values { get; set; }
    }

    internal static MemoryStream Bytes(string text, Encoding? encoding = null) => new((encoding ?? new UTF8Encoding(false)).GetBytes(text));

    internal static List<T> Read<T>(string text, Action<CsvSerializer<T>>? setup = null)
        where T : class, new()
    {
        var serializer = new CsvSerializer<T>();
        setup?.Invoke(serializer);
        var rows = serializer.Deserialize(Bytes(text));
        // Reached when the read succeeds; a failing table leaves through its exception, which the
        // callers assert on.
        Assert.Equal(1f, serializer.Progress);
        return rows;
    }

    [Fact]
    public void Typed_rows_bind_by_header_name_ignoring_case()
    {
        using var _ = new CultureScope("de-DE");
        // The unknown column has no property and is skipped, and Note has no column and stays
        // null. The German culture shows that 1.5 is read independently of the thread.
        var rows = Read<Song>("ID,Song_Name,FREE_YN,speed,unknown\r\n1,First,Y,1.5,zz\r\n2,Second,n,-0.25,\r\n");
        Assert.Equal(2, rows.Count);
        Assert.Equal((1, "First", true, 1.5f), (rows[0].Id, rows[0].Name, (bool)rows[0].Free, rows[0].Speed));
        Assert.Equal((2, "Second", false, -0.25f), (rows[1].Id, rows[1].Name, (bool)rows[1].Free, rows[1].Speed));
        Assert.Null(rows[0].Note);
        // Other names compare as the invariant culture compares them: it ignores a soft hyphen or a zero-width space.
        Assert.Equal((7, 1.5f), Read<Song>("I\u00ADD,Spe\u200Bed\n7,1.5\n").Select(r => (r.Id, r.Speed)).Single());
    }

    /// <summary>
    /// Outer quotes are removed but doubled quotes stay doubled, and text after the closing quote
    /// is dropped. A quote that is not closed is an ordinary character, so "open,2 splits at its
    /// comma. A lone \r belongs to the cell.
    /// </summary>
    [Theory]
    [InlineData("id,note\n1,\"a,b\"\n", "a,b")]
    [InlineData("id,note\n1,\"say \"\"hi\"\"\"\n", "say \"\"hi\"\"")]
    [InlineData("id,note\n1,\"\n", "\"")]
    [InlineData("id,note\n1,\"x\"tail\n", "x")]
    [InlineData("id,note,speed\n1,\"open,2\n", "\"open")]
    [InlineData("id,note\n1,\"\"\n", "")]
    [InlineData("id,note\n1,a\rb\n", "a\rb")]
    public void Quoted_cells_keep_their_commas_and_doubled_quotes(string text, string note)
    {
        Assert.Equal(note, Read<Song>(text).Single().Note);
    }

    [Fact]
    public void Line_ends_and_the_end_of_table_marker()
    {
        var lf = Read<Song>("id,note\n1,a\n2,b\n");
        var crlf = Read<Song>("id,note\r\n1,a\r\n2,b\r\n");
        var none = Read<Song>("id,note\r\n1,a\r\n2,b");
        foreach (var rows in new[] { lf, crlf, none })
            Assert.Equal(["a", "b"], rows.Select(r => r.Note));

        // The marker ends the table when EOF stands unquoted as the whole line. With more cells
        // behind it, or in quotes, it is data, as the next two cases show.
        Assert.Equal([1], Read<Song>("id,note\n1,a\nEOF\n2,b\n").Select(r => r.Id));
        Assert.Equal(["a", "EOF", "c"], Read<Song>("note,song_name\na,b\nEOF,x\nc,d\n").Select(r => r.Note));
        Assert.Equal(["a", "EOF", "b"], Read<Song>("note\na\n\"EOF\"\nb\n").Select(r => r.Note));
        Assert.Empty(Read<Song>("id,note\r\n"));
        // A header without rows gives an empty list, even without a line end, while a wholly empty
        // input is an error.
        Assert.Empty(Read<Song>("id,note"));
        // Fewer cells than the header: the rest keep their defaults.
        Assert.Equal(0f, Read<Song>("id,speed,note\n3\n").Single().Speed);
    }

    [Fact]
    public void Header_cells_lose_their_quotes_and_split_at_every_separator()
    {
        var rows = Read<Song>("\"id\",\"song_name\"\n1,x\n");
        Assert.Equal((1, "x"), (rows[0].Id, rows[0].Name));
        // "a,id" in quotes is still two header cells: a and id.
        Assert.Equal(5, Read<Song>("\"a,id\"\nq,5\n").Single().Id);
        Assert.Equal(5, Read<Song>("x;id\nq,5\n", s => s.Separator = ';').Single().Id);
    }

    [Fact]
    public void Byte_order_marks_choose_the_encoding()
    {
        var text = "id,song_name\n1,Ünï\n";
        // UTF-32's mark, FF FE 00 00, begins with the UTF-16 mark FF FE, so the longer one has to
        // be tested first. GetBytes writes no mark, which is why the preamble is joined on by
        // hand.
        foreach (var encoding in new Encoding[] { new UTF8Encoding(true), Encoding.Unicode, Encoding.BigEndianUnicode, Encoding.UTF32 })
        {
            var bytes = encoding.GetPreamble().Concat(encoding.GetBytes(text)).ToArray();
            var rows = new CsvSerializer<Song>().Deserialize(new MemoryStream(bytes));
            Assert.Equal("Ünï", rows.Single().Name);
        }
    }

    [Fact]
    public void Bad_tables_fail_whole()
    {
        var empty = Assert.Throws<InvalidCsvFormatException>(() => Read<Song>(""));
        Assert.Equal("The CSV File is Invalid. See Inner Exception for more inoformation.", empty.Message);
        Assert.NotNull(empty.InnerException);

        // A row with more cells than the header is an error, while one with fewer is accepted.
        Assert.Throws<InvalidCsvFormatException>(() => Read<Song>("id,note\n1,a\n2,b,c\n"));
        Assert.Throws<FormatException>(() => Read<Song>("id,note\n1,a\n,b\n"));
        // The Replace turns the row 1,1,5 into 1,x, so the failure comes from the cell's text and
        // not from a surplus cell.
        Assert.Throws<FormatException>(() => Read<Song>("id,speed\n1,1,5\n".Replace("1,5", "x")));
        var blank = Assert.Throws<InvalidCsvFormatException>(() => Read<Song>("id\n1\n  \n2\n", s => s.IgnoreEmptyLines = false));
        // Rows are counted from 0 after the header: the row with 1 is number 0 and the line of
        // blanks is number 1.
        Assert.Equal("Error: Empty line at line number: 1", blank.Message);
        Assert.Equal("List is not defined", Assert.Throws<InvalidCsvFormatException>(() => new CsvSerializer<Unlisted>()).Message);
    }

    /// <summary>
    /// No other test in this class uses this type, so the binding made by Prepare is the one the
    /// two readers go on to use.
    /// </summary>
    public class Ahead
    {
        [CsvCompoundList(2)]
        public Reward[]? Rewards { get; set; }

        [CsvColumn("title")]
        public string? Name { get; set; }

        public float Rate { get; set; }
    }

    [Fact]
    public async Task A_row_type_bound_ahead_on_a_worker_serves_both_readers_and_one_that_cannot_bind_fails_every_time()
    {
        await Task.Run(CsvSerializer<Ahead>.Prepare);
        var text = Read<Ahead>("title,kind1,count1,rate\nx,a,3,0.5\n").Single();
        Assert.Equal(("x", "a", 3, 0.5f), (text.Name, text.Rewards![0].Kind, text.Rewards[0].Count, text.Rate));
        // The two readers bind alike but for what a column without a name means to a row with a compound list:
        // nothing to the text reader, a broken table to the MessagePack reader.
        Assert.Null(Read<Ahead>("title,\nx,y\n").Single().Rewards);
        var binary = MsgPackBytes.Table(["title", ""], ["x", "y"]);
        var bin = new Vantor.Foundation.Serialization.Csv.BinCsvSerializer<Ahead>();
        Assert.Equal("Invalid CSV", Assert.Throws<InvalidCsvFormatException>(() => bin.Deserialize(binary, 0, binary.Length)).Message);

        Assert.Throws<InvalidCsvFormatException>(CsvSerializer<Unlisted>.Prepare);
        // Assert.Throws wants the exact type, so a failed Prepare must not change the later error
        // into a wrapper such as TypeInitializationException.
        Assert.Throws<InvalidCsvFormatException>(() => new CsvSerializer<Unlisted>());
        Assert.Throws<InvalidCsvFormatException>(() => new Vantor.Foundation.Serialization.Csv.BinCsvSerializer<Unlisted>());
    }

    [Fact]
    public void The_stream_is_closed_after_reading()
    {
        var stream = Bytes("id\n1\n");
        new CsvSerializer<Song>().Deserialize(stream);
        Assert.False(stream.CanRead);
        var bad = Bytes("");
        // The stream is closed on failure as well, so a caller cannot rewind it and try again.
        Assert.Throws<InvalidCsvFormatException>(() => new CsvSerializer<Song>().Deserialize(bad));
        Assert.False(bad.CanRead);
    }

    [Fact]
    public void Line_numbers_and_the_row_number_column()
    {
        // With line numbers on, the marker is looked for behind the row number, so 2,EOF ends the
        // table and row 3 is not read.
        var rows = Read<Song>("RowNumber,id,note\n1,10,a\n2,EOF\n3,30,c\n", s => s.UseLineNumbers = true);
        Assert.Equal([10], rows.Select(r => r.Id));
        // Without line numbers a RowNumber column that no property carries is skipped.
        Assert.Equal(10, Read<Song>("RowNumber,id\n1,10\n").Single().Id);
    }

    [Fact]
    public void Lists_and_compounds()
    {
        var listed = Read<Listed>("list1,LIST3,plain\n4,6,9\n").Single();
        // The array length comes from the attribute, not from the columns present; the absent
        // list2 leaves index 1 at 0.
        Assert.Equal([4, 0, 6], listed.Values!);
        Assert.Equal(9, listed.Plain);
        Assert.Throws<InvalidCsvFormatException>(() => Read<Listed>("list4\n1\n"));
        Assert.Throws<FormatException>(() => Read<Listed>("listx\n1\n"));
        // A list number out of range fails when a cell is stored, so the same header without rows
        // passes.
        Assert.Empty(Read<Listed>("list4\n"));

        // Compound names match exactly; only the element lookup ignores case.
        Assert.Equal(0, Read<Compound>("lo,HI\n1,2\n").Single().Span!.High);
        var row = Read<Compound>("lo,hi,kind1,count1,kind2,count2,id\n1,2,gem,3,coin,40,5\n").Single();
        Assert.Equal((1, 2), (row.Span!.Low, row.Span.High));
        Assert.Equal(2, row.Rewards!.Length);
        Assert.Equal(("gem", 3), (row.Rewards[0].Kind, row.Rewards[0].Count));
        Assert.Equal(("coin", 40), (row.Rewards[1].Kind, row.Rewards[1].Count));
        Assert.Equal(-7, row.Id);
    }

    /// <summary>
    /// Bound has two slots, so 0 and 3 lie outside, and 99999999999 does not fit an int. A compound
    /// property cannot be addressed by its own name, only through its elements. The bonus case has
    /// a valid column but a bad cell, hence the other error type.
    /// </summary>
    [Theory]
    [InlineData("lv0", 1, typeof(InvalidCsvFormatException))]
    [InlineData("lv3", 1, typeof(InvalidCsvFormatException))]
    [InlineData("lv99999999999", 1, typeof(InvalidCsvFormatException))]
    [InlineData("kind0", "gem", typeof(InvalidCsvFormatException))]
    [InlineData("kind3", "gem", typeof(InvalidCsvFormatException))]
    [InlineData("span", 1, typeof(InvalidCsvFormatException))]
    [InlineData("rewards", 1, typeof(InvalidCsvFormatException))]
    [InlineData("bonus", "x", typeof(FormatException))]
    public void A_cell_that_binds_nowhere_fails_as_a_bad_table_naming_its_row_and_column(string column, object cell, Type error)
    {
        // The first row leaves the column out; the second fills it.
        var text = Encoding.UTF8.GetBytes("lv1," + column + "\n1\n2," + cell + "\n");
        var binary = MsgPackBytes.Table(["lv1", column], [1], [2, cell]);
        // ThrowsAny accepts whatever comes, so that both readers go through the same exact type
        // check in the loop.
        var fromText = Assert.ThrowsAny<Exception>(() => new CsvSerializer<Bound>().Deserialize(new MemoryStream(text)));
        var fromBinary = Assert.ThrowsAny<Exception>(() => new Vantor.Foundation.Serialization.Csv.BinCsvSerializer<Bound>().Deserialize(binary, 0, binary.Length));
        foreach (var thrown in new[] { fromText, fromBinary })
        {
            Assert.IsType(error, thrown);
            Assert.Contains("line number: 1, column: " + column, thrown.Message);
        }
    }

    [Fact]
    public void Nullable_numbers_read_empty_cells_as_no_value()
    {
        // The empty cell is written as "" because a blank line would be skipped instead of giving
        // a row. For a plain int an empty cell is a format error.
        var rows = Read<Bound>("bonus\n7\n\"\"\n");
        Assert.Equal([7, null], rows.Select(r => r.Bonus));
        var binary = MsgPackBytes.Table(["bonus"], [7]);
        Assert.Equal(7, new Vantor.Foundation.Serialization.Csv.BinCsvSerializer<Bound>().Deserialize(binary, 0, binary.Length)!.Single().Bonus);
    }

    [Fact]
    public void Inherited_properties_bind_and_progress_counts_every_row_after_the_header()
    {
        var row = Read<DerivedSong>("id,level,song_name\n4,9,x\n").Single();
        Assert.Equal((4, 9, "x"), (row.Id, row.Level, row.Name));

        Probe.Reader = new CsvSerializer<Probe>();
        Probe.Seen.Clear();
        Probe.Reader.Deserialize(Bytes("id\n1\n\n2\n3\n"));
        // Five rows after the header: the blank one and the empty one after the last line end count too.
        Assert.Equal([0f, 0.4f, 0.6f], Probe.Seen);
        Assert.Equal(1f, Probe.Reader.Progress);
    }

    [Fact]
    public void Header_and_qualifier()
    {
        var serializer = new CsvSerializer<Song>();
        // The order follows the property names Free, Id, Name, Note, Speed, not the declaration
        // order or the column names that are printed.
        Assert.Equal("free_yn,Id,song_name,Note,Speed", serializer.GetHeader());
        serializer.UseLineNumbers = true;
        serializer.Separator = ';';
        Assert.Equal("RowNumber;free_yn;Id;song_name;Note;Speed", serializer.GetHeader());
        Assert.Equal("a\"\"b", serializer.TransformValue("\"a\"\"b\""));
        // One quote alone is not a pair, so it is left as it is.
        Assert.Equal("\"", serializer.TransformValue("\""));
        serializer.UseTextQualifier = false;
        Assert.Equal("\"a\"", serializer.TransformValue("\"a\""));
    }

    [Fact]
    public void Line_parser_reads_cells_by_position()
    {
        using var parser = new CSVParser(Encoding.UTF8.GetBytes("h1,h2\r\na,\"b,c\"\r\n"));
        Assert.False(parser.IsError);
        // The header is already consumed when the parser is created, so the first ReadLine gives
        // the first data row; null marks the end.
        Assert.Equal(["a", "b,c"], parser.ReadLine()!);
        Assert.Null(parser.ReadLine());

        parser.Open(Encoding.UTF8.GetBytes("h\n\n\"x\"\"y\",,z\r\"\n"));
        // A blank line is a row with one empty cell here, while the serializer skips it by
        // default.
        Assert.Equal([""], parser.ReadLine()!);
        // The lone \r ends this line, whereas in the serializer it stays inside the cell.
        Assert.Equal(["x\"\"y", "", "z"], parser.ReadLine()!);
        // The remaining line is a single open quote, which this parser rejects and the serializer
        // keeps as text.
        Assert.Throws<InvalidCsvFormatException>(() => parser.ReadLine()!);
        parser.Close();
        Assert.True(parser.IsError);
        // Reading after Close gives null instead of throwing, so a caller has to look at IsError
        // to tell this from the end of the table.
        Assert.Null(parser.ReadLine());

        var none = new CSVParser(null);
        Assert.True(none.IsError);
        Assert.Null(none.ReadLine());
        none.Dispose();
        // A second Dispose must do no harm, even on a parser that had no data.
        none.Dispose();
    }
}
