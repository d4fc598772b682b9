using System.Buffers.Binary;
using Kvw.CommonUi;
using System.Text.Json;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;
using Web;

namespace Kvw.Data;

public partial class MyInfo
{
    /// <summary>Tells which of the four slots an equip request changed.</summary>
    public delegate void OnResetSlotItemsCallback(bool partner, bool addOn, bool noteSkin, bool statusBarSkin);

    /// <summary>The owned equippable items, the four equipped slots (0 is an empty slot) and the new marks.</summary>
    public class MyItemCollection
    {
        public const int SlotCount = 4;

        public readonly FastArray<MyItem> MyItems = new(64);

        public bool IsLoadDone = true;
        public int EquipPartnerId;
        public int EquipAddOnId;
        public int EquipNoteSkinId;
        public int EquipStatusBarSkinId;

        /// <summary>The slot ids of the pending equip request, in slot order.</summary>
        public readonly int[] ResetSlotItems = new int[SlotCount];

        // Equip requests sent whose replies have not come.
        private int slotRepliesDue;

        public OnResetSlotItemsCallback? resetSlotItemsCallback;

        public static string STR_NEWITEM_FILE => Application.PersistentDataPath + "/newitem.bin";

        public MyItem this[int idx] => MyItems[idx];

        /// <summary>The number of owned items with the new mark.</summary>
        public uint BadgeCount
        {
            get
            {
                var count = 0u;
                var items = MyItems.Pool;
                for (var i = 0; i < MyItems.Count; i++)
                {
                    if (items[i].IsNew)
                        count++;
                }
                return count;
            }
        }

        /// <summary>Rebuilds the owned items and the equipped slots from the server's records, then the new marks.</summary>
        public void LoadAll()
        {
            ClearItem();
            LoadEquipItem();
            var owned = CGameSystem.Instance.myItemList;
            var table = QVA.ItemTable;
            if (owned != null && table != null)
            {
                foreach (var entry in owned)
                {
                    var row = table.GetItem(entry.ItemId);
                    if (row == null)
                        continue;
                    var type = table.GetItemType(row);
                    // An add-on is owned while it has uses left; partners and skins whatever their counts.
                    if (type is ItemInfo.TYPE.Partner or ItemInfo.TYPE.NoteSkin or ItemInfo.TYPE.StatusBarSkin
                        || (type == ItemInfo.TYPE.AddOn && entry.RepeatCount >= 1))
                        AddItem(entry.ItemId, false);
                }
            }
            LoadMyItemNewLabelInfo();
        }

        /// <summary>The equipped slots of the last asset reply; none before login.</summary>
        public void LoadEquipItem()
        {
            var asset = CGameSystem.Instance.myAsset;
            EquipPartnerId = asset?.PartnerId ?? 0;
            EquipAddOnId = asset?.EquipAddOnId ?? 0;
            EquipNoteSkinId = asset?.EquipNoteSkinId ?? 0;
            EquipStatusBarSkinId = asset?.EquipStatusBarSkinId ?? 0;
        }

        /// <summary>The equipped id of slot 0 (partner) to 3 (status-bar skin); 0 for any other slot.</summary>
        public int GetEquipId(int idx) => idx switch
        {
            0 => EquipPartnerId,
            1 => EquipAddOnId,
            2 => EquipNoteSkinId,
            3 => EquipStatusBarSkinId,
            _ => 0,
        };

        /// <summary>The slot the item is equipped in, or -1; 0 is an empty slot, no item.</summary>
        public int GetEquipSlotIndex(int itemId)
        {
            if (itemId == 0)
                return -1;
            if (itemId == EquipPartnerId)
                return 0;
            if (itemId == EquipAddOnId)
                return 1;
            if (itemId == EquipNoteSkinId)
                return 2;
            if (itemId == EquipStatusBarSkinId)
                return 3;
            return -1;
        }

        public ItemInfo.TYPE GetEquipSlotType(int itemId) => (ItemInfo.TYPE)GetEquipSlotIndex(itemId);

        public bool IsEquip(int itemId) => GetEquipSlotIndex(itemId) >= 0;

        public int FindMyItemCount() => MyItems.Count;

        public MyItem? FindMyItemByIdx(int idx) => (uint)idx < (uint)MyItems.Count ? MyItems[idx] : null;

        public MyItem? FindMyItem(int itemId)
        {
            var idx = FindMyItemIdx(itemId);
            return idx < 0 ? null : MyItems.Pool[idx];
        }

        public int FindMyItemIdx(int itemId)
        {
            var items = MyItems.Pool;
            for (var i = 0; i < MyItems.Count; i++)
            {
                if (items[i].Id == itemId)
                    return i;
            }
            return -1;
        }

        /// <summary>Marks an owned item new, unless it is equipped, and saves the marks.</summary>
        public void SetNewMark(int itemId)
        {
            var item = FindMyItem(itemId);
            if (item == null || IsEquip(itemId))
                return;
            item.IsNew = true;
            SaveMyItemNewLabelInfo();
        }

        public MyItem AddItem(int itemId, bool nowPurchased)
        {
            var item = new MyItem(itemId);
            MyItems.Add(item);
            if (nowPurchased)
            {
                item.IsNew = true;
                SaveMyItemNewLabelInfo();
            }
            return item;
        }

        public void RemoveItem(int itemId)
        {
            var idx = FindMyItemIdx(itemId);
            if (idx < 0)
                return;
            MyItems[idx].Close();
            MyItems.RemoveAt(idx);
        }

        public void ClearItem()
        {
            for (var i = 0; i < MyItems.Count; i++)
                MyItems[i].Close();
            MyItems.Clear();
        }

