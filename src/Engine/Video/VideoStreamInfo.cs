namespace Kvw.Engine;

/// <summary>
/// What the prober tells of a movie's first video stream; <paramref name="UntaggedColour"/> when it names no colour
/// matrix of its own and no range but the usual, so that every converter reads its colours the same default way.
/// </summary>
public readonly record struct VideoStreamInfo(int Width, int Height, double FrameRate, double Duration, long FrameCount, bool UntaggedColour = false)
{
    public int ChromaWidth => (Width + 1) / 2;

    public int ChromaHeight => (Height + 1) / 2;

    /// <summary>The length a whole frame takes in the given layout.</summary>
    public int FrameBytes(VideoPixelFormat format) =>
        format == VideoPixelFormat.Rgba ? checked(Width * Height * 4) : checked((Width * Height) + (2 * ChromaWidth * ChromaHeight));

    /// <summary>The stream's length by its frames (frame count over rate).</summary>
    public double LengthByFrames => FrameRate > 0 ? FrameCount / FrameRate : 0;
}
