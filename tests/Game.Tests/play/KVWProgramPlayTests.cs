using Kvw.Engine;
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Game.Tests.rhythm.player;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Play;
using Kvw.Uikit;
using ScorePlayer.Base;
using VELMORAOSTRAFEL;
using E = Kvw.Game.Tests.rhythm.pattern.PatternWriter.Event;

namespace Kvw.Game.Tests.play;

/// <summary>
/// Whole plays on the simulated clock with the real game player and the real rules, no touches at all:
/// every note ends as BREAK, and the play fails when the life table says it must.
/// </summary>
[Collection(ScoreTimerCollection.Name)]
public sealed class KVWProgramPlayTests : IDisposable
{
    // 120 bpm at 48 ticks per beat: a note every 96 ticks is one a second, the first at 1000 ms.
    private const int NoteCount = 24;
    private const long FirstNoteMs = 1000;
    private const long NoteSpacingMs = 1000;
    private const double FrameSeconds = 0.01;

    private readonly HeadlessHost host = new(step: FrameSeconds);

    public KVWProgramPlayTests()
    {
        // The play field's configuration sizes itself on the virtual screen: give it one of this host's.
        var screen = new SceneObject("screen");
        screen.SetActive(false);
        screen.AddComponent<Lumo2Screen>().RootTrans = new SceneObject("root").Transform;
        screen.SetActive(true);
    }

    public void Dispose() => host.Dispose();

    private static PatternWriter Pattern()
    {
        var w = new PatternWriter { PlayTime = 26f, EndTick = 96 * (NoteCount + 2) };
        w.AddInstrument(1, "key.wav");
        w.Add(20, E.Tempo(0, 120f));
        for (var i = 0; i < NoteCount; i++)
            w.Add(i % 4, E.Note((uint)(96 * (i + 1)), 1));
        return w;
    }

    /// <summary>Plays from the start until the play fails or ends; the play time of the failing frame, or -1.</summary>
    private long Play(KVWProgram rules, float lifeMax, out KVBScorePlayer player)
    {
        var config = GamePlayerFixture.Config(info => info.LIFE_MAX = lifeMax);
        player = new KVBScorePlayer(new GamePlayerFixture.Score(), config, new GamePlayerFixture.Renderer([]), rules, null);
        player.Open(ScoreBaseTests.Load(Pattern()));
        while (player.Waiting())
        {
        }
        player.Play(0);
        for (var frame = 0; frame < 4000 && player.State == ScorePlayerBase.STATE.Playing; frame++)
        {
            host.RunFrame();
            player.Update(true);
            if (player.Gameover)
                return player.CurMsTime;
        }
        return -1;
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(35f, 0f)]
    [InlineData(40f, 25f)]
    public void Missing_every_note_fails_the_play_on_the_break_the_life_table_implies(float lifeMax, float refill)
    {
        var rules = new KVWProgram();
        rules.SetupStatus(false, 0, 2, 0f, 0, KVBDefine.ENUM_JUDGEMENT_BREAK, refill, 0f, 0f, false);
        var failedAt = Play(rules, lifeMax, out var player);

        // From the table alone: a BREAK takes -L[1] of life; with a refill the life comes back to the
        // refill's amount once and must be used up again. An untouched note breaks 0.6 x D[1] after its time.
        var breakLife = -player.Config.LIFEGAUGE[KVBDefine.ENUM_JUDGEMENT_BREAK];
        var breaks = (int)Math.Ceiling(lifeMax / breakLife) + (refill > 0f ? (int)Math.Ceiling(refill / breakLife) : 0);
        var breakAfterMs = (long)(0.6 * player.Config.JUDGEMENT_MSTIME_DELTA[KVBDefine.ENUM_JUDGEMENT_BREAK]);
        var lastNoteMs = FirstNoteMs + (breaks - 1) * NoteSpacingMs;

        Assert.True(player.Gameover);
        Assert.InRange(failedAt, lastNoteMs + breakAfterMs + 1, lastNoteMs + breakAfterMs + (long)(FrameSeconds * 1000) + 1);
        var data = rules.CurrentPlayData;
        Assert.Equal((uint)breaks, data.JudgementCnt[KVBDefine.ENUM_JUDGEMENT_BREAK]);
        Assert.Equal((uint)breaks, data.JudgementAllCnt);
        Assert.Equal((0u, 0u, 0f), (data.PlainScore, data.MaxCombo, data.Accuracy));
        Assert.Equal(refill > 0f ? 1u : 0u, data.GaugeRefillCnt);
        Assert.Equal(0f, data.LifeGauge);
        player.Close();
        // The graph has a value in every slot up to the failure and keeps the last one after it.
        var graph = data.LifeGaugeByTime;
        Assert.Equal(53, graph.Count);
        Assert.Equal(254, graph[0]);
        Assert.Equal(0, graph[graph.Count - 1]);
        for (var i = 0; i < graph.Count; i++)
            Assert.NotEqual(PlayData.N_LIFE_BY_TIME_NULLVALUE, graph[i]);
    }
}
