/*
 * Gives static access to one shared settings object, which is loaded by name on first use and then
 * kept. The static properties read and write fields of that object through Instance. Setters of
 * single values go through UpdateProperty or UpdateText, which skip unchanged values and call the
 * DirtyEditor hook after a write, while setters of whole groups assign directly. IsValid and
 * GetBaseUrl work from the same object at the time of the call, so changes made before it count.
 * Reload empties the shared field, after which the next access starts over.
 */
using Kvw.Engine;

namespace Kvw.PlatformSdk;

/// <summary>
/// The SDK's settings resource. A build without it runs with the defaults of a fresh object, which is not
/// saved; writes change the object in memory only.
/// </summary>
public sealed class VaroPlusSettings : EngineObject
{
    public const string VaroPlusSettingsAssetName = "VaroPlusSettings";
    public const string VaroPlusSettingsPath = "VaroPlusSDK/Resources";
    public const string VaroPlusSettingsAssetExtension = ".asset";

    /// <summary>
    /// Null until the first use and again after Reload; Instance fills it.
    /// </summary>
    private static VaroPlusSettings? instance;

    public VaroPlusProperty varoPlus = new();
    public GoogleGameProperty googleGame = new();
    public PushProperty push = new();
    public FcmPushProperty fcmpush = new();
    public AndroidProperty android = new();
    public iOSProperty ios = new();
    public WSAProperty wsa = new();
    public WindowsProperty windows = new();
    public Constants.TargetServer targetServer = Constants.TargetServer.DEV;
    public Constants.LogLevel logLevel = Constants.LogLevel.DEBUG;
    public ServerUrlProperty serverUrls = new();

    public VaroPlusSettings() => Name = VaroPlusSettingsAssetName;

    public static VaroPlusSettings Instance
    {
        // Later reads return the object kept by the first, so a write through one property is seen
        // by the others.
        get
        {
            // A resource of another type under the name counts as none.
            instance ??= Kvw.Engine.Resources.Load<VaroPlusSettings>(VaroPlusSettingsAssetName) ?? new VaroPlusSettings();
            return instance;
        }
    }

    /// <summary>
    /// Swaps the whole group: nothing is compared and DirtyEditor is not called. The new group must
    /// not be null, because VaroAppId, VaroAppKey and VaroAppSecret reach straight into it.
    /// </summary>
    public static VaroPlusProperty VaroPlusProperty
    {
        get => Instance.varoPlus;
        set => Instance.varoPlus = value;
    }

    public static PushProperty PushProperty
    {
        get => Instance.push;
        set => Instance.push = value;
    }

    public static AndroidProperty AndroidProperty
    {
        get => Instance.android;
        set => Instance.android = value;
    }

    public static iOSProperty iOSProperty
    {
        get => Instance.ios;
        set => Instance.ios = value;
    }

    public static WSAProperty WSAProperty
    {
        get => Instance.wsa;
        set => Instance.wsa = value;
    }

    public static WindowsProperty WindowsProperty
    {
        get => Instance.windows;
        set => Instance.windows = value;
    }

    public static Constants.TargetServer TargetServer
    {
        get => Instance.targetServer;
        // Passes the field by reference, so UpdateProperty can compare and overwrite it in place.
        set => UpdateProperty(ref Instance.targetServer, value);
    }

    public static Constants.LogLevel LogLevel
    {
        get => Instance.logLevel;
        set => UpdateProperty(ref Instance.logLevel, value);
    }

    public static int VaroAppId
    {
        get => Instance.varoPlus.appId;
        // Zero and negative numbers are stored too; IsValid is where ids below 1 are turned down.
        set => UpdateProperty(ref Instance.varoPlus.appId, value);
    }

    public static string VaroAppKey
    {
        get => Instance.varoPlus.appKey;
        // A null is ignored, whereas an empty string is stored and makes IsValid fail.
        set => UpdateText(ref Instance.varoPlus.appKey, value);
    }

    public static string VaroAppSecret
    {
        get => Instance.varoPlus.appSecret;
        set => UpdateText(ref Instance.varoPlus.appSecret, value);
    }

    public static bool SupportGoogleGame
    {
        get => Instance.googleGame.support;
        set => UpdateProperty(ref Instance.googleGame.support, value);
    }

    public static string GoogleGameAppId
    {
        get => Instance.googleGame.appId;
        set => UpdateText(ref Instance.googleGame.appId, value);
    }

    public static string GcmSenderId
    {
        get => Instance.push.gcmSenderId;
        set => UpdateText(ref Instance.push.gcmSenderId, value);
    }

