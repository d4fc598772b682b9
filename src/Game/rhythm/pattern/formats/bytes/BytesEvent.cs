/*
 * Decodes one fixed-size event record and keeps its payload as an object whose class depends on
 * the type byte. Deserialize reads a whole record and CopyFrom takes the values of another event;
 * both go through Create, which picks the payload class. Payload constructors leave zeros when
 * given fewer than eight bytes, which is how CopyFrom gets a blank object to fill.
 */
using System.Buffers.Binary;
using Vantor.Pattern.Score.Interfaces;

namespace Vantor.Pattern.Formats.Bytes;

/// <summary>One 13-byte event: tick, type and an 8-byte payload laid out by type.</summary>
public sealed class BytesEvent : ISerializable, IEvent
{
    public const int TypeDataSize = 8;
    /// <summary>
    /// 4 bytes of tick, 1 of type and 8 of payload; BytesTrackHeader.CopyFrom multiplies by it to
    /// get the byte length of an event block.
    /// </summary>
    public const int StructSize = 13;

    public uint Tick { get; private set; }

    public byte Type { get; private set; }

    /// <summary>
    /// Starts as the shared empty payload, so it is not null before the first read.
    /// </summary>
    public IEventData TypeData { get; private set; } = UnknownTypeData.Empty;

    public void Deserialize(BinaryReader reader)
    {
        // Tick, type and the 8 payload bytes in one read; the payload is decoded from its own 8 bytes.
        Span<byte> record = stackalloc byte[StructSize];
        BytesLoader.ReadExactly(reader, record);
        Tick = BinaryPrimitives.ReadUInt32LittleEndian(record);
        Type = record[4];
        // The payload starts at byte 5, after the tick in bytes 0 to 3 and the type in byte 4.
        TypeData = Create(Type, record[5..]);
    }

    public void CopyFrom(IEvent rhs)
    {
        Tick = rhs.Tick;
        Type = rhs.Type;
        // An empty span makes a zeroed payload of the right class; that payload then reads the
        // source through an interface, so the source need not be a BytesEvent.
        var data = Create(rhs.Type, default);
        data.CopyFrom(rhs.TypeData);
        TypeData = data;
    }

    /// <summary>
    /// Type values without a case of their own, EVTT_NONE and EVTT_USER included, become
    /// UnknownTypeData, so an unfamiliar event loads instead of failing.
    /// </summary>
    private static IEventData Create(byte type, ReadOnlySpan<byte> payload) => (EVTT)type switch
    {
        EVTT.EVTT_NOTE => new NoteTypeData(payload),
        EVTT.EVTT_VOLUME => new VolumeTypeData(payload),
        EVTT.EVTT_TEMPO => new TempoTypeData(payload),
        EVTT.EVTT_BEAT => new BeatTypeData(payload),
        _ => new UnknownTypeData(payload),
    };

    /// <summary>A note: instrument, velocity, pan, attribute and duration; the eighth byte is ignored.</summary>
    public sealed class NoteTypeData : INoteEvent
    {
        internal NoteTypeData(ReadOnlySpan<byte> data)
        {
            // Too short a span, as passed by BytesEvent.CopyFrom, leaves the fields at zero.
            if (data.Length < TypeDataSize)
                return;
            Ins = BinaryPrimitives.ReadUInt16LittleEndian(data);
            Vel = data[2];
            Pan = data[3];
            Attr = data[4];
            // Bytes 5 and 6, low byte first: 0x30 0x01 reads as 304.
            Dur = BinaryPrimitives.ReadUInt16LittleEndian(data[5..]);
        }

        public ushort Ins { get; private set; }

        public byte Vel { get; private set; }

        public byte Pan { get; private set; }

        public byte Attr { get; private set; }

        public ushort Dur { get; private set; }

        public void CopyFrom(IEventData rhs)
        {
            var note = As<INoteEvent>(rhs);
            Ins = note.Ins;
            Vel = note.Vel;
            Pan = note.Pan;
            Attr = note.Attr;
            Dur = note.Dur;
        }
    }

    public sealed class VolumeTypeData : IVolumeEvent
    {
        internal VolumeTypeData(ReadOnlySpan<byte> data)
        {
            if (data.Length >= TypeDataSize)
                Volume = data[0];
        }

        public byte Volume { get; private set; }

        public void CopyFrom(IEventData rhs) => Volume = As<IVolumeEvent>(rhs).Volume;
    }

    public sealed class TempoTypeData : ITempoEvent
    {
        internal TempoTypeData(ReadOnlySpan<byte> data)
        {
            // The first four payload bytes form a little-endian float; the other four are not
            // read.
            if (data.Length >= TypeDataSize)
                Tempo = BinaryPrimitives.ReadSingleLittleEndian(data);
        }

        public float Tempo { get; private set; }

        public void CopyFrom(IEventData rhs) => Tempo = As<ITempoEvent>(rhs).Tempo;
    }

    public sealed class BeatTypeData : IBeatEvent
    {
        internal BeatTypeData(ReadOnlySpan<byte> data)
        {
            if (data.Length >= TypeDataSize)
                Beat = data[0];
        }

        public byte Beat { get; private set; }

        public void CopyFrom(IEventData rhs) => Beat = As<IBeatEvent>(rhs).Beat;
    }

    /// <summary>Any other type: the payload carried as two words, given no meaning.</summary>
    public sealed class UnknownTypeData : IEventData
    {
        /// <summary>
        /// Can be shared between events because its two words have no setter.
        /// </summary>
        internal static readonly UnknownTypeData Empty = new(default);

        internal UnknownTypeData(ReadOnlySpan<byte> data)
        {
            if (data.Length < TypeDataSize)
                return;
            Data1 = BinaryPrimitives.ReadUInt32LittleEndian(data);
            Data2 = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        }

        public uint Data1 { get; }

        public uint Data2 { get; }

        public void CopyFrom(IEventData rhs) => throw new NotImplementedException("ERROR: UnknownTypeData.CopyFrom() is not implemented");
    }

    /// <summary>
    /// A payload of the wrong kind raises an error that names both types.
    /// </summary>
    private static T As<T>(IEventData rhs) where T : class, IEventData =>
        rhs as T ?? throw new ArgumentException("ERROR: event data of type " + rhs.GetType().Name + " cannot be copied into " + typeof(T).Name);
}
