namespace Kvw.Engine;

/// <summary>A movie that cannot be probed or decoded; the message names the file.</summary>
public sealed class VideoDecodeException : Exception
{
    public VideoDecodeException(string message)
        : base(message)
    {
    }
}
