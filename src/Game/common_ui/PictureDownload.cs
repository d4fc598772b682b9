using System.Collections;
using Kvw.Engine;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>The menu popups' picture fetch: a plain GET whose finished request goes to the receiver unless it failed.</summary>
internal static class PictureDownload
{
    /// <summary>A resumable task; a transport error is only logged as "Web Err: " with its text.</summary>
    public static IEnumerator Routine(string url, Action<EngineWebRequest> callback)
    {
        using var request = EngineWebRequest.Get(url);
        request.Timeout = WebClientSettings.TimeoutSeconds;
        request.Send();
        while (!request.IsDone)
            yield return null;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Debug.LogWarning("Web Err: " + request.Error);
            yield break;
        }
        callback(request);
    }

    /// <summary>The request's body as a picture; one that does not decode is logged as "Web Err: " and gives null.</summary>
    public static Texture2D? Decode(EngineWebRequest request)
    {
        var image = Texture2D.FromImage(request.Bytes, request.Url);
        if (image == null)
            Debug.LogWarning("Web Err: the picture does not decode: " + request.Url);
        return image;
    }
}
