/*
 * Plays a 45-note pattern through the harness, with RulesRecordingProgram passing the game
 * player's calls to the real rules. Harness sets the maximum life and the refill before Start;
 * input then comes from the auto player, from scripted presses or from nobody. Each test steps the
 * play to its end or to game over and compares CurrentPlayData with figures worked out from the
 * config tables. The class belongs to an xUnit collection, so it does not run in parallel with
 * other classes of that collection.
 */
using Kvw.Game.Tests.rhythm.play;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Play;
using VELMORAOSTRAFEL;

namespace Kvw.Game.Tests.play;

/// <summary>
/// Headless plays of a generated 4-lane pattern with the real rules on the shipped tables. Every
/// expectation is computed here from the table values, not by the rules.
/// </summary>
[Collection(ScoreTimerCollection.Name)]
public class RulesPlayTests
{
    private const byte BREAK = KVBDefine.ENUM_JUDGEMENT_BREAK;
    private const byte TOP = KVBDefine.ENUM_JUDGEMENT_ORB100;
    private const int Notes = 45;

    private static PlayHarness Harness(RulesRecordingProgram rules, float lifeMax = 100f, float refill = 0f)
    {
        var h = new PlayHarness(PlayPattern.Taps(4, Notes), rules);
        h.Config.Info.LIFE_MAX = lifeMax;
        // Apart from the refill amount, these are the same status values that the Rules fixture
        // sets.
        rules.Rules.SetupStatus(false, 0, 2, 0f, 0, BREAK, refill, 0f, 0f, false);
        return h;
    }

    [Fact]
    public void The_auto_player_ends_with_full_combo_perfect_accuracy_and_the_top_score()
    {
        var rules = new RulesRecordingProgram();
        using var h = Harness(rules);
        h.AutoPlay = true;
        h.Start();
        Assert.True(h.RunToEnd());

        var data = rules.Rules.CurrentPlayData;
        var scores = h.Player.Config.JUDGE_SCORE;
        Assert.Equal((uint)Notes, data.MaxCombo);
        Assert.Equal((uint)Notes, data.CurCombo);
        Assert.Equal((uint)Notes, data.JudgementCnt[TOP]);
        Assert.Equal(1f, data.Accuracy);
        Assert.True(data.IsPerfect && data.IsAllcombo);
        Assert.Equal((uint)(Notes * scores[TOP]), data.PlainScore);
        Assert.Equal(100f, data.LifeGauge);
        Assert.False(h.Player.Gameover);
    }

