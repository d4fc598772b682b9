/*
 * Gathers start-up settings through chained setters and hands them over as an ordered map or as
 * JSON text. Setters store into private fields through Set and return this same builder; Build
 * copies the fields into a new map, and ToJSON passes that map to JSON.ToJson, whose map route
 * keeps the order. Values are not flattened to text as in ParamBuilder: a flag becomes a JSON true
 * or false and an enum a number. Some entries are always present and the rest appear only when
 * given.
 */
namespace Kvw.PlatformSdk;

/// <summary>Builds the SDK's init properties from typed values, in the SDK's fixed key order.</summary>
public sealed class PropertyBuilder
{
    /// <summary>
    /// Set by the second constructor alone; this class has no setter for the id, key or secret.
    /// </summary>
    private int appId;
    private string? appKey;
    private string? appSecret;
    /// <summary>
    /// Null means not given and leaves the key out; false is written. The other bool? fields follow
    /// the same rule.
    /// </summary>
    private bool? displaySdkVersion;
    /// <summary>
    /// Holds true or false, not a length of time.
    /// </summary>
    private bool? requestTimeout;
    private bool? requireAgeVerification;
    private bool? enableCameraGalleryProfile;
    private bool? allowOldPolicy;
    private bool? shareUdid;
    private bool? useAnalytics;
    /// <summary>
    /// Always written, so a caller that never calls the TargetServer method asks for DEV; the log
    /// level likewise falls back to DEBUG.
    /// </summary>
    private Constants.TargetServer targetServer = Constants.TargetServer.DEV;
    private Constants.LogLevel logLevel = Constants.LogLevel.DEBUG;
    private string? extraSessionInfo;
    private string? externalPlatformSessionId;
    /// <summary>
    /// Starts at a code other than NONE, so an entry is written unless the caller passes NONE.
    /// </summary>
    private Constants.PlatformCode externalPlatformCode = Constants.PlatformCode.KAKAO;
    private string? externalAccessToken;
    private string? externalNickname;
    private string? externalProfileImgUrl;
    private string? androidGcmSenderId;
    /// <summary>
    /// This and the two Android orientations have defaults and are written whatever the device.
    /// </summary>
    private Constants.Android.Market androidMarket = Constants.Android.Market.GOOGLEPLAY;
    private string? androidTstoreApplicationId;
    private string? androidOnestoreApplicationId;
    private string? androidOllehApplicationId;
    private string? androidOzApplicationId;
    private Constants.Android.ScreenOrientation androidScreenOrientation = Constants.Android.ScreenOrientation.LANDSCAPE;
    private Constants.Android.ScreenOrientation androidCsboardOrientation = Constants.Android.ScreenOrientation.LANDSCAPE;
    private bool? androidUseImei;
    private Constants.iOS.SupportedScreenOrientation iosScreenOrientation;
    private Constants.iOS.SupportedScreenOrientation iosCsboardOrientation;
    private string? wsaAppVersion;

    /// <summary>
    /// Leaves the id at 0 and the key and secret null, and Build writes those three as they are.
    /// </summary>
    public PropertyBuilder()
    {
    }

    public PropertyBuilder(int appId, string? appKey, string? appSecret)
    {
        this.appId = appId;
        this.appKey = appKey;
        this.appSecret = appSecret;
    }

    public PropertyBuilder DisplaySdkVersion(bool value) => Set(ref displaySdkVersion, value);

    public PropertyBuilder RequestTimeout(bool value) => Set(ref requestTimeout, value);

    public PropertyBuilder RequireAgeVerification(bool value) => Set(ref requireAgeVerification, value);

    public PropertyBuilder EnableCameraGalleryProfile(bool value) => Set(ref enableCameraGalleryProfile, value);

    public PropertyBuilder AllowOldPolicy(bool value) => Set(ref allowOldPolicy, value);

    public PropertyBuilder ShareUdid(bool value) => Set(ref shareUdid, value);

    public PropertyBuilder UseAnalytics(bool value) => Set(ref useAnalytics, value);

    public PropertyBuilder TargetServer(Constants.TargetServer value) => Set(ref targetServer, value);

    public PropertyBuilder LogLevel(Constants.LogLevel value) => Set(ref logLevel, value);

    public PropertyBuilder ExtraSessionInfo(string? value) => Set(ref extraSessionInfo, value);

    public PropertyBuilder ExternalPlatformSessionId(string? value) => Set(ref externalPlatformSessionId, value);

    public PropertyBuilder ExternalPlatformCode(Constants.PlatformCode value) => Set(ref externalPlatformCode, value);

    public PropertyBuilder ExternalAccessToken(string? value) => Set(ref externalAccessToken, value);

    public PropertyBuilder ExternalNickname(string? value) => Set(ref externalNickname, value);

    public PropertyBuilder ExternalProfileImgUrl(string? value) => Set(ref externalProfileImgUrl, value);

    public PropertyBuilder AndroidGcmSenderId(string? value) => Set(ref androidGcmSenderId, value);

    public PropertyBuilder AndroidMarket(Constants.Android.Market value) => Set(ref androidMarket, value);

    public PropertyBuilder AndroidTstoreApplicationId(string? value) => Set(ref androidTstoreApplicationId, value);

    public PropertyBuilder AndroidOnestoreApplicationId(string? value) => Set(ref androidOnestoreApplicationId, value);

    public PropertyBuilder AndroidOllehApplicationId(string? value) => Set(ref androidOllehApplicationId, value);

    public PropertyBuilder AndroidOzApplicationId(string? value) => Set(ref androidOzApplicationId, value);

