/*
 * Checks the sound layer that hands out integer ids, by playing generated files and measuring what
 * the mixer renders. Opening a file gives an instance, its Play returns an id or 0 when refused,
 * and static calls then query or control the sound by that id. Ids keep growing while the channels
 * and pooled sources behind them are reused, so an old id must never reach a newer sound. The
 * channel tables and the decoded-sound cache are static, so the tests share one collection, which
 * keeps them from running in parallel, and clear or measure that state before relying on it.
 */
using Kvw.Engine;
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.qorv;
using Kvw.Media;
using Qorv;
using Qorv.U;
using Vantor.Foundation.FileSystem;

namespace Kvw.Game.Tests.media.audio;

[Collection(QorvCollection.Name)]
public class LLAudioTests
{
    /// <summary>
    /// A reset forgets the channels but not the id counter. An id kept from before it therefore
    /// reads as Invalid instead of naming a new sound, and the third play gets the second id plus
    /// one.
    /// </summary>
    [Fact]
    public void Play_ids_count_on_across_ResetContext_and_id_zero_or_unknown_ids_answer_nothing()
    {
        using var rig = new AudioRig();
        var inst = LLAudio.OpenAudio(rig.WavTone("a.wav", 440, 0.5), false)!;
        int first = inst.Play(1, 0, 0, false);
        int second = inst.Play(1, 0, 0, false);
        Assert.True(first > 0);
        Assert.Equal(first + 1, second);
        Assert.Same(LLAudio.GetChannel(second), inst.Channel);
        LLAudio.ResetContext();
        Assert.Equal(SourceState.Invalid, LLAudio.GetState(first));
        var again = LLAudio.OpenAudio(rig.Dir.File("a.wav"), false)!;
        Assert.Equal(second + 1, again.Play(1, 0, 0, false));

        Assert.False(LLAudio.Pause(0));
        Assert.False(LLAudio.Resume(0));
        Assert.False(LLAudio.Stop(0));
        Assert.False(LLAudio.IsValid(0));
        // The largest int stands for an id not handed out yet; queries answer Invalid or 0 for it
        // rather than throwing.
        Assert.Equal(SourceState.Invalid, LLAudio.GetState(int.MaxValue));
        Assert.Equal(0, LLAudio.GetNormalizedTime(int.MaxValue));
        Assert.Equal(0, LLAudio.GetSecTimeTotal(0));
        Assert.False(LLAudio.SetVolume(0, 1));
    }

    [Fact]
    public void A_whole_sound_opened_again_after_a_reset_is_uploaded_from_its_first_decode_and_sounds_the_same()
    {
        using var rig = new AudioRig();
        // The cache is static and the test asserts exact counts, so it starts empty here and is
        // emptied again in the finally block.
        QorvUDecodedSounds.Clear();
        try
        {
            var path = rig.Write("tone.ogg", Sounds.Vorbis(0.2));
            var first = PlayWhole(rig, path);
            Assert.Equal(1, QorvUDecodedSounds.Count);
            LLAudio.ResetContext();
            // Compares the samples exactly; the count staying at 1 shows that the second load
            // added no decode of its own.
            Assert.Equal(first, PlayWhole(rig, path));
            Assert.Equal(1, QorvUDecodedSounds.Count);

            // Other bytes under the same name are decoded for themselves.
            rig.Write("tone.ogg", Sounds.Vorbis(0.3));
            PlayWhole(rig, path);
            Assert.Equal(2, QorvUDecodedSounds.Count);
        }
        finally
        {
            QorvUDecodedSounds.Clear();
        }
    }

    [Fact]
    public void A_sound_decoded_ahead_is_what_its_first_load_uploads_and_a_file_that_does_not_decode_is_passed_over()
    {
        using var rig = new AudioRig();
        QorvUDecodedSounds.Clear();
        try
        {
            var path = rig.Write("tone.ogg", Sounds.Vorbis(0.2));
            // An ordinary load supplies the reference samples. Cache and context are then cleared,
            // so that the later match can't come from this load.
            var own = PlayWhole(rig, path);
            QorvUDecodedSounds.Clear();
            LLAudio.ResetContext();

            var broken = rig.Write("broken.ogg", [1, 2, 3]);
            // The broken and the missing file leave no entry and don't keep the good one from
            // being decoded, hence the count of 1 below.
            QorvUDecodedSounds.DecodeAhead([path, broken, rig.Dir.File("missing.ogg")]);
            // Taken, whether still decoding or done: a load of its own would have kept a second one.
            Assert.Equal(own, PlayWhole(rig, path));
            Assert.Equal(1, QorvUDecodedSounds.Count);
        }
        finally
        {
            QorvUDecodedSounds.Clear();
        }
    }

