/*
 * Pins down how MessagePack bytes are parsed, how the parsed scalars convert, how binary tables
 * bind to row objects, and what the CSV writer puts on disk. The reader turns an array of scalars
 * into a Line and an array of arrays into a Comp, and the serializer tests rely on that split to
 * tell rows from cells. Parser tests spell out raw bytes so that broken input can be written,
 * while binding tests mostly use MsgPackBytes. Several tests compare exception messages, so a
 * changed text breaks them too.
 */
using System.Buffers.Binary;
using Csv.Serialization;
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Vantor.Foundation;
using Vantor.Foundation.Serialization.Csv;
using Vantor.Foundation.Serialization.MessagePack;

namespace Kvw.Game.Tests.foundation.serialization;

public class MsgPackTests
{
    private static MsgPackReader.Node Parse(params byte[] bytes) => new MsgPackReader().Parse(bytes, 0, bytes.Length);

    /// <summary>
    /// Wraps the value in a one-element array, because the reader refuses a bare scalar at the
    /// root. The value is then the first terminal of the resulting Line.
    /// </summary>
    private static TerminalVar Scalar(params byte[] bytes) => ((MsgPackReader.Line)Parse([0x91, .. bytes])).Terminals[0]!;

    [Fact]
    public void Nested_arrays_of_scalars()
    {
        // Reads as [["a"], [1]]: 92 opens two elements, 91 A1 61 is the first and 91 01 the
        // second.
        var root = Assert.IsType<MsgPackReader.Comp>(Parse(0x92, 0x91, 0xA1, 0x61, 0x91, 0x01));
        Assert.Equal(2, root.ChildList.Count);
        Assert.Equal("a", Assert.IsType<MsgPackReader.Line>(root.ChildList[0]).Terminals[0]!.GetValueS());
        Assert.Equal(1, Assert.IsType<MsgPackReader.Line>(root.ChildList[1]).Terminals[0]!.GetValueS32());
        // An empty array takes its kind from the byte that follows it.
        var empty = Assert.IsType<MsgPackReader.Comp>(Parse(0x92, 0x90, 0x91, 0x01));
        Assert.IsType<MsgPackReader.Comp>(empty.ChildList[0]);
        // With no byte after it, an empty array falls back to a Line.
        Assert.IsType<MsgPackReader.Line>(Parse(0x90));
        // All three tags give a null terminal, and 0xC4 is taken as one byte with no length after
        // it.
        var nil = Assert.IsType<MsgPackReader.Line>(Parse(0x93, 0xC0, 0xC1, 0xC4));
        Assert.Equal([null, null, null], nil.Terminals);
        Assert.Equal("", Scalar(0xD9, 0x00).GetValueS());
        // The length is 6 for five characters because é takes two bytes.
        Assert.Equal("héllo", Scalar(0xDA, 0x00, 0x06, 0x68, 0xC3, 0xA9, 0x6C, 0x6C, 0x6F).GetValueS());
    }

