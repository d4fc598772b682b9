using System.Numerics;
using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// The renderers and cameras of one world. Every frame, in the host's render step, it tells each
/// renderer a camera would draw that it is about to be drawn (that is where meshes get their last
/// inputs); pixels are only made when a frame is captured. A capture (always opaque) draws the cameras by depth,
/// and for each the visible renderers by render queue, then far to near, then creation order;
/// triangles in index order, with no depth test or face culling, blended by source alpha.
/// </summary>
public sealed class SceneRenderer
{
    [ThreadStatic]
    private static int captureWidth;

    [ThreadStatic]
    private static int captureHeight;


    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<VideoPlayer> videoPlanes = [];
    private readonly List<Camera> sortedCameras = [];
    private readonly List<DrawItem> items = [];
    private readonly DrawList drawList = new();
    private MeshRenderer[] snapshot = [];

    // When the renderers were last found to have no render hook: the renderers added and the hooks attached
    // as of then. While both stand, none has one (one that lost a renderer or a hook has fewer).
    private int renderersAdded;
    private int unhookedAdded = -1;
    private int unhookedHooks = -1;
    private SKBitmap? frame;

    // The depth order is kept while the same cameras stand at the same depths.
    private int camerasVersion;
    private int sortedVersion = -1;
    private float[] sortedDepths = [];

    // While the render step tells cameras they have rendered: the place of the current one in depth order.
    private int renderedThrough = -1;

    private readonly ImmediateGui gui;

    internal SceneRenderer(ImmediateGui gui)
    {
        this.gui = gui;
    }

    /// <summary>The size cameras place their viewports in: the capture's while one draws, else the screen's.</summary>
    internal static (int Width, int Height) TargetSize =>
        captureWidth > 0 ? (captureWidth, captureHeight) : (Screen.Width, Screen.Height);

    internal List<Camera> Cameras => cameras;

