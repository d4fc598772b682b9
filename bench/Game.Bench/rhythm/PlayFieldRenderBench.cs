using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.renderer;
using VELMORAOSTRAFEL;

namespace Kvw.Bench.rhythm;

/// <summary>
/// The play field's frame with 200 notes in view: 20 holds over two rows, 5 drags of 256 points, 5 press
/// and 5 one-point chains of 5 and taps, drawn through the one sorter, then the panel's pipeline and draw
/// call. The clock is frozen so every frame meets the same notes. Beside it, building the ribbons of
/// 128 drags of 256 points, as the renderer's open does.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class PlayFieldRenderBench
{
    private PlayField field = null!;
    private PlayField drags = null!;

    private static PlayPattern InView()
    {
        var p = new PlayPattern();
        for (var i = 0; i < 5; i++)
            p.Note(i % 4, 210 + ((uint)i * 5), dur: 512);
        for (var i = 0; i < 20; i++)
            p.Note(i % 4, 300 + ((uint)i * 4), attr: 12, dur: 150);
        for (uint c = 0; c < 5; c++)
        {
            var t = 400 + (c * 30);
            p.Note(0, t, attr: 5).Note(1, t + 5).Note(2, t + 10).Note(3, t + 15).Note(0, t + 20, attr: 6);
        }
        for (uint c = 0; c < 5; c++)
        {
            var t = 561 + (c * 36);
            var lane = (int)(c % 4);
            p.Note(lane, t, attr: 10).Note(lane, t + 8, attr: 10).Note(lane, t + 16, attr: 10).Note(lane, t + 24, attr: 10).Note(lane, t + 32, attr: 11);
        }
        for (var i = 0; i < 125; i++)
            p.Note(i % 4, i < 36 ? 252 + ((uint)i * 4) : 546 + ((uint)(i - 36) * 2));
        return p;
    }

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        field = new PlayField(InView(), withInput: false);
        field.At(200);
        field.Harness.Host.Clock.Scale = 0f;
        Frame();
        Frame();
        var view = field.Player.ViewNoteEvents.Count;
        var quads = field.Renderer.RenderNotesSorter.SpriteRenderOrder!.size;
        if (view < 200 || field.Player.DragNoteInfos.Count != 5 || field.Player.DragNoteInfos[0].dragPoints.Count != 256)
            throw new InvalidOperationException($"bad set-up: {view} notes in view, {field.Player.DragNoteInfos.Count} drags");
        Console.WriteLine($"// {view} notes in view, {quads} records in the sorter");

        var many = new PlayPattern();
        for (var i = 0; i < KVBDefine.ENUM_DRAGNOTE_TOTAL; i++)
            many.Note(i % 4, 100 + ((uint)i * 24), dur: 512);
        drags = new PlayField(many, withInput: false);
        drags.At(0);
        if (drags.Renderer.RendererDragNote.CurveLines.Count != KVBDefine.ENUM_DRAGNOTE_TOTAL)
            throw new InvalidOperationException("bad set-up: not every drag got its ribbon");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        field.Dispose();
        drags.Dispose();
    }

    /// <summary>The player's frame with the renderer's run, then the host's late steps (panel pipeline, draw call).</summary>
    [Benchmark]
    public void Frame()
    {
        field.Player.Update(true);
        field.Harness.Host.RunFrame();
    }

    [Benchmark]
    public void OpenDragLines()
    {
        var d = drags.Renderer.RendererDragNote;
        d.CloseDragLines(drags.Player, drags.Renderer);
        d.OpenDragLines(drags.Player, drags.Renderer);
    }
}
