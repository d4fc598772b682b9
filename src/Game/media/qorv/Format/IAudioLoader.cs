namespace Qorv.Format;

/// <summary>A decoder of one sound into 16-bit signed little-endian interleaved PCM.</summary>
public interface IAudioLoader
{
    /// <summary>Channel count and sample rate; none until the decoder opened.</summary>
    QorvFormat? Format { get; }

    bool IsValid { get; }

    long LengthInBytes { get; }

    float LengthInSeconds { get; }

    bool IsLoopingStream { get; }

    void OpenBuffer(byte[] bytes, int offset, int length, bool looping);

    void OpenStream(Stream stream, bool looping);

    void Close();

    void SetLooping(bool looping);

    bool Seek(float positionInSeconds);

    void Rewind();

    /// <summary>Readies a read of the whole sound from its start (a decoder may decode ahead on a thread of its own); the samples are the same.</summary>
    void DecodeAhead();

    /// <summary>Decodes up to <paramref name="bufferSize"/> bytes; a looping decoder always fills the block.</summary>
    int Read(byte[] buffer, int offset, int bufferSize);
}
