/*
 * Holds the first link's channel count and rate, copied when OggVorbisFile opens.
 */
namespace Qorv.Format;

public struct OggVorbisInfo
{
    public int Channels;
    public long SampleRate;
}
