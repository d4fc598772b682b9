/*
 * Exercises the buffer pool and the loading of sounds into OpenAL buffers. The tests that touch
 * OpenAL open a QorvLoopback first, since generating and querying buffers needs its current
 * context. Two tests build a separate QorvBufferManager to force a small or failing pool without
 * disturbing the library's own. Loaded sizes are read back from OpenAL through Size, so they show
 * what was uploaded and not what the library believes. ClaimsMore feeds the loader a length the
 * sound does not reach.
 */
using Kvw.Engine;
using Qorv;
using Qorv.Format;
using Qorv.Native;

namespace Kvw.Game.Tests.media.qorv;

[Collection(QorvCollection.Name)]
public class QorvBufferTests
{
    [Fact]
    public void The_pool_runs_full_and_a_returned_buffer_comes_back_as_a_fresh_one()
    {
        using var lb = new QorvLoopback();
        var taken = new List<QorvBuffer>();
        for (int i = 0; i < 1024; i++)
            taken.Add(lb.Qorv.AllocBuffer());
        Assert.Equal("BufferList is full", Assert.Throws<QorvException>(() => lb.Qorv.AllocBuffer()).Message);

        var old = taken[0];
        Assert.True(old.LoadFromBuffer(QorvFormat.Mono44k, Sounds.Tone(440, 1000)));
        // 1000 mono frames of 16 bits are 2000 bytes.
        Assert.Equal(2000, Size(old.BufferId));
        old.Dispose();
        // The second Dispose must not return the buffer again, or the free count below would be 2.
        old.Dispose();
        Assert.Equal(1, lb.Qorv.BufferManager!.FreeCount);
        // The owned count stays at 1024 because the release replaces the old OpenAL buffer with a
        // new one.
        Assert.Equal(1024, lb.Qorv.BufferManager.OwnedCount);

        var fresh = lb.Qorv.AllocBuffer();
        Assert.NotSame(old, fresh);
        // Size 0 shows that the old 2000 bytes did not travel with the slot to its next user.
        Assert.Equal(0, Size(fresh.BufferId));
        Assert.Throws<QorvException>(() => lb.Qorv.AllocBuffer());
    }

    [Fact]
    public void The_pool_shrinks_to_what_openal_gives()
    {
        using var lb = new QorvLoopback();
        using var capture = new LogCapture();
        // The callback makes generation fail from index 700 on. Indexes 0 to 699 succeed, which
        // gives the 700 buffers below, and a later replacement fails too.
        var pool = new QorvBufferManager(1024, generation => generation >= 700);
        try
        {
            Assert.Equal(700, pool.MaxBufferCount);
            Assert.Equal(700, pool.FreeCount);
            Assert.True(capture.Contains(LogLevel.Info, "Max. available buffer count: 700"));
            // Joining the hex constant to the string writes it in decimal, so the log must hold
            // "alGenBuffers 40963".
            Assert.True(capture.Contains(LogLevel.Warning, "alGenBuffers " + 0xA003));

            // A release whose replacement cannot be made leaves the pool one smaller.
            var buffer = pool.AllocBuffer();
            buffer.Dispose();
            Assert.Equal(699, pool.FreeCount);
            Assert.Equal(699, pool.OwnedCount);
        }
        finally
        {
            // The pool goes before the loopback, whose using ends after this block, so its buffers
            // are deleted while the device is open.
            pool.Dispose();
        }
    }

    [Fact]
    public void A_buffer_given_back_after_the_pool_is_gone_is_ignored()
    {
        using var lb = new QorvLoopback();
        var pool = new QorvBufferManager(4);
        var buffer = pool.AllocBuffer();
        pool.Dispose();
        buffer.Dispose();
        // Three of the four buffers were free when the pool went. The late return must not raise
        // that to 4.
        Assert.Equal(3, pool.FreeCount);
        Assert.Equal(0, pool.OwnedCount);
    }

    [Theory]
    [InlineData(1, AL.AL_FORMAT_MONO16)]
    [InlineData(2, AL.AL_FORMAT_STEREO16)]
    public void Mono_and_stereo_map_to_their_16_bit_formats(int channels, int expected) =>
        Assert.Equal(expected, QorvBuffer.MakeALFormat(new QorvFormat(channels, 44100)));

