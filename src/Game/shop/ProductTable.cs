using Vantor.Data.Table.Loader;

namespace Kvw.Shop;

/// <summary>The products, in file order and by id.</summary>
public class ProductTable : ThreadedTableLoader<Product>
{
    public List<Product> productList = [];
    public Dictionary<int, Product> productDictionary = [];

    protected override void PostProcess(List<Product>? rows)
    {
        productList = [];
        productDictionary = [];
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            productList.Add(row);
            // A repeated product id stops the load.
            productDictionary.Add(row.ProductId, row);
        }
    }

    public Product? GetProduct(int productId) => productDictionary.TryGetValue(productId, out var row) ? row : null;
}
