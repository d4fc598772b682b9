using System.Text;

namespace Kvw.Files;

/// <summary>
/// The abstract file loader: a table of root types (each a root path and a root URL), path and URL building
/// from them, and the load request. One loader instance exists while the loader is open.
/// </summary>
public abstract class NFL
{
    public static NFL? Instance { get; private set; }

    public System.Collections.Generic.List<RootPathData>? RootPathList { get; private set; }

    public static bool IsOpen => Instance != null;

    public delegate void ResultCallback(Result result);

    /// <summary>Closes an open loader, then makes and mounts a new one of the given type.</summary>
    public static void Open(Type loaderType)
    {
        if (!typeof(NFL).IsAssignableFrom(loaderType))
            throw new ArgumentException("ERROR: NFL.Open failed. type = " + loaderType.FullName);
        Close();
        var loader = (NFL)Activator.CreateInstance(loaderType, nonPublic: true)!;
        Instance = loader;
        loader.OnMount();
    }

    public static void Open<T>()
        where T : NFL => Open(typeof(T));

    /// <summary>Drops the loader; loads in flight notice at their next step and stop.</summary>
    public static void Close()
    {
        var loader = Instance;
        if (loader == null)
            return;
        loader.RootPathList = null;
        Instance = null;
    }

    private static RootPathData? Root(int rootType)
    {
        var list = Instance?.RootPathList;
        return list != null && (uint)rootType < (uint)list.Count ? list[rootType] : null;
    }

    public static string GetRootPath(int rootType) => Root(rootType)?.RootPath ?? string.Empty;

    public static string GetRootUrl(int rootType) => Root(rootType)?.RootUrl ?? string.Empty;

    public static string MakePath(int rootType, string subPath) => Root(rootType)?.MakePath(subPath) ?? string.Empty;

    public static string MakeUrl(int rootType, string subPath) => Root(rootType)?.MakeUrl(subPath) ?? string.Empty;

    public static string ExtractSubPath(int rootType, string path)
    {
        var root = Root(rootType) ?? throw new InvalidOperationException("INVALID PATH TYPE");
        return path.Substring(Math.Min(root.RootPath.Length, path.Length));
    }

    public static bool ExtractSubPathSafe(int rootType, string path, out string subPath)
    {
        var root = Root(rootType);
        if (root != null && path.StartsWith(root.RootPath, StringComparison.Ordinal))
        {
            subPath = path.Substring(root.RootPath.Length);
            return true;
        }
        subPath = string.Empty;
        return false;
    }

    public static int FindRootPathType(string path) => FindRoot(path, url: false);

    public static int FindRootUrlType(string url) => FindRoot(url, url: true);

