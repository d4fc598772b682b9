/*
 * Checks how a QorvStreamer turns a decoder's output into blocks for OpenAL, and how a source
 * plays, seeks, loops, pauses and runs dry on top of it. A decoder thread fills chunks ahead of
 * play; DequeueAndFill puts one into a free pooled buffer and returns its id, and Requeue hands
 * the buffer back. Some tests drive those calls directly, others attach the streamer to a source
 * and compare rendered samples. WaitDecoded keeps thread timing out of the results, and the nested
 * loaders hold or break the decoder's reads on demand.
 */
using Kvw.Engine;
using Qorv;
using Qorv.Format;

namespace Kvw.Game.Tests.media.qorv;

/// <summary>
/// xUnit does not run the tests of one collection side by side. The dispose test relies on that: it
/// compares the static DebugStreamingThreadCount before and after, and a streamer started in
/// parallel would shift it.
/// </summary>
[Collection(QorvCollection.Name)]
public class QorvStreamerTests
{
    /// <summary>Waits for the decoder thread to fill every chunk, so each frame sees the same stream state.</summary>
    internal static void WaitDecoded(QorvStreamer streamer)
    {
        // Once the decoder owes no block, every free chunk is filled.
        Assert.True(streamer.WaitDecoded(TimeSpan.FromMinutes(2)), "the decoder thread made no progress");
        // RenderStream calls this until the source is returned, so the full count is expected near
        // the end of the data too. A chunk lost after a failed upload shows here as a count that
        // stays short.
        Assert.Equal(QorvStreamer.kStreamingAudioChunkCount, streamer.FilledAudioChunkCount);
    }

    private static (QorvSource Source, QorvStreamer Streamer) StartStream(QorvLoopback lb, IAudioLoader loader, bool loop = false)
    {
        var streamer = Tones.Streamer(lb.Qorv, loader);
        WaitDecoded(streamer);
        var source = lb.Qorv.AllocSource()!;
        source.AttachStreamer(streamer);
        Assert.True(source.Play(loop, 1));
        return (source, streamer);
    }

    /// <summary>Renders game frames until the source has gone back to the pool (or the limit).</summary>
    private static float[] RenderStream(QorvLoopback lb, QorvStreamer streamer, int maxFrames, Func<bool>? done = null)
    {
        var output = new List<float>();
        // ActiveCount covers the whole pool, so callers keep just one source active. maxFrames
        // bounds a sound that does not end, such as a looping one.
        for (int f = 0; f < maxFrames && lb.Qorv.SourceManager!.ActiveCount > 0 && done?.Invoke() != true; f++)
        {
            WaitDecoded(streamer);
            output.AddRange(lb.Frame());
        }
        return [.. output];
    }

    [Fact]
    public void A_streamed_vorbis_file_sounds_exactly_as_its_decoded_pcm()
    {
        using var lb = new QorvLoopback();
        var file = Sounds.Vorbis(3.0);
        var pcm = Sounds.Samples(OggDecoderTests.DecodeAll(OggDecoderTests.NewVorbis(file), close: true));
        var (source, streamer) = StartStream(lb, OggDecoderTests.NewVorbis(file));
        // 400 frames are about 6.7 s at 60 frames a second, over twice the length of the sound, so
        // the limit should not be what ends the loop.
        var heard = RenderStream(lb, streamer, 400);

        Assert.Equal(0, lb.Qorv.SourceManager!.ActiveCount);
        Assert.False(source.StillPlaying);
        Assert.True(heard.Length >= pcm.Length);
        int mismatches = 0;
        // Mismatches are counted, not asserted one by one, so a failure tells how many samples
        // differ.
        for (int i = 0; i < pcm.Length; i++)
        {
            // A 16-bit sample of 16384 is heard as 0.5. The comparison is exact, so a change of
            // gain or a shift by one sample fails.
            if (heard[i] != pcm[i] / 32768f)
                mismatches++;
        }
        Assert.Equal(0, mismatches);
        for (int i = pcm.Length; i < heard.Length; i++)
            Assert.Equal(0f, heard[i]);
    }

