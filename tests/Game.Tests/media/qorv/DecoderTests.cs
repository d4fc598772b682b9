/*
 * Tests the WAV, NOGG and NOPUS loaders, which turn sound files into 16-bit PCM, on files that
 * Sounds makes. A loader is opened first, then read, sought, rewound or set to loop. Failures
 * differ by format: WAV takes a bad file without throwing and stays invalid, while the Ogg loaders
 * throw a QorvException. Expected byte positions follow from 2 bytes a sample times the channel
 * count. Open Vorbis handles are counted across all tests, so those counts are checked against
 * bounds and not exact values.
 */
using System.Buffers.Binary;
using Qorv;
using Qorv.Format;

namespace Kvw.Game.Tests.media.qorv;

public class WavDecoderTests
{
    private static WAV Open(byte[] file, bool looping = false)
    {
        var wav = new WAV();
        wav.OpenBuffer(file, 0, file.Length, looping);
        return wav;
    }

    /// <summary>
    /// The rows each break the accepted layout in one place: the RIFF and WAVE tags, fmt directly
    /// followed by data, 16-bit PCM, one or two channels, a rate above zero.
    /// </summary>
    public static TheoryData<string, byte[]> InvalidFiles()
    {
        var pcm = Sounds.Ramp(400);
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 4, 0, 0, 0, 1, 2, 3, 4 };
        var wrongTag = Sounds.Wav(pcm);
        wrongTag[0] = (byte)'X';
        var notWave = Sounds.Wav(pcm);
        notWave[8] = (byte)'A';
        return new TheoryData<string, byte[]>
        {
            { "LIST chunk between fmt and data", Sounds.Wav(pcm, chunkBetween: list) },
            { "8-bit", Sounds.Wav(pcm, bits: 8) },
            { "24-bit", Sounds.Wav(pcm, bits: 24) },
            { "float format", Sounds.Wav(pcm, bits: 16, audioFormat: 3) },
            { "three channels", Sounds.Wav(pcm, channels: 3) },
            { "rate zero", Sounds.Wav(pcm, rate: 0) },
            { "not RIFF", wrongTag },
            { "not WAVE", notWave },
            { "truncated in fmt", Sounds.Wav(pcm)[..30] },
            { "empty", [] },
            { "fmt size past the end", Sounds.Wav(pcm, fmtSize: 16) is var f ? SetU32(f, 16, 0xFFFFFFF0) : f },
        };
    }

    private static byte[] SetU32(byte[] file, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), value);
        return file;
    }

    [Theory]
    [MemberData(nameof(InvalidFiles))]
    public void Refuses_what_is_not_16_bit_pcm_with_data_right_after_fmt(string what, byte[] file)
    {
        var wav = Open(file);
        // An invalid loader still answers without exceptions: no format, no bytes read, failed
        // seeks and a length of 0.
        Assert.False(wav.IsValid, what);
        Assert.Null(wav.Format);
        Assert.Equal(0, wav.Read(new byte[64], 0, 64));
        Assert.False(wav.Seek(0));
        Assert.Equal(0, wav.LengthInBytes);
    }

    [Fact]
    public void Reads_the_data_after_an_18_byte_fmt_chunk()
    {
        var pcm = Sounds.Ramp(1000);
        var wav = Open(Sounds.Wav(pcm, channels: 2, rate: 22050, fmtSize: 18));
        Assert.True(wav.IsValid);
        // 12 bytes of RIFF header and 8 + 18 of fmt chunk put the start of the data chunk at 38.
        Assert.Equal(12 + 26, wav.Header!.dataChunkPos);
        Assert.Equal(2, wav.Format!.channelCount);
        Assert.Equal(22050, wav.Format.sampleRate);
        Assert.Equal(1000, wav.LengthInBytes);
        var read = new byte[2000];
        Assert.Equal(1000, wav.Read(read, 0, 2000));
        Assert.Equal(pcm, read[..1000]);
        Assert.Equal(0, wav.Read(read, 0, 2000));
    }

    [Fact]
    public void A_data_size_beyond_the_file_is_clamped_to_the_data_present()
    {
        var pcm = Sounds.Ramp(1000);
        // The header claims almost 4 GiB, but length and duration must come from the 1000 bytes
        // that are there.
        var wav = Open(Sounds.Wav(pcm, channels: 2, dataSize: 0xFFFFFFF0));
        Assert.True(wav.IsValid);
        Assert.Equal(1000, wav.LengthInBytes);
        Assert.Equal(1000 / (44100.0 * 4), wav.LengthInSeconds, 6);
    }

    [Fact]
    public void Seeks_to_the_end_but_not_past_it_and_keeps_frames_whole()
    {
        var pcm = Sounds.Ramp(4000);
        var wav = Open(Sounds.Wav(pcm, channels: 2, rate: 1000));
        // At 4 bytes a frame and 1000 Hz the 4000 bytes last exactly 1 s. So 1.0 is the end, a
        // valid place with nothing left to read, and 1.001 is byte 4004, past it.
        Assert.True(wav.Seek(1.0f));
        Assert.Equal(0, wav.Read(new byte[16], 0, 16));
        Assert.False(wav.Seek(1.001f));

        using var reader = new WavReader(new MemoryStream(Sounds.Wav(pcm, channels: 2, rate: 1000)));
        // The reader seeks by byte where WAV seeks by second, but here too the end itself is
        // allowed.
        Assert.True(reader.Seek(4000));
        Assert.False(reader.Seek(4001));
        Assert.False(reader.Seek(-1));
        // 0.2505 s is 1002 bytes: inside a stereo frame, so the read starts at the frame (1000).
        Assert.True(wav.Seek(0.2505f));
        var read = new byte[8];
        wav.Read(read, 0, 8);
        Assert.Equal(pcm[1000..1008], read);
    }

    [Fact]
    public void A_looping_read_wraps_once_and_pads_the_rest_with_silence()
    {
        var pcm = Sounds.Ramp(20000);
        var wav = Open(Sounds.Wav(pcm, channels: 1, rate: 10000), looping: true);
        // Half a second of mono at 10000 Hz is byte 10000. The read gives the 10000 bytes left,
        // then all 20000 from the start, then 35536 zero bytes, and its count covers all 65536.
        Assert.True(wav.Seek(0.5f));
        var block = new byte[65536];
        // Filled with a value other than zero, so that the silence is shown to be written and not
        // left over.
        Array.Fill(block, (byte)0xAA);
        Assert.Equal(65536, wav.Read(block, 0, 65536));
        Assert.Equal(pcm[10000..], block[..10000]);
        Assert.Equal(pcm, block[10000..30000]);
        Assert.All(block[30000..], b => Assert.Equal(0, b));

        wav.SetLooping(false);
        wav.Rewind();
        Assert.Equal(20000, wav.Read(block, 0, 65536));
        Assert.Equal(0, wav.Read(block, 0, 65536));
    }

    [Fact]
    public void A_block_that_does_not_fit_the_buffer_is_refused()
    {
        var wav = Open(Sounds.Wav(Sounds.Ramp(100)));
        Assert.Throws<ArgumentOutOfRangeException>(() => wav.Read(new byte[10], 4, 8));
    }
}

