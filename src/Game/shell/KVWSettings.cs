using Kvw.Engine;
using Kvw.PlatformSdk;

namespace Kvw.Shell;

/// <summary>
/// The settings resource the build carries. A build without it runs with the defaults of a fresh object.
/// Writes change the object in memory only.
/// </summary>
public sealed class KVWSettings : EngineObject
{
    public const string SettingsAssetName = "KVWSettings";
    public const string SettingsPath = "KVW/Resources";
    public const string SettingsAssetExtension = ".asset";

    private static KVWSettings? instance;

    public string bundleVersion = string.Empty;
    public int versionCode;
    public int startScene = 1;
    public Constants.TargetServer targetServer = Constants.TargetServer.TARN_QA;
    public string hockeyAppId = string.Empty;
    public string hockeyAppSecret = string.Empty;

    // The portal SDK's application key and secret and the push sender id: supplied with the build, never logged.
    public string portalAppKey = string.Empty;
    public string portalAppSecret = string.Empty;
    public string pushSenderId = string.Empty;

    public KVWSettings() => Name = SettingsAssetName;

    public static KVWSettings Instance
    {
        get
        {
            if (instance is null)
            {
                // A resource of another type under the name counts as none.
                instance = Kvw.Engine.Resources.Load<KVWSettings>(SettingsAssetName) ?? new KVWSettings();
            }
            return instance;
        }
    }

    public static string BundleVersion
    {
        get => Instance.bundleVersion;
        set => Instance.bundleVersion = value;
    }

    public static int VersionCode
    {
        get => Instance.versionCode;
        set => Instance.versionCode = value;
    }

    public static int StartScene
    {
        get => Instance.startScene;
        set => Instance.startScene = value;
    }

    public static Constants.TargetServer TargetServer
    {
        get => Instance.targetServer;
        set => Instance.targetServer = value;
    }

    public static string HockeyAppId
    {
        get => Instance.hockeyAppId;
        set => Instance.hockeyAppId = value;
    }

    public static string HockeyAppSecret
    {
        get => Instance.hockeyAppSecret;
        set => Instance.hockeyAppSecret = value;
    }

    public static string PortalAppKey
    {
        get => Instance.portalAppKey;
        set => Instance.portalAppKey = value;
    }

    public static string PortalAppSecret
    {
        get => Instance.portalAppSecret;
        set => Instance.portalAppSecret = value;
    }

    public static string PushSenderId
    {
        get => Instance.pushSenderId;
        set => Instance.pushSenderId = value;
    }

    /// <summary>Nothing to do: the authoring tools write the resource, the game never does.</summary>
    public static void Save()
    {
    }

    /// <summary>Forgets the cached object, so that the next read loads the resource again.</summary>
    internal static void Reset() => instance = null;
}
