using Csv.Serialization;

namespace Kvw.Data;

/// <summary>A row of the local song list.</summary>
public class Local
{
    [CsvColumn("id")]
    public int SongId { get; set; }
}
