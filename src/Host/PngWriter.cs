using System.Collections.Concurrent;
using SkiaSharp;

namespace Kvw.Host;

/// <summary>
/// Writes captured frames as PNG files on one thread of its own. Frames are drawn into a small pool of
/// bitmaps; when every bitmap waits to be encoded the capturing frame waits for one, so memory stays
/// bounded however slow the disk is.
/// </summary>
public sealed class PngWriter : IDisposable
{
    private readonly string folder;
    private readonly BlockingCollection<(SKBitmap Bitmap, int Frame, string? Label)> queue;
    private readonly BlockingCollection<SKBitmap> free;
    private readonly Thread thread;
    private readonly List<SKBitmap> all = [];
    private volatile IOException? failure;
    private bool disposed;

    public PngWriter(string folder, int width, int height, int depth = 4)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A frame needs a positive size.");
        this.folder = folder;
        Directory.CreateDirectory(folder);
        Width = width;
        Height = height;
        queue = new BlockingCollection<(SKBitmap, int, string?)>(depth);
        free = new BlockingCollection<SKBitmap>(depth);
        for (var i = 0; i < depth; i++)
        {
            var b = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            all.Add(b);
            free.Add(b);
        }
        thread = new Thread(Run) { Name = "png writer", IsBackground = true };
        thread.Start();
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
        if (failure != null)
            throw failure;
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
        queue.Add((bitmap, frame, label));
        Queued++;
    }

    /// <summary>Waits until every queued frame is on disk; a failure of the writer is thrown here.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        queue.CompleteAdding();
        thread.Join();
        foreach (var b in all)
            b.Dispose();
        queue.Dispose();
        free.Dispose();
        if (failure != null)
            throw failure;
    }

    private void Run()
    {
        foreach (var (bitmap, frame, label) in queue.GetConsumingEnumerable())
        {
            var path = Path.Combine(folder, NameOf(frame, label));
            try
            {
                if (failure == null)
                {
                    // Fast deflate: the frames are for looking at and comparing, and encoding is the writer's whole cost.
                    using var pixmap = bitmap.PeekPixels() ?? throw new InvalidOperationException("a frame bitmap has no pixels");
                    using var png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 1)) ?? throw new IOException("the frame did not encode");
                    WriteFailure.WriteWhole(path, png.SaveTo);
                }
            }
            catch (Exception e)
            {
                failure = e as WriteFailure ?? new WriteFailure(path, e);
            }
            finally
            {
                free.Add(bitmap);
            }
        }
    }
}
