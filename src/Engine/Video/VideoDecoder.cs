using System.Diagnostics;
using System.Globalization;

namespace Kvw.Engine;

/// <summary>
/// One movie decoded by an ffmpeg process into raw frames on a pipe. A thread of its own reads the pipe
/// into a ring of buffers it reuses; the main thread takes the frames that are due. Seeking starts
/// the process again at the new place; a movie that loops may be decoded pass after pass by one process.
/// Disposal kills it and joins the thread. The last lines ffmpeg wrote to its error stream are kept for warnings.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    private const int KeptErrorLines = 8;

    private readonly object gate = new();
    private readonly string path;
    private readonly VideoTools tools;
    private readonly byte[][] buffers;
    private readonly long[] indices;
    private readonly int[] freeSlots;
    private readonly int[] filledSlots;
    private readonly string[] errorLines = new string[KeptErrorLines];
    private int freeCount;
    private int filledHead;
    private int filledCount;
    private int current = -1;
    private int errorLineCount;
    private int generation;
    private Process? process;
    private Thread? reader;
    private Thread? errorReader;
    private DecoderStatus status = DecoderStatus.Idle;
    private string? failure;
    private bool disposed;
    private VideoColour? colour;
    private bool colourTried;

    public VideoDecoder(string fullPath, VideoStreamInfo info, VideoPixelFormat format, VideoTools tools, int ringSize = 4)
    {
        if (ringSize < 2)
            throw new ArgumentOutOfRangeException(nameof(ringSize), ringSize, "The ring needs at least two buffers.");
        path = fullPath;
        Info = info;
        Format = format;
        this.tools = tools;
        FrameBytes = info.FrameBytes(format);
        // Made by the reader as it first fills each: a ring it never gets ahead into costs nothing.
        buffers = new byte[ringSize][];
        indices = new long[ringSize];
        freeSlots = new int[ringSize];
        filledSlots = new int[ringSize];
        ResetRing();
    }

    public enum DecoderStatus
    {
        Idle,
        Running,

        /// <summary>Every frame from the start place was read and the program ended well.</summary>
        Ended,

        /// <summary>The program failed (it could not start, or ended in an error); see <see cref="Failure"/>.</summary>
        Failed,
    }

    public VideoStreamInfo Info { get; }

    public VideoPixelFormat Format { get; }

    public int FrameBytes { get; }

    public string FilePath => path;

    public DecoderStatus Status
    {
        get
        {
            lock (gate)
                return status;
        }
    }

    /// <summary>Why the decoder failed, naming the file, or null.</summary>
    public string? Failure
    {
        get
        {
            lock (gate)
                return failure;
        }
    }

    /// <summary>The index of the frame taken last, or -1 when none is held.</summary>
    public long CurrentIndex
    {
        get
        {
            lock (gate)
                return current < 0 ? -1 : indices[current];
        }
    }

    /// <summary>Decoded frames waiting to be taken.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
                return filledCount;
        }
    }

    /// <summary>Buffers the reader may fill.</summary>
    public int FreeCount
    {
        get
        {
            lock (gate)
                return freeCount;
        }
    }

    /// <summary>The last lines ffmpeg wrote to its error stream, oldest first.</summary>
    public string[] ErrorLines
    {
        get
        {
            lock (gate)
            {
                var n = Math.Min(errorLineCount, KeptErrorLines);
                var lines = new string[n];
                for (var i = 0; i < n; i++)
                    lines[i] = errorLines[(errorLineCount - n + i) % KeptErrorLines];
                return lines;
            }
        }
    }

    /// <summary>The process id of the running program, or -1.</summary>
    public int ProcessId
    {
        get
        {
            lock (gate)
            {
                try
                {
                    return process is { HasExited: false } p ? p.Id : -1;
                }
                catch (InvalidOperationException)
                {
                    return -1;
                }
            }
        }
    }

    /// <summary>
    /// The frame taken last (top row first), valid until the next take or restart; empty when none is held.
    /// Only the main thread reads it, and the reader never writes a held buffer.
    /// </summary>
    public ReadOnlySpan<byte> CurrentFrame => current < 0 ? default : buffers[current];

    /// <summary>(Re)starts decoding at the given place; frames count from the frame at that time.</summary>
    public void Start(double seconds) => Start(seconds, loop: false);

    /// <summary>
    /// (Re)starts decoding at the given place; with <paramref name="loop"/> the movie is decoded again and again
    /// by the one program, its frames counted on across the passes.
    /// </summary>
    public void Start(double seconds, bool loop)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        StopProcess();
        var program = VideoTools.Locate(tools.FfmpegPath);
        if (seconds < 0 || double.IsNaN(seconds))
            seconds = 0;
        var first = (long)Math.Round(seconds * Info.FrameRate);
        int gen;
        lock (gate)
        {
            ResetRing();
            gen = ++generation;
            failure = null;
            errorLineCount = 0;
            if (program == null)
            {
                status = DecoderStatus.Failed;
                failure = "ffmpeg is not on the PATH: " + tools.FfmpegPath;
                Monitor.PulseAll(gate);
                return;
            }
            status = DecoderStatus.Running;
        }
        // A movie without colour tags comes down the pipe in its planes and is made pixels here, as ffmpeg would.
        if (colour == null && !colourTried)
        {
            colourTried = true;
            colour = VideoColour.Serves(Info, Format) ? VideoColour.For(Info) : null;
        }
        var args = Arguments(path, colour != null ? VideoPixelFormat.Yuv420p : Format, seconds, loop);
        Process started;
        try
        {
            started = VideoProcess.Start(program!, args);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            lock (gate)
            {
                status = DecoderStatus.Failed;
                failure = "ffmpeg could not start for " + path + ": " + e.Message;
                Monitor.PulseAll(gate);
            }
            return;
        }
        lock (gate)
            process = started;
        var output = started.StandardOutput.BaseStream;
        VideoPipe.Widen(output, colour?.PlaneBytes ?? FrameBytes);
        var errors = started.StandardError;
        var errorThread = new Thread(() => ReadErrors(errors)) { IsBackground = true, Name = "Video decoder errors" };
        var frameThread = new Thread(() => ReadFrames(started, output, gen, first, errorThread, colour)) { IsBackground = true, Name = "Video decoder" };
        lock (gate)
        {
            reader = frameThread;
            errorReader = errorThread;
        }
        errorThread.Start();
        frameThread.Start();
    }

    /// <summary>
    /// Starts the program that a decoder of this movie, format and looping will ask for from the movie's start,
    /// so that its own start finds the program running and its first frame on the way; without ffmpeg, nothing.
    /// </summary>
    public static void StartAhead(string fullPath, VideoPixelFormat format, bool loop, VideoTools tools)
    {
        if (VideoTools.Locate(tools.FfmpegPath) is not { } program)
            return;
        VideoStreamInfo info;
        try
        {
            info = VideoProbe.Run(fullPath, tools);
        }
        catch (VideoDecodeException)
        {
            // The decoder's own start meets the same fault and reports it.
            return;
        }
        VideoProcess.StartAhead(program, Arguments(fullPath, VideoColour.Serves(info, format) ? VideoPixelFormat.Yuv420p : format, 0, loop));
    }

    /// <summary>Ends the programs started ahead that no decoder took.</summary>
    public static void EndStartedAhead() => VideoProcess.EndUntaken();

    private static List<string> Arguments(string path, VideoPixelFormat format, double seconds, bool loop)
    {
        List<string> args =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error",
        ];
        if (loop)
        {
            args.Add("-stream_loop");
            args.Add("-1");
        }
        if (seconds > 0)
        {
            args.Add("-ss");
            args.Add(seconds.ToString("0.######", CultureInfo.InvariantCulture));
        }
        args.AddRange(["-i", VideoTools.InputArgument(path), "-map", "0:v:0", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", format == VideoPixelFormat.Rgba ? "rgba" : "yuv420p", "pipe:1"]);
        return args;
    }

    /// <summary>
    /// Takes decoded frames up to the due index. With <paramref name="skip"/> the latest one not past it is
    /// kept and older ones go back to the ring; without, only the next in order is taken. With a wait, the
    /// call waits until the due frame is there (or the decoder ended or failed, or the wait ran out).
    /// True when a new frame was taken.
    /// </summary>
    public bool Advance(long due, bool skip, TimeSpan wait)
    {
        var took = false;
        var waitStarted = 0L;
        lock (gate)
        {
            while (true)
            {
                while (filledCount > 0 && indices[filledSlots[filledHead]] <= due)
                {
                    var slot = filledSlots[filledHead];
                    filledHead = (filledHead + 1) % filledSlots.Length;
                    filledCount--;
                    if (current >= 0)
                        freeSlots[freeCount++] = current;
                    current = slot;
                    took = true;
                    Monitor.PulseAll(gate);
                    if (!skip)
                        return true;
                }
                if (current >= 0 && indices[current] >= due)
                    return took;
                // The next frame is past the due one (a gap in the stream) or nothing more comes.
                if (filledCount > 0 || status != DecoderStatus.Running || wait <= TimeSpan.Zero)
                    return took;
                if (waitStarted == 0)
                    waitStarted = Stopwatch.GetTimestamp();
                var left = wait - Stopwatch.GetElapsedTime(waitStarted);
                if (left <= TimeSpan.Zero)
                    return took;
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>Waits until a first frame is decoded, the decoder stopped, or the limit ran out; true when one is there.</summary>
    public bool WaitForFirstFrame(TimeSpan limit) => WaitFor(1, shownCounts: true, limit);

    /// <summary>Waits until count decoded frames wait to be taken, the decoder stopped, or the limit ran out.</summary>
    public bool WaitForPending(int count, TimeSpan limit) => WaitFor(count, shownCounts: false, limit);

    private bool WaitFor(int pending, bool shownCounts, TimeSpan limit)
    {
        var started = Stopwatch.GetTimestamp();
        lock (gate)
        {
            while (filledCount < pending && !(shownCounts && current >= 0) && status == DecoderStatus.Running)
            {
                var left = limit - Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(gate, left);
            }
            return filledCount >= pending || (shownCounts && current >= 0);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        StopProcess();
        lock (gate)
        {
            status = DecoderStatus.Idle;
            ResetRing();
        }
        colour?.Dispose();
        colour = null;
    }

    private void StopProcess()
    {
        Process? p;
        Thread? r;
        Thread? e;
        lock (gate)
        {
            // A new generation tells the reader its frames are no longer wanted.
            generation++;
            p = process;
            process = null;
            r = reader;
            e = errorReader;
            reader = null;
            errorReader = null;
            Monitor.PulseAll(gate);
        }
        if (p != null)
            VideoProcess.Kill(p);
        r?.Join();
        e?.Join();
        if (p != null)
            VideoProcess.End(p);
    }

    private void ResetRing()
    {
        freeCount = 0;
        for (var i = 0; i < buffers.Length; i++)
            freeSlots[freeCount++] = i;
        filledHead = 0;
        filledCount = 0;
        current = -1;
    }

    private void ReadFrames(Process owner, Stream output, int gen, long first, Thread errorThread, VideoColour? colour)
    {
        var expected = colour?.PlaneBytes ?? FrameBytes;
        var next = first;
        try
        {
            while (true)
            {
                int slot;
                lock (gate)
                {
                    while (freeCount == 0 && gen == generation)
                        Monitor.Wait(gate);
                    if (gen != generation)
                        return;
                    slot = freeSlots[--freeCount];
                }
                var buffer = buffers[slot] ??= new byte[FrameBytes];
                var read = colour != null ? colour.Read(output, buffer) : output.ReadAtLeast(buffer, FrameBytes, throwOnEndOfStream: false);
                // Planes that did not convert end the program, which then counts as failed.
                if (read < 0)
                    VideoProcess.Kill(owner);
                lock (gate)
                {
                    if (gen != generation)
                    {
                        freeSlots[freeCount++] = slot;
                        return;
                    }
                    if (read < expected)
                    {
                        freeSlots[freeCount++] = slot;
                        break;
                    }
                    indices[slot] = next++;
                    filledSlots[(filledHead + filledCount) % filledSlots.Length] = slot;
                    filledCount++;
                    Monitor.PulseAll(gate);
                }
            }
        }
        catch (IOException)
        {
            // The pipe broke: the program was killed or died; its exit code tells which.
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        int code;
        try
        {
            owner.WaitForExit();
            code = owner.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return;
        }
        // The error text is read to its end first, so the failure names ffmpeg's own last line.
        errorThread.Join(2000);
        lock (gate)
        {
            if (gen != generation)
                return;
            if (code == 0)
            {
                status = DecoderStatus.Ended;
            }
            else
            {
                status = DecoderStatus.Failed;
                var last = errorLineCount == 0 ? "exit code " + code : errorLines[(errorLineCount - 1) % KeptErrorLines];
                failure = "ffmpeg failed on " + path + ": " + last;
            }
            Monitor.PulseAll(gate);
        }
    }

    private void ReadErrors(StreamReader errors)
    {
        try
        {
            string? line;
            while ((line = errors.ReadLine()) != null)
            {
                if (line.Length == 0)
                    continue;
                lock (gate)
                {
                    errorLines[errorLineCount % KeptErrorLines] = line;
                    errorLineCount++;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
