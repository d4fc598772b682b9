/*
 * Carries one CSV row, each property filled from the column its attribute names.
 */
using Csv.Serialization;

namespace Kvw.Data;

/// <summary>One row of the item effect table.</summary>
public class ItemEffect
{
    [CsvColumn("item_id")]
    public int ItemId { get; set; }

    [CsvColumn("effect_type")]
    public string EffectType { get; set; } = string.Empty;

    /// <summary>
    /// ItemInfo casts this to int for the buff, so 2.5 counts as 2.
    /// </summary>
    [CsvColumn("effect_point")]
    public float EffectPoint { get; set; }

    [CsvColumn("effect_count")]
    public int EffectCount { get; set; }

    [CsvColumn("effect_special")]
    public string EffectSpecial { get; set; } = string.Empty;
}
