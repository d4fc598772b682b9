/*
 * Carries one entry of the content_list array, which JsonResponseMoreGames.ParseContentList
 * deserializes element by element. A value of the wrong JSON type raises a JsonException there,
 * and the whole list then comes back as null rather than that entry being skipped.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>One promoted game of the cross-promotion list.</summary>
public class MoreGamesContentList
{
    /// <summary>
    /// A quoted number such as "12" does not convert to int under the default options used there,
    /// so it fails the entire list.
    /// </summary>
    [JsonPropertyName("app_id")]
    public int AppId { get; set; }

    [JsonPropertyName("material_id")]
    public int MaterialId { get; set; }

    [JsonPropertyName("material_type")]
    public string? MaterialType { get; set; }

    [JsonPropertyName("material_category")]
    public string? MaterialCategory { get; set; }

    [JsonPropertyName("material_name")]
    public string? MaterialName { get; set; }

    [JsonPropertyName("material_link")]
    public string? MaterialLink { get; set; }

    [JsonPropertyName("link_text")]
    public string? LinkText { get; set; }

    [JsonPropertyName("link_url_aos")]
    public string? LinkUrlAos { get; set; }

    [JsonPropertyName("link_url_ios")]
    public string? LinkUrliOS { get; set; }

    [JsonPropertyName("thumbnail_url")]
    public string? ThumbnailUrl { get; set; }

    [JsonPropertyName("icon_url")]
    public string? IconUrl { get; set; }
}
