/*
 * Fills the static QVA table fields with a small known item set so that tests can resolve ids
 * without real table files. Call Open before building items and Close afterwards, since the fields
 * are shared by the whole process.
 */
using Kvw.Data;
using ItemEffect = Kvw.Data.ItemEffect;

namespace Kvw.Game.Tests.data;

/// <summary>An item table and its catalogue with the given ids and kind codes, set as the open table set's.</summary>
internal static class OwnedItemCatalogue
{
    /// <summary>
    /// Ids are grouped by kind, and the kind itself comes from the ItemType code in Open: C for
    /// partners, F for add-ons, N for note skins, K for status bar skins, S for music.
    /// </summary>
    public const int Partner = 100;
    public const int OtherPartner = 101;
    public const int AddOn = 200;
    public const int UsedUpAddOn = 201;
    public const int NoteSkin = 300;
    public const int LaterNoteSkin = 301;
    public const int StatusBarSkin = 400;
    public const int Music = 500;

    public static void Open()
    {
        List<Item> items =
        [
            new() { ItemId = Partner, ItemType = "C", RepeatCount = 3 },
            new() { ItemId = OtherPartner, ItemType = "C" },
            new() { ItemId = AddOn, ItemType = "F", RepeatCount = 5 },
            new() { ItemId = UsedUpAddOn, ItemType = "F", RepeatCount = 5 },
            new() { ItemId = NoteSkin, ItemType = "N" },
            new() { ItemId = LaterNoteSkin, ItemType = "N" },
            new() { ItemId = StatusBarSkin, ItemType = "K" },
            new() { ItemId = Music, ItemType = "S" },
        ];
        // Adds 64 more partners, ids 1000 to 1063, clear of the named ids.
        for (var i = 0; i < 64; i++)
            items.Add(new Item { ItemId = 1000 + i, ItemType = "C" });
        QVA.ItemTable = TableRows.Of<ItemTable, Item>(items);
        QVA.ItemEffectTable = TableRows.Of<ItemEffectTable, ItemEffect>([]);
        var table = new ItemDescTable();
        QVA.ItemDescTable = table;
        // Partner alone gets a text row, so it is the id to use when a test checks a name or
        // description.
        table.Open(TableSetFiles.Lines("id,name,description,summary", [[Partner.ToString(), "Mira", "A partner", ""]]));
    }

    public static void Close()
    {
        QVA.ItemTable = null;
        QVA.ItemEffectTable = null;
        QVA.ItemDescTable = null;
    }
}
