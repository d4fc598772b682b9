/*
 * Adapts an Ogg reader to the audio loader base: both open methods build a TReader, and the
 * overrides pass reads, seeks and length on to it. The reader and format fields are set only after
 * opening has succeeded. Reads and seeks therefore need a successful open first, and CloseReader
 * ends them by dropping the reader.
 */
namespace Qorv.Format;

/// <summary>The shape both Ogg decoders share: open on bytes or a stream's rest, read and seek by sample.</summary>
public abstract class OggAudioLoader<TReader> : AudioLoaderBase
    where TReader : class, IOggReader, new()
{
    private TReader? reader;

    public override bool IsValid => reader is { IsOpen: true };

    public override long LengthInBytes => reader?.Length ?? 0;

    /// <summary>
    /// Two bytes per 16-bit sample: stereo at 48000 Hz gives 192000. The cast makes the whole
    /// product 64-bit.
    /// </summary>
    protected override long BytesPerSecond => format == null ? 0 : (long)format.channelCount * format.sampleRate * 2;

    public override void OpenBuffer(byte[] bytes, int offset, int length, bool looping)
    {
        isLoopingStream = looping;
        if (bytes == null)
            return;
        Open(r => r.Open(bytes, offset, length));
    }

    public override void OpenStream(Stream stream, bool looping)
    {
        isLoopingStream = looping;
        if (stream == null)
            return;
        this.stream = stream;
        Open(r => r.Open(stream));
    }

    public override void DecodeAhead() => reader?.DecodeAhead();

    protected override int ReaderRead(byte[] buffer, int offset, int size) => reader!.Read(buffer, offset, size);

    protected override bool ReaderSeek(long bytePosition) => reader!.Seek(bytePosition);

    protected override void CloseReader()
    {
        reader?.Dispose();
        reader = null;
    }

    private void Open(Action<TReader> open)
    {
        var r = new TReader();
        try
        {
            open(r);
            // A reader that opened without a usable rate is refused too, and the catch disposes
            // it.
            if (r.DecodedSampleRate <= 0)
                throw new QorvException();
        }
        catch
        {
            r.Dispose();
            throw;
        }
        reader = r;
        format = new QorvFormat(r.Channels, r.DecodedSampleRate);
    }
}