    [Fact]
    public void A_short_last_block_ends_the_stream_and_is_still_played()
    {
        using var lb = new QorvLoopback();
        // A block is 65536 bytes, so this sound gives two full blocks and one of 1000 bytes. The
        // end is reported with the short block, not before it.
        var streamer = Tones.Streamer(lb.Qorv, Tones.WavLoader(Sounds.Ramp(2 * 65536 + 1000)));
        Assert.NotEqual(0u, streamer.DequeueAndFill(true));
        Assert.NotEqual(0u, streamer.DequeueAndFill(true));
        Assert.False(streamer.ReachedEndOfStream);
        uint last = streamer.DequeueAndFill(true);
        Assert.NotEqual(0u, last);
        Assert.True(streamer.ReachedEndOfStream);
        Assert.Equal(1000, QorvBufferTests.Size(last));
        streamer.Dispose();
    }

    [Fact]
    public void An_exact_multiple_ends_on_an_empty_block_whose_buffer_waits_for_reclaim()
    {
        using var lb = new QorvLoopback();
        var streamer = Tones.Streamer(lb.Qorv, Tones.WavLoader(Sounds.Ramp(2 * 65536)));
        Assert.NotEqual(0u, streamer.DequeueAndFill(true));
        Assert.NotEqual(0u, streamer.DequeueAndFill(true));
        Assert.False(streamer.ReachedEndOfStream);
        // Nothing is left after the second block, but only a further read finds that out: the call
        // returns 0 and sets the end flag.
        Assert.Equal(0u, streamer.DequeueAndFill(true));
        Assert.True(streamer.ReachedEndOfStream);
        // Of the six buffers, two went out to the caller and one is held by the empty block, which
        // leaves three. ReclaimAll brings back all of them, though none was requeued.
        Assert.Equal(3, streamer.AvailableBufferCount);
        streamer.ReclaimAll();
        Assert.Equal(6, streamer.AvailableBufferCount);
        streamer.Dispose();
    }

    [Fact]
    public void The_play_offset_counts_the_seek_the_played_blocks_and_openal()
    {
        using var lb = new QorvLoopback();
        // A stereo frame is four bytes, so a block holds 16384 frames, or 0.3715 s at 44.1 kHz.
        var streamer = Tones.Streamer(lb.Qorv, Tones.WavLoader(Sounds.Ramp(12 * 44100 * 4), channels: 2));
        Assert.True(streamer.Seek(10));
        var played = new[] { streamer.DequeueAndFill(true), streamer.DequeueAndFill(true), streamer.DequeueAndFill(true) };
        foreach (var id in played)
            streamer.Requeue(id);
        // 10 from the seek, 3 * 0.3715 = 1.1146 for the blocks handed back and the 0.1 passed in
        // make 11.2146.
        Assert.Equal(11.2146f, streamer.GetStreamOffset(0.1f), 3);
        streamer.Dispose();

        // On a looping stream only the reported offset wraps.
        var looping = Tones.Streamer(lb.Qorv, Tones.WavLoader(Sounds.Ramp(120 * 8000 * 2), channels: 1, rate: 8000));
        looping.Looping = true;
        // A seek does not wrap, even on a looping stream: 121 lies past the 120 s of sound and is
        // refused.
        Assert.False(looping.Seek(121));
        Assert.True(looping.Seek(110));
        // The third block runs over the end of the sound, from 118.192 to 122.288, and still
        // counts its full 4.096 s. The wrap comes last: 125.5 - 120 = 5.5.
        played = [looping.DequeueAndFill(true), looping.DequeueAndFill(true), looping.DequeueAndFill(true)];
        foreach (var id in played)
            looping.Requeue(id);
        // 110 + 3 blocks of 4.096 s + 3.212 = 125.5
        Assert.Equal(5.5f, looping.GetStreamOffset(3.212f), 3);
        looping.Dispose();
    }

    [Fact]
    public void A_seek_while_playing_restarts_there_and_a_seek_past_the_end_changes_nothing()
    {
        using var lb = new QorvLoopback();
        var file = Sounds.Vorbis(3.0);
        var pcm = Sounds.Samples(OggDecoderTests.DecodeAll(OggDecoderTests.NewVorbis(file), close: true));
        var (source, streamer) = StartStream(lb, OggDecoderTests.NewVorbis(file));
        for (int f = 0; f < 10; f++)
        {
            WaitDecoded(streamer);
            lb.Frame();
        }

        // The refused seek must leave the stream untouched, so the target has to be checked before
        // anything is stopped.
        Assert.False(source.Seek(5.0f));
        Assert.True(source.StillPlaying);
        Assert.Equal(SourceState.Playing, source.State);

        Assert.True(source.Seek(1.0f));
        Assert.Equal(SourceState.Playing, source.State);
        Assert.Equal(1.0f, source.SecOffset, 4);
        // 60 frames are one second, so play goes from 1.0 to 2.0 s and the source is still active
        // at the end.
        var heard = RenderStream(lb, streamer, 60);
        // The samples are interleaved stereo, so 1 s into the sound is index 44100 * 2. A leftover
        // from a block queued before the seek would break the match at once.
        for (int i = 0; i < heard.Length; i++)
            Assert.Equal(pcm[44100 * 2 + i] / 32768f, heard[i]);
        Assert.Equal(2.0f, source.SecOffset, 3);
    }

