using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>Not used: the call is never sent.</summary>
public class GetUsersByEpidResponse
{
    [JsonPropertyName("epid")]
    public int Epid { get; set; }

    [JsonPropertyName("feed_yn")]
    public CustomBoolean Feed { get; set; }
}
