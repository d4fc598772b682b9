using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// The thread that shows a window's frames: it owns the window's renderer (SDL's renderer and its GL context
/// answer only to the thread that made them) and uploads and presents each picture the frame loop hands it,
/// while the loop goes on with its next frame. Three pictures take turns: the one the loop draws into, the one
/// handed over and waiting, and the one on its way to the screen. A picture handed over while another still
/// waits takes its place: a frame the screen could not take in time is dropped, never queued behind. Where the
/// renderer does not wait for the display's refresh itself, each picture is shown at the refresh it was drawn
/// for, as a display would show it, so the screen keeps the refresh's pace however long each drawing took.
/// A GL renderer that draws on the processor (a virtual display's) would only copy each picture three times
/// more: there the picture is copied straight into the window's own pixels, which the system shows.
/// </summary>
internal sealed unsafe class FramePresenter : IDisposable
{
    private readonly nint window;
    private readonly int width;
    private readonly int height;
    private readonly SKBitmap[] pictures = new SKBitmap[3];
    // Signals rather than a lock the two threads share: the runtime makes a shared lock's storage when two threads
    // first meet on it, which may be in a played frame.
    private readonly AutoResetEvent handedOver = new(false);
    private readonly AutoResetEvent idle = new(false);
    private readonly bool[] marks = new bool[3];
    private readonly long[] dues = new long[3];
    private readonly Thread thread;
    private readonly int refreshRate;
    private nint renderer;
    private nint texture;
    private bool onSurface;
    private Sdl.Surface* surface;
    private int surfaceWidth;
    private int surfaceHeight;
    private SKBitmap? surfacePixels;
    private SKCanvas? surfaceCanvas;
    private readonly SKImage[] images = new SKImage[3];
    private readonly SKPaint copy = new() { BlendMode = SKBlendMode.Src };
    private string? failure;
    private int drawing;
    // Written by the loop; taken (set back to -1) by this thread.
    private int waiting = -1;
    private volatile int showing = -1;
    private volatile bool busy;
    private volatile bool stopping;
    private int textureScaleMode = -1;
    private int outputWidth = -1;
    private int outputHeight = -1;
    private long lastShown;
    private long lastPresenting;
    private bool lastShownMarked;
    private volatile bool vsync;
    private int vsyncChecks;
    private int vsyncTooFast;

    /// <summary>Starts the thread, which makes the window's renderer; throws <see cref="WindowUnavailableException"/> when it can make none.</summary>
    public FramePresenter(nint window, int width, int height, int refreshRate)
    {
        this.window = window;
        this.width = width;
        this.height = height;
        this.refreshRate = refreshRate;
        for (var i = 0; i < pictures.Length; i++)
            pictures[i] = SceneRenderer.NewTarget(width, height);
        using var started = new ManualResetEventSlim();
        thread = new Thread(() => Run(started)) { IsBackground = true, Name = "kvw present" };
        thread.Start();
        started.Wait();
        if (failure != null)
        {
            thread.Join();
            foreach (var p in pictures)
                p.Dispose();
            throw new WindowUnavailableException(failure);
        }
    }

    public string RendererName { get; private set; } = "?";

    /// <summary>Whether the renderer waits for the display's refresh; a virtual display's that claims to and does not is found out.</summary>
    public bool Vsync
    {
        get => vsync;
        set => vsync = value;
    }

    /// <summary>The picture the frame loop draws the next frame into.</summary>
    public SKBitmap Drawing => pictures[drawing];

    /// <summary>The picture last handed over.</summary>
    public SKBitmap? LastHandedOver { get; private set; }

    /// <summary>Pictures presented.</summary>
    public long Shown { get; private set; }

    /// <summary>Pictures handed over that a newer one took the place of before they were shown.</summary>
    public long Replaced { get; private set; }

    /// <summary>Pictures handed over as marked that were shown.</summary>
    public long MarkedShown { get; private set; }

