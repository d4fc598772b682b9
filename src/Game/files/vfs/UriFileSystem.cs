namespace Vantor.Foundation.FileSystem;

/// <summary>Existence test and deletion for "file://" texts and plain paths.</summary>
public static class UriFileSystem
{
    public static bool Exists(string path)
    {
        if (path.StartsWith("file://", StringComparison.Ordinal))
            return File.Exists(new LocalUri(path).LocalPath);
        if (path.Contains("://", StringComparison.Ordinal))
            return false;
        return File.Exists(path);
    }

    /// <summary>Deletes the file; every failure, a missing file included, is logged as a warning.</summary>
    public static void Delete(string path)
    {
        try
        {
            if (path.StartsWith("file://", StringComparison.Ordinal))
                DeleteExisting(new LocalUri(path).LocalPath);
            else if (path.Contains("://", StringComparison.Ordinal))
                throw new NotSupportedException("ERROR: UriFileSystem.Delete failed. unsupported scheme, path = " + path);
            else
                DeleteExisting(path);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e);
        }
    }

    private static void DeleteExisting(string path)
    {
        // File.Delete passes silently over a missing file, so this test is what turns one into a
        // logged warning.
        if (!File.Exists(path))
            throw new FileNotFoundException("ERROR: UriFileSystem.Delete failed. no file, path = " + path, path);
        File.Delete(path);
    }
}
