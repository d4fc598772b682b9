/*
 * Checks the event objects a score creates for a pattern: which type each track gets, how a note's
 * id is computed, what a reset clears and which lines a note covers. Open loads the small fixture
 * pattern, while the id test writes a pattern holding a single note. The last two tests need no
 * score and work on values made on the spot.
 */
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Game.Tests.rhythm.score;
using ScorePlayer.Base;
using ScorePlayer.Loader;
using VELMORAOSTRAFEL;
using E = Kvw.Demo.PatternWriter.Event;
using Score = Kvw.Game.Tests.rhythm.player.GamePlayerFixture.Score;

namespace Kvw.Game.Tests.rhythm;

public class KVBScoreEventTests
{
    private static Score Open()
    {
        var score = new Score();
        score.Open(ScoreBaseTests.Load(PatternFixtures.Small()));
        return score;
    }

    [Fact]
    public void Lane_events_are_note_events_and_every_other_event_a_simple_one()
    {
        var score = Open();
        // Tracks 0 to 3 are the lanes. The exact type is compared, so a derived type would fail.
        Assert.All(score.Events.ToArray().Take(score.Events.Count), e =>
            Assert.IsType(e.TrackIdx < 4 ? typeof(KVBScoreEvent) : typeof(KVBScoreEvent_Simple), e));
        var note = Assert.IsType<KVBScoreEvent>(score.TrackEvents[0]![0]);
        Assert.Equal(((uint)KVBDefine.ENUM_NOTETYPE_NONE, 0u, false), (note.NoteType, note.Param, note.Flip));
        Assert.Null(note.FirstNote);
    }

    [Theory]
    [InlineData(2u, 0u, 200002000)]
    [InlineData(2u, 1u, 199992000)]
    [InlineData(0u, 96u, 199040000)]
    [InlineData(3u, 20000u, 3000)]
    [InlineData(0u, 20001u, -10000)]
    [InlineData(1u, 500000u, -505031704)]
    public void UniqueId_falls_by_10000_per_tick_and_wraps_in_32_bits(uint lane, uint tick, int id)
    {
        // The end tick lies beyond the largest tick tested, 500000, so the note stays inside the
        // pattern.
        var w = new PatternWriter { EndTick = 600_000 };
        w.Add((int)lane, E.Note(tick, 2));
        var score = new Score();
        score.Open(ScoreBaseTests.Load(w));
        var note = (KVBScoreEvent)score.TrackEvents[lane]![0];
        Assert.Equal(id, note.UniqueId);
        // The sum is formed in 64 bits and then cut to 32. Lane 1 at tick 500000 gives 1000 -
        // 5000000000 + 200000000 = -4799999000, and adding 2^32 once gives -505031704.
        Assert.Equal(unchecked((int)(lane * 1000 - (long)tick * 10000 + 200000000)), note.UniqueId);
    }

    [Fact]
    public void Reset_clears_the_judgement_and_keeps_classification_links_and_places()
    {
        var score = Open();
        var note = (KVBScoreEvent)score.TrackEvents[0]![0];
        var other = (KVBScoreEvent)score.TrackEvents[0]![1];
        // Each field gets a value other than its default, so one that Reset misses, or clears
        // wrongly, shows up below.
        note.Judgement = 5;
        note.Combo = 3;
        note.AddCombo = 2;
        note.IsFirstJudgement = note.IsEndJudgement = note.BreakShield = note.SemiAutoPlaying = note.SemiAutoOverTouch = true;
        note.JudgementStartTick = 7;
        note.JudgementLastTick = 8;
        note.BreakShieldTick = 9;
        note.Special1 = 1;
        note.Special2 = 1;
        note.NoteType = KVBDefine.ENUM_NOTETYPE_HOLD;
        note.NoteIdx = 4;
        note.Param = 6;
        note.FirstNote = note;
        note.NextNote = other;
        note.RealPosition = new KVBPoint(1, 2);
        note.LineNumber = 3;
        score.Reset();
        Assert.Equal((0, 0u, 0u, 0u, 0u), (note.Judgement, note.Combo, note.JudgementStartTick, note.JudgementLastTick, note.BreakShieldTick));
        Assert.False(note.IsFirstJudgement || note.IsEndJudgement || note.BreakShield || note.SemiAutoPlaying || note.SemiAutoOverTouch);
        Assert.Equal((0, 0), (note.Special1, note.Special2));
        // AddCombo survives although Combo is cleared: it stays with the note's classification,
        // not with its judgement.
        Assert.Equal((2u, 3u, 4u, 6u, 3u), (note.AddCombo, note.NoteType, note.NoteIdx, note.Param, note.LineNumber));
        Assert.Same(note, note.FirstNote);
        Assert.Same(other, note.NextNote);
        Assert.Equal(new KVBPoint(1, 2), note.RealPosition);
    }

    [Fact]
    public void ContainLineNum_covers_the_lines_from_head_to_end()
    {
        var note = new KVBScoreEvent { LineNumber = 2, LineNumberEnd = 4 };
        Assert.Equal([false, true, true, true, false], new uint[] { 1, 2, 3, 4, 5 }.Select(note.ContainLineNum));
    }

    [Fact]
    public void A_point_converts_to_the_engine_vector()
    {
        var v = VELMORAOSTRAFEL_MARL.ToVector2(new KVBPoint(1.5f, -2f));
        // Y keeps its sign; the conversion does not flip the axis.
        Assert.Equal((1.5f, -2f), (v.X, v.Y));
    }
}
