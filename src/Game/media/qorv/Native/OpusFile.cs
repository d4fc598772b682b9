using System.Runtime.InteropServices;

namespace Qorv.Native;

/// <summary>libopusfile (libopusfile.so.0).</summary>
internal static unsafe partial class OpusFile
{
    private const string Lib = "libopusfile.so.0";

    public const int OP_HOLE = -3;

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
    public static partial int op_pcm_seek(nint of, long pcmOffset);

    [LibraryImport(Lib)]
    public static partial void op_free(nint of);
}
