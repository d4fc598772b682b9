/*
 * Turns a URL into a Texture2D, handing the caller a Result at once while the picture arrives
 * later. The Load variants all end in Load, which reuses a RAM entry or builds a LoadInfo and
 * starts LoadRoutine directly or through QueueRoutine. LoadRoutine runs LoadSteps under Guarded,
 * which reads the packaged asset, or else the file cache and then the network; Complete publishes
 * the texture. LoadList is also the stop signal: StopTasks sets it to null, and running loads look
 * for that between steps. Textures of dead Data objects pass through a locked queue to Update,
 * which destroys them.
 */
using System.Collections;
using System.Text;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Web;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Files.Downloads;

/// <summary>
/// Downloads images by URL into textures, optionally kept in a RAM cache (128 images, 32 MiB of texels)
/// and in a versioned file cache under "/www_img/". Loads run as tasks on the main thread; queued loads go
/// one at a time, foremost ones first.
/// </summary>
public static class WWWImage
{
    /// <summary>
    /// The values are bits and get combined: File with AutoDelete is 4 + 16 = 20. Ram and
    /// AutoDelete also decide whether the Data finalizer releases the texture.
    /// </summary>
    [Flags]
    public enum CACHE_FLAG
    {
        None = 0,
        Ram = 1,
        File = 4,
        FileFromStreamingAssets = 8,
        AutoDelete = 16,
    }

    /// <summary>
    /// Default and Foremost wait in LoadList for the one-at-a-time queue; Solo starts its own task
    /// at once and runs beside it.
    /// </summary>
    public enum LOAD_T
    {
        Default = 0,
        Foremost = 1,
        Solo = 2,
    }

    public delegate void OnResultCallback(Result result);

    public const int Capacity = 128;
    /// <summary>
    /// Counted in the weights Complete sets, width * height * 4: a 1024 x 1024 texture weighs
    /// 4194304, so eight of them reach this figure.
    /// </summary>
    public const int MemoryCapacity = 33554432;
    private const float PollSeconds = 0.05f;

    /// <summary>
    /// Lets Update see without taking the lock that nothing is waiting; it is written only while
    /// __UnusedTextures is locked.
    /// </summary>
    private static bool __UnusedTextureSwitch;
    private static readonly Queue<Texture> __UnusedTextures = new(128);
    private static PoolDictionary<string, Data>? RamCacheMap;
    /// <summary>
    /// The next load is taken from the tail. Null means that no load has been made yet or that
    /// StopTasks ran, which Stopped reads as the order to end.
    /// </summary>
    private static LinkedList<LoadInfo>? LoadList;
    /// <summary>
    /// Static initializers run in textual order, so the three prefix strings must stay above the
    /// builders that start from them.
    /// </summary>
    private static readonly string STR_SAVE_DIR_PATH = Application.PersistentDataPath.Replace('\\', '/') + "/www_img/";
    private static readonly string STR_SAVE_DIR_URL = MakeFileUrl.Rebuild(STR_SAVE_DIR_PATH);
    private static readonly string STR_SA = MakeFileUrl.Rebuild(Application.StreamingAssetsPath.Replace('\\', '/')) + "/";
    /// <summary>
    /// Each builder keeps its prefix; a path is made by cutting back to the prefix length and
    /// appending. The builders are shared, so FullPath, FullUrl and SaUrl must not run on two
    /// threads at once.
    /// </summary>
    private static readonly StringBuilder pathBuilder = new(STR_SAVE_DIR_PATH, 256);
    private static readonly StringBuilder urlBuilder = new(STR_SAVE_DIR_URL, 256);
    private static readonly StringBuilder saBuilder = new(STR_SA, 256);
    private static readonly WaitSeconds wfs = new(PollSeconds);
    /// <summary>
    /// Sleep is the only state in which WakeQueue starts a new queue routine.
    /// </summary>
    private static CoroutineTaskManager.STATE CoroutineState = CoroutineTaskManager.STATE.Sleep;

