using System.Collections;
using Kvw.Account;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Files.Downloads;

namespace Vantor.Foundation.Patch;

/// <summary>
/// Fetches one file per request: from the patch server into memory or into a local file, or a local file
/// into memory. Each request is a resumable task that reports exactly once through its completion handler;
/// a request that receives nothing for <see cref="IdleTimeoutSeconds"/> is given up.
/// </summary>
public sealed class WebDownloader
{
    /// <summary>The outcome of one request.</summary>
    public sealed class LoadedFileEntry
    {
        /// <summary>The relative path requested (for a local read, the local path).</summary>
        public string Path = string.Empty;

        public string LocalPath = string.Empty;

        /// <summary>The received content; null on every failure.</summary>
        public byte[]? Bytes;

        /// <summary>The finished request, or null when it could not be built or never ran.</summary>
        public EngineWebRequest? WWW;
    }

    /// <summary>URL prefix of the patch tree; a request's URL is this followed directly by its path.</summary>
    public string RemoteRootPath { get; set; } = string.Empty;

    /// <summary>Seconds without a received byte after which a request is abandoned (real time).</summary>
    public double IdleTimeoutSeconds { get; set; } = 30;

    public Dictionary<string, string> NoCacheHeader => new()
    {
        ["Cache-Control"] = "max-age=0, no-cache, no-store",
        ["Pragma"] = "no-cache",
    };

    public IEnumerator DownloadFileToMemory(string remoteFilePath, Action<LoadedFileEntry>? completionHandler) =>
        Download(remoteFilePath, null, completionHandler);

    public IEnumerator DownloadFileToLocalFile(string remoteFilePath, string localFilePath, Action<LoadedFileEntry>? completionHandler) =>
        Download(remoteFilePath, localFilePath, completionHandler);

    private IEnumerator Download(string remoteFilePath, string? localFilePath, Action<LoadedFileEntry>? completionHandler)
    {
        var url = RemoteRootPath + remoteFilePath;
        var entry = new LoadedFileEntry { Path = remoteFilePath, LocalPath = localFilePath ?? string.Empty };
        EngineWebRequest request;
        try
        {
            request = EngineWebRequest.Get(url);
            MarlWebRequestExtension.SetRequestHeaders(request, NoCacheHeader);
        }
        catch (Exception e)
        {
            PatchLogger.LogError(e);
            completionHandler?.Invoke(entry);
            yield break;
        }
        var start = DateTime.UtcNow;
        var timedOut = false;
        try
        {
            request.Send();
            var idle = IdleWatch.Start();
            while (!request.IsDone)
            {
                if (!timedOut && idle.Expired(request.DownloadedBytes, IdleTimeoutSeconds))
                {
                    timedOut = true;
                    request.Abort();
                }
                yield return null;
            }
        }
        finally
        {
            // A task stopped while waiting must not leave its transfer running.
            if (!request.IsDone)
                request.Dispose();
        }
        entry.WWW = request;
        if (timedOut || MarlWebRequestExtension.IsExtError(request))
        {
            var errorText = timedOut ? "Request timeout: nothing received for " + IdleTimeoutSeconds + " s" : MarlWebRequestExtension.GetExtErrorString(request);
            if (timedOut)
                SendGAError(request, errorText);
            else
                SendGAError(request);
            VPManager.Instance.SendDownloadELK(new ELKDownloadFailed { Path = url, ErrorMsg = errorText });
            PatchLogger.LogWarning((localFilePath != null ? "Patch-DF " : string.Empty) + url + " " + errorText);
            completionHandler?.Invoke(entry);
            yield break;
        }
        VPManager.Instance.SendDownloadELK(new ELKDownloadSuccess { Path = url, DownloadTime = ELKDownloadSuccess.FormatDownloadTime(DateTime.UtcNow - start) });
        entry.Bytes = request.Bytes ?? [];
        if (localFilePath != null)
            SaveLocalFile(localFilePath, entry.Bytes);
        completionHandler?.Invoke(entry);
    }

    /// <summary>Reads a local file through a "file://" request; a missing file reports at once, silently.</summary>
    public IEnumerator LoadLocalFileToMemory(string path, Action<LoadedFileEntry>? completionHandler)
    {
        var entry = new LoadedFileEntry { Path = path, LocalPath = path };
        if (!File.Exists(path))
        {
            completionHandler?.Invoke(entry);
            yield break;
        }
        EngineWebRequest request;
        try
        {
            request = EngineWebRequest.Get(FileUrl(path));
        }
        catch (Exception e)
        {
            PatchLogger.LogError(e);
            completionHandler?.Invoke(entry);
            yield break;
        }
        try
        {
            request.Send();
            while (!request.IsDone)
                yield return null;
        }
        finally
        {
            if (!request.IsDone)
                request.Dispose();
        }
        entry.WWW = request;
        if (request.Result != WebRequestResult.Success)
        {
            PatchLogger.LogWarning(request.Error);
            completionHandler?.Invoke(entry);
            yield break;
        }
        entry.Bytes = request.Bytes ?? [];
        completionHandler?.Invoke(entry);
    }

    public bool SaveLocalFile(string filePath, byte[] bytes) => FileSystemHelper.SaveLocalFile(filePath, bytes);

    /// <summary>Reports a failed request to the app-analytics service.</summary>
    public static void SendGAError(EngineWebRequest request) => SendGAError(request, request.Error ?? string.Empty);

    private static void SendGAError(EngineWebRequest request, string errorText) =>
        AppAnalytics.LogEvent("Patch Download Error", request.Url + " " + errorText, request.ResponseCode);

    // Each segment escaped, so a name holding '%' or '#' reads exactly that file.
    private static string FileUrl(string path)
    {
        var full = System.IO.Path.GetFullPath(path).Replace('\\', '/');
        var segments = full.Split('/');
        for (var i = 0; i < segments.Length; i++)
            segments[i] = Uri.EscapeDataString(segments[i]);
        var joined = string.Join('/', segments);
        return "file://" + (joined.StartsWith('/') ? joined : "/" + joined);
    }
}