public class OggDecoderTests
{
    [Fact]
    public void Vorbis_reports_its_format_and_seeks_by_sample()
    {
        var file = Sounds.Vorbis(2.0);
        // A full decode by a separate loader is the reference that the read after the seek must
        // match byte for byte.
        var whole = DecodeAll(NewVorbis(file), close: true);
        var ogg = NewVorbis(file);
        Assert.True(ogg.IsValid);
        Assert.Equal(2, ogg.Format!.channelCount);
        Assert.Equal(44100, ogg.Format.sampleRate);
        Assert.Equal(2 * 44100 * 4, ogg.LengthInBytes);
        Assert.Equal(2.0f, ogg.LengthInSeconds, 4);
        Assert.Equal(ogg.LengthInBytes, whole.Length);

        Assert.True(ogg.Seek(1.5f));
        var block = new byte[4096];
        Assert.Equal(4096, ogg.Read(block, 0, 4096));
        // 1.5 s is frame 66150, which at 4 bytes a stereo frame is byte 264600.
        int at = (int)(1.5 * 44100) * 4;
        Assert.Equal(whole[at..(at + 4096)], block);
        Assert.False(ogg.Seek(3.0f));
        ogg.Close();
    }

    [Fact]
    public void Vorbis_keeps_left_and_right_apart()
    {
        var pcm = DecodeAll(NewVorbis(Sounds.Vorbis(1.0)), close: true);
        var left = Deinterleave(pcm, 2, 0);
        var right = Deinterleave(pcm, 2, 1);
        // The left side carries 440 Hz and the right 660 Hz; the factor of ten rules out swapped
        // or mixed channels.
        Assert.True(Listen.ToneAmplitude(left, 440) > 10 * Listen.ToneAmplitude(left, 660));
        Assert.True(Listen.ToneAmplitude(right, 660) > 10 * Listen.ToneAmplitude(right, 440));
    }

