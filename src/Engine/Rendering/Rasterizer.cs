using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kvw.Engine;

/// <summary>
/// Fills triangles into an RGBA byte buffer (top row first). Edges are tested in fixed point with a
/// fill rule that gives a pixel on a shared edge to exactly one of the two triangles, so the two
/// halves of a quad never blend twice along their diagonal. Each shader form is its own
/// specialised loop; nothing is allocated per triangle or pixel.
/// </summary>
internal sealed class Rasterizer
{
    private const int SubBits = 8;
    private const float Sub = 1 << SubBits;
    private const float Inv255 = 1f / 255f;

    // Keeps the fixed-point edge products inside 64 bits for vertices far off screen.
    private const float CoordLimit = 1 << 21;

    private float[] xs = [];
    private float[] ys = [];
    private bool[] behind = [];

    /// <summary>Where a camera draws: its projection and the pixels it may touch.</summary>
    internal readonly struct Viewport(Camera camera, Rect pixelRect, int targetHeight, int x0, int y0, int x1, int y1)
    {
        public readonly bool Orthographic = camera.Orthographic;
        public readonly float HalfHeight = camera.Orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        public readonly float Aspect = camera.Aspect;
        public readonly Rect PixelRect = pixelRect;
        public readonly int TargetHeight = targetHeight;
        public readonly int X0 = x0;
        public readonly int Y0 = y0;
        public readonly int X1 = x1;
        public readonly int Y1 = y1;
    }

