using Vantor.Data.Table.Loader;

namespace Kvw.Data;

/// <summary>The item rows, in file order and by id.</summary>
public class ItemTable : ThreadedTableLoader<Item>
{
    /// <summary>Item ids from here on sold with a "P" code are music packs; below it, item packs.</summary>
    private const int FirstMusicPackId = 20001;

    public List<Item> itemList = [];
    public Dictionary<int, Item> itemDictionary = [];

    protected override void PostProcess(List<Item>? rows)
    {
        itemList = [];
        itemDictionary = [];
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            itemList.Add(row);
            // A repeated item id stops the load.
            itemDictionary.Add(row.ItemId, row);
        }
    }

    public Item? GetItem(int itemId) => itemDictionary.TryGetValue(itemId, out var row) ? row : null;

    public ItemInfo.TYPE GetItemType(Item item) => item.ItemType switch
    {
        "S" => ItemInfo.TYPE.Music,
        "N" => ItemInfo.TYPE.NoteSkin,
        "K" => ItemInfo.TYPE.StatusBarSkin,
        "C" => ItemInfo.TYPE.Partner,
        "F" => ItemInfo.TYPE.AddOn,
        "Orb" => ItemInfo.TYPE.OrbPoint,
        "Vex" => ItemInfo.TYPE.VexPoint,
        "T" => ItemInfo.TYPE.Ticket,
        "P" => item.ItemId < FirstMusicPackId ? ItemInfo.TYPE.ItemPack : ItemInfo.TYPE.MusicPack,
        _ => ItemInfo.TYPE.None,
    };
}
