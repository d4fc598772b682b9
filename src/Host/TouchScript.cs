using System.Globalization;

namespace Kvw.Host;

/// <summary>
/// A recorded touch script: one finger per line as "lane press-ms release-ms" (spaces, tabs or commas
/// between), play times in milliseconds; blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class TouchScript
{
    private TouchScript(List<Entry> entries, string name)
    {
        Entries = entries;
        Name = name;
    }

    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>The file the script came from, for its errors.</summary>
    public string Name { get; }

    /// <summary>The script in a file; a line that does not read throws, naming the file and the line.</summary>
    public static TouchScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException("touch script " + path + " cannot be read: " + e.Message, e);
        }
        return Parse(lines, path);
    }

    public static TouchScript Parse(IReadOnlyList<string> lines, string name)
    {
        var entries = new List<Entry>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split([' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3
                || !uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var lane)
                || !long.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var press)
                || !long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var release))
                throw new FormatException(name + ":" + (i + 1) + ": expected \"lane press-ms release-ms\", got \"" + lines[i] + "\"");
            if (release < press)
                throw new FormatException(name + ":" + (i + 1) + ": the release (" + release + " ms) is before the press (" + press + " ms)");
            entries.Add(new Entry(lane, press, release, i + 1));
        }
        return new TouchScript(entries, name);
    }

    /// <summary>Why the script cannot be played on a pattern of that many lanes, naming its first line with a lane past them; null when it can.</summary>
    public string? Refusal(int lanes)
    {
        foreach (var e in Entries)
        {
            if (e.Lane >= lanes)
                return Name + ":" + e.Line + ": lane " + e.Lane + " is not on the pattern's " + lanes + " lanes (0 to " + (lanes - 1) + ")";
        }
        return null;
    }

    /// <summary>One finger: its lane, press and release times, and its line in the file.</summary>
    public readonly record struct Entry(uint Lane, long PressMs, long ReleaseMs, int Line = 0);
}
