/*
 * Builds a dictionary of quest entries from two CSV files, the quest lines first and then the
 * mission lines, which append their texts to entries already there. Both go through ReadLines,
 * which hands each row to AddQuest or AddMission; a row that cannot be used is logged and skipped,
 * so one bad line does not cost the rest. Lookups by id return the stored QuestInfo itself, not a
 * copy, so a binding made on it with Update shows to every holder of that entry.
 */
using System.Globalization;
using Csv.Serialization;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>The quest names, descriptions and mission texts of the current language, by quest id.</summary>
public class QuestDescTable
{
    /// <summary>The entry that stands for no quest.</summary>
    public const int EmptyId = -1;

    public Dictionary<int, QuestInfo>? Map;

    public void Open(byte[]? questBytes, byte[]? missionBytes)
    {
        // Emptying a reused map matters: entries left from an earlier Open would make AddQuest
        // refuse their ids as already read.
        if (Map == null)
            Map = new Dictionary<int, QuestInfo>(1024);
        else
            Map.Clear();
        ReadLines(questBytes, "quest texts", AddQuest);
        // Added even when there are no quest bytes, so looking up EmptyId after Open gives an
        // entry with blank texts and no warning.
        var empty = new QuestInfo();
        empty.Open(EmptyId, string.Empty, string.Empty);
        Map[EmptyId] = empty;
        // Must come after the quests: a mission line whose quest is not yet in the map is logged
        // and dropped.
        ReadLines(missionBytes, "mission texts", AddMission);
    }

    public void Close() => Map?.Clear();

    public QuestInfo? this[int id]
    {
        get
        {
            // An unknown id, or any id before Open or after Close, logs two warnings and gives
            // null, so callers must check the result.
            if (Map != null && Map.TryGetValue(id, out var info))
                return info;
            Debug.LogWarning(new KeyNotFoundException("no quest " + id));
            Debug.LogWarning("bad quest id = " + id + ", size = " + (Map?.Count ?? 0));
            return null;
        }
    }

    private void AddQuest(string[] cells)
    {
        if (cells.Length < 3)
        {
            LogLine("quest texts: a line with fewer than three columns is skipped", cells);
            return;
        }
        // One warning per bad line, and no exception for the usual faults: a damaged file may hold many.
        string? fault = null;
        // Only digits with an optional leading sign pass: "12" and "+12" do, " 12" and "1,000" do
        // not. The checks stop at the first fault, and of two lines with one id the first is kept.
        if (!int.TryParse(cells[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            fault = "the id is no number";
        // The empty entry is added after the file: a line with its id would collide with it.
        else if (id == EmptyId)
            fault = "the quest id " + EmptyId + " is kept for the empty quest";
        else if (Map!.ContainsKey(id))
            fault = "the quest id is already read";
        if (fault == null)
        {
            try
            {
                var info = new QuestInfo();
                // The file writes a line break as a backslash and an n; here the pair becomes one
                // real line break.
                info.Open(id, cells[1], cells[2].Replace("\\n", "\n", StringComparison.Ordinal));
                Map!.Add(id, info);
            }
            catch (Exception e)
            {
                fault = e.Message;
            }
        }
        if (fault != null)
            Debug.LogWarning("quest texts: the line ID:" + cells[0] + " NAME:" + cells[1] + " DESC:" + cells[2] + " is skipped: " + fault);
    }

    private void AddMission(string[] cells)
    {
        if (cells.Length < 2)
        {
            LogLine("mission texts: a line with fewer than two columns is skipped", cells);
            return;
        }
        // The empty entry is in the map by now, so TryGetValue finds it; the EmptyId test keeps
        // mission texts off it.
        if (!int.TryParse(cells[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
            || !Map!.TryGetValue(id, out var info) || id == EmptyId)
        {
            LogLine("mission texts: a line of an unknown quest is skipped", cells);
            return;
        }
        try
        {
            // Texts are stored in file order, and that position is the mission index they are
            // shown under. A sixth text throws, is logged below, and the first five stay.
            info.PushMissionDescription(cells[1]);
        }
        catch (Exception e)
        {
            LogLine("mission texts: a line is skipped: " + e.Message, cells);
        }
    }

    private static void LogLine(string what, string[] cells)
    {
        // A blank line is no mistake worth a warning.
        if (cells.Length == 1 && cells[0].Length == 0)
            return;
        Debug.LogWarning(what + ": " + string.Join(",", cells));
    }

    private static void ReadLines(byte[]? bytes, string what, Action<string[]> apply)
    {
        // No bytes count as a file without lines.
        if (bytes == null)
            return;
        using var parser = new CSVParser(bytes);
        while (true)
        {
            string[]? cells;
            try
            {
                cells = parser.ReadLine();
            }
            catch (InvalidCsvFormatException e)
            {
                Debug.LogWarning(what + ": a line does not read and is skipped: " + e.Message);
                // A rejected line only moves the loop on to the next read; null from ReadLine is
                // the normal end.
                continue;
            }
            if (cells == null)
                return;
            apply(cells);
        }
    }
}
