/*
 * Holds one CSV row, whose slang column fills Text.
 */
using Csv.Serialization;

namespace Kvw.Data;

/// <summary>One forbidden word.</summary>
public class Slang
{
    [CsvColumn("slang")]
    public string Text { get; set; } = string.Empty;
}
