using System.Security.Cryptography;

namespace Vantor.Foundation.Patch;

/// <summary>File operations that write their failures to the patch log and report them by their result.</summary>
public static class FileSystemHelper
{
    public static bool RenameFile(string originalPath, string newPath) => Move(originalPath, newPath, overwrite: false);

    /// <summary>Moves the file over the new path in one step, so a file there is never missing or half-written.</summary>
    public static bool ReplaceFile(string originalPath, string newPath) => Move(originalPath, newPath, overwrite: true);

    private static bool Move(string originalPath, string newPath, bool overwrite)
    {
        try
        {
            File.Move(originalPath, newPath, overwrite);
            return true;
        }
        catch (Exception e)
        {
            PatchLogger.LogWarning(e);
            return false;
        }
    }

    public static bool DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            PatchLogger.LogWarning(e);
            return false;
        }
    }

    /// <summary>Creates or replaces the file; the bytes go to a temporary name first so no half-written file is left.</summary>
    public static bool SaveLocalFile(string filePath, byte[] bytes)
    {
        var temporary = filePath + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, filePath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            PatchLogger.LogError(e);
            TryDelete(temporary);
            return false;
        }
    }

    public static bool LoadLocalFile(string filePath, out byte[]? bytes)
    {
        try
        {
            bytes = File.ReadAllBytes(filePath);
            return true;
        }
        catch (Exception e)
        {
            PatchLogger.LogError(e);
            bytes = null;
            return false;
        }
    }

    public static byte[]? MakeFileHash(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return MD5.HashData(stream);
        }
        catch (Exception e)
        {
            PatchLogger.LogError(e);
            return null;
        }
    }

    public static void CreateDirectoryByFilePath(string localPath)
    {
        var cut = localPath.LastIndexOfAny(['\\', '/']);
        if (cut <= 0)
            return;
        var folder = localPath.Substring(0, cut);
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    /// <summary>Bytes free on the volume of the local data folder.</summary>
    public static long GetFreeStorageSpace()
    {
        try
        {
            var folder = Path.GetFullPath(PathHelper.DocumentRootPath);
            // The root may not exist yet on a fresh install: ask for the nearest folder that does.
            while (!Directory.Exists(folder))
            {
                var parent = Path.GetDirectoryName(folder);
                if (string.IsNullOrEmpty(parent))
                    break;
                folder = parent;
            }
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e)
        {
            // Without an answer the space check cannot be made; keep the old generous figure rather than
            // refusing every patch.
            PatchLogger.LogWarning(e);
            return UnknownFreeSpace;
        }
    }

    internal const long UnknownFreeSpace = 1073741824000L;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
