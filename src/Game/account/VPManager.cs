using System.Globalization;
using System.Text.Json;
using Kvw.Engine;
using Kvw.Files.Downloads;
using Kvw.PlatformSdk;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Account;

/// <summary>
/// The game's single entry to the portal platform SDK: its settings, the SDK start, the automatic login,
/// permissions, consent flags, the customer centre, the product list and the localized prices.
/// </summary>
public sealed class VPManager
{

    private static VPManager? instance;

    private readonly ConstantsInfo m_Setting = new();
    private readonly VPEventHandler.OnListener viewClosed;

    private VPManager() => viewClosed = onViewClose;

    public delegate void OnResultCallBack(string answer);

    /// <summary>The manager, made and initialized on first use; never replaced.</summary>
    public static VPManager Instance
    {
        get
        {
            if (instance == null)
            {
                // Kept before the start, so a caller reached from the start meets this manager, not a second one.
                instance = new VPManager();
                instance.initialize();
            }
            return instance;
        }
    }

    /// <summary>The game's settings for the platform SDK.</summary>
    public ConstantsInfo Setting => m_Setting;

    /// <summary>Starts the SDK with the game's settings against the server the login state or the build names.</summary>
    public void initialize()
    {
        var bridge = VPPlugController.Instance;
        // A second start must not answer a closed view twice.
        bridge.OnViewClose -= viewClosed;
        bridge.OnViewClose += viewClosed;
        var serviceType = ClientAuthInfo.Instance.ServiceType;
        m_Setting.TARGET_SERVER = string.IsNullOrEmpty(serviceType)
            ? KVWSettings.TargetServer
            : serviceType == "QA" ? Constants.TargetServer.TARN_QA : Constants.TargetServer.TARN_REAL;
        m_Setting.LOG_LEVEL = Constants.LogLevel.DEBUG;
        var properties = new PropertyBuilder(m_Setting.APP_ID, m_Setting.APP_KEY, m_Setting.APP_SECRET)
            .TargetServer(m_Setting.TARGET_SERVER)
            .LogLevel(m_Setting.LOG_LEVEL)
            .UseAnalytics(true)
            .ShareUdid(true)
            .AndroidGcmSenderId(m_Setting.GCM_SENDER_ID)
            .AndroidMarket(m_Setting.ANDROID_MARGET)
            .AndroidScreenOrientation(m_Setting.SCREEN_ORIENTATION);
        bridge.Initialize(JSON.ToJson(properties.Build()));
    }

    /// <summary>Stops answering the SDK's view-closed event; the manager itself stays.</summary>
    public void Cleanup() => VPPlugController.Instance.OnViewClose -= viewClosed;

    /// <summary>The Android API level: the three characters after the first '-' of the system text (from its start without one), 0 when they are no number.</summary>
    public static int GetSDKLevel()
    {
        var text = SystemInfo.OperatingSystem;
        var dash = text.IndexOf('-', StringComparison.Ordinal);
        var start = dash < 0 ? 0 : dash + 1;
        if (text.Length - start < 3)
            return 0;
        return int.TryParse(text.AsSpan(start, 3), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var level)
            ? level
            : 0;
    }

    /// <summary>True when none of the permissions is missing.</summary>
    public bool CheckPermissions(Constants.Android.Permission[] permissions)
    {
        var missing = VPPlugController.Instance.HasPermissions(permissions);
        return missing == null || missing.Count == 0;
    }

    /// <summary>Asks for the game's permissions; granted ones answer success with the empty text at once.</summary>
    public void GrantPermissions(VPEventHandler.OnListener? success, VPEventHandler.OnListener? fail)
    {
        if (CheckPermissions(m_Setting.PERMISSIONS))
        {
            success?.Invoke(string.Empty);
            return;
        }
        VPPlugController.Instance.GrantPermissions(m_Setting.PERMISSIONS, new VPEventHandler(
            answer => success?.Invoke(answer),
            answer => fail?.Invoke(answer)));
    }

    /// <summary>The automatic guest login; its answer fills the login and game state, then the product list is asked.</summary>
    public void AutoLogin()
    {
        VPDelegate.AutoLoginFailed = false;
        VPPlugController.Instance.LoginByGamePlayIdGuest_KVW(new VPEventHandler(VPDelegate.didAutoLogin, VPDelegate.failedToAutoLogin));
    }

    public void LoginByGamePlayIdGuest_KVW(VPEventHandler? callback) => VPPlugController.Instance.LoginByGamePlayIdGuest_KVW(callback);

    public void CheckOldMember(string? username, string? password, VPEventHandler? callback) =>
        VPPlugController.Instance.CheckOldMember(username, password, callback);

