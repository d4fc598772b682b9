using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kvw.Engine;

/// <summary>
/// Fills triangles into an RGBA byte buffer (top row first). Edges are tested in fixed point with a
/// fill rule that gives a pixel on a shared edge to exactly one of the two triangles, so the two
/// halves of a quad never blend twice along their diagonal. Each shader form is its own
/// specialised loop; nothing is allocated per triangle or pixel.
/// </summary>
internal static class Rasterizer
{
    private const int SubBits = 8;
    private const float Sub = 1 << SubBits;
    private const float Inv255 = 1f / 255f;

    // Keeps the fixed-point edge products inside 64 bits for vertices far off screen.
    private const float CoordLimit = 1 << 21;

    /// <summary>Where a camera draws: its projection and the pixels it may touch.</summary>
    internal readonly struct Viewport
    {
        public readonly bool Orthographic;
        public readonly float HalfHeight;
        public readonly float Aspect;
        public readonly Rect PixelRect;
        public readonly int TargetHeight;
        public readonly int X0;
        public readonly int Y0;
        public readonly int X1;
        public readonly int Y1;

        public Viewport(Camera camera, Rect pixelRect, int targetHeight, int x0, int y0, int x1, int y1)
        {
            Orthographic = camera.Orthographic;
            HalfHeight = camera.Orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            Aspect = camera.Aspect;
            PixelRect = pixelRect;
            TargetHeight = targetHeight;
            X0 = x0;
            Y0 = y0;
            X1 = x1;
            Y1 = y1;
        }

        private Viewport(in Viewport from, int y0, int y1)
        {
            this = from;
            Y0 = y0;
            Y1 = y1;
        }

        /// <summary>The same projection, its pixels cut to the rows from y0 up to y1.</summary>
        public Viewport Rows(int y0, int y1) => new(this, Math.Max(Y0, y0), Math.Min(Y1, y1));
    }

