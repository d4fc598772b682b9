using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.renderer;
using VELMORAOSTRAFEL;

namespace Kvw.Bench.rhythm;

/// <summary>
/// The play field's effects of one playing frame: six fingers on the marks, a hit on each of four lanes
/// (bursts, and each time a new judgement text with its combo), then the per-frame steps of marks,
/// count-down, bursts, fever and text. With the host's frame beside it: the effects' animations and
/// the panel's rebuild of their quads. The clock is frozen, so every frame meets the same play.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class PlayFieldEffectsBench
{
    private PlayField field = null!;
    private readonly KVBScoreEvent[] hits = new KVBScoreEvent[4];
    private readonly KVBPoint[] points = new KVBPoint[4];

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        field = new PlayField(PlayPattern.Taps(4, 40, firstTick: 600), withInput: false);
        field.At(300);
        field.Harness.Host.Clock.Scale = 0f;
        for (var i = 0; i < 6; i++)
            field.Harness.Touches.Press(i + 1, 150 + (i * 180), 200 + (i * 60));
        field.Harness.Host.RunFrame();
        for (uint lane = 0; lane < 4; lane++)
        {
            var n = new KVBScoreEvent();
            n.ChangeTrack(lane);
            n.NoteType = KVBDefine.ENUM_NOTETYPE_DEFAULT;
            n.Judgement = KVBDefine.ENUM_JUDGEMENT_ORB90;
            n.IsFirstJudgement = true;
            hits[lane] = n;
            points[lane] = field.Player.TickToRealPosition(lane, field.Player.CurTick);
        }
        field.Rules.CurrentPlayData.CurCombo = 1234;
        Frame();
        Frame();
        var marks = 0;
        foreach (var m in field.Renderer.TouchEffectInst)
            marks += m!.visible ? 1 : 0;
        if (marks != 6 || !field.Renderer.CoolbombInstDefault[3].gob!.ActiveSelf || field.Renderer.JudgementTextPlayInst == null)
            throw new InvalidOperationException($"bad set-up: {marks} marks shown");
    }

    [GlobalCleanup]
    public void Cleanup() => field.Dispose();

    [Benchmark]
    public void Effects()
    {
        var r = field.Renderer;
        var p = field.Player;
        for (var lane = 0; lane < 4; lane++)
            r.OnUpdateJudgement(p, hits[lane], points[lane]);
        r.UpdateTouch(p);
        r.Update321Count(p);
        r.UpdateCoolbombAll(p);
        r.UpdateFeverAnimation(p);
        r.UpdateJudgementTextInst();
    }

    /// <summary>The effects, then the host's frame: their animations and the panel's pipeline.</summary>
    [Benchmark]
    public void Frame()
    {
        Effects();
        field.Harness.Host.RunFrame();
    }
}
