/*
 * Draws the same quads two ways at 1920 x 1080. One loop in Setup fills the engine's mesh arrays
 * and their Skia counterparts, so both sides get the same places, colours and triangle order.
 * Targets, texture and vertices are also made there, which leaves only clearing and drawing to the
 * measured methods. EngineCapture is the baseline that SkiaDrawVertices is reported against.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using SkiaSharp;

namespace Kvw.Bench;

/// <summary>
/// A 1920 x 1080 capture of 2,000 textured, tinted, half-transparent 32 x 32 quads (4,000 triangles)
/// by the engine's renderer, beside SkiaSharp drawing the same triangles with DrawVertices.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class FrameCaptureBench
{
    private const int Width = 1920;
    private const int Height = 1080;
    private const int Quads = 2000;

    private HeadlessHost host = null!;
    private SKBitmap target = null!;
    private SKSurface surface = null!;
    private SKVertices vertices = null!;
    private SKPaint paint = null!;
    private SKImage image = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var camObject = new SceneObject("cam");
        camObject.Transform.Position = new Vector3(Width / 2f, Height / 2f, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the height as the orthographic size, with the camera at the centre of the frame,
        // makes one world unit one pixel, so quads can be placed with x from 0 to 1920 and y from
        // 0 to 1080.
        cam.OrthographicSize = Height / 2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;

        var texture = new Texture2D(256, 256);
        var texels = texture.GetRawTextureData();
        for (var i = 0; i < texels.Length; i += 4)
        {
            // p is the texel number, so the first byte holds the column and the second the row:
            // texel 300 gives 44 and 1.
            var p = i / 4;
            texels[i] = (byte)(p % 256);
            texels[i + 1] = (byte)(p / 256);
            texels[i + 2] = 128;
            texels[i + 3] = 255;
        }

        // The fixed seed repeats the same places and colours in each run.
        var random = new Random(7);
        var pos = new Vector3[Quads * 4];
        var uv = new Vector2[Quads * 4];
        var col = new Color32[Quads * 4];
        var tris = new int[Quads * 6];
        var skPos = new SKPoint[Quads * 4];
        var skTex = new SKPoint[Quads * 4];
        var skCol = new SKColor[Quads * 4];
        var skIdx = new ushort[Quads * 6];
        for (var q = 0; q < Quads; q++)
        {
            // Taking 32 off the range keeps each quad inside the frame: the largest x is 1887,
            // whose right edge is 1919.
            float x = random.Next(Width - 32), y = random.Next(Height - 32);
            var c = new Color32((byte)random.Next(128, 256), (byte)random.Next(128, 256), (byte)random.Next(128, 256), 160);
            var v = q * 4;
            pos[v] = new Vector3(x, y, 0);
            pos[v + 1] = new Vector3(x, y + 32, 0);
            pos[v + 2] = new Vector3(x + 32, y + 32, 0);
            pos[v + 3] = new Vector3(x + 32, y, 0);
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(0, 1);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(1, 0);
            for (var k = 0; k < 4; k++)
            {
                col[v + k] = c;
                // Skia's rows run downwards and its texture coordinates are texels, top row first.
                skPos[v + k] = new SKPoint(pos[v + k].X, Height - pos[v + k].Y);
                // The top left UV (0, 1) becomes texel (0, 0), and the bottom right (1, 0) becomes
                // (256, 256).
                skTex[v + k] = new SKPoint(uv[v + k].X * 256, (1 - uv[v + k].Y) * 256);
                skCol[v + k] = new SKColor(c.r, c.g, c.b, c.a);
            }
            // The two triangles share the diagonal from v to v + 2. Quad 1 has v = 4 and gives 4,
            // 5, 6, 6, 7, 4.
            int[] quad = [v, v + 1, v + 2, v + 2, v + 3, v];
            for (var k = 0; k < 6; k++)
            {
                tris[(q * 6) + k] = quad[k];
                // 8,000 vertices fit in 16-bit indices.
                skIdx[(q * 6) + k] = (ushort)quad[k];
            }
        }
        var mesh = new Mesh("quads");
        mesh.SetVertices(pos);
        mesh.SetUVs(uv);
        mesh.SetColors(col);
        mesh.SetTriangles(tris);
        mesh.RecalculateBounds();
        var o = new SceneObject("quads");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = texture };
        host.RunFrame();
        target = SceneRenderer.NewTarget(Width, Height);

        // Passing the engine's texture through PNG, which is lossless, gives Skia the same picture
        // to sample.
        using var png = SKBitmap.Decode(texture.EncodeToPNG());
        image = SKImage.FromBitmap(png);
        paint = new SKPaint { Shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear)), IsAntialias = false };
        vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, skPos, skTex, skCol, skIdx);
        surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
    }

    [Benchmark(Baseline = true)]
    public void EngineCapture() => host.World.Rendering.Capture(target);

    [Benchmark]
    public void SkiaDrawVertices()
    {
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        // Modulate multiplies the texture's colour by the vertex colour, which gives the tint and
        // the transparency.
        canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
        canvas.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        target.Dispose();
        surface.Dispose();
        vertices.Dispose();
        paint.Dispose();
        image.Dispose();
    }
}
