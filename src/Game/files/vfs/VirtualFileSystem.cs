using Vantor.Foundation.FileSystem.FPK;
using Vantor.Foundation.FileSystem.JAR;

namespace Vantor.Foundation.FileSystem;

/// <summary>
/// Resolves every location form ("file://", "fpk://{id}:/{path}", "jar:file://", plain paths) and keeps the
/// mounted packs. The mount table is shared by the main thread and the jukebox's audio thread.
/// </summary>
public static class VirtualFileSystem
{
    public const string kFileProtocolString = "file://";
    public const string kFpkProtocolString = "fpk://";
    public const string kJarProtocolString = "jar:file://";

    /// <summary>
    /// Guards the table and nextId together; packs are opened and closed outside it, so slow file
    /// work does not hold up lookups.
    /// </summary>
    private static readonly object gate = new();
    private static readonly Dictionary<int, FPKFile> mountedFpkDict = [];
    /// <summary>
    /// Only counts up and takes no id back on unmount, so a text with an old id does not reach a
    /// pack mounted later.
    /// </summary>
    private static int nextId;

    /// <summary>Mounts the pack at a file URL or an absolute path: its mount id, or -1 when no file is there.</summary>
    public static int MountFpkFromUri(string uri)
    {
        // A relative path gives null here and so -1, even where FileExists would find the same
        // file as a plain path.
        var path = ToLocalPath(uri);
        if (path == null || !File.Exists(path))
            return -1;
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        var file = new FPKFile();
        try
        {
            file.Open(stream);
        }
        catch
        {
            // A pack that fails to open is never entered in the table; its stream is released here
            // and the exception goes on to the caller, so -1 stands for a missing file and not for
            // a bad one.
            file.Close();
            stream.Dispose();
            throw;
        }
        lock (gate)
        {
            // The pack is entered only after Open has succeeded, so no other thread can find it
            // half open. Mounting the same file twice gives two ids.
            var id = nextId++;
            mountedFpkDict.Add(id, file);
            return id;
        }
    }

    public static void UnmountFpk(int id)
    {
        FPKFile? file;
        lock (gate)
        {
            // Lookup and removal are one step under the lock, so when two threads unmount the same
            // id only one goes on to Close. An unknown id is ignored.
            if (!mountedFpkDict.Remove(id, out file))
                return;
        }
        // A read in flight on the other thread finishes first: the archive serialises reads and close.
        file.Close();
    }

    public static FPKFile? FindFpk(int id)
    {
        lock (gate)
            return mountedFpkDict.GetValueOrDefault(id);
    }

    public static bool FileExists(string uri)
    {
        if (uri.StartsWith(kFileProtocolString, StringComparison.Ordinal))
        {
            var path = ToLocalPath(uri);
            return path != null && File.Exists(path);
        }
        if (uri.StartsWith(kFpkProtocolString, StringComparison.Ordinal))
            return FindInPack(uri, out _) >= 0;
        if (uri.StartsWith(kJarProtocolString, StringComparison.Ordinal))
            return CheckFileExistsJar(uri);
        return File.Exists(uri);
    }

    public static byte[]? LoadFileBytesFromUri(string uri)
    {
        if (uri.StartsWith(kFileProtocolString, StringComparison.Ordinal))
        {
            var path = ToLocalPath(uri);
            return path != null ? ReadWholeFile(path) : null;
        }
        if (uri.StartsWith(kFpkProtocolString, StringComparison.Ordinal))
        {
            var index = FindInPack(uri, out var file);
            // An index of 0 or more comes only from a pack that was found, so file is not null
            // here.
            return index >= 0 ? file!.GetFileData(index) : null;
        }
        if (uri.StartsWith(kJarProtocolString, StringComparison.Ordinal))
            return ReadFileFromJar(uri);
        return ReadWholeFile(uri);
    }

    public static byte[] ReadFileFromJar(string uri) => JARFile.ReadFileFromJar(ToAssetPath(uri));

    public static bool CheckFileExistsJar(string uri) => JARFile.CheckFileExistsJar(ToAssetPath(uri));

    public static Stream? CreateFileStreamFromUri(string uri)
    {
        if (uri.StartsWith(kFpkProtocolString, StringComparison.Ordinal) || uri.StartsWith(kJarProtocolString, StringComparison.Ordinal))
        {
            // Pack entries and jar assets are loaded whole and served from memory as a read-only
            // stream, so a large one costs its full size at once.
            var bytes = LoadFileBytesFromUri(uri);
            return bytes != null ? new MemoryStream(bytes, writable: false) : null;
        }
        var path = uri.StartsWith(kFileProtocolString, StringComparison.Ordinal) ? ToLocalPath(uri) : uri;
        return path != null && File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
    }

    private static int FindInPack(string uri, out FPKFile? file)
    {
        file = null;
        // A text that cannot be parsed and an id that is not mounted both end as -1, which callers
        // treat like a missing entry.
        if (!FPKFile.ParseUri(uri, out var id, out var start))
            return -1;
        file = FindFpk(id);
        return file?.FindFileFromUriInternal(uri, start) ?? -1;
    }

    private static string ToAssetPath(string uri)
    {
        var prefix = JARFile.PackagedAssetsPath + "/";
        return uri.StartsWith(prefix, StringComparison.Ordinal) ? uri.Substring(prefix.Length) : uri;
    }

    // The path part of a file URL or absolute path, percent-escapes decoded; null for anything else.
    private static string? ToLocalPath(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || !parsed.IsFile)
            return null;
        return parsed.LocalPath;
    }

    private static byte[]? ReadWholeFile(string path)
    {
        if (!File.Exists(path))
            return null;
        // The file or its folder can vanish between the test and the read, and that counts as
        // missing too; other errors, such as denied access, reach the caller.
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The number of mounted packs.</summary>
    internal static int MountedCount
    {
        get
        {
            // Takes the lock because a dictionary must not be read while another thread changes
            // it.
            lock (gate)
                return mountedFpkDict.Count;
        }
    }
}
