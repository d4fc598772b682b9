/*
 * Carries what WavReader parses from a WAVE header; the positions are byte offsets in the stream.
 */
namespace Qorv.Format;

public sealed class WavHeader
{
    public uint chunkSize;
    public long fmtChunkPos;
    public uint fmtChunkSize;
    public ushort AudioFormat;
    public ushort NumChannels;
    public uint SampleRate;
    public ushort BitsPerSample;
    public long dataChunkPos;
    public uint dataChunkSize;
    public long dataPos;

    public int BlockAlign => NumChannels * (BitsPerSample / 8);
}