    /// <summary>
    /// Opens, plays and returns the first 2048 frames. Callers compare these arrays for equality,
    /// so they reset the context before a play whose samples are to match an earlier one.
    /// </summary>
    private static float[] PlayWhole(AudioRig rig, string path)
    {
        var inst = LLAudio.OpenAudio(path, false)!;
        Assert.True(inst.Play(1, 0.3f, 0, false) > 0);
        return rig.Frame(2048);
    }

    [Fact]
    public void Control_by_id_pauses_seeks_and_sets_volume_of_the_sound_heard()
    {
        using var rig = new AudioRig();
        var inst = LLAudio.OpenAudio(rig.WavTone("a.wav", 440, 2), false)!;
        int id = inst.Play(0.5f, 0, 0, false);
        Assert.Equal(SourceState.Playing, LLAudio.GetState(id));
        Assert.Equal(2f, LLAudio.GetSecTimeTotal(id), 3);
        // Half of the 2 s tone is 1 s, which the next two checks read back in seconds and as a
        // ratio.
        Assert.True(LLAudio.SetNormalizedTime(id, 0.5f));
        Assert.InRange(LLAudio.GetSecTime(id), 0.99f, 1.01f);
        Assert.InRange(LLAudio.GetNormalizedTime(id), 0.49f, 0.51f);
        // A negative position is accepted and clamped to the start.
        Assert.True(LLAudio.SetNormalizedTime(id, -0.2f));
        Assert.InRange(LLAudio.GetSecTime(id), 0f, 0.01f);
        Assert.Equal(0.5f, LLAudio.GetVolume(id), 3);
        double loud = Listen.ToneAmplitude(Listen.Channel(rig.Frame(4410), 0), 440);
        Assert.True(LLAudio.SetVolume(id, 0.25f));
        // The mixer ramps gain changes over its first samples.
        rig.Frame(1000);
        double soft = Listen.ToneAmplitude(Listen.Channel(rig.Frame(4410), 0), 440);
        // Volume falls from 0.5 to 0.25, so the amplitude should halve; the range allows for
        // measuring error.
        Assert.InRange(soft / loud, 0.4, 0.6);

        Assert.True(LLAudio.Pause(id));
        Assert.Equal(SourceState.Paused, LLAudio.GetState(id));
        Assert.True(Listen.Rms(rig.Frame(2000)) < 1e-4);
        Assert.True(LLAudio.Resume(id));
        Assert.True(Listen.Rms(rig.Frame(2000)) > 0.01);
        Assert.True(LLAudio.Stop(id));
        // A stopped sound's id is still known and answers Stopped, unlike the Invalid of an id
        // that was forgotten.
        Assert.Equal(SourceState.Stopped, LLAudio.GetState(id));
    }

    [Fact]
    public void After_CloseAll_older_instances_never_play_and_keep_their_clips_on_close()
    {
        using var rig = new AudioRig();
        var path = rig.WavTone("a.wav", 440, 0.5);
        var old = LLAudio.OpenAudio(path, false)!;
        Assert.True(old.Play(1, 0, 0, false) > 0);
        Assert.True(LLAudio.CloseAll());
        // Instances opened before CloseAll are refused with 0, and closing one no longer disposes
        // its clip.
        Assert.Equal(0, old.Play(1, 0, 0, false));
        var clip = old.Clip!;
        old.Close();
        Assert.False(clip.Disposed);
        Assert.Null(old.Channel);

        // The same path opens and plays normally after CloseAll, and this instance does let go of
        // its clip on Close.
        var fresh = LLAudio.OpenAudio(path, false)!;
        Assert.True(fresh.Play(1, 0, 0, false) > 0);
        fresh.Close();
        Assert.Null(fresh.Clip);
        // The old instance left its clip alive, so the test has to dispose it.
        clip.Dispose();
    }

