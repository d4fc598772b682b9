using System.Collections;
using Kvw.Account;
using Kvw.Engine;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Files.Downloads;

/// <summary>
/// The download queue of song files and patterns: one HTTP GET at a time into memory, newest request first,
/// optionally saved whole through a ".bak" file and a move. One task on the task host drains the queue.
/// </summary>
public static class DlcLoader
{
    public delegate void OnResultCallback(Result ret);

    /// <summary>One request; the caller keeps it as its handle.</summary>
    public sealed class Result
    {
        public string Url = string.Empty;

        /// <summary>Where the file is installed; empty keeps the data in memory only.</summary>
        public string SaveFilePath = string.Empty;

        /// <summary>The directory of <see cref="SaveFilePath"/>; null without a save path.</summary>
        public string? SaveDirPath;

        /// <summary>The data; null until the request ends and on a request error, still set when saving failed.</summary>
        public byte[]? Bytes;

        public bool IsSucceed;

        /// <summary>0..1 while running, 1 once ended.</summary>
        public float Progress;

        /// <summary>Set by the caller: the request is skipped or dropped without callback.</summary>
        public bool IsCanceled;

        public void Open()
        {
            Bytes = null;
            IsSucceed = false;
            Progress = 0f;
        }

        public void Complete(byte[]? bytes, bool succeed)
        {
            Bytes = bytes;
            IsSucceed = succeed;
        }
    }

    /// <summary>A queue entry.</summary>
    public sealed class LoadInfo
    {
        public Result ret = new();
        public OnResultCallback? callback;
        public bool isPreDownloadOnly;

        /// <summary>The size the body must have; 0 when unknown.</summary>
        public long byteSize;

        /// <summary>The most the body may hold.</summary>
        public long maxBytes;

        internal bool completed;

        public void Open() => ret.Open();

        public void Complete(byte[]? bytes, bool succeed)
        {
            ret.Complete(bytes, succeed);
            completed = true;
            callback?.Invoke(ret);
        }
    }

    public const float WaitSeconds = 0.05f;

    private static readonly WaitSeconds wait = new(WaitSeconds);
    private static EngineWebRequest? inFlight;

    /// <summary>The queue, created on first use; the newest request is at the end.</summary>
    public static List<LoadInfo>? LoadList { get; set; }

    public static CoroutineTaskManager.STATE CoroutineState { get; set; } = CoroutineTaskManager.STATE.Sleep;

    /// <summary>Seconds without a received byte after which a request is given up (real time).</summary>
    public static double IdleTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds a whole request may take, however steadily bytes come: a pack on a slow line fits.</summary>
    public static int RequestTimeoutSeconds { get; set; } = DefaultRequestTimeoutSeconds;

    /// <summary>The most a body may hold when the caller names no limit.</summary>
    public static long MaxBytes { get; set; } = DefaultMaxBytes;

    private const int DefaultRequestTimeoutSeconds = 1800;
    private const long DefaultMaxBytes = 256L << 20;