    public FrameTimeHistogram UploadTimes { get; } = new();

    public FrameTimeHistogram PresentTimes { get; } = new();

    public FrameTimeHistogram Intervals { get; } = new();

    public FrameTimeHistogram StartIntervals { get; } = new();

    /// <summary>Milliseconds between two marked pictures shown one after the other.</summary>
    public FrameTimeHistogram MarkedIntervals { get; } = new();

    /// <summary>
    /// Hands the picture drawn over to be shown at the refresh due (a <see cref="Stopwatch"/> time; 0 or past: at
    /// once) and gives the loop another to draw into; marked is the caller's (it counts such frames apart).
    /// </summary>
    public void HandOver(bool marked, long due = 0)
    {
        var drawn = drawing;
        LastHandedOver = pictures[drawn];
        marks[drawn] = marked;
        dues[drawn] = due;
        var before = Interlocked.Exchange(ref waiting, drawn);
        if (before >= 0)
        {
            // Taken back before this thread took it: the next frame is drawn into it.
            Replaced++;
            drawing = before;
        }
        else
        {
            // This thread shows the one it took last, or the one just handed over: the third is free.
            var shown = showing;
            drawing = 0;
            while (drawing == drawn || drawing == shown)
                drawing++;
        }
        handedOver.Set();
    }

    /// <summary>Returns once every picture handed over is shown or replaced (the thread is idle).</summary>
    public void WaitIdle()
    {
        // The flag is set before a picture is taken: one waiting or on its way reads as one of the two.
        while ((Volatile.Read(ref waiting) >= 0 || busy) && !stopping && failure == null && thread.IsAlive)
            idle.WaitOne(50);
    }

    private void Run(ManualResetEventSlim started)
    {
        try
        {
            if (!Open())
                return;
        }
        finally
        {
            started.Set();
        }
        try
        {
            while (true)
            {
                if (stopping)
                    break;
                busy = true;
                var picture = Interlocked.Exchange(ref waiting, -1);
                if (picture < 0)
                {
                    busy = false;
                    idle.Set();
                    handedOver.WaitOne();
                    continue;
                }
                showing = picture;
                var (marked, due) = (marks[picture], dues[picture]);
                // Copied ahead of its refresh, so that only the present itself stands between the refresh and the screen.
                var began = Stopwatch.GetTimestamp();
                var ready = onSurface ? CopyToSurface(picture) : Upload(pictures[picture]);
                var copied = Stopwatch.GetTimestamp();
                UploadTimes.Add((copied - began) * 1000.0 / Stopwatch.Frequency);
                if (!vsync)
                    WaitForRefresh(due);
                if (ready)
                {
                    var presenting = Stopwatch.GetTimestamp();
                    if (onSurface)
                        Sdl.UpdateWindowSurface(window);
                    else
                        Sdl.RenderPresent(renderer);
                    Count(presenting, marked);
                }
            }
        }
        catch (Exception e)
        {
            // The loop goes on without a screen rather than wait for one that will never show.
            failure = e.Message;
            busy = false;
            idle.Set();
            PlatformLog.Info("the window's frames are no longer shown: " + e.Message);
        }
        finally
        {
            if (texture != 0)
                Sdl.DestroyTexture(texture);
            if (renderer != 0)
                Sdl.DestroyRenderer(renderer);
            surfaceCanvas?.Dispose();
            surfacePixels?.Dispose();
        }
    }

    // Sleeps to within a millisecond of the refresh, then yields; never longer than a refresh, whatever the due time.
    private void WaitForRefresh(long due)
    {
        var limit = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / refreshRate);
        if (due > limit)
            due = limit;
        while (true)
        {
            var left = (due - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
            if (left <= 0)
                return;
            if (left > 1.5)
                Thread.Sleep(TimeSpan.FromMilliseconds(left - 1));
            else
                Thread.Yield();
        }
    }

