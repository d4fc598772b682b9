/*
 * Times StMesh.UpdateBuffers over 1,000 quads. Setup places them under one root that carries both
 * the mesh and the draw call, gives the list to the draw call and runs three frames. The benchmark
 * then passes the same list straight to the mesh, without running a frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.CommonUi;
using Kvw.Engine;

namespace Kvw.Bench.common_ui;

/// <summary>One frame of a sorted quad mesh of 1,000 placed, turned and tinted quads: the whole mesh rebuilt.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class StDrawCallBench
{
    private HeadlessHost host = null!;
    private StMesh mesh = null!;
    private List<StQuad> quads = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        host = new HeadlessHost();
        host.World.MakeCurrent();
        var root = new SceneObject("drawcall");
        mesh = root.AddComponent<StMesh>();
        var call = root.AddComponent<StDrawCall>();
        call.targetMesh = mesh;
        quads = new List<StQuad>(1000);
        for (var i = 0; i < 1000; i++)
        {
            var quad = new SceneObject("quad").AddComponent<StQuad>();
            quad.Transform.SetParent(root.Transform, false);
            // Integer division makes 25 rows of 40: i = 41 lands at (1, 1).
            quad.Transform.LocalPosition = new Vector3(i % 40, i / 40, 0f);
            quad.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.01f);
            // 7919 shares no factor with 1000, so each order from 0 to 999 occurs once, but
            // scrambled: i = 1 gives 919, i = 2 gives 838.
            quad.RenderOrder = (i * 7919) % 1000;
            quad.HorizTiling = 4;
            quad.VertTiling = 4;
            quad.HorizIdx = i % 4;
            quad.TintColor = new Color(1f, 0.5f, 0.25f);
            quads.Add(quad);
        }
        call.quads = quads;
        host.RunFrames(3);
    }

    [Benchmark]
    public void Frame() => mesh.UpdateBuffers(quads);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
