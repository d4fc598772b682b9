/*
 * Feeds damaged tables to the CSV serializer, the line parser, the MessagePack table reader and
 * the BCC container reader, and accepts nothing but a completed read or an expected error type.
 * The tests build a valid input, then hand it to Mutator.Run with a fixed seed, a mutation count,
 * the read to attempt and the exceptions a bad input may cause. Row and Table are shared, so the
 * typed readers meet the same kinds of cells.
 */
using System.Text;
using Csv.Serialization;
using Vantor.Data.Serialization.Bsv;
using Vantor.Foundation;
using Vantor.Foundation.Serialization.Csv;

namespace Kvw.Game.Tests.foundation.serialization;

public class BadInputTests
{
    public class Row
    {
        public int Id { get; set; }

        public string? Name { get; set; }

        public float Rate { get; set; }

        [CsvColumn("free_yn")]
        public CustomBoolean Free { get; set; }

        [CsvColumn("open")]
        public CustomDateTime? Open { get; set; }

        public CustomVector3 Pos { get; set; }

        [CsvList("lv", 2)]
        public int[]? Levels { get; set; }
    }

    /// <summary>
    /// The rows cover cases the cell readers branch on: a quoted comma, a doubled quote, an empty
    /// date, vectors of three, two and no parts, and one bare \n among \r\n line ends.
    /// </summary>
    private const string Table = "id,name,rate,free_yn,open,pos,lv1,lv2\r\n"
        + "1,\"a,b\",1.5,Y,20180101000000,\"1,2,3\",4,5\r\n"
        + "2,c,-2,n,,\"0.5,1\",6,7\n"
        + "3,\"q\"\"x\",0,1,20991231235959,,8,9\r\n";

    // What a bad table may end in: the table's own errors and the cell converters' errors.
    private static readonly Type[] CsvErrors = [typeof(InvalidCsvFormatException), typeof(FormatException), typeof(OverflowException)];

    [Fact]
    public void Csv_reader_survives_truncated_and_mutated_tables()
    {
        var valid = Encoding.UTF8.GetBytes(Table);
        Assert.Equal(3, new CsvSerializer<Row>().Deserialize(new MemoryStream(valid)).Count);
        var failed = Mutator.Run(valid, seed: 4101, mutations: 3000, bytes => new CsvSerializer<Row>().Deserialize(new MemoryStream(bytes)), CsvErrors);
        // At least one failure shows that the damage reached the reader; the ceiling is 3000
        // mutations plus valid.Length - 1 for the truncated inputs.
        Assert.InRange(failed, 1, 3000 + valid.Length - 1);
    }

    [Fact]
    public void Line_parser_survives_truncated_and_mutated_tables()
    {
        Mutator.Run(Encoding.UTF8.GetBytes(Table), seed: 4102, mutations: 2000, bytes =>
        {
            using var parser = new CSVParser(bytes);
            while (parser.ReadLine() != null)
            {
            }
        }, typeof(InvalidCsvFormatException));
    }

    [Fact]
    public void MessagePack_table_reader_survives_truncated_and_mutated_tables()
    {
        // Varies the value types under one column: a name of 35 bytes is too long for
        // MessagePack's 31-byte fixstr, and the last row has four cells against seven headers.
        var valid = MsgPackBytes.Table(
            ["id", "name", "rate", "free_yn", "lv1", "lv2", 7],
            [1, "a,b", 1.5f, "Y", 4, 5, 300],
            [2, "long name over thirty-two bytes....", 2.5, true, 6, -7],
            [int.MaxValue, "", 16777215, "n"]);
        Assert.Equal(3, new BinCsvSerializer<Row>().Deserialize(valid, 0, valid.Length)!.Count);
        Mutator.Run(valid, seed: 4104, mutations: 3000, bytes => new BinCsvSerializer<Row>().Deserialize(bytes, 0, bytes.Length),
            typeof(InvalidDataException), typeof(EndOfStreamException), typeof(InvalidCastException), typeof(OverflowException),
            typeof(InvalidCsvFormatException), typeof(IndexOutOfRangeException), typeof(ArgumentOutOfRangeException), typeof(FormatException));
    }

    [Fact]
    public void Bcc_container_survives_truncated_and_mutated_files()
    {
        var valid = BccTests.Container(table: Table);
        Mutator.Run(valid, seed: 4103, mutations: 3000, bytes =>
        {
            var file = new BCCFile(bytes, 0, bytes.Length);
            var bsv = file.GetChunk(0);
            bsv.Initialize();
            // Row has no registered BSV serializer, so null is the right answer even for an
            // undamaged chunk.
            Assert.Null(BinSerializer.DeserializeList<Row>(bsv.Stream!));
            bsv.Wipe();
            var csv = file.GetChunk(1);
            csv.Initialize();
            var payload = csv.Stream!;
            new CsvSerializer<Row>().Deserialize(new MemoryStream(payload.Bytes, payload.Offset, payload.Length, false, true));
            csv.Wipe();
        }, [typeof(InvalidDataException), typeof(EndOfStreamException), .. CsvErrors]);
    }
}