    /// <summary>A download that receives nothing for this long (real time) is given up.</summary>
    public static double IdleTimeoutSeconds { get; set; } = 30;

    /// <summary>The cache folder, ending in '/'.</summary>
    public static string SaveDirPath => STR_SAVE_DIR_PATH;

    internal static CoroutineTaskManager.STATE QueueState => CoroutineState;

    internal static PoolDictionary<string, Data>? RamCache => RamCacheMap;

    internal static int PendingTextureReleases
    {
        get
        {
            lock (__UnusedTextures)
                return __UnusedTextures.Count;
        }
    }

    /// <summary>
    /// A hurdleByteSize above zero is the smallest body the network step accepts; zero or less
    /// turns the check off.
    /// </summary>
    public static Result LoadOneTime(string url, int hurdleByteSize, bool isAutoDelete, bool foremost, OnResultCallback? callback) =>
        Load(url, isAutoDelete ? CACHE_FLAG.AutoDelete : CACHE_FLAG.None, null, 0, hurdleByteSize, foremost ? LOAD_T.Foremost : LOAD_T.Default, callback);

    public static Result LoadOneTime_Solo(string url, int hurdleByteSize, bool isAutoDelete, OnResultCallback? callback) =>
        Load(url, isAutoDelete ? CACHE_FLAG.AutoDelete : CACHE_FLAG.None, null, 0, hurdleByteSize, LOAD_T.Solo, callback);

    public static Result LoadFrom_RAM_or_WWW(string url, int hurdleByteSize, bool foremost, OnResultCallback? callback) =>
        Load(url, CACHE_FLAG.Ram, null, 0, hurdleByteSize, foremost ? LOAD_T.Foremost : LOAD_T.Default, callback);

    public static Result LoadFrom_RAM_or_WWW_Solo(string url, int hurdleByteSize, OnResultCallback? callback) =>
        Load(url, CACHE_FLAG.Ram, null, 0, hurdleByteSize, LOAD_T.Solo, callback);

    /// <summary>
    /// A cached file counts only when its stored version and URL both match, so passing another
    /// cacheFileVersion makes the load fetch the picture again.
    /// </summary>
    public static Result LoadFrom_FILE_or_WWW(string url, string cacheFileName, int cacheFileVersion, int hurdleByteSize, bool isAutoDelete, bool foremost, OnResultCallback? callback) =>
        Load(url, CACHE_FLAG.File | (isAutoDelete ? CACHE_FLAG.AutoDelete : CACHE_FLAG.None), cacheFileName, cacheFileVersion, hurdleByteSize, foremost ? LOAD_T.Foremost : LOAD_T.Default, callback);

    public static Result LoadFrom_FILE_or_WWW_Solo(string url, string cacheFileName, int cacheFileVersion, int hurdleByteSize, bool isAutoDelete, OnResultCallback? callback) =>
        Load(url, CACHE_FLAG.File | (isAutoDelete ? CACHE_FLAG.AutoDelete : CACHE_FLAG.None), cacheFileName, cacheFileVersion, hurdleByteSize, LOAD_T.Solo, callback);

    public static Result LoadFrom_RAM_or_FILE_or_WWW(string url, string cacheFileName, int cacheFileVersion, int hurdleByteSize, bool foremost, OnResultCallback? callback) =>
        Load(url, CACHE_FLAG.Ram | CACHE_FLAG.File, cacheFileName, cacheFileVersion, hurdleByteSize, foremost ? LOAD_T.Foremost : LOAD_T.Default, callback);

    public static Result LoadFrom_RAM_or_FILE_or_WWW_Solo(string url, string cacheFileName, int cacheFileVersion, int hurdleByteSize, OnResultCallback? callback) =>
        Load(url, CACHE_FLAG.Ram | CACHE_FLAG.File, cacheFileName, cacheFileVersion, hurdleByteSize, LOAD_T.Solo, callback);

