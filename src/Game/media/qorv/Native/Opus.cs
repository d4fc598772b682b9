using System.Runtime.InteropServices;

namespace Qorv.Native;

/// <summary>libopus (libopus.so.0), the codec under libopusfile.</summary>
internal static unsafe partial class Opus
{
    private const string Lib = "libopus.so.0";

    /// <summary>The bytes of a multistream decoder's whole state: libopus keeps it in one block.</summary>
    [LibraryImport(Lib)]
    public static partial int opus_multistream_decoder_get_size(int streams, int coupledStreams);

    [LibraryImport(Lib)]
    public static partial int opus_decoder_get_size(int channels);

    [LibraryImport(Lib)]
    public static partial int opus_decode_float(nint decoder, byte* data, int length, float* pcm, int frameSize, int decodeFec);

    [LibraryImport(Lib)]
    public static partial int opus_multistream_decode_float(nint decoder, byte* data, int length, float* pcm, int frameSize, int decodeFec);

    /// <summary>libopus's soft clipping of float samples in place, its memory one float per channel.</summary>
    [LibraryImport(Lib)]
    public static partial void opus_pcm_soft_clip(float* pcm, int frameSize, int channels, float* softclipMem);
}
