using System.Buffers.Binary;
using Qorv.Format;

namespace Kvw.Game.Tests.media.qorv;

public class OpusDecodeAheadTests
{
    public static TheoryData<string> Files() => new() { "mono", "long music", "long stereo", "stereo", "mono then stereo", "stereo then mono", "mono then six channels", "pages lost", "loud mono", "loud stereo", "stereo swapped" };

    private static byte[] File(string name) => name switch
    {
        "mono" => Sounds.Opus(3.0, channels: 1),
        // Long enough to be decoded from two places at once: the demo's music and steady tones, whose decoder
        // states meet a few seconds past the second decoder's start.
        "long music" => LongMusic.Value,
        "long stereo" => Sounds.Opus(20.0),
        "stereo" => Sounds.Opus(2.5),
        "mono then stereo" => Sounds.ChainedOpus(1.5, 1, 2),
        "stereo then mono" => Sounds.ChainedOpus(1.5, 2, 1),
        // The decode ahead takes no more than two channels: the reader meets the six-channel link without it.
        "mono then six channels" => Sounds.ChainedOpus(1.5, 1, 6),
        // Decoded peaks past full scale: the conversion to 16 bits soft-clips them, with memory from read to read.
        "loud mono" => Sounds.LoudOpus(3.0, 1),
        "loud stereo" => Sounds.LoudOpus(3.0, 2),
        // One coupled stream whose left is the sound's right: its samples go out through the channel table.
        "stereo swapped" => SwapChannels(Sounds.Opus(2.5)),
        _ => LosePages(Sounds.Opus(8.0, channels: 1)),
    };

    private static readonly Lazy<byte[]> LongMusic = new(() =>
    {
        var path = Sounds.WriteTemp("demo-music.opus", []);
        Synth.Opus(Synth.Wav(Synth.Music(new DemoSong())), path);
        return System.IO.File.ReadAllBytes(path);
    });

    // The head of a stereo file rewritten to name its channels through a table, right first.
    private static byte[] SwapChannels(byte[] file)
    {
        int segments = file[26];
        Assert.Equal(1, segments);
        int head = 27 + segments;
        Assert.True(file.AsSpan(head, 8).SequenceEqual("OpusHead"u8));
        Assert.Equal(2, file[head + 9]);
        Assert.Equal(19, file[27]);
        var page = new List<byte>(file.AsSpan(0, head + 19).ToArray());
        page[27] = 23;
        page[head + 18] = 1;
        page.AddRange(new byte[] { 1, 1, 1, 0 });
        var bytes = page.Concat(file.Skip(head + 19)).ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(22), ForgedOggTests.OggCrc(bytes.AsSpan(0, head + 23)));
        return bytes;
    }

    // A byte changed in the middle of a few pages: their checksums fail and the reader meets holes.
    private static byte[] LosePages(byte[] file)
    {
        var bad = (byte[])file.Clone();
        foreach (var at in new[] { 0.3, 0.31, 0.6 })
            bad[(int)(bad.Length * at)] ^= 0x5A;
        return bad;
    }

    private static OggOpusFile Open(byte[] file)
    {
        var opus = new OggOpusFile();
        opus.Open(file, 0, file.Length);
        return opus;
    }

    // Blocks of an odd size, so reads end inside packets.
    private static byte[] ReadAll(OggOpusFile opus, int block = 3002)
    {
        using var whole = new MemoryStream();
        var buffer = new byte[block];
        int n;
        while ((n = opus.Read(buffer, 0, buffer.Length)) > 0)
            whole.Write(buffer, 0, n);
        return whole.ToArray();
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Decoding_ahead_reads_the_very_samples_of_a_plain_read(string name)
    {
        var file = File(name);
        using var plain = Open(file);
        // In the blocks of the read it is matched with: where a read ends moves the soft clipping of loud samples.
        var expected = ReadAll(plain);

        using var ahead = Open(file);
        ahead.DecodeAhead();
        Assert.True(ahead.DecodesAhead, name + ": " + ahead.Length);
        var pcm = ReadAll(ahead);
        Assert.True(expected.Length > 48000, name + " decoded " + expected.Length + " bytes");
        Assert.Equal(expected.Length, pcm.Length);
        Assert.True(expected.AsSpan().SequenceEqual(pcm), name + ": the samples differ");
        // Past a link of more channels than it takes, the reader decoded for itself.
        Assert.Equal(name != "mono then six channels", ahead.DecodesAhead);
        // A long sound's rest came from the second decoder, once its state was the first one's; pages lost on
        // the way change nothing.
        Assert.Equal(name is "long music" or "long stereo" or "pages lost", ahead.DecodedFromTwoPlaces);
        // The longest, from three: the second decoder met the third one before the first met it.
        if (name == "long music")
            Assert.Equal(3, ahead.DecodedFromPlaces);
    }

    [Fact]
    public void A_seek_or_a_close_in_the_middle_of_a_decode_ahead_behaves_as_without_it()
    {
        var file = Sounds.Opus(3.0, channels: 1);
        using var plain = Open(file);
        var head = new byte[40000];
        Assert.Equal(head.Length, plain.Read(head, 0, head.Length));
        Assert.True(plain.Seek(96000 * 2));
        // In the blocks of the read it is matched with: where a read ends moves the soft clipping of loud samples.
        var expected = ReadAll(plain);

        using var ahead = Open(file);
        ahead.DecodeAhead();
        var aheadHead = new byte[40000];
        Assert.Equal(aheadHead.Length, ahead.Read(aheadHead, 0, aheadHead.Length));
        Assert.Equal(head, aheadHead);
        Assert.True(ahead.Seek(96000 * 2));
        Assert.False(ahead.DecodesAhead);
        Assert.True(expected.AsSpan().SequenceEqual(ReadAll(ahead)));

        // A sound effect is not worth a second thread.
        using var effect = Open(Sounds.Opus(1.0, channels: 1));
        effect.DecodeAhead();
        Assert.False(effect.DecodesAhead);

        // Closed after a few reads while the second thread may still be decoding: it stops with the reader.
        var closed = Open(file);
        closed.DecodeAhead();
        Assert.Equal(4000, closed.Read(new byte[4000], 0, 4000));
        closed.Dispose();
        Assert.False(closed.IsOpen);
    }
}
