using Csv.Serialization;
using Vantor.Foundation.Serialization.MessagePack;

namespace Vantor.Foundation.Serialization.Csv;

/// <summary>
/// Reads a table stored as MessagePack: an array whose first element is the header row and the rest
/// the data rows, each an array of scalars. Binds columns like <see cref="CsvSerializer{T}"/>.
/// </summary>
public class BinCsvSerializer<T>
    where T : class, new()
{
    private readonly CsvBinding binding;
    private volatile float _progress;

    public BinCsvSerializer() => binding = CsvBinding.For(typeof(T), prefixCompoundNames: false);

    public float Progress => _progress;

    public List<CsvProperty> Properties => binding.Properties;

    /// <summary>The rows, or null when the input is not an array whose first element is a scalar array.</summary>
    public List<T>? Deserialize(byte[] buf, int offset, int length)
    {
        // A root that is no array at all (a scalar, a map, nothing) is not a table either.
        if (length <= 0 || MsgPackReader.CodeMap[buf[offset]] is not (Codes.FIXARRAY or Codes.ARRAY16 or Codes.ARRAY32))
            return null;
        if (new MsgPackReader().Parse(buf, offset, length) is not MsgPackReader.Comp root)
            return null;
        // An empty root has no header at all: the read fails rather than answering "not a table".
        if (root.ChildList.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(buf), "Invalid CSV: no header row");
        if (root.ChildList[0] is not MsgPackReader.Line headerLine)
            return null;

        var header = new string[headerLine.Terminals.Count];
        var targets = new ColumnTarget?[header.Length];
        for (var c = 0; c < header.Length; c++)
        {
            header[c] = (headerLine.Terminals[c] ?? throw TerminalVar.InvalidType()).ToString();
            targets[c] = binding.Plan(header[c]);
        }

        var rowCount = root.ChildList.Count;
        var result = new List<T>(rowCount - 1);
        var cell = new TerminalCellSource();
        for (var i = 1; i < rowCount; i++)
        {
            _progress = (float)i / rowCount;
            if (root.ChildList[i] is not MsgPackReader.Line row)
                throw new InvalidCsvFormatException("Invalid CSV");
            if (row.Terminals.Count > header.Length)
                throw new IndexOutOfRangeException("Invalid CSV: row " + i + " has more cells than the header");
            var item = new T();
            var j = 0;
            try
            {
                for (; j < row.Terminals.Count; j++)
                {
                    var target = targets[j];
                    if (target == null)
                        continue;
                    cell.Value = row.Terminals[j] ?? throw TerminalVar.InvalidType();
                    target.Apply(item, cell);
                }
            }
            catch (Exception e) when (e is FormatException or InvalidCsvFormatException or NotSupportedException)
            {
                // Counted from the first data row, as the text reader counts.
                throw CsvBinding.CellError(e, i - 1, header[j]);
            }
            result.Add(item);
        }
        _progress = 1f;
        return result;
    }

    public List<T>? Deserialize(Stream stream)
    {
        var bytes = new byte[stream.Length - stream.Position];
        stream.ReadExactly(bytes);
        return Deserialize(bytes, 0, bytes.Length);
    }

    private sealed class TerminalCellSource : CellSource
    {
        public TerminalVar Value = new();

        public override object? ConvertTo(Type type) => TerminalVar.IsPrimitiveTarget(type)
            ? Value.GetValue(type)
            : ConverterRegistry.ConvertFromString(type, Value.ToString());
    }
}
