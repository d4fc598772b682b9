namespace Qorv.Format;

/// <summary>Ogg Vorbis through libvorbisfile.</summary>
public sealed class NOGG : AudioLoaderBase
{
    private OggVorbisFile? reader;

    public override bool IsValid => reader is { HasStream: true };

    public override long LengthInBytes => reader?.Length ?? 0;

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

    protected override int ReaderRead(byte[] buffer, int offset, int size) => reader!.Read(buffer, offset, size);

    protected override bool ReaderSeek(long bytePosition) => reader!.Seek(bytePosition);

    protected override void CloseReader()
    {
        reader?.Dispose();
        reader = null;
    }

    private void Open(Action<OggVorbisFile> open)
    {
        var r = new OggVorbisFile();
        try
        {
            open(r);
        }
        catch
        {
            r.Dispose();
            throw;
        }
        reader = r;
        if (r.Info.SampleRate is <= 0 or > int.MaxValue)
            throw new QorvException();
        format = new QorvFormat(r.Info.Channels, (int)r.Info.SampleRate);
    }
}
