using System.Text;

namespace Kvw.Demo;

/// <summary>One UI text key with its text in each of the five languages.</summary>
public sealed record DemoText(string Id, string Us, string Kr, string Jp, string Cn, string Tw)
{
    /// <summary>The five texts in the order of the string table's language columns.</summary>
    public IEnumerable<(string Column, string Text)> Columns()
    {
        yield return ("text_KR", Kr);
        yield return ("text_US", Us);
        yield return ("text_JP", Jp);
        yield return ("text_CN", Cn);
        yield return ("text_TW", Tw);
    }
}

/// <summary>
/// The UI texts of the game, kept as the tab-separated file "strings.tsv" beside this tool (built into it)
/// and written out as the string table the start-up reads.
/// </summary>
public static class DemoTexts
{
    public const string SourceName = "strings.tsv";
    private const string Header = "id\tUS\tKR\tJP\tCN\tTW";

    private static readonly Lazy<IReadOnlyList<DemoText>> all = new(() => Parse(ReadSource()));

    /// <summary>Every key's texts, in the file's order.</summary>
    public static IReadOnlyList<DemoText> All => all.Value;

    /// <summary>The English text of a key, or null when the file has no such key.</summary>
    public static string? English(string id) => All.FirstOrDefault(t => t.Id == id)?.Us;

    /// <summary>
    /// Reads the source: lines starting with "#" and blank lines are skipped, then one header line, then
    /// one line a key with exactly five non-empty texts. A key twice, a short line or a double quote in a text
    /// (which the table's cells cannot carry) fails naming the line.
    /// </summary>
    public static IReadOnlyList<DemoText> Parse(string source)
    {
        var texts = new List<DemoText>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var headerSeen = false;
        var lineNumber = 0;
        foreach (var raw in source.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#')
                continue;
            if (!headerSeen)
            {
                if (line != Header)
                    throw new InvalidOperationException(SourceName + " line " + lineNumber + ": the header must be \"" + Header.Replace('\t', ' ') + "\"");
                headerSeen = true;
                continue;
            }
            var cells = line.Split('\t');
            if (cells.Length != 6 || cells.Any(c => c.Length == 0 || c.Trim() != c))
                throw new InvalidOperationException(SourceName + " line " + lineNumber + ": a key and five texts without surrounding blanks are needed");
            if (cells.Any(c => c.Contains('"', StringComparison.Ordinal)))
                throw new InvalidOperationException(SourceName + " line " + lineNumber + ": a text cannot hold a double quote");
            if (!seen.Add(cells[0]))
                throw new InvalidOperationException(SourceName + " line " + lineNumber + ": the key " + cells[0] + " is there twice");
            texts.Add(new DemoText(cells[0], cells[1], cells[2], cells[3], cells[4], cells[5]));
        }
        if (!headerSeen)
            throw new InvalidOperationException(SourceName + ": no header line");
        return texts;
    }

    /// <summary>The string table file: one row a key, a cell with a comma in double quotes.</summary>
    public static string Csv(IEnumerable<DemoText> texts)
    {
        var sb = new StringBuilder("id,text_KR,text_US,text_JP,text_CN,text_TW\r\n");
        foreach (var t in texts)
        {
            Cell(sb, t.Id);
            foreach (var (_, text) in t.Columns())
                Cell(sb.Append(','), text);
            sb.Append("\r\n");
        }
        return sb.ToString();
    }

    private static void Cell(StringBuilder sb, string text)
    {
        if (text.Contains(',', StringComparison.Ordinal))
            sb.Append('"').Append(text).Append('"');
        else
            sb.Append(text);
    }

    private static string ReadSource()
    {
        using var stream = typeof(DemoTexts).Assembly.GetManifestResourceStream("Kvw.Demo." + SourceName)
            ?? throw new InvalidOperationException("the tool was built without " + SourceName);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