    /// <summary>
    /// A playing one-shot is listed both in AutoDestroyList and in the channel table. Both entries
    /// must go without the caller closing anything, or repeated shots would make the tables grow.
    /// </summary>
    [Fact]
    public void A_one_shot_is_gone_from_both_tables_after_the_update_that_follows_its_end()
    {
        using var rig = new AudioRig();
        var path = rig.WavTone("shot.wav", 440, 0.1);
        // The table is static, so the test compares with its size beforehand instead of assuming
        // it is empty.
        int tableBefore = LLAudio.ChannelCount;
        int id = LLAudio.OpenAndPlayOneshot(path, 1, 0, 0);
        Assert.True(id > 0);
        Assert.True(LLAudio.AutoDestroyList.ContainsKey(id));
        Assert.Equal(SourceState.Playing, LLAudio.GetState(id));
        Assert.True(rig.FramesUntil(() => !LLAudio.AutoDestroyList.ContainsKey(id), 60));
        Assert.Equal(SourceState.Invalid, LLAudio.GetState(id));
        Assert.Equal(tableBefore, LLAudio.ChannelCount);

        int a = LLAudio.OpenAndPlayOneshot(path, 1, 0, 0);
        int b = LLAudio.OpenAndPlayOneshot(path, 1, 0, 0);
        // The answer is the number of one-shots stopped. Both ids are gone at once, with no frame
        // rendered in between.
        Assert.Equal(2, LLAudio.StopOneshotPlayings());
        Assert.Empty(LLAudio.AutoDestroyList);
        Assert.Equal(SourceState.Invalid, LLAudio.GetState(a));
        Assert.Equal(SourceState.Invalid, LLAudio.GetState(b));
        Assert.Equal(0, LLAudio.OpenAndPlayOneshot(rig.Dir.File("none.wav"), 1, 0, 0));
    }

    [Fact]
    public void A_stale_id_answers_ended_and_cannot_stop_a_later_sound()
    {
        using var rig = new AudioRig();
        var blip = LLAudio.OpenAudio(rig.WavTone("blip.wav", 440, 0.02), false)!;
        var tone = LLAudio.OpenAudio(rig.WavTone("tone.wav", 660, 2), false)!;
        int old = blip.Play(1, 0, 0, false);
        // The blip lasts 0.02 s, or 882 frames at 44.1 kHz, so 2000 frames run past its end.
        rig.Frame(2000);
        rig.Frame();
        Assert.Equal(SourceState.Stopped, LLAudio.GetState(old));
        // Take every source, so one of them is the source the old id had.
        var ids = new List<int>();
        for (int i = 0; i < global::Qorv.Qorv.SourcePoolSize; i++)
            ids.Add(tone.Play(1, 0, 0, true));
        Assert.DoesNotContain(0, ids);
        // With the whole pool busy a further play gets 0; it doesn't take a source from a sound
        // that is playing.
        Assert.Equal(0, tone.Play(1, 0, 0, true));
        Assert.False(LLAudio.Stop(old));
        Assert.False(LLAudio.Pause(old));
        Assert.False(LLAudio.IsValid(old));
        Assert.Equal(SourceState.Stopped, LLAudio.GetState(old));
        // Had the stale id reached its former source, one of these sounds would now be paused or
        // stopped.
        Assert.All(ids, id => Assert.Equal(SourceState.Playing, LLAudio.GetState(id)));
    }

