/*
 * Checks how a score turns parsed pattern data into a sorted event list, per-track lists and
 * numbered sound slots, and how it gives them back. The usual test builds a pattern with
 * PatternWriter, passes it through Load and Open, then reads the score's state; AssertEmpty states
 * what a closed score must look like. Events and sounds come from pools filled at construction, so
 * closing, failed opens and reopening are judged by object counts and identity as well as by
 * values. TestScore's counters and refusal settings show which hooks ran and make an open fail at
 * a chosen stage.
 */
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.pattern;
using ScorePlayer.Base;
using ScorePlayer.Loader;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.rhythm.score;

public class ScoreBaseTests
{
    /// <summary>
    /// Writes the pattern to bytes and parses them again, so input the parser rejects throws here,
    /// before a score is touched. The player tests load their songs through it too.
    /// </summary>
    internal static ScoreLoadData Load(PatternWriter w) => ScoreLoadDataBytesParser.Parse(w.Build(), "song", "/p/song.bytes", false, "");

    /// <summary>Closed state: nothing listed, nothing live in any pool, no sound slot taken.</summary>
    internal static void AssertEmpty(ScoreBase score)
    {
        Assert.False(score.IsOpened);
        Assert.Equal(0, score.Events.Count);
        Assert.Equal(0, score.NoteEventPool.Count);
        Assert.Equal(0, score.EtcEventPool.Count);
        Assert.Equal(0, score.SoundBuffer.Count);
        Assert.Equal(0, score.SoundOpenCount);
        Assert.All(score.Sounds, s => Assert.Null(s));
        // Tracks the score does not keep have no list, so a null entry counts as empty.
        Assert.All(score.TrackEvents, t => Assert.Equal(0, t?.Count ?? 0));
        // Pooled events outlive the close; one that still pointed at its raw data would keep the
        // closed pattern in memory.
        Assert.All(score.NoteEventPool.Cache.Concat(score.EtcEventPool.Cache), e => Assert.Null(e?.RawData));
    }

    [Fact]
    public void Construction_makes_every_pooled_object_through_the_allocation_hooks()
    {
        var score = new TestScore();
        Assert.Equal((2048, 3952, 1024), (score.NoteAllocs, score.EtcAllocs, score.SoundAllocs));
        // FreeCount equal to the allocations means that nothing is handed out before the first
        // open.
        Assert.Equal((2048, 3952, 1024), (score.NoteEventPool.FreeCount, score.EtcEventPool.FreeCount, score.SoundBuffer.FreeCount));
        // Defaults before a pattern is opened: 120 beats a minute at 48 ticks a beat is 96 ticks a
        // second, and 4 × 48 = 192.
        Assert.Equal((120f, 96f, 192u, 48u, 4u), (score.Tempo, score.TPS, score.TPM, score.TPB, score.BPM));
        var kept = Enumerable.Range(0, 64).Where(i => score.TrackEvents[i] != null).ToArray();
        // Lists exist for tracks 0-7 and 16-31; the other 40 of the 64 entries stay null.
        Assert.Equal(Enumerable.Range(0, 8).Concat(Enumerable.Range(16, 16)), kept);
        Assert.Equal([512, 100, 16, 512], new[] { 0, 4, 16, 20 }.Select(i => score.TrackEvents[i]!.Capacity));
    }

