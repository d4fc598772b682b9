using Kvw.Shell;
using Web.Protocol;

namespace Kvw.Web;

/// <summary>
/// The facade through which the game asks the server: one builder per call queues it, and
/// <see cref="Request"/> or <see cref="LoadingRequest"/> sends everything queued as one batch.
/// Instances carry no state; they all queue into the one batch client.
/// </summary>
public partial class WebRequest2
{
    private static QL2WebNetwork2 webNetwork = new();
    private static bool initialized;

    internal static QL2WebNetwork2 Network => webNetwork;

    /// <summary>Binds the dispatcher to the transport, once.</summary>
    public static void Initialize()
    {
        if (initialized)
            return;
        webNetwork.Startup();
        initialized = true;
    }

    /// <summary>Sends everything queued; the callback (may be null) gets the raw reply after its handlers ran. Input stays free.</summary>
    public static void Request(WebCaller.SceneCallback? sceneCallback)
    {
        Initialize();
        webNetwork.Request(sceneCallback);
    }

    /// <summary>
    /// Sends everything queued with the global input lock held until the batch's callback has run, across any
    /// failure box and resend. With nothing queued nothing is sent and the lock is given back at once.
    /// </summary>
    public static void LoadingRequest(WebCaller.SceneCallback? sceneCallback, bool immediate)
    {
        var call = new LoadingCall(sceneCallback);
        InternalSceneLocker.LockInput(true);
        Initialize();
        if (!webNetwork.Request(call.OnReply))
            InternalSceneLocker.LockInput(false);
    }

    /// <summary>A fresh batch client, as at a new process start.</summary>
    internal static void ResetForNewProcess()
    {
        webNetwork = new QL2WebNetwork2();
        initialized = false;
    }

    private static void Add(WebProtocol protocol, Request record) =>
        webNetwork.AddRequestData(new WebRequestData2(protocol) { Params = record });

    private static int MyGuid => ClientAuthInfo.Instance.Guid;

    private sealed class LoadingCall(WebCaller.SceneCallback? sceneCallback)
    {
        public void OnReply(string resdata)
        {
            try
            {
                sceneCallback?.Invoke(resdata);
            }
            finally
            {
                InternalSceneLocker.LockInput(false);
            }
        }
    }
}
