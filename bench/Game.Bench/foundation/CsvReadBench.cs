/*
 * Measures turning CSV bytes into typed rows by three routes. Setup generates the table with a
 * fixed seed, parses it with Sylvan and checks that both readers find the same number of rows.
 * Sylvan and CsvSerializer then parse the same bytes on each call, while RowsOnly copies the rows
 * parsed in Setup and so shows the cost of the objects alone. The order of the columns ties the
 * header, the generator and SylvanRows together.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Csv.Serialization;
using Sylvan.Data.Csv;
using Vantor.Foundation;

namespace Kvw.Bench.foundation;

/// <summary>A 5 MB game table of 20 typed columns read into rows, against Sylvan.Data.Csv filling the same rows.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class CsvReadBench
{
    /// <summary>
    /// CsvSerializer fills this by the column names in the attributes, SylvanRows by position, so a
    /// new column has to be added in both places.
    /// </summary>
    public sealed class Row
    {
        [CsvColumn("i0")] public int I0 { get; set; }
        [CsvColumn("i1")] public int I1 { get; set; }
        [CsvColumn("i2")] public int I2 { get; set; }
        [CsvColumn("i3")] public int I3 { get; set; }
        [CsvColumn("i4")] public int I4 { get; set; }
        [CsvColumn("i5")] public int I5 { get; set; }
        [CsvColumn("i6")] public int I6 { get; set; }
        [CsvColumn("i7")] public int I7 { get; set; }
        [CsvColumn("f0")] public float F0 { get; set; }
        [CsvColumn("f1")] public float F1 { get; set; }
        [CsvColumn("f2")] public float F2 { get; set; }
        [CsvColumn("f3")] public float F3 { get; set; }
        [CsvColumn("s0")] public string? S0 { get; set; }
        [CsvColumn("s1")] public string? S1 { get; set; }
        [CsvColumn("s2")] public string? S2 { get; set; }
        [CsvColumn("s3")] public string? S3 { get; set; }
        [CsvColumn("b0")] public CustomBoolean B0 { get; set; }
        [CsvColumn("b1")] public CustomBoolean B1 { get; set; }
        [CsvColumn("b2")] public CustomBoolean B2 { get; set; }
        [CsvColumn("b3")] public CustomBoolean B3 { get; set; }
    }

    /// <summary>
    /// Written as the header line. Setup emits its values in this order and SylvanRows reads them
    /// by the same positions, 0 to 19.
    /// </summary>
    private static readonly string[] Columns = ["i0", "i1", "i2", "i3", "i4", "i5", "i6", "i7", "f0", "f1", "f2", "f3", "s0", "s1", "s2", "s3", "b0", "b1", "b2", "b3"];

    private byte[] table = [];
    private Row[] parsed = [];

    public int Rows { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20);
        // A little above the 5 MiB target, since the loop stops only after the row that crosses
        // it; this spares the builder from growing.
        var text = new StringBuilder(5_300_000);
        text.Append(string.Join(',', Columns)).Append("\r\n");
        while (text.Length < 5 * 1024 * 1024)
        {
            for (var i = 0; i < 8; i++)
                text.Append(random.Next(-100000, 1000000)).Append(',');
            // Two decimals at most: 12345 becomes 123.45. The invariant culture matters, as a
            // decimal comma would split the value into two columns.
            for (var i = 0; i < 4; i++)
                text.Append((random.Next(0, 100000) / 100f).ToString(CultureInfo.InvariantCulture)).Append(',');
            for (var i = 0; i < 4; i++)
                text.Append("song_").Append(random.Next(0, 99999)).Append('_').Append((char)('a' + random.Next(26))).Append(',');
            // The last of the four flags ends the row in place of a comma.
            for (var i = 0; i < 4; i++)
                text.Append(random.Next(2) == 0 ? "Y" : "N").Append(i < 3 ? "," : "\r\n");
            Rows++;
        }
        table = Encoding.UTF8.GetBytes(text.ToString());
        // RowsOnly needs these rows, so they must be ready before any measurement.
        parsed = [.. SylvanRows()];
        // Compares row counts only, not the values.
        if (CsvSerializer().Count != Rows || parsed.Length != Rows)
            throw new InvalidOperationException("the readers disagree on the table");
    }

    [Benchmark(Baseline = true)]
    public List<Row> Sylvan() => SylvanRows();

    /// <summary>The allocation floor: the same rows and their texts made from values parsed in advance.</summary>
    [Benchmark]
    public List<Row> RowsOnly()
    {
        var rows = new List<Row>(parsed.Length);
        foreach (var p in parsed)
        {
            // Strings are copied rather than shared, because both parsers have to create them too;
            // assigning the references would set the floor too low.
            rows.Add(new Row
            {
                I0 = p.I0, I1 = p.I1, I2 = p.I2, I3 = p.I3, I4 = p.I4, I5 = p.I5, I6 = p.I6, I7 = p.I7,
                F0 = p.F0, F1 = p.F1, F2 = p.F2, F3 = p.F3,
                S0 = new string(p.S0.AsSpan()), S1 = new string(p.S1.AsSpan()), S2 = new string(p.S2.AsSpan()), S3 = new string(p.S3.AsSpan()),
                B0 = p.B0, B1 = p.B1, B2 = p.B2, B3 = p.B3,
            });
        }
        return rows;
    }

    /// <summary>
    /// The last two arguments make the stream read-only and its buffer visible, so a reader may
    /// take the array directly. SylvanRows opens its stream the same way.
    /// </summary>
    [Benchmark]
    public List<Row> CsvSerializer() => new CsvSerializer<Row>().Deserialize(new MemoryStream(table, 0, table.Length, false, true));

    private List<Row> SylvanRows()
    {
        using var reader = CsvDataReader.Create(new StreamReader(new MemoryStream(table, 0, table.Length, false, true), Encoding.UTF8));
        // The Y and N flags go through the project's own converter, straight from the field's
        // characters, so no string is made for them.
        var yesNo = new CustomBooleanTypeConverter();
        var rows = new List<Row>();
        while (reader.Read())
        {
            // Positions are fixed, so no column is looked up by name for each row.
            rows.Add(new Row
            {
                I0 = reader.GetInt32(0),
                I1 = reader.GetInt32(1),
                I2 = reader.GetInt32(2),
                I3 = reader.GetInt32(3),
                I4 = reader.GetInt32(4),
                I5 = reader.GetInt32(5),
                I6 = reader.GetInt32(6),
                I7 = reader.GetInt32(7),
                F0 = reader.GetFloat(8),
                F1 = reader.GetFloat(9),
                F2 = reader.GetFloat(10),
                F3 = reader.GetFloat(11),
                S0 = reader.GetString(12),
                S1 = reader.GetString(13),
                S2 = reader.GetString(14),
                S3 = reader.GetString(15),
                B0 = yesNo.DoConvertFrom(reader.GetFieldSpan(16)),
                B1 = yesNo.DoConvertFrom(reader.GetFieldSpan(17)),
                B2 = yesNo.DoConvertFrom(reader.GetFieldSpan(18)),
                B3 = yesNo.DoConvertFrom(reader.GetFieldSpan(19)),
            });
        }
        return rows;
    }
}
