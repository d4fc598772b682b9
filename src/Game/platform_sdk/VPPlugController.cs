using Kvw.Engine;

namespace Kvw.PlatformSdk;

/// <summary>
/// The game's side of the portal SDK's Android facade: one component on the persistent object "VaroPlus".
/// It makes the facade once, turns each operation into one Java call on it, and routes the facade's text
/// answers to the handler registered for the call, to a per-kind handler slot, or to an event.
/// </summary>
public sealed partial class VPPlugController : Behaviour
{
    public const int TEXTURE_LIMIT = 300;

    public const string VPFACADE = PortalFacadeClass.ClassName;

    public const string PERMISSION_PREFIX = "android.permission.";

    private const string PlayerClass = PlayerActivityClass.ClassName;

    private static readonly Dictionary<string, VPEventHandler> handlerMap = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Dictionary<int, string>> splitMsgsMap = new(StringComparer.Ordinal);
    private static VPPlugController? _instance;
    private static JavaObject? vpFacade;

    public VPEventHandler? OnLogin;
    public VPEventHandler? OnLogout;
    public VPEventHandler? OnPriceLocalization;
    public VPEventHandler? OnRequest;
    public VPEventHandler? OnCheckPublisherPolicy;
    public VPEventHandler? GetMemberId;
    public VPEventHandler? OnPushGroup;

    // Field-like events add and remove by compare-and-swap, so concurrent changes lose no listener.
    public event VPEventHandler.OnListener? OnViewClose;

    public event VPEventHandler.OnListener? OnViewError;

    public event VPEventHandler.OnListener? OnReceiveNotification;

    /// <summary>The bridge component, found or made on first use, with the facade initialized.</summary>
    public static VPPlugController Instance
    {
        get
        {
            if (_instance == null)
            {
                var go = SceneObject.Find(Constants.VAROPLUS_OBJECT) ?? new SceneObject(Constants.VAROPLUS_OBJECT);
                _instance = go.GetComponent<VPPlugController>() ?? go.AddComponent<VPPlugController>();
                go.KeepAcrossLoads();
                InitFacade();
            }
            return _instance;
        }
    }

    /// <summary>Forgets the bridge component, so that the next use makes one in the current world; the facade stays.</summary>
    internal static void ForgetInstance() => _instance = null;

    /// <summary>Answers waiting for delivery, by callback key.</summary>
    internal static int PendingHandlers => handlerMap.Count;

    /// <summary>Chunked answers still missing chunks.</summary>
    internal static int PendingChunkedAnswers => splitMsgsMap.Count;

    private static JavaObject Facade
    {
        get
        {
            InitFacade();
            return vpFacade!;
        }
    }

    /// <summary>Stores the handler under a new key for the facade to echo back; an empty handler gives the empty key.</summary>
    public static string registerCallback(VPEventHandler? handler)
    {
        if (handler == null)
            return string.Empty;
        var key = Guid.NewGuid().ToString("D");
        handlerMap[key] = handler;
        return key;
    }

    /// <summary>Entry point of a one-piece answer "key|method|payload".</summary>
    public void OnEvent(string? msg)
    {
        string key, method, payload;
        try
        {
            ArgumentNullException.ThrowIfNull(msg);
            var first = msg.IndexOf('|');
            var second = first < 0 ? -1 : msg.IndexOf('|', first + 1);
            if (second < 0)
                throw new FormatException("the answer has fewer than two '|'");
            key = msg[..first];
            method = msg[(first + 1)..second];
            payload = msg[(second + 1)..];
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            LogParseError(msg, e);
            return;
        }
        Route(key, method, payload);
    }