    [Fact]
    public void Opens_sounds_and_kept_events_sorted_by_tick_track_and_position()
    {
        using var log = new LogCapture();
        var score = new TestScore();
        score.Open(Load(PatternFixtures.Small()));

        Assert.Equal(("song", "/p/song.bytes", ""), (score.Name, score.PatternPath, score.AudioFolderPath));
        Assert.Equal((192u, 48u, 0u, 192u * 8, 12.5f, 64u, 100f), (score.TPM, score.TPB, score.StartTick, score.EndTick, score.PlayTimeSec, score.TrackCnt, score.Tempo));
        // Tick speed follows the tempo: 100 / 120 × 96 = 80 ticks a second.
        Assert.Equal(100f / 120f * 96f, score.TPS);
        Assert.Equal(3, score.SoundOpenCount);
        Assert.Equal(["song.ogg", "kick.wav", "snare.wav"], new uint[] { 1, 2, 3 }.Select(i => score.GetSound(i)!.SoundName));
        Assert.Null(score.GetSound(0));

        // Tracks 8 and 40 are dropped; the rest sorted by tick, then track, then position in the track.
        var order = score.Events.ToArray().Take(score.Events.Count).Select(e => (e.Tick, e.TrackIdx, e.EventIdx)).ToArray();
        // Track 20 shows why position is part of the key: its events 0, 2 and 4 share tick 0,
        // while its event 3 at tick 192 comes before its event 1 at tick 384.
        Assert.Equal(new (uint, uint, uint)[]
        {
            (0, 20, 0), (0, 20, 2), (0, 20, 4), (96, 0, 0), (96, 1, 0), (96, 4, 0), (96, 20, 5),
            (192, 0, 1), (192, 20, 3), (288, 2, 0), (384, 20, 1),
        }, order);
        for (var i = 0; i < score.Events.Count; i++)
            Assert.Equal((uint)i, score.Events[i].SortIdx);
        Assert.Equal(6, score.TrackEvents[20]!.Count);
        // The sorted list and the track lists share the same event objects, so a change made
        // through one is seen through the other.
        Assert.Same(score.Events[0], score.TrackEvents[20]![0]);
        Assert.Equal(1, score.OnOpenCalls);
        // The play time is concatenated as a float, so it takes the current culture's decimal
        // separator instead of a fixed point.
        Assert.True(log.Contains(LogLevel.Info, "ScoreBase.Open\nTempo : 100\tTPM : 192\tPlayTimeSec : " + 12.5f + "\tTrackCnt : 64"));
    }

    [Fact]
    public void A_pattern_with_events_only_on_dropped_tracks_opens_empty()
    {
        var w = new PatternWriter();
        // These tracks are the ends of the two dropped ranges, 8-15 and 32-63.
        foreach (var t in new[] { 8, 15, 32, 63 })
            w.Add(t, E.Note(10, 0)).Add(t, E.Tempo(0, 90f));
        var score = new TestScore();
        score.Open(Load(w));
        Assert.Equal(0, score.Events.Count);
        Assert.Equal(0, score.EtcEventPool.Count);
    }

    [Fact]
    public void Equal_ticks_put_the_lower_track_first_and_keep_file_order_within_a_track()
    {
        var w = new PatternWriter();
        // Track 5 is written first, yet must sort after track 2 at tick 50. Its expected velocity
        // of 100 is what E.Note uses when none is given.
        w.Add(5, E.Note(50, 0, attr: 1));
        w.Add(2, E.Note(50, 0, vel: 11)).Add(2, E.Note(50, 0, vel: 22)).Add(2, E.Note(10, 0, vel: 33));
        var score = new TestScore();
        score.Open(Load(w));
        var e = score.Events;
        Assert.Equal([(10u, 2u, 33), (50u, 2u, 11), (50u, 2u, 22), (50u, 5u, 100)],
            Enumerable.Range(0, e.Count).Select(i => (e[i].Tick, e[i].TrackIdx, (int)e[i].Velocity)));
    }

