namespace Qorv.U.FileSystem;

/// <summary>Plain files, named by path or by "file://" URI.</summary>
public sealed class QorvUDefaultFileSystemProvider : IQorvUFileSystemProvider
{
    public const string kFileProtocolString = "file://";

    public bool FileExists(string uri)
    {
        var path = ToPath(uri);
        return path != null && File.Exists(path);
    }

    public byte[]? LoadFileBytesFromUri(string uri)
    {
        var path = ToPath(uri);
        if (path == null || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A file URI becomes its local path with escapes decoded; anything else is taken as a path.
    private static string? ToPath(string uri)
    {
        if (!uri.StartsWith(kFileProtocolString, StringComparison.Ordinal))
            return uri;
        return Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile ? parsed.LocalPath : null;
    }
}