    private bool Open()
    {
        renderer = Sdl.CreateRenderer(window, -1, Sdl.RendererPresentVsync);
        if (renderer == 0)
            renderer = Sdl.CreateRenderer(window, -1, 0);
        if (renderer == 0)
        {
            failure = "the window has no renderer: " + Sdl.GetError();
            return false;
        }
        Sdl.GetRendererInfo(renderer, out var info);
        RendererName = Marshal.PtrToStringUTF8(info.Name) ?? "?";
        vsync = (info.Flags & Sdl.RendererPresentVsync) != 0;
        if (SoftwareGl() is { } rasterizer && OpenSurface())
        {
            Sdl.DestroyRenderer(renderer);
            renderer = 0;
            onSurface = true;
            vsync = false;
            RendererName = "the window's pixels (" + RendererName + " draws on the processor: " + rasterizer + ")";
            return true;
        }
        texture = Sdl.CreateTexture(renderer, Sdl.PixelFormatAbgr8888, Sdl.TextureAccessStreaming, width, height);
        if (texture == 0)
        {
            failure = "the window's renderer " + RendererName + " gave no " + width + "x" + height + " texture: " + Sdl.GetError();
            return false;
        }
        return true;
    }

    // The GL renderer's rasterizer where it is one of Mesa's that run on the processor; its context is this thread's.
    private string? SoftwareGl()
    {
        if (!RendererName.StartsWith("opengl", StringComparison.Ordinal))
            return null;
        var getString = (delegate* unmanaged[Cdecl]<uint, byte*>)Sdl.GlGetProcAddress("glGetString");
        if (getString == null)
            return null;
        var name = Marshal.PtrToStringUTF8((nint)getString(Sdl.GlRenderer)) ?? string.Empty;
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase) ? name : null;
    }

    // The window's pixels, where they are four bytes each in an order the picture can be copied into; false where not.
    private bool OpenSurface()
    {
        var s = Sdl.GetWindowSurface(window);
        if (s == null || s->Pixels == 0 || ColorTypeOf(*s->Format) is not { } colorType)
            return false;
        surface = s;
        (surfaceWidth, surfaceHeight) = (s->W, s->H);
        surfaceCanvas?.Dispose();
        surfacePixels?.Dispose();
        surfacePixels = new SKBitmap();
        // Its fourth byte goes unread: taken as the picture's alpha, a copy at the same size is only a change of order.
        surfacePixels.InstallPixels(new SKImageInfo(s->W, s->H, colorType, SKAlphaType.Unpremul), s->Pixels, s->Pitch);
        surfaceCanvas = new SKCanvas(surfacePixels);
        // The bars around the picture; the picture itself is drawn whole each frame.
        surfaceCanvas.Clear(SKColors.Black);
        for (var i = 0; i < pictures.Length; i++)
            images[i] ??= SKImage.FromPixels(pictures[i].PeekPixels());
        return true;
    }

    private static SKColorType? ColorTypeOf(uint format) => format switch
    {
        Sdl.PixelFormatRgb888 or Sdl.PixelFormatArgb8888 => SKColorType.Bgra8888,
        Sdl.PixelFormatBgr888 or Sdl.PixelFormatAbgr8888 => SKColorType.Rgba8888,
        _ => null,
    };

    private bool CopyToSurface(int picture)
    {
        var s = Sdl.GetWindowSurface(window);
        // The window's size changed: its pixels are new.
        if (s != surface || s == null || s->W != surfaceWidth || s->H != surfaceHeight)
        {
            if (s == null || !OpenSurface())
                return false;
        }
        var box = Letterbox.Fit(surfaceWidth, surfaceHeight, width, height);
        if (box.Width == width && box.Height == height)
        {
            // Row by row in the surface's byte order, with no drawing: several times quicker than a canvas's.
            var info = surfacePixels!.Info;
            var at = s->Pixels + (box.Y * s->Pitch) + (box.X * 4);
            images[picture].ReadPixels(new SKImageInfo(width, height, info.ColorType, SKAlphaType.Unpremul), at, s->Pitch, 0, 0);
        }
        else
        {
            surfaceCanvas!.DrawImage(images[picture], SKRect.Create(box.X, box.Y, box.Width, box.Height), new SKSamplingOptions(SKFilterMode.Linear), copy);
        }
        return true;
    }

    private bool Upload(SKBitmap picture)
    {
        Sdl.UpdateTexture(texture, null, (void*)picture.GetPixels(), picture.RowBytes);
        Sdl.GetRendererOutputSize(renderer, out var ow, out var oh);
        if (ow != outputWidth || oh != outputHeight)
        {
            // The window's size changes reach this thread here, not through SDL's own watch of the events (see FilterEvents).
            (outputWidth, outputHeight) = (ow, oh);
            Sdl.RenderSetViewport(renderer, null);
        }
        var box = Letterbox.Fit(ow, oh, width, height);
        var dst = new Sdl.Rect { X = box.X, Y = box.Y, W = box.Width, H = box.Height };
        // Shown at its own size a pixel is a pixel: no filter to run over the picture.
        var scaleMode = box.Width == width && box.Height == height ? Sdl.ScaleModeNearest : Sdl.ScaleModeLinear;
        if (scaleMode != textureScaleMode)
        {
            Sdl.SetTextureScaleMode(texture, scaleMode);
            textureScaleMode = scaleMode;
        }
        Sdl.SetRenderDrawColor(renderer, 0, 0, 0, 255);
        Sdl.RenderClear(renderer);
        Sdl.RenderCopy(renderer, texture, null, &dst);
        return true;
    }

    private void Count(long presenting, bool marked)
    {
        var shown = Stopwatch.GetTimestamp();
        PresentTimes.Add((shown - presenting) * 1000.0 / Stopwatch.Frequency);
        if (lastShown != 0)
        {
            StartIntervals.Add((presenting - lastPresenting) * 1000.0 / Stopwatch.Frequency);
            var ms = (shown - lastShown) * 1000.0 / Stopwatch.Frequency;
            Intervals.Add(ms);
            if (marked && lastShownMarked)
                MarkedIntervals.Add(ms);
            CheckVsync(ms);
        }
        lastShown = shown;
        lastPresenting = presenting;
        lastShownMarked = marked;
        Shown++;
        if (marked)
            MarkedShown++;
    }

    // A renderer may claim to wait for the refresh and not do it (a virtual display): frames shown sooner than
    // a refresh after the one before, in more than one of ten, give it away.
    private void CheckVsync(double ms)
    {
        if (!vsync)
            return;
        vsyncChecks++;
        if (ms < 900.0 / refreshRate)
            vsyncTooFast++;
        if (vsyncTooFast > 12)
        {
            vsync = false;
            PlatformLog.Info("the window's renderer " + RendererName + " does not wait for the display's refresh: frames are paced to " + refreshRate + " Hz by the clock");
        }
        else if (vsyncChecks == 120)
        {
            (vsyncChecks, vsyncTooFast) = (0, 0);
        }
    }

    /// <summary>
    /// SDL's renderer keeps its own watch on the window's events, run by the thread that takes them (the frame
    /// loop's), and on a size change rewrites the renderer's state: the change is kept from it, and this thread
    /// resets its view when it sees the new size.
    /// </summary>
    public static void FilterEvents() => Sdl.SetEventFilter(&KeepFromRenderer, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int KeepFromRenderer(nint userData, Sdl.Event* e) =>
        e->Type == Sdl.EventWindow && e->WindowEvent == Sdl.WindowEventSizeChanged ? 0 : 1;

    public void Dispose()
    {
        stopping = true;
        handedOver.Set();
        thread.Join();
        handedOver.Dispose();
        idle.Dispose();
        foreach (var i in images)
            i?.Dispose();
        foreach (var p in pictures)
            p.Dispose();
        copy.Dispose();
    }
}
