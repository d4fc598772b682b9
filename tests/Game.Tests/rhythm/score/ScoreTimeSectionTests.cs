/*
 * Checks the map that turns score ticks into milliseconds and back through sections of constant
 * tempo. Tempos writes a pattern; Map loads it into an opened TestScore and opens a new
 * ScoreTimeSection on that, an order the map depends on. Expected numbers follow from 48 ticks to
 * the beat: a tick lasts 60000 / (bpm * 48) ms. Tests that need the exception from Open, or a
 * second Open, build the map by hand.
 */
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.pattern;
using ScorePlayer.Base.Timer;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.rhythm.score;

public class ScoreTimeSectionTests
{
    private static ScoreTimeSection Map(PatternWriter w)
    {
        var score = new TestScore();
        score.Open(ScoreBaseTests.Load(w));
        var map = new ScoreTimeSection();
        map.Open(score);
        return map;
    }

    /// <summary>
    /// The header tempo holds from tick 0 unless an event there replaces it. Events reach the
    /// writer in argument order, each with its own track, so a test can set insertion order against
    /// track order.
    /// </summary>
    private static PatternWriter Tempos(float header, uint endTick, params (uint Tick, float Bpm, int Track)[] tempos)
    {
        var w = new PatternWriter { Tempo = header, EndTick = endTick };
        foreach (var (tick, bpm, track) in tempos)
            w.Add(track, E.Tempo(tick, bpm));
        return w;
    }

    [Fact]
    public void Without_tempo_events_one_section_runs_from_tick_0_to_the_open_end()
    {
        var map = Map(Tempos(120f, 5000));
        var s = Assert.Single(map.Datas);
        // With no later event the section runs to uint.MaxValue in both ticks and milliseconds,
        // not to the score's end tick of 5000.
        Assert.Equal((0u, uint.MaxValue, 0L, 4294967295L, 120f, 0u), (s.StartTick, s.LastTick, s.StartMsTime, s.LastMsTime, s.Tempo, s.Idx));
        Assert.Equal(48u, map.TPB);
        Assert.Equal(10000, map.CalcTickToTime(960));
        Assert.Equal(10f, map.CalcTickToTimeSec(960));
        Assert.Equal(960u, map.CalcTimeToTick(10000));
    }

    /// <summary>
    /// A tick at 150 bpm lasts 400 / 48 = 8.33 ms, so tick 2, at 16.67 ms, gives 16 and not 17. The
    /// header's 90 bpm would give 13 ms for tick 1, so the rows also show the tick-0 event in
    /// force.
    /// </summary>
    [Theory]
    [InlineData(1u, 8L)]
    [InlineData(2u, 16L)]
    [InlineData(3u, 25L)]
    [InlineData(48u, 400L)]
    public void Ticks_at_150_bpm_truncate_toward_zero(uint tick, long ms)
    {
        var map = Map(Tempos(90f, 5000, (0, 150f, 20)));
        Assert.Equal(ms, map.CalcTickToTime(tick));
        Assert.Equal(ms, ScoreTimeSection.CalcTickToTime(tick, 150.0, 48.0));
    }

    /// <summary>
    /// 16 ms is 1.92 ticks and gives 1, so tick 2, which converts to 16 ms, does not survive the
    /// round trip; 25 ms is exactly 3 ticks and does.
    /// </summary>
    [Theory]
    [InlineData(16L, 1u)]
    [InlineData(25L, 3u)]
    [InlineData(7L, 0u)]
    public void Times_at_150_bpm_truncate_toward_zero(long ms, uint tick)
    {
        var map = Map(Tempos(90f, 5000, (0, 150f, 20)));
        Assert.Equal(tick, map.CalcTimeToTick(ms));
        Assert.Equal(tick, ScoreTimeSection.CalcTimeToTick(ms, 150.0, 48.0));
    }