    /// <summary>
    /// Plays one instance three times as often as there are sources. Each play must get a higher id
    /// on the same channel, while the id before it answers only as ended.
    /// </summary>
    [Fact]
    public void Ended_channels_are_reused_under_new_ids_so_repeated_plays_keep_the_table_small_and_allocate_nothing()
    {
        using var rig = new AudioRig();
        var blip = LLAudio.OpenAudio(rig.WavTone("blip.wav", 440, 0.02), false)!;
        int tableBefore = LLAudio.ChannelCount;
        // Zero marks the first round, which has no earlier sound to check; real ids are positive.
        int previous = 0;
        QorvUAudioChannel? previousChannel = null;
        long allocated = 0;
        for (int i = 0; i < 3 * global::Qorv.Qorv.SourcePoolSize; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            int id = blip.Play(1, 0, 0, false);
            // The first pool's worth of plays is warm-up and may allocate. After that only the
            // Play call is measured, because the asserts and lambdas in the loop allocate on this
            // thread too.
            if (i >= global::Qorv.Qorv.SourcePoolSize)
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(id > previous);
            Assert.Equal(SourceState.Playing, LLAudio.GetState(id));
            if (previous != 0)
            {
                // The old id's channel now carries the new sound, yet the old id only answers as ended.
                Assert.Same(previousChannel, blip.Channel);
                Assert.Equal(SourceState.Stopped, LLAudio.GetState(previous));
                Assert.False(LLAudio.Stop(previous));
                Assert.False(LLAudio.IsValid(previous));
                Assert.Equal(SourceState.Playing, LLAudio.GetState(id));
            }
            previousChannel = blip.Channel;
            // Waits for the sound to end and also for its channel to leave the table. Without the
            // second condition the next Play could come before the channel is free, and the check
            // for the same channel would fail.
            Assert.True(rig.FramesUntil(() => LLAudio.GetState(id) == SourceState.Stopped && LLAudio.ChannelCount == tableBefore, 60));
            previous = id;
        }
        Assert.Equal(0, allocated);

        // A closed sound's id stays unknown after its channel went back for reuse.
        int closed = blip.Play(1, 0, 0, false);
        blip.Close();
        rig.Frame();
        Assert.Equal(tableBefore, LLAudio.ChannelCount);
        Assert.Equal(SourceState.Invalid, LLAudio.GetState(closed));
    }

    [Fact]
    public void A_normal_sound_played_before_its_load_ends_still_gets_an_id_and_stays_silent()
    {
        using var rig = new AudioRig();
        var path = rig.WavTone("a.wav", 440, 0.5);
        var inst = new LLAudioInst();
        // Not loaded yet: same answer as while the load thread runs.
        inst.Clip = new Qorv.U.QorvUAudioClip(new Qorv.U.QorvUAsset(path), Qorv.U.QorvULoadType.Normal);
        int id = inst.Play(1, 0, 0, false);
        Assert.True(id > 0);
        // The channel itself refuses to start while the clip isn't loaded, although the instance
        // has already given out an id.
        Assert.False(inst.Channel!.Play(false, 1, 0, 0));
        Assert.True(Listen.Rms(rig.Render(2000)) < 1e-4);

        using var done = new ManualResetEventSlim();
        bool ok = false;
        Assert.True(new LLAudioInst().OpenAsync(path, false, r =>
        {
            ok = r;
            done.Set();
        }));
        // The callback of a decoded open may arrive from another thread, so the test waits for it,
        // with a limit so that a stuck load fails instead of hanging.
        Assert.True(done.Wait(TimeSpan.FromMinutes(2)));
        Assert.True(ok);
        bool streamed = false;
        var s = new LLAudioInst();
        Assert.True(s.OpenAsync(path, true, r => streamed = r));
        // A streamed open has called back by the time OpenAsync returns, so no wait is needed.
        Assert.True(streamed);
        inst.Close();
        s.Close();
    }

    [Theory]
    [InlineData("missing.wav", null)]
    [InlineData("empty.ogg", 0)]
    [InlineData("junk.ogg", 4000)]
    [InlineData("junk.wav", 4000)]
    [InlineData("tone.flac", 4000)]
    public void Missing_empty_or_undecodable_files_answer_none_and_log_a_warning(string name, int? size)
    {
        using var rig = new AudioRig();
        using var log = new LogCapture();
        // A null size means the file is never created, and 0 creates an empty one. The others hold
        // filler bytes whatever their extension says.
        var path = size == null ? rig.Dir.File(name) : rig.Write(name, Fixtures.Bytes(size.Value, 3));
        Assert.Null(LLAudio.OpenAudio(path, false));
        Assert.Null(LLAudio.OpenAudio(path, true));
        Assert.Equal(0, LLAudio.OpenAndPlayOneshot(path, 1, 0, 0));
        Assert.True(log.Contains(LogLevel.Warning, "LLAudio: cannot open " + path));
        var inst = new LLAudioInst();
        bool? result = null;
        // OpenAsync returns true even for a file that can't be opened; failure arrives only
        // through the callback. The result is nullable because Assert.False also rejects null, so
        // a callback that didn't run fails the test.
        Assert.True(inst.OpenAsync(path, false, r => result = r));
        Assert.False(result);
        // Even after a failed open the instance hands out an id, so a nonzero id alone doesn't
        // prove that anything is heard.
        Assert.NotEqual(0, inst.Play(1, 0, 0, false));
        inst.Close();
    }

