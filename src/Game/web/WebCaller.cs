using System.Collections;

namespace Kvw.Web;

/// <summary>
/// The POST transport of the game-server client: numbers every send, keeps the last sends for a resend
/// and hands each reply or failure to the callbacks the send was made with.
/// </summary>
public sealed class WebCaller
{
    /// <summary>The most sends kept for a resend; older ones are forgotten.</summary>
    public const int KeptSends = 100;

    private WebErrorCallback? errorCallback;
    private SceneCallback? sceneCallback;
    private WebRecvCallback? recvCallback;
    private long nextSequenceIdx = 1;
    private string url = string.Empty;
    private readonly List<RetryContext> retryContextList = [];

    /// <summary>The caller's callback for the raw reply text of its batch.</summary>
    public delegate void SceneCallback(string resdata);

    /// <summary>The reply hand-off: the body that was sent, the reply text and the caller's callback.</summary>
    public delegate void WebRecvCallback(string reqData, string data, SceneCallback? sceneCallback);

    /// <summary>The failure hand-off.</summary>
    public delegate void WebErrorCallback(int protocol, long sequenceNumber, string error);

    /// <summary>True while at least one post is in flight.</summary>
    public bool IsActive => MarlWWWContext.IsActive;

    /// <summary>The number the next send takes.</summary>
    internal long NextSequenceNumber => nextSequenceIdx;

    internal IReadOnlyList<RetryContext> KeptContexts => retryContextList;

    public void SetUrl(string value) => url = value;

    public void SetErrorCallback(WebErrorCallback? callback) => errorCallback = callback;

    public void SetRecvCallback(WebRecvCallback? callback) => recvCallback = callback;

    public void SetSceneCallback(SceneCallback? callback) => sceneCallback = callback;

    /// <summary>Numbers the send, keeps it for a resend and starts its post now; its reply comes in a later frame.</summary>
    public void Request(string data, Dictionary<string, string> headers)
    {
        var context = new RetryContext
        {
            SequenceNumber = nextSequenceIdx,
            Url = url,
            Data = data,
            Headers = headers,
            RecvCallback = recvCallback,
            ErrorCallback = errorCallback,
            SceneCallback = sceneCallback,
        };
        retryContextList.Add(context);
        if (retryContextList.Count > KeptSends)
            retryContextList.RemoveAt(0);
        var number = nextSequenceIdx;
        nextSequenceIdx++;
        WebTaskManager.StartTask(Post(context, number));
    }

    /// <summary>
    /// Posts a kept send again, unchanged and with its own number. It keeps the callbacks it was first sent
    /// with: the current ones may belong to a later batch, whose caller would get this reply. False, posting
    /// nothing, when the send is no longer kept.
    /// </summary>
    public bool RetryRequest(long sequenceNumber)
    {
        var context = Kept(sequenceNumber);
        if (context == null)
            return false;
        WebTaskManager.StartTask(Post(context, context.SequenceNumber));
        return true;
    }

    /// <summary>The callback a kept send's reply goes to, or null.</summary>
    public SceneCallback? GetSequenceSceneCallback(long sequenceNumber) => Kept(sequenceNumber)?.SceneCallback;

    /// <summary>The body of a kept send, or null.</summary>
    public string? GetSequenceData(long sequenceNumber) => Kept(sequenceNumber)?.Data;

    private RetryContext? Kept(long sequenceNumber)
    {
        for (var i = retryContextList.Count - 1; i >= 0; i--)
        {
            if (retryContextList[i].SequenceNumber == sequenceNumber)
                return retryContextList[i];
        }
        return null;
    }

    private static IEnumerator Post(RetryContext context, long number) =>
        new MarlWWWContext().Post(context.Url, context.Data, context.Headers, number, context.RecvCallback, context.ErrorCallback, context.SceneCallback);

    /// <summary>One kept send: its number, address, body, the very headers it went with, and its callbacks.</summary>
    public sealed class RetryContext
    {
        public long SequenceNumber { get; set; }

        public string Url { get; set; } = string.Empty;

        public string Data { get; set; } = string.Empty;

        public Dictionary<string, string> Headers { get; set; } = [];

        internal WebRecvCallback? RecvCallback { get; set; }

        internal WebErrorCallback? ErrorCallback { get; set; }

        internal SceneCallback? SceneCallback { get; set; }
    }
}