    public static string FirebaseAppId
    {
        get => Instance.fcmpush.firebaseAppId;
        set => UpdateText(ref Instance.fcmpush.firebaseAppId, value);
    }

    public static string FirebaseSenderId
    {
        get => Instance.fcmpush.firebaseSenderId;
        set => UpdateText(ref Instance.fcmpush.firebaseSenderId, value);
    }

    public static Constants.Android.Market AndroidMarket
    {
        get => Instance.android.market;
        set => UpdateProperty(ref Instance.android.market, value);
    }

    public static Constants.Android.ScreenOrientation AndroidScreenOrientation
    {
        get => Instance.android.screenOrientation;
        set => UpdateProperty(ref Instance.android.screenOrientation, value);
    }

    public static Constants.Android.ScreenOrientation AndroidCSBoardOrientation
    {
        get => Instance.android.csboardOrientation;
        set => UpdateProperty(ref Instance.android.csboardOrientation, value);
    }

    public static Constants.iOS.SupportedScreenOrientation iOSScreenOrientation
    {
        get => Instance.ios.screenOrientation;
        set => UpdateProperty(ref Instance.ios.screenOrientation, value);
    }

    public static Constants.iOS.SupportedScreenOrientation iOSCSBoardOrientation
    {
        get => Instance.ios.csboardOrientation;
        set => UpdateProperty(ref Instance.ios.csboardOrientation, value);
    }

    public static string WsaAppVersion
    {
        get => Instance.wsa.appVersion;
        set => UpdateText(ref Instance.wsa.appVersion, value);
    }

    public static int WindowsBrowserHeight
    {
        get => Instance.windows.browserHeight;
        set => UpdateProperty(ref Instance.windows.browserHeight, value);
    }

    public static int WindowsBrowserWidth
    {
        get => Instance.windows.browserWidth;
        set => UpdateProperty(ref Instance.windows.browserWidth, value);
    }

    /// <summary>Whether the app id, key and secret are given; the first one missing is logged as an error.</summary>
    public static bool IsValid()
    {
        // An unset id is 0, the default of an int field, so a fresh object fails here and its key
        // and secret are not looked at. An id of 1 is the lowest that passes.
        if (VaroAppId < 1)
        {
            VPUtils.LogError("You didn't specify a VaroPlus App ID.");
            return false;
        }
        // Null and empty count alike as missing. With id 7 and an empty key, this logs the key
        // error and returns before the secret is checked.
        if (string.IsNullOrEmpty(VaroAppKey))
        {
            VPUtils.LogError("You didn't specify a VaroPlus App Key.");
            return false;
        }
        if (string.IsNullOrEmpty(VaroAppSecret))
        {
            VPUtils.LogError("You didn't specify a VaroPlus App Secret.");
            return false;
        }
        return true;
    }

    /// <summary>The platform server's base URL for the current target server; empty for a value without one.</summary>
    public static string GetBaseUrl()
    {
        var urls = Instance.serverUrls;
        // A fresh object targets DEV and so yields urls.dev. A new TargetServer member needs its
        // own arm here, or it ends in the empty string.
        return TargetServer switch
        {
            Constants.TargetServer.DEV => urls.dev,
            Constants.TargetServer.VPG_QA => urls.vpgQa,
            Constants.TargetServer.TARN_QA => urls.tarnQa,
            Constants.TargetServer.TARN_REAL => urls.tarnReal,
            _ => string.Empty,
        };
    }

    /// <summary>Editor hook; nothing to do in the game.</summary>
    public static void SettingsChanged()
    {
    }

    /// <summary>Editor hook; nothing to do in the game.</summary>
    public static void DirtyEditor()
    {
    }

    /// <summary>Forgets the loaded settings, so the next use loads them again.</summary>
    internal static void Reload() => instance = null;

    /// <summary>
    /// Writes the value and then calls the hook, but only if it differs by the type's default
    /// equality. Setting a browser width of 480 to 480 returns early; setting it to 500 stores 500
    /// and calls DirtyEditor.
    /// </summary>
    private static void UpdateProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        DirtyEditor();
    }

    /// <summary>
    /// Text variant of UpdateProperty that also ignores a null value, so a field holding text
    /// cannot turn null through it. Starting from "abc", null leaves "abc", an empty string is
    /// stored, and another "abc" returns early without the hook.
    /// </summary>
    private static void UpdateText(ref string field, string? value)
    {
        // An absent current value is left alone.
        if (field == null || value == null || field == value)
            return;
        field = value;
        DirtyEditor();
    }
}