    /// <summary>Renderers enabled on active objects, in the order they were enabled.</summary>
    public int RendererCount => renderers.Count;

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c))
        {
            cameras.Add(c);
            camerasVersion++;
        }
    }

    internal void RemoveCamera(Camera c)
    {
        if (cameras.Remove(c))
            camerasVersion++;
    }

    internal void AddRenderer(MeshRenderer r)
    {
        if (!renderers.Contains(r))
        {
            renderers.Add(r);
            renderersAdded++;
        }
    }

    internal void RemoveRenderer(MeshRenderer r) => renderers.Remove(r);

    internal void AddVideoPlane(VideoPlayer v)
    {
        if (!videoPlanes.Contains(v))
            videoPlanes.Add(v);
    }

    internal void RemoveVideoPlane(VideoPlayer v) => videoPlanes.Remove(v);

    // Players whose new frame is not in their texture yet: a picture drawn copies it first.
    private readonly List<VideoPlayer> pendingVideoFrames = [];

    internal void NoteVideoFrame(VideoPlayer v)
    {
        if (v.FrameNoted)
            return;
        v.FrameNoted = true;
        pendingVideoFrames.Add(v);
    }

    internal void ForgetVideoFrame(VideoPlayer v)
    {
        if (v.FrameNoted)
        {
            v.FrameNoted = false;
            pendingVideoFrames.Remove(v);
        }
    }

    private void FlushVideoFrames()
    {
        for (var i = 0; i < pendingVideoFrames.Count; i++)
        {
            pendingVideoFrames[i].FrameNoted = false;
            pendingVideoFrames[i].FlushFrame();
        }
        pendingVideoFrames.Clear();
    }

    private void DrawVideoPlanes(Camera camera, VideoRenderMode plane, int x0, int y0, int x1, int y1)
    {
        for (var i = 0; i < videoPlanes.Count; i++)
        {
            var v = videoPlanes[i];
            if (v.RenderMode == plane && ReferenceEquals(v.TargetCamera, camera))
                drawList.Video(v, x0, y0, x1, y1);
        }
    }

    /// <summary>
    /// The render step of a frame: each camera, by depth, calls the hooks of what it would draw, then
    /// tells the behaviours on its own object that it has rendered.
    /// </summary>
    internal void RunRenderHooks()
    {
        if (cameras.Count == 0)
            return;
        SortCameras();
        try
        {
            for (var ci = 0; ci < sortedCameras.Count; ci++)
            {
                var camera = sortedCameras[ci];
                if (!camera.IsActiveAndEnabled)
                    continue;
                if (renderers.Count > 0)
                    NotifyWillRender(camera);
                renderedThrough = ci;
                NotifyPostRender(camera);
            }
        }
        finally
        {
            Camera.Current = null;
            renderedThrough = -1;
        }
    }

    private void NotifyWillRender(Camera camera)
    {
        // Only a renderer with a hook hears anything: while none has one, nothing else is read (most frames).
        var hooks = SceneObject.HooksAttached;
        if (unhookedAdded == renderersAdded && unhookedHooks == hooks)
            return;
        var n = renderers.Count;
        var first = 0;
        while (first < n && !renderers[first].Hooked)
            first++;
        if (first == n)
        {
            unhookedAdded = renderersAdded;
            unhookedHooks = hooks;
            return;
        }
        // Hooks may enable or disable renderers; this pass sees the ones present now.
        n -= first;
        if (snapshot.Length < n)
            snapshot = new MeshRenderer[Math.Max(n, snapshot.Length * 2)];
        renderers.CopyTo(first, snapshot, 0, n);
        for (var i = 0; i < n; i++)
        {
            var r = snapshot[i];
            snapshot[i] = null!;
            if (!Sees(camera, r))
                continue;
            Camera.Current = camera;
            r.NotifyWillRender();
        }
    }

    private static void NotifyPostRender(Camera camera)
    {
        var components = camera.Owner.Components;
        // A hook may add or remove components; the index is checked against the list as it is now.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.HasPostRender || !b.IsActiveAndEnabled)
                continue;
            Camera.Current = camera;
            try
            {
                b.OnPostRender();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, b);
            }
        }
    }

    /// <summary>
    /// Draws the frame rendered so far at the screen's size (in a camera's after-render hook: the cameras
    /// up to that one; elsewhere: every camera and the immediate labels) and copies a block of it, given in
    /// pixels from the bottom-left corner, into an RGBA32 or RGB24 texture at (destX, destY).
    /// </summary>
    internal void ReadFrame(Texture2D target, int x, int y, int width, int height, int destX, int destY)
    {
        var sw = Screen.Width;
        var sh = Screen.Height;
        if (frame == null || frame.Width != sw || frame.Height != sh)
        {
            frame?.Dispose();
            frame = NewTarget(sw, sh);
        }
        DrawFrame(frame, renderedThrough >= 0 ? renderedThrough : int.MaxValue);
        // Cut the block to the screen and to the texture.
        var x0 = Math.Max(x, Math.Max(0, x - destX));
        var y0 = Math.Max(y, Math.Max(0, y - destY));
        var x1 = Math.Min(Math.Min(x + width, sw), x - destX + target.Width);
        var y1 = Math.Min(Math.Min(y + height, sh), y - destY + target.Height);
        if (x1 <= x0 || y1 <= y0)
            return;
        var source = PixelsOf(frame);
        var data = target.GetRawTextureData();
        var bpp = Texture2D.BytesPerTexel(target.Format);
        var span = x1 - x0;
        for (var sy = y0; sy < y1; sy++)
        {
            var from = source.Slice(((sh - 1 - sy) * frame.RowBytes) + (x0 * 4), span * 4);
            var to = data.AsSpan((((sy - y + destY) * target.Width) + (x0 - x + destX)) * bpp, span * bpp);
            if (bpp == 4)
                from.CopyTo(to);
            else
                PackRgb(from, to);
        }
    }

    private static unsafe void PackRgb(ReadOnlySpan<byte> rgba, Span<byte> rgb)
    {
        var n = rgb.Length / 3;
        fixed (byte* from = rgba)
        fixed (byte* to = rgb)
        {
            var s = (uint*)from;
            var t = to;
            var i = 0;
            // Four pixels at a time as three whole words; the last pixels one by one.
            for (; i + 4 <= n; i += 4, s += 4, t += 12)
            {
                uint p0 = s[0] & 0xFFFFFFu, p1 = s[1] & 0xFFFFFFu, p2 = s[2] & 0xFFFFFFu, p3 = s[3] & 0xFFFFFFu;
                var w = (uint*)t;
                w[0] = p0 | (p1 << 24);
                w[1] = (p1 >> 8) | (p2 << 16);
                w[2] = (p2 >> 16) | (p3 << 8);
            }
            for (; i < n; i++, s++, t += 3)
            {
                var p = *s;
                t[0] = (byte)p;
                t[1] = (byte)(p >> 8);
                t[2] = (byte)(p >> 16);
            }
        }
    }

    /// <summary>Draws the scene as it stands into an RGBA bitmap (top row first), its whole size the screen.</summary>
    public void Capture(SKBitmap target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.ColorType != SKColorType.Rgba8888)
            throw new ArgumentException("A capture draws into an RGBA bitmap.", nameof(target));
        DrawFrame(target, int.MaxValue);
    }

    /// <summary>The cameras up to a place in depth order, and with all of them the immediate labels.</summary>
    private unsafe void DrawFrame(SKBitmap target, int lastCamera)
    {
        FlushVideoFrames();
        var width = target.Width;
        var height = target.Height;
        var oldW = captureWidth;
        var oldH = captureHeight;
        captureWidth = width;
        captureHeight = height;
        try
        {
            // Inside the render step the order is the one being walked; a read there must not re-sort it.
            if (renderedThrough < 0)
                SortCameras();
            var last = Math.Min(lastCamera, sortedCameras.Count - 1);
            drawList.Begin((byte*)target.GetPixels(), target.ByteCount, target.RowBytes, height);
            try
            {
                // A first camera that clears the whole frame leaves nothing of the frame's own clear.
                if (!ClearsWhole(last, width, height))
                    drawList.Fill(0, 0, width, height, 0, 0, 0, 255);
                for (var i = 0; i <= last; i++)
                {
                    var camera = sortedCameras[i];
                    if (camera.IsActiveAndEnabled)
                        DrawCamera(camera, width, height);
                }
                FrameBands.Draw(drawList);
            }
            finally
            {
                drawList.Clear();
            }
            if (lastCamera == int.MaxValue)
                gui.Draw(target);
        }
        finally
        {
            captureWidth = oldW;
            captureHeight = oldH;
        }
    }

    /// <summary>The scene drawn at a size, as an RGBA32 texture (bottom row first, like every texture).</summary>
    public Texture2D CaptureTexture(int width, int height)
    {
        using var bitmap = NewTarget(width, height);
        Capture(bitmap);
        var texture = new Texture2D(width, height, TextureFormat.RGBA32) { Name = "Capture" };
        var source = PixelsOf(bitmap);
        var data = texture.GetRawTextureData();
        var row = width * 4;
        for (var y = 0; y < height; y++)
            source.Slice(y * bitmap.RowBytes, row).CopyTo(data.AsSpan((height - 1 - y) * row, row));
        return texture;
    }

    /// <summary>The scene drawn at a size, as PNG bytes.</summary>
    public byte[] CapturePng(int width, int height)
    {
        using var bitmap = NewTarget(width, height);
        Capture(bitmap);
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>A bitmap a capture can draw into.</summary>
    public static SKBitmap NewTarget(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A capture needs a positive size.");
        return new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    }

    private static unsafe Span<byte> PixelsOf(SKBitmap bitmap) => new((void*)bitmap.GetPixels(), bitmap.ByteCount);

    private static bool Sees(Camera camera, MeshRenderer r) =>
        r.IsActiveAndEnabled && (camera.CullingMask & (1 << r.Owner.Layer)) != 0 && r.DrawnMesh is not null;

    private bool ClearsWhole(int last, int width, int height)
    {
        for (var i = 0; i <= last; i++)
        {
            var camera = sortedCameras[i];
            if (!camera.IsActiveAndEnabled)
                continue;
            var (x0, y0, x1, y1) = ViewportOf(camera, width, height);
            return camera.ClearsColor && x0 == 0 && y0 == 0 && x1 == width && y1 == height;
        }
        return false;
    }

    /// <summary>A camera's viewport in bitmap pixels, rows counted from the top.</summary>
    private static (int X0, int Y0, int X1, int Y1) ViewportOf(Camera camera, int width, int height)
    {
        var pr = camera.PixelRect;
        return (Math.Clamp((int)MathF.Round(pr.XMin), 0, width), Math.Clamp(height - (int)MathF.Round(pr.YMax), 0, height),
            Math.Clamp((int)MathF.Round(pr.XMax), 0, width), Math.Clamp(height - (int)MathF.Round(pr.YMin), 0, height));
    }

    private void DrawCamera(Camera camera, int width, int height)
    {
        var pr = camera.PixelRect;
        var (x0, y0, x1, y1) = ViewportOf(camera, width, height);
        if (x1 <= x0 || y1 <= y0)
            return;
        if (camera.ClearsColor)
        {
            var c = (Color32)camera.BackgroundColor;
            drawList.Fill(x0, y0, x1, y1, c.r, c.g, c.b, 255);
        }
        DrawVideoPlanes(camera, VideoRenderMode.CameraFarPlane, x0, y0, x1, y1);
        var view = camera.WorldToCameraMatrix;
        items.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Sees(camera, r))
                continue;
            var mesh = r.DrawnMesh!;
            var toCamera = r.Transform.LocalToWorld * view;
            var z = Vector3.Transform(mesh.Bounds.Center, toCamera).Z;
            for (var m = 0; m < r.MaterialCount; m++)
            {
                var mat = r.GetSharedMaterial(m);
                if (!EngineObject.Exists(mat) || mat!.Shader.Kind == Shader.PixelKind.Nothing)
                    continue;
                items.Add(new DrawItem(r, mat, mat.RenderQueue, z, m));
            }
        }
        if (items.Count > 0)
        {
            items.Sort(DrawOrder.Compare);
            var view2 = new Rasterizer.Viewport(camera, pr, height, x0, y0, x1, y1);
            foreach (var item in items)
                drawList.Mesh(item.Renderer.DrawnMesh!, item.Renderer.Transform.LocalToWorld * view, item.Material, view2);
            items.Clear();
        }
        DrawVideoPlanes(camera, VideoRenderMode.CameraNearPlane, x0, y0, x1, y1);
    }

    private void SortCameras()
    {
        if (sortedVersion == camerasVersion && DepthsStand())
            return;
        sortedCameras.Clear();
        sortedCameras.AddRange(cameras);
        // Stable insertion sort by depth: equal depths keep the order they were enabled in.
        for (var i = 1; i < sortedCameras.Count; i++)
        {
            var c = sortedCameras[i];
            var j = i - 1;
            while (j >= 0 && sortedCameras[j].Depth > c.Depth)
            {
                sortedCameras[j + 1] = sortedCameras[j];
                j--;
            }
            sortedCameras[j + 1] = c;
        }
        if (sortedDepths.Length < sortedCameras.Count)
            sortedDepths = new float[Math.Max(sortedCameras.Count, sortedDepths.Length * 2)];
        for (var i = 0; i < sortedCameras.Count; i++)
            sortedDepths[i] = sortedCameras[i].Depth;
        sortedVersion = camerasVersion;
    }

    private bool DepthsStand()
    {
        for (var i = 0; i < sortedCameras.Count; i++)
        {
            if (sortedCameras[i].Depth != sortedDepths[i])
                return false;
        }
        return true;
    }

    private static int CompareDrawItems(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue)
            return a.Queue < b.Queue ? -1 : 1;
        if (a.Z != b.Z)
            return a.Z > b.Z ? -1 : 1;
        if (a.Renderer.CreationOrder != b.Renderer.CreationOrder)
            return a.Renderer.CreationOrder < b.Renderer.CreationOrder ? -1 : 1;
        return a.MaterialIndex.CompareTo(b.MaterialIndex);
    }

    private readonly record struct DrawItem(MeshRenderer Renderer, Material Material, int Queue, float Z, int MaterialIndex);

    // Apart, so that the renderer itself has no static constructor to run at its first use in a frame.
    private static class DrawOrder
    {
        public static readonly Comparison<DrawItem> Compare = CompareDrawItems;
    }
}
