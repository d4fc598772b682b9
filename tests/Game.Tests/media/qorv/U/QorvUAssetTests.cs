/*
 * Tests the layer that turns file paths into playable sounds. A QorvUAsset finds the file and
 * makes decoders, a QorvUAudioClip loads it whole or prepares a streamer, and a QorvUAudioChannel
 * attaches the clip to a pooled source and controls it. A clip has to be prepared before a channel
 * can attach its buffer and play. Sources and buffers come from shared pools, so several tests
 * check what goes back to them and what an old channel may still do afterwards.
 */
using Kvw.Game.Tests.files;
using Kvw.Game.Tests.media.audio;
using Qorv;
using Qorv.U;
using Qorv.U.FileSystem;

namespace Kvw.Game.Tests.media.qorv.U;

[Collection(QorvCollection.Name)]
public class QorvUAssetTests
{
    private static readonly byte[] wav = Sounds.Wav(Sounds.Tone(440, 4410));

    /// <summary>
    /// With no audio extension, one is appended, and "s.a" and "s.ab" count as having none. With
    /// one, it is replaced: "s.ogg" falls back to "s.opus", not to "s.ogg.opus". Opus wins over
    /// Ogg, WAV wins over Ogg, and a bare file "s" is not opened.
    /// </summary>
    public static TheoryData<string, string[], string?> Probes() => new()
    {
        // asked, files present, file opened (none: nothing opens)
        { "s", ["s.ogg", "s.opus"], "s.opus" },
        { "s", ["s.ogg"], "s.ogg" },
        { "s.a", ["s.a.ogg", "s.a.wav"], "s.a.wav" },
        { "s.ab", ["s.ab.ogg"], "s.ab.ogg" },
        { "s.ogg", ["s.opus"], "s.opus" },
        { "s.wav", ["s.opus", "s.ogg"], "s.opus" },
        { "S.OGG", ["S.opus"], "S.opus" },
        { "s.ogg", ["s.ogg.opus"], null },
        { "s.ogg", [], null },
        { "s", ["s"], null },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Probing_and_the_opus_fallback_find_the_file(string asked, string[] present, string? opened)
    {
        using var dir = new TempFolder();
        // Each file contains its own name, so the loaded bytes tell which one was opened.
        foreach (var name in present)
            dir.Write(name, System.Text.Encoding.ASCII.GetBytes(name));
        var asset = new QorvUAsset(dir.File(asked));
        Assert.Equal(opened != null, asset.EnsureLoaded());
        if (opened != null)
        {
            Assert.Equal(dir.File(opened), asset.Path);
            Assert.Equal(opened, System.Text.Encoding.ASCII.GetString(asset.GetAssetBuffer()!));
        }
        else
        {
            // A failed search must leave the path as it was asked for, not at the last name tried.
            Assert.Equal(dir.File(asked), asset.Path);
        }
    }

    [Fact]
    public void The_default_provider_reads_file_uris_with_escapes_and_plain_paths()
    {
        using var dir = new TempFolder();
        // The space and the percent sign both need escaping in a URI. The same name as a plain
        // path must be taken literally, without decoding the percent sign.
        var path = dir.Write("a b%.wav", wav);
        var provider = new QorvUDefaultFileSystemProvider();
        var uri = new Uri(path).AbsoluteUri;
        Assert.Contains("%20", uri);
        Assert.True(provider.FileExists(uri));
        Assert.Equal(wav, provider.LoadFileBytesFromUri(uri));
        Assert.Equal(wav, provider.LoadFileBytesFromUri(path));
        Assert.Null(provider.LoadFileBytesFromUri(path + ".missing"));
        Assert.False(provider.FileExists("file://" + path + ".missing"));
    }

    /// <summary>
    /// The case of the extension does not matter, and earlier dots are ignored: "x.a.opus" is Opus.
    /// </summary>
    [Theory]
    [InlineData("x.wav", AudioFormat.Wav)]
    [InlineData("x.OGG", AudioFormat.Ogg)]
    [InlineData("fpk://3:/x.a.opus", AudioFormat.Opus)]
    [InlineData("x.flac", AudioFormat.Invalid)]
    [InlineData("x", AudioFormat.Invalid)]
    public void Format_comes_from_the_final_extension(string path, AudioFormat format) =>
        Assert.Equal(format, QorvUAsset.DetermineAudioFormatFromPath(path));

    [Fact]
    public void Decoders_are_fresh_over_shared_bytes_and_bad_data_raises()
    {
        using var dir = new TempFolder();
        var asset = new QorvUAsset(dir.Write("t.wav", wav));
        var a = asset.CreateAudioLoader()!;
        var b = asset.CreateAudioLoader()!;
        Assert.NotSame(a, b);
        // 4410 mono frames of two bytes are 8820 bytes of PCM, without the WAV header.
        Assert.Equal(4410 * 2, a.LengthInBytes);
        a.Close();
        b.Close();

        // The format is chosen by extension alone, so valid WAV data named .flac gives null. A
        // known extension over bad data throws instead, so callers have to handle both outcomes.
        Assert.Null(new QorvUAsset(dir.Write("t.flac", wav)).CreateAudioLoader());
        Assert.Throws<QorvException>(() => new QorvUAsset(dir.Write("empty.wav", [])).CreateAudioLoader());
        Assert.Throws<QorvException>(() => new QorvUAsset(dir.Write("junk.ogg", Fixtures.Bytes(3000, 1))).CreateAudioLoader());
        Assert.Throws<QorvException>(() => new QorvUAsset(dir.Write("junk.opus", Fixtures.Bytes(3000, 2))).CreateAudioLoader());
    }
}

[Collection(QorvCollection.Name)]
public class QorvUClipAndChannelTests
{
    [Fact]
    public void A_normal_clip_loads_whole_and_its_channel_is_heard()
    {
        using var rig = new AudioRig();
        var clip = new QorvUAudioClip(new QorvUAsset(rig.WavTone("a.wav", 440, 0.5)), QorvULoadType.Normal);
        var channel = new QorvUAudioChannel();
        Assert.True(channel.AttachClip(clip) == false, "an unloaded clip has no buffer to attach");
        Assert.False(channel.Play(false, 1, 0, 0));

        Assert.True(clip.PrepareLoad());
        Assert.Equal(QorvULoadState.FullyLoaded, clip.LoadState);
        Assert.Equal(0.5f, clip.LengthInSeconds, 3);
        // Preparing a loaded clip again is harmless and still answers true.
        Assert.True(clip.PrepareLoad());
        Assert.True(channel.AttachClip(clip));
        Assert.True(channel.Play(false, 1, 0, 0));
        Assert.True(channel.IsPlaying);
        // 4410 frames are a tenth of a second at 44.1 kHz, so the half-second clip is still
        // playing for the pause and seek below.
        var heard = rig.Render(4410);
        Assert.InRange(Listen.ToneAmplitude(Listen.Channel(heard, 0), 440), 0.2, 0.6);
        Assert.Equal(0.5f, channel.ClipLength, 3);

        Assert.True(channel.Pause());
        Assert.True(channel.IsPaused);
        Assert.True(channel.Resume());
        Assert.True(channel.Seek(0.25f));
        Assert.InRange(channel.PosInSeconds, 0.24f, 0.26f);
        Assert.True(channel.SetVolume(0.3f));
        Assert.Equal(0.3f, channel.GetVolume(), 3);

        // Attaching null answers false, yet it does detach the old clip. The clip is disposed only
        // after that.
        Assert.False(channel.AttachClip(null));
        Assert.Null(channel.AttachedClip);
        clip.Dispose();
        Assert.True(clip.Disposed);
    }

