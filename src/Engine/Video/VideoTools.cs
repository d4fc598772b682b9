namespace Kvw.Engine;

/// <summary>
/// Where the video decoder's programs are. Each world may set its own (tests name a missing or failing
/// program); otherwise the process default applies. Programs are looked up, never run, to tell whether
/// they are there.
/// </summary>
public sealed class VideoTools
{
    public static VideoTools Default { get; } = new();

    /// <summary>The current world's tools, else the process default.</summary>
    public static VideoTools Current => SceneWorld.Current.GetShared<VideoTools>() ?? Default;

    public string FfmpegPath { get; set; } = "ffmpeg";

    public string FfprobePath { get; set; } = "ffprobe";

    /// <summary>Both programs can be found.</summary>
    public bool Available => Locate(FfmpegPath) != null && Locate(FfprobePath) != null;

    /// <summary>The full path of a program: a path as given when it exists, a bare name searched on PATH.</summary>
    public static string? Locate(string? program)
    {
        if (string.IsNullOrEmpty(program))
            return null;
        if (program.Contains('/'))
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full))
                return full;
        }
        return null;
    }

    /// <summary>
    /// The local file a "file://" URI or a plain path names, or null for any other scheme: the decoder
    /// reads local files only.
    /// </summary>
    public static string? LocalFile(string? uriOrPath)
    {
        if (string.IsNullOrEmpty(uriOrPath))
            return null;
        string path;
        if (uriOrPath.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = uriOrPath.Substring(7);
            // "file:///C:/x" keeps the drive letter; "file:///x" is "/x".
            if (path.Length >= 3 && path[0] == '/' && path[2] == ':')
                path = path.Substring(1);
            if (path.Contains('%'))
                path = Uri.UnescapeDataString(path);
        }
        else if (uriOrPath.Contains("://", StringComparison.Ordinal))
        {
            return null;
        }
        else
        {
            path = uriOrPath;
        }
        return path.Length == 0 ? null : Path.GetFullPath(path);
    }

    /// <summary>The input argument for ffmpeg: the file protocol named, so nothing in a name reads as an option or another protocol.</summary>
    internal static string InputArgument(string fullPath) => "file:" + fullPath;
}