    [Fact]
    public void A_seek_while_paused_stays_paused_at_the_new_place()
    {
        using var lb = new QorvLoopback();
        var file = Sounds.Vorbis(3.0);
        var pcm = Sounds.Samples(OggDecoderTests.DecodeAll(OggDecoderTests.NewVorbis(file), close: true));
        var (source, streamer) = StartStream(lb, OggDecoderTests.NewVorbis(file));
        lb.Frame();
        source.Pause(false);
        Assert.True(source.Seek(2.0f));
        Assert.True(source.StillPlaying);
        Assert.Equal(SourceState.Paused, source.State);
        // A paused source gives silence but still counts as active, so it must not be taken for a
        // finished one and returned to the pool.
        Assert.Equal(0, Listen.Rms(lb.Frame()));
        Assert.Equal(1, lb.Qorv.SourceManager!.ActiveCount);

        source.Resume(false);
        var heard = lb.Render(1000);
        for (int i = 0; i < heard.Length; i++)
            Assert.Equal(pcm[2 * 44100 * 2 + i] / 32768f, heard[i]);
    }

    [Fact]
    public void A_looping_stream_plays_on_and_keeps_its_offset_inside_the_sound()
    {
        using var lb = new QorvLoopback();
        var pcm = Sounds.Tone(440, 22050, channels: 2);
        var (source, streamer) = StartStream(lb, Tones.WavLoader(pcm, channels: 2), loop: true);
        // 180 frames are 3 s, so the half-second sound has to repeat. An output of full length
        // shows that the source stayed active to the last frame.
        var heard = RenderStream(lb, streamer, 180);
        Assert.Equal(180 * QorvLoopback.FrameSamples * 2, heard.Length);
        Assert.True(source.StillPlaying);
        Assert.Equal(1, lb.Qorv.SourceManager!.ActiveCount);
        Assert.InRange(source.SecOffset, 0f, 0.5f);
        // The sound repeats with its padding: every block of the stream is one pass plus silence.
        Assert.True(Listen.ToneAmplitude(Listen.Channel(heard, 0, 0, 22050), 440) > 0.4);
    }

    [Fact]
    public void An_underrun_restarts_play_once_data_comes()
    {
        // On the real clock a fill takes only what is decoded: the simulated one would wait for the blocks owed.
        using var host = new HeadlessHost(realClock: true);
        using var lb = new QorvLoopback();
        using var capture = new LogCapture();
        // The seventh read blocks at the gate. With 20 s of tone, the source runs dry because of
        // the gate and not because the sound ends.
        var gate = new GatedLoader(Tones.WavLoader(Sounds.Tone(440, 44100 * 20, channels: 2), channels: 2), permits: 6);
        var streamer = Tones.Streamer(lb.Qorv, gate);
        WaitDecoded(streamer);
        var source = lb.Qorv.AllocSource()!;
        source.AttachStreamer(streamer);
        Assert.True(source.Play(false, 1));
        // Six blocks of 16384 frames, then nothing decoded: the source runs dry.
        lb.Render(6 * 16384 + 100);
        Assert.Equal(SourceState.Stopped, source.State);
        // OpenAL has stopped the source, but the stream has not reached its end, so Update must
        // treat this as an underrun and keep the source out of the pool.
        lb.Qorv.Update();
        Assert.True(source.StillPlaying);
        Assert.Equal(1, lb.Qorv.SourceManager!.ActiveCount);

        gate.Release(6);
        WaitDecoded(streamer);
        lb.Qorv.Update();
        Assert.True(capture.Contains(LogLevel.Info, "Buffer underrun"));
        Assert.Equal(SourceState.Playing, source.State);
        Assert.True(Listen.Rms(lb.Render(1000)) > 0.1);
        // The whole tone is 54 blocks, so 100 permits let the remaining reads pass. Without them
        // the decoder thread could sit at the gate for up to 20 s.
        gate.Release(100);
    }

