using System.Globalization;
using System.Text;

namespace Kvw.Host;

/// <summary>
/// A recorded touch script: one finger per line as "lane press-ms release-ms" (spaces, tabs or commas
/// between), play times in milliseconds; blank lines and lines starting with '#' are skipped. The fingers
/// are kept in the order they go down.
/// </summary>
public sealed class TouchScript
{
    /// <summary>The largest script read: far more touches than any song has notes.</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>Characters of a refused line quoted in its error.</summary>
    public const int QuotedChars = 40;

    private TouchScript(List<Entry> entries, string name)
    {
        // In place; fingers pressed at the same time keep their lines' order.
        entries.Sort(static (a, b) => a.PressMs != b.PressMs ? a.PressMs.CompareTo(b.PressMs) : a.Line.CompareTo(b.Line));
        Entries = entries;
        Name = name;
    }

    /// <summary>The fingers, in press order.</summary>
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>The file the script came from, for its errors.</summary>
    public string Name { get; }

    /// <summary>The script in a file; a line that does not read, or a file too large, throws naming the file (and the line).</summary>
    public static TouchScript Load(string path)
    {
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxBytes)
                throw new FormatException("touch script " + path + " is " + size + " bytes: at most " + (MaxBytes >> 20) + " MB is read");
            return Parse(File.ReadLines(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException("touch script " + path + " cannot be read: " + Kvw.Engine.IoReason.Of(e), e);
        }
    }

    public static TouchScript Parse(IEnumerable<string> lines, string name)
    {
        var entries = new List<Entry>();
        var number = 0;
        foreach (var text in lines)
        {
            number++;
            var line = text.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split([' ', '\t', ','], 4, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3
                || !uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var lane)
                || !long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var press)
                || !long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var release))
                throw new FormatException(name + ":" + number + ": expected \"lane press-ms release-ms\", got \"" + Quote(text) + "\"");
            if (release < press)
                throw new FormatException(name + ":" + number + ": the release (" + release + " ms) is before the press (" + press + " ms)");
            entries.Add(new Entry(lane, press, release, number));
        }
        return new TouchScript(entries, name);
    }

    /// <summary>The start of a line as it can stand in one line of the console: control characters escaped, the rest cut.</summary>
    public static string Quote(string line)
    {
        var b = new StringBuilder();
        foreach (var c in line)
        {
            if (b.Length >= QuotedChars)
                return b.Append('…').ToString();
            if (c == '"' || c == '\\')
                b.Append('\\').Append(c);
            else if (char.IsControl(c) || char.IsSurrogate(c))
                b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>Why the script cannot be played on a pattern of that many lanes, naming its first line with a lane past them; null when it can.</summary>
    public string? Refusal(int lanes)
    {
        Entry? first = null;
        foreach (var e in Entries)
        {
            if (e.Lane >= lanes && (first == null || e.Line < first.Value.Line))
                first = e;
        }
        return first is { } f ? Name + ":" + f.Line + ": lane " + f.Lane + " is not on the pattern's " + lanes + " lanes (0 to " + (lanes - 1) + ")" : null;
    }

    /// <summary>One finger: its lane, press and release times, and its line in the file.</summary>
    public readonly record struct Entry(uint Lane, long PressMs, long ReleaseMs, int Line = 0);
}
