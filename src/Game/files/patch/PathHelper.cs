using Kvw.Engine;

namespace Vantor.Foundation.Patch;

/// <summary>Where the local data folder is, and how a path of the patch tree maps into it.</summary>
public static class PathHelper
{
    private static readonly object gate = new();
    private static string? documentRootPath;
    private static bool useLocalData;
    private static string documentSubPath = string.Empty;

    /// <summary>On desktop players, whether the root is the "LocalData" folder rather than "ServerData".</summary>
    public static bool UseLocalData
    {
        get => useLocalData;
        set
        {
            lock (gate)
            {
                useLocalData = value;
                documentRootPath = null;
            }
        }
    }

    public static string DocumentRootPath
    {
        get
        {
            lock (gate)
                return documentRootPath ??= ComputeRoot();
        }
    }

    /// <summary>Appended to the root for patch-tree files ("/res" once the patch driver runs).</summary>
    public static string DocumentSubPath
    {
        get => documentSubPath;
        set => documentSubPath = value ?? string.Empty;
    }

    /// <summary>The sub path as a prefix for relative paths: "/res" gives "res/"; empty while it is empty.</summary>
    public static string DocumentSubPathForCombine =>
        documentSubPath.Length == 0 ? string.Empty : documentSubPath.Substring(1) + "/";

    public static string GetLocalPathForRemoteFile(string path) =>
        Path.Combine(DocumentRootPath + DocumentSubPath, path).Replace('\\', '/');

    public static string GetLocalPathForRemoteFolder(string folder) =>
        Path.Combine(DocumentRootPath + DocumentSubPath, folder).Replace('\\', '/');

    /// <summary>Forgets the kept root so that it is computed again (after the application folders moved).</summary>
    internal static void Reset()
    {
        lock (gate)
            documentRootPath = null;
    }

    private static string ComputeRoot()
    {
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
            return Application.TemporaryCachePath.Replace('\\', '/');
        if (Application.Platform == RuntimePlatform.Android)
            return Application.PersistentDataPath.Replace('\\', '/');
        var dataPath = Application.PersistentDataPath.Replace('\\', '/');
        var cut = dataPath.LastIndexOf('/');
        var parent = cut < 0 ? dataPath : dataPath.Substring(0, cut);
        return Path.Combine(parent, useLocalData ? "LocalData" : "ServerData").Replace('\\', '/');
    }
}
