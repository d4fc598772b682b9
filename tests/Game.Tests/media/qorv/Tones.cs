using Qorv;
using Qorv.Format;

namespace Kvw.Game.Tests.media.qorv;

/// <summary>Ready sounds in the library's own objects.</summary>
public static class Tones
{
    public static WAV WavLoader(byte[] pcm, int channels = 1, int rate = 44100, bool looping = false)
    {
        var file = Sounds.Wav(pcm, channels, rate);
        var wav = new WAV();
        wav.OpenBuffer(file, 0, file.Length, looping);
        return wav;
    }

    /// <summary>A pooled buffer holding the whole sound.</summary>
    public static QorvBuffer Buffer(global::Qorv.Qorv qorv, byte[] pcm, int channels = 1, int rate = 44100)
    {
        var buffer = qorv.AllocBuffer();
        var wav = WavLoader(pcm, channels, rate);
        buffer.LoadFromAudioLoader(wav);
        wav.Close();
        return buffer;
    }

    /// <summary>A streamer over the decoder with its six pooled buffers, as the asset layer makes it.</summary>
    public static QorvStreamer Streamer(global::Qorv.Qorv qorv, IAudioLoader loader)
    {
        var streamer = new QorvStreamer(loader);
        for (int i = 0; i < QorvStreamer.kStreamingBufferCount; i++)
            streamer.AddBuffer(qorv.AllocBuffer());
        return streamer;
    }
}

/// <summary>A decoder that forwards to a real one; tests override single operations to inject faults.</summary>
public class ForwardingLoader(IAudioLoader inner) : IAudioLoader
{
    public virtual QorvFormat? Format => inner.Format;

    public bool IsValid => inner.IsValid;

    public virtual long LengthInBytes => inner.LengthInBytes;

    public float LengthInSeconds => inner.LengthInSeconds;

    public bool IsLoopingStream => inner.IsLoopingStream;

    public void OpenBuffer(byte[] bytes, int offset, int length, bool looping) => inner.OpenBuffer(bytes, offset, length, looping);

    public void OpenStream(Stream stream, bool looping) => inner.OpenStream(stream, looping);

    public virtual void Close() => inner.Close();

    public void SetLooping(bool looping) => inner.SetLooping(looping);

    public virtual bool Seek(float positionInSeconds) => inner.Seek(positionInSeconds);

    public void Rewind() => inner.Rewind();

    public void DecodeAhead() => inner.DecodeAhead();

    public virtual int Read(byte[] buffer, int offset, int bufferSize) => inner.Read(buffer, offset, bufferSize);
}

/// <summary>A decoder that reports more bytes than it was asked for, as a broken one would.</summary>
public sealed class AnswersMore(IAudioLoader inner, int extra) : ForwardingLoader(inner)
{
    public override int Read(byte[] buffer, int offset, int bufferSize) => base.Read(buffer, offset, bufferSize) + extra;
}
