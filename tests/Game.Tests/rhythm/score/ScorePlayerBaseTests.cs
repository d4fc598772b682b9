/*
 * Drives a player frame by frame on a simulated clock and checks its locks, states, timing,
 * seeking, track settings and sound calls. HeadlessHost advances the time, TestPlayer keeps a
 * Journal of the subclass hooks and can hold a lock or fail on demand, and RecordingScore notes
 * what reaches the sounds. The usual path is Song, OpenStopped, Play and then Frames, where one
 * frame is 10 ms and, at the song's first tempo, one tick. Expected times and ticks can therefore
 * be read straight from the number of frames.
 */
using Kvw.Engine;
using Kvw.Game.Tests.rhythm.pattern;
using ScorePlayer.Base;
using ScorePlayer.Base.Timer;
using WS = ScorePlayer.Base.ScorePlayerBase.WAIT_STATE;
using E = Kvw.Demo.PatternWriter.Event;
using S = ScorePlayer.Base.ScorePlayerBase.STATE;

namespace Kvw.Game.Tests.rhythm.score;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because ScoreTimer is reset
/// through a static method. xUnit makes a new instance per test, so the host, score and player
/// start fresh.
/// </summary>
[Collection(ScoreTimerCollection.Name)]
public sealed class ScorePlayerBaseTests : IDisposable
{
    // 10 ms frames; at 125 bpm and 48 ticks per beat a tick lasts exactly 10 ms.
    private readonly HeadlessHost host = new(step: 0.01);
    private readonly RecordingScore score = new();
    private readonly TestPlayer player;

