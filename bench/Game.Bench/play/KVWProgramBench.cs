using BenchmarkDotNet.Attributes;
using Kvw.Engine;
using Kvw.Game.Tests.play;
using Kvw.Game.Tests.rhythm.play;
using Kvw.Play;
using VELMORAOSTRAFEL;

namespace Kvw.Bench.play;

/// <summary>
/// The rules on the play loop's two paths: one counted judgement (combo, score, accuracy, life and fever
/// with a subscriber on every event, as the HUD has), and the per-frame step while a fever runs and
/// the life graph is written. The last two take the same paths through the game player's rules
/// interface, on a real player of a playing 4-lane pattern whose clock is frozen.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class KVWProgramBench
{
    private Rules rules = null!;
    private KVBScoreEvent note = null!;
    private long msTime;
    private int raised;
    private PlayHarness harness = null!;
    private KVWProgram playerRules = null!;
    private KVBScoreEvent playerNote = null!;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.EchoToStandardError = false;
        rules = new Rules(noteCount: 6000, playTimeSec: 290f);
        var program = rules.Program;
        program.OnCalcScore += _ => raised++;
        program.OnCalcMaxCombo += _ => raised++;
        program.OnCalcAccuracy += _ => raised++;
        program.OnCalcFeverGauge += _ => raised++;
        program.OnLife += (_, _, _) => raised++;
        program.OnEventFeverOff += (_, _) => raised++;
        program.OnEventFeverFull += (_, _) => raised++;
        program.OnEventFeverOn += (_, _) => raised++;
        note = Rules.Note(480);
        rules.At(1000, 480);

        var recording = new RulesRecordingProgram();
        playerRules = recording.Rules;
        harness = new PlayHarness(PlayPattern.Taps(4, 400), recording);
        harness.Start();
        harness.StepUntil(2000);
        harness.Host.Clock.Scale = 0f;
        playerNote = harness.Player.NoteEvents[300];
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void Judgement()
    {
        var n = note;
        n.Judgement = KVBDefine.ENUM_JUDGEMENT_ORB90;
        n.AddCombo = 1;
        n.Combo = 1;
        n.IsFirstJudgement = true;
        n.IsEndJudgement = true;
        rules.Program.OnUpdateJudgment(ref rules.Player, n);
    }

    [Benchmark]
    public void RunFrame()
    {
        var program = rules.Program;
        // A fever from the start of every 20 s, so most frames run it, some end it and some wait.
        msTime = (msTime + 16) % 280_000;
        if (msTime % 20_000 < 16)
        {
            program.FeverGauge = 1f;
            program.FeverOn(rules.Player.PlayTimeSec, msTime);
        }
        rules.Player.CurMsTime = msTime;
        program.Run(ref rules.Player);
    }

    [Benchmark]
    public void JudgementThroughPlayer()
    {
        var n = playerNote;
        n.Judgement = KVBDefine.ENUM_JUDGEMENT_ORB90;
        n.AddCombo = 1;
        n.Combo = 1;
        n.IsFirstJudgement = true;
        n.IsEndJudgement = true;
        playerRules.OnUpdateJudgment(harness.Player, n, default);
    }

    [Benchmark]
    public void RunThroughPlayer() => playerRules.Run(harness.Player);
}
