/*
 * Loads built-in resources by trying a path under the platform folder first and under the common
 * folder second, either at once or through a queue. The queued calls hand back a result object
 * immediately and add an entry to one static linked list, which a single coroutine task works
 * through with a short wait between steps. A static state, going from Sleep to Wait to Run and
 * back, ensures that a request starts a task only when none is waiting or running. Setting the
 * list to null is the signal that makes the task stop.
 */
using System.Collections;
using System.Text;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Files;

/// <summary>
/// Built-in resources that may exist in a phone-specific folder "Phone/" and in the shared folder "Common/":
/// the phone version wins. Also a queued asynchronous mode drained by one task, one request after the other.
/// </summary>
public static class ResourcesLoader
{
    public const string STR_COMMON = "Common/";

    private static readonly StringBuilder SBPlatfrom = new(256);
    private static readonly StringBuilder SBCommon = new(256);
    private static readonly WaitSeconds wfs0_1 = new(0.1f);
    private static LinkedList<LoadInfo>? LoadList;
    private static CoroutineTaskManager.STATE state = CoroutineTaskManager.STATE.Sleep;
    private static string platformFolder = "Phone/";

    public delegate void OnResultCallback(Result result);

    public static CoroutineTaskManager.STATE TaskState => state;

    /// <summary>The platform folder tried before "Common/": "Phone/" unless the build platform chose another.</summary>
    public static string STR_PLATFORM
    {
        get => platformFolder;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == platformFolder)
                return;
            platformFolder = value;
            // The builder keeps the old prefix; it is written afresh on its next use.
            SBPlatfrom.Clear();
        }
    }

    public static EngineObject? Load(string path) => Load(path, null);

    /// <summary>
    /// The common path is built and tried only when the platform load gives null; an exception from
    /// the first load goes straight to the caller.
    /// </summary>
    public static EngineObject? Load(string path, Type? type) =>
        Kvw.Engine.Resources.Load(MakePlatformPath(path), type) ?? Kvw.Engine.Resources.Load(MakeCommonPath(path), type);

    /// <summary>
    /// The cast comes after the folder has been chosen, so an object of another type gives null.
    /// </summary>
    public static T? Load<T>(string path)
        where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? LoadExplicit(string path) => Kvw.Engine.Resources.Load(path, null);

    public static EngineObject? LoadExplicit(string path, Type? type) => Kvw.Engine.Resources.Load(path, type);

    public static Result LoadAsync(string path, bool foremost, OnResultCallback? callback) => FireLoadAsync(path, null, false, foremost, callback);

    public static Result LoadAsync(string path, Type? type, bool foremost, OnResultCallback? callback) => FireLoadAsync(path, type, false, foremost, callback);

    public static Result LoadExplicitAsync(string path, bool foremost, OnResultCallback? callback) => FireLoadAsync(path, null, true, foremost, callback);

    public static Result LoadExplicitAsync(string path, Type? type, bool foremost, OnResultCallback? callback) => FireLoadAsync(path, type, true, foremost, callback);

    public static string MakePlatformPath(string path) => Prefixed(SBPlatfrom, STR_PLATFORM, path);

    public static string MakeCommonPath(string path) => Prefixed(SBCommon, STR_COMMON, path);

    /// <summary>Drops the queue; a running task stops at its next step without completing its current request.</summary>
    public static void Close()
    {
        // Clearing alone would still let the request in progress complete; the null is what Drain
        // looks for after its waits.
        LoadList?.Clear();
        LoadList = null;
    }

    private static string Prefixed(StringBuilder builder, string prefix, string path)
    {
        // Only the length is checked, so a builder must stay with one prefix until it is cleared.
        // With "Common/" (7 characters), a builder holding "Common/a" is cut back to 7 and then
        // takes "b", giving "Common/b".
        if (builder.Length == 0)
            builder.Append(prefix);
        else
            builder.Length = prefix.Length;
        return builder.Append(path).ToString();
    }

    private static Result FireLoadAsync(string path, Type? type, bool isExplicit, bool foremost, OnResultCallback? callback)
    {
        LoadList ??= new LinkedList<LoadInfo>();
        var result = new Result(path, type, isExplicit);
        var info = new LoadInfo(result, callback);
        // The task takes from the back: plain requests queue at the front, a foremost one jumps ahead.
        if (foremost)
            LoadList.AddLast(info);
        else
            LoadList.AddFirst(info);
        // In Wait or Run the existing task reaches the new entry by itself, so a request made
        // inside a callback is only queued. If no task could be added, the state returns to Sleep
        // and the entry stays listed for the task a later request starts.
        if (state == CoroutineTaskManager.STATE.Sleep)
        {
            state = CoroutineTaskManager.STATE.Wait;
            if (CoroutineTaskManager.AddTask(Drain()) == null)
                state = CoroutineTaskManager.STATE.Sleep;
        }
        return result;
    }

    private static IEnumerator Drain()
    {
        state = CoroutineTaskManager.STATE.Run;
        while (true)
        {
            // Read afresh on each pass, because Close drops the list and a later request creates
            // another.
            var list = LoadList;
            if (list == null || list.Count == 0)
                break;
            // Plain A, plain B, then foremost C and D give the list B, A, C, D, which is served as
            // D, C, A, B: plain requests keep their order, while the latest foremost one goes
            // first.
            var info = list.Last!.Value;
            list.RemoveLast();
            var request = info.ret;
            if (!TryLoad(request.PlatformPath, request.Type, out var found))
                break;
            yield return wfs0_1;
            if (LoadList == null)
                break;
            // An explicit request has the same path for both folders, so a second try would only
            // repeat the first.
            if (found == null && !request.Explicit)
            {
                if (!TryLoad(request.CommonPath, request.Type, out found))
                    break;
                yield return wfs0_1;
                if (LoadList == null)
                    break;
            }
            // Reached with null too when nothing was found: the request is then done but not
            // succeeded, and its callback still runs.
            info.Complete(found);
            yield return wfs0_1;
        }
        // Each break above leads here; Sleep lets the next request start a new task.
        state = CoroutineTaskManager.STATE.Sleep;
    }

    /// <summary>
    /// True with a null object means nothing was found, which lets Drain try the common folder;
    /// false means the load threw.
    /// </summary>
    private static bool TryLoad(string path, Type? type, out EngineObject? found)
    {
        try
        {
            found = Kvw.Engine.Resources.Load(path, type);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
            found = null;
            return false;
        }
    }

    /// <summary>One asynchronous request.</summary>
    public sealed class Result
    {
        internal Result(string path, Type? type, bool isExplicit)
        {
            Path = path;
            Type = type;
            Explicit = isExplicit;
        }

        public string Path { get; }

        public Type? Type { get; }

        public bool Explicit { get; }

        public EngineObject? Data { get; private set; }

        public bool IsDone { get; private set; }

        /// <summary>
        /// Worked out on each read, so a queued request uses the platform folder set when Drain
        /// takes it, not when it was made.
        /// </summary>
        public string PlatformPath => Explicit ? Path : STR_PLATFORM + Path;

        public string CommonPath => Explicit ? Path : STR_COMMON + Path;

        /// <summary>
        /// Also false while the request is still queued; only together with IsDone does it mean
        /// that nothing was found.
        /// </summary>
        public bool IsSucceed => Data is not null;

        public void Open(EngineObject? data)
        {
            Data = data;
            IsDone = true;
        }

        public void Close()
        {
            Data = null;
            IsDone = false;
        }
    }

    public sealed class LoadInfo(Result ret, OnResultCallback? callback)
    {
        public readonly Result ret = ret;
        public readonly OnResultCallback? callback = callback;

        /// <summary>
        /// The result is filled before the callback runs, so the callback sees it done; without a
        /// callback the caller can poll IsDone.
        /// </summary>
        public void Complete(EngineObject? data)
        {
            ret.Open(data);
            callback?.Invoke(ret);
        }
    }
}