    public static Result LoadFrom_SA(string saPath, bool foremost, bool isAutoDelete, OnResultCallback? callback) =>
        Load(SaUrl(saPath), CACHE_FLAG.FileFromStreamingAssets | (isAutoDelete ? CACHE_FLAG.AutoDelete : CACHE_FLAG.None), null, 0, 0, foremost ? LOAD_T.Foremost : LOAD_T.Default, callback);

    public static Result LoadFrom_SA_Solo(string saPath, bool isAutoDelete, OnResultCallback? callback) =>
        Load(SaUrl(saPath), CACHE_FLAG.FileFromStreamingAssets | (isAutoDelete ? CACHE_FLAG.AutoDelete : CACHE_FLAG.None), null, 0, 0, LOAD_T.Solo, callback);

    public static Result LoadFrom_SA_or_RAM(string saPath, bool foremost, OnResultCallback? callback) =>
        Load(SaUrl(saPath), CACHE_FLAG.Ram | CACHE_FLAG.FileFromStreamingAssets, null, 0, 0, foremost ? LOAD_T.Foremost : LOAD_T.Default, callback);

    public static Result LoadFrom_SA_or_RAM_Solo(string saPath, bool foremost, OnResultCallback? callback) =>
        Load(SaUrl(saPath), CACHE_FLAG.Ram | CACHE_FLAG.FileFromStreamingAssets, null, 0, 0, LOAD_T.Solo, callback);

    /// <summary>
    /// On a RAM hit the callback runs inside this call, before the caller has the return value;
    /// otherwise LoadInfo keeps it for Complete.
    /// </summary>
    public static Result Load(string url, CACHE_FLAG cacheFlag, string? cacheFileName, int cacheFileVersion, int hurdleByteSize, LOAD_T loadType, OnResultCallback? callback)
    {
        LoadList ??= new LinkedList<LoadInfo>();
        var ret = new Result();
        if ((cacheFlag & CACHE_FLAG.Ram) != 0)
        {
            if (RamCacheMap != null && ret.Commit(url, RamCacheMap))
            {
                // Already cached or still loading: the caller checks IsDone and IsSucceed.
                callback?.Invoke(ret);
                return ret;
            }
            // The entry goes in with weight 0 before any byte has arrived, so a second request for
            // the same URL joins this load instead of starting another; Complete sets the real
            // weight.
            RamCacheMap ??= new PoolDictionary<string, Data>(Capacity, MemoryCapacity);
            ret.Add(url, new Data(cacheFlag), 0, RamCacheMap);
        }
        else
        {
            // Without the Ram flag the data belongs to this handle alone and sits in no
            // dictionary, so Cancel marks it cancelled straight away.
            ret.ForceSet(url, new Data(cacheFlag));
        }
        var info = new LoadInfo(ret, callback, hurdleByteSize);
        // Packaged assets win over the File flag. An empty or refused cache name leaves
        // cacheFilePath empty, and the load then goes on without the file cache.
        if ((cacheFlag & CACHE_FLAG.FileFromStreamingAssets) != 0)
        {
            info.isStreamingAssets = true;
        }
        else if ((cacheFlag & CACHE_FLAG.File) != 0 && !string.IsNullOrEmpty(cacheFileName))
        {
            if (IsCacheName(cacheFileName))
            {
                info.cacheFileName = cacheFileName;
                info.cacheFilePath = FullPath(cacheFileName);
                info.cacheFileLoadUrl = FullUrl(cacheFileName);
                info.cacheFileVersionPath = info.cacheFilePath + ".ver";
                info.cacheFileVersion = cacheFileVersion;
            }
            else
            {
                Debug.LogWarning("WWWImage: cache file name refused, not cached: " + cacheFileName);
            }
        }
        // The queue takes from the tail, so waiting Default loads go oldest first and Foremost
        // loads newest first: Default A, Default B and Foremost C lie as B, A, C and are taken as
        // C, A, B.
        switch (loadType)
        {
            case LOAD_T.Solo:
                CoroutineTaskManager.AddTask(LoadRoutine(info));
                break;
            case LOAD_T.Foremost:
                LoadList.AddLast(info);
                WakeQueue();
                break;
            default:
                LoadList.AddFirst(info);
                WakeQueue();
                break;
        }
        return ret;
    }

