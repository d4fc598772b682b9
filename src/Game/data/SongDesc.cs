/*
 * Carries one CSV row of song texts, joined to its Song by Id when SongDescTable builds the disc
 * list.
 */
using Csv.Serialization;

namespace Kvw.Data;

/// <summary>A song's texts in the current language.</summary>
public class SongDesc
{
    /// <summary>
    /// May repeat or lack a song: BuildDiscInfo keeps the first usable row and logs and skips the
    /// others.
    /// </summary>
    [CsvColumn("song_id")]
    public int Id { get; set; }

    [CsvColumn("fullname")]
    public string FullName { get; set; } = string.Empty;

    [CsvColumn("genre")]
    public string Genre { get; set; } = string.Empty;

    [CsvColumn("artist")]
    public string MusicArtist { get; set; } = string.Empty;

    [CsvColumn("composed_by")]
    public string ComposedBy { get; set; } = string.Empty;

    [CsvColumn("singer")]
    public string SungBy { get; set; } = string.Empty;

    [CsvColumn("feat_by")]
    public string Featuring { get; set; } = string.Empty;

    [CsvColumn("arranged_by")]
    public string ArrangedBy { get; set; } = string.Empty;

    [CsvColumn("visualized_by")]
    public string VisualizedBy { get; set; } = string.Empty;
}