    /// <summary>The clock of the download times in the log records.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Queues a GET of <paramref name="url"/>; an empty URL queues nothing and returns null (no callback will come).
    /// A known <paramref name="byteSize"/> must be the body's; <paramref name="maxBytes"/> (0: <see cref="MaxBytes"/>)
    /// bounds it; a body that breaks either fails the request and saves nothing.
    /// </summary>
    public static Result? Load(string? url, string? saveFilePath, bool isPreDownloadOnly, OnResultCallback? callback, long byteSize = 0, long maxBytes = 0)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        var save = saveFilePath ?? string.Empty;
        var info = new LoadInfo
        {
            ret = new Result
            {
                Url = url,
                SaveFilePath = save,
                SaveDirPath = save.Length == 0 ? null : Path.GetDirectoryName(save),
            },
            callback = callback,
            isPreDownloadOnly = isPreDownloadOnly,
            byteSize = Math.Max(0, byteSize),
            maxBytes = maxBytes > 0 ? maxBytes : MaxBytes,
        };
        (LoadList ??= []).Add(info);
        if (CoroutineState == CoroutineTaskManager.STATE.Sleep)
        {
            CoroutineState = CoroutineTaskManager.STATE.Wait;
            if (CoroutineTaskManager.AddTask(OnLoad()) == null)
                CoroutineState = CoroutineTaskManager.STATE.Sleep;
        }
        return info.ret;
    }

    public static bool IsExist(string saveFilePath) => File.Exists(saveFilePath);

    /// <summary>Deletes the file; false for an empty path, a missing file or a failed delete.</summary>
    public static bool RemoveFileCache(string? cacheFilePath)
    {
        if (string.IsNullOrEmpty(cacheFilePath) || !File.Exists(cacheFilePath))
            return false;
        try
        {
            File.Delete(cacheFilePath);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.ToString());
            return false;
        }
    }

    /// <summary>Logs a request that threw, disposes it and drops its data.</summary>
    public static void OnException(EngineWebRequest www, Exception e, ref byte[]? bytes)
    {
        Debug.LogWarning("DlcLoader: " + www.Url);
        Debug.LogWarning(e.ToString());
        www.Dispose();
        bytes = null;
    }

    /// <summary>Logs a request that ended with an error, disposes it and drops its data.</summary>
    public static void Error(EngineWebRequest www, ref byte[]? bytes)
    {
        Debug.LogWarning("DlcLoader: " + www.Url + " " + www.Error + " " + www.Text);
        www.Dispose();
        bytes = null;
    }

    /// <summary>Forgets the queue, as at a new process start.</summary>
    internal static void ResetForNewProcess()
    {
        inFlight?.Dispose();
        inFlight = null;
        LoadList = null;
        CoroutineState = CoroutineTaskManager.STATE.Sleep;
        IdleTimeoutSeconds = 30;
        RequestTimeoutSeconds = DefaultRequestTimeoutSeconds;
        MaxBytes = DefaultMaxBytes;
        Clock = TimeProvider.System;
    }

    private static IEnumerator OnLoad()
    {
        // The task starts on a later frame, so requests queued in the same frame are served newest first.
        yield return wait;
        CoroutineState = CoroutineTaskManager.STATE.Run;
        while (true)
        {
            LoadInfo? info;
            try
            {
                info = TakeNewest();
            }
            catch (Exception e)
            {
                Debug.LogWarning(e.ToString());
                CoroutineState = CoroutineTaskManager.STATE.Sleep;
                yield break;
            }
            if (info == null)
            {
                CoroutineState = CoroutineTaskManager.STATE.Sleep;
                yield break;
            }
            // The steps run inside a guard: whatever escapes fails this request, and the queue goes on.
            var steps = Serve(info);
            while (true)
            {
                object? current;
                try
                {
                    if (!steps.MoveNext())
                        break;
                    current = steps.Current;
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    FailEscaped(info);
                    break;
                }
                yield return current;
            }
        }
    }

    private static LoadInfo? TakeNewest()
    {
        var list = LoadList;
        while (list != null && list.Count > 0)
        {
            var info = list[^1];
            list.RemoveAt(list.Count - 1);
            if (!info.ret.IsCanceled)
                return info;
        }
        return null;
    }

    private static void FailEscaped(LoadInfo info)
    {
        inFlight?.Dispose();
        inFlight = null;
        info.ret.Progress = 1f;
        if (info.completed || info.ret.IsCanceled)
            return;
        try
        {
            info.Complete(null, false);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static IEnumerator Serve(LoadInfo info)
    {
        var ret = info.ret;
        var savePath = ret.SaveFilePath;
        var refusal = Refusal(ret.Url, savePath);
        if (refusal != null)
        {
            Debug.LogWarning("DlcLoader: " + refusal + ": " + (refusal.StartsWith("URL", StringComparison.Ordinal) ? ret.Url : savePath));
            info.Open();
            ret.Progress = 1f;
            // Never back inside the caller's own Load: it has not kept the handle yet.
            yield return wait;
            info.Complete(null, false);
            yield return wait;
            yield break;
        }
        var existed = false;
        if (savePath.Length > 0)
        {
            existed = File.Exists(savePath);
            try
            {
                if (!existed && ret.SaveDirPath is { Length: > 0 } dir && !Directory.Exists(dir))
                    Directory.CreateDirectory(dir);
            }
            catch (Exception e)
            {
                Debug.LogWarning(e.ToString());
            }
        }
        var succeed = true;
        if (existed)
            RemoveFileCache(savePath);

        info.Open();
        var start = Clock.GetUtcNow();
        var request = EngineWebRequest.Get(ret.Url);
        request.Timeout = RequestTimeoutSeconds;
        request.MaxBodyBytes = info.byteSize > 0 ? Math.Min(info.byteSize, info.maxBytes) : info.maxBytes;
        inFlight = request;
        request.Send();
        var idle = IdleWatch.Start();
        var timedOut = false;
        while (!ret.IsCanceled && !request.IsDone)
        {
            ret.Progress = Math.Clamp(request.DownloadProgress, 0f, 1f);
            if (!timedOut && idle.Expired(request.DownloadedBytes, IdleTimeoutSeconds))
            {
                timedOut = true;
                request.Abort();
            }
            yield return wait;
        }
        ret.Progress = 1f;
        if (ret.IsCanceled)
        {
            request.Dispose();
            inFlight = null;
            yield break;
        }

        byte[]? bytes = null;
        var error = timedOut ? "Request timeout: nothing received for " + IdleTimeoutSeconds + " s" : request.Error;
        if (error == null && info.byteSize > 0 && (request.Bytes?.LongLength ?? 0) != info.byteSize)
            error = "The file has " + (request.Bytes?.LongLength ?? 0) + " bytes, not " + info.byteSize;
        if (error == null)
        {
            bytes = request.Bytes ?? [];
            VPManager.Instance.SendDownloadELK(new ELKDownloadSuccess
            {
                Path = ret.Url,
                DownloadTime = ELKDownloadSuccess.FormatDownloadTime(Clock.GetUtcNow() - start),
            });
            if (savePath.Length > 0)
                succeed = Save(savePath, bytes);
        }
        else
        {
            succeed = false;
            VPManager.Instance.SendDownloadELK(new ELKDownloadFailed { Path = ret.Url, ErrorMsg = error });
        }

        yield return wait;
        request.Dispose();
        inFlight = null;
        info.Complete(bytes, succeed);
        yield return wait;
    }

    /// <summary>Why a request is not sent, or null: only web addresses, and only files of the song folder.</summary>
    private static string? Refusal(string url, string savePath)
    {
        if (!EngineWebRequest.IsWebAddress(url))
            return "URL is not a web address";
        if (savePath.Length == 0)
            return null;
        try
        {
            var root = Path.GetFullPath(Path.Combine(PathHelper.DocumentRootPath, "disc")) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(savePath);
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? null : "save path outside the song folder";
        }
        catch (Exception)
        {
            return "save path is not valid";
        }
    }

    /// <summary>Writes the whole file next to its place and moves it in; a failure leaves nothing behind.</summary>
    private static bool Save(string savePath, byte[] bytes)
    {
        var temporary = savePath + ".bak";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                file.Write(bytes, 0, bytes.Length);
            File.Move(temporary, savePath, overwrite: true);
            return true;
        }
        catch (Exception)
        {
            try
            {
                if (File.Exists(temporary))
                    File.Delete(temporary);
            }
            catch (Exception e)
            {
                Debug.LogWarning(e.ToString());
            }
            return false;
        }
    }
}
