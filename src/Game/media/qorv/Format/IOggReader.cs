namespace Qorv.Format;

/// <summary>An Ogg library handle over compressed bytes in memory, as the Ogg decoders drive it.</summary>
public interface IOggReader : IDisposable
{
    /// <summary>PCM bytes of the whole sound.</summary>
    long Length { get; }

    bool IsOpen { get; }

    int Channels { get; }

    /// <summary>Samples per second per channel of the decoded PCM.</summary>
    int DecodedSampleRate { get; }

    void Open(byte[] bytes, int offset, int count);

    void Open(Stream source);

    int Read(byte[] buffer, int offset, int count);

    bool Seek(long bytePosition);

    /// <summary>Readies a read of the whole sound from its start; the samples are the same.</summary>
    void DecodeAhead()
    {
    }

    /// <summary>The rest of a stream, copied: the libraries read compressed data for as long as they decode.</summary>
    static byte[] CopyRest(Stream source)
    {
        long rest = source.Length - source.Position;
        if (rest > int.MaxValue)
            throw new QorvException("Ogg stream too large");
        var data = new byte[rest];
        source.ReadExactly(data);
        return data;
    }
}
