/*
 * Builds the public side of a decoder on three steps that a derived class supplies: ReaderRead,
 * ReaderSeek and CloseReader. Positions are PCM bytes of the decoded sound, and BytesPerSecond
 * converts them to and from seconds. One of the open methods must succeed first; while IsValid is
 * false, Seek returns false and Read returns 0.
 */
namespace Qorv.Format;

/// <summary>What the three decoders share: the looping read, the seek arithmetic and closing.</summary>
public abstract class AudioLoaderBase : IAudioLoader
{
    protected Stream? stream;
    protected QorvFormat? format;
    protected bool isLoopingStream;

    public QorvFormat? Format => format;

    public abstract bool IsValid { get; }

    public abstract long LengthInBytes { get; }

    public float LengthInSeconds
    {
        get
        {
            long bytesPerSecond = BytesPerSecond;
            return bytesPerSecond > 0 ? (float)((double)LengthInBytes / bytesPerSecond) : 0f;
        }
    }

    public bool IsLoopingStream => isLoopingStream;

    /// <summary>PCM bytes of one second of this sound; 0 before opening.</summary>
    protected abstract long BytesPerSecond { get; }

    public abstract void OpenBuffer(byte[] bytes, int offset, int length, bool looping);

    public abstract void OpenStream(Stream stream, bool looping);

    public void SetLooping(bool looping) => isLoopingStream = looping;

    public virtual void DecodeAhead()
    {
    }

    public bool Seek(float positionInSeconds)
    {
        if (!IsValid)
            return false;
        // Computed in double and cut to whole bytes: 1.5 seconds at 176400 bytes per second gives
        // 264600. The result is not clamped here.
        long position = (long)(positionInSeconds * (double)BytesPerSecond);
        return ReaderSeek(position);
    }

    public void Rewind()
    {
        if (IsValid)
            ReaderSeek(0);
    }

    public int Read(byte[] buffer, int offset, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // The unsigned cast also rejects a negative offset, and subtracting instead of adding
        // keeps the size test from overflowing.
        if ((uint)offset > (uint)buffer.Length || bufferSize < 0 || bufferSize > buffer.Length - offset)
            throw new ArgumentOutOfRangeException(nameof(bufferSize), "The block does not fit the buffer.");
        if (!IsValid || bufferSize == 0)
            return 0;
        int r = ReaderRead(buffer, offset, bufferSize);
        if (r >= bufferSize || !isLoopingStream)
            return r;
        // With a block of 4096 bytes and 1000 left, 3096 are wanted from the start; a sound of
        // 2000 bytes gives 2000, and the last 1096 are zeroed.
        Rewind();
        int a = ReaderRead(buffer, offset + r, bufferSize - r);
        if (r + a >= bufferSize)
            return r + a;
        // A sound shorter than the rest of the block: wrap once, then silence.
        Array.Clear(buffer, offset + r + a, bufferSize - r - a);
        return bufferSize;
    }

    public void Close()
    {
        // The reader goes before the stream it may still be using.
        CloseReader();
        stream?.Dispose();
        stream = null;
    }

    protected abstract int ReaderRead(byte[] buffer, int offset, int size);

    /// <summary>Moves to a PCM byte position of the whole sound.</summary>
    protected abstract bool ReaderSeek(long bytePosition);

    protected abstract void CloseReader();
}
