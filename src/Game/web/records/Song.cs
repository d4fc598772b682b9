/*
 * Maps one song with its credits, prices, flags and patterns from a single JSON object.
 * Deserializing it also fills song_patterns with SongPattern objects, so one call builds the whole
 * tree. Binding goes by the attribute's key, so renaming a property leaves the JSON format
 * unchanged, while changing a key does not.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>Not used.</summary>
public class Song
{
    [JsonPropertyName("song_id")]
    public int SongId { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("full_name")]
    public string? FullName { get; set; }

    [JsonPropertyName("genre")]
    public string? Genre { get; set; }

    [JsonPropertyName("artist_name")]
    public string? ArtistName { get; set; }

    [JsonPropertyName("original_bga_yn")]
    public CustomBoolean OriginalBga { get; set; }

    [JsonPropertyName("loop_bga_yn")]
    public CustomBoolean LoopBga { get; set; }

    [JsonPropertyName("composed_by")]
    public string? ComposedBy { get; set; }

    [JsonPropertyName("singer")]
    public string? Singer { get; set; }

    /// <summary>
    /// Bound to feat_by through the attribute; the property name plays no part in the match.
    /// </summary>
    [JsonPropertyName("feat_by")]
    public string? FeetBy { get; set; }

    [JsonPropertyName("arranged_by")]
    public string? ArrangedBy { get; set; }

    [JsonPropertyName("visualized_by")]
    public string? VisualizedBy { get; set; }

    [JsonPropertyName("cost_game_point")]
    public int CostGamePoint { get; set; }

    [JsonPropertyName("cost_game_cash")]
    public int CostGameCash { get; set; }

    [JsonPropertyName("flag")]
    public int Flag { get; set; }

    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("free_yn")]
    public CustomBoolean Free { get; set; }

    [JsonPropertyName("hidden_yn")]
    public CustomBoolean Hidden { get; set; }

    /// <summary>
    /// Null when the key is absent, whereas an empty JSON array gives an empty list, so a reader
    /// has to handle both.
    /// </summary>
    [JsonPropertyName("song_patterns")]
    public List<SongPattern>? SongPatterns { get; set; }
}