    /// <summary>Entry point of one chunk "key|method|index|count|chunk" of a long answer.</summary>
    public void OnEvent2(string? msg)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(msg);
            var parts = msg.Split('|', 5);
            if (parts.Length < 5)
                throw new FormatException("the chunk has fewer than four '|'");
            var index = int.Parse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            var count = int.Parse(parts[3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            // The chunk itself may hold the login's access token: only its place is logged.
            VPUtils.Log("OnEvent2 Msg : " + parts[0] + "|" + parts[1] + "|" + index + "|" + count);
            if (index < 1 || index > count)
                throw new FormatException("chunk " + index + " of " + count);
            var bufferKey = parts[0] + parts[1];
            if (!splitMsgsMap.TryGetValue(bufferKey, out var chunks))
            {
                chunks = [];
                splitMsgsMap[bufferKey] = chunks;
            }
            if (!chunks.TryAdd(index - 1, parts[4]))
                throw new FormatException("chunk " + index + " of " + count + " came twice");
            if (chunks.Count != count)
                return;
            var joined = new System.Text.StringBuilder();
            for (var i = 0; i < count; i++)
            {
                if (chunks.TryGetValue(i, out var chunk))
                    joined.Append(chunk);
            }
            splitMsgsMap.Remove(bufferKey);
            OnEvent(parts[0] + "|" + parts[1] + "|" + joined);
        }
        catch (Exception e)
        {
            LogParseError(msg, e);
        }
    }

    /// <summary>Delivers one answer: a method name containing "Fail" goes to <see cref="VPEventHandler.Fail"/>, any other to its success.</summary>
    public void invokeCallback(string method, string payload, VPEventHandler? handler)
    {
        if (handler == null)
            return;
        var callback = method.Contains("Fail", StringComparison.Ordinal) ? handler.Fail : handler.Success;
        if (callback == null)
            throw new InvalidOperationException("The handler of " + method + " has no callback for it.");
        callback(payload);
    }

    /// <summary>
    /// A copy at most <see cref="TEXTURE_LIMIT"/> texels on a side, each texel the source's bilinear sample at
    /// its normalized position; the source is left as it is.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        var width = Math.Min(targetWidth, TEXTURE_LIMIT);
        var height = Math.Min(targetHeight, TEXTURE_LIMIT);
        var result = new Texture2D(width, height, source.Format, false);
        var pixels = result.GetPixels();
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = source.GetPixelBilinear((float)(i % width) / width, (float)(i / width) / height);
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }

    internal static string PermissionName(Constants.Android.Permission permission) => PERMISSION_PREFIX + permission;

    // Facade initialization, once per process.
    private static void InitFacade()
    {
        if (vpFacade != null)
            return;
        using var player = new JavaClass(PlayerClass);
        var facade = new JavaObject(VPFACADE);
        facade.Call("initialize", player.GetStatic<JavaObject>("currentActivity"));
        vpFacade = facade;
    }

    private static void LogParseError(string? msg, Exception e) =>
        VPUtils.LogError("VPListener parse error. source:" + (msg == null ? "null" : msg.Length) + ",e:" + e.Message);

    private void Route(string key, string method, string payload)
    {
        if (handlerMap.TryGetValue(key, out var handler))
        {
            invokeCallback(method, payload, handler);
            handlerMap.Remove(key);
            return;
        }
        VPUtils.LogWarning("Unregistered callback handler: " + method);
        if (key != "main")
            return;
        switch (method)
        {
            case Constants.Callbacks.onLogin or Constants.Callbacks.onLoginFail:
                invokeCallback(method, payload, OnLogin);
                break;
            case Constants.Callbacks.onLogout or Constants.Callbacks.onLogoutFail:
                invokeCallback(method, payload, OnLogout);
                break;
            case Constants.Callbacks.onPriceLocalization or Constants.Callbacks.onPriceLocalizationFail:
                invokeCallback(method, payload, OnPriceLocalization);
                break;
            case Constants.Callbacks.onRequest or Constants.Callbacks.onRequestFail:
                invokeCallback(method, payload, OnRequest);
                break;
            case Constants.Callbacks.onCheckPublisherPolicy or Constants.Callbacks.onCheckPublisherPolicyFail:
                invokeCallback(method, payload, OnCheckPublisherPolicy);
                break;
            case Constants.Callbacks.onViewClose:
                OnViewClose?.Invoke(payload);
                break;
            case Constants.Callbacks.onViewError:
                OnViewError?.Invoke(payload);
                break;
            case Constants.Callbacks.onReceiveNotification:
                OnReceiveNotification?.Invoke(payload);
                break;
            default:
                VPUtils.Log("Callback handler method : " + method);
                break;
        }
    }
}
