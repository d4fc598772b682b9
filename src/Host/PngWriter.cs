using System.Collections.Concurrent;
using SkiaSharp;

namespace Kvw.Host;

/// <summary>
/// Writes captured frames as PNG files on a few threads of its own, each frame encoded whole by one of them.
/// Frames are drawn into a small pool of bitmaps; when every bitmap waits to be encoded the capturing frame
/// waits for one, so memory stays bounded however slow the disk is.
/// </summary>
public sealed class PngWriter : IDisposable
{
    private readonly string folder;
    // Bounded by the pool: a frame is queued only in a bitmap taken from it.
    private readonly Queue<(SKBitmap Bitmap, int Frame, string? Label)> queue = new();
    private bool completed;
    private readonly BlockingCollection<SKBitmap> free;
    private readonly Thread[] threads;
    private readonly List<SKBitmap> all = [];
    private IOException? failure;
    private bool disposed;

    /// <summary>
    /// Encoding a frame takes longer than drawing it: with an encoder a frame in flight, the frames come out at
    /// the drawing's pace. A few, so that a busy machine's other work keeps its processors.
    /// </summary>
    public static int DefaultEncoders => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <param name="depth">Bitmaps in the pool (default: one per encoder and two more, for the frame being drawn).</param>
    /// <param name="encoders">Encoding threads (default <see cref="DefaultEncoders"/>), never more than bitmaps.</param>
    public PngWriter(string folder, int width, int height, int depth = 0, int encoders = 0)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A frame needs a positive size.");
        encoders = encoders > 0 ? encoders : DefaultEncoders;
        depth = depth > 0 ? depth : encoders + 2;
        encoders = Math.Min(encoders, depth);
        this.folder = folder;
        Directory.CreateDirectory(folder);
        Width = width;
        Height = height;
        free = new BlockingCollection<SKBitmap>(depth);
        for (var i = 0; i < depth; i++)
        {
            var b = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            all.Add(b);
            free.Add(b);
        }
        threads = new Thread[encoders];
        for (var i = 0; i < encoders; i++)
        {
            threads[i] = new Thread(Run) { Name = "png writer", IsBackground = true };
            threads[i].Start();
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames handed in so far.</summary>
    public int Queued { get; private set; }

    /// <summary>The file name of a frame: its number, zero-padded so names sort in play order.</summary>
    public static string NameOf(int frame, string? label = null) =>
        frame.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + (label != null ? "-" + label : string.Empty) + ".png";

    /// <summary>Draws the frame into a free bitmap (waiting for one) and queues it for encoding.</summary>
    public void Write(int frame, Action<SKBitmap> draw, string? label = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Volatile.Read(ref failure) is { } early)
            throw early;
        var bitmap = free.Take();
        try
        {
            draw(bitmap);
        }
        catch
        {
            free.Add(bitmap);
            throw;
        }
        lock (queue)
        {
            queue.Enqueue((bitmap, frame, label));
            Monitor.Pulse(queue);
        }
        Queued++;
    }

    /// <summary>Waits until every queued frame is on disk; a failure of the writer is thrown here.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        lock (queue)
        {
            completed = true;
            Monitor.PulseAll(queue);
        }
        foreach (var t in threads)
            t.Join();
        foreach (var b in all)
            b.Dispose();
        free.Dispose();
        if (failure != null)
            throw failure;
    }

    private void Run()
    {
        var encoder = new FramePng();
        while (Next() is { } next)
        {
            var (bitmap, frame, label) = next;
            var path = Path.Combine(folder, NameOf(frame, label));
            try
            {
                if (Volatile.Read(ref failure) == null)
                {
                    WriteFailure.WriteWhole(path, s => encoder.Write(s, bitmap));
                }
            }
            catch (Exception e)
            {
                // The first failure is the one reported; the frames after it are not written.
                Interlocked.CompareExchange(ref failure, e as WriteFailure ?? new WriteFailure(path, e), null);
            }
            finally
            {
                free.Add(bitmap);
            }
        }
    }

    // The next queued frame, waiting for one; null once the writer is closed and every frame taken.
    private (SKBitmap Bitmap, int Frame, string? Label)? Next()
    {
        lock (queue)
        {
            while (queue.Count == 0 && !completed)
                Monitor.Wait(queue);
            return queue.Count > 0 ? queue.Dequeue() : null;
        }
    }
}
