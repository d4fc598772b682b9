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
    public static string ToDateString(int date) => SBDate.New().AppendDateString(date).ToString();

    /// <summary>Appends a yyyymmdd date as <see cref="ToDateString"/> writes it, without making a string.</summary>
    public static StringBuilder AppendDateString(this StringBuilder builder, int date)
    {
        Two(builder, date / 10000 % 100).Append(". ");
        Two(builder, date / 100 % 100).Append(". ");
        return Two(builder, date % 100);
    }

    private static StringBuilder Two(StringBuilder builder, int value)
    {
        if (value < 10)
            builder.Append('0');
        return builder.Append(value);
    }
}