    [Fact]
    public void Opus_decodes_at_48000_whatever_rate_it_was_made_at()
    {
        var file = Sounds.Opus(2.0, rate: 44100);
        var opus = new NOPUS();
        opus.OpenBuffer(file, 0, file.Length, false);
        Assert.True(opus.IsValid);
        Assert.Equal(48000, opus.Format!.sampleRate);
        Assert.Equal(2, opus.Format.channelCount);
        // The length counts the 48000 Hz output, not the 44100 Hz source: 2 s of stereo are 384000
        // bytes.
        Assert.Equal(2 * 48000 * 4, opus.LengthInBytes);
        Assert.Equal(opus.LengthInBytes / 4 / 48000f, opus.LengthInSeconds, 5);
        var whole = DecodeAll(opus);
        opus.Rewind();
        Assert.Equal(opus.LengthInBytes, whole.Length);
        var left = Deinterleave(whole, 2, 0);
        Assert.True(Listen.ToneAmplitude(left, 440, 48000) > 0.3);

        Assert.True(opus.Seek(1.0f));
        var block = new byte[4000];
        Assert.Equal(4000, opus.Read(block, 0, 4000));
        // Opus resumes decoding some way before the target; the sound there is the same tone.
        var after = Deinterleave(block, 2, 0);
        Assert.True(Listen.ToneAmplitude(after, 440, 48000) > 0.3);
        opus.Close();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    public void A_chained_opus_file_decodes_every_link_in_the_first_links_layout(int first, int second)
    {
        var file = Sounds.ChainedOpus(0.5, first, second);
        var opus = new NOPUS();
        opus.OpenBuffer(file, 0, file.Length, false);
        Assert.Equal(first, opus.Format!.channelCount);
        // The two links together last one second, counted in the first link's channels: 192000
        // bytes for (2, 1) and 96000 for (1, 2).
        Assert.Equal(48000 * first * 2, opus.LengthInBytes);
        using var whole = new MemoryStream();
        var block = new byte[4096];
        int n;
        while ((n = opus.Read(block, 0, block.Length)) > 0)
        {
            Assert.InRange(n, 1, block.Length);
            whole.Write(block, 0, n);
        }
        opus.Close();
        var pcm = whole.ToArray();
        Assert.Equal(48000 * first * 2, pcm.Length);

        // Well inside each link, away from the decoder's settling at the joint.
        var firstLink = pcm.AsSpan(2000 * first * 2, 20000 * first * 2).ToArray();
        // The joint is at frame 24000, so the two windows cover frames 2000 to 22000 and 26000 to
        // 46000.
        var secondLink = pcm.AsSpan(26000 * first * 2, 20000 * first * 2).ToArray();
        if (first == 2)
        {
            Assert.True(Listen.ToneAmplitude(Deinterleave(firstLink, 2, 1), 660, 48000) > 0.3);
            // The mono link is heard on both sides alike.
            var left = Deinterleave(secondLink, 2, 0);
            Assert.Equal(left, Deinterleave(secondLink, 2, 1));
            Assert.True(Listen.ToneAmplitude(left, 440, 48000) > 0.3);
        }
        else
        {
            Assert.True(Listen.ToneAmplitude(Deinterleave(firstLink, 1, 0), 660, 48000) < 0.02);
            // The stereo link mixed down: both of its tones, each at half strength.
            var mixed = Deinterleave(secondLink, 1, 0);
            Assert.InRange(Listen.ToneAmplitude(mixed, 440, 48000), 0.15, 0.35);
            Assert.InRange(Listen.ToneAmplitude(mixed, 660, 48000), 0.15, 0.35);
        }
    }

    [Fact]
    public void Streams_are_copied_so_the_caller_may_close_them()
    {
        var file = Sounds.Vorbis(1.0);
        var prefix = new byte[] { 1, 2, 3 };
        using var ms = new MemoryStream([.. prefix, .. file]);
        // The stream is read from its current position, which must be past the three prefix bytes;
        // the offset 3 does the same for the buffer below.
        ms.Position = 3;
        var ogg = new NOGG();
        ogg.OpenStream(ms, false);
        Assert.Equal(DecodeAll(NewVorbis(file), close: true), DecodeAll(ogg, close: true));

        var opusFile = Sounds.Opus(1.0);
        var opus = new NOPUS();
        opus.OpenBuffer([.. prefix, .. opusFile], 3, opusFile.Length, false);
        Assert.True(opus.IsValid);
        Assert.Equal(48000 * 4, opus.LengthInBytes);
    }

    public static TheoryData<string> Corruptions() => new() { "random", "truncated", "flipped", "empty-ish" };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Corrupt_ogg_data_raises_on_opening(string corruption)
    {
        // Counted first, so that handles left behind by the failed openings would show as growth.
        int before = OggVorbisFileCount();
        foreach (var (file, make) in new (byte[], Func<IAudioLoader>)[] { (Sounds.Vorbis(1.0), () => new NOGG()), (Sounds.Opus(1.0), () => new NOPUS()) })
        {
            byte[] bad = corruption switch
            {
                "random" => RandomBytes(5000),
                "truncated" => file[..40],
                "flipped" => Flip(file),
                _ => [(byte)'O', (byte)'g', (byte)'g', (byte)'S'],
            };
            var loader = make();
            // Unlike WAV, these loaders throw on bad data, and the loader must be left invalid
            // afterwards.
            Assert.ThrowsAny<QorvException>(() => loader.OpenBuffer(bad, 0, bad.Length, false));
            Assert.False(loader.IsValid);
        }
        Assert.True(OggVorbisFileCount() <= before);
    }

    [Fact]
    public void Closing_vorbis_decoders_empties_the_handle_table()
    {
        var file = Sounds.Vorbis(0.5);
        int before = OggVorbisFileCount();
        var open = new List<NOGG>();
        for (int i = 0; i < 20; i++)
            open.Add(NewVorbis(file));
        // At least 20 and not exactly 20, since other tests' decoders may be in the count as well.
        Assert.True(OggVorbisFileCount() >= 20);
        foreach (var ogg in open)
            ogg.Close();
        // Other tests' decoders may be finalized meanwhile, never added.
        Assert.True(OggVorbisFileCount() <= before);
    }

    [Fact]
    public void A_looping_vorbis_read_wraps_to_the_start()
    {
        var file = Sounds.Vorbis(0.5);
        var whole = DecodeAll(NewVorbis(file), close: true);
        var ogg = NewVorbis(file);
        ogg.SetLooping(true);
        // The extra 1000 bytes can only be filled by starting over, so a single read has to cross
        // the end.
        var block = new byte[whole.Length + 1000];
        Assert.Equal(block.Length, ogg.Read(block, 0, block.Length));
        Assert.Equal(whole, block[..whole.Length]);
        Assert.Equal(whole[..1000], block[whole.Length..]);
        ogg.Close();
    }

    internal static NOGG NewVorbis(byte[] file)
    {
        var ogg = new NOGG();
        ogg.OpenBuffer(file, 0, file.Length, false);
        return ogg;
    }

    /// <summary>
    /// Reads from the current position until a read returns 0, so the loader must not be looping,
    /// or the loop would not end. Without close the loader stays open, and the caller may rewind
    /// and read again.
    /// </summary>
    internal static byte[] DecodeAll(IAudioLoader loader, bool close = false)
    {
        using var ms = new MemoryStream();
        var block = new byte[65536];
        int n;
        while ((n = loader.Read(block, 0, block.Length)) > 0)
            ms.Write(block, 0, n);
        if (close)
            loader.Close();
        return ms.ToArray();
    }

    /// <summary>
    /// Takes one sample from each frame, so channel 1 of stereo is samples 1, 3, 5, and scales it
    /// into -1 to just under 1. The integer division drops an unfinished frame at the end.
    /// </summary>
    internal static float[] Deinterleave(byte[] pcm, int channels, int channel)
    {
        var s = Sounds.Samples(pcm);
        var x = new float[s.Length / channels];
        for (int i = 0; i < x.Length; i++)
            x[i] = s[i * channels + channel] / 32768f;
        return x;
    }

    private static int OggVorbisFileCount() => OggVorbisFile.OpenHandleCount;

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(b);
        return b;
    }

    private static byte[] Flip(byte[] file)
    {
        // The copy leaves the caller's file whole. Every third byte from 20 to 398 changes, 127 in
        // all, or fewer if the file is shorter than that.
        var b = (byte[])file.Clone();
        // Inside the identification and setup headers.
        for (int i = 20; i < Math.Min(400, b.Length); i += 3)
            b[i] ^= 0x5A;
        return b;
    }
}
