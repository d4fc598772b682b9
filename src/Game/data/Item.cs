/*
 * Carries one raw row of the item table, its properties bound to file columns by the attribute
 * names; ItemDescTable wraps each row in a catalogue entry, and the item text file then supplies
 * that entry's texts.
 */
using Csv.Serialization;

namespace Kvw.Data;

/// <summary>One row of the item table.</summary>
public class Item
{
    /// <summary>
    /// The key that products point at through their own ItemId; the catalogue holds one entry for
    /// each id.
    /// </summary>
    [CsvColumn("item_id")]
    public int ItemId { get; set; }

    [CsvColumn("item_name")]
    public string ItemName { get; set; } = string.Empty;

    [CsvColumn("img_url_1")]
    public string ImgUrl_1 { get; set; } = string.Empty;

    /// <summary>The image in the selected state.</summary>
    [CsvColumn("img_url_2")]
    public string ImgUrl_2 { get; set; } = string.Empty;

    [CsvColumn("description")]
    public string Description { get; set; } = string.Empty;

    /// <summary>Uses (stamina) of the item.</summary>
    [CsvColumn("repeat_count")]
    public int RepeatCount { get; set; }

    [CsvColumn("item_type")]
    public string ItemType { get; set; } = string.Empty;

    [CsvColumn("limit_minute")]
    public int LimitMinute { get; set; }

    [CsvColumn("buy_level")]
    public int BuyLevel { get; set; }

    [CsvColumn("buy_limit_count")]
    public int BuyLimitCount { get; set; }

    [CsvColumn("buy_limit_type")]
    public string BuyLimitType { get; set; } = string.Empty;
}
