/*
 * Measures three look-ups on a MyItemCollection of 64 items with ids 1000 to 1063. Setup loads the
 * item tables from CSV text built in memory before it adds the items. Both look-ups by id ask for
 * 1063, the last item added and the equipped status bar skin.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kvw.Data;
using Vantor.Data.Table.Loader;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Bench.data;

/// <summary>The shop's per-row look-ups over 64 owned items: the last one found, its slot and the new-mark count.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class OwnedItemLookupBench
{
    private const int Count = 64;
    private const int FirstId = 1000;

    private MyInfo.MyItemCollection items = null!;

    internal static T Load<T>(string csv)
        where T : IThreadedTableLoader, new()
    {
        var table = new T();
        table.StartLoadingAsync(Encoding.UTF8.GetBytes(csv), TableType.Csv);
        var steps = table.CompleteLoading(null);
        // Drains the steps in a tight loop instead of one per frame, so the table is returned only
        // when CompleteLoading has no step left.
        while (steps.MoveNext())
        {
        }
        return table;
    }

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        var rows = new StringBuilder("item_id,item_type\n");
        for (var i = 0; i < Count; i++)
            rows.Append(FirstId + i).Append(",C\n");
        QVA.ItemTable = Load<ItemTable>(rows.ToString());
        QVA.ItemEffectTable = Load<ItemEffectTable>("item_id,effect_type,effect_point\n");
        var catalogue = new ItemDescTable();
        QVA.ItemDescTable = catalogue;
        catalogue.Open(null);
        items = new MyInfo.MyItemCollection { EquipStatusBarSkinId = FirstId + Count - 1 };
        // Marks 22 of the 64 items as new: i = 0, 3, 6 and so on to 63.
        for (var i = 0; i < Count; i++)
            items.AddItem(FirstId + i, false).IsNew = i % 3 == 0;
    }

    [Benchmark]
    public MyInfo.MyItem? FindMyItem() => items.FindMyItem(FirstId + Count - 1);

    [Benchmark]
    public bool IsEquip() => items.IsEquip(FirstId + Count - 1);

    [Benchmark]
    public uint BadgeCount() => items.BadgeCount;
}