    private static void WakeQueue()
    {
        if (CoroutineState != CoroutineTaskManager.STATE.Sleep)
            return;
        // Set before the task is handed over, so a load added in the meantime does not start a
        // second routine; a refused task puts it back to Sleep for the next load to try again.
        CoroutineState = CoroutineTaskManager.STATE.Wait;
        if (CoroutineTaskManager.AddTask(QueueRoutine()) == null)
            CoroutineState = CoroutineTaskManager.STATE.Sleep;
    }

    private static IEnumerator QueueRoutine()
    {
        CoroutineState = CoroutineTaskManager.STATE.Run;
        try
        {
            while (LoadList != null && LoadList.Count > 0)
            {
                // Chosen afresh each round, so a Foremost load that arrived during the last
                // download goes next.
                var info = LoadList.Last!.Value;
                LoadList.RemoveLast();
                CoroutineTaskManager.AddTask(LoadRoutine(info));
                // LoadRoutine sets ended in its finally block, so a failed or cancelled load also
                // lets the queue move on.
                while (!info.ended)
                    yield return null;
                if (LoadList == null)
                    yield break;
                yield return wfs;
            }
        }
        finally
        {
            // Also when the routine is stopped from outside, so the next queued load starts a new one.
            CoroutineState = CoroutineTaskManager.STATE.Sleep;
        }
    }

    // Ends without completing (and without a callback) once the load list is dropped or the data cancelled.
    private static bool Stopped(LoadInfo info) => LoadList == null || info.ret.Value == null || info.ret.Value.IsCanceled;

    private static IEnumerator LoadRoutine(LoadInfo info)
    {
        try
        {
            // A load cancelled while it waited for its turn ends here without sending a request.
            if (Stopped(info))
                yield break;
            var url = info.ret.Key!;
            var taken = new Taken();
            yield return Guarded(LoadSteps(info, url, taken), url);
            if (Stopped(info))
                yield break;
            // Runs outside Guarded. A failed load arrives with a null texture and still counts as
            // done; an exception thrown by the callback is not caught here, but the finally block
            // still sets ended.
            info.Complete(taken.Texture);
        }
        finally
        {
            info.ended = true;
        }
    }

    /// <summary>
    /// Iterators cannot have ref or out parameters, so a step hands its result back in a small
    /// holder object; Fetched serves the same way.
    /// </summary>
    private sealed class Taken
    {
        public Texture2D? Texture;
    }