    /// <summary>Fills a rectangle of the buffer with one colour (R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24), replacing what was there.</summary>
    internal static void Fill(Span<byte> pixels, int stride, int x0, int y0, int x1, int y1, uint value)
    {
        for (var y = y0; y < y1; y++)
        {
            var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.Slice((y * stride) + (x0 * 4), (x1 - x0) * 4));
            row.Fill(BitConverter.IsLittleEndian ? value : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value));
        }
    }

    /// <summary>
    /// Draws a mesh whose vertices <see cref="Project"/> placed, into the rows and columns of the viewport only:
    /// every pixel comes out as it would from a draw of the whole viewport, so a frame may be drawn in bands.
    /// </summary>
    internal static void DrawMesh(Mesh mesh, Material material, in Viewport vp, in Projection at, Span<byte> pixels, int stride)
    {
        var tris = mesh.TriangleData;
        if (tris.Length < 3 || at.Xs.Length == 0 || vp.Y0 >= vp.Y1)
            return;
        var shader = material.Shader;
        var setup = new Setup(mesh, material, vp, pixels, stride, at);
        var tex = material.MainTexture as Texture2D;
        var format = Texture.Alive(tex) && tex!.Width > 0 && tex.Height > 0 ? tex.Format : (TextureFormat)0;
        if (shader.Kind == Shader.PixelKind.Yuv)
        {
            DrawYuv(ref setup, material);
            return;
        }
        if (shader.Kind == Shader.PixelKind.Text)
        {
            switch (format)
            {
                case TextureFormat.RGBA32:
                    Dispatch<RgbaTexel, TextPixel>(ref setup, shader.Clip, tex!);
                    break;
                case TextureFormat.Alpha8:
                    Dispatch<AlphaTexel, TextPixel>(ref setup, shader.Clip, tex!);
                    break;
                case TextureFormat.RGB24:
                    Dispatch<RgbTexel, TextPixel>(ref setup, shader.Clip, tex!);
                    break;
                default:
                    Dispatch<WhiteTexel, TextPixel>(ref setup, shader.Clip, null);
                    break;
            }
            return;
        }
        switch (format)
        {
            case TextureFormat.RGBA32:
                Dispatch<RgbaTexel, ColoredPixel>(ref setup, shader.Clip, tex!);
                break;
            case TextureFormat.Alpha8:
                Dispatch<AlphaTexel, ColoredPixel>(ref setup, shader.Clip, tex!);
                break;
            case TextureFormat.RGB24:
                Dispatch<RgbTexel, ColoredPixel>(ref setup, shader.Clip, tex!);
                break;
            default:
                Dispatch<WhiteTexel, ColoredPixel>(ref setup, shader.Clip, null);
                break;
        }
    }

    private static unsafe void DrawYuv(ref Setup s, Material material)
    {
        var y = material.GetTexture(Shader.LumaTextureProperty) as Texture2D;
        var u = material.GetTexture(Shader.UTextureProperty) as Texture2D;
        var v = material.GetTexture(Shader.VTextureProperty) as Texture2D;
        if (!IsPlane(y) || !IsPlane(u) || !IsPlane(v) || u!.Width != v!.Width || u.Height != v.Height)
            return;
        fixed (byte* luma = y!.GetRawTextureData())
        fixed (byte* cb = u.GetRawTextureData())
        fixed (byte* cr = v.GetRawTextureData())
        {
            var planes = new TexelSource(luma, y.Width, y.Height, cb, cr, u.Width, u.Height);
            DrawTriangles<YuvTexel, ColoredPixel, NoClip>(ref s, planes);
        }
    }

    private static bool IsPlane(Texture2D? t) => Texture.Alive(t) && t!.Format == TextureFormat.Alpha8 && t.Width > 0 && t.Height > 0;

    private static unsafe void Dispatch<TTex, TPixel>(ref Setup s, Shader.ClipKind clip, Texture2D? tex)
        where TTex : struct, ITexel
        where TPixel : struct, IPixel
    {
        var data = tex?.GetRawTextureData() ?? [];
        fixed (byte* texels = data)
        {
            var sampler = tex is null ? new TexelSource(null, 1, 1) : new TexelSource(texels, tex.Width, tex.Height);
            switch (clip)
            {
                case Shader.ClipKind.Hard:
                    DrawTriangles<TTex, TPixel, HardClip>(ref s, sampler);
                    break;
                case Shader.ClipKind.Soft:
                    DrawTriangles<TTex, TPixel, SoftClip>(ref s, sampler);
                    break;
                default:
                    DrawTriangles<TTex, TPixel, NoClip>(ref s, sampler);
                    break;
            }
        }
    }

    /// <summary>A mesh's vertices in bitmap pixels, and whether each is behind the eye (or not a number).</summary>
    internal readonly ref struct Projection(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, ReadOnlySpan<bool> behind)
    {
        public readonly ReadOnlySpan<float> Xs = xs;
        public readonly ReadOnlySpan<float> Ys = ys;
        public readonly ReadOnlySpan<bool> Behind = behind;
    }

    /// <summary>
    /// Places vertices in bitmap pixels; returns the rows their triangles may touch (empty when every
    /// vertex is behind the eye).
    /// </summary>
    internal static (int Top, int Bottom) Project(ReadOnlySpan<Vector3> verts, Matrix4x4 toCamera, in Viewport vp, Span<float> xs, Span<float> ys, Span<bool> behind)
    {
        var pr = vp.PixelRect;
        var hh = vp.HalfHeight;
        var hw = hh * vp.Aspect;
        // Camera space to bitmap pixels: x to the right, rows downwards from the top.
        var sx = hw != 0 ? pr.Width * 0.5f / hw : 0f;
        var sy = hh != 0 ? pr.Height * 0.5f / hh : 0f;
        var cx = pr.X + (pr.Width * 0.5f);
        var cy = vp.TargetHeight - (pr.Y + (pr.Height * 0.5f));
        var top = float.MaxValue;
        var bottom = float.MinValue;
        for (var i = 0; i < verts.Length; i++)
        {
            var c = Vector3.Transform(verts[i], toCamera);
            var x = c.X;
            var y = c.Y;
            var hidden = false;
            if (!vp.Orthographic)
            {
                // No near-plane clipping: a triangle with a vertex behind the eye is dropped.
                hidden = c.Z <= 1e-5f;
                if (!hidden)
                {
                    x /= c.Z;
                    y /= c.Z;
                }
            }
            var px = cx + (x * sx);
            var py = cy - (y * sy);
            var gone = hidden || !float.IsFinite(px) || !float.IsFinite(py);
            behind[i] = gone;
            xs[i] = Math.Clamp(px, -CoordLimit, CoordLimit);
            ys[i] = Math.Clamp(py, -CoordLimit, CoordLimit);
            if (!gone)
            {
                top = Math.Min(top, ys[i]);
                bottom = Math.Max(bottom, ys[i]);
            }
        }
        if (top > bottom)
            return (0, -1);
        // A triangle's rows start a row above its highest corner's after rounding to the sub-pixel grid (see FillTriangle).
        return ((int)MathF.Floor(top) - 2, (int)MathF.Floor(bottom) + 2);
    }

    private static void DrawTriangles<TTex, TPixel, TClip>(ref Setup s, TexelSource tex)
        where TTex : struct, ITexel
        where TPixel : struct, IPixel
        where TClip : struct, IClip
    {
        var tris = s.Mesh.TriangleData;
        var verts = s.Mesh.VertexData;
        var uvs = s.Mesh.UvData;
        var colors = s.Mesh.ColorData;
        var n = verts.Length;
        var hasUv = uvs.Length == n;
        var hasColor = colors.Length == n;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            if ((uint)i0 >= (uint)n || (uint)i1 >= (uint)n || (uint)i2 >= (uint)n)
                continue;
            if (s.Behind[i0] || s.Behind[i1] || s.Behind[i2])
                continue;
            // Rows of a band the triangle cannot reach: its rows start at most a row above its highest
            // corner's and end at most two below its lowest (see FillTriangle's bounds).
            float y0 = s.Ys[i0], y1 = s.Ys[i1], y2 = s.Ys[i2];
            if (Math.Max(y0, Math.Max(y1, y2)) < s.Y0 - 2 || Math.Min(y0, Math.Min(y1, y2)) > s.Y1 + 1)
                continue;
            var a = new Corner(s.Xs[i0], s.Ys[i0], hasUv ? uvs[i0] : default, verts[i0], hasColor ? colors[i0] : White);
            var b = new Corner(s.Xs[i1], s.Ys[i1], hasUv ? uvs[i1] : default, verts[i1], hasColor ? colors[i1] : White);
            var c = new Corner(s.Xs[i2], s.Ys[i2], hasUv ? uvs[i2] : default, verts[i2], hasColor ? colors[i2] : White);
            // Untinted triangles (white, opaque corners) skip the colour multiply.
            if (typeof(TPixel) == typeof(ColoredPixel) && IsWhite(a.Color) && IsWhite(b.Color) && IsWhite(c.Color))
                FillTriangle<TTex, TexelPixel, TClip>(ref s, tex, a, b, c);
            else
                FillTriangle<TTex, TPixel, TClip>(ref s, tex, a, b, c);
        }
    }

    private static readonly Color32 White = new(255, 255, 255, 255);

    private static bool IsWhite(Color32 c) => (c.r & c.g & c.b & c.a) == 255;

    private static unsafe void FillTriangle<TTex, TPixel, TClip>(ref Setup s, TexelSource tex, Corner a, Corner b, Corner c)
        where TTex : struct, ITexel
        where TPixel : struct, IPixel
        where TClip : struct, IClip
    {
        long ax = (long)MathF.Round(a.X * Sub), ay = (long)MathF.Round(a.Y * Sub);
        long bx = (long)MathF.Round(b.X * Sub), by = (long)MathF.Round(b.Y * Sub);
        long cx = (long)MathF.Round(c.X * Sub), cy = (long)MathF.Round(c.Y * Sub);
        var area = ((cx - ax) * (by - ay)) - ((cy - ay) * (bx - ax));
        if (area == 0)
            return;
        if (area < 0)
        {
            (b, c) = (c, b);
            (bx, cx) = (cx, bx);
            (by, cy) = (cy, by);
            area = -area;
        }
        // Pixel bounds, centres at +0.5, kept inside the camera's viewport.
        var minX = Math.Max(s.X0, (int)((Math.Min(ax, Math.Min(bx, cx)) >> SubBits) - 1));
        var maxX = Math.Min(s.X1 - 1, (int)((Math.Max(ax, Math.Max(bx, cx)) >> SubBits) + 1));
        var minY = Math.Max(s.Y0, (int)((Math.Min(ay, Math.Min(by, cy)) >> SubBits) - 1));
        var maxY = Math.Min(s.Y1 - 1, (int)((Math.Max(ay, Math.Max(by, cy)) >> SubBits) + 1));
        if (minX > maxX || minY > maxY)
            return;

        // Edge functions, positive inside; a pixel exactly on an edge belongs to it only on one side.
        var e0 = new Edge(bx, by, cx, cy);
        var e1 = new Edge(cx, cy, ax, ay);
        var e2 = new Edge(ax, ay, bx, by);

        // Attribute planes over pixel space: (u, v, object x, object y) and the colour.
        float fax = ax / Sub, fay = ay / Sub;
        float dbx = (bx / Sub) - fax, dby = (by / Sub) - fay;
        float dcx = (cx / Sub) - fax, dcy = (cy / Sub) - fay;
        var det = (dbx * dcy) - (dcx * dby);
        var inv = 1f / det;
        var pa = new Vector4(a.Uv.X, a.Uv.Y, a.Obj.X, a.Obj.Y);
        var pb = new Vector4(b.Uv.X, b.Uv.Y, b.Obj.X, b.Obj.Y) - pa;
        var pc = new Vector4(c.Uv.X, c.Uv.Y, c.Obj.X, c.Obj.Y) - pa;
        var pdx = ((pb * dcy) - (pc * dby)) * inv;
        var pdy = ((pc * dbx) - (pb * dcx)) * inv;
        var ca = ColorOf(a.Color);
        var cb = ColorOf(b.Color) - ca;
        var cc = ColorOf(c.Color) - ca;
        var cdx = ((cb * dcy) - (cc * dby)) * inv;
        var cdy = ((cc * dbx) - (cb * dcx)) * inv;

        var clip = s.Clip;
        var startX = ((long)minX << SubBits) + (1 << (SubBits - 1));
        // Texture coordinates step in texels, 16.16 fixed point; colours in 0..255, 16.16.
        var texScale = new Vector2(tex.Width * 65536f, tex.Height * 65536f);
        var dtu = (long)(pdx.X * texScale.X);
        var dtv = (long)(pdx.Y * texScale.Y);
        var dcol = cdx * (255f * 65536f);
        int dr = (int)dcol.X, dg = (int)dcol.Y, db = (int)dcol.Z, da = (int)dcol.W;
        // One colour over the whole triangle (the usual sprite): its channels are worked out once.
        var flat = cdx == Vector4.Zero && cdy == Vector4.Zero;
        fixed (byte* frame = s.Pixels)
        {
            for (var y = minY; y <= maxY; y++)
            {
                var py = ((long)y << SubBits) + (1 << (SubBits - 1));
                var w0 = e0.At(startX, py);
                var w1 = e1.At(startX, py);
                var w2 = e2.At(startX, py);
                // The span of the row inside all three edges, from the edge functions' steps: triangles are
                // convex, so it starts where the last edge turns non-negative and ends before the first turns negative.
                var skip = Math.Max(StepsIn(w0, e0.StepX), Math.Max(StepsIn(w1, e1.StepX), StepsIn(w2, e2.StepX)));
                if (skip > maxX - minX)
                    continue;
                var x = minX + (int)skip;
                w0 += skip * e0.StepX;
                w1 += skip * e1.StepX;
                w2 += skip * e2.StepX;
                var end = Math.Min(maxX, x - 1 + Math.Min(StepsLeft(w0, e0.StepX), Math.Min(StepsLeft(w1, e1.StepX), StepsLeft(w2, e2.StepX))));
                var fx = x + 0.5f - fax;
                var fy = y + 0.5f - fay;
                var p = pa + (pdx * fx) + (pdy * fy);
                var col = (ca + (cdx * fx) + (cdy * fy)) * (255f * 65536f);
                var tu = (long)((p.X * texScale.X) - 32768f);
                var tv = (long)((p.Y * texScale.Y) - 32768f);
                int cr = (int)col.X + 32768, cg = (int)col.Y + 32768, cbl = (int)col.Z + 32768, cal = (int)col.W + 32768;
                var ox = p.Z;
                var oy = p.W;
                var row = (uint*)(frame + ((long)y * s.Stride));
                if (flat && dtv == 0)
                {
                    // Along a row of an upright sprite of one colour v stays: its texel rows are found once.
                    uint fr = Channel(cr), fg = Channel(cg), fb = Channel(cbl), fa = Channel(cal);
                    var texels = new TexelRow(tex, tv);
                    if (typeof(TTex) == typeof(RgbaTexel) && typeof(TClip) == typeof(NoClip) && typeof(TPixel) != typeof(TextPixel) && VectorRows)
                    {
                        var done = RgbaRow(typeof(TPixel) == typeof(ColoredPixel), row, x, end, tex, texels, tu, dtu, fr, fg, fb, fa);
                        tu += (done - x) * dtu;
                        x = done;
                    }
                    else if (typeof(TTex) == typeof(YuvTexel) && typeof(TClip) == typeof(NoClip) && typeof(TPixel) == typeof(TexelPixel) && VectorRows)
                    {
                        var done = YuvRow(row, x, end, tex, tu, dtu, tv);
                        tu += (done - x) * dtu;
                        x = done;
                    }
                    for (; x <= end; x++)
                    {
                        var texel = default(TTex).SampleAlong(tex, texels, tu);
                        var src = default(TPixel).Combine(texel, fr, fg, fb, fa);
                        var alpha = (int)(src >> 24);
                        if (default(TClip).Apply(clip, ox, oy, ref alpha) && alpha > 0)
                            row[x] = Blend(row[x], src, alpha);
                        tu += dtu;
                        ox += pdx.Z;
                        oy += pdx.W;
                    }
                    continue;
                }
                for (; x <= end; x++)
                {
                    var texel = default(TTex).Sample(tex, tu, tv);
                    var src = default(TPixel).Combine(texel, Channel(cr), Channel(cg), Channel(cbl), Channel(cal));
                    var alpha = (int)(src >> 24);
                    if (default(TClip).Apply(clip, ox, oy, ref alpha) && alpha > 0)
                        row[x] = Blend(row[x], src, alpha);
                    tu += dtu;
                    tv += dtv;
                    cr += dr;
                    cg += dg;
                    cbl += db;
                    cal += da;
                    ox += pdx.Z;
                    oy += pdx.W;
                }
            }
        }
    }

    /// <summary>Whether rows are drawn eight pixels a step where the processor can; the tests compare both ways.</summary>
    internal static bool VectorRows = Avx2.IsSupported;

    /// <summary>
    /// A row of an RGBA sprite of one colour, bilinear, unclipped, eight pixels a step with the very arithmetic of
    /// the pixel-by-pixel loop (every step below is that loop's, lane by lane), so the frame is the same bit for bit.
    /// Fully transparent and fully opaque pixels need no test of their own: the blend leaves the one and replaces
    /// the other exactly. Returns the first pixel it left to that loop.
    /// </summary>
    private static unsafe int RgbaRow(bool tint, uint* row, int x, int end, in TexelSource tex, in TexelRow texels, long tu, long dtu, uint fr, uint fg, uint fb, uint fa)
    {
        const int Lanes = 8;
        var steps = (end - x + 1) / Lanes;
        // The lanes work in 32 bits: every coordinate of the span must fit.
        var last = tu + ((long)steps * Lanes * dtu);
        if (steps == 0 || Math.Abs(tu) > int.MaxValue / 2 || Math.Abs(last) > int.MaxValue / 2 || Math.Abs(dtu) > int.MaxValue / (2 * Lanes))
            return x;
        var step = Vector256.Create((int)dtu * Lanes);
        var at = Vector256.Create((int)tu) + (Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) * (int)dtu);
        var w1 = Vector256.Create(tex.Width - 1);
        var minusOne = Vector256.Create(-1);
        var r0 = Vector256.Create(texels.R0);
        var r1 = Vector256.Create(texels.R1);
        var fy = Vector256.Create(texels.Fy);
        var lowByte = Vector256.Create(0xFFu);
        // The tint's channels beside each other in 16-bit lanes: red and blue, green and alpha.
        var tintRb = Vector256.Create((ushort)fr, (ushort)fb, (ushort)fr, (ushort)fb, (ushort)fr, (ushort)fb, (ushort)fr, (ushort)fb, (ushort)fr, (ushort)fb, (ushort)fr, (ushort)fb, (ushort)fr, (ushort)fb, (ushort)fr, (ushort)fb);
        var tintGa = Vector256.Create((ushort)fg, (ushort)fa, (ushort)fg, (ushort)fa, (ushort)fg, (ushort)fa, (ushort)fg, (ushort)fa, (ushort)fg, (ushort)fa, (ushort)fg, (ushort)fa, (ushort)fg, (ushort)fa, (ushort)fg, (ushort)fa);
        var data = (int*)tex.Data;
        for (var i = 0; i < steps; i++, x += Lanes, at += step)
        {
            // Columns: the two texel columns around each point and the weight between them.
            var cx = Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(at, 16), minusOne), w1);
            var fx = Vector256.ShiftRightArithmetic(at, 8).AsUInt32() & lowByte;
            fx += Vector256.ShiftRightLogical(fx, 7);
            var x0 = Vector256.Max(cx, Vector256<int>.Zero);
            var x1 = Vector256.Min(cx + Vector256<int>.One, w1);
            var t00 = Avx2.GatherVector256(data, r0 + x0, 4).AsUInt32();
            var t10 = Avx2.GatherVector256(data, r0 + x1, 4).AsUInt32();
            var t01 = Avx2.GatherVector256(data, r1 + x0, 4).AsUInt32();
            var t11 = Avx2.GatherVector256(data, r1 + x1, 4).AsUInt32();
            var src = Lerp(Lerp(t00, t10, fx), Lerp(t01, t11, fx), fy);
            if (tint)
                src = Tint(src, tintRb, tintGa);
            var dst = Vector256.Load(row + x);
            Vector256.Store(Blend(dst, src), row + x);
        }
        return x;
    }

    /// <summary>
    /// A row of an untinted, unclipped video quad along which v stays, eight pixels a step with the very arithmetic
    /// of <see cref="YuvTexel"/> lane by lane (the same integer sums, the same float steps in the same order), so
    /// the frame is the same bit for bit. Each plane's two texel rows are mixed by the row weight once for the
    /// columns the span reads (<see cref="PlaneRow"/>). Returns the first pixel it left to the pixel-by-pixel loop.
    /// </summary>
    private static unsafe int YuvRow(uint* row, int x, int end, in TexelSource tex, long tu, long dtu, long tv)
    {
        const int Lanes = 8;
        var steps = (end - x + 1) / Lanes;
        var last = tu + ((long)steps * Lanes * dtu);
        if (steps == 0 || Math.Abs(tu) > int.MaxValue / 2 || Math.Abs(last) > int.MaxValue / 2 || Math.Abs(dtu) > int.MaxValue / (2 * Lanes))
            return x;
        int w = tex.Width, h = tex.Height, cw = tex.ChromaWidth, ch = tex.ChromaHeight;
        // The chroma column of each pixel, ((tu + 32768) × cw) / w, by a running quotient and remainder: exact
        // while the numerator stays non-negative and grows.
        var n = (tu + 32768) * cw;
        var dn = dtu * cw;
        if (n < 0 || dn < 0)
            return x;
        // The columns the span reads, in each plane: coordinates only grow along it.
        var lastTu = tu + (((long)steps * Lanes) - 1) * dtu;
        var (lumaFrom, lumaTo) = ColumnsBetween(tu, lastTu, w);
        var (chromaFrom, chromaTo) = ColumnsBetween((n / w) - 32768, ((((lastTu + 32768) * cw) / w) - 32768), cw);
        var mixed = MixedRows(lumaTo - lumaFrom + 1 + (2 * (chromaTo - chromaFrom + 1)));
        fixed (int* m = mixed)
        {
            var luma = new TexelRow(tex, tv);
            var chroma = new TexelRow(new TexelSource(tex.U, cw, ch), (((tv + 32768) * ch) / h) - 32768);
            var lumaRows = new PlaneRow(luma, tex.Data, w, lumaFrom, lumaTo, m);
            var chromaSpan = chromaTo - chromaFrom + 1;
            var uRows = new PlaneRow(chroma, tex.U, cw, chromaFrom, chromaTo, m + (lumaTo - lumaFrom + 1));
            var vRows = new PlaneRow(chroma, tex.V, cw, chromaFrom, chromaTo, m + (lumaTo - lumaFrom + 1) + chromaSpan);
            long q = n / w, r = n % w, dq = dn / w, dr = dn % w;
            var cus = stackalloc int[Lanes];
            var step = Vector256.Create((int)dtu * Lanes);
            var at = Vector256.Create((int)tu) + (Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) * (int)dtu);
            var scale = Vector256.Create(65536f);
            var opaque = Vector256.Create(0xFF000000u);
            // Chroma at half the luma's width (the usual video) is that quotient halved: (tu + 32768) / 2 exactly.
            var half = w == 2 * cw;
            var offset = Vector256.Create(32768);
            for (var i = 0; i < steps; i++, x += Lanes, at += step)
            {
                for (var k = 0; k < Lanes && !half; k++)
                {
                    cus[k] = (int)(q - 32768);
                    q += dq;
                    r += dr;
                    if (r >= w)
                    {
                        r -= w;
                        q++;
                    }
                }
                var cu = half ? Vector256.ShiftRightArithmetic(at + offset, 1) - offset : Vector256.Load(cus);
                var l = Vector256.Create(1.164383f) * ((Vector256.ConvertToSingle(lumaRows.Sample(at).AsInt32()) / scale) - Vector256.Create(16f));
                var cb = (Vector256.ConvertToSingle(uRows.Sample(cu).AsInt32()) / scale) - Vector256.Create(128f);
                var cr = (Vector256.ConvertToSingle(vRows.Sample(cu).AsInt32()) / scale) - Vector256.Create(128f);
                var red = Byte(l + (Vector256.Create(1.596027f) * cr));
                var green = Byte(l - (Vector256.Create(0.391762f) * cb) - (Vector256.Create(0.812968f) * cr));
                var blue = Byte(l + (Vector256.Create(2.017232f) * cb));
                var src = red | Vector256.ShiftLeft(green, 8) | Vector256.ShiftLeft(blue, 16) | opaque;
                var dst = Vector256.Load(row + x);
                Vector256.Store((src & Vector256.Create(0x00FFFFFFu)) | (dst & opaque), row + x);
            }
        }
        return x;
    }

    /// <summary>The first and last texel columns <see cref="Columns"/> gives between two coordinates (the first the lower).</summary>
    private static (int From, int To) ColumnsBetween(long first, long last, int width)
    {
        var w1 = width - 1;
        return ((int)Math.Max(Math.Clamp(first >> 16, -1, w1), 0), (int)Math.Min(Math.Clamp(last >> 16, -1, w1) + 1, w1));
    }

    // Each drawing thread's own room for the mixed rows of a video span; grown, never given back.
    [ThreadStatic]
    private static int[]? mixedRows;

    private static int[] MixedRows(int length)
    {
        var rows = mixedRows;
        if (rows == null || rows.Length < length)
            mixedRows = rows = new int[Math.Max(length, 4096)];
        return rows;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Byte(Vector256<float> value)
    {
        var i = Avx.ConvertToVector256Int32WithTruncation(value + Vector256.Create(0.5f));
        return Vector256.Min(Vector256.Max(i, Vector256<int>.Zero), Vector256.Create(255)).AsUInt32();
    }

    /// <summary>
    /// Two rows of one 8-bit plane mixed by the weight between them, column by column, for a run of columns; then
    /// sampled eight columns at a time. Mixing the rows first and the columns second gives the very integer sum
    /// of <see cref="YuvTexel"/>'s plane, which mixes columns first: each is the sum of the four texels' products.
    /// </summary>
    private readonly unsafe struct PlaneRow
    {
        private readonly int* mixed;
        private readonly Vector256<int> w1;

        public PlaneRow(in TexelRow rows, byte* plane, int width, int from, int to, int* into)
        {
            w1 = Vector256.Create(width - 1);
            // Indexed by column: only the columns from..to are ever read.
            mixed = into - from;
            byte* r0 = plane + rows.R0, r1 = plane + rows.R1;
            var fy = rows.Fy;
            var nfy = 256 - fy;
            var c = from;
            if (Avx2.IsSupported)
            {
                var top = Vector256.Create((int)nfy);
                var bottom = Vector256.Create((int)fy);
                for (; c + 8 <= to + 1; c += 8)
                    Vector256.Store((Avx2.ConvertToVector256Int32(r0 + c) * top) + (Avx2.ConvertToVector256Int32(r1 + c) * bottom), mixed + c);
            }
            for (; c <= to; c++)
                mixed[c] = (int)((r0[c] * nfy) + (r1[c] * fy));
        }

        /// <summary>The bilinear sum of <see cref="YuvTexel"/>'s plane at each coordinate, before its division by 65,536.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Sample(Vector256<int> at)
        {
            var cx = Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(at, 16), Vector256.Create(-1)), w1);
            var fx = Vector256.ShiftRightArithmetic(at, 8).AsUInt32() & Vector256.Create(0xFFu);
            fx += Vector256.ShiftRightLogical(fx, 7);
            var nfx = Vector256.Create(256u) - fx;
            var x0 = Vector256.Max(cx, Vector256<int>.Zero);
            var x1 = Vector256.Min(cx + Vector256<int>.One, w1);
            var left = Avx2.GatherVector256(mixed, x0, 4).AsUInt32();
            var right = Avx2.GatherVector256(mixed, x1, 4).AsUInt32();
            return (left * nfx) + (right * fx);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Lerp(Vector256<uint> a, Vector256<uint> b, Vector256<uint> f)
    {
        var mask = Vector256.Create(0x00FF00FFu);
        var nf = Vector256.Create(256u) - f;
        var rb = Vector256.ShiftRightLogical(((a & mask) * nf) + ((b & mask) * f), 8) & mask;
        var ag = ((Vector256.ShiftRightLogical(a, 8) & mask) * nf) + ((Vector256.ShiftRightLogical(b, 8) & mask) * f);
        return rb | (ag & Vector256.Create(0xFF00FF00u));
    }

    /// <summary><see cref="ColoredPixel.Combine"/> on 16-bit lanes: every product stays below 65,536.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Tint(Vector256<uint> texel, Vector256<ushort> rb, Vector256<ushort> ga)
    {
        var mask = Vector256.Create(0x00FF00FFu);
        var lowRb = Mul255((texel & mask).AsUInt16(), rb).AsUInt32();
        var lowGa = Mul255((Vector256.ShiftRightLogical(texel, 8) & mask).AsUInt16(), ga).AsUInt32();
        return lowRb | Vector256.ShiftLeft(lowGa, 8);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Mul255(Vector256<ushort> a, Vector256<ushort> b)
    {
        var x = (a * b) + Vector256.Create((ushort)128);
        return Vector256.ShiftRightLogical(x + Vector256.ShiftRightLogical(x, 8), 8);
    }

    /// <summary><see cref="Blend(uint, uint, int)"/> with the source's own alpha, lane by lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Blend(Vector256<uint> dst, Vector256<uint> src)
    {
        var alpha = Vector256.ShiftRightLogical(src, 24);
        var a = alpha + Vector256.ShiftRightLogical(alpha, 7);
        var na = Vector256.Create(256u) - a;
        var rbMask = Vector256.Create(0x00FF00FFu);
        var gMask = Vector256.Create(0x0000FF00u);
        var rb = Vector256.ShiftRightLogical(((src & rbMask) * a) + ((dst & rbMask) * na), 8) & rbMask;
        var g = Vector256.ShiftRightLogical(((src & gMask) * a) + ((dst & gMask) * na), 8) & gMask;
        return rb | g | (dst & Vector256.Create(0xFF000000u));
    }

    /// <summary>Steps right until an edge function of value w and step s is non-negative; past any row when it never is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long StepsIn(long w, long s)
    {
        if (w >= 0)
            return 0;
        return s > 0 ? (-w + s - 1) / s : long.MaxValue / 2;
    }

    /// <summary>Pixels from one where an edge function has value w and step s, while it stays non-negative.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int StepsLeft(long w, long s)
    {
        // An edge already behind leaves the row empty: the others turned inside only after it left.
        if (w < 0)
            return 0;
        return s >= 0 ? int.MaxValue / 2 : (int)Math.Min((w / -s) + 1, int.MaxValue / 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Channel(int fixed16) => (uint)Math.Clamp(fixed16 >> 16, 0, 255);

    /// <summary>a × b / 255 for bytes, rounded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mul255(uint a, uint b)
    {
        var x = (a * b) + 128;
        return (x + (x >> 8)) >> 8;
    }

    // The frame is opaque, as a screen is: only colour is blended, alpha stays as cleared.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Blend(uint dst, uint src, int alpha)
    {
        if (alpha >= 255)
            return (src & 0x00FFFFFFu) | (dst & 0xFF000000u);
        var a = (uint)(alpha + (alpha >> 7));
        var na = 256 - a;
        var rb = ((((src & 0x00FF00FFu) * a) + ((dst & 0x00FF00FFu) * na)) >> 8) & 0x00FF00FFu;
        var g = ((((src & 0x0000FF00u) * a) + ((dst & 0x0000FF00u) * na)) >> 8) & 0x0000FF00u;
        return rb | g | (dst & 0xFF000000u);
    }

    /// <summary>Packed RGBA of two texels mixed by a weight of 0..256 toward the second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Lerp(uint a, uint b, uint f)
    {
        var nf = 256 - f;
        var rb = ((((a & 0x00FF00FFu) * nf) + ((b & 0x00FF00FFu) * f)) >> 8) & 0x00FF00FFu;
        var ag = ((((a >> 8) & 0x00FF00FFu) * nf) + (((b >> 8) & 0x00FF00FFu) * f)) & 0xFF00FF00u;
        return rb | ag;
    }

    private static Vector4 ColorOf(Color32 c) => new Vector4(c.r, c.g, c.b, c.a) * Inv255;

    private readonly record struct Corner(float X, float Y, Vector2 Uv, Vector3 Obj, Color32 Color);

    /// <summary>One edge's function: its value at a pixel and its step to the next pixel on the right.</summary>
    private readonly struct Edge
    {
        private readonly long fromX;
        private readonly long fromY;
        private readonly long dx;
        private readonly long dy;
        private readonly long bias;

        public Edge(long x0, long y0, long x1, long y1)
        {
            fromX = x0;
            fromY = y0;
            dx = x1 - x0;
            dy = y1 - y0;
            // Of two triangles sharing this edge (run in opposite directions), only one takes its pixels.
            bias = dy > 0 || (dy == 0 && dx < 0) ? 0 : -1;
            StepX = dy << SubBits;
        }

        public long StepX { get; }

        // Negative outside; zero on an edge that keeps its pixels.
        public long At(long px, long py) => ((px - fromX) * dy) - ((py - fromY) * dx) + bias;
    }

    private ref struct Setup
    {
        public readonly Mesh Mesh;
        public readonly Span<byte> Pixels;
        public readonly int Stride;
        public readonly ReadOnlySpan<float> Xs;
        public readonly ReadOnlySpan<float> Ys;
        public readonly ReadOnlySpan<bool> Behind;
        public readonly int X0;
        public readonly int Y0;
        public readonly int X1;
        public readonly int Y1;
        public readonly ClipSetup Clip;

        public Setup(Mesh mesh, Material material, in Viewport vp, Span<byte> pixels, int stride, in Projection at)
        {
            Mesh = mesh;
            Pixels = pixels;
            Stride = stride;
            Xs = at.Xs;
            Ys = at.Ys;
            Behind = at.Behind;
            X0 = vp.X0;
            Y0 = vp.Y0;
            X1 = vp.X1;
            Y1 = vp.Y1;
            var sharp = material.TryGetVector("_ClipSharpness", out var v) ? new Vector2(v.X, v.Y) : new Vector2(1000f);
            Clip = new ClipSetup(material.MainTextureScale, material.MainTextureOffset, sharp);
        }
    }

    /// <summary>The clip area as a clip shader reads it from its material.</summary>
    internal readonly record struct ClipSetup(Vector2 Scale, Vector2 Offset, Vector2 Sharpness);

    /// <summary>Texel bytes of one texture, rows bottom first, pinned while a mesh draws.</summary>
    internal readonly unsafe struct TexelSource(byte* data, int width, int height)
    {
        public readonly byte* Data = data;
        public readonly int Width = width;
        public readonly int Height = height;

        /// <summary>The chroma planes of a video frame (its luma in <see cref="Data"/>), else null.</summary>
        public readonly byte* U;
        public readonly byte* V;
        public readonly int ChromaWidth;
        public readonly int ChromaHeight;

        public TexelSource(byte* luma, int width, int height, byte* u, byte* v, int chromaWidth, int chromaHeight)
            : this(luma, width, height)
        {
            U = u;
            V = v;
            ChromaWidth = chromaWidth;
            ChromaHeight = chromaHeight;
        }
    }

    private interface ITexel
    {
        /// <summary>The texel at 16.16 fixed-point texel coordinates (centres at whole numbers), packed RGBA.</summary>
        uint Sample(in TexelSource tex, long tu, long tv);

        /// <summary>As <see cref="Sample"/>, on a row of texels worked out once for a span along which v stays.</summary>
        uint SampleAlong(in TexelSource tex, in TexelRow row, long tu);
    }

    private interface IPixel
    {
        uint Combine(uint texel, uint r, uint g, uint b, uint a);
    }

    private interface IClip
    {
        bool Apply(in ClipSetup clip, float x, float y, ref int alpha);
    }

    private struct WhiteTexel : ITexel
    {
        public readonly uint Sample(in TexelSource tex, long tu, long tv) => 0xFFFFFFFFu;

        public readonly uint SampleAlong(in TexelSource tex, in TexelRow row, long tu) => 0xFFFFFFFFu;
    }

    private struct RgbaTexel : ITexel
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint Sample(in TexelSource tex, long tu, long tv) => SampleAlong(tex, new TexelRow(tex, tv), tu);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly unsafe uint SampleAlong(in TexelSource tex, in TexelRow row, long tu)
        {
            Columns(tex, tu, out var x0, out var x1, out var fx);
            var d = (uint*)tex.Data;
            // Pixel-perfect widgets sample texel centres: one texel, no mixing.
            if ((fx | row.Fy) == 0)
                return d[row.R0 + x0];
            return Lerp(Lerp(d[row.R0 + x0], d[row.R0 + x1], fx), Lerp(d[row.R1 + x0], d[row.R1 + x1], fx), row.Fy);
        }
    }

    private struct RgbTexel : ITexel
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint Sample(in TexelSource tex, long tu, long tv) => SampleAlong(tex, new TexelRow(tex, tv), tu);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly unsafe uint SampleAlong(in TexelSource tex, in TexelRow row, long tu)
        {
            Columns(tex, tu, out var x0, out var x1, out var fx);
            var d = tex.Data;
            var t00 = Packed(d, row.R0 + x0);
            if ((fx | row.Fy) == 0)
                return t00;
            return Lerp(Lerp(t00, Packed(d, row.R0 + x1), fx), Lerp(Packed(d, row.R1 + x0), Packed(d, row.R1 + x1), fx), row.Fy);
        }

        private static unsafe uint Packed(byte* d, int texel)
        {
            var p = d + (texel * 3);
            return p[0] | ((uint)p[1] << 8) | ((uint)p[2] << 16) | 0xFF000000u;
        }
    }

    private struct AlphaTexel : ITexel
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint Sample(in TexelSource tex, long tu, long tv) => SampleAlong(tex, new TexelRow(tex, tv), tu);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly unsafe uint SampleAlong(in TexelSource tex, in TexelRow row, long tu)
        {
            Columns(tex, tu, out var x0, out var x1, out var fx);
            var d = tex.Data;
            var nfx = 256 - fx;
            var bottom = (d[row.R0 + x0] * nfx) + (d[row.R0 + x1] * fx);
            var top = (d[row.R1 + x0] * nfx) + (d[row.R1 + x1] * fx);
            var alpha = ((bottom * (256 - row.Fy)) + (top * row.Fy)) >> 16;
            return 0x00FFFFFFu | (alpha << 24);
        }
    }

    /// <summary>Three 8-bit planes to colour: BT.601 with luma 16..235 and chroma 16..240 (limited range).</summary>
    private struct YuvTexel : ITexel
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint SampleAlong(in TexelSource tex, in TexelRow row, long tu) => Sample(tex, tu, row.Tv);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly unsafe uint Sample(in TexelSource tex, long tu, long tv)
        {
            var luma = Plane(tex, tex.Data, tu, tv) - 16f;
            // The chroma planes cover the same picture at their own size.
            var chroma = new TexelSource(tex.U, tex.ChromaWidth, tex.ChromaHeight);
            var cu = (((tu + 32768) * tex.ChromaWidth) / tex.Width) - 32768;
            var cv = (((tv + 32768) * tex.ChromaHeight) / tex.Height) - 32768;
            var cb = Plane(chroma, tex.U, cu, cv) - 128f;
            var cr = Plane(chroma, tex.V, cu, cv) - 128f;
            var l = 1.164383f * luma;
            var r = Byte(l + (1.596027f * cr));
            var g = Byte(l - (0.391762f * cb) - (0.812968f * cr));
            var b = Byte(l + (2.017232f * cb));
            return r | (g << 8) | (b << 16) | 0xFF000000u;
        }

        private static unsafe float Plane(in TexelSource size, byte* d, long tu, long tv)
        {
            Bilinear(size, tu, tv, out var i00, out var i10, out var i01, out var i11, out var fx, out var fy);
            var nfx = 256 - fx;
            var bottom = (d[i00] * nfx) + (d[i10] * fx);
            var top = (d[i01] * nfx) + (d[i11] * fx);
            return ((bottom * (256 - fy)) + (top * fy)) / 65536f;
        }

        private static uint Byte(float value) => (uint)Math.Clamp((int)(value + 0.5f), 0, 255);
    }

    /// <summary>The four texels around a point (edges clamped) and the weights between them, 0..256.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Bilinear(in TexelSource tex, long tu, long tv, out int i00, out int i10, out int i01, out int i11, out uint fx, out uint fy)
    {
        var row = new TexelRow(tex, tv);
        Columns(tex, tu, out var x0, out var x1, out fx);
        fy = row.Fy;
        i00 = row.R0 + x0;
        i10 = row.R0 + x1;
        i01 = row.R1 + x0;
        i11 = row.R1 + x1;
    }

    /// <summary>The two texel columns around a point (edges clamped) and the weight between them, 0..256.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Columns(in TexelSource tex, long tu, out int x0, out int x1, out uint fx)
    {
        var w1 = tex.Width - 1;
        var cx = Math.Clamp(tu >> 16, -1, w1);
        fx = (uint)((tu >> 8) & 0xFF);
        fx += fx >> 7;
        x0 = (int)Math.Max(cx, 0);
        x1 = (int)Math.Min(cx + 1, w1);
    }

    /// <summary>The two texel rows around a v (edges clamped): where they start and the weight between them, 0..256.</summary>
    internal readonly struct TexelRow
    {
        public readonly int R0;
        public readonly int R1;
        public readonly uint Fy;
        public readonly long Tv;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public TexelRow(in TexelSource tex, long tv)
        {
            var h1 = tex.Height - 1;
            var cy = Math.Clamp(tv >> 16, -1, h1);
            var fy = (uint)((tv >> 8) & 0xFF);
            Fy = fy + (fy >> 7);
            R0 = (int)Math.Max(cy, 0) * tex.Width;
            R1 = (int)Math.Min(cy + 1, h1) * tex.Width;
            Tv = tv;
        }
    }

    private struct ColoredPixel : IPixel
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint Combine(uint texel, uint r, uint g, uint b, uint a) =>
            Mul255(texel & 0xFF, r) | (Mul255((texel >> 8) & 0xFF, g) << 8) | (Mul255((texel >> 16) & 0xFF, b) << 16) | (Mul255(texel >> 24, a) << 24);
    }

    private struct TexelPixel : IPixel
    {
        public readonly uint Combine(uint texel, uint r, uint g, uint b, uint a) => texel;
    }

    private struct TextPixel : IPixel
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly uint Combine(uint texel, uint r, uint g, uint b, uint a) => r | (g << 8) | (b << 16) | (Mul255(texel >> 24, a) << 24);
    }

    private struct NoClip : IClip
    {
        public readonly bool Apply(in ClipSetup clip, float x, float y, ref int alpha) => true;
    }

    private struct HardClip : IClip
    {
        public readonly bool Apply(in ClipSetup clip, float x, float y, ref int alpha)
        {
            var cx = (x * clip.Scale.X) + clip.Offset.X;
            var cy = (y * clip.Scale.Y) + clip.Offset.Y;
            return MathF.Abs(cx) <= 1f && MathF.Abs(cy) <= 1f;
        }
    }

    private struct SoftClip : IClip
    {
        public readonly bool Apply(in ClipSetup clip, float x, float y, ref int alpha)
        {
            var cx = (x * clip.Scale.X) + clip.Offset.X;
            var cy = (y * clip.Scale.Y) + clip.Offset.Y;
            var fx = Math.Clamp((1f - MathF.Abs(cx)) * clip.Sharpness.X, 0f, 1f);
            var fy = Math.Clamp((1f - MathF.Abs(cy)) * clip.Sharpness.Y, 0f, 1f);
            alpha = (int)((alpha * MathF.Min(fx, fy)) + 0.5f);
            return true;
        }
    }
}
