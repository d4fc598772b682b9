using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Shop;
using Web;

namespace Kvw.Menus;

/// <summary>One memo of the gift box at its place in the list, with the tables that name its gift.</summary>
public sealed class MessageSlotData : IReuseCellData
{
    public int Index { get; set; }

    public Memo Memo = null!;
    public ProductTable? ProductData;
    public ItemDescTable? ItemDescTable;

    /// <summary>The row text: who sent which item; an unknown product or item has an empty name.</summary>
    public string Message
    {
        get
        {
            var itemName = string.Empty;
            var product = ProductData?.GetProduct(Memo.ProductId);
            if (product != null && ItemDescTable?.Items != null && ItemDescTable.Items.TryGetValue(product.ItemId, out var item))
                itemName = item.Name ?? string.Empty;
            var table = QVA.StringTable;
            return Memo.Admin
                ? string.Format(CultureInfo.CurrentCulture, table.GetLocalizeString("REFFERENCE_MESSAGE_004_ADMIN_GIFT"), itemName)
                : string.Format(CultureInfo.CurrentCulture, table.GetLocalizeString("REFFERENCE_MESSAGE_001_GIFT"), Memo.SenderDisplayName, itemName);
        }
    }
}
