/*
 * Rebuilds a flat row list in file order and a map from category id to product ids on each load,
 * so null rows leave both empty instead of keeping the former data.
 */
using Vantor.Data.Table.Loader;

namespace Kvw.Shop;

/// <summary>The products listed per shop category; the categories 1 to 6 and 21 are not kept.</summary>
public class CategoryProductTable : ThreadedTableLoader<CategoryProduct>
{
    public List<CategoryProduct> categoryList = [];
    public Dictionary<int, List<int>> categoryDictionary = [];

    protected override void PostProcess(List<CategoryProduct>? rows)
    {
        categoryList = [];
        categoryDictionary = [];
        if (rows == null)
            return;
        foreach (var row in rows)
        {
            // Reads as (1 to 6) or 21, so 7 and 20 are kept.
            if (row.CategoryId is >= 1 and <= 6 or 21)
                continue;
            categoryList.Add(row);
            if (!categoryDictionary.TryGetValue(row.CategoryId, out var list))
            {
                list = [];
                categoryDictionary.Add(row.CategoryId, list);
            }
            list.Add(row.ProductId);
        }
    }
}
