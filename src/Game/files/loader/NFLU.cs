/*
 * Serves load requests by choosing a route for each entry from its root type and, for some roots,
 * its resource type. Plain files and pack entries are read at once inside OnLoad, while web
 * requests and bundle builds run as coroutine tasks that poll for completion. A route reports its
 * outcome through Complete, with null for a failed load, and the last completion fires the
 * request's callback. Web tasks share concurrentLoadCount as a single slot. Tasks remember the
 * loader they started under and give up once Instance is a different one.
 */
using System.Collections;
using Kvw.Engine;
using Vantor.Foundation;
using Vantor.Foundation.FileSystem;
using Vantor.Foundation.Patch;

namespace Kvw.Files;

/// <summary>
/// The game's file loader: five root types, direct reads, pack reads and web requests (one at a time), with
/// the results delivered through the request's callback on the main thread.
/// </summary>
public class NFLU : NFL
{
    /// <summary>
    /// The values index the root table built in OnMount, and MaxNum is its size, so a new root
    /// needs a value below MaxNum and a SetRootPath call.
    /// </summary>
    public enum PATH_T
    {
        StreamingAssets = 0,
        Cache = 1,
        FPack = 2,
        Custom = 3,
        CacheOrSA = 4,
        MaxNum = 5,
    }

    public enum RES_T
    {
        Bytes = 0,
        Texture = 1,
        AssetBundle = 2,
        MaxNum = 3,
    }

    private const float PollSeconds = 0.05f;

    /// <summary>
    /// One wait object shared by all the tasks here.
    /// </summary>
    private static readonly WaitSeconds poll = new(PollSeconds);

    /// <summary>Web requests running: 0 or 1.</summary>
    public static int concurrentLoadCount;

    /// <summary>
    /// Seconds a web request may take. Requests run one at a time, so one that never ends would hold up
    /// every later load.
    /// </summary>
    public static int WebRequestTimeout { get; set; } = 30;

    protected override void OnMount()
    {
        // Mount must come first, because it creates the slots that SetRootPath writes into.
        Mount((int)PATH_T.MaxNum);
        // Roots end in a slash because paths are built by plain appending: root "x/" and sub path
        // "a.txt" give "x/a.txt".
        var assets = Application.StreamingAssetsPath.Replace('\\', '/') + "/";
        var cache = PathHelper.DocumentRootPath + "/";
        SetRootPath((int)PATH_T.StreamingAssets, assets, MakeFileUrl.Rebuild(assets));
        SetRootPath((int)PATH_T.Cache, cache, MakeFileUrl.Rebuild(cache));
        // Pack entries are found by URL, so the path root stays empty and the protocol string
        // becomes the URL's prefix.
        SetRootPath((int)PATH_T.FPack, string.Empty, VirtualFileSystem.kFpkProtocolString);
        // With an empty path root, a Custom sub path is used as the whole file path.
        SetRootPath((int)PATH_T.Custom, string.Empty, MakeFileUrl.Rebuild("/"));
        // Starts out equal to the Cache root, so an entry whose file is in the cache needs no path
        // change; OnLoad redirects the others.
        SetRootPath((int)PATH_T.CacheOrSA, cache, MakeFileUrl.Rebuild(cache));
    }

    protected override void OnUnmount()
    {
    }

    /// <summary>
    /// The cache wins when it holds the file. With no loader open MakePath gives an empty string,
    /// which never exists, so the answer is StreamingAssets.
    /// </summary>
    public static PATH_T CheckCacheOrSA(string subPath) =>
        File.Exists(MakePath((int)PATH_T.Cache, subPath)) ? PATH_T.Cache : PATH_T.StreamingAssets;

    /// <summary>
    /// Returns true only when a CacheOrSA entry must move to StreamingAssets. A cache hit sets
    /// outPathType to Cache but returns false, since both roots give the same path; any other type
    /// passes through unchanged.
    /// </summary>
    public static bool IsRebuildPath(int pathType, string subPath, out int outPathType)
    {
        if (pathType != (int)PATH_T.CacheOrSA)
        {
            outPathType = pathType;
            return false;
        }
        if (File.Exists(MakePath((int)PATH_T.Cache, subPath)))
        {
            outPathType = (int)PATH_T.Cache;
            return false;
        }
        outPathType = (int)PATH_T.StreamingAssets;
        return true;
    }

    public static Result Load(PATH_T rootType, RES_T resourceType, string subPath, ResultCallback? callback) =>
        Load((int)rootType, (int)resourceType, subPath, callback);

