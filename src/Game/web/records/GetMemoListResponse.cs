/*
 * Maps one memo, not a list despite the name: sender, content, button type, and an attached
 * product or quest.
 */
using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>Not used: the handler reads the raw entries into Memo.</summary>
public class GetMemoListResponse
{
    [JsonPropertyName("memo_id")]
    public int MemoId { get; set; }

    [JsonPropertyName("sender_guid")]
    public int SenderGuid { get; set; }

    [JsonPropertyName("sender_display_name")]
    public string? SenderDisplayName { get; set; }

    [JsonPropertyName("content")]
    public string? Content { get; set; }

    [JsonPropertyName("memo_type")]
    public string? MemoType { get; set; }

    [JsonPropertyName("btn_type")]
    public string? BtnType { get; set; }

    /// <summary>
    /// Stays 0 when the key is absent, so 0 cannot be told from a missing product.
    /// </summary>
    [JsonPropertyName("product_id")]
    public int ProductId { get; set; }

    [JsonPropertyName("admin_yn")]
    public CustomBoolean Admin { get; set; }

    [JsonPropertyName("reg_date")]
    public string? RegDate { get; set; }

    /// <summary>
    /// A nested object; null when the memo's JSON has none, so check it before reading.
    /// </summary>
    [JsonPropertyName("own_quests")]
    public OwnQuests? OwnQuests { get; set; }
}