    [Fact]
    public void Any_mix_of_ticks_sorts_as_tick_then_track_then_position()
    {
        // The fixed seed gives the same pattern from run to run, so a failure can be repeated.
        var random = new Random(7);
        var w = new PatternWriter();
        var tracks = new[] { 0, 1, 3, 4, 7, 16, 19, 20, 25, 31 };
        for (var n = 0; n < 2500; n++)
        {
            // Few distinct ticks, so equal ticks are common; some beyond 2^24 and near the top of the range.
            var tick = random.Next(4) switch
            {
                0 => (uint)random.Next(50),
                1 => (uint)random.Next(1 << 20),
                2 => (uint)random.Next(1 << 30) * 4u + 3,
                _ => uint.MaxValue - (uint)random.Next(3),
            };
            var track = tracks[random.Next(tracks.Length)];
            // The cap allows at most 5 × 250 = 1250 events on tracks 0-7 and as many on 16-31,
            // below both pool sizes. A note drawn for a full track is skipped, so the total may be
            // under 2500.
            if (w.Tracks[track].Events.Count < 250)
                w.Add(track, E.Note(tick, 0, vel: (byte)(n % 128)));
        }
        var score = new TestScore();
        score.Open(Load(w));
        var events = score.Events.ToArray().Take(score.Events.Count).ToArray();
        // An event index occurs once per track, so the three keys leave no ties and just one order
        // is right.
        var expected = events.OrderBy(e => e.Tick).ThenBy(e => e.TrackIdx).ThenBy(e => e.EventIdx).ToArray();
        Assert.Equal(expected, events);
        Assert.Equal(Enumerable.Range(0, events.Length).Select(i => (uint)i), events.Select(e => e.SortIdx));
    }

    [Fact]
    public void Event_properties_come_from_the_pattern_event()
    {
        var w = new PatternWriter();
        w.Add(0, E.Note(100, 7, vel: 127, pan: 64, attr: 9, dur: 6))
            .Add(1, E.Note(100, 7, vel: 0, pan: 0, dur: 7))
            .Add(2, E.Note(100, 7, vel: 64, pan: 127, dur: 48))
            .Add(20, E.Volume(100, 127))
            .Add(21, E.Tempo(100, 133.5f));
        var score = new TestScore();
        score.Open(Load(w));
        ScoreEventBase Get(uint track) => score.TrackEvents[track]![0];

        var plain = Get(0);
        // Pan 64 is the centre: 0 maps to -1, 64 to 0 and 127 to 1. A duration of 6 is still a
        // short note, while 7 makes a long one.
        Assert.Equal((7, 127, 1f, 1f, 9, 0f, false, 6), (plain.InsNo, plain.Velocity, plain.Velocityf, plain.VelocityfVelocityf, plain.Attribute, plain.Panf, plain.IsLongNote, plain.Duration));
        var left = Get(1);
        // EndTick is the last tick covered, not the one after it: 100 + 7 - 1 = 106, and below 100
        // + 48 - 1 = 147.
        Assert.Equal((-1f, true, 106u), (left.Panf, left.IsLongNote, left.EndTick));
        var right = Get(2);
        Assert.Equal((1f, 147u), (right.Panf, right.EndTick));
        Assert.Equal(64 / 127f * (64 / 127f), right.VelocityfVelocityf);
        var volume = Get(20);
        Assert.Equal((127, 1f, 1f, 0, 0, 0f), (volume.Volume, volume.Volumef, volume.VolumefVolumef, volume.InsNo, volume.Duration, volume.Tempo));
        var tempo = Get(21);
        // A tempo event has no length, so the same sum gives 100 + 0 - 1 = 99, one tick before the
        // event itself.
        Assert.Equal((133.5f, (byte)3, 99u), (tempo.Tempo, tempo.Type, tempo.EndTick));
        tempo.ChangeTrack(30);
        Assert.Equal(30u, tempo.TrackIdx);
        // ChangeTrack alters the track number the event reports but does not move it between
        // lists.
        Assert.Same(tempo, score.TrackEvents[21]![0]);
    }