    [Fact]
    public void A_tempo_change_cuts_the_map_into_sections_that_meet_exactly()
    {
        var map = Map(Tempos(120f, 5000, (0, 120f, 20), (192, 60f, 21)));
        Assert.Equal(2, map.Datas.Count);
        var (a, b) = (map.GetTimeSection(0), map.GetTimeSection(1));
        Assert.Equal((0u, 192u, 0L, 2000L, 120f, 0u), (a.StartTick, a.LastTick, a.StartMsTime, a.LastMsTime, a.Tempo, a.Idx));
        Assert.Equal((192u, uint.MaxValue, 2000L, 4294967295L, 60f, 1u), (b.StartTick, b.LastTick, b.StartMsTime, b.LastMsTime, b.Tempo, b.Idx));

        Assert.Equal(2000, map.CalcTickToTime(192));
        Assert.Equal(3000, map.CalcTickToTime(240));
        Assert.Equal(240u, map.CalcTimeToTick(3000));
        // 10 ms into the second section is 0.48 of a tick at 60 bpm, which truncates to the
        // section's start tick.
        Assert.Equal(192u, map.CalcTimeToTick(2010));
        Assert.Equal(1000, map.GetTimeMsLength(192, 240));
        // A boundary tick lies in both sections and gives the same time in either.
        Assert.Same(a, map.SearchTimeSectionFromTick(192, 0, 1));
        Assert.Same(b, map.SearchTimeSectionFromTick(192, 1, uint.MaxValue));
        Assert.Same(b, map.SearchTimeSectionFromMsTime(2500));
        // The bounds 0, 1 admit section 0 only, which ends at 2000 ms; a search that finds nothing
        // gives null, while the conversions throw.
        Assert.Null(map.SearchTimeSectionFromMsTime(2500, 0, 1));
    }

    [Fact]
    public void The_tick_0_event_replaces_the_header_tempo_and_the_last_at_one_tick_holds()
    {
        // At tick 0 the 80 bpm event is added last, yet 100 bpm wins because track 22 comes after
        // track 20: track order decides, not insertion order.
        var map = Map(Tempos(200f, 5000, (0, 100f, 22), (0, 80f, 20), (96, 90f, 21), (96, 120f, 25)));
        Assert.Equal([(0u, 100f), (96u, 120f)], map.Datas.Select(s => (s.StartTick, s.Tempo)));
    }

    [Fact]
    public void A_tempo_event_on_a_dropped_track_does_not_count()
    {
        // Had the event on track 9 or the one on track 40 counted, the tempo would be 60 or a
        // second section would start at tick 100.
        var map = Map(Tempos(120f, 5000, (0, 60f, 9), (100, 60f, 40)));
        Assert.Equal(120f, Assert.Single(map.Datas).Tempo);
    }

    [Fact]
    public void A_last_tempo_event_at_the_end_tick_leaves_a_one_tick_section()
    {
        using var log = new LogCapture();
        var map = Map(Tempos(120f, 384, (0, 120f, 20), (384, 60f, 20)));
        var last = map.GetTimeSection(1);
        // 384 ticks are 8 beats of 500 ms. This section closes at the end tick instead of running
        // to uint.MaxValue, so tick 385 and 4001 ms lie outside the map.
        Assert.Equal((384u, 384u, 4000L, 4000L), (last.StartTick, last.LastTick, last.StartMsTime, last.LastMsTime));
        Assert.Equal(4000, map.CalcTickToTime(384));
        var ex = Assert.Throws<InvalidOperationException>(() => map.CalcTickToTime(385));
        Assert.Equal("ERROR: TICK_OVER = 385", ex.Message);
        Assert.True(log.Contains(LogLevel.Info, "SearchTimeSectionFromTick\ntick : 385Datas.Count : 2"));
        Assert.Equal("ERROR: TIME_OVER = 4001", Assert.Throws<InvalidOperationException>(() => map.CalcTimeToTick(4001)).Message);
    }

