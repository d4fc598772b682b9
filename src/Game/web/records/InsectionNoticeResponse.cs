/*
 * Hangs off GetInfoResponse.InspectionNotice and maps plain texts, dates included; nothing here
 * parses or checks them.
 */
using System.Text.Json.Serialization;

namespace Web;

/// <summary>Details of an announced maintenance; not read by the client.</summary>
public class InsectionNoticeResponse
{
    [JsonPropertyName("inspection_notice_id")]
    public string? InspectionNoticeId { get; set; }

    [JsonPropertyName("start_date")]
    public string? StartDate { get; set; }

    [JsonPropertyName("end_date")]
    public string? EndDate { get; set; }

    /// <summary>
    /// The popup has its own start and end, separate from StartDate and EndDate, so the two periods
    /// can differ.
    /// </summary>
    [JsonPropertyName("popup_start_date")]
    public string? PopupStartDate { get; set; }

    [JsonPropertyName("popup_end_date")]
    public string? PopupEndDate { get; set; }

    [JsonPropertyName("description")]
    public string? Description { get; set; }
}