    [Fact]
    public void FindEvent_looks_only_after_the_position_and_stops_at_a_later_tick()
    {
        var w = new PatternWriter();
        w.Add(0, E.Note(96, 2)).Add(0, E.Note(192, 2));
        w.Add(4, E.Note(96, 0, attr: 5)).Add(4, E.Note(192, 0, attr: 6));
        w.Add(5, E.Note(96, 0, attr: 7));
        var score = new TestScore();
        score.Open(Load(w));
        // Sorted: (96,0) (96,4) (96,5) (192,0) (192,4)
        Assert.Equal(5, score.FindEvent(0, 4, 96)!.Attribute);
        Assert.Equal(7, score.FindEvent(0, 5, 96)!.Attribute);
        // Index 1 is the matching event itself, so the search begins at index 2 and finds no
        // other.
        Assert.Null(score.FindEvent(1, 4, 96));
        Assert.Null(score.FindEvent(0, 4, 150));
        Assert.Equal(6, score.FindEvent(0, 4, 192)!.Attribute);
        Assert.Equal(6, score.FindEvent(3, 4, 192)!.Attribute);
        Assert.Null(score.FindEvent(4, 4, 192));
        // Adding one to this position would wrap to index 0, where the event at tick 96 on track 0
        // does match; null shows that the search does not start over.
        Assert.Null(score.FindEvent(uint.MaxValue, 0, 96));
    }

    [Fact]
    public void Reset_and_update_reach_every_event_and_only_the_occupied_sound_slots()
    {
        var score = new TestScore();
        score.Open(Load(PatternFixtures.Small()));
        score.Reset();
        score.Update(1234);
        // Exactly 1 also shows that Open alone does not count as a reset.
        for (var i = 0; i < score.Events.Count; i++)
            Assert.Equal(1, ((TestEvent)score.Events[i]).Resets);
        foreach (var insNo in new uint[] { 1, 2, 3 })
        {
            var s = (TestSound)score.GetSound(insNo)!;
            Assert.Equal((1, 1, 1234L), (s.Resets, s.Updates, s.LastUpdateMs));
        }
        Assert.Equal(1, score.OnResetCalls);
    }

    [Fact]
    public void Close_returns_everything_and_a_reopen_reuses_the_same_objects()
    {
        var score = new TestScore();
        // This pattern uses up both pools, 2048 + 3952 = 6000 events, so a single event not
        // returned by Close would leave the second Open short.
        var data = Load(PatternFixtures.Maximum());
        score.Open(data);
        Assert.Equal((2048, 3952, 6000), (score.NoteEventPool.Count, score.EtcEventPool.Count, score.Events.Count));
        var first = new HashSet<ScoreEventBase>(score.Events.ToArray().Take(6000), ReferenceEqualityComparer.Instance);
        // ToArray fixes the sounds now; a lazy query would run after Close, when the slots are
        // null.
        var sounds = score.Sounds.Where(s => s != null).ToArray();
        score.Close();
        AssertEmpty(score);
        Assert.All(first, e => Assert.Equal(1, ((TestEvent)e).Closes));
        Assert.All(sounds, s => Assert.Equal(1, ((TestSound)s!).Closes));
        Assert.Equal(1, score.OnCloseCalls);

        score.Open(data);
        Assert.True(first.SetEquals(score.Events.ToArray().Take(6000)));
        // The numbers are those reached at construction, so the second open allocated nothing.
        Assert.Equal((2048, 3952, 1024), (score.NoteAllocs, score.EtcAllocs, score.SoundAllocs));
        Assert.Equal(0u, score.Events[0].SortIdx);
        Assert.Equal(5999u, score.Events[5999].SortIdx);
    }

    [Fact]
    public void A_track_over_its_list_capacity_grows_its_list()
    {
        var w = new PatternWriter();
        // 40 events go into a list that starts with room for 16.
        for (uint k = 0; k < 40; k++)
            w.Add(16, E.Note(k, 0));
        var score = new TestScore();
        score.Open(Load(w));
        Assert.Equal(40, score.TrackEvents[16]!.Count);
    }

