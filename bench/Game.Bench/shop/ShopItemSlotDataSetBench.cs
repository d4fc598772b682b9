/*
 * Times ShopItemSlotDataSet.Create over generated tables. Setup writes the item, product and
 * category rows as CSV text, loads them into the static QVA tables and adds an empty player
 * record; the benchmark then builds the whole set anew from those tables on each call.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kvw.Bench.data;
using Kvw.Data;
using Kvw.Shop;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Bench.shop;

/// <summary>The item shop's four lists built over 2,000 items of every listed kind, some free, some hidden.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ShopItemSlotDataSetBench
{
    private const int Count = 2_000;
    private const int FirstId = 100_000;
    private static readonly string[] kinds = ["C", "F", "N", "K", "Orb", "T"];
    /// <summary>
    /// Cycled by row number beside the six kinds, so the pairing repeats every 12 rows and a kind
    /// meets just two of the four statuses: C falls on even rows and gets F or B.
    /// </summary>
    private static readonly string[] statuses = ["F", "H", "B", ""];

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        var items = new StringBuilder("item_id,item_type\n");
        var products = new StringBuilder("product_id,item_id,cost_game_point,cost_game_cash,status\n");
        var categories = new StringBuilder("category_id,product_id,display_order\n");
        for (var i = 0; i < Count; i++)
        {
            // One number serves as both item and product id, which joins the three tables row by
            // row: i = 51 gives id 100051 of kind K, a cash cost of 61, an empty status and
            // category 104.
            var id = FirstId + i;
            items.Append(id).Append(',').Append(kinds[i % kinds.Length]).Append('\n');
            // Every tenth product is free and every fiftieth hidden, so both leave-outs are walked.
            products.Append(id).Append(',').Append(id).Append(",0,").Append(i % 10 == 0 ? 0 : 10 + (i % 90)).Append(',').Append(statuses[i % 4]).Append('\n');
            categories.Append(i % 50 == 0 ? ShopItemSlotDataSet.HiddenCategoryId : 104).Append(',').Append(id).Append(",0\n");
        }
        QVA.ItemTable = OwnedItemLookupBench.Load<ItemTable>(items.ToString());
        QVA.ItemEffectTable = OwnedItemLookupBench.Load<ItemEffectTable>("item_id,effect_type,effect_point\n");
        QVA.ProductTable = OwnedItemLookupBench.Load<ProductTable>(products.ToString());
        QVA.CategoryProductData = OwnedItemLookupBench.Load<CategoryProductTable>(categories.ToString());
        var catalogue = new ItemDescTable();
        QVA.ItemDescTable = catalogue;
        catalogue.Open(null);
        QVA.My = new MyInfo { DJ = new DJInfo() };
    }

    [Benchmark]
    public int CreateShopItemSlotDataSet()
    {
        var set = ShopItemSlotDataSet.Create(QVA.ItemTable, QVA.ItemDescTable, QVA.CategoryProductData, QVA.My);
        // Returning a sum that depends on all four lists keeps their construction from being
        // dropped as unused work.
        return set.VexList.Count + set.OrbList.Count + set.PartnerList.Count + set.NoteSkinList.Count;
    }
}
