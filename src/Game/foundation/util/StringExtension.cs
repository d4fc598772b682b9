using System.Text;

namespace Vantor.Foundation;

public static class StringExtension
{
    // Shared by every date formatting call, all of them on the main thread.
    private static readonly StringBuilder SBDate = new(64);

    /// <summary>An absolute path with forward slashes; directories end in "/".</summary>
    public static string NormalizePath(string path, bool isDir)
    {
        if (path.Length == 0 || !Path.IsPathRooted(path))
            path = Path.Combine(Directory.GetCurrentDirectory(), path);
        path = path.Replace('\\', '/');
        if (isDir && (path.Length == 0 || !path.EndsWith('/')))
            path += "/";
        return path;
    }

    /// <summary>Empties a builder for reuse.</summary>
    public static StringBuilder New(this StringBuilder builder)
    {
        builder.Length = 0;
        return builder;
    }

    /// <summary>20180305 gives "18. 03. 05".</summary>
    public static string ToDateString(int date)
    {
        var year = date / 10000 % 100;
        var month = date / 100 % 100;
        var day = date % 100;
        SBDate.New();
        Two(year).Append(". ");
        Two(month).Append(". ");
        Two(day);
        return SBDate.ToString();
    }

    private static StringBuilder Two(int value)
    {
        if (value < 10)
            SBDate.Append('0');
        return SBDate.Append(value);
    }
}
