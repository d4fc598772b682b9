using Kvw.Data;

namespace Kvw.Shop;

/// <summary>A product joined with the catalogue entry of the item it sells.</summary>
public class ProductInfo
{
    /// <summary>The absent product.</summary>
    public static readonly ProductInfo? None = null;

    public readonly Product product;
    public readonly ItemInfo Item;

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
}
