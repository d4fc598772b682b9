using System.Collections;
using System.Text;
using Kvw.Engine;
using Kvw.Files;
using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>One post of a body to the game server, run as a resumable task on the web task host.</summary>
public sealed class MarlWWWContext
{
    /// <summary>Characters of an invalid reply that go to analytics.</summary>
    public const int ReportedReplyLength = 256;

    /// <summary>Characters of an invalid reply that go to the log.</summary>
    public const int LoggedReplyLength = 4096;

    private static readonly List<MarlWWWContext> ctxList = [];

    // The post whose failure is being reported, while its error callback runs.
    private static MarlWWWContext? failing;

    private string url = string.Empty;
    private string data = string.Empty;
    private byte[] bytes = [];
    private Dictionary<string, string> headers = [];
    private long sequenceNumber;
    private WebCaller.WebRecvCallback? callback;
    private WebCaller.WebErrorCallback? errorCallback;
    private WebCaller.SceneCallback? sceneCallback;
    private EngineWebRequest? request;
    private string recvData = string.Empty;

    /// <summary>True while any post is in flight.</summary>
    public static bool IsActive => ctxList.Count > 0;

    /// <summary>
    /// While an error callback runs, the scene callback its post was started with: by then the send may have
    /// left the kept ones, and its caller must still hear of a failure that cannot be resent.
    /// </summary>
    internal static WebCaller.SceneCallback? FailingSceneCallback => failing?.sceneCallback;

    /// <summary>The post as a task, not yet running.</summary>
    public IEnumerator Post(
        string url,
        string data,
        Dictionary<string, string> headers,
        long sequenceNumber,
        WebCaller.WebRecvCallback? callback,
        WebCaller.WebErrorCallback? errorCallback,
        WebCaller.SceneCallback? sceneCallback)
    {
        this.url = url;
        this.data = data;
        this.headers = headers;
        this.sequenceNumber = sequenceNumber;
        this.callback = callback;
        this.errorCallback = errorCallback;
        this.sceneCallback = sceneCallback;
        return Run();
    }

    /// <summary>The "API Error" event: the address and error text, with the status the request ended with.</summary>
    public static void SendGAError(EngineWebRequest request) =>
        AppAnalytics.LogEvent("API Error", request.Url + " " + request.GetExtErrorString(), request.ResponseCode);

    /// <summary>The "API Data Error" event: the address and the reply's first characters, credentials masked.</summary>
    public static void SendGADataError(EngineWebRequest request, string recvData)
    {
        var masked = MaskCredentials(recvData);
        var shown = masked.Length > ReportedReplyLength ? masked[..ReportedReplyLength] : masked;
        AppAnalytics.LogEvent("API Data Error", request.Url + " " + shown, request.ResponseCode);
    }

    /// <summary>
    /// The reply text with the values of its credential members replaced: a mangled login reply is still
    /// written to the log and to analytics, and must not carry the tokens there.
    /// </summary>
    public static string MaskCredentials(string text) => text.Length == 0 ? text : SecretMask.Mask(text, isCredential, "***");

    private static readonly Func<string, bool> isCredential = IsCredential;

    private static bool IsCredential(string name) =>
        name.Equals("API_TOKEN", StringComparison.OrdinalIgnoreCase) || name.Equals("SECRET_KEY", StringComparison.OrdinalIgnoreCase)
        || name.Equals("SECRET_VER", StringComparison.OrdinalIgnoreCase) || name.Equals("access_token", StringComparison.OrdinalIgnoreCase);

    /// <summary>A reply text as the log takes it: its first characters, with a mark when it was cut.</summary>
    internal static string ForLog(string text) => text.Length > LoggedReplyLength ? string.Concat(text.AsSpan(0, LoggedReplyLength), "…") : text;

    /// <summary>Forgets the posts in flight, as a fresh process would have none.</summary>
    internal static void ResetForNewProcess() => ctxList.Clear();

    private IEnumerator Run()
    {
        ctxList.Add(this);
        try
        {
            bytes = Encoding.ASCII.GetBytes(data);
            // The body is not logged: it can carry the platform access token.
            Debug.Log("Web Send (url)" + url);
            if (!WebClientSettings.IsAllowedEndpoint(url))
            {
                Fail("Endpoint not allowed: " + url);
                yield break;
            }
            request = EngineWebRequest.Post(url, bytes, "application/json");
            request.Timeout = WebClientSettings.TimeoutSeconds;
            request.MaxBodyBytes = WebClientSettings.MaxReplyBytes;
            request.SetRequestHeaders(headers);
            using (request)
            {
                request.Send();
                // The reply goes to its caller in a later frame, never inside the call that sent it: the post
                // runs on a worker and a busy machine can end it before the first look, while the caller has
                // yet to set up for it (a second send that replaces the first one's callback).
                do
                    yield return null;
                while (!request.IsDone);
                if (request.IsExtError())
                {
                    var error = request.GetExtErrorString();
                    SendGAError(request);
                    Debug.LogWarning("Web Err: " + error);
                    ReportFailure(error);
                    yield break;
                }
                recvData = request.Text ?? string.Empty;
                if (recvData.Length == 0 || (recvData[0] != '[' && recvData[0] != '{'))
                {
                    var masked = MaskCredentials(recvData);
                    Debug.LogWarning("Web Recv - Invalid Data: " + ForLog(masked));
                    SendGADataError(request, recvData);
                    ReportFailure("Invalid Data");
                    yield break;
                }
                // The reply is not logged either: the login reply carries the API token and the secret key.
                callback?.Invoke(data, recvData, sceneCallback);
            }
        }
        finally
        {
            ctxList.Remove(this);
        }
    }

    // A post that is never made still fails the way a refused connection would.
    private void Fail(string error)
    {
        AppAnalytics.LogEvent("API Error", url + " " + error, 0L);
        Debug.LogWarning("Web Err: " + error);
        ReportFailure(error);
    }

    private void ReportFailure(string error)
    {
        var outer = failing;
        failing = this;
        try
        {
            errorCallback?.Invoke(0, sequenceNumber, error);
        }
        finally
        {
            failing = outer;
        }
    }
}
