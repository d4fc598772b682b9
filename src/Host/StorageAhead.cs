using System.Globalization;
using System.Runtime.InteropServices;

namespace Kvw.Host;

/// <summary>
/// Maps in, on a thread of its own, the pages that the run's next objects will be made in: the kernel otherwise
/// finds and clears each page at the first write to it, on the thread that makes the object, which while a run
/// loads is mostly the main thread. Only what the collector has already committed beyond the next object is
/// mapped (it commits a few megabytes ahead), and the pages' contents are not touched, so the objects already
/// there and those being made meanwhile are safe. Where the kernel cannot do it, nothing happens.
/// </summary>
internal static partial class StorageAhead
{
    // Maps the range in as for writing, without writing (Linux 5.14 on).
    private const int PopulateWrite = 23;

    /// <summary>Starts mapping in up to <paramref name="bytes"/> from where this thread makes its next small object.</summary>
    public static unsafe void Start(long bytes)
    {
        var probe = new byte[1];
        nint from;
        fixed (byte* p = probe)
            from = (nint)p;
        new Thread(() => Map(from, bytes)) { IsBackground = true, Name = "StorageAhead" }.Start();
    }

    private static void Map(nint from, long bytes)
    {
        try
        {
            if (MappingEnd(from) is not { } end)
                return;
            var page = (nint)Environment.SystemPageSize;
            var start = from & ~(page - 1);
            var stop = (nint)Math.Min((long)end, (long)start + bytes);
            if (stop > start)
                _ = madvise(start, (nuint)(stop - start), PopulateWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            // Only a head start: the pages are mapped in as they are written.
        }
    }

    // The end of the writable mapping that holds the address, from the process's own map.
    private static nint? MappingEnd(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash < 0 || space < dash || line.Length < space + 3)
                continue;
            var lo = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var hi = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (address < lo || address >= hi)
                continue;
            return line[space + 1] == 'r' && line[space + 2] == 'w' ? (nint)hi : null;
        }
        return null;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int madvise(nint address, nuint length, int advice);
}
