using System.Text.Json;
using System.Text.Json.Serialization;

namespace Web;

/// <summary>The envelope of the cross-promotion list.</summary>
public class JsonResponseMoreGames
{
    [JsonPropertyName("result")]
    public JsonElement? Result { get; set; }

    [JsonPropertyName("content_list")]
    public List<JsonElement>? ContentList { get; set; }

    /// <summary>
    /// The list's entries as content records; null when the text is not such an envelope or an entry is
    /// not a content record.
    /// </summary>
    public static MoreGamesContentList[]? ParseContentList(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            var envelope = JsonSerializer.Deserialize<JsonResponseMoreGames>(text);
            var list = envelope?.ContentList;
            if (list == null)
                return null;
            var entries = new MoreGamesContentList[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].ValueKind != JsonValueKind.Object)
                    return null;
                entries[i] = list[i].Deserialize<MoreGamesContentList>() ?? new MoreGamesContentList();
            }
            return entries;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