    public void CheckPublisherPolicy(VPEventHandler? callback) => VPPlugController.Instance.CheckPublisherPolicy(callback);

    /// <summary>The publisher-policy check whose failure quits the application.</summary>
    public void CheckPublisherPolicy(VPEventHandler.OnListener? success) =>
        VPPlugController.Instance.CheckPublisherPolicy(new VPEventHandler(success, _ => ApplicationExtension.ExitGame()));

    public void LogoutWithGooglePlay(VPEventHandler? handler) => VPPlugController.Instance.LogoutWithGooglePlay(handler);

    public void SetAdvertisePolicyLocal(bool adTermsAgree, bool adNightAgree) =>
        VPPlugController.Instance.SetAdvertisePolicyLocal(adTermsAgree, adNightAgree);

    public void SetAdvertisePolicy(bool adTermsAgree, bool adNightAgree) =>
        VPPlugController.Instance.SetAdvertisePolicy(adTermsAgree, adNightAgree);

    public bool GetAdTermsAgress()
    {
        var agree = VPPlugController.Instance.IsAdvertiseTerm();
        Debug.LogError("GetAdTermsAgress : " + agree);
        return agree;
    }

    public bool GetNightAgree()
    {
        var agree = VPPlugController.Instance.IsAdvertiseNightTerm();
        Debug.LogError("GetNightAgree : " + agree);
        return agree;
    }

    public void OpenCustomerCenter() => VPPlugController.Instance.OpenCustomerCenter();

    /// <summary>Hands a tracking event to the platform SDK's own tracking log.</summary>
    public void LogTrackingEvent(string category, string action) => VPPlugController.Instance.LogTrackingEvent(category, action);

    /// <summary>Completes a download record with the application and device ids and writes it to the log.</summary>
    public void SendDownloadELK(ELKDownload downloadElk)
    {
        downloadElk.AppID = m_Setting.APP_ID;
        downloadElk.Member = ClientAuthInfo.Instance.UUID ?? string.Empty;
        Debug.Log("ELK : " + JsonSerializer.Serialize(downloadElk, downloadElk.GetType(), ElkJsonContext.Default));
    }

    /// <summary>Asks the platform for the game's products; the answer fills the store price map.</summary>
    public void ListProducts()
    {
        var appId = m_Setting.APP_ID.ToString(CultureInfo.InvariantCulture);
        var param = JSON.ToJson(new Dictionary<string, string>(StringComparer.Ordinal) { ["app_id"] = appId });
        VPPlugController.Instance.Request("/product/app/" + appId, param, "POST", true, null,
            new VPEventHandler(VPDelegate.didListProducts, VPDelegate.failedToListProducts));
    }

    /// <summary>Asks the store for the localized prices of these products.</summary>
    public void ListGameCurrencyProducts(IList<string> productIds) =>
        VPPlugController.Instance.GetPriceLocalization(productIds,
            new VPEventHandler(VPDelegate.didListGameCurrencyProducts, VPDelegate.failedToListGameCurrencyProducts));

    /// <summary>The SDK's maintenance banner closed: the game cannot go on.</summary>
    public void onViewClose(string answer)
    {
        if (!VPDelegate.TryParseObject(answer, "onViewClose", out var root))
            return;
        if (root.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.Object
            && value.TryGetProperty("view_kind", out var kind) && ReadNumber(kind) == (int)Constants.ViewKind.INSPECTION_BANNER)
        {
            ApplicationExtension.ExitGame();
        }
    }

    private static int? ReadNumber(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number when e.TryGetInt32(out var n) => n,
        JsonValueKind.String when int.TryParse(e.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };

    /// <summary>The game's settings for the platform SDK; the key, the secret and the sender id come with the build.</summary>
    public sealed class ConstantsInfo
    {
        public int APP_ID = 576;
        public string APP_KEY = KVWSettings.PortalAppKey;
        public string APP_SECRET = KVWSettings.PortalAppSecret;
        public string GCM_SENDER_ID = KVWSettings.PushSenderId;
        public int ACCOUNT_ID = 526;
        public Constants.Android.Market ANDROID_MARGET = Constants.Android.Market.GOOGLEPLAY;
        public Constants.Android.ScreenOrientation SCREEN_ORIENTATION = Constants.Android.ScreenOrientation.LANDSCAPE;
        public Constants.TargetServer TARGET_SERVER = Constants.TargetServer.TARN_QA;
        public Constants.LogLevel LOG_LEVEL;
        public Constants.Android.Permission[] PERMISSIONS =
            [Constants.Android.Permission.WRITE_EXTERNAL_STORAGE, Constants.Android.Permission.READ_EXTERNAL_STORAGE];
    }
}