    public ScorePlayerBaseTests()
    {
        // Created here because a field initializer cannot read another instance field such as
        // score.
        player = new TestPlayer(score);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Music at tick 0 on track 20 with the tempo; a volume and a velocity-64 key sound on track 21; lane 0
    /// (a play track in some tests) with key sounds; a tempo change to 60 bpm at tick 960 on track 22.
    /// </summary>
    private static PatternWriter Song()
    {
        // The song ends at tick 3072, well past its last event at 960, so these tests stay inside
        // it.
        var w = new PatternWriter { EndTick = 192 * 16 };
        w.AddInstrument(1, "bgm.ogg");
        w.AddInstrument(2, "kick.wav");
        w.AddInstrument(3, "snare.wav");
        // Tick 0 ends up with three events in the order tempo, music, volume: track 20 sorts
        // before 21, and events of one track keep the order they were written in.
        w.Add(20, E.Tempo(0, 125f)).Add(20, E.Note(0, 1, vel: 127));
        w.Add(21, E.Volume(0, 127)).Add(21, E.Note(10, 3, vel: 64, pan: 127)).Add(21, E.Note(600, 3, vel: 127));
        w.Add(0, E.Note(48, 2)).Add(0, E.Note(480, 2));
        w.Add(22, E.Tempo(960, 60f));
        return w;
    }

    private void OpenStopped(PatternWriter? w = null)
    {
        // Needs no polling as long as no open or reset lock is held: Open then runs through the
        // reset before it returns, which the two checks confirm.
        player.Open(ScoreBaseTests.Load(w ?? Song()));
        Assert.False(player.Wait);
        Assert.Equal(S.Stop, player.State);
        // The reset restarted the clocks at this frame. A half-microsecond frame keeps every later reading
        // above its whole millisecond, which the summed 10 ms steps would otherwise fall just short of.
        host.Clock.Step = 5e-7;
        host.RunFrame();
        host.Clock.Step = 0.01;
    }

    /// <summary>Runs frames, updating the player after each like the in-game scene.</summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // The frame comes before the update so that the update sees the new time; n frames
            // move a playing song by n × 10 ms.
            host.RunFrame();
            player.Update(true);
        }
    }

    [Fact]
    public void Open_holds_its_lock_until_the_subclass_lets_go_then_resets_into_Stop()
    {
        // The call that takes a lock also polls it once. Of the two open polls, Open spends one
        // and the first Waiting the other. The second Waiting releases the open lock, starts the
        // reset and spends its single poll, and the third finishes in Stop.
        player.HoldPolls[(int)WS.OpenLock] = 2;
        player.HoldPolls[(int)WS.ResetLock] = 1;
        player.Open(ScoreBaseTests.Load(Song()));
        Assert.True(player.Wait);
        Assert.Equal((WS.OpenLock, S.Closed), (player.WaitState, player.State));
        // Calls made under a lock are refused with an exception, not queued, and State reads
        // Closed until the reset is done.
        var e = Assert.Throws<InvalidOperationException>(() => player.Play(0));
        Assert.Equal("ERROR: scorePlayer is lock. WS:OpenLock, S:Closed", e.Message);
        Assert.Throws<InvalidOperationException>(() => player.Update(true));
        Assert.Throws<InvalidOperationException>(() => player.Close());

        Assert.True(player.Waiting());
        Assert.True(player.Waiting());   // open lock released; the reset takes its own lock
        Assert.Equal(WS.ResetLock, player.WaitState);
        Assert.Equal("ERROR: scorePlayer is lock. WS:ResetLock, S:Closed", Assert.Throws<InvalidOperationException>(() => player.Reset()).Message);
        Assert.False(player.Waiting());
        Assert.Equal((WS.Ready, S.Stop), (player.WaitState, player.State));
        Assert.Equal(["open", "reset"], player.Journal!);
        Assert.False(player.Waiting());
    }

    [Theory]
    [InlineData("play", "ERROR: already playing")]
    [InlineData("stop", "ERROR: already stop")]
    [InlineData("pause", "ERROR: not playing")]
    [InlineData("resume", "ERROR: not paused")]
    public void Calls_in_the_wrong_state_fail_and_leave_the_state(string call, string message)
    {
        OpenStopped();
        // Play is wrong only once the player is playing; the other three calls are already wrong
        // in Stop.
        if (call == "play")
            player.Play(0);
        var before = player.State;
        Action act = call switch
        {
            "play" => () => player.Play(0),
            "stop" => player.Stop,
            "pause" => player.Pause,
            _ => player.Resume,
        };
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(act).Message);
        Assert.Equal(before, player.State);
    }

    [Fact]
    public void Open_on_a_stopped_player_closes_first_and_opens_the_new_data_once_the_close_completes()
    {
        OpenStopped();
        player.Journal!.Clear();
        // One poll is spent inside Open and one in the first Waiting; the second Waiting then
        // completes the close, the open and the reset in one go.
        player.HoldPolls[(int)WS.CloseLock] = 2;
        var other = Song();
        other.EndTick = 192 * 8;
        using var capture = new LogCapture();
        player.Open(ScoreBaseTests.Load(other));
        Assert.True(capture.Contains(LogLevel.Info, "State is not Closed!"));
        Assert.Equal((WS.CloseLock, S.Stop), (player.WaitState, player.State));
        Assert.True(player.Waiting());
        Assert.False(player.Waiting());
        Assert.Equal(S.Stop, player.State);
        // 1536 instead of the 3072 of Song shows that the data given to Open was kept until the
        // close was done.
        Assert.Equal(192u * 8, score.EndTick);
        Assert.Equal(["close", "open", "reset"], player.Journal);
    }

    public static TheoryData<string> OpenFailures => ["score", "map", "subclass", "waiting", "reset", "waiting later"];

    [Theory]
    [MemberData(nameof(OpenFailures))]
    public void A_failed_open_leaves_the_player_closed_unlocked_and_empty(string where)
    {
        var w = Song();
        switch (where)
        {
            case "score": score.FailOnOpen = true; break;
            case "map": w.Tpm = 2; break;
            case "subclass": player.FailOnOpen = true; break;
            case "waiting": player.FailOnWaiting = WS.OpenLock; break;
            case "reset": player.FailOnReset = true; break;
            case "waiting later": player.HoldPolls[(int)WS.OpenLock] = 1; break;
        }
        var data = ScoreBaseTests.Load(w);
        if (where == "waiting later")
        {
            player.Open(data);
            // Set after Open because Open polls the lock itself and would throw, as in the
            // "waiting" case. The one held poll keeps the lock until Waiting is called.
            player.FailOnWaiting = WS.OpenLock;
            Assert.Throws<InvalidOperationException>(() => player.Waiting());
        }
        else
        {
            var e = Assert.ThrowsAny<Exception>(() => player.Open(data));
            Assert.StartsWith("ERROR: ", e.Message);
        }
        Assert.Equal((false, WS.Ready, S.Closed), (player.Wait, player.WaitState, player.State));
        Assert.False(score.IsOpened);
        Assert.Equal(0, player.TimeSection.Datas.Count);
        // In the "score" and "map" cases the subclass is never closed. From its own open onwards
        // it is closed exactly once, even when that open is what failed.
        Assert.Equal(where is "score" or "map" ? 0 : 1, player.Journal!.Count(j => j == "close"));

        // With the switches cleared, a full open has to succeed, which it could not do with a lock
        // or an open score left behind.
        score.FailOnOpen = player.FailOnOpen = player.FailOnReset = false;
        player.FailOnWaiting = null;
        OpenStopped();
    }

    [Fact]
    public void A_failed_close_still_closes_the_score_and_unlocks()
    {
        OpenStopped();
        player.FailOnClose = true;
        // The caller still gets the exception, but the score is closed and the lock released; a
        // player stuck in its close lock would refuse the open below.
        Assert.Throws<InvalidOperationException>(() => player.Close());
        Assert.Equal((false, S.Closed), (player.Wait, player.State));
        Assert.False(score.IsOpened);
        player.FailOnClose = false;
        OpenStopped();
    }

    [Fact]
    public void Play_from_0_runs_at_period_1_until_the_tick_0_tempo_event_inside_Play()
    {
        Assert.Equal(1.0, player.Period);
        Assert.Equal(120f, player.CurTempo);
        OpenStopped();
        // 30 ms go by while stopped and must not count: the play time still begins at 0.
        host.RunFrames(3);
        player.Play(0);
        // 60000 / (125 × 48) = 10 ms a tick. The tempo event at tick 0 is handled inside Play, so
        // this holds before the first Update.
        Assert.Equal(10.0, player.Period);
        Assert.Equal((0u, 0L), (player.CurTick, player.CurMsTime));
        Assert.Equal(["open", "reset", "play 0"], player.Journal!);
        // The music note at tick 0 sounds from its start, with the play time of its start at 0.
        var bgm = Assert.Single(score.Plays);
        Assert.Equal(new RecordingScore.Play(1, 1f, 0f, 0, 0, 0), bgm);
        Assert.Equal(3u, player.CurEventIdx);   // tempo, music and volume passed
    }

    [Fact]
    public void Ticks_follow_the_frame_clock_at_the_tempo_and_the_play_time_the_measured_milliseconds()
    {
        OpenStopped();
        player.Play(0);
        Frames(100);
        Assert.Equal((1000L, 100u, 100.0), (player.CurMsTime, player.CurTick, player.CurPrecTick));
        Frames(1);
        Assert.Equal((1010L, 101u), (player.CurMsTime, player.CurTick));
        // A tempo event reached in one update takes effect from the next clock step.
        Frames(859);
        Assert.Equal((960u, 60f), (player.CurTick, player.CurTempo));
        Frames(1);
        // 60000 / (60 × 48) is about 20.83 ms a tick, so one 10 ms frame adds 0.48 tick: the
        // precise tick reaches 960.48 while CurTick stays at 960.
        Assert.Equal(60000.0 / (60 * 48), player.Period, 12);
        Assert.Equal(960u, player.CurTick);
        Assert.Equal(960 + 10 / player.Period, player.CurPrecTick, 9);
        Assert.Equal(9610, player.CurMsTime);
    }

    [Fact]
    public void Pausing_at_5000_ms_resumes_at_that_tick_and_no_time_passes_while_paused()
    {
        OpenStopped();
        player.Play(0);
        Frames(500);
        Assert.Equal((5000L, 500u), (player.CurMsTime, player.CurTick));
        score.Calls.Clear();
        player.Pause();
        // Instruments 2 and 3 have sounded by tick 500 too, but the pause goes to the music alone.
        Assert.Equal(["pause 1 at 5000"], score.Calls);
        var updates = player.Updates;
        Frames(300);
        // The subclass goes on being updated during a pause; only the song's time stands still.
        Assert.Equal(updates + 300, player.Updates);
        Assert.Equal((5000L, 500u), (player.CurMsTime, player.CurTick));
        player.Resume();
        // The 3 seconds spent paused must not leak in: the next frame gives tick 501, not 801.
        Assert.Equal(500.0, player.CurPrecTick);
        Frames(1);
        Assert.Equal((5010L, 501u), (player.CurMsTime, player.CurTick));
        Frames(1);
        Assert.Equal((5020L, 502u), (player.CurMsTime, player.CurTick));
        Assert.Contains("resume 1", score.Calls);
    }

    [Theory]
    [InlineData(-100, 8, 0L, 0u)]
    [InlineData(-100, 15, 50L, 5u)]
    [InlineData(100, 15, 250L, 25u)]
    [InlineData(0, 15, 150L, 15u)]
    public void Calibration_shifts_the_calibrated_time_and_tick(int calibration, int frames, long msTime, uint tick)
    {
        OpenStopped();
        player.Calibration = calibration;
        player.Play(0);
        Frames(frames);
        Assert.Equal(frames * 10L, player.CurMsTime);
        // At 10 ms a tick, 8 frames are 80 ms, and 80 - 100 is held at 0 instead of going
        // negative; 15 frames give 150 - 100 = 50 ms, or tick 5. CurMsTime itself is not shifted.
        Assert.Equal((msTime, tick), (player.CurCalibrationMsTime, player.CurCalibrationTick));
        Assert.Equal(calibration == 0 ? 0 : Math.Sign(calibration) * 10, player.CalibrationTick);
        // Both helpers also stop at 0, as 5 - 10 and 50 - 100 would fall below it. With +100 they
        // give tick 15 and 150 ms.
        Assert.Equal(calibration < 0 ? 0u : (uint)(5 + player.CalibrationTick), player.ApplyCalibrationTick(5));
        Assert.Equal(calibration < 0 ? 0u : (uint)(50 + calibration), player.ApplyCalibrationMsTime(50));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(3000)]
    public void A_frame_clock_that_steps_back_never_moves_the_play_time_backwards(int atMs)
    {
        OpenStopped();
        player.Play(0);
        Frames(atMs / 10);
        var (ms, tick) = (player.CurMsTime, player.CurTick);
        ScoreTimer.ResetStartupTime();   // the clock now reads 0, atMs before the last reading
        player.Update(true);
        Assert.Equal((ms, tick), (player.CurMsTime, player.CurTick));
        Frames(10);
        // Time goes on from the new clock reading at once: ten frames add 100 ms, without waiting
        // for the clock to pass its old value.
        Assert.Equal(ms + 100, player.CurMsTime);
        Assert.True(player.CurTick > tick);
    }

    [Fact]
    public void Auto_play_skips_play_tracks_and_plays_the_rest_with_track_volume_and_velocity()
    {
        OpenStopped();
        // The arguments are first track and count, so lane 0 becomes the one play track and its
        // notes at ticks 48 and 480 are not auto-played.
        player.SetPlayTrackNum(0, 1);
        player.Play(0);
        Frames(490);   // past ticks 10 (velocity 64), 48 and 480 (lane 0)
        var plays = score.Plays.Select(p => p.InsNo).ToArray();
        Assert.Equal([1u, 3u], plays);
        var key = score.Plays[1];
        // The track volume is 1 here, which leaves the squared velocity: (64 / 127)² is about
        // 0.254.
        Assert.Equal(64f / 127 * (64f / 127), key.Vol, 5);
        Assert.Equal(0.254f, key.Vol, 3);
        Assert.Equal(1f, key.Pan);
        Assert.Equal(1f, player.GetTrackVolume(21));
        Frames(120);
        Assert.Equal(1f, score.Plays[2].Vol);   // velocity 127 at volume 127
    }

    [Fact]
    public void A_seek_applies_volumes_starts_only_the_music_at_its_offset_and_skips_tempo_events()
    {
        var w = Song();
        w.Add(21, E.Volume(300, 64)).Add(22, E.Tempo(500, 200f));
        OpenStopped(w);
        player.SetPlayTrack(0, true);
        // Track 20 has two events at tick 0, tempo and music, hence the two notifications expected
        // at the end, both carrying the seek's target tick 700.
        player.SetPlayEventNotify(20, true);
        player.SetPlayEventNotify(0, true);
        host.RunFrame();
        player.Play(700);
        // The map's tempo at tick 700 is 200 bpm (section 500-959); the seek pass sets no tempo of its own.
        Assert.Equal(200f, player.CurTempo);
        var bgm = score.Plays[0];
        Assert.Equal(1u, bgm.InsNo);
        // Ticks before 500 last 10 ms and those after it 60000 / (200 × 48) = 6.25 ms, so the
        // music starts about 5000 + 1250 = 6250 ms in.
        var offset = player.TimeSection.CalcTickToTime(700);
        Assert.Equal(offset, bgm.SeekMs);
        // StartMs is the play time at which the music would have begun, so start plus seek gives
        // the current time.
        Assert.Equal(player.CurMsTime - offset, bgm.StartMs);
        Assert.Single(score.Plays);
        // The volume of 64 at tick 300 replaces the 127 from tick 0: a seek applies volumes in
        // order and the last one passed wins.
        Assert.Equal(64f / 127, player.GetTrackVolume(21), 6);
        // Notifications fire for every event passed on a notified track; play-track notes are not passed to it.
        Assert.Equal([(20u, 0u, 700u), (20u, 0u, 700u)], player.Notified);
    }

    [Fact]
    public void Play_after_pause_moves_the_clock_and_the_auto_play_goes_on_from_the_next_event_not_passed()
    {
        OpenStopped();
        player.Play(0);
        Frames(20);   // tick 20: music and the velocity-64 note have started
        player.Pause();
        var plays = score.Plays.Count;
        // Play is accepted from a pause and jumps to the given tick, where Resume would go on from
        // tick 20.
        player.Play(700);
        Assert.Equal((700u, ScorePlayerBase.STATE.Playing), (player.CurTick, player.State));
        Assert.Equal(7000, player.CurMsTime);
        // Ticks 48, 480 and 600 were passed by the seek: no key sound and no music restart.
        Assert.Equal(plays, score.Plays.Count);
        var next = score.Events[(int)player.CurEventIdx];
        Assert.Equal(960u, next.Tick);
        // 700 + 259 = 959, the last tick before the tempo change; the next frame reaches 960.
        Frames(259);
        Assert.Equal((959u, 125f), (player.CurTick, player.CurTempo));
        Frames(1);
        Assert.Equal(60f, player.CurTempo);
    }

    [Fact]
    public void A_note_on_a_play_track_is_never_auto_played_even_while_seeking()
    {
        var w = Song();
        // Gives the play track a note with the music's instrument number, so the test shows that
        // the track decides, not the instrument.
        w.Add(0, E.Note(0, 1));
        OpenStopped(w);
        player.SetPlayTrack(0, true);
        player.Play(100);
        // The one play comes from track 20. RecordingScore returns the running count, so the
        // direct PlayEvent call at the end gives 2.
        Assert.Equal([1u], score.Plays.Select(p => p.InsNo));
        Frames(100);
        Assert.DoesNotContain(score.Plays, p => p.InsNo == 2);
        // The subclass plays them itself.
        Assert.Equal(2, player.PlayEvent(0, score.TrackEvents[0]![0], 0, false, false));
    }

    [Fact]
    public void Play_track_count_counts_a_track_once_and_survives_reset()
    {
        OpenStopped();
        player.SetPlayTrack(3, true);
        player.SetPlayTrack(3, true);
        Assert.Equal(1u, player.PlayTrackCnt);
        // Turns on tracks 2, 3 and 4; track 3 was on already and is not counted twice.
        player.SetPlayTrackNum(2, 3);
        Assert.Equal((3u, 2u), (player.PlayTrackCnt, player.PlayTrackStartNum));
        player.SetPlayTrack(3, false);
        player.SetPlayTrack(3, false);
        Assert.Equal(2u, player.PlayTrackCnt);
        player.SetPlayEventNotify(17, true);
        player.SetTrackVolume(21, 0.5f, true);
        player.SetTrackMute(22, true);
        player.Play(0);
        Frames(5);
        // Holds the reset for one poll, so that the state can be seen as still Playing before it
        // becomes Stop.
        player.HoldPolls[(int)WS.ResetLock] = 1;
        player.Reset();
        Assert.Equal((true, S.Playing), (player.Wait, player.State));
        Assert.False(player.Waiting());
        Assert.Equal(S.Stop, player.State);
        // Play tracks and notification switches outlast a reset, while mute, last sound and event
        // position are cleared.
        Assert.True(player.IsPlayTrack(2) && player.IsPlayTrack(4) && !player.IsPlayTrack(3));
        Assert.True(player.TrackInfo[17].IsNotify);
        Assert.Equal(1f, player.GetTrackVolume(21));
        Assert.False(player.TrackInfo[22].IsMute);
        Assert.Null(player.TrackInfo[20].LastSound);
        Assert.Equal(0u, player.CurEventIdx);
    }

    [Theory]
    [InlineData(64u)]
    [InlineData(uint.MaxValue)]
    public void A_track_index_above_63_fails(uint track)
    {
        // 64 is the first index past the table, and uint.MaxValue would turn into -1 in a signed
        // cast, so both ends of the bad range are tried.
        Assert.Equal($"ERROR: bad track idx = {track}", Assert.Throws<ArgumentOutOfRangeException>(() => player.SetTrackVolume(track, 1f, true)).Message);
        Assert.Equal($"ERROR: bad track idx = {track}", Assert.Throws<ArgumentOutOfRangeException>(() => player.IsPlayTrack(track)).Message);
        Assert.Equal($"ERROR: bad track idx = {track}, play switch = True", Assert.Throws<ArgumentOutOfRangeException>(() => player.SetPlayTrack(track, true)).Message);
    }

    [Fact]
    public void Volume_and_mute_reach_the_track_s_last_sound()
    {
        OpenStopped();
        player.Play(0);
        Frames(11);   // the velocity-64 note of track 21 at tick 10 has started
        score.Calls.Clear();
        // 200 is cut to 127. The sound gets track volume squared times velocity squared: 127² ×
        // (64 / 127)² = 4096, and for 0.5 it is 0.25 × 0.254, recorded as 0.063.
        player.SetTrackVolume(21, 200f, true);
        Assert.Equal(127f, player.GetTrackVolume(21));
        player.SetTrackVolume(21, 0.5f, true);
        player.SetTrackMute(21, true);
        player.SetTrackMute(21, false);
        Assert.Equal(["volume 3 4096", "volume 3 0.063", "volume 3 0", "volume 3 0.063"], score.Calls);
        // Muting sends 0 to the sound but leaves the stored volume alone, so unmuting can send
        // 0.063 again.
        Assert.Equal(0.5f, player.GetTrackVolume(21));
    }

    [Fact]
    public void Stop_stops_only_the_music_and_stopping_a_sound_forgets_it()
    {
        OpenStopped();
        player.Play(0);
        Frames(11);
        score.Calls.Clear();
        var note = score.Events.ToArray().First(e => e.TrackIdx == 21 && e.Tick == 10);
        player.StopDefaultSound(player.TrackInfo[21], note);
        Assert.Null(player.TrackInfo[21].LastSound);
        Assert.Null(player.TrackInfo[21].LastEvent);
        // The single StopDefaultSound call reaches the sound twice, and the track then holds
        // neither the sound nor its event.
        Assert.Equal(["stop 3", "stop 3"], score.Calls);
        score.Calls.Clear();
        player.Stop();
        Assert.Equal(["stop 1"], score.Calls);
        score.Calls.Clear();
        player.StopSoundAll();
        // Reaches opened sounds whether or not they have played: instrument 2 first sounds at tick
        // 48, and only tick 11 was reached.
        Assert.Equal(["stop 1", "stop 2", "stop 3"], score.Calls);
        Assert.All(player.TrackInfo, t => Assert.Null(t.LastSound));
    }

    [Fact]
    public void Key_sounds_can_be_switched_off_and_a_seek_inside_a_note_starts_it_at_its_offset()
    {
        OpenStopped();
        player.DisableKeySounds = true;
        player.Play(0);
        // The switch also silences the music at tick 0, not just the short notes.
        Assert.Empty(score.Plays);
        player.DisableKeySounds = false;
        player.PlusSyncTimeMs = 7;
        var note = score.Events.ToArray().First(e => e.TrackIdx == 21 && e.Tick == 10);
        // 48 counts ticks from the note's start, not from the song's: 48 × 10 ms = 480 ms. The
        // play time is still 0, so the start lies at 0 - 480 = -480.
        Assert.Equal(1, player.PlayAdvancedSound(player.TrackInfo[21], note, score.GetSound(3)!, 48));
        var p = Assert.Single(score.Plays);
        Assert.Equal((480L, -480L, 7L), (p.SeekMs, p.StartMs, p.PlusSyncMs));
    }

    [Fact]
    public void Close_stops_a_playing_player_and_a_closed_player_closes_quietly()
    {
        // Closing a closed player runs no subclass hook, so the Journal stays empty.
        player.Close();
        Assert.Empty(player.Journal!);
        OpenStopped();
        player.Play(0);
        using var capture = new LogCapture();
        player.Close();
        Assert.True(capture.Contains(LogLevel.Info, "SCORE BASE CLOSE"));
        Assert.Equal(S.Closed, player.State);
        // Closing while playing goes through a stop first, so the subclass sees "stop" before
        // "close".
        Assert.Equal(["open", "reset", "play 0", "stop", "close"], player.Journal!);
        Assert.False(score.IsOpened);
        Assert.Equal(0, player.TimeSection.Datas.Count);
    }
}