    // The first root, in type order, that the text begins with.
    private static int FindRoot(string text, bool url)
    {
        var list = Instance?.RootPathList;
        if (list == null)
            return -1;
        for (var i = 0; i < list.Count; i++)
        {
            var root = list[i];
            if (root != null && text.StartsWith(url ? root.RootUrl : root.RootPath, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public static Result Load(int rootType, int resourceType, string subPath, ResultCallback? callback) =>
        Begin([new List(rootType, resourceType, subPath)], callback);

    public static Result LoadList(List[] list, ResultCallback? callback) => Begin(list, callback);

    /// <summary>Makes the request through the open loader, adds every entry and hands it to the loader.</summary>
    internal static Result Begin(List[] list, ResultCallback? callback)
    {
        var loader = Instance ?? throw new InvalidOperationException("ERROR: NFL.Load failed. loader is not open");
        var result = loader.OnAllocResult();
        result.SetCallback(callback);
        foreach (var item in list)
            result.Add(item.RootType, item.ResourceType, item.SubPath);
        loader.OnLoad(result);
        // Nothing would ever complete an empty request, and its caller would wait for ever.
        result.CompleteIfEmpty();
        return result;
    }

    protected void Mount(int rootTypeCount)
    {
        var list = new System.Collections.Generic.List<RootPathData>(rootTypeCount);
        for (var i = 0; i < rootTypeCount; i++)
            list.Add(null!);
        RootPathList = list;
    }

    protected void SetRootPath(int rootType, string rootPath, string rootUrl) =>
        RootPathList![rootType] = new RootPathData(rootPath, rootUrl);

    protected abstract void OnMount();

    protected abstract void OnUnmount();

    protected virtual Result OnAllocResult() => new();

    /// <summary>Reads every entry's path as a whole file, in order; a failed read gives null.</summary>
    protected virtual void OnLoad(Result result)
    {
        for (var i = 0; i < result.Count; i++)
        {
            byte[]? bytes = null;
            try
            {
                bytes = File.ReadAllBytes(result[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
            }
            result.Complete(i, bytes);
        }
    }

    /// <summary>One root type: its path and URL, with one reused builder each.</summary>
    public sealed class RootPathData
    {
        public RootPathData(string rootPath, string rootUrl)
        {
            RootPath = rootPath;
            RootUrl = rootUrl;
            SBPath = new StringBuilder(rootPath, Math.Max(16, rootPath.Length * 2));
            SBUrl = new StringBuilder(rootUrl, Math.Max(16, rootUrl.Length * 2));
        }

        public string RootPath { get; }

        public string RootUrl { get; }

        public StringBuilder SBPath { get; }

        public StringBuilder SBUrl { get; }

        public string MakePath(string subPath)
        {
            lock (SBPath)
            {
                SBPath.Length = RootPath.Length;
                return SBPath.Append(subPath).ToString();
            }
        }

        public string MakeUrl(string subPath)
        {
            lock (SBUrl)
            {
                SBUrl.Length = RootUrl.Length;
                return SBUrl.Append(subPath).ToString();
            }
        }
    }

    /// <summary>One entry of a list load.</summary>
    public readonly struct List
    {
        public List(int rootType, int resourceType, string subPath)
        {
            RootType = rootType;
            ResourceType = resourceType;
            SubPath = subPath;
        }

        public List(int rootType, int resourceType, string middle, string subPath)
            : this(rootType, resourceType, subPath)
        {
        }

        public int RootType { get; }

        public int ResourceType { get; }

        public string SubPath { get; }
    }

    /// <summary>One load request: its entries, and a callback called once when the last one completes.</summary>
    public class Result
    {
        private readonly System.Collections.Generic.List<Data> datas = new(4);
        private ResultCallback? callback;

        public IReadOnlyList<Data> Datas => datas;

        public bool IsDone { get; private set; }

        public bool IsCanceled { get; private set; }

        public ResultCallback? Callback => callback;

        public int RemainCount { get; private set; }

        public int Count => datas.Count;

        public Data this[int index] => datas[index];

        public void SetCallback(ResultCallback? value) => callback = value;

        public void Add(int rootType, int resourceType, string subPath)
        {
            datas.Add(new Data(datas.Count, rootType, resourceType, subPath));
            RemainCount++;
        }

        public void Complete(int idx, object? raw)
        {
            datas[idx].Raw = raw;
            RemainCount--;
            if (RemainCount <= 0 && !IsDone)
                Finish();
        }

        public void Cancel() => IsCanceled = true;

        internal void CompleteIfEmpty()
        {
            if (datas.Count == 0 && !IsDone)
                Finish();
        }

        private void Finish()
        {
            IsDone = true;
            callback?.Invoke(this);
        }

        /// <summary>One entry: where it lives, what is wanted, and what was loaded.</summary>
        public sealed class Data
        {
            private string? path;
            private string? url;

            internal Data(int idx, int rootType, int resourceType, string subPath)
            {
                Idx = idx;
                RootType = rootType;
                ResourceType = resourceType;
                SubPath = subPath;
            }

            public int Idx { get; }

            public int RootType { get; set; }

            public int ResourceType { get; }

            public string SubPath { get; }

            public string? CustomPath { get; set; }

            public string? CustomUrl { get; set; }

            public object? Raw { get; set; }

            public string Path => !string.IsNullOrEmpty(CustomPath) ? CustomPath : path ??= MakePath(RootType, SubPath);

            public string Url => !string.IsNullOrEmpty(CustomUrl) ? CustomUrl : url ??= MakeUrl(RootType, SubPath);

            public void RebuildPath()
            {
                path = null;
                url = null;
            }

            public bool IsSucceed => Raw != null;

            /// <summary>The loaded bytes; a loaded object of another kind is a type error.</summary>
            public byte[]? Bytes => Raw == null ? null : (byte[])Raw;

            /// <summary>The bytes as UTF-8 text, without the byte-order mark when the file starts with one.</summary>
            public string? Utf8WithoutBom
            {
                get
                {
                    var bytes = Bytes;
                    if (bytes == null)
                        return null;
                    var span = bytes.AsSpan();
                    if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                        span = span[3..];
                    return Encoding.UTF8.GetString(span);
                }
            }
        }
    }
}