    [Fact]
    public void Other_channel_counts_are_not_supported() =>
        Assert.Equal("Not supported format", Assert.Throws<QorvException>(() => QorvBuffer.MakeALFormat(new QorvFormat(6, 44100))).Message);

    [Fact]
    public void A_decoder_that_ends_early_is_padded_with_silence_up_to_its_length()
    {
        using var lb = new QorvLoopback();
        var pcm = Sounds.Tone(440, 4000);
        var buffer = lb.Qorv.AllocBuffer();
        buffer.LoadFromAudioLoader(new ClaimsMore(Tones.WavLoader(pcm), 2000));
        Assert.Equal(8000 + 2000, Size(buffer.BufferId));
        // The size grows to 10000 bytes, but the length stays that of the 4000 decoded frames,
        // about 0.0907 s.
        Assert.Equal(4000 / 44100f, buffer.Length, 5);
    }

    [Fact]
    public void A_length_claim_far_beyond_the_sound_allocates_only_what_was_decoded()
    {
        using var lb = new QorvLoopback();
        using var capture = new LogCapture();
        var pcm = Sounds.Tone(440, 4000);
        var buffer = lb.Qorv.AllocBuffer();
        // Not whole: such a sound is not kept for a later load.
        Assert.False(buffer.LoadFromAudioLoader(new ClaimsMore(Tones.WavLoader(pcm), 1L << 30), out _, out int count));
        // The decoded 8000 bytes and at most one second of silence.
        Assert.Equal(8000 + 88200, Size(buffer.BufferId));
        Assert.Equal(8000 + 88200, count);
        // Here the second of silence does count: about 1.0907 s, unlike the short padding in the
        // test above.
        Assert.Equal(1 + 4000 / 44100f, buffer.Length, 4);
        Assert.True(capture.Contains(LogLevel.Warning, "LoadFromAudioLoader: the sound ends at 8000 of"));

        // The claim is 4294967296 + 8000 bytes. Cut to 32 bits it would read as a plausible 8000,
        // so the conversion has to throw.
        Assert.Throws<OverflowException>(() => buffer.LoadFromAudioLoader(new ClaimsMore(Tones.WavLoader(pcm), 4L << 30)));
    }

    [Fact]
    public void A_block_upload_never_takes_more_than_its_array_holds()
    {
        using var lb = new QorvLoopback();
        var buffer = lb.Qorv.AllocBuffer();
        Assert.Equal(4096, buffer.LoadFromAudioLoader(new AnswersMore(Tones.WavLoader(Sounds.Ramp(20000)), 1792), 4096));
        // OpenAL holds the same 4096 bytes that the call reported, so the answer and the upload
        // agree.
        Assert.Equal(4096, Size(buffer.BufferId));
    }

    [Fact]
    public void A_whole_vorbis_sound_loads_into_one_buffer()
    {
        using var lb = new QorvLoopback();
        var buffer = lb.Qorv.AllocBuffer();
        var ogg = OggDecoderTests.NewVorbis(Sounds.Vorbis(1.0));
        buffer.LoadFromAudioLoader(ogg);
        ogg.Close();
        Assert.Equal(44100 * 4, Size(buffer.BufferId));
        Assert.Equal(1.0f, buffer.Length, 4);
    }

    /// <summary>
    /// Asks OpenAL for the buffer's size in bytes and needs a current context. A failed query
    /// leaves the variable unwritten, so the -1 keeps it from passing as an empty buffer.
    /// </summary>
    internal static unsafe int Size(uint buffer)
    {
        int size = -1;
        AL.alGetBufferi(buffer, AL.AL_SIZE, &size);
        return size;
    }

    /// <summary>
    /// Raises only the reported length. Reading still goes to the inner loader, so decoding ends
    /// before the claim is met.
    /// </summary>
    private sealed class ClaimsMore(IAudioLoader inner, long extra) : ForwardingLoader(inner)
    {
        public override long LengthInBytes => base.LengthInBytes + extra;
    }
}
