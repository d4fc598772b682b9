/*
 * Feeds small CSV files as bytes to the fallback currency table and reads its rows back, through a
 * good load, a reload and a failed load.
 */
using System.Text;
using Csv.Serialization;
using Kvw.Shop;
using Xunit;

namespace Kvw.Game.Tests.shop;

public class FallbackProductCurrencyTableTests
{
    [Fact]
    public void Rows_are_kept_in_file_order_and_a_new_file_replaces_them()
    {
        var table = new FallbackProductCurrencyTable();
        Assert.Empty(table.GetFallbackCurrencyList());

        // The last row has a comma inside quotes, which must stay part of the value.
        table.Open(Encoding.UTF8.GetBytes("store_product_id,currency\r\nvex_100,USD\r\nvex_500,KRW\r\npack_1,\"J,PY\"\r\n"));
        var rows = table.GetFallbackCurrencyList();
        Assert.Equal(["vex_100", "vex_500", "pack_1"], rows.Select(r => r.StoreProductId));
        Assert.Equal(["USD", "KRW", "J,PY"], rows.Select(r => r.Currency));

        // The columns are swapped and the lines end without a carriage return, so values must be
        // matched by header name.
        table.Open(Encoding.UTF8.GetBytes("currency,store_product_id\nEUR,vex_1\n"));
        var single = Assert.Single(table.GetFallbackCurrencyList());
        Assert.Equal(("vex_1", "EUR"), (single.StoreProductId, single.Currency));
    }

    [Fact]
    public void A_file_that_does_not_read_throws_and_keeps_the_rows()
    {
        var table = new FallbackProductCurrencyTable();
        table.Open(Encoding.UTF8.GetBytes("store_product_id,currency\nvex_100,USD\n"));
        // Three values under two headers break the format.
        Assert.Throws<InvalidCsvFormatException>(() => table.Open(Encoding.UTF8.GetBytes("store_product_id,currency\nvex_9,USD,extra\n")));
        Assert.Equal("USD", Assert.Single(table.GetFallbackCurrencyList()).Currency);
    }
}
