using System.Runtime.InteropServices;

namespace Kvw.Engine;

/// <summary>
/// The system ffmpeg's own colour converter (libswscale), called in this process: a movie that carries no
/// colour tags of its own is read from ffmpeg in its planes, a third of the bytes of its pixels, and turned
/// into the same pixels ffmpeg would have written. One converter a decoder, used by its reader thread only.
/// </summary>
internal sealed unsafe class VideoColour : IDisposable
{
    // As ffmpeg's command line converts: bicubic, which a conversion at the same size does not scale with.
    private const int Bicubic = 4;
    private const int Quiet = -8;
    private const int Alignment = 64;

    private readonly nint context;
    private readonly int width;
    private readonly int height;
    private readonly int chromaWidth;
    private readonly int planeBytes;
    private readonly byte* planes;
    private readonly byte* pixels;
    private bool disposed;

    private VideoColour(nint context, VideoStreamInfo info)
    {
        this.context = context;
        width = info.Width;
        height = info.Height;
        chromaWidth = info.ChromaWidth;
        planeBytes = info.FrameBytes(VideoPixelFormat.Yuv420p);
        // Aligned as ffmpeg's own frames are, so that it takes the same path through its converter.
        planes = (byte*)NativeMemory.AlignedAlloc((nuint)planeBytes, Alignment);
        pixels = (byte*)NativeMemory.AlignedAlloc((nuint)info.FrameBytes(VideoPixelFormat.Rgba), Alignment);
    }

    /// <summary>Bytes of one frame in planes, as the pipe brings it.</summary>
    public int PlaneBytes => planeBytes;

    /// <summary>Whether this movie's pixels can be made here, exactly as ffmpeg makes them.</summary>
    public static bool Serves(VideoStreamInfo info, VideoPixelFormat format) =>
        format == VideoPixelFormat.Rgba && info.UntaggedColour && Library.Value is not null;

    /// <summary>A converter for the movie, or null when the library is missing or refuses the size.</summary>
    public static VideoColour? For(VideoStreamInfo info)
    {
        if (Library.Value is not { } lib)
            return null;
        var context = lib.GetContext(info.Width, info.Height, lib.Yuv420p, info.Width, info.Height, lib.Rgba, Bicubic, 0, 0, 0);
        return context == 0 ? null : new VideoColour(context, info);
    }

    /// <summary>Reads one frame in planes from the stream into <paramref name="into"/> as pixels: the bytes read (short at the stream's end), or -1 when they did not convert.</summary>
    public int Read(Stream from, byte[] into)
    {
        var read = from.ReadAtLeast(new Span<byte>(planes, planeBytes), planeBytes, throwOnEndOfStream: false);
        if (read < planeBytes)
            return read;
        var lumaBytes = width * height;
        var chromaBytes = chromaWidth * ((height + 1) / 2);
        var source = stackalloc byte*[4] { planes, planes + lumaBytes, planes + lumaBytes + chromaBytes, null };
        var sourceStrides = stackalloc int[4] { width, chromaWidth, chromaWidth, 0 };
        var target = stackalloc byte*[4] { pixels, null, null, null };
        var targetStrides = stackalloc int[4] { width * 4, 0, 0, 0 };
        if (Library.Value!.Scale(context, source, sourceStrides, 0, height, target, targetStrides) != height)
            return -1;
        new ReadOnlySpan<byte>(pixels, into.Length).CopyTo(into);
        return read;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Library.Value!.FreeContext(context);
        NativeMemory.AlignedFree(planes);
        NativeMemory.AlignedFree(pixels);
    }

    private static readonly Lazy<Functions?> Library = new(Functions.Load);

    private sealed class Functions
    {
        public delegate* unmanaged<int, int, int, int, int, int, int, nint, nint, nint, nint> GetContext;
        public delegate* unmanaged<nint, byte**, int*, int, int, byte**, int*, int> Scale;
        public delegate* unmanaged<nint, void> FreeContext;
        public int Yuv420p;
        public int Rgba;

        // The libraries ffmpeg itself runs on, by the names their versions are installed under.
        public static Functions? Load()
        {
            if (!OperatingSystem.IsLinux())
                return null;
            if (Open("libswscale.so", 5, 9) is not { } scale || Open("libavutil.so", 56, 60) is not { } util)
                return null;
            try
            {
                var pixelFormat = (delegate* unmanaged<byte*, int>)NativeLibrary.GetExport(util, "av_get_pix_fmt");
                var logLevel = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(util, "av_log_set_level");
                var f = new Functions
                {
                    GetContext = (delegate* unmanaged<int, int, int, int, int, int, int, nint, nint, nint, nint>)NativeLibrary.GetExport(scale, "sws_getContext"),
                    Scale = (delegate* unmanaged<nint, byte**, int*, int, int, byte**, int*, int>)NativeLibrary.GetExport(scale, "sws_scale"),
                    FreeContext = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(scale, "sws_freeContext"),
                };
                fixed (byte* yuv = "yuv420p\0"u8, rgba = "rgba\0"u8)
                {
                    f.Yuv420p = pixelFormat(yuv);
                    f.Rgba = pixelFormat(rgba);
                }
                if (f.Yuv420p < 0 || f.Rgba < 0)
                    return null;
                // Its messages would go to this process's console.
                logLevel(Quiet);
                return f;
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
        }

        private static nint? Open(string name, int oldest, int newest)
        {
            for (var v = newest; v >= oldest; v--)
            {
                if (NativeLibrary.TryLoad(name + "." + v, out var handle))
                    return handle;
            }
            return null;
        }
    }
}