    /// <summary>
    /// A row is a label, a pattern and the exact message. At 0.001 bpm a beat lasts 60,000,000 ms,
    /// so 4000 ticks take 5,000,000,000 ms, above 4294967295. At 4e-7 bpm a tick lasts
    /// 3,125,000,000 ms: the single tick from 96 to 97 still fits, but the whole uint range of
    /// ticks would come to about 1.3e19 ms, more than a long holds.
    /// </summary>
    public static TheoryData<string, PatternWriter, string> BadMaps => new()
    {
        { "tempo event after the end tick", Tempos(120f, 383, (0, 120f, 20), (384, 60f, 20)), "ERROR: bad tempo(60) tick = 384, score end tick = 383" },
        { "zero header tempo", Tempos(0f, 400), "ERROR: bad tempo(0) tick = 0" },
        { "negative header tempo", Tempos(-120f, 400), "ERROR: bad tempo(-120) tick = 0" },
        { "infinite header tempo", Tempos(float.PositiveInfinity, 400), "ERROR: bad tempo(" + float.PositiveInfinity + ") tick = 0" },
        { "tick-0 event without a tempo", Tempos(120f, 400, (0, float.NaN, 20)), "ERROR: bad tempo(NaN) tick = 0" },
        { "later event of tempo 0", Tempos(120f, 400, (0, 120f, 20), (192, 0f, 21)), "ERROR: bad tempo(0) tick = 192" },
        { "bad tempo in a closed section", Tempos(120f, 400, (0, 120f, 20), (96, -1f, 21), (192, 60f, 21)), "ERROR: bad tempo(-1) tick = 96" },
        { "no ticks per beat", new PatternWriter { Tpm = 3 }, "ERROR: bad TPB(0) TPM = 3" },
        // Positive, but a section's times would not fit the map's millisecond range.
        { "tiny tempo in a closed section", Tempos(120f, 400, (0, 1e-30f, 20), (10, 120f, 21)), "ERROR: bad tempo(" + 1e-30f + ") tick = 0" },
        { "tiny tempo in the last section", Tempos(120f, 400, (0, 120f, 20), (96, 1e-30f, 21)), "ERROR: bad tempo(" + 1e-30f + ") tick = 96" },
        { "slow tempo whose section ends after 4294967295 ms", Tempos(120f, 5000, (0, 0.001f, 20), (4000, 120f, 21)), "ERROR: bad tempo(0.001) tick = 0" },
        { "slow last section that ends after 4294967295 ms", Tempos(0.001f, 4000), "ERROR: bad tempo(0.001) tick = 0" },
        { "last section of one tick whose later ticks would overflow", Tempos(120f, 97, (0, 120f, 20), (96, 4e-7f, 21)), "ERROR: bad tempo(" + 4e-7f + ") tick = 96" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_map_that_cannot_keep_time_fails_to_build_and_stays_empty(string what, PatternWriter w, string message)
    {
        var score = new TestScore();
        score.Open(ScoreBaseTests.Load(w));
        var map = new ScoreTimeSection();
        var ex = Assert.Throws<InvalidDataException>(() => map.Open(score));
        Assert.True(message == ex.Message, what + ": " + ex.Message);
        // In some rows the bad tempo follows a good section, as at tick 192, and that earlier
        // section must not stay behind either.
        Assert.Equal(0, map.Datas.Count);
    }

    [Fact]
    public void More_than_512_sections_overflow_the_pool()
    {
        var w = new PatternWriter { EndTick = 100000 };
        // None of the 512 events is at tick 0, so the header tempo takes a section of its own and
        // the last event needs a 513th. Equal tempos must not merge, or the pool would not run
        // out.
        for (uint k = 1; k <= 512; k++)
            w.Add(20 + (int)(k % 2), E.Tempo(k * 10, 120f));
        var score = new TestScore();
        score.Open(ScoreBaseTests.Load(w));
        var map = new ScoreTimeSection();
        var ex = Assert.ThrowsAny<Exception>(() => map.Open(score));
        Assert.Equal("ERROR: FixedPool.Add() failed. capacity = 512, count = 512", ex.Message);
        Assert.Equal(0, map.Datas.Count);
    }

    [Fact]
    public void An_empty_or_closed_map_converts_nothing()
    {
        using var log = new LogCapture();
        var map = new ScoreTimeSection();
        Assert.Equal("ERROR: TICK_OVER = 0", Assert.Throws<InvalidOperationException>(() => map.CalcTickToTime(0)).Message);
        Assert.Equal("ERROR: TIME_OVER = 0", Assert.Throws<InvalidOperationException>(() => map.CalcTimeToTick(0)).Message);
        Assert.Equal("ERROR: GetTimeSection() bad idx = 0", Assert.Throws<ArgumentOutOfRangeException>(() => map.GetTimeSection(0)).Message);

        var open = Map(Tempos(120f, 400));
        // -1 and 4294967296 lie just outside the range of an open-ended map, one on each side.
        Assert.Equal("ERROR: TIME_OVER = -1", Assert.Throws<InvalidOperationException>(() => open.CalcTimeToTick(-1)).Message);
        Assert.Equal("ERROR: TIME_OVER = 4294967296", Assert.Throws<InvalidOperationException>(() => open.CalcTimeToTick(4294967296)).Message);
        open.Close();
        Assert.True(log.Contains(LogLevel.Info, "Data.Clear();\n"));
        Assert.Throws<InvalidOperationException>(() => open.CalcTickToTime(10));
    }

    [Fact]
    public void Reopening_reuses_the_sections()
    {
        var w = Tempos(120f, 5000, (0, 120f, 20), (192, 60f, 21), (384, 90f, 21));
        var score = new TestScore();
        score.Open(ScoreBaseTests.Load(w));
        var map = new ScoreTimeSection();
        map.Open(score);
        // Copied before Close, since the second Open fills the same Datas again. The check below
        // ignores order, so the pool may hand the sections back in any order.
        var sections = map.Datas.ToArray().Take(3).ToArray();
        map.Close();
        map.Open(score);
        Assert.Equal(3, map.Datas.Count);
        Assert.All(map.Datas, s => Assert.Contains(s, sections));
        Assert.Equal(512, map.Datas.AllocCount);
    }
}
