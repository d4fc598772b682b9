namespace Kvw.Engine;

/// <summary>Tests for paths that come from outside (archive entries, bundle entries, names in tables).</summary>
public static class RelativePath
{
    /// <summary>
    /// True for a non-empty relative path that stays inside the folder it is joined to: not rooted, no drive
    /// or scheme, no ".." segment and no control character. Either separator is accepted.
    /// </summary>
    public static bool IsContained(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        var first = path[0];
        if (first == '/' || first == '\\' || first == '~')
            return false;
        var segmentStart = 0;
        for (var i = 0; i <= path.Length; i++)
        {
            if (i < path.Length)
            {
                var c = path[i];
                if (char.IsControl(c) || c == ':')
                    return false;
                if (c != '/' && c != '\\')
                    continue;
            }
            if (i - segmentStart == 2 && path[segmentStart] == '.' && path[segmentStart + 1] == '.')
                return false;
            segmentStart = i + 1;
        }
        return true;
    }
}
