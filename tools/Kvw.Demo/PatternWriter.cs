using System.Buffers.Binary;
using System.Text;

namespace Kvw.Demo;

/// <summary>
/// Writes pattern files byte for byte in the reader's format: version word, header offset, instruments
/// and tracks contiguous from byte 8, then the header (after an optional gap). Every count, length and
/// offset can be overridden, so tests can write files that lie about themselves.
/// </summary>
public sealed class PatternWriter
{
    public const int InsSize = 67;
    public const int TrackHeaderSize = 74;
    public const int EventSize = 13;
    public const int HeaderSize = 26;

    public uint VerAndSig = 0x01747000;
    public ushort Tpm = 192;
    public float Tempo = 120f;
    public uint Tick;
    public float PlayTime = 60f;
    public uint EndTick = 192 * 64;

    /// <summary>Null: the number of events written.</summary>
    public uint? TotalEventCount;

    /// <summary>Null: the number of instruments written.</summary>
    public ushort? InsCount;

    /// <summary>Null: the number of tracks written.</summary>
    public ushort? TrackCount;

    /// <summary>Null: right after the last track plus <see cref="HeaderGap"/>.</summary>
    public uint? HeaderOffset;

    /// <summary>Filler bytes between the last track and the header.</summary>
    public int HeaderGap;

    public readonly List<Instrument> Instruments = [];
    public readonly List<Track> Tracks = [];

    /// <summary>A writer with the standard 64 empty tracks.</summary>
    public PatternWriter(int trackCount = 64)
    {
        for (var i = 0; i < trackCount; i++)
            Tracks.Add(new Track { Name = Field("track" + i) });
    }

    /// <summary>Byte ranges of the records of the last <see cref="Build"/>, in file order.</summary>
    public List<Record> Layout { get; } = [];

    public Instrument AddInstrument(ushort insNo, string name, byte stream = 0)
    {
        var ins = new Instrument { InsNo = insNo, Stream = stream, Name = Field(name) };
        Instruments.Add(ins);
        return ins;
    }

    public PatternWriter Add(int track, Event e)
    {
        Tracks[track].Events.Add(e);
        return this;
    }

    public byte[] Build()
    {
        Layout.Clear();
        using var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write(VerAndSig);
        w.Write(0u);
        Layout.Add(new Record("prefix", 0, 8));
        foreach (var ins in Instruments)
        {
            var at = body.Position;
            w.Write(ins.InsNo);
            w.Write(ins.Stream);
            w.Write(Exact(ins.Name, 64));
            Layout.Add(new Record("instrument", at, InsSize));
        }
        uint events = 0;
        for (var t = 0; t < Tracks.Count; t++)
        {
            var track = Tracks[t];
            var at = body.Position;
            var count = track.EventCount ?? (uint)track.Events.Count;
            w.Write(track.Type);
            w.Write(Exact(track.Name, 64));
            w.Write(track.Length ?? (uint)(EventSize * track.Events.Count));
            w.Write(count);
            Layout.Add(new Record("track " + t, at, TrackHeaderSize));
            foreach (var e in track.Events)
            {
                var eat = body.Position;
                w.Write(e.Tick);
                w.Write(e.Type);
                w.Write(Exact(e.Payload, 8));
                Layout.Add(new Record("event", eat, EventSize));
                events++;
            }
        }
        w.Write(new byte[HeaderGap]);
        var headerAt = body.Position;
        w.Write(InsCount ?? (ushort)Instruments.Count);
        w.Write(TrackCount ?? (ushort)Tracks.Count);
        w.Write(Tpm);
        w.Write(Tempo);
        w.Write(Tick);
        w.Write(PlayTime);
        w.Write(EndTick);
        w.Write(TotalEventCount ?? events);
        Layout.Add(new Record("header", headerAt, HeaderSize));
        w.Flush();
        var bytes = body.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), HeaderOffset ?? (uint)headerAt);
        return bytes;
    }

    /// <summary>A 64-byte name field: the ASCII name, then zeros.</summary>
    public static byte[] Field(string name)
    {
        var field = new byte[64];
        Encoding.Latin1.GetBytes(name, 0, name.Length, field, 0);
        return field;
    }

    private static byte[] Exact(byte[] bytes, int size)
    {
        if (bytes.Length != size)
            throw new ArgumentException("field must be " + size + " bytes");
        return bytes;
    }

    public sealed class Instrument
    {
        public ushort InsNo;
        public byte Stream;
        public byte[] Name = new byte[64];
    }

    public sealed class Track
    {
        public ushort Type;
        public byte[] Name = new byte[64];

        /// <summary>Null: 13 times the number of events written.</summary>
        public uint? Length;

        /// <summary>Null: the number of events written.</summary>
        public uint? EventCount;

        public readonly List<Event> Events = [];
    }

    public readonly record struct Record(string Kind, long Offset, int Size);

    public readonly struct Event
    {
        public Event(uint tick, byte type, byte[] payload)
        {
            Tick = tick;
            Type = type;
            Payload = payload;
        }

        public uint Tick { get; }

        public byte Type { get; }

        public byte[] Payload { get; }

        public static Event Note(uint tick, ushort ins, byte vel = 100, byte pan = 64, byte attr = 0, ushort dur = 6, byte pad = 0)
        {
            var p = new byte[8];
            BinaryPrimitives.WriteUInt16LittleEndian(p, ins);
            p[2] = vel;
            p[3] = pan;
            p[4] = attr;
            BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(5), dur);
            p[7] = pad;
            return new Event(tick, 1, p);
        }

        public static Event Volume(uint tick, byte volume) => new(tick, 2, [volume, 0, 0, 0, 0, 0, 0, 0]);

        public static Event Tempo(uint tick, float bpm)
        {
            var p = new byte[8];
            BinaryPrimitives.WriteSingleLittleEndian(p, bpm);
            return new Event(tick, 3, p);
        }

        public static Event Beat(uint tick, byte beat) => new(tick, 4, [beat, 0, 0, 0, 0, 0, 0, 0]);

        public static Event Raw(uint tick, byte type, uint data1, uint data2)
        {
            var p = new byte[8];
            BinaryPrimitives.WriteUInt32LittleEndian(p, data1);
            BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(4), data2);
            return new Event(tick, type, p);
        }
    }
}
