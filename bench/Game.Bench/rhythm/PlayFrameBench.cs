using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using VELMORAOSTRAFEL;

namespace Kvw.Bench.rhythm;

/// <summary>
/// One frame of the game player with about 100 notes in its view window and 6 fingers on the lanes:
/// input, view window, judgement of each lane's first note, semi-automatic sounds. The clock is frozen
/// (time scale 0) so every frame meets the same notes; <see cref="MovingFingers"/> runs whole host frames
/// in which every finger changes lane, so each is a new entry with its key sound.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class PlayFrameBench
{
    private PlayHarness harness = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        var pattern = new PlayPattern();
        for (var lane = 0; lane < 4; lane++)
            for (uint k = 0; k < 100; k++)
                pattern.Note(lane, 400 + k * 15 + (uint)lane * 3);
        harness = new PlayHarness(pattern);
        harness.Start();
        harness.StepUntil(3000);
        harness.Host.Clock.Scale = 0f;
        // Six fingers on the lanes, far along the timeline from every lane's first note.
        for (var f = 0; f < 6; f++)
            harness.Press(f, harness.LanePosAt((uint)(f % 4), 3000 + 3000));
        harness.Step();
        harness.Step();
        var view = harness.Player.ViewNoteEvents.Count;
        if (view < 90 || harness.Rules.Judgements.Count != 0)
            throw new InvalidOperationException($"bad set-up: {view} notes in view, {harness.Rules.Judgements.Count} judged");
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark(Baseline = true)]
    public void PlayerFrame() => harness.Player.Update(true);

    [Benchmark]
    public void MovingFingers()
    {
        flip ^= 1;
        for (var f = 0; f < 6; f++)
            harness.Move(f, harness.LanePosAt((uint)((f + flip) % 4), 6000));
        harness.Host.RunFrame();
        harness.Player.Update(true);
    }
}
