/*
 * Stores each loaded row twice: in a flat list that keeps row order, and in a list per buff type.
 * Lookups by type and level search only the second. PostProcess appends without clearing, so rows
 * from a repeated call would join the earlier ones.
 */
using Kvw.Data;
using Vantor.Data.Table.Loader;

namespace Kvw.Play;

/// <summary>The levels of the three in-game items, filed by their buff type.</summary>
public class IngameItemTable : ThreadedTableLoader<InGameItem>
{
    public readonly List<InGameItem> inGameItemList = [];
    public readonly Dictionary<ItemBuffInfo.TYPE, List<InGameItem>> inGameItemDictionary = [];

    protected override void PostProcess(List<InGameItem>? rows)
    {
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            inGameItemList.Add(row);
            var type = BuffTypeOf(row.ItemType);
            // A type gets its list with its first row, so a type without rows has no key and its
            // lookup returns null.
            if (!inGameItemDictionary.TryGetValue(type, out var list))
            {
                list = [];
                inGameItemDictionary.Add(type, list);
            }
            list.Add(row);
        }
    }

    /// <summary>The first row of that type and level, or null.</summary>
    public InGameItem? GetIngameListFromTypeLevel(ItemBuffInfo.TYPE type, int level)
    {
        if (!inGameItemDictionary.TryGetValue(type, out var list))
            return null;
        foreach (var row in list)
        {
            if (row.ItemLevel == level)
                return row;
        }
        return null;
    }

    /// <summary>
    /// The match is exact and case-sensitive; null or an unknown code gives None, and such rows are
    /// still filed under it.
    /// </summary>
    public static ItemBuffInfo.TYPE BuffTypeOf(string? code) => code switch
    {
        "FP" => ItemBuffInfo.TYPE.FeverPlus,
        "GR" => ItemBuffInfo.TYPE.GaugeRefill,
        "AB" => ItemBuffInfo.TYPE.BreakShield,
        _ => ItemBuffInfo.TYPE.None,
    };
}
