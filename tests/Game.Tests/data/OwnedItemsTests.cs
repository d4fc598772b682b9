/*
 * Tests how MyItemCollection turns the server's item list into owned items, and how new marks
 * travel between those items and a small binary file. Own and Equip plant the server replies,
 * IdFile builds the exact bytes of a mark file, and LoadAll then combines them. Ids and Marked
 * reduce the result to id arrays for comparison. The item tables, replies and file are shared
 * state, so the constructor and Dispose reset them around each test. Replies and mark file must be
 * in place before LoadAll.
 */
using System.Buffers.Binary;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.files.loader;
using Kvw.Shell;
using Web;
using static Kvw.Game.Tests.data.OwnedItemCatalogue;
using ItemInfo = Kvw.Data.ItemInfo;

namespace Kvw.Game.Tests.data;

/// <summary>Owned items rebuilt from the server's list, their new marks in "/newitem.bin" and the equipped slots.</summary>
[Collection(nameof(LoaderCollection))]
public sealed class OwnedItemsTests : IDisposable
{
    private static string NewItemFile => MyInfo.MyItemCollection.STR_NEWITEM_FILE;

    public OwnedItemsTests()
    {
        File.Delete(NewItemFile);
        OwnedItemCatalogue.Open();
    }

    public void Dispose()
    {
        File.Delete(NewItemFile);
        OwnedItemCatalogue.Close();
        CGameSystem.Instance.myItemList = null;
        CGameSystem.Instance.myAsset = null;
        // The item binding test sets this; left in place, its equipped partner would show through
        // in later tests.
        QVA.My = null;
    }

    /// <summary>
    /// Uses goes into RepeatCount, the uses left, while OwnCount stays 1. A zero therefore means
    /// used up, not unowned.
    /// </summary>
    private static void Own(params (int Id, int Uses)[] items) =>
        CGameSystem.Instance.myItemList = [.. items.Select(i => new OwnItem { ItemId = i.Id, OwnCount = 1, RepeatCount = i.Uses })];

    private static void Equip(int partner, int addOn, int noteSkin, int statusBarSkin) =>
        CGameSystem.Instance.myAsset = new GetUserAssetResponse { PartnerId = partner, EquipAddOnId = addOn, EquipNoteSkinId = noteSkin, EquipStatusBarSkinId = statusBarSkin };

