using System.Collections;
using System.Diagnostics;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.CommonUi;

/// <summary>
/// Blurs a capture of the screen, or a texture, on the CPU into a small texture. Requests queue up and are
/// all served together once the frame that the camera carrying this component rendered is complete; each
/// requester gets the new texture through its callback, and requests with one factor share one texture.
/// </summary>
public class SoftwareBlur : Behaviour
{
    /// <summary>The blurred components' default radius.</summary>
    public const int kBlurRadius = 16;

    // Beyond this the 16.16 fixed-point products of the reduction leave 32 bits.
    private const int MaxSide = 32767;

    // The blur's work arrays, kept between passes: a full-size pass allocating its own would churn the large-object heap.
    [ThreadStatic]
    private static Workspace? workspace;

    private readonly List<RequestContext> requests = [];
    private Routine? serving;

    /// <summary>The service of the current world, or none (never woken, or its object destroyed).</summary>
    public static SoftwareBlur? Instance
    {
        get
        {
            var blur = SceneWorld.Current.GetShared<SoftwareBlur>();
            return blur == null ? null : blur;
        }
    }

    private bool requested => requests.Count > 0;

    /// <summary>Queues a request; it is served after the next render of this component's camera.</summary>
    public void RequestBlurTexture(RequestContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        requests.Add(ctx);
    }

    /// <summary>Sets the reduced size, reduces the source and blurs it; the result is the task's <c>OutBuffer</c>.</summary>
    public static BlurContext DoBlurTask(BlurContext task)
    {
        ArgumentNullException.ThrowIfNull(task);
        // A source smaller than the factor would reduce to nothing: two texels a side at least.
        task.OutWidth = Math.Max(2, EvenUp(task.OriginalWidth / task.DownsamplingFactor));
        task.OutHeight = Math.Max(2, EvenUp(task.OriginalHeight / task.DownsamplingFactor));
        var reduced = Resize(task.OriginalBuffer, task.OriginalWidth, task.OriginalHeight, task.OutWidth, task.OutHeight);
        var radius = Math.Max(1, (int)(task.BlurRatio * task.BlurRadius / task.DownsamplingFactor));
        for (var i = 0; i < task.IterationCount; i++)
            FastBoxBlur(reduced, task.OutWidth, task.OutHeight, radius);
        task.OutBuffer = reduced;
        return task;
    }

