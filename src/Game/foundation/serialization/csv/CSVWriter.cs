/*
 * Collects named columns and rows of quoted cells, then writes them out as one text. Columns come
 * first, through SetHeaderList or TableHeader; AddNewLine then makes a row whose cells are filled
 * by column name, and WriteFile joins the header and rows in the order they were added. A row's
 * cell count is fixed when it is created, so a column added later has no cell in it.
 */
using System.Text;

namespace Vantor.Foundation.Serialization.Csv;

/// <summary>Builds a comma-separated table in memory and writes it to a file.</summary>
public class CSVWriter
{
    private readonly Header header = new();
    private readonly List<Line> lines = [];

    public Header TableHeader => header;

    public IReadOnlyList<Line> Lines => lines;

    public void SetHeaderList(IEnumerable<string> names)
    {
        // Drops the rows as well as the columns, since existing rows are sized for the old header.
        Clear();
        foreach (var name in names)
            header.AddColumn(name);
    }

    public void Clear()
    {
        header.Clear();
        lines.Clear();
    }

    public Line AddNewLine()
    {
        var line = new Line(header);
        lines.Add(line);
        return line;
    }

    /// <summary>
    /// Writes the table after a UTF-8 byte-order mark, through a temporary file renamed into place so a
    /// failed write never leaves half a table; then logs the text.
    /// </summary>
    public void WriteFile(string path)
    {
        var text = new StringBuilder();
        text.Append(header.ToString());
        foreach (var line in lines)
            text.Append(line.ToString());
        // Placed beside the target, so the rename stays within one directory.
        var temporary = path + ".tmp";
        try
        {
            using (var writer = new StreamWriter(temporary, false, new UTF8Encoding(true)))
                writer.Write(text.ToString());
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left to delete; after a failure this removes the
            // partial file, and the exception goes on to the caller without the text being logged.
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
        Debug.Log(text.ToString());
    }

    public sealed class Header
    {
        public readonly List<string> headerList = [];
        public readonly Dictionary<string, int> columnSearchIndex = [];

        public int ColumnCount => headerList.Count;

        public bool AddColumn(string name)
        {
            if (columnSearchIndex.ContainsKey(name))
                return false;
            // The count before the add is the new column's position, which keeps the index in step
            // with headerList. Names a, b, a give two columns, 0 and 1.
            columnSearchIndex[name] = headerList.Count;
            headerList.Add(name);
            return true;
        }

        /// <summary>
        /// The -1 for an unknown name makes SetColumn throw when it indexes the row.
        /// </summary>
        public int FindColumnIndex(string name) => columnSearchIndex.TryGetValue(name, out var index) ? index : -1;

        public void Clear()
        {
            headerList.Clear();
            columnSearchIndex.Clear();
        }

        public override string ToString() => Join(headerList);
    }

    public sealed class Line
    {
        public readonly Header header;
        public readonly string[] columns;

        public Line(Header header)
        {
            this.header = header;
            columns = new string[header.ColumnCount];
            Array.Fill(columns, string.Empty);
        }

        /// <summary>Sets a cell to the text in double quotes; quotes inside are written as they are.</summary>
        public void SetColumn(string key, string text) => columns[header.FindColumnIndex(key)] = "\"" + text + "\"";

        /// <summary>
        /// Goes through the text overload, so 7 is also written in quotes.
        /// </summary>
        public void SetColumn(string key, int value) => SetColumn(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public override string ToString() => Join(columns);
    }

    /// <summary>
    /// Each cell is followed by a comma, the last one too: a and b give a,b, and then the line
    /// break.
    /// </summary>
    private static string Join(IEnumerable<string> cells)
    {
        var text = new StringBuilder();
        foreach (var cell in cells)
            text.Append(cell).Append(',');
        return text.Append("\r\n").ToString();
    }
}
