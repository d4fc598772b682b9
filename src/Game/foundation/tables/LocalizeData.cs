using Csv.Serialization;

namespace Vantor.Data.Table;

/// <summary>One row of the string table: a key and its text in each language.</summary>
public sealed class LocalizeData
{
    [CsvColumn("id")]
    public string? Id { get; set; }

    [CsvColumn("text_KR")]
    public string? Kr { get; set; }

    [CsvColumn("text_US")]
    public string? Us { get; set; }

    [CsvColumn("text_JP")]
    public string? Jp { get; set; }

    [CsvColumn("text_CN")]
    public string? Cn { get; set; }

    [CsvColumn("text_TW")]
    public string? Tw { get; set; }
}
