/*
 * Copies from the source's current position until a read returns 0, writing only the bytes each
 * read delivered; neither stream is flushed or closed.
 */
namespace Vantor.Foundation.Patch;

/// <summary>A plain piece-by-piece stream copy.</summary>
public static class StreamExtension
{
    public static void CopyTo(Stream source, Stream destination) => CopyTo(source, destination, 4096);

    public static void CopyTo(Stream source, Stream destination, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) != 0)
            destination.Write(buffer, 0, read);
    }
}
