using Kvw.Engine;

namespace Vantor.Foundation.FileSystem.JAR;

/// <summary>Bridge to the packaged-asset plug-in: package assets, or the expansion file when the assets live there.</summary>
public static class JARFile
{
    private static readonly object gate = new();
    private static bool setUp;
    private static bool hasObb;
    private static string? packagedAssetsPath;

    /// <summary>The engine's packaged-assets path; tests set an expansion-file form.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string PackagedAssetsPath
    {
        get => packagedAssetsPath ?? Application.StreamingAssetsPath;
        internal set
        {
            lock (gate)
            {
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
        return AndroidAssetAccessor.ReadAssetFromJar(path) ?? throw Missing("ReadFileFromJar", path);
    }

    public static byte[] ReadFileFromObb(string path) =>
        AndroidAssetAccessor.ReadAssetFromObb(path) ?? throw Missing("ReadFileFromObb", path);

    public static bool CheckFileExistsJar(string path) =>
        HasObb ? CheckFileExistsObb("assets/" + path) : AndroidAssetAccessor.CheckFileExistsJar(path);

    public static bool CheckFileExistsObb(string path) => AndroidAssetAccessor.CheckFileExistsObb(path);

    private static void SetUp()
    {
        lock (gate)
        {
            if (setUp)
                return;
            setUp = true;
            hasObb = PackagedAssetsPath.EndsWith(".obb!/assets", StringComparison.Ordinal);
            Debug.Log("AssetAccessor: True");
        }
    }

    private static FileNotFoundException Missing(string operation, string path) =>
        new("ERROR: JARFile." + operation + " failed. path = " + path);
}
