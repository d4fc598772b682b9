using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Kvw.Engine;

/// <summary>
/// Room in the pipe a decoder writes its frames to: by default a pipe holds 64 KiB, so a frame of a movie
/// crosses it in a dozen writes, each waking the reader, which on a busy machine waits its turn every time.
/// </summary>
internal static partial class VideoPipe
{
    private const int SetPipeSize = 1031;

    /// <summary>Asks for room for a few frames, as much as the system allows; a pipe that cannot grow stays as it is.</summary>
    public static void Widen(Stream output, int frameBytes)
    {
        if (!OperatingSystem.IsLinux() || output is not PipeStream pipe)
            return;
        var wanted = Math.Min(Math.Max(frameBytes * 4, 65536), MaxSize);
        var handle = pipe.SafePipeHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            // Refused above the system's limit: then the pipe keeps its size.
            _ = fcntl((int)handle.DangerousGetHandle(), SetPipeSize, wanted);
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    private static readonly int MaxSize = ReadMaxSize();

    private static int ReadMaxSize()
    {
        try
        {
            return int.TryParse(File.ReadAllText("/proc/sys/fs/pipe-max-size").Trim(), out var max) && max > 0 ? max : 1 << 20;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 1 << 20;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int cmd, int arg);
}