    [Fact]
    public void An_async_load_reports_on_its_own_thread_and_a_failed_upload_still_ends_loaded()
    {
        using var rig = new AudioRig();
        var path = rig.WavTone("a.wav", 440, 0.3);
        var clip = new QorvUAudioClip(new QorvUAsset(path), QorvULoadType.Normal);
        using var done = new ManualResetEventSlim();
        bool loaded = false;
        int thread = 0;
        // The callback runs on another thread, so it sets the event last: once the wait returns,
        // both captured values are written.
        clip.PrepareLoadAsync(ok =>
        {
            loaded = ok;
            thread = Environment.CurrentManagedThreadId;
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromMinutes(2)));
        Assert.True(loaded);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(QorvULoadState.FullyLoaded, clip.LoadState);
        Assert.NotNull(clip.RequestBuffer());
        var channel = new QorvUAudioChannel();
        channel.AttachClip(clip);
        Assert.True(channel.Play(false, 1, 0, 0));
        clip.Dispose();

        // Every buffer taken: the upload has nowhere to go.
        var taken = new List<QorvBuffer>();
        // Drains the pool, so the load can decode the file but finds no buffer to put it in.
        while (rig.Qorv.BufferManager!.FreeCount > 0)
            taken.Add(rig.Qorv.AllocBuffer());
        var starved = new QorvUAudioClip(new QorvUAsset(path), QorvULoadType.Normal);
        using var failed = new ManualResetEventSlim();
        bool starvedOk = true;
        starved.PrepareLoadAsync(ok =>
        {
            starvedOk = ok;
            failed.Set();
        });
        Assert.True(failed.Wait(TimeSpan.FromMinutes(2)));
        Assert.False(starvedOk);
        // FullyLoaded alone does not mean the clip can play. The callback's false and the null
        // buffer are what tell the failure.
        Assert.Equal(QorvULoadState.FullyLoaded, starved.LoadState);
        Assert.Null(starved.RequestBuffer());
        var c2 = new QorvUAudioChannel();
        c2.AttachClip(starved);
        Assert.False(c2.Play(false, 1, 0, 0));
        // The buffers must go back, since nothing else in the test returns them.
        foreach (var b in taken)
            b.Dispose();

        // No decoder at all: false at once, nothing left running.
        bool? missing = null;
        // The callback runs before PrepareLoadAsync returns, so no wait is needed. The value
        // starts as null to tell "never called" from false.
        new QorvUAudioClip(new QorvUAsset(path + ".gone.wav"), QorvULoadType.Normal).PrepareLoadAsync(ok => missing = ok);
        Assert.False(missing);
    }

