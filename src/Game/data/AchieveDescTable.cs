/*
 * Turns the loaded achievement texts into a lookup by id and a list that keeps file order, then
 * has each row read the player's completion from the game state. This table does that once per
 * load, so the owned achievements must be filled beforehand. The new-mark is separate: it is saved
 * in the preferences and Close leaves it alone.
 */
using Kvw.Engine;
using Vantor.Data.Table.Loader;

namespace Kvw.Data;

/// <summary>The achievement texts by id, in file order, each marked completed from the player's achievements.</summary>
public class AchieveDescTable : ThreadedTableLoader<AchieveData>
{
    public const string PrefsIsNew = "_my_a_isnew";

    public Dictionary<int, AchieveData>? Map;
    public readonly List<int> IndexList = [];

    public bool IsNew { get; private set; }

    protected override void PostProcess(List<AchieveData>? rows)
    {
        if (Map != null)
            Map.Clear();
        else
            Map = [];
        IndexList.Clear();
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            // A repeated id stops the load.
            Map.Add(row.Id, row);
            IndexList.Add(row.Id);
        }
        foreach (var row in rows)
            row.CheckCompleted();
    }

    /// <summary>
    /// A live view, not a snapshot: the next load or Close changes what an earlier caller holds.
    /// </summary>
    public IReadOnlyList<int> GetAchieveIdList() => IndexList.AsReadOnly();

    public AchieveData? GetAchieveData(int id) => Map != null && Map.TryGetValue(id, out var row) ? row : null;

    public void SetNew(bool isNew)
    {
        if (isNew == IsNew)
            return;
        IsNew = isNew;
        Preferences.SetInt(PrefsIsNew, isNew ? 1 : 0);
        Preferences.Save();
    }

    public void Close()
    {
        Map?.Clear();
        IndexList.Clear();
    }
}
