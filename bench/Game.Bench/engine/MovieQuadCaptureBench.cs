/*
 * Measures rendering a two-quad scene into a bitmap. Setup builds an orthographic camera, a movie
 * quad whose three planes go to the video shader, and a smaller tinted quad in front of it, then
 * runs one frame and allocates the target. The benchmark only repeats the capture into that same
 * bitmap, so neither frame updates nor target allocation are part of the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using SkiaSharp;

namespace Kvw.Bench;

/// <summary>
/// A 1280 x 720 capture of a song's movie behind the play field: a 480 x 270 frame of three planes (chroma at
/// half size) drawn over the whole picture by the video shader, under a half-transparent tinted field sprite.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class MovieQuadCaptureBench
{
    private const int Width = 1280;
    private const int Height = 720;

    private HeadlessHost host = null!;
    private SKBitmap target = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var camObject = new SceneObject("cam");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the picture height, 360, makes one world unit equal one pixel, so quad sizes can be
        // given in pixels.
        cam.OrthographicSize = Height / 2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;

        var random = new Random(3);
        Texture2D Plane(int w, int h)
        {
            var t = new Texture2D(w, h, TextureFormat.Alpha8);
            var data = t.GetRawTextureData();
            // Alpha8 holds one byte a pixel, so i % w is the column. The value is a left-to-right
            // ramp with its low five bits scrambled: column 240 of 480 gives 240 * 255 / 480 =
            // 127, XORed with 0 to 31.
            for (var i = 0; i < data.Length; i++)
                data[i] = (byte)(((i % w) * 255 / w) ^ random.Next(32));
            return t;
        }

        var movie = new Material(Shader.Find(Shader.VideoYuvShaderName)!);
        movie.SetTexture(Shader.LumaTextureProperty, Plane(480, 270));
        movie.SetTexture(Shader.UTextureProperty, Plane(240, 135));
        movie.SetTexture(Shader.VTextureProperty, Plane(240, 135));
        Quad("movie", movie, Width, Height, new Color32(255, 255, 255, 255), 2);

        var field = new Texture2D(64, 64);
        random.NextBytes(field.GetRawTextureData());
        // At z 1 this quad is nearer to the camera at z -10 than the movie at z 2, so it blends
        // over it. It is 800 of 1280 wide, which leaves the movie uncovered at both sides.
        Quad("field", new Material(Shader.Find("Lumo2Unlit/Transparent Colored")!) { MainTexture = field }, 800, Height, new Color32(200, 220, 255, 160), 1);
        host.RunFrame();
        target = SceneRenderer.NewTarget(Width, Height);
    }

    private static void Quad(string name, Material material, float w, float h, Color32 color, float z)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(new Vector3[] { new(-w / 2, -h / 2, 0), new(-w / 2, h / 2, 0), new(w / 2, h / 2, 0), new(w / 2, -h / 2, 0) });
        mesh.SetUVs(new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        mesh.SetColors(new[] { color, color, color, color });
        // Corners run bottom left, top left, top right, bottom right; the two triangles share the
        // diagonal from 0 to 2.
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        mesh.RecalculateBounds();
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, z);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    [Benchmark]
    public void MovieBehindField() => host.World.Rendering.Capture(target);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        target.Dispose();
    }
}
