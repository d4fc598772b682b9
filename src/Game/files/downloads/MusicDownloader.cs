using System.Text.Json;
using Kvw.Engine;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;

namespace Kvw.Files.Downloads;

/// <summary>
/// Runs one download job at a time: the files of a list of songs, one after the other, each URL asked of the
/// game server (the eye-catch's is built), each file through <see cref="DlcLoader"/>, every step reported to one callback.
/// </summary>
public sealed class MusicDownloader : Singleton<MusicDownloader>
{
    public const long ExtraByteSize = 10485760;

    public enum ResourceFileType
    {
        Fpk = 0,
        Video = 1,
        Eyecatch = 2,
    }

    public enum DownloadState
    {
        Next = 0,
        Succeed = 1,
        Completed = 2,
        Canceled = 3,
        NetworkError = 4,
        StorageError = 5,
        AlreadyOpenError = 6,
    }

    public delegate void OnUpdateCallback(DownloadState state);

    /// <summary>The most a song pack may hold.</summary>
    public static long MaxPackBytes { get; set; } = 256L << 20;

    /// <summary>The most a background video may hold.</summary>
    public static long MaxVideoBytes { get; set; } = 256L << 20;

    /// <summary>The most an eye-catch image may hold.</summary>
    public static long MaxEyecatchBytes { get; set; } = 16L << 20;

    /// <summary>The most a file of this kind may hold.</summary>
    public static long MaxBytesOf(ResourceFileType type) => type switch
    {
        ResourceFileType.Fpk => MaxPackBytes,
        ResourceFileType.Video => MaxVideoBytes,
        _ => MaxEyecatchBytes,
    };

    /// <summary>One file to fetch.</summary>
    public sealed class DownloadData
    {
        public int id;
        public ResourceFileType type;

        /// <summary>The file name with its extension; the last part of the eye-catch's URL.</summary>
        public string name = string.Empty;

        public string savePath = string.Empty;
        public long byteSize;
    }

    private List<DownloadData>? downloadList;
    private int downloadIdx = -1;
    private OnUpdateCallback? updateCallback;

    // Bumped whenever the job opens, closes or starts an entry, so a late URL reply knows it is stale.
    private int generation;

    public List<DownloadData>? DownloadList
    {
        get => downloadList;
        set => downloadList = value;
    }

    public int DownloadIdx
    {
        get => downloadIdx;
        set => downloadIdx = value;
    }

    public OnUpdateCallback? UpdateCallback => updateCallback;

    public long NeedByteSize { get; set; }

    public bool IsOpened { get; set; }

    public DlcLoader.Result? DownloadRet { get; private set; }

    public DownloadData? DownloadCurrent =>
        downloadList != null && downloadIdx >= 0 && downloadIdx < downloadList.Count ? downloadList[downloadIdx] : null;

    public float DownloadProgress => DownloadRet?.Progress ?? 0f;

    public float DownloadAllProgress
    {
        get
        {
            var count = downloadList?.Count ?? 0;
            if (count == 0)
                return 0f;
            return Math.Clamp((downloadIdx + DownloadProgress) / count, 0f, 1f);
        }
    }

    public void Open(List<DownloadData> list, OnUpdateCallback? callback)
    {
        if (IsOpened)
        {
            callback?.Invoke(DownloadState.AlreadyOpenError);
            return;
        }
        IsOpened = true;
        generation++;
        downloadList = list;
        updateCallback = callback;
        downloadIdx = 0;
        long need = 0;
        foreach (var entry in list)
            need += entry.byteSize;
        NeedByteSize = need + ExtraByteSize;
        DownloadNext();
    }

    public void Close()
    {
        if (!IsOpened)
            return;
        IsOpened = false;
        generation++;
        DownloadRet = null;
        downloadList = null;
        updateCallback = null;
        downloadIdx = -1;
    }

    public void Cancel()
    {
        if (!IsOpened)
            return;
        SendCallback(DownloadState.Canceled);
        Close();
    }

    public void Retry()
    {
        if (IsOpened)
            DownloadNext();
    }

    public void SendCallback(DownloadState state) => updateCallback?.Invoke(state);

    private void DownloadNext()
    {
        DownloadRet = null;
        generation++;
        if (downloadList != null && downloadIdx < downloadList.Count)
            DownloadOne();
        else
            SendCallback(DownloadState.Completed);
    }

    private void DownloadOne()
    {
        SendCallback(DownloadState.Next);
        var entry = DownloadCurrent;
        if (!IsOpened || entry == null)
            return;
        if (entry.type == ResourceFileType.Eyecatch)
        {
            Queue(GameDefine.FileServerUrl + "viewImg/eye/" + entry.name, entry);
            return;
        }
        var asked = generation;
        new WebRequest2().getSongUrl(entry.id);
        WebRequest2.LoadingRequest(reply => OnSongUrl(reply, entry, asked), true);
    }

    private void OnSongUrl(string reply, DownloadData entry, int asked)
    {
        // A reply for an entry the job has left (closed, canceled, retried) is not this job's any more.
        if (!IsOpened || asked != generation || !ReferenceEquals(DownloadCurrent, entry))
            return;
        var (pack, video) = ReadSongUrls(reply);
        var url = entry.type == ResourceFileType.Video ? video : pack;
        if (string.IsNullOrEmpty(url))
        {
            Debug.LogWarning("MusicDownloader: no " + entry.type + " URL for song " + entry.id);
            SendCallback(DownloadState.NetworkError);
            return;
        }
        Queue(url, entry);
    }

    private void Queue(string url, DownloadData entry)
    {
        DlcLoader.Result? handle = null;
        // The entry's byteSize is the table's estimate for the space check, not the file's exact size.
        handle = DlcLoader.Load(url, entry.savePath, true, ret => OnCompleted(ret), maxBytes: MaxBytesOf(entry.type));
        DownloadRet = handle;
        if (handle == null)
            SendCallback(DownloadState.NetworkError);
    }

    private void OnCompleted(DlcLoader.Result ret)
    {
        // A completion for a request the job no longer waits on (closed, canceled, or a new job's) is ignored.
        if (!IsOpened || !ReferenceEquals(ret, DownloadRet))
            return;
        DownloadRet = null;
        if (ret.IsSucceed)
        {
            SendCallback(DownloadState.Succeed);
            downloadIdx++;
            DownloadNext();
        }
        else
        {
            SendCallback(DownloadState.NetworkError);
        }
    }

    /// <summary>The pack URL (a ".fpk" extension) and the video URL (any other) of a URL reply; empty when absent.</summary>
    public static (string Pack, string Video) ReadSongUrls(string? reply)
    {
        var pack = string.Empty;
        var video = string.Empty;
        if (string.IsNullOrEmpty(reply))
            return (pack, video);
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                return (pack, video);
            foreach (var call in doc.RootElement.EnumerateArray())
            {
                if (call.ValueKind != JsonValueKind.Object || !call.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.Object)
                    continue;
                if (!result.TryGetProperty("varo", out var urls) || urls.ValueKind != JsonValueKind.Array)
                    continue;
                foreach (var item in urls.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                        continue;
                    var url = item.GetString()!;
                    if (!EngineWebRequest.IsWebAddress(url))
                        continue;
                    var dot = url.LastIndexOf('.');
                    if (dot >= 0 && url.AsSpan(dot).SequenceEqual(".fpk"))
                        pack = url;
                    else
                        video = url;
                }
            }
        }
        catch (JsonException e)
        {
            Debug.LogWarning("MusicDownloader: the URL reply is not JSON: " + e.Message);
        }
        return (pack, video);
    }

}
