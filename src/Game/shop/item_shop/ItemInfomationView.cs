/*
 * Fills the item shop's detail panel from one slot's data. ApplySelectedShopItemSlotData rewrites
 * the texts on each call and empties those that do not apply, so nothing of the previously
 * selected item stays behind. Widgets left null are skipped.
 */
using System.Globalization;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;

namespace Kvw.Shop;

/// <summary>The selected item of the item shop: name, icon, effect, use count, description, price, and whether it can still be bought.</summary>
public class ItemInfomationView : Behaviour
{
    public new WidgetLabel? Name;
    public WidgetSprite? Icon;
    public WidgetLabel? Buff;
    public WidgetLabel? Count;
    public WidgetLabel? Desc;
    public List<WidgetLabel> Price = [];
    public QL2ButtonDirection? PurchaseButton;

    public void ApplySelectedShopItemSlotData(ShopItemSlotData data)
    {
        // The item, its table entry and its product are read below without a null test, so the
        // data must carry all three.
        ArgumentNullException.ThrowIfNull(data);
        var info = data.ItemInfo;
        var type = info.Type;
        if (Name != null)
            Name.Text = info.Name ?? string.Empty;
        Icon?.SetDlcSpriteName(info.ImageName);
        // Add-ons and the two point types show no effect text.
        if (Buff != null)
            Buff.Text = type is ItemInfo.TYPE.AddOn or ItemInfo.TYPE.OrbPoint or ItemInfo.TYPE.VexPoint ? string.Empty : BuffText(info.Buff, data.Item.ItemId);
        if (Count != null)
        {
            // An AddOn with a RepeatCount of 3 shows its count, while a StatusBarSkin shows none
            // whatever the number, and a RepeatCount of 0 empties the label for any type.
            Count.Text = type is ItemInfo.TYPE.StatusBarSkin or ItemInfo.TYPE.OrbPoint or ItemInfo.TYPE.VexPoint || data.Item.RepeatCount < 1
                ? string.Empty
                : string.Format(CultureInfo.InvariantCulture, QVA.StringTable.GetLocalizeString("SHOP_002_ITEMSTAMINA"), data.Item.RepeatCount);
        }
        if (Desc != null)
            Desc.Text = LineBreaks(info.Description);
        var price = data.ProductInfo.Price.ToString();
        foreach (var label in Price)
            label.Text = price;
        PurchaseButton?.SetEnabled(!data.IsPurchased);
    }

    /// <summary>Table texts write a line break as the two characters backslash and n.</summary>
    public static string LineBreaks(string? text) => (text ?? string.Empty).Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>
    /// Pairs the buff's type and value with this item's id in a new ItemBuffInfo, whose ToString
    /// writes the text.
    /// </summary>
    private static string BuffText(ItemBuffInfo buff, int itemId) => LineBreaks(new ItemBuffInfo(buff.Type, buff.Value, itemId).ToString());
}
