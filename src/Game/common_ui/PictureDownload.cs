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
        using var request = Start(url);
        if (request == null)
            yield break;
        while (!request.IsDone)
            yield return null;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Debug.LogWarning("Web Err: " + request.Error);
            yield break;
        }
        callback(request);
    }

    /// <summary>
    /// The GET of a server-given picture address, sent; null, logged as "Web Err: ", for an address that is
    /// not http or https: the engine would read "file://" ones from the disk.
    /// </summary>
    public static EngineWebRequest? Start(string url)
    {
        if (!EngineWebRequest.IsWebAddress(url))
        {
            Debug.LogWarning("Web Err: not a web address: " + url);
            return null;
        }
        var request = EngineWebRequest.Get(url);
        request.Timeout = WebClientSettings.TimeoutSeconds;
        request.MaxBodyBytes = WebClientSettings.MaxPictureBytes;
        return request.Send();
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
