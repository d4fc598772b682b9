namespace Kvw.Engine;

/// <summary>A built-in movie: a ".mp4" or ".webm" file of the content folder, played from where it lies.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string name, string fullPath)
    {
        Name = name;
        FilePath = fullPath;
    }

    public string FilePath { get; }

    public static bool IsMovie(string extension) => extension is ".mp4" or ".webm";
}
