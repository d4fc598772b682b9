using System.Text;
using System.Text.Json;

namespace Kvw.Engine;

/// <summary>
/// The portal SDK's Android facade as it behaves on a device, in process: it checks each call against
/// the facade's Java signatures, records it, answers flags, texts and numbers at once, and answers the
/// rest later with messages to the bridge object ("OnEvent" with "key|method|payload", long answers in
/// "OnEvent2" chunks "key|method|index|count|chunk"), posted to the main thread between frames. Tests
/// replace the answer of any method with <see cref="Script"/> and send messages of their own.
/// </summary>
public sealed class PortalFacade : IJavaObjectImpl
{
    /// <summary>The scene object the facade sends its answers to.</summary>
    public const string BridgeObject = "VaroPlus";

    private const string S = JavaTypes.String;
    private const string Z = "boolean";
    private const string I = "int";
    private const string J = "long";

    // Each method's parameter lists; a call matching none fails as a missing method would.
    private static readonly Dictionary<string, string[][]> signatures = new(StringComparer.Ordinal)
    {
        ["initialize"] = [["android.app.Activity"]],
        ["setProperties"] = [[S]],
        ["loginByGamePlayIdGuest"] = [[S]],
        ["loginByGamePlayIdGuestCache"] = [[S]],
        ["loginByGamePlayIdGuest_KVW"] = [[S]],
        ["logoutWithGooglePlay"] = [[S]],
        ["LoginByProviderSNS"] = [[S, S, S, S, S]],
        ["LogoutByProviderSNS"] = [[]],
        ["checkOldMember"] = [[S, S, S]],
        ["openCustomerCenter"] = [[], [S]],
        ["openTermsAndPolicy"] = [[]],
        ["checkPublisherPolicy"] = [[S], [S, S]],
        ["setPublisherPolicy"] = [[Z]],
        ["setAdvertisePolicy"] = [[Z, Z], [Z, Z, Z]],
        ["setAdvertisePolicyLocal"] = [[Z, Z]],
        ["isAdvertiseTerm"] = [[]],
        ["isAdvertiseNightTerm"] = [[]],
        ["isPushAllow"] = [[]],
        ["setPushAllow"] = [[Z]],
        ["isLocalPushAllow"] = [[]],
        ["setLocalPushAllow"] = [[Z]],
        ["setPushGroup"] = [[S, S, S]],
        ["getPushGroup"] = [[S]],
        ["registerAlarm"] = [[I, J, S]],
        ["cancelAlarm"] = [[I]],
        ["request"] = [[S, S, S, Z, S, S]],
        ["getPriceLocalization"] = [[JavaTypes.StringArray]],
        ["getAdvertisingID"] = [[]],
        ["checkNetworkStatus"] = [[]],
        ["hasPermission"] = [[S]],
        ["grantPermissions"] = [[S, S]],
        ["logTrackingEvent"] = [[S, S]],
        ["sendelk"] = [[S, S]],
        ["vibrateDevice"] = [["long[]", I], [J]],
        ["vibrateCancel"] = [[]],
        ["openMergeToVaroID"] = [[]],
    };

    private readonly object gate = new();
    private readonly List<PortalCall> calls = [];
    private readonly Dictionary<string, Action<PortalFacade, PortalCall>> scripts = new(StringComparer.Ordinal);

    internal PortalFacade() => Reset();

    public string ClassName => PortalFacadeClass.ClassName;

    /// <summary>The activity "initialize" was given, or null before it.</summary>
    public IJavaObjectImpl? Activity { get; private set; }

    /// <summary>The property JSON of the last "setProperties".</summary>
    public string? Properties { get; private set; }

    /// <summary>Android permission names ("android.permission.CAMERA") granted on the device.</summary>
    public HashSet<string> Granted { get; } = new(StringComparer.Ordinal);

    public bool AdvertiseTerm { get; set; }

    public bool AdvertiseNightTerm { get; set; }

    public bool PushAllow { get; set; }

    public bool LocalPushAllow { get; set; }

    public string AdvertisingId { get; set; } = string.Empty;

    public int NetworkStatus { get; set; }

    /// <summary>The member id the guest login keeps on the device.</summary>
    public string CachedMemberId { get; set; } = string.Empty;

    /// <summary>Whether "openCustomerCenter" manages to open its view.</summary>
    public bool CustomerCenterOpens { get; set; }

    /// <summary>Answers longer than this go in "OnEvent2" chunks of at most this many characters.</summary>
    public int ChunkSize { get; set; }

