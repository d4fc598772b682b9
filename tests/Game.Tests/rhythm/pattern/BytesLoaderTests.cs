using ScorePlayer.Loader;
using Vantor.Pattern.Formats.Bytes;
using Vantor.Pattern.Score.Interfaces;
using E = Kvw.Demo.PatternWriter.Event;

namespace Kvw.Game.Tests.rhythm.pattern;

public class BytesLoaderTests
{
    private static ScoreLoadData Parse(PatternWriter w) => ScoreLoadDataBytesParser.Parse(w.Build(), "song", "/songs/a.bytes", false, "");

    [Fact]
    public void Reads_header_instruments_and_tracks_field_by_field()
    {
        var w = PatternFixtures.Small();
        w.VerAndSig = 0xDEADBEEF;
        w.Tick = 77;
        w.TotalEventCount = 12345;
        w.Tracks[20].Type = 9;
        var data = Parse(w);

        var h = data.Header;
        Assert.Equal((3, 64, 192, 100f, 77u, 12.5f, 192u * 8, 12345u),
            (h.InsCount, h.TrackCount, h.Tpm, h.Tempo, h.Tick, h.PlayTime, h.EndTick, h.TotalEventCount));
        Assert.Equal([(1, 1, "song.ogg"), (2, 0, "kick.wav"), (3, 0, "snare.wav")],
            data.Instruments.Select(i => ((int)i.InsNo, (int)i.Stream, i.Name)));

        Assert.Equal(64, data.Tracks.Count);
        var music = data.Tracks[20];
        Assert.Equal((9, "track20", 6u, 78u), (music.Header.Type, music.Header.Name, music.Header.EventCount, music.Header.Length));
        var e = music.Events;
        Assert.Equal([0u, 384u, 0u, 192u, 0u, 96u], e.Select(x => x.Tick));
        Assert.Equal([3, 3, 1, 2, 4, 5], e.Select(x => (int)x.Type));
        Assert.Equal(120f, ((ITempoEvent)e[0].TypeData).Tempo);
        Assert.Equal(60f, ((ITempoEvent)e[1].TypeData).Tempo);
        var note = (INoteEvent)e[2].TypeData;
        Assert.Equal((1, 127, 64, 0, 6), (note.Ins, note.Vel, note.Pan, note.Attr, note.Dur));
        Assert.Equal(100, ((IVolumeEvent)e[3].TypeData).Volume);
        Assert.Equal(4, ((IBeatEvent)e[4].TypeData).Beat);
        var user = (BytesEvent.UnknownTypeData)e[5].TypeData;
        Assert.Equal((7u, 9u), (user.Data1, user.Data2));

        // Dropped tracks are still read; dropping is the score's business.
        Assert.Single(data.Tracks[8].Events);
        Assert.Single(data.Tracks[40].Events);
        Assert.Empty(data.Tracks[63].Events);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(200)]
    public void Other_event_types_keep_their_payload_as_two_words(byte type)
    {
        var w = new PatternWriter();
        w.Add(20, E.Raw(5, type, 0x04030201, 0xF8F7F6F5));
        var d = (BytesEvent.UnknownTypeData)Parse(w).Tracks[20].Events[0].TypeData;
        Assert.Equal((0x04030201u, 0xF8F7F6F5u), (d.Data1, d.Data2));
    }

    [Fact]
    public void A_note_ignores_its_eighth_payload_byte_and_a_wrong_length_changes_nothing()
    {
        var a = new PatternWriter();
        a.Add(0, E.Note(10, 2, 90, 30, 7, 300, pad: 0));
        var b = new PatternWriter();
        b.Add(0, E.Note(10, 2, 90, 30, 7, 300, pad: 0xFF));
        b.Tracks[0].Length = 999;
        var na = (INoteEvent)Parse(a).Tracks[0].Events[0].TypeData;
        var nb = (INoteEvent)Parse(b).Tracks[0].Events[0].TypeData;
        Assert.Equal((2, 90, 30, 7, 300), (nb.Ins, nb.Vel, nb.Pan, nb.Attr, nb.Dur));
        Assert.Equal((na.Ins, na.Vel, na.Pan, na.Attr, na.Dur), (nb.Ins, nb.Vel, nb.Pan, nb.Attr, nb.Dur));
        Assert.Equal(999u, Parse(b).Tracks[0].Header.Length);
    }

