using System.Text.Json.Serialization;
using Vantor.Foundation;

namespace Web;

/// <summary>The server information asked for before login: the endpoint, the file server and the service flags.</summary>
public class GetInfoResponse
{
    /// <summary>The endpoint of every later batch.</summary>
    [JsonPropertyName("api_url")]
    public string? ApiUrl { get; set; }

    /// <summary>The file server of the patch and the downloads.</summary>
    [JsonPropertyName("file_server_url")]
    public string? FileServerUrl { get; set; }

    [JsonPropertyName("file_manage_ver")]
    public string? FileManageVer { get; set; }

    [JsonPropertyName("service_type")]
    public string? ServiceType { get; set; }

    /// <summary>Coupons are offered.</summary>
    [JsonPropertyName("coupon_yn")]
    public CustomBoolean Coupon { get; set; }

    /// <summary>The login asks for consent to the terms.</summary>
    [JsonPropertyName("terms_yn")]
    public CustomBoolean Terms { get; set; }

    /// <summary>The event page the main menu shows once per run.</summary>
    [JsonPropertyName("event_url")]
    public string? EventUrl { get; set; }

    /// <summary>Maintenance is announced.</summary>
    [JsonPropertyName("inspection_notice_yn")]
    public CustomBoolean InspectionNoticeYN { get; set; }

    [JsonPropertyName("inspection_notice")]
    public InsectionNoticeResponse? InspectionNotice { get; set; }
}
