/*
 * Receives a reply whose result and list entries stay unparsed JSON elements; a member missing
 * from it stays null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kvw.Web;

/// <summary>The envelope of the cross-promotion list.</summary>
public sealed class JsonResponseMoreGames
{
    [JsonPropertyName("result")]
    public JsonElement? Result { get; set; }

    [JsonPropertyName("content_list")]
    public List<JsonElement>? ContentList { get; set; }
}
