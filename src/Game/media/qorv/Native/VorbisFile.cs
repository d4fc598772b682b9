/*
 * Binds the C calls that decode Ogg Vorbis through caller-supplied I/O callbacks. The caller sets
 * aside HandleBlockSize bytes and passes that block as vf to ov_open_callbacks, then to the other
 * calls until ov_clear releases what the library holds in it. The block itself stays the caller's
 * to free.
 */
using System.Runtime.InteropServices;

namespace Qorv.Native;

/// <summary>libvorbisfile (libvorbisfile.so.3).</summary>
internal static unsafe partial class VorbisFile
{
    private const string Lib = "libvorbisfile.so.3";

    public const int OV_HOLE = -3;

    /// <summary>Room for an OggVorbis_File (944 bytes on x86_64) with a margin for other builds.</summary>
    public const int HandleBlockSize = 1536;

    [StructLayout(LayoutKind.Sequential)]
    public struct OvCallbacks
    {
        public delegate* unmanaged<void*, nuint, nuint, nint, nuint> read;
        public delegate* unmanaged<nint, long, int, int> seek;
        public delegate* unmanaged<nint, int> close;
        /// <summary>
        /// CLong matches C's long, which is 32 bits on Windows and 64 on 64-bit Linux.
        /// </summary>
        public delegate* unmanaged<nint, CLong> tell;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct VorbisInfo
    {
        public int version;
        public int channels;
        public CLong rate;
    }

    [LibraryImport(Lib)]
    public static partial int ov_open_callbacks(nint datasource, void* vf, byte* initial, CLong ibytes, OvCallbacks callbacks);

    [LibraryImport(Lib)]
    public static partial VorbisInfo* ov_info(void* vf, int link);

    [LibraryImport(Lib)]
    public static partial long ov_pcm_total(void* vf, int link);

    /// <summary>
    /// Answers bytes, not samples: 0 at the end, negative on errors such as OV_HOLE.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial CLong ov_read(void* vf, byte* buffer, int length, int bigendianp, int word, int sgned, int* bitstream);

    [LibraryImport(Lib)]
    public static partial int ov_pcm_seek(void* vf, long pos);

    [LibraryImport(Lib)]
    public static partial int ov_clear(void* vf);
}