    /// <summary>
    /// The first element fixes the kind of an array. A later element of another kind is an "Invalid
    /// format", as in [1, [2], 3], while a map, an extension or a bare scalar where the kind is
    /// still open is an "Unsupported format".
    /// </summary>
    [Theory]
    [InlineData("Invalid format", new byte[] { 0x93, 0x01, 0x91, 0x02, 0x03 })]
    [InlineData("Invalid format", new byte[] { 0x92, 0x91, 0x01, 0x02 })]
    [InlineData("Invalid format", new byte[] { 0x92, 0x01, 0x81 })]
    [InlineData("Unsupported format", new byte[] { 0x81, 0xA1, 0x61, 0x01 })]
    [InlineData("Unsupported format", new byte[] { 0x01 })]
    [InlineData("Unsupported format", new byte[] { 0x91, 0x81, 0x01, 0x01 })]
    [InlineData("Unsupported format", new byte[] { 0x91, 0xD4, 0x01, 0x01 })]
    public void Malformed_structure(string message, byte[] bytes) =>
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => new MsgPackReader().Parse(bytes, 0, bytes.Length)).Message);

    [Fact]
    public void Truncated_input_and_oversized_counts_fail_without_reading_outside_or_allocating()
    {
        Assert.Throws<EndOfStreamException>(() => Parse());
        // Each of these promises more than it holds: a two-byte integer with one byte, a five-byte
        // string with one, and an array of two with one element.
        Assert.Throws<EndOfStreamException>(() => Parse(0x91, 0xCD, 0x01));
        Assert.Throws<EndOfStreamException>(() => Parse(0x91, 0xA5, 0x61));
        Assert.Throws<EndOfStreamException>(() => Parse(0x92, 0x01));
        // A count of four billion elements in a few bytes fails at once.
        Assert.Throws<EndOfStreamException>(() => Parse(0xDD, 0xFF, 0xFF, 0xFF, 0xFF, 0x01));
        // The length is int.MaxValue, so adding it to a position overflows an int. A bounds check
        // must compare it with the bytes left instead.
        Assert.Throws<EndOfStreamException>(() => Parse(0x91, 0xDB, 0x7F, 0xFF, 0xFF, 0xFF, 0x61));
        // The window ends where the caller says, even inside a larger buffer.
        Assert.Throws<EndOfStreamException>(() => new MsgPackReader().Parse([0x92, 0x91, 0x01, 0x91, 0x02], 0, 4));
        var deep = Enumerable.Repeat((byte)0x91, 10000).Append((byte)0x01).ToArray();
        // Depth has to end in an ordinary exception, since a stack overflow cannot be caught in
        // .NET and would take down the test process.
        Assert.Throws<InvalidDataException>(() => new MsgPackReader().Parse(deep, 0, deep.Length));
    }

    [Fact]
    public void Nested_arrays_that_each_claim_every_byte_left_reserve_only_what_parses()
    {
        // Sixty-four levels of array32 headers, each claiming all that follows, then fixints.
        var input = new byte[256 * 1024];
        const int levels = 64;
        for (var i = 0; i < levels; i++)
        {
            // Each header is five bytes, a tag and a 32-bit count. The first claims 262144 - 5 =
            // 262139 elements.
            input[i * 5] = 0xDD;
            BinaryPrimitives.WriteUInt32BigEndian(input.AsSpan(i * 5 + 1), (uint)(input.Length - (i + 1) * 5));
        }
        input.AsSpan(levels * 5).Fill(0x01);
        // The counter covers this thread alone, so tests running in parallel do not disturb it,
        // but the parse has to run on this thread to be measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The innermost array claims 261824 elements and gets exactly that many fixints. The level
        // above it then has no byte left for its second element.
        Assert.Throws<EndOfStreamException>(() => new MsgPackReader().Parse(input, 0, input.Length));
        // The scalars themselves cost about 64 bytes each; the lists add little to that.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 40L << 20);
    }

    [Fact]
    public void Getters_check_kinds_and_ranges()
    {
        var u8 = Scalar(0xCC, 0xFF);
        Assert.Equal("Integer Overflow", Assert.Throws<OverflowException>(() => u8.GetValueS8()).Message);
        Assert.Equal(255, u8.GetValueU8());
        Assert.Equal(4294967295L, Scalar(0xCE, 0xFF, 0xFF, 0xFF, 0xFF).GetValueS64());
        Assert.Equal(4294967295UL, Scalar(0xCE, 0xFF, 0xFF, 0xFF, 0xFF).GetValueU64());
        Assert.Throws<OverflowException>(() => Scalar(0xCE, 0xFF, 0xFF, 0xFF, 0xFF).GetValueS32());
        Assert.Throws<OverflowException>(() => Scalar(0xD0, 0xFF).GetValueU32());
        Assert.Equal(-1, Scalar(0xD0, 0xFF).GetValueS8());
        Assert.Equal(-1, Scalar(0xFF).GetValueS16());
        Assert.Throws<OverflowException>(() => Scalar(0xFF).GetValueU16());
        // The value is 16777217, or 2^24 + 1, the first whole number a float cannot hold. The next
        // two lines stay within 2^24 and convert exactly.
        Assert.Equal("Floating Point Conversion Loss", Assert.Throws<InvalidCastException>(() => Scalar(0xD2, 0x01, 0x00, 0x00, 0x01).GetValueF32()).Message);
        Assert.Equal(16777215f, Scalar(0xD2, 0x00, 0xFF, 0xFF, 0xFF).GetValueF32());
        Assert.Equal(-16777216f, Scalar(0xD2, 0xFF, 0x00, 0x00, 0x00).GetValueF32());
        Assert.Equal(1.5f, Scalar(0xCA, 0x3F, 0xC0, 0x00, 0x00).GetValueF32());
        Assert.Equal(1.5, Scalar(0xCA, 0x3F, 0xC0, 0x00, 0x00).GetValueF64());
        Assert.Equal(0.25f, Scalar(0xCB, 0x3F, 0xD0, 0, 0, 0, 0, 0, 0).GetValueF32());
        Assert.Equal(long.MinValue, Scalar(0xD3, 0x80, 0, 0, 0, 0, 0, 0, 0).GetValueS64());
        // The same bits that gave long.MinValue under the signed tag mean 2^63 under the unsigned
        // one, which is one too many for a long.
        Assert.Throws<OverflowException>(() => Scalar(0xCF, 0x80, 0, 0, 0, 0, 0, 0, 0).GetValueS64());
        Assert.Equal(1UL << 63, Scalar(0xCF, 0x80, 0, 0, 0, 0, 0, 0, 0).GetValueU64());
        // Here the stored kind is refused whatever its value: a 64-bit 1 is not read as a float or
        // an int although it would fit.
        foreach (var invalid in new Func<object>[]
        {
            () => Scalar(0xC3).GetValueS32(),
            () => Scalar(0x01).GetValueB(),
            () => Scalar(0xD3, 0, 0, 0, 0, 0, 0, 0, 1).GetValueF32(),
            () => Scalar(0xC3).GetValueF64(),
            () => Scalar(0xA1, 0x61).GetValueU8(),
            () => Scalar(0xCF, 0, 0, 0, 0, 0, 0, 0, 1).GetValueS32(),
            () => new TerminalVar().ToString(),
        })
        {
            Assert.Equal("Invalid type", Assert.Throws<InvalidCastException>(invalid).Message);
        }
        Assert.True(Scalar(0xC3).GetValueB());
        Assert.Equal("True", Scalar(0xC3).GetValueS());
        Assert.Equal("-3", Scalar(0xFD).ToString());
        Assert.Equal((byte)7, Scalar(0x07).GetValue(typeof(byte)));
        // A target type without a conversion gives null, not an exception.
        Assert.Null(Scalar(0x07).GetValue(typeof(CustomBoolean)));
        // German formatting would write "1,5", so this shows that the text does not depend on the
        // current culture.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("1.5", Scalar(0xCA, 0x3F, 0xC0, 0x00, 0x00).ToString());
    }

    /// <summary>
    /// Target of the binding tests. Headers match property names in any letter case, so "NAME"
    /// fills Name, while an attribute supplies a column name of its own.
    /// </summary>
    public class Row
    {
        public byte Small { get; set; }

        public int Id { get; set; }

        public string? Name { get; set; }

        [CsvColumn("free_yn")]
        public CustomBoolean Free { get; set; }

        public float Rate { get; set; }

        /// <summary>
        /// Columns are numbered from 1, as in "list1". When just some are present the array still
        /// has three slots, and when a row has none of them it stays null.
        /// </summary>
        [CsvList("list", 3)]
        public int[]? List { get; set; }
    }

    [Fact]
    public void Binary_tables_bind_like_text_tables()
    {
        // The integer header 12 and the unknown "extra" match no property, so their cells are
        // dropped. The second row is shorter than the header, which is allowed and leaves the
        // remaining properties at their defaults.
        var bytes = MsgPackBytes.Table(
            ["id", "NAME", "free_yn", "rate", "list1", 12, "extra"],
            [300, 300, "Y", 1.5f, 9, "twelve", "x"],
            [-1, "s", 1, 2]);
        var serializer = new BinCsvSerializer<Row>();
        var rows = serializer.Deserialize(bytes, 0, bytes.Length)!;
        Assert.Equal(1f, serializer.Progress);
        Assert.Equal(2, rows.Count);
        Assert.Equal((300, "300", true, 1.5f), (rows[0].Id, rows[0].Name, (bool)rows[0].Free, rows[0].Rate));
        Assert.Equal([9, 0, 0], rows[0].List!);
        Assert.Equal((-1, "s", true, 2f, (int[]?)null), (rows[1].Id, rows[1].Name, (bool)rows[1].Free, rows[1].Rate, rows[1].List));

        var overflow = MsgPackBytes.Table(["small"], [300]);
        Assert.Equal("Integer Overflow", Assert.Throws<OverflowException>(() => serializer.Deserialize(overflow, 0, overflow.Length)).Message);
        var nested = MsgPackBytes.Table(["id"]).Concat(new byte[] { 0x91, 0x91, 0x01 }).ToArray();
        // Table wrote an outer count of 1, so it is raised to 2 to take in the appended row [[1]],
        // whose cell is an array and not a scalar.
        nested[0] = 0x92;
        Assert.Equal("Invalid CSV", Assert.Throws<InvalidCsvFormatException>(() => serializer.Deserialize(nested, 0, nested.Length)).Message);
        var nil = MsgPackBytes.Table(["id"], [null]);
        Assert.Equal("Invalid type", Assert.Throws<InvalidCastException>(() => serializer.Deserialize(nil, 0, nil.Length)).Message);
        // A row may be shorter than the header but not longer.
        var wide = MsgPackBytes.Table(["id"], [1, 2]);
        Assert.Throws<IndexOutOfRangeException>(() => serializer.Deserialize(wide, 0, wide.Length));

        var headerOnly = MsgPackBytes.Table(["id"]);
        Assert.Empty(new BinCsvSerializer<Row>().Deserialize(new MemoryStream(headerOnly))!);
        // Input that is no table at all gives null instead of an exception: scalars or a map at
        // the root, no bytes, or a header row that holds an array.
        Assert.Null(serializer.Deserialize([0x92, 0x01, 0x02], 0, 3));
        Assert.Null(serializer.Deserialize([0x01], 0, 1));
        Assert.Null(serializer.Deserialize([0x81, 0xA1, 0x61, 0x01], 0, 4));
        Assert.Null(serializer.Deserialize([], 0, 0));
        Assert.Null(serializer.Deserialize([0x91, 0x91, 0x91, 0x01], 0, 4));
        // The second 0x90 makes the first empty array a Comp, so this passes as a table and fails
        // only when its missing header row is fetched.
        Assert.Throws<ArgumentOutOfRangeException>(() => serializer.Deserialize([0x90, 0x90], 0, 2));
    }

    [Fact]
    public void Csv_writer_writes_its_exact_bytes()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var writer = new CSVWriter();
        writer.SetHeaderList(["a", "b"]);
        // A repeated name is refused with false and leaves the column count at 2.
        Assert.False(writer.TableHeader.AddColumn("a"));
        Assert.Equal(2, writer.TableHeader.ColumnCount);
        var line = writer.AddNewLine();
        line.SetColumn("b", "say \"x\"");
        var second = writer.AddNewLine();
        second.SetColumn("a", 42);
        Assert.Throws<IndexOutOfRangeException>(() => line.SetColumn("c", "no"));
        writer.TableHeader.AddColumn("c");
        // A line keeps the width the header had when the line was added, so a column added later
        // cannot be set on it.
        Assert.Throws<IndexOutOfRangeException>(() => line.SetColumn("c", "late"));
        Assert.Equal(2, writer.TableHeader.FindColumnIndex("c"));
        Assert.Equal(-1, writer.TableHeader.FindColumnIndex("d"));

        var path = folder.File("out.csv");
        // The old text is longer than the new table, so a write that did not cut the file would
        // leave a tail behind.
        File.WriteAllText(path, "old content that is longer than the table");
        writer.WriteFile(path);
        // Every cell is followed by a comma, empty cells have no quotes, and quotes inside a value
        // are not doubled. The header shows three columns, while both lines keep their two cells.
        var expected = "a,b,c,\r\n,\"say \"x\"\",\r\n\"42\",,\r\n";
        Assert.Equal([0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(expected)], File.ReadAllBytes(path));
        // The folder must hold the output alone, so a temporary file left behind would fail here.
        Assert.Equal(["out.csv"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.True(log.Contains(LogLevel.Info, expected));

        writer.Clear();
        Assert.Equal(0, writer.TableHeader.ColumnCount);
        Assert.Empty(writer.Lines);
    }
}