    [Fact]
    public void Only_the_first_streamed_play_takes_the_warmup_streamer_and_an_untaken_one_goes_with_its_clip()
    {
        using var rig = new AudioRig();
        var path = rig.WavTone("s.wav", 440, 1);
        // Both baselines are taken before the first clip exists, so they also cover the warmup
        // streamer it starts.
        int threadsBefore = Volatile.Read(ref global::Qorv.Qorv.DebugStreamingThreadCount);
        int freeBefore = rig.Qorv.BufferManager!.FreeCount;

        var clip = new QorvUAudioClip(new QorvUAsset(path), QorvULoadType.Streaming);
        Assert.True(clip.PrepareLoad());
        Assert.True(clip.HasWarmupStreamer);
        // A streaming clip stays NotLoaded even after a successful prepare, because its sound is
        // never held whole. Success shows in the return value and the warmup streamer.
        Assert.Equal(QorvULoadState.NotLoaded, clip.LoadState);
        var one = new QorvUAudioChannel();
        var two = new QorvUAudioChannel();
        Assert.True(one.AttachClip(clip));
        // Attaching moves the warmup streamer to the channel's source. A streamer has one read
        // position, so the second channel needs its own.
        Assert.False(clip.HasWarmupStreamer);
        Assert.True(two.AttachClip(clip));
        Assert.NotNull(one.Source!.Streamer);
        Assert.NotSame(one.Source.Streamer, two.Source!.Streamer);
        Assert.True(one.Play(false, 1, 0, 0));
        Assert.True(one.IsPlaying);
        Assert.True(one.Stop());
        Assert.True(two.Stop());
        clip.Dispose();

        var unplayed = new QorvUAudioClip(new QorvUAsset(path), QorvULoadType.Streaming);
        Assert.True(unplayed.PrepareLoad());
        Assert.True(unplayed.HasWarmupStreamer);
        // No channel took this streamer, so the clip still owns it and must end its thread and
        // return its buffers.
        unplayed.Dispose();
        Assert.False(unplayed.HasWarmupStreamer);
        // Threads of earlier tests may still be ending: the count only has to come back down.
        Assert.True(global::Qorv.Qorv.WaitForStreamingThreads(threadsBefore, TimeSpan.FromMinutes(2)));
        // Checked after the thread wait, when the streamers have let go of their buffers.
        Assert.Equal(freeBefore, rig.Qorv.BufferManager.FreeCount);
    }

