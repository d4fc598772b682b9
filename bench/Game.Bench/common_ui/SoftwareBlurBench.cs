using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.CommonUi;
using Kvw.Engine;
using SkiaSharp;

namespace Kvw.Bench;

/// <summary>
/// The CPU blur: serving one full-HD screen capture at factor 8 (the render of the frame it reads measured
/// on its own beside it), the box blur on the reduced image at a small and a large radius, and a frame of a
/// camera carrying the service with nothing requested.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class SoftwareBlurBench
{
    private readonly byte[] reduced = new byte[240 * 136 * 3];
    private HeadlessHost host = null!;
    private SoftwareBlur blur = null!;
    private SKBitmap frame = null!;
    private Texture2D capture = null!;
    private SoftwareBlur.RequestContext request = null!;
    private int oldWidth;
    private int oldHeight;

    [GlobalSetup]
    public void Setup()
    {
        oldWidth = Screen.Width;
        oldHeight = Screen.Height;
        Screen.SetSize(1920, 1080);
        host = new HeadlessHost();
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        blur = camObject.AddComponent<SoftwareBlur>();
        frame = SceneRenderer.NewTarget(1920, 1080);
        capture = new Texture2D(1920, 1080, TextureFormat.RGB24, false);
        request = new SoftwareBlur.RequestContext { OnCompleteHandler = static t => t?.Destroy() };
        new Random(3).NextBytes(reduced);
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        frame.Dispose();
        host.Dispose();
        Screen.SetSize(oldWidth, oldHeight);
    }

    [Benchmark]
    public void ServeFullHdCaptureAtFactor8()
    {
        blur.RequestBlurTexture(request);
        blur.Serve();
    }

    /// <summary>The render alone of the frame the capture reads.</summary>
    [Benchmark]
    public void RenderFullHdFrame() => host.World.Rendering.Capture(frame);

    /// <summary>Reading the whole frame into an RGB24 texture, the render included.</summary>
    [Benchmark]
    public void ReadFullHdFrameRgb24() => capture.ReadPixels(0, 0, 1920, 1080, 0, 0);

    [Benchmark]
    [Arguments(1)]
    [Arguments(32)]
    public void FastBoxBlurReduced(int radius) => SoftwareBlur.FastBoxBlur(reduced, 240, 136, radius);

    [Benchmark]
    public void FrameWithoutRequests() => host.RunFrame();
}
