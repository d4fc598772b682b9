/*
 * Plugs WavReader into AudioLoaderBase. Both open methods end in OpenStream, which has a new
 * reader parse the header at once and sets the format only when that header is valid. ReaderRead
 * and ReaderSeek forward to the reader with no null check, so an open must come first; after
 * CloseReader the loader counts as invalid until the next one.
 */
namespace Qorv.Format;

/// <summary>RIFF WAVE, 16-bit PCM, read with the library's own reader.</summary>
public sealed class WAV : AudioLoaderBase
{
    private WavReader? reader;

    public override bool IsValid => reader is { Valid: true };

    public override long LengthInBytes => IsValid ? reader!.Header.dataChunkSize : 0;

    public WavHeader? Header => reader?.Header;

    protected override long BytesPerSecond
    {
        get
        {
            if (!IsValid)
                return 0;
            var h = reader!.Header;
            // The cast comes first so the product is made in 64 bits; 44100 Hz stereo gives 44100
            // * 2 * 2 = 176400.
            return (long)h.SampleRate * h.NumChannels * (h.BitsPerSample / 8);
        }
    }

    public override void OpenBuffer(byte[] bytes, int offset, int length, bool looping)
    {
        if (bytes == null)
            return;
        OpenStream(new MemoryStream(bytes, offset, length, writable: false), looping);
    }

    public override void OpenStream(Stream stream, bool looping)
    {
        if (stream == null)
            return;
        this.stream = stream;
        isLoopingStream = looping;
        reader = new WavReader(stream);
        if (reader.Valid)
            format = new QorvFormat(reader.Header.NumChannels, (int)reader.Header.SampleRate);
    }

    protected override int ReaderRead(byte[] buffer, int offset, int size) => reader!.Read(buffer, offset, size);

    protected override bool ReaderSeek(long bytePosition) => reader!.Seek(bytePosition);

    protected override void CloseReader()
    {
        reader?.Dispose();
        reader = null;
    }
}
