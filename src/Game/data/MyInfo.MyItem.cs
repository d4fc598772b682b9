using System.Globalization;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Data;

public partial class MyInfo
{
    /// <summary>One owned item: its catalogue entry and its new mark.</summary>
    public class MyItem
    {
        public const int ClosedId = -1;

        public bool IsNew;

        /// <summary>A closed item.</summary>
        public MyItem()
        {
        }

        public MyItem(int itemId) => Open(itemId);

        /// <summary>The catalogue entry; <see cref="ItemInfo.Empty"/> while closed.</summary>
        public ItemInfo? RawData { get; set; } = ItemInfo.Empty;

        public int Id => RawData?.Id ?? ClosedId;

        public ItemInfo.TYPE Type => RawData?.Type ?? ItemInfo.TYPE.None;

        public string ImageName => RawData?.ImageName ?? string.Empty;

        public string Name => RawData?.Name ?? string.Empty;

        public string Description => RawData?.Description ?? string.Empty;

        public int Level => RawData?.Level ?? 0;

        public int StaminaMax => RawData?.StaminaMax ?? 0;

        public ItemBuffInfo? Buff => RawData?.Buff;

        /// <summary>The uses left: the repeat count of the server's last entry of this item; 0 without one.</summary>
        public int StaminaCurrent
        {
            get
            {
                var list = CGameSystem.Instance.myItemList;
                if (list == null)
                    return 0;
                var itemId = Id;
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i].ItemId == itemId)
                        return list[i].RepeatCount;
                }
                return 0;
            }
        }

        /// <summary>Whether the player model has this item in the slot of its kind.</summary>
        public bool IsEquip
        {
            get
            {
                var type = Type;
                if (type is not (ItemInfo.TYPE.Partner or ItemInfo.TYPE.AddOn or ItemInfo.TYPE.NoteSkin or ItemInfo.TYPE.StatusBarSkin))
                    return false;
                var items = QVA.My?.ItemCollection;
                return items != null && items.GetEquipId((int)type) == Id;
            }
        }

        /// <summary>Binds the catalogue entry of the id; an id the catalogue lacks leaves the item closed.</summary>
        public void Open(int itemId)
        {
            IsNew = false;
            if (itemId == ClosedId)
            {
                RawData = ItemInfo.Empty;
                return;
            }
            var items = QVA.ItemDescTable?.Items;
            if (items == null || !items.TryGetValue(itemId, out var entry))
            {
                Debug.LogWarning("MyItem.Open: item " + itemId + " is not in the catalogue; the item stays closed");
                RawData = ItemInfo.Empty;
                return;
            }
            RawData = entry;
        }

        public void Close()
        {
            RawData = ItemInfo.Empty;
            IsNew = false;
        }

        public override string ToString() => string.Join(", ",
            Id.ToString(CultureInfo.InvariantCulture), ItemInfo.GetTypeString(Type), Name, Description,
            StaminaCurrent.ToString(CultureInfo.InvariantCulture), StaminaMax.ToString(CultureInfo.InvariantCulture), Buff?.ToString());
    }
}
