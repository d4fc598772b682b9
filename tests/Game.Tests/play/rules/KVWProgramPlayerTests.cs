/*
 * Checks KVWProgram while a real KVBScorePlayer drives it, so pattern length, note count and
 * judgement tables come from a loaded score. Open builds a small pattern, gives the rules their
 * settings before the player opens and resets them, and waits for the load. One test then reads
 * the figures the rules derived, the other judges notes by hand until the play fails.
 */
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Game.Tests.rhythm.player;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Game.Tests.uikit;
using Kvw.Play;
using VELMORAOSTRAFEL;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.play;

/// <summary>The rules driven by the real game player on the shipped judgement tables.</summary>
[Collection(VirtualScreenCollection.Name)]
public class KVWProgramPlayerTests
{
    private static (KVBScorePlayer Player, KVWProgram Rules) Open(float playTime, float lifeMax, int notes)
    {
        var w = new PatternWriter { PlayTime = playTime };
        w.AddInstrument(1, "key.wav");
        for (var i = 0; i < notes; i++)
            w.Add(i % 4, E.Note((uint)(96 + 48 * i), 1));
        var config = GamePlayerFixture.Config(info =>
        {
            info.LIFE_MAX = lifeMax;
            info.FEVER_COUNT = 4f;
            info.FEVER_MS = 8000;
        });
        var rules = new KVWProgram();
        rules.SetupStatus(false, 0, 2, 1.5f, 0, KVBDefine.ENUM_JUDGEMENT_BREAK, 0f, 0f, 0f, false);
        var player = new KVBScorePlayer(new GamePlayerFixture.Score(), config, new GamePlayerFixture.Renderer([]), rules, null);
        player.Open(ScoreBaseTests.Load(w));
        // The load is finished only once Waiting returns false, so it is polled before a test
        // reads the player.
        while (player.Waiting())
        {
        }
        return (player, rules);
    }

    private static KVBScoreEvent Lane(KVBScorePlayer player, int lane, int idx) => (KVBScoreEvent)player.Score.TrackEvents[lane]![idx];

    [Fact]
    public void Opening_the_player_sets_up_and_resets_the_rules_from_the_pattern()
    {
        var (player, rules) = Open(playTime: 12.5f, lifeMax: 40f, notes: 8);
        Assert.Equal(8u, player.NoteCount);
        Assert.Equal(40f, rules.LifeMax);
        Assert.Equal(0.5f, rules.FeverAdd);
        // The 8000 ms of the config plus the 1.5 seconds given to SetupStatus make 9500 ms.
        Assert.Equal(9500L, rules.FeverMs);
        Assert.Equal(40f, rules.CurrentPlayData.LifeGauge);
        // One slot per half second plus one: 12.5 s gives 25 + 1 = 26.
        Assert.Equal(26, rules.CurrentPlayData.LifeGaugeByTime.Count);
        Assert.Equal(254, rules.CurrentPlayData.LifeGaugeByTime[0]);
        Assert.False(rules.Waiting(player, default));
        player.Close();
        Assert.All(rules.CurrentPlayData.LifeGaugeByTime.Pool.AsSpan(0, 26).ToArray(), b => Assert.Equal(254, b));
    }

    [Fact]
    public void Judgements_through_the_player_end_the_play_on_its_own_flag()
    {
        var (player, rules) = Open(playTime: 10f, lifeMax: 30f, notes: 8);
        var table = player.Config.LIFEGAUGE;
        Assert.True(table[KVBDefine.ENUM_JUDGEMENT_BREAK] < 0f);
        // Derived from the loaded table so that a changed break cost still fits; rounded up
        // because a last, partly needed break also empties the gauge.
        var breaks = (int)Math.Ceiling(30f / -table[KVBDefine.ENUM_JUDGEMENT_BREAK]);
        for (var i = 0; i < breaks; i++)
        {
            Assert.False(player.Gameover);
            // Open deals the notes round four lanes, so note 5 is entry 1 of lane 1.
            var note = Lane(player, i % 4, i / 4);
            note.Judgement = KVBDefine.ENUM_JUDGEMENT_BREAK;
            note.IsFirstJudgement = true;
            note.IsEndJudgement = true;
            rules.OnUpdateJudgment(player, note, default);
        }
        Assert.True(player.Gameover);
        Assert.Equal((uint)breaks, rules.CurrentPlayData.JudgementCnt[KVBDefine.ENUM_JUDGEMENT_BREAK]);
        player.Reset();
        Assert.False(player.Gameover);
        Assert.Equal(0u, rules.CurrentPlayData.JudgementAllCnt);
        Assert.Equal(30f, rules.CurrentPlayData.LifeGauge);
    }
}
