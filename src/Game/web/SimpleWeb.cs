using System.Collections;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Web;

/// <summary>A plain GET of one address with the global input lock held until its answer has been handed over.</summary>
public static class SimpleWeb
{
    /// <summary>Starts the GET and returns at once; <paramref name="resCallback"/> gets (true, reply) or (false, error).</summary>
    public static void Get(string url, Action<bool, string>? resCallback) => CoroutineTaskManager.AddTask(GetRoutine(url, resCallback));

    private static IEnumerator GetRoutine(string url, Action<bool, string>? resCallback)
    {
        InternalSceneLocker.LockInput(true);
        Debug.Log("SimpleWeb Get: " + url);
        using var request = EngineWebRequest.Get(url);
        // Without a limit a silent server would keep the input locked for good.
        request.Timeout = WebClientSettings.TimeoutSeconds;
        request.MaxBodyBytes = WebClientSettings.MaxReplyBytes;
        request.Send();
        while (!request.IsDone)
            yield return null;
        var error = request.Error;
        if (string.IsNullOrEmpty(error))
        {
            var text = request.Text ?? string.Empty;
            // A long list would make one line as long as the reply.
            Debug.Log("SimpleWeb Recv: " + MarlWWWContext.ForLog(text));
            try
            {
                resCallback?.Invoke(true, text);
            }
            finally
            {
                InternalSceneLocker.LockInput(false);
            }
        }
        else
        {
            Debug.Log("SimpleWeb Error: " + error);
            try
            {
                resCallback?.Invoke(false, error);
            }
            finally
            {
                InternalSceneLocker.LockInput(false);
                LoadingIndicator.Close();
            }
        }
    }
}
