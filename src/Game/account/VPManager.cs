using System.Text.Json;
using Kvw.Files.Downloads;
using Kvw.PlatformSdk;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Account;

/// <summary>The game's facade over the portal platform SDK.</summary>
public sealed class VPManager : Singleton<VPManager>
{
    private static readonly JsonSerializerOptions elkJson = new() { IncludeFields = true };

    private readonly ConstantsInfo m_Setting = new();

    /// <summary>The game's settings for the platform SDK.</summary>
    public ConstantsInfo Setting => m_Setting;

    /// <summary>Hands a tracking event to the platform SDK's own tracking log.</summary>
    public void LogTrackingEvent(string category, string action) => VPPlugController.Instance.LogTrackingEvent(category, action);

    /// <summary>Completes a download record with the application and device ids and writes it to the log.</summary>
    public void SendDownloadELK(ELKDownload downloadElk)
    {
        downloadElk.AppID = m_Setting.APP_ID;
        downloadElk.Member = ClientAuthInfo.Instance.UUID;
        Debug.Log("ELK : " + JsonSerializer.Serialize(downloadElk, downloadElk.GetType(), elkJson));
    }

    /// <summary>The game's settings for the platform SDK.</summary>
    public sealed class ConstantsInfo
    {
        public int APP_ID = 576;
    }
}
