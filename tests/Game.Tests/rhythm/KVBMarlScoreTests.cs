/*
 * Plays a song's sounds through the real audio code, from loading to rendered samples. A test
 * writes sound files into the rig's folder, describes a song with Song and Data, and calls
 * OpenAndLoad, which runs frames until the player stops waiting for the loads. It then inspects
 * the sounds, the load progress and the captured log. Each test gets a fresh host, rig, score and
 * player, but the progress, pack id, streaming switch and log buffers are static, so the
 * constructor or the test itself resets them.
 */
using System.Diagnostics;
using Kvw.Engine;
using Kvw.Game.Tests.media.audio;
using Kvw.Game.Tests.media.qorv;
using Kvw.Game.Tests.rhythm.pattern;
using Kvw.Game.Tests.rhythm.score;
using Kvw.Media;
using Qorv;
using ScorePlayer.Base;
using ScorePlayer.Loader;
using Vantor.Foundation;
using VELMORAOSTRAFEL;
using Xunit.Abstractions;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.rhythm;

/// <summary>The game score's sounds on the real audio facade, on OpenAL Soft's loopback device.</summary>
[Collection(QorvCollection.Name)]
public sealed class KVBMarlScoreTests : IDisposable
{
    private const int Rate = QorvLoopback.Frequency;
    private const int FrameSamples = QorvLoopback.FrameSamples;

    private readonly HeadlessHost host = new();
    private readonly AudioRig rig = new();
    private readonly KVBMarlScore score = new();
    private readonly TestPlayer player;
    private readonly LogCapture log = new();

    private readonly ITestOutputHelper output;

    /// <summary>
    /// The coroutine manager has to exist before a song is opened, because the loading runs on it.
    /// HoldOpen keeps the player's open unfinished for as long as OnLoading answers false. The
    /// static fields are set back here because an earlier test may have changed them.
    /// </summary>
    public KVBMarlScoreTests(ITestOutputHelper output)
    {
        this.output = output;
        var o = new SceneObject("CoroutineTaskManager");
        o.KeepAcrossLoads();
        o.AddComponent<CoroutineTaskManager>();
        player = new TestPlayer(score) { HoldOpen = () => !score.OnLoading() };
        KVBMarlScore.FPKID = 0;
        KVBMarlScore.LoadProgress = 0f;
        KVBMarlScore.BGM_SOLUTION_STREAMING = true;
    }

    public void Dispose()
    {
        // A player still waiting for its loads is not closed, which is the state a test that fails
        // in mid-load leaves behind. Closing comes before the disposals because it releases sounds
        // that still need the rig's audio.
        if (player.State != ScorePlayerBase.STATE.Closed && !player.Wait)
            player.Close();
        log.Dispose();
        host.Dispose();
        rig.Dispose();
    }

    /// <summary>
    /// Builds a song of 192 x 4 = 768 ticks with the given instruments and no notes. At 125 bpm a
    /// tick lasts 10 ms, so it runs for 7.68 s; a test that needs notes adds them to the returned
    /// writer.
    /// </summary>
    private static PatternWriter Song(params (ushort Ins, string Name)[] instruments)
    {
        var w = new PatternWriter { EndTick = 192 * 4 };
        foreach (var (ins, name) in instruments)
            w.AddInstrument(ins, name);
        w.Add(20, E.Tempo(0, 125f));
        return w;
    }

    /// <summary>
    /// The flag and the folder make the sounds load from the rig's directory. The song name matters
    /// as well, because two-track mode derives the mixed track's file name from it.
    /// </summary>
    private ScoreLoadData Data(PatternWriter w, string name = "song") =>
        ScoreLoadDataBytesParser.Parse(w.Build(), name, "/p/" + name + ".bytes", true, rig.Dir.Path);

    /// <summary>Opens and runs frames until the loading has ended the open lock; the progress seen after each frame.</summary>
    private List<float> OpenAndLoad(ScoreLoadData data)
    {
        var progress = new List<float>();
        player.Open(data);
        // The value right after Open is kept as the first entry; later ones are added only when
        // they change, so the list shows the steps and its last entry is the final progress.
        progress.Add(KVBMarlScore.LoadProgress);
        // The loads run on the audio loader's threads; each frame runs once the loads begun before it have ended.
        Settled.Until(host, () =>
        {
            host.RunFrame();
            if (progress.Count == 0 || progress[^1] != KVBMarlScore.LoadProgress)
                progress.Add(KVBMarlScore.LoadProgress);
        }, () => !player.Waiting(), "the loading to end");
        Assert.Equal(ScorePlayerBase.STATE.Stop, player.State);
        return progress;
    }