        /// <summary>Puts each owned partner, add-on or skin into its slot on the server (a later one of a kind wins).</summary>
        public void EquipItems(IReadOnlyList<int> itemIds, OnResetSlotItemsCallback? callback)
        {
            FillCurrentSlots();
            foreach (var itemId in itemIds)
            {
                var item = FindMyItem(itemId);
                if (item == null)
                    continue;
                var slot = SlotOf(item.Type);
                if (slot >= 0)
                    ResetSlotItems[slot] = itemId;
            }
            SendSlots(callback);
        }

        /// <summary>Empties the slots of the given kinds on the server.</summary>
        public void UnequipSlots(IReadOnlyList<ItemInfo.TYPE> slots, OnResetSlotItemsCallback? callback)
        {
            FillCurrentSlots();
            foreach (var type in slots)
            {
                var slot = SlotOf(type);
                if (slot >= 0)
                    ResetSlotItems[slot] = 0;
            }
            SendSlots(callback);
        }

        private static int SlotOf(ItemInfo.TYPE type) =>
            type is ItemInfo.TYPE.Partner or ItemInfo.TYPE.AddOn or ItemInfo.TYPE.NoteSkin or ItemInfo.TYPE.StatusBarSkin ? (int)type : -1;

        private void FillCurrentSlots()
        {
            for (var slot = 0; slot < SlotCount; slot++)
                ResetSlotItems[slot] = GetEquipId(slot);
        }

        private void SendSlots(OnResetSlotItemsCallback? callback)
        {
            // A request still waiting for its reply is replaced: its reply applies these slots.
            resetSlotItemsCallback = callback;
            slotRepliesDue++;
            LoadingIndicator.Open(true, true);
            new WebRequest2().setSlotItem(ResetSlotItems[0], ResetSlotItems[1], ResetSlotItems[2], ResetSlotItems[3]);
            WebRequest2.LoadingRequest(OnSetSlotItem, true);
        }

        private void OnSetSlotItem(string resdata)
        {
            LoadingIndicator.Close();
            slotRepliesDue = Math.Max(0, slotRepliesDue - 1);
            Span<bool> changed = stackalloc bool[SlotCount];
            Span<int> confirmed = stackalloc int[SlotCount];
            // A reply without a readable result of the call (abandoned, failed, or of another shape) confirmed nothing.
            var read = ReadSlots(resdata, confirmed);
            var whole = read;
            for (var slot = 0; slot < SlotCount && whole; slot++)
                whole = confirmed[slot] == ResetSlotItems[slot];
            // An earlier request's reply that does not name these slots: the reply still due decides.
            if (!whole && slotRepliesDue > 0)
                return;
            if (!read)
            {
                var pending = resetSlotItemsCallback;
                resetSlotItemsCallback = null;
                pending?.Invoke(false, false, false, false);
                return;
            }
            // Only the slots the reply names as requested change; the others keep what they held.
            for (var slot = 0; slot < SlotCount; slot++)
            {
                var requested = ResetSlotItems[slot];
                if (confirmed[slot] != requested)
                {
                    Debug.LogWarning("setSlotItem: slot " + slot + " is answered with " + confirmed[slot] + ", not the " + requested + " asked for; it stays " + GetEquipId(slot));
                    continue;
                }
                changed[slot] = requested != GetEquipId(slot);
                if (changed[slot] && requested != 0)
                {
                    var item = FindMyItem(requested);
                    if (item != null)
                        item.IsNew = false;
                }
                SetEquipId(slot, requested);
            }
            SaveMyItemNewLabelInfo();
            var callback = resetSlotItemsCallback;
            resetSlotItemsCallback = null;
            callback?.Invoke(changed[0], changed[1], changed[2], changed[3]);
        }

        private static bool ReadSlots(string resdata, Span<int> slots)
        {
            SetSlotItemResponse? r;
            try
            {
                r = ReplyJsonContext.Convert<SetSlotItemResponse>(WebResponseProcessor.FindResult(WebProtocol.setSlotItem, resdata));
            }
            catch (JsonException)
            {
                return false;
            }
            if (r == null)
                return false;
            slots[0] = r.SlotItem1;
            slots[1] = r.SlotItem2;
            slots[2] = r.SlotItem3;
            slots[3] = r.SlotItem4;
            return true;
        }

        private void SetEquipId(int slot, int itemId)
        {
            switch (slot)
            {
                case 0:
                    EquipPartnerId = itemId;
                    break;
                case 1:
                    EquipAddOnId = itemId;
                    break;
                case 2:
                    EquipNoteSkinId = itemId;
                    break;
                case 3:
                    EquipStatusBarSkinId = itemId;
                    break;
            }
        }

        /// <summary>Marks the owned items the file names; a damaged file keeps the marks read before the damage and is deleted.</summary>
        public void LoadMyItemNewLabelInfo()
        {
            var bytes = LocalIdFile.Read(STR_NEWITEM_FILE);
            if (bytes == null)
                return;
            try
            {
                LocalIdFile.ForEachId(bytes, itemId =>
                {
                    var item = FindMyItem(itemId);
                    if (item != null)
                        item.IsNew = true;
                });
            }
            catch (InvalidDataException e)
            {
                LocalIdFile.Damaged(STR_NEWITEM_FILE, e);
            }
        }

        public void SaveMyItemNewLabelInfo()
        {
            var bytes = new byte[4 + 4 * MyItems.Count];
            var n = 0;
            for (var i = 0; i < MyItems.Count; i++)
            {
                var item = MyItems[i];
                if (item.IsNew)
                    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + 4 * n++), item.Id);
            }
            BinaryPrimitives.WriteInt32LittleEndian(bytes, n);
            LocalStorage.Save(STR_NEWITEM_FILE, new MemoryStream(bytes, 0, 4 + 4 * n));
        }
    }
}
