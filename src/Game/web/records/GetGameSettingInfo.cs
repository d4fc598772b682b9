using System.Text.Json.Serialization;

namespace Web;

/// <summary>One server game setting; taken over only when the server found it.</summary>
public class GetGameSettingInfo
{
    /// <summary>200 when the asked setting was found.</summary>
    [JsonPropertyName("code")]
    public int Code { get; set; }

    [JsonPropertyName("info")]
    public Info? Infomation { get; set; }

    public class Info
    {
        [JsonPropertyName("key")]
        public string? Key { get; set; }

        [JsonPropertyName("value")]
        public int Value { get; set; }
    }
}