    /// <summary>
    /// Picks one source pixel per destination pixel (RGB, 3 bytes each) in 16.16 fixed point, at pixel
    /// centres unless the last centre would fall outside the source.
    /// </summary>
    public static byte[] Resize(byte[] rawData, int orgWidth, int orgHeight, int dstWidth, int dstHeight)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        if (orgWidth < 1 || orgHeight < 1 || orgWidth > MaxSide || orgHeight > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(orgWidth), "ERROR: SoftwareBlur.Resize failed. source = " + orgWidth + "x" + orgHeight);
        if (dstWidth < 1 || dstHeight < 1 || dstWidth > MaxSide || dstHeight > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(dstWidth), "ERROR: SoftwareBlur.Resize failed. target = " + dstWidth + "x" + dstHeight);
        if (rawData.Length < orgWidth * orgHeight * 3)
            throw new ArgumentException("ERROR: SoftwareBlur.Resize failed. bytes = " + rawData.Length + ", size = " + orgWidth + "x" + orgHeight, nameof(rawData));
        var result = new byte[dstWidth * dstHeight * 3];
        var stepY = (orgHeight * 65536 / dstHeight) + 1;
        var stepX = (orgWidth * 65536 / dstWidth) + 1;
        var offY = (((dstHeight - 1) * stepY) + (stepY / 2)) / 65536 < orgHeight ? stepY / 2 : 0;
        var offX = (((dstWidth - 1) * stepX) + (stepX / 2)) / 65536 < orgWidth ? stepX / 2 : 0;
        var lastX = orgWidth - 1;
        var lastY = orgHeight - 1;
        var t = 0;
        for (var y = 0; y < dstHeight; y++)
        {
            // Clamped: a destination larger than the source must still read inside it.
            var row = Math.Min(((y * stepY) + offY) / 65536, lastY) * orgWidth;
            var acc = offX;
            for (var x = 0; x < dstWidth; x++)
            {
                var s = (row + Math.Min(acc / 65536, lastX)) * 3;
                result[t] = rawData[s];
                result[t + 1] = rawData[s + 1];
                result[t + 2] = rawData[s + 2];
                t += 3;
                acc += stepX;
            }
        }
        return result;
    }

    /// <summary>
    /// A separable moving average over a (2r + 1)-wide window, edge pixels repeated, in place; RGB, 3 bytes
    /// a pixel. Every pixel costs the same whatever r; nothing happens for r below 1.
    /// </summary>
    public static unsafe void FastBoxBlur(byte[] buffer, int w, int h, int radius)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (radius < 1 || w < 1 || h < 1)
            return;
        if (buffer.Length < w * h * 3)
            throw new ArgumentException("ERROR: SoftwareBlur.FastBoxBlur failed. bytes = " + buffer.Length + ", size = " + w + "x" + h, nameof(buffer));
        var div = (2 * radius) + 1;
        var work = workspace ??= new Workspace();
        var stride = w * 3;
        var table = work.Table(div);
        var mid = Workspace.Grown(ref work.Rgb, w * h * 3);
        var minArray = Workspace.Grown(ref work.Min, Math.Max(w, h));
        var maxArray = Workspace.Grown(ref work.Max, Math.Max(w, h));
        var sumArray = Workspace.Grown(ref work.Sums, stride);
        fixed (byte* buf = buffer)
        fixed (byte* dv = table)
        fixed (int* rgb = mid)
        fixed (int* vmin = minArray)
        fixed (int* vmax = maxArray)
        fixed (int* sums = sumArray)
        {
            // Offsets of the pixel entering and the pixel leaving the window, per position along a row.
            for (var x = 0; x < w; x++)
            {
                vmin[x] = Math.Min(x + radius + 1, w - 1) * 3;
                vmax[x] = Math.Max(x - radius, 0) * 3;
            }
            // The part of the first window left of the image is the edge pixel repeated; the rest reads up to r + 1 pixels.
            var inside = Math.Min(radius, w - 1);
            var beyond = radius - inside;
            for (var y = 0; y < h; y++)
            {
                var row = buf + (y * stride);
                var o = rgb + (y * stride);
                int rs = row[0] * radius, gs = row[1] * radius, bs = row[2] * radius;
                for (var i = 0; i <= inside; i++)
                {
                    rs += row[i * 3];
                    gs += row[(i * 3) + 1];
                    bs += row[(i * 3) + 2];
                }
                var e = row + ((w - 1) * 3);
                rs += e[0] * beyond;
                gs += e[1] * beyond;
                bs += e[2] * beyond;
                for (var x = 0; x < w; x++, o += 3)
                {
                    o[0] = dv[rs];
                    o[1] = dv[gs];
                    o[2] = dv[bs];
                    var p1 = row + vmin[x];
                    var p2 = row + vmax[x];
                    rs += p1[0] - p2[0];
                    gs += p1[1] - p2[1];
                    bs += p1[2] - p2[2];
                }
            }

            // Rows entering and leaving the window. The columns' windows slide together, row by row, so the
            // intermediate image is read in order.
            for (var y = 0; y < h; y++)
            {
                vmin[y] = Math.Min(y + radius + 1, h - 1) * stride;
                vmax[y] = Math.Max(y - radius, 0) * stride;
            }
            inside = Math.Min(radius, h - 1);
            beyond = radius - inside;
            var lastRow = rgb + ((h - 1) * stride);
            for (var c = 0; c < stride; c++)
                sums[c] = (rgb[c] * radius) + (lastRow[c] * beyond);
            for (var i = 0; i <= inside; i++)
            {
                var line = rgb + (i * stride);
                for (var c = 0; c < stride; c++)
                    sums[c] += line[c];
            }
            for (var y = 0; y < h; y++)
            {
                var o = buf + (y * stride);
                var entering = rgb + vmin[y];
                var leaving = rgb + vmax[y];
                for (var c = 0; c < stride; c++)
                {
                    var sum = sums[c];
                    o[c] = dv[sum];
                    sums[c] = sum + entering[c] - leaving[c];
                }
            }
        }
    }

    protected override void OnAwake() => SceneWorld.Current.SetShared(this);

    protected override void OnPostRender()
    {
        if (!requested || serving is { IsRunning: true })
            return;
        serving = StartRoutine(ServeAtEndOfFrame());
    }

    // Requesters wait with the input locked: a service that goes away still answers them, with no texture.
    protected override void OnDestroyed()
    {
        var waiting = requests.ToArray();
        requests.Clear();
        foreach (var request in waiting)
            Complete(request, null);
    }

    private static int EvenUp(int side) => (side & 1) != 0 ? side + 1 : side;

    private static long Lap(Stopwatch watch)
    {
        var ms = watch.ElapsedMilliseconds;
        watch.Restart();
        return ms;
    }

    // The capture is read once the frame is complete.
    private IEnumerator ServeAtEndOfFrame()
    {
        yield return WaitObject.EndOfFrame;
        Serve();
    }

    internal void Serve()
    {
        Debug.Log("Blur-Phase0-Start");
        var watch = Stopwatch.StartNew();
        Texture2D? capture = null;
        try
        {
            byte[]? screenBytes = null;
            int screenWidth = Screen.Width, screenHeight = Screen.Height;
            if (requests.Exists(static r => r.UseScreenshot))
            {
                capture = new Texture2D(screenWidth, screenHeight, TextureFormat.RGB24, false);
                capture.ReadPixels(0, 0, screenWidth, screenHeight, 0, 0);
                capture.Apply();
                screenBytes = capture.GetRawTextureData();
                Debug.Log("Blur-Phase1-SS: " + Lap(watch) + " ms");
            }

            var jobs = new List<BlurContext>();
            var byFactor = new Dictionary<int, BlurContext>();
            var rejected = new List<RequestContext>();
            foreach (var request in requests)
            {
                if (byFactor.TryGetValue(request.DownsamplingFactor, out var shared))
                {
                    shared.AssociatedContexts.Add(request);
                    continue;
                }
                var job = NewJob(request, screenBytes, screenWidth, screenHeight);
                if (job == null)
                {
                    rejected.Add(request);
                    continue;
                }
                byFactor.Add(request.DownsamplingFactor, job);
                jobs.Add(job);
            }
            requests.Clear();
            Debug.Log("Blur-Phase2-GRTD: " + Lap(watch) + " ms");

            for (var i = 0; i < jobs.Count; i++)
            {
                try
                {
                    DoBlurTask(jobs[i]);
                }
                catch (Exception e)
                {
                    Debug.LogWarning("SoftwareBlur: a blur failed: " + e.Message);
                    rejected.AddRange(jobs[i].AssociatedContexts);
                    jobs.RemoveAt(i--);
                }
            }
            if (capture != null)
            {
                capture.Destroy();
                capture = null;
            }
            Debug.Log("Blur-Phase3-Downsampling: " + Lap(watch) + " ms");
            Debug.Log("Blur-Phase4-Blur: " + Lap(watch) + " ms");

            foreach (var job in jobs)
            {
                var texture = new Texture2D(job.OutWidth, job.OutHeight, TextureFormat.RGB24, false)
                {
                    Name = "Blur",
                    WrapMode = TextureWrapMode.Clamp,
                    FilterMode = FilterMode.Bilinear,
                };
                texture.LoadRawTextureData(job.OutBuffer);
                texture.Apply();
                foreach (var request in job.AssociatedContexts)
                    Complete(request, texture);
            }
            // A request that could not be served still hears back, with no texture.
            foreach (var request in rejected)
                Complete(request, null);
            Debug.Log("Blur-Phase5-Texturing: " + Lap(watch) + " ms");
        }
        finally
        {
            requests.Clear();
            if (capture != null)
                capture.Destroy();
        }
    }

    private static BlurContext? NewJob(RequestContext request, byte[]? screenBytes, int screenWidth, int screenHeight)
    {
        var job = new BlurContext
        {
            DownsamplingFactor = Math.Max(1, request.DownsamplingFactor),
            BlurRadius = Math.Max(request.DownsamplingFactor, request.BlurRadius),
            IterationCount = Math.Clamp(request.IterationCount, 1, 3),
        };
        job.AssociatedContexts.Add(request);
        if (request.UseScreenshot)
        {
            job.OriginalBuffer = screenBytes!;
            job.OriginalWidth = screenWidth;
            job.OriginalHeight = screenHeight;
            job.BlurRatio = 0f;
            return job;
        }
        var source = request.OriginalTexture;
        if (source == null || !source.IsAlive || source.Width < 1 || source.Height < 1 || source.Width > MaxSide || source.Height > MaxSide)
        {
            Debug.LogWarning("SoftwareBlur: a texture request has no readable texture.");
            return null;
        }
        try
        {
            job.OriginalBuffer = source.Format == TextureFormat.RGB24 ? source.GetRawTextureData() : PackedCopy(source);
        }
        catch (Exception e)
        {
            Debug.LogWarning("SoftwareBlur: the texture " + source.Name + " cannot be read: " + e.Message);
            return null;
        }
        job.OriginalWidth = source.Width;
        job.OriginalHeight = source.Height;
        job.BlurRatio = 1f;
        return job;
    }

    // Read through a readable copy, as a texture in another format would have to be.
    private static byte[] PackedCopy(Texture2D source)
    {
        var copy = new Texture2D(source.Width, source.Height, source.Format, source.MipmapCount > 1);
        try
        {
            copy.LoadRawTextureData(source.GetRawTextureData());
            var pixels = copy.GetPixels32();
            var packed = new byte[source.Width * source.Height * 3];
            for (int p = 0, t = 0; p < pixels.Length; p++, t += 3)
            {
                packed[t] = pixels[p].r;
                packed[t + 1] = pixels[p].g;
                packed[t + 2] = pixels[p].b;
            }
            return packed;
        }
        finally
        {
            copy.Destroy();
        }
    }

    private static void Complete(RequestContext request, Texture2D? texture)
    {
        try
        {
            request.OnCompleteHandler?.Invoke(texture);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private sealed class Workspace
    {
        public int[] Rgb = [];
        public int[] Min = [];
        public int[] Max = [];
        public int[] Sums = [];
        private byte[] table = [];
        private int tableDiv;

        public static int[] Grown(ref int[] array, int length)
        {
            if (array.Length < length)
                array = new int[length];
            return array;
        }

        /// <summary>Entry i is i / div: a window's sum to its mean.</summary>
        public byte[] Table(int div)
        {
            if (tableDiv == div)
                return table;
            table = new byte[256 * div];
            for (var i = 0; i < 256; i++)
                table.AsSpan(i * div, div).Fill((byte)i);
            tableDiv = div;
            return table;
        }
    }

    /// <summary>One request, filled by the caller.</summary>
    public class RequestContext
    {
        public int DownsamplingFactor = 8;
        public int BlurRadius = 64;
        public int IterationCount = 2;
        public bool UseScreenshot = true;
        public Texture2D? OriginalTexture;

        /// <summary>Gets the result; none when the request could not be served.</summary>
        public Action<Texture2D?>? OnCompleteHandler;
    }

    /// <summary>One blur job and the requests that share its result.</summary>
    public class BlurContext
    {
        public int DownsamplingFactor = 8;
        public int BlurRadius = 64;
        public int IterationCount = 2;
        public float BlurRatio = 1f;
        public int OriginalWidth;
        public int OriginalHeight;
        public int OutWidth;
        public int OutHeight;
        public byte[] OriginalBuffer = [];
        public byte[] OutBuffer = [];
        public List<RequestContext> AssociatedContexts = [];
    }
}
