/*
 * Loads a small item table from CSV text and checks how its rows are grouped by buff type and how
 * one is found by type and level.
 */
using Kvw.Data;
using Kvw.Game.Tests.data;
using Kvw.Play;

namespace Kvw.Game.Tests.play;

public class IngameItemTableTests
{
    /// <summary>
    /// The two FP rows are split by a GR row, so grouping has to gather them. The unknown code XX
    /// and the empty type both end up under None.
    /// </summary>
    private const string Items =
        "item_type,item_level,product_id\r\n" +
        "FP,1,501\r\n" +
        "GR,1,601\r\n" +
        "FP,2,502\r\n" +
        "AB,1,701\r\n" +
        "XX,1,901\r\n" +
        ",1,902\r\n";

    [Fact]
    public void Rows_are_filed_by_buff_type_in_file_order()
    {
        var table = TableRows.Load<IngameItemTable>(Items);
        Assert.Equal(6, table.inGameItemList.Count);
        Assert.Equal([501, 502], table.inGameItemDictionary[ItemBuffInfo.TYPE.FeverPlus].Select(r => r.ProductId));
        Assert.Equal([901, 902], table.inGameItemDictionary[ItemBuffInfo.TYPE.None].Select(r => r.ProductId));
    }

    [Theory]
    [InlineData(ItemBuffInfo.TYPE.FeverPlus, 2, 502)]
    [InlineData(ItemBuffInfo.TYPE.FeverPlus, 1, 501)]
    [InlineData(ItemBuffInfo.TYPE.FeverPlus, 3, 0)]
    [InlineData(ItemBuffInfo.TYPE.GaugeRefill, 1, 601)]
    [InlineData(ItemBuffInfo.TYPE.BreakShield, 1, 701)]
    [InlineData(ItemBuffInfo.TYPE.AntiGameOver, 1, 0)]
    public void Level_lookup(ItemBuffInfo.TYPE type, int level, int product)
    {
        // A type and level without a row give null, shown here as 0, which is no product id in the
        // table: FeverPlus has no level 3 and AntiGameOver has no rows.
        var row = TableRows.Load<IngameItemTable>(Items).GetIngameListFromTypeLevel(type, level);
        Assert.Equal(product, row?.ProductId ?? 0);
    }
}
