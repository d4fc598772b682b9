/*
 * Reads packaged assets and tests for them through static calls on a Java class. The first call
 * runs SetUp, which works out from the assets path whether an expansion file is in use and creates
 * the class handle; later calls reuse both until PackagedAssetsPath is set. With an expansion
 * file, the jar methods pass to the Obb ones with "assets/" put before the path.
 */
using Kvw.Engine;

namespace Vantor.Foundation.FileSystem.JAR;

/// <summary>Bridge to the packaged-asset plug-in: package assets, or the expansion file when the assets live there.</summary>
public static class JARFile
{
    private static readonly object gate = new();
    private static bool setUp;
    private static bool hasObb;
    private static string? packagedAssetsPath;
    private static JavaClass? assets;

    /// <summary>The engine's packaged-assets path; tests set an expansion-file form.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string PackagedAssetsPath
    {
        get => packagedAssetsPath ?? Application.StreamingAssetsPath;
        internal set
        {
            lock (gate)
            {
                // Clearing setUp makes the next call derive hasObb and the handle again from the
                // new path; null goes back to the engine's path.
                packagedAssetsPath = value;
                setUp = false;
            }
        }
    }

    public static bool HasObb
    {
        get
        {
            SetUp();
            return hasObb;
        }
    }

    public static byte[] ReadFileFromJar(string path)
    {
        if (HasObb)
            return ReadFileFromObb("assets/" + path);
        return Call<byte[]>("ReadAssetFromJar", path) ?? throw Missing("ReadFileFromJar", path);
    }

    public static byte[] ReadFileFromObb(string path) =>
        Call<byte[]>("ReadAssetFromObb", path) ?? throw Missing("ReadFileFromObb", path);

    public static bool CheckFileExistsJar(string path) =>
        HasObb ? CheckFileExistsObb("assets/" + path) : Call<bool>("CheckFileExistsJar", path);

    public static bool CheckFileExistsObb(string path) => Call<bool>("CheckFileExistsObb", path);

    // Without a handle on the plug-in nothing is packaged: reads find no asset and checks answer false.
    private static T? Call<T>(string method, string path)
    {
        SetUp();
        // Another thread may run SetUp again and set the field to null, so the test and the call
        // use one local copy.
        var handle = assets;
        return handle == null ? default : handle.CallStatic<T>(method, path);
    }

    private static void SetUp()
    {
        lock (gate)
        {
            if (setUp)
                return;
            // Set before the handle is tried, so a failed creation is not repeated on each call,
            // only after the path is set again.
            setUp = true;
            hasObb = PackagedAssetsPath.EndsWith(".obb!/assets", StringComparison.Ordinal);
            assets = null;
            try
            {
                assets = new JavaClass(AndroidAssetAccessor.JavaClassName);
            }
            catch (JavaException e)
            {
                Debug.LogWarning(e.Message);
            }
            Debug.Log("AssetAccessor: " + (assets != null ? "True" : "False"));
        }
    }

    private static FileNotFoundException Missing(string operation, string path) =>
        new("ERROR: JARFile." + operation + " failed. path = " + path);
}
