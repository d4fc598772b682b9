namespace Vantor.Foundation.FileSystem;

/// <summary>A "file://" text built from a local path, and the local path taken back out of it.</summary>
public sealed class LocalUri
{
    private string uriString;
    private readonly int schemeLen;

    public LocalUri(string path)
    {
        uriString = MakeUriString(path);
        schemeLen = uriString.IndexOf("://", StringComparison.Ordinal);
    }

    public LocalUri(LocalUri root, string relativePath)
    {
        uriString = root.uriString;
        schemeLen = root.schemeLen;
        Append(relativePath);
    }

    public LocalUri(Uri uri)
    {
        uriString = uri.ToString();
        schemeLen = uriString.IndexOf("://", StringComparison.Ordinal);
    }

    public void Append(string relative)
    {
        relative = relative.Replace('\\', '/');
        uriString = relative.Length == 0 || relative[0] == '/' ? uriString + relative : uriString + "/" + relative;
    }

    public string LocalPath
    {
        get
        {
            var mark = uriString.IndexOf("://", StringComparison.Ordinal);
            if (mark < 1)
                throw new UriFormatException("Invalid Uri");
            var p = mark + 3;
            if (string.CompareOrdinal(uriString, p + 2, ":/", 0, 2) == 0)
                return uriString.Substring(p + 1);
            return uriString.Substring(p);
        }
    }

    public string Scheme => schemeLen < 0 ? string.Empty : uriString.Substring(0, schemeLen);

    public string ToRelativeLocalPath(LocalUri root)
    {
        if (!uriString.StartsWith(root.uriString, StringComparison.Ordinal))
            throw new UriFormatException("Invalid Uri");
        return uriString.Substring(root.uriString.Length);
    }

    public override string ToString() => uriString;

    public Uri ToUri() => new(uriString);

    public static bool IsWindowsAbsolutePath(string path, int start) =>
        path.Length >= start + 3 && IsEnglishLetter(path[start]) && path[start + 1] == ':'
        && (path[start + 2] == '\\' || path[start + 2] == '/');

    public static bool IsEnglishLetter(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    public static string MakeUriString(string path)
    {
        if (path.StartsWith("file://", StringComparison.Ordinal))
            return path;
        if (path.Contains("://", StringComparison.Ordinal))
            return path;
        if (IsWindowsAbsolutePath(path, 0))
            return "file:///" + path.Replace('\\', '/');
        if (path.Length > 0 && path[0] == Path.DirectorySeparatorChar)
            return "file://" + path;
        var current = Directory.GetCurrentDirectory();
        var joined = Path.Combine(current, path).Replace('\\', '/');
        return (IsWindowsAbsolutePath(current, 0) ? "file:///" : "file://") + joined;
    }
}
