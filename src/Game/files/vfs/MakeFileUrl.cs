using System.Text;

namespace Kvw.Files;

/// <summary>Turns a folder or file path into the "file://" URL that the web request and native code accept.</summary>
public static class MakeFileUrl
{
    public const int FILE_URI_START = 7;
    public const int APK_URI_START = 4;

    private static readonly StringBuilder SBPathToUrl = new("file://", 512);

    public static string Rebuild(string? text) => OnRebuild(text, true);

    public static string RebuildForWin32_fopen(string? text) => OnRebuild(text, false);

    public static bool IsFileUri(string text) =>
        text.Length >= 7 && string.Compare(text, 0, "file", 0, 4, StringComparison.OrdinalIgnoreCase) == 0
        && text[4] == ':' && text[5] == '/' && text[6] == '/';

    public static bool IsApkUri(string text) =>
        text.Length >= 4 && string.Compare(text, 0, "jar", 0, 3, StringComparison.OrdinalIgnoreCase) == 0 && text[3] == ':';

    public static bool IsExistScheme(string text, out int next)
    {
        if (IsFileUri(text))
        {
            next = FILE_URI_START;
            return true;
        }
        if (IsApkUri(text))
        {
            next = APK_URI_START;
            return true;
        }
        var mark = text.IndexOf("://", StringComparison.Ordinal);
        if (mark >= 0 && mark <= 9)
        {
            next = mark + 3;
            return true;
        }
        next = 0;
        return false;
    }

    public static bool IsUrl(string text) => IsExistScheme(text, out _);

    public static bool ContainsWindowsDrive(string text, out int driveStart, out int next)
    {
        var mark = text.IndexOf(":/", StringComparison.Ordinal);
        // Only the first ":/" is looked at, and a character other than a slash must follow, which
        // rules out "://". For "/C:/a" the mark is 2, driveStart 1 and next 4.
        if (mark >= 1 && mark <= 9 && mark + 2 < text.Length && text[mark + 2] != '/')
        {
            next = mark + 2;
            driveStart = text.LastIndexOf('/', mark) + 1;
            return true;
        }
        driveStart = 0;
        next = 0;
        return false;
    }

    private static string OnRebuild(string? text, bool rootSlash)
    {
        if (string.IsNullOrEmpty(text))
            return rootSlash ? "file:///" : "file://";
        var isFile = IsFileUri(text);
        if (!isFile && IsUrl(text))
            return text;
        lock (SBPathToUrl)
        {
            var sb = SBPathToUrl;
            if (isFile)
            {
                sb.Clear().Append(text);
            }
            else
            {
                // Cutting the length to 7 drops the previous result and keeps the scheme at the
                // front, so the builder must never be left shorter than that.
                sb.Length = FILE_URI_START;
                if (rootSlash && ContainsWindowsDrive(text, out var driveStart, out _))
                    sb.Append('/').Append(text, driveStart, text.Length - driveStart);
                else
                    sb.Append(text);
            }
            if (rootSlash && (sb.Length <= FILE_URI_START || sb[FILE_URI_START] != '/'))
                sb.Insert(FILE_URI_START, '/');
            return sb.ToString();
        }
    }
}