    /// <summary>
    /// Each case holds a label for the assertion message, an action that spoils the small pattern
    /// or the score before opening, and the exact error text.
    /// </summary>
    public static TheoryData<string, Action<PatternWriter, TestScore>, string> FailedOpens => new()
    {
        {
            "duplicate instrument",
            (w, s) => w.AddInstrument(2, "Again.wav"),
            "ERROR: already In Sound(2) File(again.wav) Old File(kick.wav)"
        },
        {
            "instrument number past the sound table",
            (w, s) => w.AddInstrument(1024, "far.wav"),
            "ERROR: Invalid Sound(1024) File(far.wav)"
        },
        {
            "instrument name without a zero byte",
            (w, s) => w.AddInstrument(9, "").Name = Enumerable.Repeat((byte)'z', 64).ToArray(),
            "ERROR: pt name has no zero byte. name = " + new string('z', 64)
        },
        {
            "sound that cannot be opened",
            (w, s) => s.RefuseSound = "snare.wav",
            "ERROR: Load Failed. Sound(3) File(snare.wav)"
        },
        {
            "event that cannot be opened",
            (w, s) => s.RefuseEvent = (20, 192),
            "ERROR: Load Failed. Track(20) Event(8)"
        },
        {
            "more events than the pool of the other tracks holds",
            (w, s) =>
            {
                // Eight tracks of 512 notes make 4096 events, more than the 3952 the pool can
                // hold.
                for (var t = 21; t < 29; t++)
                    for (uint k = 0; k < 512; k++)
                        w.Add(t, E.Note(k, 1));
            },
            "ERROR: FixedPool.Add() failed. capacity = 3952, count = 3952"
        },
        {
            "the score's own open hook",
            (w, s) => s.FailOnOpen = true,
            "ERROR: test score refuses to open"
        },
    };

    [Theory]
    [MemberData(nameof(FailedOpens))]
    public void A_failed_open_is_rolled_back_and_the_score_opens_again(string what, Action<PatternWriter, TestScore> spoil, string message)
    {
        var w = PatternFixtures.Small();
        var score = new TestScore();
        spoil(w, score);
        // Parsing runs inside the lambda, so a case may fail in the parser or in Open; the score
        // must end up empty either way.
        var ex = Assert.ThrowsAny<Exception>(() => score.Open(Load(w)));
        Assert.True(message == ex.Message, what + ": " + ex.Message);
        AssertEmpty(score);
        // Sounds opened before the failure were closed again; a sound that refused to open is not.
        Assert.All(score.SoundBuffer.Cache.OfType<TestSound>(), s => Assert.Equal(s.Opens - (s.SoundName == score.RefuseSound ? 1 : 0), s.Closes));
        // Calls to the open and close hooks must pair up whichever stage failed.
        Assert.Equal(score.OnOpenCalls, score.OnCloseCalls);

        // The refusals are lifted only now because the sound check above still reads RefuseSound.
        // The 11 events of the clean pattern then show that the failed attempt used up nothing.
        score.RefuseEvent = null;
        score.RefuseSound = null;
        score.FailOnOpen = false;
        score.Open(Load(PatternFixtures.Small()));
        Assert.Equal(11, score.Events.Count);
    }

    [Fact]
    public void Opening_an_open_score_fails_and_leaves_it_as_it_was()
    {
        var score = new TestScore();
        var data = Load(PatternFixtures.Small());
        score.Open(data);
        var ex = Assert.Throws<InvalidOperationException>(() => score.Open(data));
        Assert.StartsWith("ERROR: ScoreBase.Open() failed. already opened", ex.Message);
        // This refusal must not run the rollback of a failed open, which would empty a score that
        // is in use.
        Assert.Equal((11, 3), (score.Events.Count, score.SoundOpenCount));
        Assert.True(score.IsOpened);
    }

    [Fact]
    public void GetSound_refuses_numbers_past_the_table()
    {
        var score = new TestScore();
        // 1023 is the last valid number, and its unused slot gives null; 1024 is the first to
        // throw.
        Assert.Null(score.GetSound(1023));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => score.GetSound(1024));
        // The exact match requires an exception without a parameter name, since .NET appends that
        // name to Message.
        Assert.Equal("ERROR: Invalid Sound(1024)", ex.Message);
        Assert.Same(score.Sounds, score.GetSoundArray());
    }
}
