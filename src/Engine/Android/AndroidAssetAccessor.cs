using System.Collections.Concurrent;
using System.IO.Compression;

namespace Kvw.Engine;

/// <summary>
/// In-process stand-in of the packaged-asset plug-in's four static methods. Package assets are the files of
/// <see cref="Application.StreamingAssetsPath"/>; the expansion file, when one is set, is a zip archive.
/// Every call is recorded as "Method(path)". Registered as its Java class, so a handle on that class reaches it.
/// </summary>
public sealed class AndroidAssetAccessor : IJavaClassImpl
{
    public const string JavaClassName = "com.halverngames.plugins.androidassetaccessor.AndroidAssetAccessor";

    private static readonly ConcurrentQueue<string> calls = new();

    /// <summary>The zip that stands in for the expansion file, or null when there is none.</summary>
    public static string? ExpansionFile { get; set; }

    public static string[] Calls => calls.ToArray();

    /// <summary>The asset's bytes, or null for a missing asset (the Java side returns no array).</summary>
    public static byte[]? ReadAssetFromJar(string path)
    {
        calls.Enqueue("ReadAssetFromJar(" + path + ")");
        var full = PackageFile(path);
        return full != null && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    public static bool CheckFileExistsJar(string path)
    {
        calls.Enqueue("CheckFileExistsJar(" + path + ")");
        var full = PackageFile(path);
        return full != null && File.Exists(full);
    }

    public static byte[]? ReadAssetFromObb(string path)
    {
        calls.Enqueue("ReadAssetFromObb(" + path + ")");
        using var zip = OpenExpansion();
        var entry = zip?.GetEntry(path);
        if (entry == null)
            return null;
        using var stream = entry.Open();
        var bytes = new MemoryStream((int)entry.Length);
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    public static bool CheckFileExistsObb(string path)
    {
        calls.Enqueue("CheckFileExistsObb(" + path + ")");
        using var zip = OpenExpansion();
        return zip?.GetEntry(path) != null;
    }

    public object? CallStatic(string method, object?[] args)
    {
        if (args.Length != 1 || args[0] is not string path)
            throw new JavaException("java.lang.NoSuchMethodError: " + JavaClassName + "." + method);
        return method switch
        {
            nameof(ReadAssetFromJar) => ReadAssetFromJar(path),
            nameof(CheckFileExistsJar) => CheckFileExistsJar(path),
            nameof(ReadAssetFromObb) => ReadAssetFromObb(path),
            nameof(CheckFileExistsObb) => CheckFileExistsObb(path),
            _ => throw new JavaException("java.lang.NoSuchMethodError: " + JavaClassName + "." + method),
        };
    }

    private static string? PackageFile(string path) =>
        RelativePath.IsContained(path) ? Path.Combine(Application.StreamingAssetsPath, path) : null;

    private static ZipArchive? OpenExpansion()
    {
        var file = ExpansionFile;
        return file != null && File.Exists(file) ? ZipFile.OpenRead(file) : null;
    }
}