    public PropertyBuilder AndroidScreenOrientation(Constants.Android.ScreenOrientation value) => Set(ref androidScreenOrientation, value);

    public PropertyBuilder AndroidCsboardOrientation(Constants.Android.ScreenOrientation value) => Set(ref androidCsboardOrientation, value);

    public PropertyBuilder AndroidUseImei(bool value) => Set(ref androidUseImei, value);

    public PropertyBuilder iOSScreenOrientation(Constants.iOS.SupportedScreenOrientation value) => Set(ref iosScreenOrientation, value);

    public PropertyBuilder iOSCsboardOrientation(Constants.iOS.SupportedScreenOrientation value) => Set(ref iosCsboardOrientation, value);

    public PropertyBuilder WsaAppVersion(string? value) => Set(ref wsaAppVersion, value);

    /// <summary>The properties in the SDK's key order; the iOS and WSA values are kept but not written.</summary>
    public OrderedDictionary<string, object?> Build()
    {
        // These three bypass AddText, so their keys are present even when the value is 0 or null,
        // and a null comes out as JSON null.
        var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            [Constants.Properties.APP_ID] = appId,
            [Constants.Properties.APP_KEY] = appKey,
            [Constants.Properties.APP_SECRET] = appSecret,
        };
        // An unset flag or text adds no key, so the map's size depends on what was given.
        AddFlag(map, Constants.Properties.DISPLAY_SDK_VERSION, displaySdkVersion);
        AddFlag(map, Constants.Properties.REQUEST_TIMEOUT, requestTimeout);
        AddFlag(map, Constants.Properties.REQUIRE_AGE_VERIFICATION, requireAgeVerification);
        AddFlag(map, Constants.Properties.ENABLE_CAMERA_GALLERY_PROFILE, enableCameraGalleryProfile);
        AddFlag(map, Constants.Properties.ALLOW_OLD_POLICY, allowOldPolicy);
        AddFlag(map, Constants.Properties.SHARE_UDID, shareUdid);
        AddFlag(map, Constants.Properties.USE_ANALYTICS, useAnalytics);
        // The cast stores an int rather than the enum, so code that reads the map directly meets
        // the same number that the JSON shows.
        map[Constants.Properties.TARGET_SERVER] = (int)targetServer;
        map[Constants.Properties.LOG_LEVEL] = (int)logLevel;
        AddText(map, Constants.Properties.EXTRA_SESSION_INFO, extraSessionInfo);
        AddText(map, Constants.Properties.EXTERNAL_PLATFORM_SESSION_ID, externalPlatformSessionId);
        // With NONE the key is dropped rather than sent with a number.
        if (externalPlatformCode != Constants.PlatformCode.NONE)
            map[Constants.Properties.EXTERNAL_PLATFORM_CODE] = (int)externalPlatformCode;
        AddText(map, Constants.Properties.EXTERNAL_ACCESS_TOKEN, externalAccessToken);
        AddText(map, Constants.Properties.EXTERNAL_NICKNAME, externalNickname);
        AddText(map, Constants.Properties.EXTERNAL_PROFILE_IMG_URL, externalProfileImgUrl);
        AddText(map, Constants.Properties.ANDROID_GCM_SENDER_ID, androidGcmSenderId);
        map[Constants.Properties.ANDROID_TARGET_MARKET] = (int)androidMarket;
        AddText(map, Constants.Properties.ANDROID_TSTORE_APPLICATION_ID, androidTstoreApplicationId);
        AddText(map, Constants.Properties.ANDROID_ONESTORE_APPLICATION_ID, androidOnestoreApplicationId);
        AddText(map, Constants.Properties.ANDROID_OLLEH_APPLICATION_ID, androidOllehApplicationId);
        AddText(map, Constants.Properties.ANDROID_OZ_APPLICATION_ID, androidOzApplicationId);
        map[Constants.Properties.ANDROID_SCREEN_ORIENTATION] = (int)androidScreenOrientation;
        map[Constants.Properties.ANDROID_CSBOARD_ORIENTATION] = (int)androidCsboardOrientation;
        AddFlag(map, Constants.Properties.ANDROID_USE_IMEI, androidUseImei);
        return map;
    }

    /// <summary>
    /// Builds afresh on every call, so later setters show in the next text. The result is compact,
    /// and Korean text, for one, stays as typed instead of becoming escapes.
    /// </summary>
    public string ToJSON() => JSON.ToJson(Build());

    /// <summary>
    /// Stores a real bool, unlike VPParams.AddFlag, which stores a text. True and false both add
    /// the key; null adds nothing.
    /// </summary>
    private static void AddFlag(OrderedDictionary<string, object?> map, string key, bool? value)
    {
        if (value.HasValue)
            map[key] = value.Value;
    }

    /// <summary>
    /// Null and empty text are both left out, so an empty value cannot be sent through here; a
    /// single space would be.
    /// </summary>
    private static void AddText(OrderedDictionary<string, object?> map, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            map[key] = value;
    }

    /// <summary>
    /// Writes through the ref parameter into the field the setter names, and returns the builder
    /// for chaining. A null text puts an optional setting back to absent.
    /// </summary>
    private PropertyBuilder Set<T>(ref T field, T value)
    {
        field = value;
        return this;
    }

    /// <summary>
    /// Chosen for the bool setters because the value matches exactly; the stored flag is then
    /// non-null, so a setter can flip it but not clear it.
    /// </summary>
    private PropertyBuilder Set(ref bool? field, bool value)
    {
        field = value;
        return this;
    }
}
