using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.uikit;
using Kvw.Game.Tests.uikit.batch;
using Kvw.Game.Tests.uikit.core;
using Kvw.Uikit;

namespace Kvw.Bench.uikit;

/// <summary>
/// The play field's note frame: seven batch sprites of 300 keyed quads each through one sorter (begin,
/// every record asked for and placed, end, sort), then the frame that fills the sorter and its draw call.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 10)]
public class BatchSpriteSorterBench
{
    private const int Sprites = 7;
    private const int Records = 300;

    private UiScene scene = null!;
    private Lumo2UIBatchSpriteSorter sorter = null!;
    private readonly Lumo2UIBatchSprite[] batches = new Lumo2UIBatchSprite[Sprites];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        scene = new UiScene(1280, 720);
        var atlas = TestAtlas.Create();
        var go = UiScene.Child("sorter", scene.Panel.cachedTransform);
        sorter = go.AddComponent<Lumo2UIBatchSpriteSorter>();
        sorter.Atlas = atlas;
        sorter.RectangleMaxNum = Sprites * Records;
        sorter.ClippingSize = new Vector2(1280, 720);
        for (var b = 0; b < Sprites; b++)
            batches[b] = BatchFixture.Make<Lumo2UIBatchSprite>(atlas, Records, "red", "green", "blue", "arrow");
        scene.Frame();
        for (var i = 0; i < 10; i++)
            NoteFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void NoteFrame()
    {
        var shift = (frame++ & 63) * 0.5f;
        sorter.BeginUpdate();
        for (var b = 0; b < Sprites; b++)
            batches[b].BeginUpdate();
        for (var b = 0; b < Sprites; b++)
        {
            var batch = batches[b];
            for (var i = 0; i < Records; i++)
            {
                // Keys of all batch sprites interleave, so the sort has work to do.
                var q = (Lumo2UIBatchSprite.DefaultSpriteCache)batch.RenderSprite((i * Sprites) + b);
                q.UpdatePosition((i * 4) - 600 + shift, (b * 90) - 300, 32, 32, Lumo2UIWidget.Pivot.Center);
                q.UpdateUV(batch, i & 3);
                q.UpdateColor(new Color32(255, 255, 255, (byte)(128 + b)));
            }
        }
        for (var b = 0; b < Sprites; b++)
            batches[b].EndUpdate(sorter.UpdateRenderingOrder());
        sorter.EndUpdate();
        scene.Frame();
    }
}
