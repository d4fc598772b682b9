namespace Csv.Serialization;

/// <summary>A positional line reader: the cells of one line at a time, no binding. The header is skipped.</summary>
public class CSVParser : IDisposable
{
    private string? text;
    private int position;
    private bool disposed;

    public CSVParser(byte[]? bytes) => Open(bytes);

    ~CSVParser() => Dispose(false);

    public bool IsError => text == null;

    public void Open(byte[]? bytes)
    {
        Close();
        if (bytes == null)
            return;
        using (var decoded = CsvText.Decode(bytes))
            text = decoded.Span.ToString();
        position = 0;
        ReadRawLine();
    }

    /// <summary>The next line's cells, or null at the end of the text or when nothing is open.</summary>
    public string[]? ReadLine()
    {
        var line = ReadRawLine();
        if (line == null)
            return null;
        var cells = Split(line);
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.Length > 0 && cell[0] == '"')
            {
                // A lone quote has no closing character to drop.
                if (cell.Length < 2)
                    throw new InvalidCsvFormatException("Error: Unterminated quote in cell: " + i);
                cells[i] = cell[1..^1];
            }
        }
        return [.. cells];
    }

    public void Close()
    {
        text = null;
        position = 0;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
            return;
        disposed = true;
        Close();
    }

    private string? ReadRawLine()
    {
        if (text == null || position >= text.Length)
            return null;
        var rest = text.AsSpan(position);
        var end = CsvText.FirstLine(rest, out var next);
        position += next;
        return rest[..end].ToString();
    }

    // A comma splits when an even number of quotes follows it up to the end of the line.
    private static List<string> Split(string line)
    {
        var splits = new List<int>();
        var quotesAfter = 0;
        for (var i = line.Length - 1; i >= 0; i--)
        {
            if (line[i] == '"')
                quotesAfter++;
            else if (line[i] == ',' && quotesAfter % 2 == 0)
                splits.Add(i);
        }
        var cells = new List<string>(splits.Count + 1);
        var start = 0;
        for (var k = splits.Count - 1; k >= 0; k--)
        {
            cells.Add(line[start..splits[k]]);
            start = splits[k] + 1;
        }
        cells.Add(line[start..]);
        return cells;
    }
}
