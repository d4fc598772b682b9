/*
 * Times the toolkit's frame, the renderer's capture and a plain Skia drawing of equivalent
 * triangles over one shared scene. Setup builds the panels and runs three frames, and only then
 * can AddSkia copy the draw calls' meshes into Skia vertices. Frame moves the large widget and
 * runs the scene, while Capture renders the scene as it stands. SkiaDrawVertices replays the copy
 * taken in Setup, so it does not follow the widget's later movement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;
using SkiaSharp;

namespace Kvw.Bench;

/// <summary>
/// A frame of the toolkit at 1920 x 1080 (UI root, two panels, their draw calls): 200 static widgets
/// of two materials and one 2,000-quad widget that moves every frame. Beside it, the capture of that
/// frame by the engine's renderer and SkiaSharp drawing the same triangles with DrawVertices.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class UiFrameBench
{
    private const int Width = 1920;
    private const int Height = 1080;

    private UiScene scene = null!;
    private Transform moving = null!;
    private SKBitmap target = null!;
    private SKSurface surface = null!;
    private readonly List<(SKVertices Vertices, SKPaint Paint)> skia = [];
    /// <summary>
    /// Holds every Skia object made for the replay, including the bitmaps and images that the skia
    /// list does not refer to, so that Cleanup can dispose them.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        scene = new UiScene(Width, Height);
        var a = UiScene.NewMaterial("a", Texture(7));
        var b = UiScene.NewMaterial("b", Texture(11));
        // The fixed seed repeats the same positions and colours in each run, which keeps results
        // comparable.
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            var pos = new Vector2(random.Next(-900, 900), random.Next(-500, 500));
            var c = new Color(random.Next(128, 256) / 255f, random.Next(128, 256) / 255f, random.Next(128, 256) / 255f, 0.7f);
            // Depth rises with i while the material alternates, so neighbours in depth never share
            // a material.
            scene.AddQuad(i % 2 == 0 ? a : b, pos, new Vector2(48f, 48f), c, depth: i);
        }
        var movingPanel = scene.AddPanel("Moving");
        var big = UiScene.AddQuad(movingPanel.cachedTransform, a, Vector2.Zero, new Vector2(1600f, 800f), new Color(1f, 1f, 1f, 0.5f), quads: 2000);
        big.Columns = 50;
        moving = big.cachedTransform;
        scene.Frame(3);

        target = SceneRenderer.NewTarget(Width, Height);
        surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        AddSkia(scene.Panel);
        AddSkia(movingPanel);
    }

    [Benchmark]
    public void Frame()
    {
        // Alternates the widget between x = 1 and x = -1, so its position differs from the last
        // frame's each time and it never wanders off.
        flip = !flip;
        moving.LocalPosition = new Vector3(flip ? 1f : -1f, 0f, 0f);
        scene.Frame();
    }

    [Benchmark]
    public void Capture() => scene.Host.World.Rendering.Capture(target);

    [Benchmark]
    public void SkiaDrawVertices()
    {
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        // Draws in the order the calls were added, the static panel first, since translucent
        // triangles depend on it. Modulate multiplies the texture by the vertex colours.
        foreach (var (vertices, paint) in skia)
            canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
        canvas.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Dispose();
        target.Dispose();
        surface.Dispose();
        foreach (var d in owned)
            d.Dispose();
    }

    private static Texture2D Texture(int seed)
    {
        var t = new Texture2D(64, 64);
        var data = t.GetRawTextureData();
        for (var i = 0; i < data.Length; i += 4)
        {
            var p = i / 4;
            // Each pixel takes four bytes. Red wraps at 256, so with seed 7 pixel 37 gets 259 -
            // 256 = 3; green is the row times 4, from 0 to 252.
            data[i] = (byte)(p * seed);
            data[i + 1] = (byte)(p / 64 * 4);
            data[i + 2] = 160;
            data[i + 3] = 255;
        }
        return t;
    }

    // The draw calls' triangles as they are on screen, one vertex list per draw call.
    private void AddSkia(Lumo2UIPanel panel)
    {
        var calls = panel.drawCalls;
        for (var d = 0; d < calls.size; d++)
        {
            var dc = calls[d];
            // Needs a draw call that already has a mesh, a material and a main texture; a missing
            // one ends Setup with an exception.
            var mesh = UiScene.Shown(dc)!;
            var toWorld = dc.cachedTransform.LocalToWorld;
            var tex = (Texture2D)dc.material!.MainTexture!;
            var pos = mesh.VertexData;
            var uv = mesh.UvData;
            var col = mesh.ColorData;
            var tris = mesh.TriangleData;
            var skPos = new SKPoint[pos.Length];
            var skTex = new SKPoint[pos.Length];
            var skCol = new SKColor[pos.Length];
            for (var i = 0; i < pos.Length; i++)
            {
                var s = scene.Camera.WorldToScreenPoint(Vector3.Transform(pos[i], toWorld));
                // Screen y grows upwards here and downwards in Skia, hence the subtraction.
                skPos[i] = new SKPoint(s.X, Height - s.Y);
                // Skia takes texture coordinates in texels from the top: on a 64-pixel texture, uv
                // (0, 0) becomes (0, 64) and (1, 1) becomes (64, 0).
                skTex[i] = new SKPoint(uv[i].X * tex.Width, (1 - uv[i].Y) * tex.Height);
                skCol[i] = new SKColor(col[i].r, col[i].g, col[i].b, col[i].a);
            }
            var skIdx = new ushort[tris.Length];
            for (var i = 0; i < tris.Length; i++)
                skIdx[i] = (ushort)tris[i];
            var bitmap = SKBitmap.Decode(tex.EncodeToPNG());
            var image = SKImage.FromBitmap(bitmap);
            var paint = new SKPaint { Shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear)), IsAntialias = false };
            var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, skPos, skTex, skCol, skIdx);
            owned.Add(bitmap);
            owned.Add(image);
            owned.Add(paint);
            owned.Add(vertices);
            skia.Add((vertices, paint));
        }
    }
}