    /// <summary>A task that loads and then waits until the request is done; null when no task host exists.</summary>
    public static Routine? LoadYield(PATH_T rootType, RES_T resourceType, string subPath, ResultCallback? callback) =>
        CoroutineTaskManager.AddTask(WaitForLoad([new List((int)rootType, (int)resourceType, subPath)], callback));

    public static Routine? LoadListYield(List[] list, ResultCallback? callback) =>
        CoroutineTaskManager.AddTask(WaitForLoad(list, callback));

    /// <summary>
    /// Being an iterator, it runs nothing until its first step, so the request is made then and not
    /// when the task is created.
    /// </summary>
    private static IEnumerator WaitForLoad(List[] list, ResultCallback? callback)
    {
        var loader = Instance;
        var result = Begin(list, callback);
        // The loader check is needed because tasks stop without completing their entries once the
        // loader is closed or replaced; IsDone alone could then keep this waiting for ever.
        while (!result.IsDone && Instance == loader)
            yield return poll;
    }

    protected override void OnLoad(Result result)
    {
        // Entries that complete at once do so inside this loop, so the callback can run before
        // Load has returned to its caller.
        for (var i = 0; i < result.Count; i++)
        {
            var data = result[i];
            if (data.RootType == (int)PATH_T.CacheOrSA && IsRebuildPath(data.RootType, data.SubPath, out var actual))
            {
                data.RootType = actual;
                // Drops any path and URL already cached from the cache root, so that the next read
                // builds them from StreamingAssets.
                data.RebuildPath();
            }
            // Checked after the redirect, so it applies to the root that will really be used. A
            // refused entry still completes with null, otherwise the remaining count would never
            // reach zero.
            if (IsRootedInFolder(data.RootType) && string.IsNullOrEmpty(data.CustomPath) && !RelativePath.IsContained(data.SubPath))
            {
                Debug.LogWarning("NFLU: unsafe sub path refused, path = " + data.SubPath);
                Debug.LogWarning("err path = " + data.SubPath);
                result.Complete(i, null);
                continue;
            }
            switch ((PATH_T)data.RootType)
            {
                case PATH_T.StreamingAssets:
                    StartWebRequest(result, data);
                    break;
                case PATH_T.FPack:
                    ReadFromPack(result, data);
                    break;
                default:
                    // Cache, Custom and cache-hit CacheOrSA entries arrive here. Raw bytes are
                    // read directly; textures and bundles go through a web request on the file
                    // URL.
                    if (data.ResourceType == (int)RES_T.Bytes)
                        ReadDirect(result, data);
                    else
                        StartWebRequest(result, data);
                    break;
            }
        }
    }

    // Sub paths below these roots name files inside one folder.
    private static bool IsRootedInFolder(int rootType) =>
        rootType is (int)PATH_T.StreamingAssets or (int)PATH_T.Cache or (int)PATH_T.CacheOrSA;

