using System.Collections.Concurrent;
using System.Text;
using Vantor.Foundation;

namespace Csv.Serialization;

/// <summary>
/// Reads a whole CSV table into row objects, binding header columns to T's properties by name
/// (ignoring case). Cells are converted straight from the text buffer; only the rows and their
/// own values are allocated.
/// </summary>
public class CsvSerializer<T>
    where T : class, new()
{
    // A plain column's setter per bound property of the row type, made once for every table of it.
    private static readonly ConcurrentDictionary<CsvProperty, FastSetter?> setters = new();

    private readonly CsvBinding binding;
    private Range[] cells = new Range[32];

    public CsvSerializer() => binding = CsvBinding.For(typeof(T), prefixCompoundNames: true);

    /// <summary>
    /// Binds the row type and makes its plain columns' setters, all found by reflection, ahead of its first table:
    /// for a worker while the program starts.
    /// </summary>
    public static void Prepare()
    {
        foreach (var p in CsvBinding.For(typeof(T), prefixCompoundNames: true).Properties)
        {
            if (p.CompoundTypeAttribute == null && p.CompoundListAttribute == null && p.ListAttribute == null && p.Property.CanWrite)
                setters.GetOrAdd(p, FastSetter.Create);
        }
    }

    public bool IgnoreEmptyLines { get; set; } = true;

    public string RowNumberColumnTitle { get; set; } = "RowNumber";

    public char Separator { get; set; } = ',';

    public bool UseLineNumbers { get; set; }

    public bool UseTextQualifier { get; set; } = true;

    public bool UseEofLiteral { get; set; }

    public float Progress { get; private set; }

    public List<CsvProperty> Properties => binding.Properties;

    public List<T> Deserialize(Stream stream)
    {
        Progress = 0f;
        CsvText text;
        string[] header;
        int restStart;
        try
        {
            text = CsvText.Read(stream);
            var end = CsvText.FirstLine(text.Span, out restStart);
            if (end < 0)
            {
                text.Dispose();
                throw new EndOfStreamException("The table has no header line.");
            }
            header = text.Span[..end].ToString().Replace("\"", string.Empty).Split(Separator);
        }
        catch (Exception e)
        {
            throw new InvalidCsvFormatException("The CSV File is Invalid. See Inner Exception for more inoformation.", e);
        }
        finally
        {
            stream.Dispose();
        }
        try
        {
            return ReadRows(text.Span[restStart..], header);
        }
        finally
        {
            text.Dispose();
        }
    }

    public string GetHeader()
    {
        var names = new List<string>();
        if (UseLineNumbers)
            names.Add(RowNumberColumnTitle);
        foreach (var p in binding.Properties)
        {
            if (!UseLineNumbers || !names.Contains(p.Name))
                names.Add(p.Name);
        }
        return string.Join(Separator, names);
    }

    public string TransformValue(string text) => UseTextQualifier && text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;

    private ReadOnlySpan<char> TransformValue(ReadOnlySpan<char> text) =>
        UseTextQualifier && text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;

    private List<T> ReadRows(ReadOnlySpan<char> rest, string[] header)
    {
        var s = UseLineNumbers ? 1 : 0;
        var columns = new Column[header.Length];
        for (var c = s; c < header.Length; c++)
            columns[c] = MakeColumn(header[c]);

        // Rows end at LF or CR LF; a final line ending leaves one blank row, which is counted.
        var rowCount = rest.Count('\n') + 1;
        var result = new List<T>(rowCount);
        var textCell = new TextCellSource();
        for (var i = 0; i < rowCount; i++)
        {
            Progress = (float)i / rowCount;
            var lf = rest.IndexOf('\n');
            var row = lf < 0 ? rest : rest[..lf];
            rest = lf < 0 ? default : rest[(lf + 1)..];
            if (lf >= 0 && row.Length > 0 && row[^1] == '\r')
                row = row[..^1];

            if (row.IsWhiteSpace())
            {
                if (IgnoreEmptyLines)
                    continue;
                throw new InvalidCsvFormatException(string.Format("Error: Empty line at line number: {0}", i));
            }

            var count = SplitCells(row);
            if (count == s + 1 && row[cells[s]].SequenceEqual("EOF"))
                break;
            if (count > header.Length)
                throw new InvalidCsvFormatException(string.Format("Error: Too many cells at line number: {0}", i));

            var item = new T();
            var j = s;
            try
            {
                for (; j < count; j++)
                {
                    var column = columns[j];
                    if (column.Fast != null)
                    {
                        column.Fast.Set(item, TransformValue(row[cells[j]]));
                    }
                    else if (column.Target != null)
                    {
                        textCell.Text = TransformValue(row[cells[j]]).ToString();
                        column.Target.Apply(item, textCell);
                    }
                }
            }
            catch (Exception e) when (e is FormatException or InvalidCsvFormatException or NotSupportedException)
            {
                throw CsvBinding.CellError(e, i, header[j]);
            }
            result.Add(item);
        }
        Progress = 1f;
        return result;
    }

    private Column MakeColumn(string name)
    {
        if (name == RowNumberColumnTitle && !binding.HasName(name))
            return default;
        var target = binding.Plan(name);
        if (target == null || (target.Kind == CandidateKind.Plain && !target.Property.Property.CanWrite))
            return default;
        return new Column(target, target.Kind == CandidateKind.Plain ? setters.GetOrAdd(target.Property, FastSetter.Create) : null);
    }

    /// <summary>
    /// Splits a row at commas: a cell that opens with a quote runs to its closing quote (a doubled
    /// quote does not close it) and keeps both quotes; the rest up to the next comma is dropped.
    /// </summary>
    private int SplitCells(ReadOnlySpan<char> row)
    {
        var count = 0;
        var pos = 0;
        while (true)
        {
            if (count == cells.Length)
                Array.Resize(ref cells, cells.Length * 2);
            int next;
            var close = row.Length > pos && row[pos] == '"' ? ClosingQuote(row, pos + 1) : -1;
            if (close >= 0)
            {
                cells[count++] = new Range(pos, close + 1);
                var comma = row[(close + 1)..].IndexOf(',');
                next = comma < 0 ? -1 : close + 1 + comma;
            }
            else
            {
                var comma = row[pos..].IndexOf(',');
                next = comma < 0 ? -1 : pos + comma;
                cells[count++] = new Range(pos, next < 0 ? row.Length : next);
            }
            if (next < 0)
                return count;
            pos = next + 1;
        }
    }

    private static int ClosingQuote(ReadOnlySpan<char> row, int from)
    {
        while (from < row.Length)
        {
            var q = row[from..].IndexOf('"');
            if (q < 0)
                return -1;
            var at = from + q;
            if (at + 1 < row.Length && row[at + 1] == '"')
            {
                from = at + 2;
                continue;
            }
            return at;
        }
        return -1;
    }

    private readonly record struct Column(ColumnTarget? Target, FastSetter? Fast);

    /// <summary>A plain column's typed setter: the cell goes from the buffer to the property without boxing.</summary>
    private abstract class FastSetter
    {
        public abstract void Set(T row, ReadOnlySpan<char> cell);

        public static FastSetter? Create(CsvProperty property)
        {
            var setter = property.Property.GetSetMethod();
            if (setter == null)
                return null;
            // The table files' usual cell types are named here, so their setters are compiled with the
            // program instead of made through reflection and compiled while the tables load.
            var cell = property.Property.PropertyType;
            if (cell == typeof(int))
                return new Typed<int>(setter);
            if (cell == typeof(float))
                return new Typed<float>(setter);
            if (cell == typeof(string))
                return new Typed<string>(setter);
            if (cell == typeof(CustomBoolean))
                return new Typed<CustomBoolean>(setter);
            if (cell == typeof(bool))
                return new Typed<bool>(setter);
            if (cell == typeof(long))
                return new Typed<long>(setter);
            // Ahead-of-time code has no setter for a cell type it never saw named: such a column is set
            // through reflection instead.
            if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
                return null;
            var type = typeof(Typed<>).MakeGenericType(typeof(T), cell);
            return (FastSetter)Activator.CreateInstance(type, setter)!;
        }
    }

    private sealed class Typed<V> : FastSetter
    {
        private readonly Action<T, V> set;
        private readonly CellParser<V> parser = ConverterRegistry.GetParser<V>();

        public Typed(System.Reflection.MethodInfo setter) => set = setter.CreateDelegate<Action<T, V>>();

        public override void Set(T row, ReadOnlySpan<char> cell) => set(row, parser.Parse(cell));
    }
}
