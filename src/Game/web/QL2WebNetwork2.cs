using System.Security.Cryptography;
using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>
/// The one batch client of the game server: encodes queued calls, writes them as one signed body and
/// hands it to the transport, whose replies go to the dispatcher.
/// </summary>
public sealed class QL2WebNetwork2
{
    private readonly WebCaller caller;
    private readonly WebResponseProcessor resultReceiver;
    private readonly List<JsonRequest> requestDataList;
    private readonly Dictionary<WebProtocol, Dictionary<string, object?>> extraDataList;
    private readonly JsonBodyWriter bodyWriter = new(1024);
    private readonly WebCaller.WebErrorCallback onError;

    public QL2WebNetwork2()
    {
        caller = new WebCaller();
        resultReceiver = new WebResponseProcessor(this);
        requestDataList = [];
        extraDataList = [];
        onError = OnErrorCallback;
    }

    public delegate void Callback(int protocol, long requestKey, string data);

    /// <summary>Nothing sets or calls it.</summary>
    public Callback? WebCallback { get; set; }

    /// <summary>Nothing sets or reads it.</summary>
    public long LastSequenceNumber { get; set; }

    /// <summary>True while any post is in flight.</summary>
    public bool IsActive => caller.IsActive;

    internal WebCaller Caller => caller;

    internal WebResponseProcessor ResultReceiver => resultReceiver;

    internal int PendingCount => requestDataList.Count;

    /// <summary>Binds the dispatcher to the transport's replies.</summary>
    public bool Startup()
    {
        caller.SetRecvCallback(resultReceiver.MainCallback);
        return true;
    }

    /// <summary>Encodes the call now (its record's values as they are at this moment) and queues it.</summary>
    public void AddRequestData(WebRequestData2 data) => requestDataList.Add(MakeRequest(data));

    /// <summary>Queues an already encoded call unchanged.</summary>
    public void AddRequestData(JsonRequest data) => requestDataList.Add(data);

    public JsonRequest MakeRequest(WebRequestData2 data)
    {
        var parameters = new List<object?>();
        if (data.Params != null)
            WebRequestSerializer.SerializeToArrayList(parameters, data.Params);
        return new JsonRequest
        {
            Id = (int)data.protocol,
            Method = resultReceiver.GetMethod(data.protocol),
            Params = parameters,
        };
    }

    /// <summary>The body of everything pending, or the empty string when nothing is; empties the pending list.</summary>
    public string MakeRequestData()
    {
        var body = MakeRequestData(requestDataList);
        requestDataList.Clear();
        return body;
    }

    /// <summary>The body of the given calls, or the empty string when there are none; the pending list is not touched.</summary>
    public string MakeRequestData(List<JsonRequest> calls)
    {
        if (calls.Count == 0)
            return string.Empty;
        bodyWriter.Clear();
        bodyWriter.BeginArray();
        for (var i = 0; i < calls.Count; i++)
            bodyWriter.Value(calls[i]);
        bodyWriter.EndArray();
        return bodyWriter.ToString();
    }

    /// <summary>The headers of one send of <paramref name="postData"/>, in the order the server lists them.</summary>
    public static Dictionary<string, string> MakeHeader(string postData)
    {
        var auth = ClientAuthInfo.Instance;
        var secretKey = auth.SecretKey ?? string.Empty;
        return new Dictionary<string, string>(6, StringComparer.Ordinal)
        {
            ["Content-Type"] = "application/json",
            ["Api-Token"] = auth.ApiToken ?? string.Empty,
            ["Secret-Key"] = secretKey,
            // The key version of the login reply is not what the server checks.
            ["Secret-Ver"] = "1",
            ["Fp"] = MD5.ToHexString(MD5.GenHash(secretKey + postData)),
            ["Nce"] = MD5.ToHexString(MD5.GenHash(RandomNumberGenerator.GetBytes(4))),
        };
    }

    /// <summary>Sends everything pending as one batch; false, sending nothing, when nothing is pending.</summary>
    public bool Request(WebCaller.SceneCallback? sceneCallback)
    {
        var body = MakeRequestData();
        if (body.Length == 0)
            return false;
        var headers = MakeHeader(body);
        caller.SetUrl(ClientAuthInfo.Instance.URL);
        caller.SetErrorCallback(onError);
        caller.SetSceneCallback(sceneCallback);
        caller.Request(body, headers);
        return true;
    }

    /// <summary>Posts a made body again as a new send, with fresh headers; the scene callback stays the last one set.</summary>
    public bool RetryRequest(string data)
    {
        if (string.IsNullOrEmpty(data))
            return false;
        var headers = MakeHeader(data);
        caller.SetUrl(ClientAuthInfo.Instance.URL);
        caller.SetErrorCallback(onError);
        caller.Request(data, headers);
        return true;
    }

    /// <summary>Posts a made body again as a new send, with fresh headers, whose reply goes to <paramref name="sceneCallback"/>.</summary>
    public bool RetryRequest(string data, WebCaller.SceneCallback? sceneCallback)
    {
        caller.SetSceneCallback(sceneCallback);
        return RetryRequest(data);
    }

    /// <summary>A send failed: the player chooses between posting it again and quitting.</summary>
    public void OnErrorCallback(int protocol, long sequenceNumber, string error)
    {
        // Taken now: by the time of the answer the send may have left the kept ones, and so may it have by the
        // time its failure arrives, so the failing post's own callback comes first.
        var sceneCallback = MarlWWWContext.FailingSceneCallback ?? caller.GetSequenceSceneCallback(sequenceNumber);
        NetworkFailedPopup.Open(retry =>
        {
            if (!retry)
            {
                ApplicationExtension.ExitGame();
                return;
            }
            if (caller.RetryRequest(sequenceNumber))
                return;
            // Nothing is left to post: the call fails, and its caller hears of it, so that a lock taken for it is given back.
            WebResponseProcessor.ProcessError(null, "send " + sequenceNumber + " is no longer kept for a resend: " + error);
            sceneCallback?.Invoke(string.Empty);
        });
    }

    public Dictionary<string, object?>? GetExtraData(WebProtocol protocol) =>
        extraDataList.TryGetValue(protocol, out var extra) ? extra : null;

    public void ClearExtraData() => extraDataList.Clear();

    /// <summary>Logs every call number that has no method name.</summary>
    public void CheckMethodAndRecvCallback()
    {
        for (var i = 0; i < (int)WebProtocol.Max_Protocol; i++)
        {
            if (string.IsNullOrEmpty(resultReceiver.GetMethod((WebProtocol)i)))
                Debug.LogError("not found method (" + (WebProtocol)i + ")");
        }
    }
}