    [Fact]
    public void Missing_every_tenth_note_ends_as_the_tables_compute_it()
    {
        var rules = new RulesRecordingProgram();
        using var h = Harness(rules, lifeMax: 60f);
        var notes = PlayPattern.Taps(4, Notes).Notes;
        for (var i = 0; i < Notes; i++)
        {
            // Notes 9, 19, 29 and 39 get no input, which makes 4 breaks among 45 notes, a longest
            // combo of 9 and a closing combo of 5.
            if (i % 10 == 9)
                continue;
            // Seen on the first frame at or after 8 ms before the note: the frame nearest its time.
            var ms = notes[i].Tick * PlayPattern.MsPerTick;
            h.Script((uint)notes[i].Lane, (long)ms - 8, ms + 60);
        }
        h.Start();
        Assert.True(h.RunToEnd());

        var config = h.Player.Config;
        uint combo = 0, maxCombo = 0, score = 0;
        float rateSum = 0f, life = 60f;
        for (var i = 0; i < Notes; i++)
        {
            var j = i % 10 == 9 ? BREAK : TOP;
            combo = j == BREAK ? 0 : combo + 1;
            maxCombo = Math.Max(maxCombo, combo);
            if (j != BREAK)
                score += (uint)config.JUDGE_SCORE[j];
            rateSum += config.JUDGEMENT_RATE[j];
            // Clamping after each note matters: a gain at a full gauge is lost, so adding
            // everything up and clamping once could end too high.
            life = Math.Clamp(life + config.LIFEGAUGE[j], 0f, 60f);
        }

        var data = rules.Rules.CurrentPlayData;
        Assert.Equal(4u, data.JudgementCnt[BREAK]);
        Assert.Equal((uint)(Notes - 4), data.JudgementCnt[TOP]);
        Assert.Equal((combo, maxCombo, score), (data.CurCombo, data.MaxCombo, data.PlainScore));
        // A play with breaks is held to 0.999 at most, however high its rates average.
        Assert.Equal(Math.Min(rateSum / Notes, 0.999f), data.Accuracy, 1e-5f);
        Assert.Equal(life, data.LifeGauge, 1e-4f);
        Assert.False(data.IsAllcombo);
        Assert.False(h.Player.Gameover);
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(40f, 25f)]
    public void Missing_everything_ends_in_game_over_when_the_life_table_says(float lifeMax, float refill)
    {
        var rules = new RulesRecordingProgram();
        using var h = Harness(rules, lifeMax, refill);
        h.Start();
        // Stopping at End as well means that rules which never fail the player break the Gameover
        // assertion below instead of looping forever.
        while (!h.Player.Gameover && !h.Player.End)
            h.Step();

        var config = h.Player.Config;
        var breakLife = -config.LIFEGAUGE[BREAK];
        // The number of breaks that empties a full gauge, rounded up: if a break cost 15, a gauge
        // of 40 would need ceil(40 / 15) = 3.
        var breaks = (int)Math.Ceiling(lifeMax / breakLife);
        var notes = PlayPattern.Taps(4, Notes).Notes;
        // The refill runs 500 ms after the failing break; the breaks inside it change nothing.
        if (refill > 0f)
        {
            // A missed note is expected to break 0.6 of the BREAK delta after its time, so the
            // refill is counted from that moment and not from the note itself.
            var refillEndMs = h.MsOf(notes[breaks - 1].Tick) + (long)(0.6 * config.JUDGEMENT_MSTIME_DELTA[BREAK]) + 500;
            // Starts at the note after the failing one, since that one has index breaks - 1. The
            // loop passes over notes whose break would fall inside the refill, with 17 ms of slack
            // for the frame on which it ends.
            var after = breaks;
            while (h.MsOf(notes[after].Tick) + (long)(0.6 * config.JUDGEMENT_MSTIME_DELTA[BREAK]) < refillEndMs + 17)
                after++;
            // The first note that costs life again has index after, so after is also the number of
            // notes before it. If after were 5 and a break cost 15, a refill of 25 would last 2
            // more, making note 7 the fatal one.
            breaks = after + (int)Math.Ceiling(refill / breakLife);
        }
        var failMs = h.MsOf(notes[breaks - 1].Tick) + (long)(0.6 * config.JUDGEMENT_MSTIME_DELTA[BREAK]);

        Assert.True(h.Player.Gameover);
        // The failure shows on the first frame past the break time, so a window of 17 ms is
        // allowed instead of an exact time.
        Assert.InRange(h.NowMs, failMs + 1, failMs + 17);
        var data = rules.Rules.CurrentPlayData;
        Assert.Equal(refill > 0f ? 1u : 0u, data.GaugeRefillCnt);
        Assert.Equal(0f, data.LifeGauge);
        Assert.Equal((0u, 0u), (data.PlainScore, data.MaxCombo));

        // Closed, the life graph has a value in every half second of the pattern, the failure's 0 at its end.
        h.Player.Stop();
        h.Player.Close();
        var graph = data.LifeGaugeByTime;
        // One slot per half second plus the one at time zero: 10.3 seconds would give 20 + 1 = 21.
        Assert.Equal((int)(h.Player.Score.PlayTimeSec * 2) + 1, graph.Count);
        // A full gauge is stored as 254 even though the maximum here is 40, so entries are
        // relative to the maximum life.
        Assert.Equal(254, graph[0]);
        Assert.Equal(0, graph[graph.Count - 1]);
        for (var i = 0; i < graph.Count; i++)
            Assert.NotEqual(PlayData.N_LIFE_BY_TIME_NULLVALUE, graph[i]);
    }
}
