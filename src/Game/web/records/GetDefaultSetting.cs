using System.Text.Json.Serialization;

namespace Web;

/// <summary>The server's default settings, taken over in list order.</summary>
public class GetDefaultSetting
{
    [JsonPropertyName("defaultKeyValue")]
    public List<Info>? DefaultKeyValue { get; set; }

    public class Info
    {
        [JsonPropertyName("key")]
        public string? Key { get; set; }

        [JsonPropertyName("value")]
        public string? Value { get; set; }
    }
}
