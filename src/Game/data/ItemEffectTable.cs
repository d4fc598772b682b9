/*
 * Indexes the parsed effect rows by item id, so that ItemInfo's constructor can find its row and
 * have GetEffectType turn the row's code into a buff type.
 */
using Vantor.Data.Table.Loader;

namespace Kvw.Data;

/// <summary>The item effects, in file order and by item id.</summary>
public class ItemEffectTable : ThreadedTableLoader<ItemEffect>
{
    public List<ItemEffect> ItemEffectList = [];
    public Dictionary<int, ItemEffect> ItemEffectDictionary = [];

    protected override void PostProcess(List<ItemEffect>? rows)
    {
        // Fresh collections drop the rows of an earlier load, and null rows leave both empty
        // rather than null.
        ItemEffectList = [];
        ItemEffectDictionary = [];
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            ItemEffectList.Add(row);
            // A repeated item id stops the load.
            ItemEffectDictionary.Add(row.ItemId, row);
        }
    }

    public ItemEffect? GetItemEffect(int itemId) => ItemEffectDictionary.TryGetValue(itemId, out var row) ? row : null;

    /// <summary>
    /// Codes match by exact case, so "e", null or an unknown code gives None.
    /// </summary>
    public ItemBuffInfo.TYPE GetEffectType(string? code) => code switch
    {
        "E" => ItemBuffInfo.TYPE.ExpPlus,
        "P" => ItemBuffInfo.TYPE.OrbPointPlus,
        "R" => ItemBuffInfo.TYPE.Recover,
        "H" => ItemBuffInfo.TYPE.HpPlus,
        "O" => ItemBuffInfo.TYPE.AntiGameOver,
        "C" => ItemBuffInfo.TYPE.AntiEffector,
        "A" => ItemBuffInfo.TYPE.BreakShield,
        "F" => ItemBuffInfo.TYPE.FeverPlus,
        "G" => ItemBuffInfo.TYPE.GaugeRefill,
        _ => ItemBuffInfo.TYPE.None,
    };
}