    /// <summary>The payload of a successful login ("onLogin").</summary>
    public string LoginAnswer { get; set; } = string.Empty;

    /// <summary>The payload of a successful platform request ("onRequest").</summary>
    public string RequestAnswer { get; set; } = string.Empty;

    /// <summary>Localized prices by store product id; ids not listed get no price.</summary>
    public Dictionary<string, string> Prices { get; } = new(StringComparer.Ordinal);

    public string StoreNation { get; set; } = string.Empty;

    /// <summary>Every call so far, in order.</summary>
    public PortalCall[] Calls
    {
        get
        {
            lock (gate)
                return calls.ToArray();
        }
    }

    /// <summary>The calls of one method, in order.</summary>
    public PortalCall[] CallsOf(string method)
    {
        lock (gate)
            return calls.FindAll(c => c.Method == method).ToArray();
    }

    /// <summary>Forgets the calls and scripts and puts the device and the answers back to their defaults.</summary>
    public void Reset()
    {
        lock (gate)
        {
            calls.Clear();
            scripts.Clear();
        }
        Granted.Clear();
        Prices.Clear();
        AdvertiseTerm = AdvertiseNightTerm = false;
        PushAllow = LocalPushAllow = true;
        AdvertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d";
        NetworkStatus = 1;
        CachedMemberId = "100001";
        CustomerCenterOpens = true;
        ChunkSize = 128;
        StoreNation = "KR";
        Prices["kvw.gem.100"] = "₩1,200";
        Prices["kvw.gem.550"] = "₩5,900";
        LoginAnswer = """{"value":{"access_token":"at-5f2c9e7a41b8","member":{"member_id":100001,"nickname":"Guest100001","profile_img_url":"","reg_nation":"KR","anonymous_yn":"Y"},"is_guest_login":true}}""";
        RequestAnswer = """{"value":[{"inapp_id":"kvw.gem.100","std_price_org":1200,"sale_price_org":1200,"pay_type":"GOOGLE"},{"inapp_id":"kvw.gem.550","std_price_org":5900,"sale_price_org":5500,"pay_type":"GOOGLE"}]}""";
    }

    /// <summary>
    /// Replaces what a method answers later (its immediate result stays): the responder runs at the call and
    /// sends what it likes through <see cref="Answer"/>, <see cref="Send"/> and <see cref="SendChunk"/>; one that
    /// sends nothing makes the method silent. Null puts the default answer back.
    /// </summary>
    public void Script(string method, Action<PortalFacade, PortalCall>? responder)
    {
        lock (gate)
        {
            if (responder == null)
                scripts.Remove(method);
            else
                scripts[method] = responder;
        }
    }

    /// <summary>Answers under a key: in one message, or in chunks when the text is longer than <see cref="ChunkSize"/>.</summary>
    public void Answer(string? key, string method, string payload)
    {
        var text = Event(key, method, payload);
        if (ChunkSize <= 0 || text.Length <= ChunkSize)
        {
            Send(text);
            return;
        }
        foreach (var chunk in Chunks(key, method, payload, (payload.Length + ChunkSize - 1) / ChunkSize))
            SendChunk(chunk);
    }

    /// <summary>Sends a one-piece answer text as it stands.</summary>
    public void Send(string? text) => Post("OnEvent", text);

    /// <summary>Sends one chunk text as it stands.</summary>
    public void SendChunk(string? text) => Post("OnEvent2", text);

    /// <summary>Tells the bridge the open SDK view has closed.</summary>
    public void CloseView(string payload = "{}") => Send(Event("main", "onViewClose", payload));

    public static string Event(string? key, string method, string payload) => key + "|" + method + "|" + payload;

    /// <summary>The chunk texts of one answer, indices 1 to count, in order.</summary>
    public static string[] Chunks(string? key, string method, string payload, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var size = (payload.Length + count - 1) / count;
        var chunks = new string[count];
        for (var i = 0; i < count; i++)
        {
            var start = Math.Min(i * size, payload.Length);
            var part = payload.Substring(start, Math.Min(size, payload.Length - start));
            chunks[i] = key + "|" + method + "|" + (i + 1) + "|" + count + "|" + part;
        }
        return chunks;
    }