    [Fact]
    public void Sounds_open_from_a_mounted_pack_and_by_file_uri()
    {
        using var rig = new AudioRig();
        var tone = Sounds.Wav(Sounds.Tone(440, 4410));
        var w = Fixtures.Writer();
        w.Add("song.a.wav", tone);
        var pack = rig.Dir.File("song.fpk");
        w.WriteTo(pack);
        int mount = VirtualFileSystem.MountFpkFromUri(pack);
        try
        {
            // The pack entry is "song.a.wav" but the address ends in "song.a": the extension is
            // found by the open call.
            var inst = LLAudio.OpenAudio("fpk://" + mount + ":/song.a", false);
            Assert.NotNull(inst);
            Assert.True(inst.Play(1, 0, 0, false) > 0);
            Assert.InRange(Listen.ToneAmplitude(Listen.Channel(rig.Render(2205), 0), 440), 0.2, 0.6);
            inst.Close();
        }
        finally
        {
            VirtualFileSystem.UnmountFpk(mount);
        }
        // The space in the file name becomes %20 in the uri, so this also checks that escaped
        // paths are decoded.
        var byUri = LLAudio.OpenAudio(new Uri(rig.Write("u v.wav", tone)).AbsoluteUri, true);
        Assert.NotNull(byUri);
        byUri.Close();
    }

    [Fact]
    public void PauseAll_StopPCMAll_and_ReloadAudio_act_on_every_sound()
    {
        using var rig = new AudioRig();
        var pcm = LLAudio.OpenAudio(rig.WavTone("a.wav", 440, 1), false)!;
        var streamed = LLAudio.OpenAudio(rig.WavTone("b.wav", 660, 1), true)!;
        int a = pcm.Play(1, 0, 0, true);
        int b = streamed.Play(1, 0, 0, false);
        LLAudio.PauseAll(true);
        Assert.Equal(SourceState.Paused, LLAudio.GetState(a));
        Assert.Equal(SourceState.Paused, LLAudio.GetState(b));
        // Silence in the rendered output confirms that both sounds are really held, not just
        // reported as paused.
        Assert.True(Listen.Rms(rig.Frame(1000)) < 1e-4);
        LLAudio.PauseAll(false);
        Assert.Equal(SourceState.Playing, LLAudio.GetState(a));
        Assert.True(Listen.Rms(rig.Frame(1000)) > 0.01);

        // A reload makes the streamed clip a new warm-up streamer; the decoded one answers at once.
        Assert.False(streamed.Clip!.HasWarmupStreamer);
        LLAudio.ReloadAudio();
        Assert.True(streamed.Clip.HasWarmupStreamer);

        Assert.Equal(0, LLAudio.StopPCMAll());
        // No source is active any more, the streamed sound's included, which is why stopping b
        // below answers false.
        Assert.Equal(0, rig.Qorv.SourceManager!.ActiveCount);
        Assert.Equal(SourceState.Stopped, LLAudio.GetState(a));
        Assert.False(LLAudio.Stop(b));
        pcm.Close();
        streamed.Close();
        // Close may leave the instance without a clip; that counts as having no streamer.
        Assert.False(streamed.Clip?.HasWarmupStreamer ?? false);
    }

    [Fact]
    public void A_second_StartUp_changes_nothing()
    {
        using var rig = new AudioRig();
        var device = rig.Qorv.Device;
        // Asks for debug mode and passes a callback, both unlike the rig's own start. IsDebug
        // staying false and Log staying null show that the arguments were ignored.
        LLAudio.StartUp(true, _ => { }, null, null);
        Assert.False(LLAudio.IsDebug);
        Assert.Null(LLAudio.Log);
        Assert.Same(device, rig.Qorv.Device);
    }
}