    /// <summary>
    /// The layout is a little-endian 32-bit count followed by that many 32-bit ids, so IdFile(2,
    /// 200, 400) is 12 bytes. The count is a separate argument so that a test can make it disagree
    /// with the ids.
    /// </summary>
    private static byte[] IdFile(int count, params int[] ids)
    {
        var bytes = new byte[4 + 4 * ids.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, count);
        for (var i = 0; i < ids.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + 4 * i), ids[i]);
        return bytes;
    }

    private static int[] Ids(MyInfo.MyItemCollection items) => [.. Enumerable.Range(0, items.FindMyItemCount()).Select(i => items[i].Id)];

    /// <summary>
    /// Goes by position in the collection, so the result has the order of the owned items, not of
    /// the mark file.
    /// </summary>
    private static int[] Marked(MyInfo.MyItemCollection items) => [.. Enumerable.Range(0, items.FindMyItemCount()).Where(i => items[i].IsNew).Select(i => items[i].Id)];

    [Fact]
    public void Owned_items_are_partners_and_skins_whatever_their_counts_and_add_ons_with_uses_left()
    {
        Equip(Partner, 0, NoteSkin, 0);
        // Music and the unknown 9999 are left out by kind and by missing table row. Zero uses
        // removes an add-on but not a partner or skin, so 201 goes while 100 and 300 stay.
        Own((Music, 1), (Partner, 0), (UsedUpAddOn, 0), (AddOn, 2), (9999, 1), (NoteSkin, 0), (StatusBarSkin, 7));
        // The file lists 400, 7777, 200. The unowned 7777 gets no mark, which makes BadgeCount 2,
        // and the marks come out as 200, 400.
        File.WriteAllBytes(NewItemFile, IdFile(3, StatusBarSkin, 7777, AddOn));
        var items = new MyInfo.MyItemCollection();
        items.LoadAll();

        Assert.Equal([Partner, AddOn, NoteSkin, StatusBarSkin], Ids(items));
        Assert.Equal([AddOn, StatusBarSkin], Marked(items));
        Assert.Equal(2u, items.BadgeCount);
        Assert.Equal((Partner, 0, NoteSkin, 0), (items.EquipPartnerId, items.EquipAddOnId, items.EquipNoteSkinId, items.EquipStatusBarSkinId));

        // The id no longer owned is dropped by the next save, in the order of the owned items.
        items.SaveMyItemNewLabelInfo();
        Assert.Equal(IdFile(2, AddOn, StatusBarSkin), File.ReadAllBytes(NewItemFile));
    }

    [Fact]
    public void New_marks_skip_equipped_and_unowned_items_and_a_purchase_marks_and_saves()
    {
        Equip(Partner, 0, 0, 0);
        Own((Partner, 1), (NoteSkin, 1));
        var items = new MyInfo.MyItemCollection();
        items.LoadAll();

        // Partner is equipped and Music isn't owned, so neither call marks anything, and neither
        // writes the file.
        items.SetNewMark(Partner);
        items.SetNewMark(Music);
        Assert.Equal(0u, items.BadgeCount);
        Assert.False(File.Exists(NewItemFile));

        items.SaveMyItemNewLabelInfo();
        // With no marks the file is still written, as a count of 0 and nothing more: 4 bytes.
        Assert.Equal(IdFile(0), File.ReadAllBytes(NewItemFile));

        // A mark that takes effect is saved at once, without a separate save call.
        items.SetNewMark(NoteSkin);
        Assert.Equal(IdFile(1, NoteSkin), File.ReadAllBytes(NewItemFile));
        var bought = items.AddItem(LaterNoteSkin, nowPurchased: true);
        Assert.True(bought.IsNew);
        Assert.Equal(IdFile(2, NoteSkin, LaterNoteSkin), File.ReadAllBytes(NewItemFile));
        // An item added without a purchase gets no mark, so the file keeps its two ids.
        items.AddItem(StatusBarSkin, nowPurchased: false);
        Assert.Equal(IdFile(2, NoteSkin, LaterNoteSkin), File.ReadAllBytes(NewItemFile));
    }

    [Fact]
    public void Equipped_slots_are_tested_in_slot_order_and_empty_slots_hold_no_item()
    {
        var items = new MyInfo.MyItemCollection
        {
            EquipPartnerId = 7, EquipAddOnId = 7, EquipNoteSkinId = NoteSkin, EquipStatusBarSkinId = 0,
        };
        Assert.Equal(ItemInfo.TYPE.Partner, items.GetEquipSlotType(7));
        Assert.Equal((ItemInfo.TYPE.NoteSkin, 2), (items.GetEquipSlotType(NoteSkin), items.GetEquipSlotIndex(NoteSkin)));
        Assert.Equal((ItemInfo.TYPE.None, -1, false), (items.GetEquipSlotType(Music), items.GetEquipSlotIndex(Music), items.IsEquip(Music)));
        Assert.False(items.IsEquip(0));
        Assert.Equal(0, items.GetEquipId(4));
    }

    [Fact]
    public void An_item_binds_its_catalogue_entry_reads_its_uses_and_its_slot_and_an_unknown_id_stays_closed()
    {
        using var log = new LogCapture();
        // Two rows for one id: StaminaCurrent is expected to be 2, neither the first row's 1 nor
        // the sum 3. StaminaMax is 3 from the item table's RepeatCount.
        CGameSystem.Instance.myItemList = [new OwnItem { ItemId = Partner, RepeatCount = 1 }, new OwnItem { ItemId = Partner, RepeatCount = 2 }];
        // An item is built from its id alone and finds the equipped slots through QVA.My, so this
        // must be set before IsEquip is read.
        QVA.My = new MyInfo { ItemCollection = new MyInfo.MyItemCollection { EquipPartnerId = Partner } };
        var partner = new MyInfo.MyItem(Partner);
        Assert.Equal((Partner, ItemInfo.TYPE.Partner, "Mira", 3, 2, true), (partner.Id, partner.Type, partner.Name, partner.StaminaMax, partner.StaminaCurrent, partner.IsEquip));
        Assert.Equal("100, Partner, Mira, A partner, 2, 3, " + partner.Buff, partner.ToString());
        Assert.False(new MyInfo.MyItem(OtherPartner).IsEquip);
        Assert.Equal(0, new MyInfo.MyItem(NoteSkin).StaminaCurrent);

        // An id without a table row doesn't throw: the item shares ItemInfo.Empty, reports -1 and
        // logs a warning that names the id.
        var unknown = new MyInfo.MyItem(424242);
        Assert.Same(ItemInfo.Empty, unknown.RawData);
        Assert.Equal((-1, ItemInfo.TYPE.None, false), (unknown.Id, unknown.Type, unknown.IsEquip));
        Assert.True(log.Contains(LogLevel.Warning, "424242"));

        partner.IsNew = true;
        partner.Close();
        Assert.Equal((-1, false), (partner.Id, partner.IsNew));
    }

    /// <summary>
    /// The first word is the stated count, the rest are the ids really present. With 2 and one id,
    /// reading marks 200, then hits the end of the file. A count of int.MaxValue must end the same
    /// way, after two marks.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, AddOn })]
    [InlineData(new[] { int.MaxValue, AddOn, NoteSkin })]
    [InlineData(new[] { 9 })]
    public void A_new_item_file_that_ends_early_keeps_the_marks_before_and_is_deleted(int[] words)
    {
        using var log = new LogCapture();
        Own((AddOn, 1), (NoteSkin, 1), (StatusBarSkin, 1));
        File.WriteAllBytes(NewItemFile, IdFile(words[0], words[1..]));
        var items = new MyInfo.MyItemCollection();
        items.LoadAll();
        Assert.Equal(words[1..], Marked(items));
        // The file is removed after the failure, and that one failure is logged as a single
        // exception.
        Assert.False(File.Exists(NewItemFile));
        Assert.Equal(1, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Truncated_and_mutated_new_item_files_never_throw_and_the_next_save_is_whole()
    {
        Own((Partner, 1), (AddOn, 1), (NoteSkin, 1), (StatusBarSkin, 1));
        var good = IdFile(3, Partner, NoteSkin, StatusBarSkin);
        using var log = new LogCapture();
        foreach (var bytes in DamagedFiles.Of(good, seed: 4307))
        {
            File.WriteAllBytes(NewItemFile, bytes);
            var items = new MyInfo.MyItemCollection();
            items.LoadAll();
            // A file of n bytes holds at most (n - 4) / 4 ids: 16 bytes give 3, 11 give 1. An
            // empty file would give -1, hence the Max with 0.
            Assert.True(items.BadgeCount <= Math.Max(0, (bytes.Length - 4) / 4));
            // Saving rebuilds the file from the marks in memory, so its count and ids must agree
            // again even if the load deleted the damaged file.
            items.SaveMyItemNewLabelInfo();
            var saved = File.ReadAllBytes(NewItemFile);
            Assert.Equal(IdFile((int)items.BadgeCount, Marked(items)), saved);
        }
    }
}