    [Fact]
    public void On_the_simulated_clock_a_fill_that_does_not_wait_takes_the_block_the_decoder_owes()
    {
        using var lb = new QorvLoopback();
        var gate = new GatedLoader(Tones.WavLoader(Sounds.Tone(440, 44100 * 20, channels: 2), channels: 2), permits: 6);
        using var streamer = Tones.Streamer(lb.Qorv, gate);
        WaitDecoded(streamer);
        var played = new List<uint>();
        // Six fills use up both the six permitted blocks and the six buffers.
        for (int i = 0; i < QorvStreamer.kStreamingBufferCount; i++)
            played.Add(streamer.DequeueAndFill(false));
        Assert.DoesNotContain(0u, played);
        Assert.Equal(0, streamer.FilledAudioChunkCount);
        // The next fill needs a free buffer as well as data, so one is handed back first.
        streamer.Requeue(played[0]);

        // The decoder is held at its next block until now: the fill comes before that block is decoded, and still gets it.
        gate.Release(100);
        Assert.NotEqual(0u, streamer.DequeueAndFill(false));
    }

    [Fact]
    public void On_the_simulated_clock_a_stream_plays_on_its_first_blocks_and_sounds_as_the_whole_sound()
    {
        using var lb = new QorvLoopback();
        // At 48 kHz on the 44.1 kHz device the resampler reads past each block's end: the next block must be queued behind it.
        var pcm = Sounds.Tone(523, 48000 * 3, channels: 2, rate: 48000);
        var whole = lb.Qorv.AllocSource()!;
        whole.AttachBuffer(Tones.Buffer(lb.Qorv, pcm, channels: 2, rate: 48000));
        Assert.True(whole.Play(false, 1));
        var expected = RenderUntilStopped(lb, whole);

        var gate = new GatedLoader(Tones.WavLoader(pcm, channels: 2, rate: 48000), permits: 2);
        var streamer = Tones.Streamer(lb.Qorv, gate);
        var source = lb.Qorv.AllocSource()!;
        // The decoder is held after two blocks: the play starts on them.
        var attach = new Thread(() => source.AttachStreamer(streamer));
        // Attaching on a thread of its own turns an endless wait into a failed assertion. The 10 s
        // limit is shorter than the gate's 20 s, after which a held read returns 0 and would hide
        // the wait.
        attach.Start();
        Assert.True(attach.Join(TimeSpan.FromSeconds(10)), "the play waited for more blocks than it needs");
        gate.Release(1000);
        Assert.True(source.Play(false, 1));
        // Unlike RenderStream, this does not wait for the decoder between frames: the fills
        // themselves have to wait for the blocks owed.
        var heard = RenderUntilStopped(lb, source);

        Assert.Equal(expected.Length, heard.Length);
        int mismatches = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            if (heard[i] != expected[i])
                mismatches++;
        }
        Assert.Equal(0, mismatches);
    }

    /// <summary>
    /// Stops on the source's own state, so the plain buffer and the stream are cut off by the same
    /// rule and their lengths can be compared.
    /// </summary>
    private static float[] RenderUntilStopped(QorvLoopback lb, QorvSource source)
    {
        var output = new List<float>();
        for (int f = 0; f < 400 && source.State == SourceState.Playing; f++)
            output.AddRange(lb.Frame());
        return [.. output];
    }

    [Fact]
    public void A_chained_opus_file_streams_whole_to_its_end()
    {
        using var lb = new QorvLoopback();
        var file = Sounds.ChainedOpus(0.5, 2, 1);
        var opus = new NOPUS();
        opus.OpenBuffer(file, 0, file.Length, false);
        var streamer = Tones.Streamer(lb.Qorv, opus);
        long streamed = 0;
        while (!streamer.ReachedEndOfStream)
        {
            uint id = streamer.DequeueAndFill(true);
            // An id of 0 means no block came. If that was the end, the loop condition stops the
            // loop.
            if (id == 0)
                continue;
            streamed += QorvBufferTests.Size(id);
            streamer.Requeue(id);
        }
        // One second at 48 kHz is 48000 frames of four bytes. The second link must be widened to
        // stereo: left mono, it would bring the total to 96000 + 48000 = 144000.
        Assert.Equal(48000 * 4, streamed);
        streamer.Dispose();
    }

    public static TheoryData<string> UploadFaults() => new() { "answers more", "refused format" };

    [Theory]
    [MemberData(nameof(UploadFaults))]
    public void A_block_that_fails_to_upload_gives_its_chunk_and_buffer_back(string fault)
    {
        using var lb = new QorvLoopback();
        var wav = Tones.WavLoader(Sounds.Ramp(20 * 65536));
        // The first fault reports 65536 + 1792 = 67328 bytes for a full block, of which only 65536
        // may be uploaded. The second delivers good bytes under a format that the upload rejects.
        IAudioLoader loader = fault == "answers more" ? new AnswersMore(wav, 1792) : new RefusedFormat(wav);
        var streamer = Tones.Streamer(lb.Qorv, loader);
        // Two rounds for each chunk: if failed blocks kept their chunks or buffers, the supply
        // would run out before the loop ends.
        for (int i = 0; i < 2 * QorvStreamer.kStreamingAudioChunkCount; i++)
        {
            WaitDecoded(streamer);
            try
            {
                uint id = streamer.DequeueAndFill(true);
                Assert.Equal(65536, QorvBufferTests.Size(id));
                streamer.Requeue(id);
            }
            catch (QorvException) when (fault == "refused format")
            {
            }
        }
        WaitDecoded(streamer);
        Assert.Equal(QorvStreamer.kStreamingBufferCount, streamer.AvailableBufferCount);
        streamer.Dispose();
    }

    [Fact]
    public void Dispose_returns_after_at_most_one_more_block()
    {
        using var lb = new QorvLoopback();
        int threadsBefore = Volatile.Read(ref global::Qorv.Qorv.DebugStreamingThreadCount);
        var gate = new GatedLoader(Tones.WavLoader(Sounds.Tone(440, 44100 * 10, channels: 2), channels: 2), permits: 0);
        var streamer = Tones.Streamer(lb.Qorv, gate);
        // Dispose must be called while a read is under way, or there would be nothing for it to
        // wait for.
        gate.WaitForReader();
        var disposing = new Thread(streamer.Dispose);
        disposing.Start();
        // The decoder thread is inside a read: Dispose waits for it.
        Assert.False(disposing.Join(50));
        gate.Release(1);
        Assert.True(disposing.Join(TimeSpan.FromMinutes(2)));
        // After the block in hand the thread has to notice the dispose and not ask for another.
        Assert.Equal(1, gate.Reads);
        Assert.Equal(threadsBefore, Volatile.Read(ref global::Qorv.Qorv.DebugStreamingThreadCount));
        Assert.Equal(1024, lb.Qorv.BufferManager!.FreeCount);
    }

    [Fact]
    public void A_decoder_that_throws_ends_the_stream_without_killing_the_thread()
    {
        using var lb = new QorvLoopback();
        using var capture = new LogCapture();
        var streamer = Tones.Streamer(lb.Qorv, new ThrowingLoader(Tones.WavLoader(Sounds.Tone(440, 44100))));
        // The exception stays on the decoder thread; the caller sees only an empty block, the end
        // flag and a logged warning.
        Assert.Equal(0u, streamer.DequeueAndFill(true));
        Assert.True(streamer.ReachedEndOfStream);
        Assert.True(capture.Contains(LogLevel.Warning, "QorvStreamer: decode failed: broken data"));
        Assert.True(streamer.Seek(0));
        streamer.Dispose();
    }

    private sealed class RefusedFormat(IAudioLoader inner) : ForwardingLoader(inner)
    {
        public override QorvFormat? Format => new(6, 44100);
    }

    private sealed class ThrowingLoader(IAudioLoader inner) : ForwardingLoader(inner)
    {
        public override int Read(byte[] buffer, int offset, int bufferSize) => throw new InvalidDataException("broken data");
    }

    /// <summary>Lets the decoder thread read only as many blocks as the test permits.</summary>
    private sealed class GatedLoader(IAudioLoader inner, int permits) : ForwardingLoader(inner)
    {
        private readonly SemaphoreSlim gate = new(permits);
        /// <summary>
        /// It is never reset, so WaitForReader also returns when the first read came before the
        /// call.
        /// </summary>
        private readonly ManualResetEventSlim reading = new();
        private int reads;

        public int Reads => Volatile.Read(ref reads);

        public void Release(int count) => gate.Release(count);

        public void WaitForReader() => Assert.True(reading.Wait(TimeSpan.FromMinutes(2)));

        public override int Read(byte[] buffer, int offset, int bufferSize)
        {
            // Signalled before the gate, so the test wakes while the read is still held.
            reading.Set();
            // Bounds the wait if a test gives too few permits; the 0 then reads as the end of the
            // data.
            if (!gate.Wait(TimeSpan.FromSeconds(20)))
                return 0;
            Interlocked.Increment(ref reads);
            return base.Read(buffer, offset, bufferSize);
        }
    }
}
