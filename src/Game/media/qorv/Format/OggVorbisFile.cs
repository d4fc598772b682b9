/*
 * Decodes Ogg Vorbis bytes held in memory to 16-bit PCM. Both Open overloads wrap the compressed
 * bytes in a MemoryStream, and OpenHandle then registers the object under a key and opens the
 * native handle with that key as its data source. While opening, reading or seeking, libvorbisfile
 * calls the static callbacks, which look the object up by key and work on its stream. Key, stream
 * and handle block must therefore all outlive every native call, and Release takes them down in
 * that order of need.
 */
using System.Runtime.InteropServices;
using Qorv.Native;

namespace Qorv.Format;

/// <summary>
/// One libvorbisfile handle over compressed bytes in memory. The handle block lives in native
/// memory that never moves; libvorbisfile reads through callbacks that find this object by key.
/// </summary>
public sealed unsafe class OggVorbisFile : IOggReader
{
    private const int SeekSet = 0;
    private const int SeekCur = 1;
    private const int SeekEnd = 2;

    // Holes are skipped; a stream made of nothing else must still end.
    private const int MaxHolesInARow = 64;

    private void* ovHandle;
    private MemoryStream? stream;
    private long length;
    private bool disposed;
    private readonly long initialPosition = 0;
    /// <summary>
    /// Length of the compressed input, from which the seek callback works out end-relative targets.
    /// </summary>
    private int size;
    private byte[]? data;
    private bool ownsStream;
    private OggVorbisInfo info;
    private long key;

    ~OggVorbisFile() => Release();

    public OggVorbisInfo Info => info;

    /// <summary>PCM bytes of the whole sound.</summary>
    public long Length => length;

    public bool IsOpen => stream != null && ovHandle != null;

    public int Channels => info.Channels;

    /// <summary>
    /// A rate outside 1 to int.MaxValue becomes 0, which OggAudioLoader rejects on opening.
    /// </summary>
    public int DecodedSampleRate => info.SampleRate is > 0 and <= int.MaxValue ? (int)info.SampleRate : 0;

    internal static int OpenHandleCount => HandleIssuer.Count;

    public void Open(byte[] bytes, int offset, int count)
    {
        if (bytes == null)
            return;
        size = count;
        // The stream reads the caller's array in place, so the bytes must not change while the
        // handle is open.
        stream = new MemoryStream(bytes, offset, count, writable: false);
        ownsStream = true;
        OpenHandle();
    }

    public void Open(Stream source)
    {
        if (source == null)
            return;
        data = IOggReader.CopyRest(source);
        size = data.Length;
        stream = new MemoryStream(data, writable: false);
        ownsStream = true;
        OpenHandle();
    }