    // The packaged-asset, file-cache and download steps. A texture taken before a later step fails stays taken.
    private static IEnumerator LoadSteps(LoadInfo info, string url, Taken taken)
    {
        var fetched = new Fetched();
        if (info.isStreamingAssets)
        {
            yield return Fetch(url, info, fetched);
            if (Stopped(info))
                yield break;
            if (fetched.Request!.Result == WebRequestResult.Success)
                taken.Texture = Decode(fetched.Request.Bytes, url);
            else
                LogRequestError(fetched.Request, url);
            yield break;
        }
        if (info.cacheFilePath.Length > 0)
        {
            var valid = IsFileCacheValid(info, out var anyExisted);
            if (valid)
            {
                yield return Fetch(info.cacheFileLoadUrl, info, fetched);
                if (Stopped(info))
                    yield break;
                if (fetched.Request!.Result == WebRequestResult.Success)
                    taken.Texture = Decode(fetched.Request.Bytes, url);
            }
            // Reached without a texture after a version or URL mismatch, a lone file of the pair,
            // or a picture that could not be read or decoded. Both files are deleted before the
            // download, so that no old half meets a new one.
            if (taken.Texture == null && anyExisted)
                RemoveFileCache(info.cacheFileName);
        }
        if (taken.Texture != null)
            yield break;
        yield return Fetch(url, info, fetched);
        if (Stopped(info))
            yield break;
        var done = fetched.Request!;
        // Unlike the steps above, the download must also answer exactly 200; a 204 counts as a
        // failure.
        if (done.Result != WebRequestResult.Success || done.ResponseCode != 200)
        {
            LogRequestError(done, url);
            yield break;
        }
        var size = done.Bytes?.Length ?? 0;
        // Guarded catches and logs this, so the load completes without a texture: with a hurdle of
        // 1000, a 300-byte body ends here.
        if (info.hurdleByteSize > 0 && size < info.hurdleByteSize)
            throw new InvalidDataException("WWWImage error: bad Wi-Fi. img size = " + size + ", hurdle size = " + info.hurdleByteSize);
        taken.Texture = Decode(done.Bytes, url);
        if (taken.Texture != null && info.cacheFilePath.Length > 0)
            StoreFileCache(info, taken.Texture, url);
    }

    // Steps a load's body, nested routines included, so that an exception in any step ends the steps with a
    // warning and the load still completes, instead of taking the whole task down with it.
    private static IEnumerator Guarded(IEnumerator body, string url)
    {
        // A yielded IEnumerator is pushed and run to its end here, before its parent goes on;
        // other values, such as null or a wait, are passed up to the task manager.
        var stack = new Stack<IEnumerator>(4);
        stack.Push(body);
        try
        {
            while (stack.Count > 0)
            {
                object? current;
                // C# allows no yield return inside a try that has a catch, so the step is taken
                // here and its value is yielded after the block.
                try
                {
                    var top = stack.Peek();
                    if (!top.MoveNext())
                    {
                        stack.Pop();
                        (top as IDisposable)?.Dispose();
                        continue;
                    }
                    current = top.Current;
                }
                catch (Exception e)
                {
                    Debug.LogWarning(e);
                    Debug.LogWarning(url);
                    yield break;
                }
                if (current is IEnumerator nested)
                    stack.Push(nested);
                else
                    yield return current;
            }
        }
        finally
        {
            // Innermost first, so an unfinished fetch gives its transfer up.
            while (stack.Count > 0)
                (stack.Pop() as IDisposable)?.Dispose();
        }
    }

    private sealed class Fetched
    {
        public EngineWebRequest? Request;
    }

