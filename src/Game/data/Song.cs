/*
 * Carries one CSV row of song data, each property filled from the column named in its attribute.
 * SongTable indexes the rows by SongId and ItemId, and SongDescTable pairs them with SongDesc rows
 * to build the disc list.
 */
using Csv.Serialization;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>One row of the song table.</summary>
public class Song
{
    [CsvColumn("song_id")]
    public int SongId { get; set; }

    /// <summary>
    /// Must be unique like SongId: two rows sharing a value, 0 included, make the Add in SongTable
    /// throw.
    /// </summary>
    [CsvColumn("item_id")]
    public int ItemId { get; set; }

    /// <summary>
    /// A name that is empty, rooted or holds a slash, colon or double dot keeps the song out of the
    /// disc list.
    /// </summary>
    [CsvColumn("name")]
    public string Name { get; set; } = string.Empty;

    [CsvColumn("full_name")]
    public string FullName { get; set; } = string.Empty;

    [CsvColumn("genre")]
    public string Genre { get; set; } = string.Empty;

    [CsvColumn("artist_name")]
    public string ArtistName { get; set; } = string.Empty;

    [CsvColumn("original_bga_yn")]
    public CustomBoolean OriginalBga { get; set; }

    [CsvColumn("loop_bga_yn")]
    public CustomBoolean LoopBga { get; set; }

    [CsvColumn("composed_by")]
    public string ComposedBy { get; set; } = string.Empty;

    [CsvColumn("singer")]
    public string Singer { get; set; } = string.Empty;

    [CsvColumn("feat_by")]
    public string FeetBy { get; set; } = string.Empty;

    [CsvColumn("arranged_by")]
    public string ArrangedBy { get; set; } = string.Empty;

    [CsvColumn("visualized_by")]
    public string VisualizedBy { get; set; } = string.Empty;

    [CsvColumn("cost_game_point")]
    public int CostGamePoint { get; set; }

    [CsvColumn("cost_game_cash")]
    public int CostGameCash { get; set; }

    [CsvColumn("flag")]
    public int Flag { get; set; }

    [CsvColumn("status")]
    public string Status { get; set; } = string.Empty;

    [CsvColumn("free_yn")]
    public CustomBoolean Free { get; set; }

    [CsvColumn("hidden_yn")]
    public CustomBoolean Hidden { get; set; }
}