    /// <summary>Decodes up to <paramref name="count"/> bytes; short only at the end or on a decode error.</summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        if (ovHandle == null)
            return 0;
        int done = 0;
        int holes = 0;
        int bitstream;
        fixed (byte* p = buffer)
        {
            while (done < count)
            {
                // The arguments ask for little-endian, two-byte, signed samples. One call may give
                // less than was asked, so the loop goes on until the buffer is full.
                long n = VorbisFile.ov_read(ovHandle, p + offset + done, count - done, 0, 2, 1, &bitstream).Value;
                // Up to 63 holes in a row are skipped; the 64th fails this test and, being
                // negative, ends the read below.
                if (n == VorbisFile.OV_HOLE && ++holes < MaxHolesInARow)
                    continue;
                if (n <= 0)
                    break;
                holes = 0;
                done += (int)n;
            }
        }
        return done;
    }

    public bool Seek(long bytePosition)
    {
        if (ovHandle == null || info.Channels <= 0)
            return false;
        // Bytes become a sample position, rounded down to a whole frame: in stereo, byte 4002 is
        // 4002 / 4 = frame 1000.
        return VorbisFile.ov_pcm_seek(ovHandle, bytePosition / (info.Channels * 2)) == 0;
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void OpenHandle()
    {
        // Registration comes before the open, because ov_open_callbacks already reads the headers
        // through the callbacks.
        key = HandleIssuer.Register(this);
        ovHandle = NativeMemory.AllocZeroed(VorbisFile.HandleBlockSize);
        var callbacks = new VorbisFile.OvCallbacks
        {
            read = &ReadCallback,
            seek = &SeekCallback,
            close = &CloseCallback,
            tell = &TellCallback,
        };
        if (VorbisFile.ov_open_callbacks((nint)key, ovHandle, null, new CLong(0), callbacks) < 0)
        {
            // A failed open clears the block itself; only the memory is ours to free.
            NativeMemory.Free(ovHandle);
            // With the field null, Release does not clear or free the block again; it still
            // removes the key.
            ovHandle = null;
            throw new QorvException();
        }
        var vi = VorbisFile.ov_info(ovHandle, 0);
        // The handle stays set here, so disposing the object clears and frees it.
        if (vi == null)
            throw new QorvException();
        info = new OggVorbisInfo { Channels = vi->channels, SampleRate = vi->rate.Value };
        long samples = VorbisFile.ov_pcm_total(ovHandle, -1);
        // One second of 44100 Hz stereo is 44100 * 2 * 2 = 176400 bytes. An unknown total comes
        // back negative and gives 0.
        length = samples > 0 && info.Channels > 0 ? samples * info.Channels * 2 : 0;
    }

    private void Release()
    {
        if (disposed)
            return;
        disposed = true;
        if (ovHandle != null)
        {
            // Clearing needs the block's contents, so it comes before the free; the key and the
            // stream stay until it is done.
            VorbisFile.ov_clear(ovHandle);
            NativeMemory.Free(ovHandle);
            ovHandle = null;
        }
        // Keys start at 1, so an object that was never opened removes key 0, which matches
        // nothing.
        HandleIssuer.Remove(key);
        if (ownsStream)
            stream?.Dispose();
        stream = null;
        data = null;
    }

    [UnmanagedCallersOnly]
    private static nuint ReadCallback(void* dest, nuint itemSize, nuint count, nint datasource)
    {
        try
        {
            var file = HandleIssuer.Find(datasource);
            if (file?.stream == null || itemSize == 0)
                return 0;
            // The product is capped because a span's length is an int.
            ulong want = Math.Min((ulong)itemSize * count, int.MaxValue);
            int n = file.stream.Read(new Span<byte>(dest, (int)want));
            // The library expects a count of whole items, not bytes: 10 bytes read with an item
            // size of 4 return 2.
            return (nuint)((ulong)n / itemSize);
        }
        catch
        {
            // Nothing may unwind into libvorbisfile.
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    private static int SeekCallback(nint datasource, long offset, int whence)
    {
        try
        {
            var file = HandleIssuer.Find(datasource);
            var s = file?.stream;
            if (s == null)
                return -1;
            long target;
            switch (whence)
            {
                // The end is taken from the recorded size: with 1000 bytes, an offset of -100 goes
                // to 900. A size of 0 falls to the last case, which uses the stream's length.
                case SeekEnd when file!.size != 0:
                    target = offset + file.initialPosition + file.size;
                    break;
                case SeekSet:
                    target = offset + file!.initialPosition;
                    break;
                case SeekCur:
                    target = s.Position + offset;
                    break;
                case SeekEnd:
                    target = s.Length + offset;
                    break;
                default:
                    return -1;
            }
            // A position before the start is reported as a failed seek, and the stream stays where
            // it was.
            if (target < 0)
                return -1;
            s.Position = target;
            return 0;
        }
        catch
        {
            return -1;
        }
    }

    [UnmanagedCallersOnly]
    private static int CloseCallback(nint datasource) => 0;

    [UnmanagedCallersOnly]
    private static CLong TellCallback(nint datasource)
    {
        try
        {
            var s = HandleIssuer.Find(datasource)?.stream;
            return new CLong(s == null ? -1 : (nint)s.Position);
        }
        catch
        {
            return new CLong(-1);
        }
    }

    /// <summary>Keys handed to libvorbisfile as the callbacks' data source.</summary>
    private static class HandleIssuer
    {
        /// <summary>
        /// Guards the table and the counter, which all open files share whatever thread they are
        /// used on.
        /// </summary>
        private static readonly Lock lockObj = new();
        private static long nextKey = 1;
        private static readonly Dictionary<long, OggVorbisFile> tbl = [];

        public static int Count
        {
            get
            {
                lock (lockObj)
                    return tbl.Count;
            }
        }

        public static long Register(OggVorbisFile file)
        {
            lock (lockObj)
            {
                // Keys only count up, so a key that was removed does not come to mean another
                // file.
                long k = nextKey++;
                tbl[k] = file;
                return k;
            }
        }

        /// <summary>
        /// Gives null for a key that is not registered, which the callbacks answer with their
        /// failure value or zero bytes.
        /// </summary>
        public static OggVorbisFile? Find(nint key)
        {
            lock (lockObj)
                return tbl.GetValueOrDefault(key);
        }

        public static void Remove(long key)
        {
            lock (lockObj)
                tbl.Remove(key);
        }
    }
}