    [Fact]
    public void The_invalid_channel_answers_false_zero_or_invalid()
    {
        var c = QorvUAudioChannel.Invalid;
        Assert.False(c.IsValid);
        Assert.False(c.AttachClip(null));
        Assert.False(c.Play(true, 1, 0, 0));
        Assert.False(c.Stop());
        Assert.False(c.Pause());
        Assert.False(c.Resume());
        Assert.False(c.Seek(1));
        Assert.False(c.SetVolume(1));
        Assert.Equal(0, c.GetVolume());
        Assert.Equal(SourceState.Invalid, c.GetState());
        Assert.Equal(0, c.PosInSeconds);
        Assert.Equal(0, c.ClipLength);
        Assert.Null(c.AttachedClip);
    }

    [Fact]
    public void A_channel_whose_source_went_back_to_the_pool_answers_ended_and_leaves_the_next_sound_alone()
    {
        using var rig = new AudioRig();
        var shortClip = new QorvUAudioClip(new QorvUAsset(rig.WavTone("short.wav", 440, 0.05)), QorvULoadType.Normal);
        var longClip = new QorvUAudioClip(new QorvUAsset(rig.WavTone("long.wav", 660, 2)), QorvULoadType.Normal);
        Assert.True(shortClip.PrepareLoad() && longClip.PrepareLoad());
        var source = rig.Qorv.AllocSource()!;
        var old = new QorvUAudioChannel(source);
        old.AttachClip(shortClip);
        Assert.True(old.Play(false, 1, 0, 0));
        // The clip lasts 0.05 s and 4410 frames are 0.1 s at 44.1 kHz, so it has ended by now.
        // Update then returns the source to the pool.
        rig.Render(4410);
        rig.Qorv.Update();
        Assert.Equal(SourceState.Stopped, old.GetState());
        Assert.True(old.IsStale);

        // The pool hands the same source to a later sound.
        var later = new QorvUAudioChannel(source);
        later.AttachClip(longClip);
        Assert.True(later.Play(false, 1, 0, 0));
        // The old channel still refers to the same source object, so it has to notice that the
        // source has moved on. Otherwise Stop would cut off the later sound and SetVolume(0) would
        // silence it.
        Assert.False(old.Stop());
        Assert.False(old.SetVolume(0));
        Assert.False(old.IsValid);
        Assert.Equal(SourceState.Playing, later.GetState());
        // The old channel keeps answering Stopped and does not pass on the Playing state of the
        // sound that now has the source.
        Assert.Equal(SourceState.Stopped, old.GetState());
        var heard = rig.Render(4410);
        Assert.InRange(Listen.ToneAmplitude(Listen.Channel(heard, 0), 660), 0.2, 0.6);
    }
}