    [Fact]
    public void The_header_is_found_wherever_its_offset_points_and_trailing_bytes_are_ignored()
    {
        var plain = PatternFixtures.Small().Build();
        var gap = PatternFixtures.Small();
        gap.HeaderGap = 41;
        var gapped = gap.Build();
        Assert.Equal(plain.Length + 41, gapped.Length);
        var trailing = plain.Concat(new byte[] { 1, 2, 3, 4, 5 }).ToArray();

        var expected = Describe(ScoreLoadDataBytesParser.Parse(plain, "s", "p", false, ""));
        Assert.Equal(expected, Describe(ScoreLoadDataBytesParser.Parse(gapped, "s", "p", false, "")));
        Assert.Equal(expected, Describe(ScoreLoadDataBytesParser.Parse(trailing, "s", "p", false, "")));
    }

    [Fact]
    public void Loads_from_a_window_of_a_larger_buffer()
    {
        var file = PatternFixtures.Small().Build();
        var buffer = new byte[file.Length + 20];
        Array.Fill(buffer, (byte)0xAB);
        file.CopyTo(buffer, 7);
        Assert.True(new BytesLoader().LoadFromMemory(buffer, 7, file.Length, true, out var score));
        Assert.Equal(3, score.Instruments.Count);
        Assert.Equal(6, score.Tracks[20].Events.Count);
    }

