/*
 * Holds the first link's channel count, which OggOpusFile fills on opening.
 */
namespace Qorv.Format;

public struct OggOpusInfo
{
    public int Channels;
    public int SampleRate;
}