    private static void ReadDirect(Result result, Result.Data data)
    {
        // Stays null if the read throws, which marks the entry as failed without stopping the
        // entries after it.
        byte[]? bytes = null;
        var path = data.Path;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
            Debug.LogWarning("err path = " + path);
        }
        // Kept outside the try so that an exception from the callback is not taken for a read
        // failure.
        result.Complete(data.Idx, bytes);
    }

    private static void ReadFromPack(Result result, Result.Data data)
    {
        byte[]? bytes = null;
        var url = data.Url;
        try
        {
            bytes = VirtualFileSystem.LoadFileBytesFromUri(url);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
            Debug.LogWarning("err url = " + url);
        }
        if (bytes == null)
        {
            result.Complete(data.Idx, null);
            return;
        }
        switch ((RES_T)data.ResourceType)
        {
            case RES_T.Bytes:
                result.Complete(data.Idx, bytes);
                break;
            case RES_T.Texture:
                result.Complete(data.Idx, DecodeTexture(bytes, url));
                break;
            case RES_T.AssetBundle:
                // A null task means no host will run the build, so the entry is completed here
                // instead.
                if (CoroutineTaskManager.AddTask(BuildBundle(result, data, bytes, url)) == null)
                    result.Complete(data.Idx, null);
                break;
            default:
                result.Complete(data.Idx, null);
                break;
        }
    }

    // An image that does not decode is a failed load, not a placeholder texture.
    private static Texture2D? DecodeTexture(byte[]? bytes, string url)
    {
        var texture = new Texture2D(4, 4);
        if (texture.LoadImage(bytes))
            return texture;
        // The caller only receives null, so the unused texture has to be destroyed here.
        texture.Destroy();
        Debug.LogWarning("ERROR: NFLU texture decode failed. bytes = " + (bytes?.Length ?? 0));
        Debug.LogWarning("err url = " + url);
        return null;
    }

    private static void StartWebRequest(Result result, Result.Data data)
    {
        if (CoroutineTaskManager.AddTask(WebRequestTask(result, data)) == null)
            result.Complete(data.Idx, null);
    }

    private static IEnumerator WebRequestTask(Result result, Result.Data data)
    {
        if (result.IsCanceled)
            yield break;
        var loader = Instance;
        while (concurrentLoadCount > 0)
            yield return poll;
        // No yield lies between the test above and this increment, so two tasks polled on the same
        // thread cannot both take the slot.
        concurrentLoadCount++;
        // Tracks whether this task still owns the slot, so that the finally block does not release
        // it a second time.
        var holding = true;
        EngineWebRequest? request = null;
        // The slot is given back however the task ends, so a stopped task cannot block every later load.
        try
        {
            var url = data.Url;
            request = TrySend(url);
            if (request == null)
            {
                concurrentLoadCount--;
                holding = false;
                result.Complete(data.Idx, null);
                yield break;
            }
            // Waits at least one poll, as for any sent request: a fast worker may finish before this
            // line, and a web load must never complete inside the call that started it.
            do
            {
                yield return poll;
                if (Instance != loader)
                    yield break;
            }
            while (!request.IsDone);
            if (result.IsCanceled)
                yield break;
            var loaded = TakeObject(request, data, url);
            request.Dispose();
            request = null;
            // The slot is released before Complete, so a callback that starts another web load
            // does not find it taken by this finished one.
            concurrentLoadCount--;
            holding = false;
            result.Complete(data.Idx, loaded);
        }
        finally
        {
            request?.Dispose();
            if (holding)
                concurrentLoadCount--;
        }
    }

    private static EngineWebRequest? TrySend(string url)
    {
        try
        {
            var request = EngineWebRequest.Get(url);
            request.Timeout = WebRequestTimeout;
            return request.Send();
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
            Debug.LogWarning("err url = " + url);
            return null;
        }
    }

    /// <summary>
    /// Turns the finished request into the object the resource type asks for. Failed requests,
    /// undecodable data and unknown types all give null, which the entry reports as not succeeded.
    /// </summary>
    private static object? TakeObject(EngineWebRequest request, Result.Data data, string url)
    {
        if (request.Result != WebRequestResult.Success)
        {
            Debug.LogWarning(request.Error);
            Debug.LogWarning("err url = " + url);
            return null;
        }
        try
        {
            return (RES_T)data.ResourceType switch
            {
                RES_T.Bytes => request.Bytes,
                RES_T.Texture => DecodeTexture(request.Bytes, url),
                RES_T.AssetBundle => AssetBundle.LoadFromMemory(request.Bytes ?? []),
                _ => null,
            };
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
            Debug.LogWarning("err url = " + url);
            return null;
        }
    }

    private static IEnumerator BuildBundle(Result result, Result.Data data, byte[] bytes, string url)
    {
        if (result.IsCanceled)
            yield break;
        var loader = Instance;
        AssetBundleCreateRequest? build = null;
        try
        {
            build = AssetBundle.LoadFromMemoryAsync(bytes);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
            Debug.LogWarning("err url = " + url);
        }
        // Polls once even when the build failed to start, so the failure is reported on a later
        // step rather than in the one that began it.
        yield return poll;
        if (Instance != loader)
            yield break;
        if (build == null)
        {
            if (!result.IsCanceled)
                result.Complete(data.Idx, null);
            yield break;
        }
        // Cancellation is not tested in this loop; only a change of loader ends the wait early.
        while (!build.IsDone)
        {
            yield return poll;
            if (Instance != loader)
                yield break;
        }
        var bundle = build.Bundle;
        if (bundle == null)
        {
            Debug.LogWarning(build.Error);
            Debug.LogWarning("err url = " + url);
        }
        // A cancelled load still waits for its build, so that the bundle is unloaded rather than left behind.
        if (result.IsCanceled)
        {
            // Passing true also unloads the objects loaded from the bundle, as nobody will receive
            // it.
            bundle?.Unload(true);
            yield break;
        }
        // A build that ended without a bundle arrives here as null and counts as a failed load.
        result.Complete(data.Idx, bundle);
    }
}