    /// <summary>
    /// Gives null when the score has no such instrument, as after Close, because casting null does
    /// not throw.
    /// </summary>
    private KVBMarlSound Sound(uint ins) => (KVBMarlSound)score.GetSound(ins)!;

    [Fact]
    public void Key_sounds_load_one_by_one_then_the_music_and_the_open_lock_ends_after()
    {
        // A long music decodes for a good while after the two small key sounds are in.
        rig.Write("bgm.ogg", Sounds.Vorbis(40));
        rig.WavTone("kick.wav", 440, 0.1);
        rig.WavTone("snare.wav", 880, 0.1);
        var progress = OpenAndLoad(Data(Song((1, "bgm.ogg"), (2, "kick.wav"), (3, "snare.wav"))));
        // Frames see the steps the loads happen to leave between them; the lock held while below 1.
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.Contains(p, new[] { 0f, 1f / 3, 2f / 3, 1f }));
        Assert.Equal(progress.Order(), progress);
        // The slow music must be the last step, so a frame is bound to see both key sounds done
        // and the music still missing.
        Assert.Contains(2f / 3, progress);
        Assert.True(score.OVLoadDone);
        // The constructor set this to true, so it is the load that switched streaming off.
        Assert.False(KVBMarlScore.BGM_SOLUTION_STREAMING);
        Assert.Equal(KVBMarlSound.PLAYTYPE.PCMFull, Sound(1).PlayType);
        Assert.Equal(KVBMarlSound.PLAYTYPE.PCMFull, Sound(2).PlayType);
        Assert.NotNull(Sound(3).Audio);
        Assert.True(log.Contains(LogLevel.Info, "BGM Load Complete"));
        // Whole seconds of the wall clock: how many depends on the machine.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && System.Text.RegularExpressions.Regex.IsMatch(e.Message, "^Elapsed Time: [0-9]+ sec$"));
        Assert.False(log.Contains(LogLevel.Warning, "loadCount != totalCount ??"));
        // The score model's own hook answers true throughout.
        Assert.True(((ScoreBase)score).OnLoading());
    }

    [Fact]
    public void Two_track_mode_disables_the_key_sounds_and_reads_the_mixed_track()
    {
        var mixed = Sounds.Vorbis(0.5);
        rig.Write("mix.a.ogg", mixed);
        rig.WavTone("kick.wav", 440, 0.1);
        // The switch is read while the song loads, so it has to be set before the open.
        score.DisableKeySound = true;
        var progress = OpenAndLoad(Data(Song((1, "bgm.wav"), (2, "kick.wav")), "mix"));
        // Two sounds count, in steps of a half; a fast load may finish both steps inside one frame.
        Assert.Equal(1f, progress[^1]);
        // The disabled key sound still counts as a step, so the progress reaches 1; a disabled
        // music does not count.
        Assert.All(progress, p => Assert.Contains(p, new[] { 0f, 0.5f, 1f }));
        Assert.True(Sound(2).Disabled);
        Assert.Null(Sound(2).Audio);
        Assert.Equal(-1, Sound(2).Play(1, 0, 0, 0, 0));
        // No bgm.wav was written, so audio on instrument 1 can only have come from mix.a.ogg.
        Assert.NotNull(Sound(1).Audio);
        Assert.False(log.Contains(LogLevel.Warning, "Load error"));
    }

    [Fact]
    public void A_disabled_music_keeps_the_progress_short_of_1_without_holding_the_open_and_a_later_song_loads_its_music_again()
    {
        rig.WavTone("bgm.wav", 220, 0.5);
        rig.WavTone("kick.wav", 440, 0.1);
        score.DisableBgm = true;
        var progress = OpenAndLoad(Data(Song((1, "bgm.wav"), (2, "kick.wav"), (3, "kick.wav"))));
        // The music is one of three sounds and never counts; the open lock still ended.
        Assert.Equal(2f / 3, progress[^1]);
        Assert.True(score.OVLoadDone);
        Assert.True(Sound(1).Disabled);
        Assert.Null(Sound(1).Audio);
        Assert.NotNull(Sound(3).Audio);
        Assert.Equal(-1, Sound(1).Play(1, 0, 0, 0, 0));
        Assert.True(log.Contains(LogLevel.Warning, "loadCount != totalCount ??"));
        Assert.False(log.Contains(LogLevel.Info, "BGM Load Complete"));

        // The sound objects are pooled; the next song's music must not stay switched off.
        player.Close();
        // Clearing the switch on the score is not enough by itself: the pooled sound carries its
        // own Disabled flag, which the next load has to reset.
        score.DisableBgm = false;
        OpenAndLoad(Data(Song((1, "bgm.wav"), (2, "kick.wav"))));
        Assert.False(Sound(1).Disabled);
        Assert.NotNull(Sound(1).Audio);
    }

    [Fact]
    public void Instrument_0_is_never_loaded_nor_counted()
    {
        rig.WavTone("kick.wav", 440, 0.1);
        var progress = OpenAndLoad(Data(Song((0, "kick.wav"), (2, "kick.wav"))));
        // Only instrument 2 counts, so the progress goes from 0 to 1 in one step; if instrument 0
        // were counted, 0.5 could appear too.
        Assert.Equal([1f], progress.Where(p => p > 0));
        Assert.Null(Sound(0).Audio);
        Assert.NotNull(Sound(2).Audio);
    }

    [Fact]
    public void Sounds_that_fail_to_load_are_logged_and_the_song_stays_playable()
    {
        rig.WavTone("kick.wav", 440, 0.1);
        rig.Write("junk.wav", new byte[4000]);
        // The three cases are a missing file, a file that is no sound and a good one. A failed
        // music is logged as BGM, a failed key sound by its full URL.
        OpenAndLoad(Data(Song((1, "missing.ogg"), (2, "junk.wav"), (3, "kick.wav"))));
        var folder = MakeFileUrlFolder();
        Assert.True(log.Contains(LogLevel.Warning, "Load error: " + folder + "junk.wav"));
        Assert.True(log.Contains(LogLevel.Warning, "Load error: BGM"));
        Assert.Null(Sound(1).Audio);
        Assert.Null(Sound(2).Audio);
        Assert.NotNull(Sound(3).Audio);
        // A sound without audio answers -1 and logs a warning instead of throwing, so a note that
        // uses it cannot stop the song.
        Assert.Equal(-1, Sound(2).Play(1, 0, 0, 0, 0));
        Assert.True(log.Contains(LogLevel.Warning, "sound is null = junk.wav[2]"));
        player.Play(0);
        host.RunFrame();
        player.Update(true);
        // A positive value is the id of a running playback, so the good sound works beside the two
        // failed ones.
        Assert.True(Sound(3).Play(1, 0, 0, 0, 0) > 0);
    }

    [Theory]
    [InlineData("../escape.wav")]
    [InlineData("sub/../../escape.wav")]
    [InlineData("%2e%2e%2fescape.wav")]
    [InlineData("sub%2F%2E%2E%2F%2E%2E%2Fescape.wav")]
    [InlineData("/escape.wav")]
    [InlineData("c:escape.wav")]
    [InlineData("esc\u0007ape.wav")]
    [InlineData("")]
    public void A_sound_name_that_leaves_the_song_folder_is_refused_without_being_opened(string name)
    {
        // Every place the name could reach holds a real sound, so only the refusal keeps it silent.
        rig.WavTone("sub/escape.wav", 440, 0.1);
        // One copy lies in the song folder and the next line puts another in its parent, so a name
        // that resolved to either would load and fail the null check.
        rig.WavTone("escape.wav", 440, 0.1);
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(rig.Dir.Path)!, "escape.wav"), File.ReadAllBytes(rig.Dir.File("escape.wav")));
        rig.WavTone("kick.wav", 440, 0.1);
        try
        {
            var progress = OpenAndLoad(Data(Song((2, name), (3, "kick.wav"))));
            // A refused sound still counts as done; otherwise the open would never finish.
            Assert.Equal(1f, progress[^1]);
            Assert.Null(Sound(2).Audio);
            Assert.NotNull(Sound(3).Audio);
            // One of the names contains a control character, which must not reach the log line.
            var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Load error: ", StringComparison.Ordinal));
            Assert.DoesNotContain(line.Message, c => char.IsControl(c));
            // This warning comes from an attempt to open a file, so its absence shows that the
            // name was refused beforehand.
            Assert.False(log.Contains(LogLevel.Warning, "LLAudio: cannot open"));
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(rig.Dir.Path)!, "escape.wav"));
        }
        Assert.False(KVBMarlScore.IsSafeSoundName(name));
        Assert.True(KVBMarlScore.IsSafeSoundName("Kick 01.wav"));
    }

    [Fact]
    public void Sounds_in_sub_folders_of_the_song_folder_load_and_play()
    {
        rig.WavTone("sub/kick.wav", 440, 0.1);
        rig.WavTone("sub/deeper/snare.wav", 880, 0.1);
        // A percent sign that begins no valid escape is an ordinary character, so this name must
        // load as it is written.
        rig.WavTone("100%.wav", 660, 0.1);
        OpenAndLoad(Data(Song((2, "sub/kick.wav"), (3, "sub/deeper/snare.wav"), (4, "100%.wav"))));
        Assert.False(log.Contains(LogLevel.Warning, "Load error"));
        Assert.True(Sound(2).Play(1, 0, 0, 0, 0) > 0);
        Assert.True(Sound(3).Play(1, 0, 0, 0, 0) > 0);
        Assert.NotNull(Sound(4).Audio);
    }

    [Fact]
    public void Sounds_load_from_the_song_pack_when_no_folder_is_given()
    {
        var data = ScoreLoadDataBytesParser.Parse(Song((2, "kick.wav")).Build(), "song", "/p/song.bytes", false, "");
        // The pack id becomes part of the sound's address and must be set before the open. No such
        // pack is there, so the warning shows the address that was tried.
        KVBMarlScore.FPKID = 7;
        OpenAndLoad(data);
        Assert.True(log.Contains(LogLevel.Warning, "Load error: fpk://7:/kick.wav"));
    }

    [Fact]
    public void The_music_is_pulled_back_after_eleven_updates_in_a_row_off_by_a_tenth_of_a_second()
    {
        rig.WavTone("bgm.wav", 220, 3);
        OpenAndLoad(Data(Song((1, "bgm.wav"))));
        var bgm = Sound(1);
        Assert.True(bgm.Play(1, 0, 0, 0, 0) > 0);
        // Nothing is rendered, so the music stays at 0 s while the play time says 0.15 s.
        for (var i = 0; i < 10; i++)
            bgm.Update(150);
        // Ten updates off by 0.15 s only raise the counter; the music is moved on the eleventh.
        Assert.Equal(10, bgm.bgmTimeSyncCount);
        // The difference is now 0.05 s, below the tenth of a second, and one such update sets the
        // count back to zero.
        bgm.Update(50);
        Assert.Equal(0, bgm.bgmTimeSyncCount);
        Assert.Equal(0f, LLAudio.GetSecTime(bgm.PlayId));
        for (var i = 0; i < 10; i++)
            bgm.Update(150);
        Assert.Equal(0f, LLAudio.GetSecTime(bgm.PlayId));
        // The eleventh late update in a row moves the music to the play time, 0.15 s, and clears
        // the request.
        bgm.Update(150);
        Assert.Equal(0.15f, LLAudio.GetSecTime(bgm.PlayId), 3);
        Assert.False(bgm.requestSync);
        bgm.Update(150);
        Assert.Equal(0, bgm.bgmTimeSyncCount);

        bgm.DebugRequestSync();
        // A request made by hand skips the counting, so a single update is enough to move the
        // music.
        bgm.Update(400);
        Assert.Equal(0.4f, LLAudio.GetSecTime(bgm.PlayId), 3);

        // Letting go of the left Control key asks for the same by hand.
        var keys = Keyboard.Current;
        keys.Press(KeyCode.LeftControl);
        host.RunFrame();
        // The key is only held down here, so the music stays at 0.4 s although the play time is
        // 0.3 s ahead; the move comes with the release.
        bgm.Update(700);
        Assert.Equal(0.4f, LLAudio.GetSecTime(bgm.PlayId), 3);
        keys.Release(KeyCode.LeftControl);
        host.RunFrame();
        bgm.Update(700);
        Assert.Equal(0.7f, LLAudio.GetSecTime(bgm.PlayId), 3);
    }

    [Fact]
    public void Pausing_at_12000_ms_leaves_the_music_paused_at_10_s_and_stop_and_reset_end_it()
    {
        rig.WavTone("bgm.wav", 220, 12);
        rig.WavTone("kick.wav", 440, 0.1);
        OpenAndLoad(Data(Song((1, "bgm.wav"), (2, "kick.wav"))));
        var bgm = Sound(1);
        // The fourth argument is a start offset in milliseconds, kept in seconds in bgmTimeSync:
        // 2000 becomes 2.
        var id = bgm.Play(1, 0, 0, 2000, 0);
        Assert.Equal(2f, bgm.bgmTimeSync);
        rig.Frame();
        // The play time less the start offset gives the place in the music: 12 s - 2 s = 10 s,
        // inside its 12 s length.
        bgm.Pause(12000);
        Assert.Equal(SourceState.Paused, LLAudio.GetState(id));
        Assert.Equal(10f, LLAudio.GetSecTime(id), 3);
        Assert.True(log.Contains(LogLevel.Info, "SST10"));
        bgm.Resume();
        Assert.Equal(SourceState.Playing, LLAudio.GetState(id));
        bgm.SetVolume(0.25f);
        Assert.Equal(0.25f, LLAudio.GetVolume(id), 4);

        // Key sounds are left to run out.
        var key = Sound(2);
        var keyId = key.Play(1, 0, 0, 0, 0);
        key.Stop();
        Assert.Equal(SourceState.Playing, LLAudio.GetState(keyId));

        // Stopping the music also clears its id and offset, so the next play starts from a clean
        // state.
        bgm.Stop();
        Assert.Equal((0, 0f), (bgm.PlayId, bgm.bgmTimeSync));
        Assert.NotEqual(SourceState.Playing, LLAudio.GetState(id));

        // A reset stops every playing of the facade.
        keyId = key.Play(1, 0, 0, 0, 0);
        player.Reset();
        Assert.NotEqual(SourceState.Playing, LLAudio.GetState(keyId));
    }

    [Fact]
    public void Close_releases_the_audio_and_an_instance_of_the_closed_song_refuses_to_play()
    {
        rig.WavTone("kick.wav", 440, 0.1);
        OpenAndLoad(Data(Song((2, "kick.wav"))));
        // The reference is taken before the close, because GetSound answers null afterwards.
        var audio = Sound(2).Audio!;
        player.Close();
        Assert.Null(score.GetSound(2));
        // A released audio object answers 0, not the -1 of a sound that has no audio.
        Assert.Equal(0, audio.Play(1, 0, 0, false));
    }

    [Fact]
    public void Audio_error_entries_become_log_lines_appended_to_the_log_file()
    {
        // The buffers and the file are shared by the whole process, so they are emptied before the
        // entries are added.
        KVBMarlScore.ClearLogBuffer();
        KVBMarlScore.DeleteLogFile();
        LLAudio.ErrLogBuffer.Clear();
        var time = new DateTime(2026, 12, 18, 10, 20, 30);
        // An entry with its own msg is passed on word for word; the next one has none, so its line
        // is built from the state, type, result, handle, address and time.
        LLAudio.ErrLogBuffer.Add(new LLAudio.ErrLogData { msg = "custom line\n", time = time });
        LLAudio.ErrLogBuffer.Add(new LLAudio.ErrLogData
        {
            state = LLAudio.ErrLogData.State.Play,
            playType = LLAudio.PLAYTYPE.None,
            ret = -3,
            handle = 12,
            uri = "fpk://1:/a.ogg",
            time = time,
        });
        // Moves the entries over: the audio side's list is empty afterwards and the lines wait in
        // LOG_BUFFER.
        KVBMarlScore.ReadLLAudioLogs();
        Assert.Empty(LLAudio.ErrLogBuffer);
        // The scene id is the scene manager's, which tests of the shell move meanwhile.
        Assert.Equal(
            ["custom line\n", "[SCENE:#] STATE:Play, TYPE:None, RET:-3, ID:12\n[URI:fpk://1:/a.ogg]\n[TIME:12/18/2026 10:20:30]\n\n"],
            KVBMarlScore.LOG_BUFFER.Select(line => System.Text.RegularExpressions.Regex.Replace(line, @"^\[SCENE:-?\d+\]", "[SCENE:#]")));
        try
        {
            KVBMarlScore.WriteLogFile();
            // Writing leaves LOG_BUFFER as it is and appends to the file, so two writes in a row
            // store the same text twice.
            KVBMarlScore.WriteLogFile();
            var path = Application.PersistentDataPath + "/llaudio.log";
            var once = string.Concat(KVBMarlScore.LOG_BUFFER);
            Assert.Equal(once + once, File.ReadAllText(path));
            Assert.False(File.Exists(path + ".tmp"));
            KVBMarlScore.DeleteLogFile();
            Assert.False(File.Exists(path));
        }
        finally
        {
            KVBMarlScore.ClearLogBuffer();
            KVBMarlScore.DeleteLogFile();
        }
    }

    [Fact]
    public void An_auto_played_four_second_score_sounds_each_key_sound_within_a_frame_of_its_tick()
    {
        // 125 bpm: one tick is 10 ms. A 50 ms burst per note, notes at least 300 ms apart.
        uint[] ticks = [25, 80, 150, 212, 281, 330, 377];
        // Rate / 20 samples are 50 ms of tone, short enough to leave clear silence before the next
        // note.
        rig.Write("key.wav", Sounds.Wav(Sounds.Tone(1000, Rate / 20)));
        var w = Song((2, "key.wav"));
        w.EndTick = 400;
        foreach (var t in ticks)
            w.Add(21, E.Note(t, 2, vel: 127));
        OpenAndLoad(Data(w));

        var heard = new List<float>();
        player.Play(0);
        // The block rendered right after Play is kept too; without it every later sample index
        // would be one block too early.
        heard.AddRange(rig.Frame());
        while (player.CurMsTime < 4000)
        {
            // The order matters: the update starts the sounds that are due, and the frame rendered
            // after it is the first that can contain them.
            host.RunFrame();
            player.Update(true);
            heard.AddRange(rig.Frame());
        }
        var mix = heard.ToArray();
        var onsets = Onsets(mix);
        Assert.Equal(ticks.Length, onsets.Count);
        for (var i = 0; i < ticks.Length; i++)
        {
            // A tick is 10 ms, so tick 25 is due at 250 ms, which is a quarter of Rate in samples.
            var due = ticks[i] * 10 * Rate / 1000;
            var late = onsets[i] - due;
            output.WriteLine($"tick {ticks[i]}: due at sample {due}, heard at {onsets[i]}, {late} samples late");
            // The difference is computed as a long, so a sound that came early is negative and
            // fails the range. Notes start only on updates, hence the tolerance of two frames.
            Assert.InRange(late, 0, FrameSamples + FrameSamples);
        }
    }

    /// <summary>First sample of each burst: loud after at least 100 ms of silence.</summary>
    private static List<int> Onsets(float[] stereo)
    {
        var found = new List<int>();
        // Half of the smallest int lets the first loud sample count as a new burst while i -
        // lastLoud still fits in an int; the full minimum would overflow.
        var lastLoud = int.MinValue / 2;
        for (var i = 0; i < stereo.Length / 2; i++)
        {
            // The samples are interleaved, so i * 2 picks the left channel, which is enough to
            // find a burst.
            if (Math.Abs(stereo[i * 2]) <= 1e-3f)
                continue;
            if (i - lastLoud > Rate / 10)
                found.Add(i);
            // Moved on every loud sample, so the gap is measured from the burst's end and the
            // tone's own zero crossings do not split it.
            lastLoud = i;
        }
        return found;
    }

    private string MakeFileUrlFolder()
    {
        // Builds the folder part of the address the load warnings print, with exactly one slash
        // before the file name.
        var url = Kvw.Files.MakeFileUrl.RebuildForWin32_fopen(rig.Dir.Path);
        return url.EndsWith('/') ? url : url + "/";
    }
}
