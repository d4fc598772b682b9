namespace Qorv;

/// <summary>The PCM format of a decoded sound: always 16-bit signed samples, interleaved.</summary>
public sealed class QorvFormat
{
    public static readonly QorvFormat Stereo44k = new(2, 44100);
    public static readonly QorvFormat Mono44k = new(1, 44100);
    public static readonly QorvFormat Stereo48k = new(2, 48000);
    public static readonly QorvFormat Mono48k = new(1, 48000);

    public readonly int channelCount;
    public readonly int sampleRate;

    public QorvFormat(int channelCount, int sampleRate)
    {
        this.channelCount = channelCount;
        this.sampleRate = sampleRate;
    }

    public int ChannelCount => channelCount;

    public int SampleRate => sampleRate;

    /// <summary>Bytes of one frame (one 16-bit sample per channel).</summary>
    public int BlockAlign => channelCount * 2;

    public int BytesPerSecond => sampleRate * channelCount * 2;

    public override string ToString() => channelCount + "ch " + sampleRate + "Hz";
}
