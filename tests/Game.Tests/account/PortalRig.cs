using Kvw.Account;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Game.Tests.platform_sdk;
using Kvw.Shell;
using Kvw.Web;

namespace Kvw.Game.Tests.account;

/// <summary>
/// The bridge rig with the account facade started on this world's bridge, the store price maps, the login
/// marks and the login state fresh, and build settings of the stated forms.
/// </summary>
internal sealed class PortalRig : IDisposable
{
    public const string AppKey = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
    public const string AppSecret = "Qm9vdHN0cmFwU2VjcmV0VmFsdWVGb3JUZXN0aW5nMDE";
    public const string SenderId = "418093552716";

    public PortalRig()
    {
        Bridge = new BridgeRig();
        KVWSettings.PortalAppKey = AppKey;
        KVWSettings.PortalAppSecret = AppSecret;
        KVWSettings.PushSenderId = SenderId;
        Reset();
        Manager = VPManager.Instance;
        Manager.Setting.APP_KEY = AppKey;
        Manager.Setting.APP_SECRET = AppSecret;
        Manager.Setting.GCM_SENDER_ID = SenderId;
        Manager.initialize();
    }

    public BridgeRig Bridge { get; }

    public PortalFacade Facade => Bridge.Facade;

    public VPManager Manager { get; }

    public HeadlessHost Host => Bridge.Host;

    /// <summary>Delivers the facade's answers, and the answers those answers ask for.</summary>
    public void Deliver(int frames = 4)
    {
        for (var i = 0; i < frames; i++)
            Bridge.Frame();
    }

    public static void Fallback(string csv) => QVA.FallbackProductCurrencyTable.Open(System.Text.Encoding.UTF8.GetBytes(csv));

    public void Dispose()
    {
        try
        {
            Bridge.Dispose();
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>The store price maps, the login marks, the login state and the device's texts as at a fresh start.</summary>
    internal static void Reset()
    {
        VPDelegate.m_DicInapp.Clear();
        VPDelegate.m_DicInappSales.Clear();
        VPDelegate.AutoLoginFailed = false;
        VPDelegate.Anonymous_yn = false;
        MigrationProcessor.LoginWait = true;
        CGameSystem.member_id = string.Empty;
        CGameSystem.conflict_member_id = string.Empty;
        CGameSystem.old_member_id = string.Empty;
        CGameSystem.IsGuestLogin = false;
        ClientAuthInfo.Instance.ServiceType = string.Empty;
        ClientAuthInfo.Instance.AccessToken = string.Empty;
        SystemInfo.OperatingSystem = "Android OS 7.0 / API-24 (NRD90M)";
        DeviceClipboard.Text = string.Empty;
        Fallback("store_product_id,currency\n");
    }
}
