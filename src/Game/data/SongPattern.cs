using Csv.Serialization;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>A row of the pattern table: one playable chart of a song.</summary>
public class SongPattern
{
    [CsvColumn("pattern_id")]
    public int PatternId { get; set; }

    [CsvColumn("song_id")]
    public int SongId { get; set; }

    /// <summary>The pattern's kind slot, read as <see cref="DiscInfo.PATTERN_TYPE_NAME"/>.</summary>
    [CsvColumn("signature")]
    public int Signature { get; set; }

    /// <summary>The lane count.</summary>
    [CsvColumn("line")]
    public int Line { get; set; }

    [CsvColumn("difficulty")]
    public int Difficulty { get; set; }

    [CsvColumn("flg")]
    public CustomBoolean EnablePattern { get; set; }
}