    /// <summary>Fills a rectangle of the buffer with one colour, replacing what was there.</summary>
    internal static void Fill(Span<byte> pixels, int stride, int x0, int y0, int x1, int y1, byte r, byte g, byte b, byte a)
    {
        var value = (uint)(r | (g << 8) | (b << 16) | (a << 24));
        for (var y = y0; y < y1; y++)
        {
            var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.Slice((y * stride) + (x0 * 4), (x1 - x0) * 4));
            row.Fill(BitConverter.IsLittleEndian ? value : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value));
        }
    }

    internal void DrawMesh(Mesh mesh, Matrix4x4 toCamera, Material material, in Viewport vp, Span<byte> pixels, int stride)
    {
        var tris = mesh.TriangleData;
        var verts = mesh.VertexData;
        if (tris.Length < 3 || verts.Length == 0)
            return;
        Project(verts, toCamera, vp);
        var shader = material.Shader;
        var setup = new Setup(mesh, material, vp, pixels, stride, xs, ys, behind);
        var tex = material.MainTexture as Texture2D;
        var format = Texture.Alive(tex) && tex!.Width > 0 && tex.Height > 0 ? tex.Format : (TextureFormat)0;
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
            default:
                Dispatch<WhiteTexel, ColoredPixel>(ref setup, shader.Clip, null);
                break;
        }
    }

    private static void Dispatch<TTex, TPixel>(ref Setup s, Shader.ClipKind clip, Texture2D? tex)
        where TTex : struct, ITexel
        where TPixel : struct, IPixel
    {
        var sampler = tex is null ? default : new TexelSource(tex.GetRawTextureData(), tex.Width, tex.Height);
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

    private void Project(ReadOnlySpan<Vector3> verts, Matrix4x4 toCamera, in Viewport vp)
    {
        if (xs.Length < verts.Length)
        {
            var n = Math.Max(verts.Length, xs.Length * 2);
            xs = new float[n];
            ys = new float[n];
            behind = new bool[n];
        }
        var pr = vp.PixelRect;
        var hh = vp.HalfHeight;
        var hw = hh * vp.Aspect;
        // Camera space to bitmap pixels: x to the right, rows downwards from the top.
        var sx = hw != 0 ? pr.Width * 0.5f / hw : 0f;
        var sy = hh != 0 ? pr.Height * 0.5f / hh : 0f;
        var cx = pr.X + (pr.Width * 0.5f);
        var cy = vp.TargetHeight - (pr.Y + (pr.Height * 0.5f));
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
            behind[i] = hidden || !float.IsFinite(px) || !float.IsFinite(py);
            xs[i] = Math.Clamp(px, -CoordLimit, CoordLimit);
            ys[i] = Math.Clamp(py, -CoordLimit, CoordLimit);
        }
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
            var a = new Corner(s.Xs[i0], s.Ys[i0], hasUv ? uvs[i0] : default, verts[i0], hasColor ? colors[i0] : White);
            var b = new Corner(s.Xs[i1], s.Ys[i1], hasUv ? uvs[i1] : default, verts[i1], hasColor ? colors[i1] : White);
            var c = new Corner(s.Xs[i2], s.Ys[i2], hasUv ? uvs[i2] : default, verts[i2], hasColor ? colors[i2] : White);
            FillTriangle<TTex, TPixel, TClip>(ref s, tex, a, b, c);
        }
    }

    private static readonly Color32 White = new(255, 255, 255, 255);

    private static void FillTriangle<TTex, TPixel, TClip>(ref Setup s, TexelSource tex, Corner a, Corner b, Corner c)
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

        var pixels = s.Pixels;
        var stride = s.Stride;
        var clip = s.Clip;
        var startX = ((long)minX << SubBits) + (1 << (SubBits - 1));
        for (var y = minY; y <= maxY; y++)
        {
            var py = ((long)y << SubBits) + (1 << (SubBits - 1));
            var w0 = e0.At(startX, py);
            var w1 = e1.At(startX, py);
            var w2 = e2.At(startX, py);
            var x = minX;
            // Skip to the span's start; triangles are convex, so the span ends at the first miss after it.
            while (x <= maxX && (w0 | w1 | w2) < 0)
            {
                w0 += e0.StepX;
                w1 += e1.StepX;
                w2 += e2.StepX;
                x++;
            }
            if (x > maxX)
                continue;
            var fx = x + 0.5f - fax;
            var fy = y + 0.5f - fay;
            var p = pa + (pdx * fx) + (pdy * fy);
            var col = ca + (cdx * fx) + (cdy * fy);
            var row = pixels.Slice(y * stride);
            for (; x <= maxX && (w0 | w1 | w2) >= 0; x++)
            {
                var texel = default(TTex).Sample(tex, p.X, p.Y);
                var src = default(TPixel).Combine(texel, col);
                if (default(TClip).Apply(clip, p.Z, p.W, ref src.W) && src.W > 0)
                    Blend(row.Slice(x * 4, 4), src);
                w0 += e0.StepX;
                w1 += e1.StepX;
                w2 += e2.StepX;
                p += pdx;
                col += cdx;
            }
        }
    }

    // The frame is opaque, as a screen is: only colour is blended, alpha stays as cleared.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(Span<byte> dst, Vector4 src)
    {
        var a = Math.Min(src.W, 1f);
        var d = new Vector3(dst[0], dst[1], dst[2]);
        var s = Vector3.Clamp(new Vector3(src.X, src.Y, src.Z), Vector3.Zero, Vector3.One) * 255f;
        var o = d + ((s - d) * a) + new Vector3(0.5f);
        dst[0] = (byte)o.X;
        dst[1] = (byte)o.Y;
        dst[2] = (byte)o.Z;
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
        public readonly float[] Xs;
        public readonly float[] Ys;
        public readonly bool[] Behind;
        public readonly int X0;
        public readonly int Y0;
        public readonly int X1;
        public readonly int Y1;
        public readonly ClipSetup Clip;

        public Setup(Mesh mesh, Material material, in Viewport vp, Span<byte> pixels, int stride, float[] xs, float[] ys, bool[] behind)
        {
            Mesh = mesh;
            Pixels = pixels;
            Stride = stride;
            Xs = xs;
            Ys = ys;
            Behind = behind;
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

    /// <summary>Texel bytes of one texture, rows bottom first.</summary>
    internal readonly struct TexelSource(byte[] data, int width, int height)
    {
        public readonly byte[] Data = data;
        public readonly int Width = width;
        public readonly int Height = height;
    }

    private interface ITexel
    {
        Vector4 Sample(in TexelSource tex, float u, float v);
    }

    private interface IPixel
    {
        Vector4 Combine(Vector4 texel, Vector4 color);
    }

    private interface IClip
    {
        bool Apply(in ClipSetup clip, float x, float y, ref float alpha);
    }

    private struct WhiteTexel : ITexel
    {
        public readonly Vector4 Sample(in TexelSource tex, float u, float v) => Vector4.One;
    }

    private struct RgbaTexel : ITexel
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Vector4 Sample(in TexelSource tex, float u, float v)
        {
            Bilinear(tex, u, v, out var i00, out var i10, out var i01, out var i11, out var fx, out var fy, 4);
            var d = tex.Data;
            var t00 = new Vector4(d[i00], d[i00 + 1], d[i00 + 2], d[i00 + 3]);
            var t10 = new Vector4(d[i10], d[i10 + 1], d[i10 + 2], d[i10 + 3]);
            var t01 = new Vector4(d[i01], d[i01 + 1], d[i01 + 2], d[i01 + 3]);
            var t11 = new Vector4(d[i11], d[i11 + 1], d[i11 + 2], d[i11 + 3]);
            var bottom = t00 + ((t10 - t00) * fx);
            var top = t01 + ((t11 - t01) * fx);
            return (bottom + ((top - bottom) * fy)) * Inv255;
        }
    }

    private struct AlphaTexel : ITexel
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Vector4 Sample(in TexelSource tex, float u, float v)
        {
            Bilinear(tex, u, v, out var i00, out var i10, out var i01, out var i11, out var fx, out var fy, 1);
            var d = tex.Data;
            var bottom = d[i00] + ((d[i10] - d[i00]) * fx);
            var top = d[i01] + ((d[i11] - d[i01]) * fx);
            return new Vector4(1f, 1f, 1f, (bottom + ((top - bottom) * fy)) * Inv255);
        }
    }

    /// <summary>The four texels around a texture coordinate (edges clamped) and the weights between them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Bilinear(in TexelSource tex, float u, float v, out int i00, out int i10, out int i01, out int i11, out float fx, out float fy, int bytes)
    {
        var tx = (u * tex.Width) - 0.5f;
        var ty = (v * tex.Height) - 0.5f;
        var flx = MathF.Floor(tx);
        var fly = MathF.Floor(ty);
        fx = tx - flx;
        fy = ty - fly;
        if (!float.IsFinite(fx))
            fx = 0;
        if (!float.IsFinite(fy))
            fy = 0;
        var w1 = tex.Width - 1;
        var h1 = tex.Height - 1;
        var x0 = (int)Math.Clamp(flx, 0f, w1);
        var x1 = (int)Math.Clamp(flx + 1f, 0f, w1);
        var y0 = (int)Math.Clamp(fly, 0f, h1);
        var y1 = (int)Math.Clamp(fly + 1f, 0f, h1);
        var r0 = y0 * tex.Width;
        var r1 = y1 * tex.Width;
        i00 = (r0 + x0) * bytes;
        i10 = (r0 + x1) * bytes;
        i01 = (r1 + x0) * bytes;
        i11 = (r1 + x1) * bytes;
    }

    private struct ColoredPixel : IPixel
    {
        public readonly Vector4 Combine(Vector4 texel, Vector4 color) => texel * color;
    }

    private struct TextPixel : IPixel
    {
        public readonly Vector4 Combine(Vector4 texel, Vector4 color) => new(color.X, color.Y, color.Z, color.W * texel.W);
    }

    private struct NoClip : IClip
    {
        public readonly bool Apply(in ClipSetup clip, float x, float y, ref float alpha) => true;
    }

    private struct HardClip : IClip
    {
        public readonly bool Apply(in ClipSetup clip, float x, float y, ref float alpha)
        {
            var cx = (x * clip.Scale.X) + clip.Offset.X;
            var cy = (y * clip.Scale.Y) + clip.Offset.Y;
            return MathF.Abs(cx) <= 1f && MathF.Abs(cy) <= 1f;
        }
    }

    private struct SoftClip : IClip
    {
        public readonly bool Apply(in ClipSetup clip, float x, float y, ref float alpha)
        {
            var cx = (x * clip.Scale.X) + clip.Offset.X;
            var cy = (y * clip.Scale.Y) + clip.Offset.Y;
            var fx = Math.Clamp((1f - MathF.Abs(cx)) * clip.Sharpness.X, 0f, 1f);
            var fy = Math.Clamp((1f - MathF.Abs(cy)) * clip.Sharpness.Y, 0f, 1f);
            alpha *= MathF.Min(fx, fy);
            return true;
        }
    }
}