    // One GET, polled every 0.05 s. A load stopped or cancelled meanwhile gives the transfer up at its next poll.
    // The first poll comes after a wait, never inside the call that started the load: a worker can end the
    // transfer before that call returns, and its caller must not hear of the end before it has the result.
    // A picture from the network is bounded like the other picture loads: its size, its time and its silence.
    private static IEnumerator Fetch(string url, LoadInfo info, Fetched into)
    {
        into.Request = null;
        var request = EngineWebRequest.Get(url);
        var remote = EngineWebRequest.IsWebAddress(url);
        // Other addresses, such as the file URLs of the cache, get neither these limits nor the
        // idle check below.
        if (remote)
        {
            request.Timeout = WebClientSettings.TimeoutSeconds;
            request.MaxBodyBytes = WebClientSettings.MaxPictureBytes;
        }
        request.Send();
        var idle = IdleWatch.Start();
        // Keeps the abort and its warning to one time; the loop then goes on until the request
        // reports that it is done.
        var givenUp = false;
        try
        {
            do
            {
                if (Stopped(info))
                    yield break;
                yield return wfs;
                if (remote && !givenUp && !request.IsDone && idle.Expired(request.DownloadedBytes, IdleTimeoutSeconds))
                {
                    givenUp = true;
                    Debug.LogWarning("WWWImage: nothing received for " + IdleTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                    request.Abort();
                }
            }
            while (!request.IsDone);
            into.Request = request;
        }
        finally
        {
            // Only an unfinished transfer is disposed here; a finished one is passed on in
            // into.Request, whose bytes LoadSteps still has to read.
            if (!request.IsDone)
                request.Dispose();
        }
    }

    private static Texture2D? Decode(byte[]? bytes, string url)
    {
        var texture = Texture2D.FromImage(bytes, url);
        if (texture == null)
            Debug.LogWarning("WWWImage: not an image: " + url);
        return texture;
    }

    /// <summary>
    /// The request's own error text comes first; without one, a code other than 200 is logged, such
    /// as HTTP 404. The URL follows in either case.
    /// </summary>
    private static void LogRequestError(EngineWebRequest request, string url)
    {
        var error = request.Error ?? (request.ResponseCode != 200 ? "HTTP " + request.ResponseCode : null);
        if (!string.IsNullOrEmpty(error))
            Debug.LogWarning(error);
        Debug.LogWarning(url);
    }

    // The version companion: version (int32 LE), then the URL as a 7-bit-length-prefixed UTF-8 string.
    private static bool IsFileCacheValid(LoadInfo info, out bool anyExisted)
    {
        // StoreFileCache relies on this too, as it writes into the folder without creating it.
        FileSystemCreateFolder(info.cacheFilePath);
        var image = File.Exists(info.cacheFilePath);
        var version = File.Exists(info.cacheFileVersionPath);
        anyExisted = image || version;
        if (!image || !version)
            return false;
        // A truncated file raises EndOfStreamException, which is an IOException, and a broken
        // length prefix raises FormatException; both make the cache invalid, so the picture is
        // fetched again.
        try
        {
            using var reader = new BinaryReader(File.OpenRead(info.cacheFileVersionPath), Encoding.UTF8);
            var stored = reader.ReadInt32();
            var storedUrl = reader.ReadString();
            return stored == info.cacheFileVersion && storedUrl == info.ret.Key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogWarning("WWWImage: unreadable version file " + info.cacheFileVersionPath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Stores the decoded texture as PNG, whatever format arrived. Each file is written under a
    /// .bak name and then moved, so an interrupted write does not leave a partial file under the
    /// final name. The version file comes last, as an image without one does not count as cached.
    /// </summary>
    private static void StoreFileCache(LoadInfo info, Texture2D texture, string url)
    {
        var png = texture.EncodeToPNG();
        var bak = info.cacheFilePath + ".bak";
        File.WriteAllBytes(bak, png);
        File.Move(bak, info.cacheFilePath, overwrite: true);
        var verBak = info.cacheFileVersionPath + ".bak";
        using (var writer = new BinaryWriter(File.Create(verBak), Encoding.UTF8))
        {
            writer.Write(info.cacheFileVersion);
            writer.Write(url);
        }
        File.Move(verBak, info.cacheFileVersionPath, overwrite: true);
    }

    private static void FileSystemCreateFolder(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    /// <summary>Each frame: destroys the textures whose data died, wherever that happened.</summary>
    public static void Update()
    {
        if (!Volatile.Read(ref __UnusedTextureSwitch))
            return;
        lock (__UnusedTextures)
        {
            while (__UnusedTextures.Count > 0)
            {
                var texture = __UnusedTextures.Dequeue();
                // Caught one by one, so a failing Destroy does not keep the rest of the queue
                // waiting.
                try
                {
                    if (Texture.Alive(texture))
                        texture.Destroy();
                }
                catch (Exception e)
                {
                    Debug.LogWarning(e);
                }
            }
            // Cleared under the same lock as the enqueue, so a texture added by another thread
            // cannot be left behind with the switch off.
            Volatile.Write(ref __UnusedTextureSwitch, false);
        }
    }

    /// <summary>
    /// Called from the Data finalizer, which runs on the garbage collector's thread, so the texture
    /// is only queued here and destroyed in Update.
    /// </summary>
    private static void QueueTextureRelease(Texture texture)
    {
        lock (__UnusedTextures)
        {
            __UnusedTextures.Enqueue(texture);
            Volatile.Write(ref __UnusedTextureSwitch, true);
        }
    }

    /// <summary>
    /// Queued loads are cancelled and dropped; a running one ends when its next check finds
    /// LoadList null. Neither kind calls back.
    /// </summary>
    public static void StopTasks()
    {
        if (LoadList != null)
        {
            foreach (var info in LoadList)
                info.ret.Cancel();
            LoadList.Clear();
        }
        LoadList = null;
    }

    /// <summary>
    /// Unlike Terminate, this keeps the RAM dictionary and only asks it to remove its unused
    /// entries.
    /// </summary>
    public static void Clear()
    {
        StopTasks();
        RemoveUnusedRamCacheAll();
    }

    public static void Terminate()
    {
        StopTasks();
        RemoveRamCacheAll();
    }

    public static void RemoveRamCacheAll()
    {
        RamCacheMap?.Purge();
        RamCacheMap = null;
    }

    public static void RemoveUnusedRamCacheAll() => RamCacheMap?.RemoveUnusedAll();

    public static bool RemoveFileCache(string cacheFileName)
    {
        if (string.IsNullOrEmpty(cacheFileName))
            return false;
        if (!IsCacheName(cacheFileName))
        {
            Debug.LogWarning("WWWImage: cache file name refused: " + cacheFileName);
            return false;
        }
        var path = FullPath(cacheFileName);
        // The single | runs the second delete even when the first succeeds; the result is true
        // when at least one file was deleted.
        return DeleteIfPresent(path) | DeleteIfPresent(path + ".ver");
    }

    private static bool DeleteIfPresent(string path)
    {
        try
        {
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(e);
            return false;
        }
    }

    public static void RemoveFileCacheAll() => DeleteFolder(STR_SAVE_DIR_PATH);

    public static void RemoveFileCacheGroup(string group)
    {
        if (IsCacheName(group))
            DeleteFolder(FullPath(group));
        else
            Debug.LogWarning("WWWImage: cache group refused: " + group);
    }

    public static void CreateFileCacheGroup(string group)
    {
        if (!IsCacheName(group))
        {
            Debug.LogWarning("WWWImage: cache group refused: " + group);
            return;
        }
        try
        {
            var folder = FullPath(group);
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
        }
    }

    // Not recursive: a folder that still holds files stays. A folder that is not there is already gone.
    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: false);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
        }
    }

    /// <summary>A caller's cache name must stay inside the cache folder.</summary>
    private static bool IsCacheName(string name) => RelativePath.IsContained(name);

    private static string FullPath(string name)
    {
        pathBuilder.Length = STR_SAVE_DIR_PATH.Length;
        return pathBuilder.Append(name).ToString();
    }

    /// <summary>
    /// Escapes each segment but keeps the slashes between them: "set a/b.png" is appended to the
    /// prefix as "set%20a/b.png".
    /// </summary>
    private static string FullUrl(string name)
    {
        urlBuilder.Length = STR_SAVE_DIR_URL.Length;
        foreach (var segment in name.Split('/'))
        {
            if (urlBuilder.Length > STR_SAVE_DIR_URL.Length)
                urlBuilder.Append('/');
            urlBuilder.Append(Uri.EscapeDataString(segment));
        }
        return urlBuilder.ToString();
    }

    private static string SaUrl(string saPath)
    {
        saBuilder.Length = STR_SA.Length;
        return saBuilder.Append(saPath).ToString();
    }

    /// <summary>The cached image; its texture is released on the main thread when the data dies.</summary>
    public sealed class Data
    {
        public Texture2D? Texture;
        /// <summary>
        /// Set once the load has completed, with or without a texture; IsSucceed tells the two
        /// apart.
        /// </summary>
        public bool IsDone;
        public bool IsCanceled;
        public CACHE_FLAG CacheFlags;

        public Data(CACHE_FLAG cacheFlags)
        {
            CacheFlags = cacheFlags;
        }

        public bool IsSucceed => Texture != null;

        /// <summary>
        /// Garbage collection decides when this runs, once neither a handle nor the RAM cache
        /// refers to the data. A texture loaded without Ram or AutoDelete is not released here.
        /// </summary>
        ~Data()
        {
            if (Texture != null && (CacheFlags & (CACHE_FLAG.Ram | CACHE_FLAG.AutoDelete)) != 0)
                QueueTextureRelease(Texture);
        }
    }

    /// <summary>The handle on an image that every load returns.</summary>
    public class Result : PoolDictionaryAutoObj<string, Data>
    {
        /// <summary>Set when this handle's owner cancelled it: its load no longer calls back.</summary>
        internal bool IsCanceledHandle { get; private set; }

        /// <summary>
        /// Gives this handle up. The shared load itself is cancelled (and its RAM entry dropped) only when no
        /// other holder of the same RAM entry remains.
        /// </summary>
        public void Cancel()
        {
            var data = Value;
            if (data == null)
                return;
            IsCanceledHandle = true;
            var dictionary = Dictionary;
            if (dictionary != null)
            {
                // RefCount includes this handle: with two holders, the first Cancel only gives its
                // reference back and leaves the data uncancelled, and the second drops the entry
                // and marks the data.
                if (dictionary.TryGetValue(Key!, out var entry) == PoolDictionary<string, Data>.FLAG.Committed && entry!.RefCount > 1)
                {
                    AutoDecommit();
                    return;
                }
                dictionary.Remove(Key!);
                // The entry is gone, so this handle no longer holds a reference.
                ForceSet(Key!, data);
            }
            data.IsCanceled = true;
        }

        /// <summary>
        /// Puts a new handle in the slot and cancels the one it replaces; assigning the same handle
        /// again does nothing, and null empties the slot.
        /// </summary>
        public static Result? Assign(ref Result? slot, Result? result)
        {
            if (!ReferenceEquals(slot, result))
            {
                slot?.Cancel();
                slot = result;
            }
            return result;
        }
    }

    /// <summary>One pending load.</summary>
    public sealed class LoadInfo
    {
        public Result ret;
        public string cacheFilePath = string.Empty;
        public string cacheFileLoadUrl = string.Empty;
        public string cacheFileName = string.Empty;
        public string cacheFileVersionPath = string.Empty;
        public int cacheFileVersion;
        public OnResultCallback? callback;
        public bool isStreamingAssets;
        public int hurdleByteSize;
        internal bool ended;

        public LoadInfo(Result ret, OnResultCallback? callback, int hurdleByteSize)
        {
            this.ret = ret;
            this.callback = callback;
            this.hurdleByteSize = hurdleByteSize;
        }

        public void Complete(Texture2D? texture)
        {
            var data = ret.Value!;
            if (texture != null)
                data.Texture = texture;
            data.IsDone = true;
            // The weight is set only while the dictionary still holds this very data, as the entry
            // may have been removed and the same URL loaded anew since.
            if (texture != null && (data.CacheFlags & CACHE_FLAG.Ram) != 0 && RamCacheMap != null
                && RamCacheMap.TryGetValue(ret.Key!, out var entry) != PoolDictionary<string, Data>.FLAG.Null && ReferenceEquals(entry!.Value, data))
                RamCacheMap.ModifyWeight(ret.Key!, texture.Width * texture.Height * 4);
            // The data above is filled in even for a cancelled handle, as other holders may share
            // it; only the callback is left out.
            if (!ret.IsCanceledHandle)
                callback?.Invoke(ret);
        }
    }
}
