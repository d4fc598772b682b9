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
        if (Map == null)
            Map = new Dictionary<int, QuestInfo>(1024);
        else
            Map.Clear();
        ReadLines(questBytes, "quest texts", AddQuest);
        var empty = new QuestInfo();
        empty.Open(EmptyId, string.Empty, string.Empty);
        Map[EmptyId] = empty;
        ReadLines(missionBytes, "mission texts", AddMission);
    }

    public void Close() => Map?.Clear();

    public QuestInfo? this[int id]
    {
        get
        {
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
        try
        {
            var id = int.Parse(cells[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            // The empty entry is added after the file: a line with its id would collide with it.
            if (id == EmptyId)
                throw new InvalidDataException("the quest id " + EmptyId + " is kept for the empty quest");
            var info = new QuestInfo();
            info.Open(id, cells[1], cells[2].Replace("\\n", "\n", StringComparison.Ordinal));
            Map!.Add(id, info);
        }
        catch (Exception e)
        {
            Debug.LogWarning("ID:" + cells[0]);
            Debug.LogWarning("NAME:" + cells[1]);
            Debug.LogWarning("DESC:" + cells[2]);
            Debug.LogWarning(e);
        }
    }

    private void AddMission(string[] cells)
    {
        if (cells.Length < 2)
        {
            LogLine("mission texts: a line with fewer than two columns is skipped", cells);
            return;
        }
        try
        {
            var id = int.Parse(cells[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (!Map!.TryGetValue(id, out var info) || id == EmptyId)
                throw new KeyNotFoundException("mission text of the unknown quest " + cells[0]);
            info.PushMissionDescription(cells[1]);
        }
        catch (Exception e)
        {
            foreach (var cell in cells)
                Debug.LogWarning(cell);
            Debug.LogError(e);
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
                continue;
            }
            if (cells == null)
                return;
            apply(cells);
        }
    }
}
