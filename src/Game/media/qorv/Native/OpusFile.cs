using System.Runtime.InteropServices;

namespace Qorv.Native;

/// <summary>libopusfile (libopusfile.so.0).</summary>
internal static unsafe partial class OpusFile
{
    private const string Lib = "libopusfile.so.0";

    public const int OP_HOLE = -3;

    /// <summary>A decode callback asked for float samples (the library decodes in floating point).</summary>
    public const int OP_DEC_FORMAT_FLOAT = 7040;

    /// <summary>A decode callback's answer: it decoded nothing, the library is to decode the packet itself.</summary>
    public const int OP_DEC_USE_DEFAULT = 6720;

    /// <summary>libogg's packet as the decode callback sees it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct OggPacket
    {
        public byte* packet;
        public nint bytes;
        public nint b_o_s;
        public nint e_o_s;
        public long granulepos;
        public long packetno;
    }

    [LibraryImport(Lib)]
    public static partial nint op_open_memory(byte* data, nuint size, int* error);

    [LibraryImport(Lib)]
    public static partial int op_channel_count(nint of, int li);

    [LibraryImport(Lib)]
    public static partial long op_pcm_total(nint of, int li);

    [LibraryImport(Lib)]
    public static partial int op_read(nint of, short* pcm, int bufSize, int* li);

    /// <summary>Decodes as stereo whatever the link's channel count: mono is doubled, more channels are mixed down.</summary>
    [LibraryImport(Lib)]
    public static partial int op_read_stereo(nint of, short* pcm, int bufSize);

    [LibraryImport(Lib)]
    public static partial int op_read_float(nint of, float* pcm, int bufSize, int* li);

    /// <summary>
    /// Has the library ask <paramref name="callback"/> for each packet's samples (context, decoder, pcm, packet,
    /// samples, channels, format, link) instead of decoding it; its soft clipping and dither still follow.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial void op_set_decode_callback(nint of, delegate* unmanaged<nint, nint, void*, OggPacket*, int, int, int, int, int> callback, nint context);

    [LibraryImport(Lib)]
    public static partial int op_link_count(nint of);

    [LibraryImport(Lib)]
    public static partial uint op_serialno(nint of, int li);

    /// <summary>The link's OpusHead: its stream count is the int at byte 24, its coupled count the one at 28.</summary>
    [LibraryImport(Lib)]
    public static partial int* op_head(nint of, int li);

    [LibraryImport(Lib)]
    public static partial int op_raw_seek(nint of, long byteOffset);

    [LibraryImport(Lib)]
    public static partial int op_pcm_seek(nint of, long pcmOffset);

    [LibraryImport(Lib)]
    public static partial void op_free(nint of);
}