    [Fact]
    public void Names_decode_as_ascii_lower_cased_cut_at_the_first_zero()
    {
        var w = new PatternWriter();
        var field = PatternWriter.Field("Big\u00E9Name.OGG");
        field[20] = (byte)'x'; // after the zero: never part of the name
        w.AddInstrument(1, "").Name = field;
        var full = w.AddInstrument(2, "");
        full.Name = Enumerable.Repeat((byte)'A', 64).ToArray();
        w.Tracks[3].Name = full.Name;
        var data = Parse(w);

        Assert.Equal("big?name.ogg", data.Instruments[0].Name);
        // Without a zero byte the name cannot be read; the parse itself passes, and track names are never read.
        var ex = Assert.Throws<InvalidDataException>(() => data.Instruments[1].Name);
        Assert.StartsWith("ERROR: pt name has no zero byte.", ex.Message);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0.001f)]
    [InlineData(float.NaN)]
    public void Any_play_time_but_zero_passes(float playTime)
    {
        var w = PatternFixtures.Small();
        w.PlayTime = playTime;
        Assert.Equal(playTime, Parse(w).Header.PlayTime);
    }

    [Fact]
    public void Play_time_zero_fails_with_the_buffer_size()
    {
        var w = PatternFixtures.Small();
        w.PlayTime = 0f;
        var bytes = w.Build();
        var ex = Assert.Throws<InvalidDataException>(() => ScoreLoadDataBytesParser.Parse(bytes, "s", "p", false, ""));
        Assert.Equal("ERROR: pt file parse failed. buffer = System.Byte[], bufferSize = " + bytes.Length, ex.Message);
    }

    [Fact]
    public void A_file_with_63_tracks_fails_to_load_and_one_with_65_fails_to_read()
    {
        var short63 = Assert.Throws<InvalidDataException>(() => Parse(new PatternWriter(63)));
        Assert.Equal("ERROR: pt file track missing. track = 63, track count = 63", short63.Message);
        var long65 = Assert.Throws<InvalidDataException>(() => Parse(new PatternWriter(65)));
        Assert.Equal("ERROR: pt file track count out of range. count = 65, max = 64", long65.Message);
    }

    [Fact]
    public void Load_data_paths_are_normalized_and_the_audio_folder_is_used_only_when_asked()
    {
        var bytes = PatternFixtures.Small().Build();
        var off = ScoreLoadDataBytesParser.Parse(bytes, "Song", "/p/a\\b.bytes", false, "/audio");
        Assert.Equal(("Song", "/p/a/b.bytes", ""), (off.Name, off.PatternPath, off.AudioFolderPath));
        var on = ScoreLoadDataBytesParser.Parse(bytes, "Song", "/p/b.bytes", true, "/audio\\x");
        Assert.Equal("/audio/x/", on.AudioFolderPath);
        Assert.Same(on.Score.Header, on.Header);
        Assert.Same(on.Score.Tracks, on.Tracks);
        Assert.Same(on.Score.Instruments, on.Instruments);
    }

    [Fact]
    public void Parses_on_two_threads_at_once_each_into_its_own_load_data()
    {
        var small = PatternFixtures.Small().Build();
        var max = PatternFixtures.Maximum().Build();
        var results = new ScoreLoadData[16];
        Parallel.For(0, results.Length, i => results[i] = ScoreLoadDataBytesParser.Parse(i % 2 == 0 ? small : max, "s" + i, "/p" + i, false, ""));
        for (var i = 0; i < results.Length; i++)
        {
            Assert.Equal("s" + i, results[i].Name);
            Assert.Equal(i % 2 == 0 ? 3 : 64, results[i].Instruments.Count);
        }
        Assert.NotSame(results[0], results[2]);
    }

    [Fact]
    public void Copies_records_from_any_implementation()
    {
        var data = Parse(PatternFixtures.Small());
        var header = new BytesHeader();
        header.CopyFrom(data.Header);
        Assert.Equal((data.Header.Tempo, data.Header.EndTick, data.Header.PlayTime), (header.Tempo, header.EndTick, header.PlayTime));

        var ins = new BytesIns();
        ins.CopyFrom(data.Instruments[0]);
        Assert.Equal((1, 1, "song.ogg"), (ins.InsNo, ins.Stream, ins.Name));

        var th = new BytesTrackHeader();
        th.CopyFrom(data.Tracks[20].Header);
        Assert.Equal(("track20", 6u, 78u), (th.Name, th.EventCount, th.Length));

        var note = new BytesEvent();
        note.CopyFrom(data.Tracks[0].Events[1]);
        Assert.Equal((192u, (byte)1, (ushort)48), (note.Tick, note.Type, ((INoteEvent)note.TypeData).Dur));
        var tempo = new BytesEvent();
        tempo.CopyFrom(data.Tracks[20].Events[1]);
        Assert.Equal(60f, ((ITempoEvent)tempo.TypeData).Tempo);

        Assert.Throws<NotImplementedException>(() => new BytesEvent().CopyFrom(data.Tracks[20].Events[5]));
        var longName = new FakeInstrument(new string('a', 65));
        Assert.Throws<ArgumentException>(() => new BytesIns().CopyFrom(longName));
    }

    private sealed record FakeInstrument(string Name) : IInstrument
    {
        public ushort InsNo => 1;

        public byte Stream => 0;

        public void CopyFrom(IInstrument rhs) => throw new NotSupportedException();
    }

    private static string Describe(ScoreLoadData d)
    {
        var parts = new List<string> { $"{d.Header.InsCount} {d.Header.Tempo} {d.Header.EndTick}" };
        parts.AddRange(d.Instruments.Select(i => i.InsNo + i.Name));
        foreach (var t in d.Tracks)
            parts.Add(string.Join(",", t.Events.Select(e => $"{e.Tick}:{e.Type}")));
        return string.Join("|", parts);
    }
}