    public object? Call(string method, object?[] args)
    {
        var types = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
            types[i] = JavaTypes.Of(args[i]);
        if (!signatures.TryGetValue(method, out var forms) || !Matches(forms, types))
            throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + method + "(" + string.Join(", ", types) + ")");
        // Handles may be released once the call returns: keep the objects behind them.
        var kept = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            kept[i] = args[i] is JavaObject o ? o.Target : args[i];
        var call = new PortalCall(method, kept, types);
        Action<PortalFacade, PortalCall>? script;
        lock (gate)
        {
            calls.Add(call);
            scripts.TryGetValue(method, out script);
        }
        var result = Immediate(call);
        if (script != null)
            script(this, call);
        else
            AnswerLater(call);
        return result;
    }

    private static bool Matches(string[][] forms, string[] types)
    {
        foreach (var form in forms)
        {
            if (form.Length != types.Length)
                continue;
            var ok = true;
            for (var i = 0; i < form.Length && ok; i++)
            {
                // A null reference passes for any object type, never for a primitive.
                ok = types[i] == form[i] || (types[i] == "null" && form[i] is not (Z or I or J));
            }
            if (ok)
                return true;
        }
        return false;
    }

    private object? Immediate(PortalCall call)
    {
        var a = call.Args;
        switch (call.Method)
        {
            case "initialize":
                Activity = JavaTypes.Target(a[0]);
                return null;
            case "setProperties":
                Properties = (string?)a[0];
                return null;
            case "loginByGamePlayIdGuestCache":
                return CachedMemberId;
            case "openCustomerCenter":
                return CustomerCenterOpens;
            case "setAdvertisePolicy":
            case "setAdvertisePolicyLocal":
                AdvertiseTerm = (bool)a[0]!;
                AdvertiseNightTerm = (bool)a[1]!;
                return null;
            case "isAdvertiseTerm":
                return AdvertiseTerm;
            case "isAdvertiseNightTerm":
                return AdvertiseNightTerm;
            case "isPushAllow":
                return PushAllow;
            case "setPushAllow":
                PushAllow = (bool)a[0]!;
                return null;
            case "isLocalPushAllow":
                return LocalPushAllow;
            case "setLocalPushAllow":
                LocalPushAllow = (bool)a[0]!;
                return null;
            case "getAdvertisingID":
                return AdvertisingId;
            case "checkNetworkStatus":
                return NetworkStatus;
            case "hasPermission":
                return a[0] is string name && Granted.Contains(name);
            default:
                return null;
        }
    }

    // The default later answers, under the key each method was given.
    private void AnswerLater(PortalCall call)
    {
        var a = call.Args;
        switch (call.Method)
        {
            case "loginByGamePlayIdGuest":
            case "loginByGamePlayIdGuestCache":
            case "loginByGamePlayIdGuest_KVW":
                Answer((string?)a[0], "onLogin", LoginAnswer);
                break;
            case "LoginByProviderSNS":
                Answer((string?)a[0], "onLogin", LoginAnswer);
                break;
            case "logoutWithGooglePlay":
                Answer((string?)a[0], "onLogout", """{"response_code":0}""");
                break;
            case "checkOldMember":
                Answer((string?)a[0], "onGetMember", """{"value":{"member_id":0}}""");
                break;
            case "checkPublisherPolicy":
                Answer((string?)a[0], "onCheckPublisherPolicy", """{"value":{"policy_yn":"N"}}""");
                break;
            case "setPushGroup":
            case "getPushGroup":
                Answer((string?)a[0], "onPushGroup", """{"response_code":0}""");
                break;
            case "grantPermissions":
                if (a[1] is string names)
                {
                    foreach (var name in names.Split(':', StringSplitOptions.RemoveEmptyEntries))
                        Granted.Add(name);
                }
                Answer((string?)a[0], "onGrantPermissions", """{"response_code":0}""");
                break;
            case "request":
                Answer((string?)a[5], "onRequest", RequestAnswer);
                break;
            case "getPriceLocalization":
                Answer("main", "onPriceLocalization", PriceAnswer(a[0] as JavaArrayClass.Instance));
                break;
        }
    }

    private string PriceAnswer(JavaArrayClass.Instance? ids)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("value");
            json.WriteStartObject("price");
            foreach (var id in ids?.Strings() ?? [])
            {
                if (id != null && Prices.TryGetValue(id, out var price))
                    json.WriteString(id, price);
            }
            json.WriteEndObject();
            json.WriteString("store_nation", StoreNation);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Post(string entryPoint, string? text)
    {
        MainThread.Post(() =>
        {
            var bridge = SceneObject.Find(BridgeObject);
            if (bridge == null)
            {
                PlatformLog.Warning("SendMessage: object " + BridgeObject + " not found");
                return;
            }
            bridge.SendMessage(entryPoint, text);
        });
    }
}
