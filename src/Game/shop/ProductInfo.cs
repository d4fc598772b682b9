using System.Globalization;
using Kvw.Account;
using Kvw.Data;
using Kvw.Shell;

namespace Kvw.Shop;

/// <summary>A product joined with the catalogue entry of the item it sells.</summary>
/// <remarks>Price and flags are worked out on every read from the tables, the store price map and the
/// player's lists, so they follow purchases and unlocks without a rebuild.</remarks>
public class ProductInfo
{
    /// <summary>The absent product.</summary>
    public static readonly ProductInfo? None = null;

    public readonly Product product;
    public readonly ItemInfo Item;

    // The decimal texts of the two costs, kept so that reading a price builds no string.
    private int pointTextOf;
    private string? pointText;
    private int cashTextOf;
    private string? cashText;

    public ProductInfo(Product product, ItemInfo item)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(item);
        this.product = product;
        Item = item;
        Id = product.ProductId;
        item.BindProduct(Id);
    }

    /// <summary>The product id; 0 means no product.</summary>
    public int Id { get; }

    public bool IsEnabled => Id != 0;

    public string Store_product_id => product.StoreProductId;

    public int Platfrom_product_id => product.PlatformProductId;

    public bool IsSale => false;

    public Price Price
    {
        get
        {
            string? text = "0";
            if (Item.Type is ItemInfo.TYPE.VexPoint or ItemInfo.TYPE.ItemPack or ItemInfo.TYPE.Ticket)
                text = VPDelegate.m_DicInapp.TryGetValue(product.StoreProductId, out var found) ? found : null;
            if (text != "0")
                return new Price(Price.TYPE.RealMoney, text);
            if (product.CostGamePoint >= 1)
                return new Price(Price.TYPE.OrbPoint, Decimal(product.CostGamePoint, ref pointTextOf, ref pointText));
            return new Price(Price.TYPE.VexPoint, Decimal(product.CostGameCash, ref cashTextOf, ref cashText));
        }
    }

    public bool IsUnlock => CGameSystem.Instance.myUnlockItemList?.Contains(Id) == true;

    public bool IsPurchased
    {
        get
        {
            var owned = CGameSystem.Instance.myItemList;
            if (owned == null)
                return false;
            foreach (var entry in owned)
            {
                if (entry.ItemId == product.ItemId)
                    return true;
            }
            return false;
        }
    }

    public bool IsNew => product.Status == "F";

    public bool IsHot => product.Status == "H";

    public bool IsBest => product.Status == "B";

    /// <summary>Listed with display order 1 in a kept shop category.</summary>
    public bool IsDisplayorder
    {
        get
        {
            var rows = QVA.CategoryProductData?.categoryList;
            if (rows == null)
                return false;
            foreach (var row in rows)
            {
                if (row.ProductId == Id && row.DisplayOrder == 1)
                    return true;
            }
            return false;
        }
    }

    private static string Decimal(int value, ref int cachedOf, ref string? cached)
    {
        if (cached == null || value != cachedOf)
        {
            cached = value.ToString(CultureInfo.InvariantCulture);
            cachedOf = value;
        }
        return cached;
    }
}
