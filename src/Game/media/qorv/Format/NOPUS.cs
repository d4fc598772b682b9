namespace Qorv.Format;

/// <summary>Ogg Opus through libopusfile; always decoded at 48000 Hz.</summary>
public sealed class NOPUS : AudioLoaderBase
{
    private OggOpusFile? reader;

    public override bool IsValid => reader is { HasData: true };

    public override long LengthInBytes => reader?.Length ?? 0;

    protected override long BytesPerSecond => format == null ? 0 : (long)format.channelCount * 96000;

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

    private void Open(Action<OggOpusFile> open)
    {
        var r = new OggOpusFile();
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
        format = new QorvFormat(r.Info.Channels, OggOpusFile.SampleRate);
    }
}
