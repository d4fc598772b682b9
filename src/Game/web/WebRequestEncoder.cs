/*
 * Wraps parameter text that is already JSON into id, method and params: MakeOne for one call under
 * a given id, Make for an array of calls sharing the same parameters. Unparsable text is logged,
 * not thrown; MakeOne then gives an empty string, while Make goes on with null params.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>Builds call objects from JSON parameter text with the general JSON reader and writer.</summary>
public static class WebRequestEncoder
{
    public static string MakeOne(int id, string method, string orgData)
    {
        JsonNode? parsed;
        // A null text lands in the catch as well, since Parse throws an ArgumentException for it.
        try
        {
            parsed = JsonNode.Parse(orgData);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Debug.LogError("Unable to parse " + orgData);
            return string.Empty;
        }
        try
        {
            return new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parsed }.ToJsonString();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Debug.LogError("Unable to make " + orgData);
            return string.Empty;
        }
    }

    public static string Make(List<string> methodList, string? orgData)
    {
        JsonNode? parsed = null;
        if (orgData != null)
        {
            try
            {
                parsed = JsonNode.Parse(orgData);
            }
            catch (Exception e) when (e is JsonException or ArgumentException)
            {
                // parsed stays null and the batch is still built, each call with null params. A
                // null orgData differs: it gives each call an empty array.
                Debug.LogError("Unable to parse " + orgData);
            }
        }
        try
        {
            var array = new JsonArray();
            for (var i = 0; i < methodList.Count; i++)
            {
                // Each call gets its own copy: a node can have only one parent.
                var parameters = orgData == null ? new JsonArray() : parsed?.DeepClone();
                // The id is the position in the list, not a WebProtocol number: two methods get 0
                // and 1.
                array.Add(new JsonObject { ["id"] = i, ["method"] = methodList[i], ["params"] = parameters });
            }
            return array.ToJsonString();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Debug.LogError("Unable to make " + orgData);
            return string.Empty;
        }
    }
}
