/*
 * Checks the BCC container, the BSV stream inside it and the keystream that scrambles its data.
 * BsvPayload builds a binary table by hand, Container packs it with a CSV table as chunks 0 and 1,
 * and BCCFile opens the result. A chunk is initialized before its Stream is read and wiped last,
 * since wiping destroys the bytes it covers. BsvRegistryTests reuses these helpers with a
 * registered serializer and has to clear that registration when it ends.
 */
using System.Text;
using Csv.Serialization;
using Kvw.Game.Tests.files;
using Vantor.Data.Serialization.Bsv;
using Vantor.Data.Serialization.Bsv.Internal;
using Vantor.Data.Serialization.Bsv.Internal.Generated;
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation.serialization;

public class BccTests
{
    public class Row
    {
        public int Id { get; set; }

        public string? Name { get; set; }
    }

    internal const string Table = "id,name\r\n1,one\r\n2,\"t,wo\"\r\n3,three\r\n";

    /// <summary>
    /// Lays out a 16-bit schema count, eight bytes per schema, the row count and two 32-bit rows.
    /// With one schema that is 2 + 8 + 1 + 8 = 19 bytes; a second schema makes it 27. Other tests
    /// compute offsets from this layout.
    /// </summary>
    internal static byte[] BsvPayload(ushort schemaCount = 1)
    {
        var s = new BufferStream(16);
        s.WriteU16(schemaCount);
        for (var i = 0; i < schemaCount; i++)
        {
            s.WriteU32(0x1234);
            s.WriteU32(0x5678);
        }
        VarInt.WriteVarInt(s, 2);
        s.WriteS32(7);
        s.WriteS32(8);
        // Bytes is the whole backing buffer, so the unused tail has to be cut off at Length.
        return s.Bytes[..s.Length];
    }

    internal static byte[] Container(byte[]? bsv = null, string table = Table)
    {
        bsv ??= BsvPayload();
        var written = BCCFileWriter.Write(bsv, Encoding.UTF8.GetBytes(table));
        return written.ToArray();
    }

    internal static List<Row> ReadCsvChunk(BCCFile file)
    {
        var chunk = file.GetChunk(1);
        chunk.Initialize();
        var payload = chunk.Stream!;
        // The payload is a window in a larger buffer, so the stream needs its offset and length;
        // reading from index 0 would start at other data.
        return new CsvSerializer<Row>().Deserialize(new MemoryStream(payload.Bytes, payload.Offset, payload.Length, false, true));
    }

    /// <summary>
    /// The cases sit on both sides of the steps in length. 219 fits in one byte; from 220 up the
    /// cost is one byte more than the value needs, so 255 takes two and 256 takes three. Negative
    /// numbers from -1 to -32 take one byte, and -33 goes straight to five.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(219, 1)]
    [InlineData(220, 2)]
    [InlineData(255, 2)]
    [InlineData(256, 3)]
    [InlineData(65535, 3)]
    [InlineData(65536, 4)]
    [InlineData(16777215, 4)]
    [InlineData(16777216, 5)]
    [InlineData(-1, 1)]
    [InlineData(-32, 1)]
    [InlineData(-33, 5)]
    [InlineData(int.MaxValue, 5)]
    [InlineData(int.MinValue, 5)]
    public void VarInt_round_trips_in_its_length(int value, int length)
    {
        var s = new BufferStream();
        Assert.Equal(length, VarInt.WriteVarInt(s, value));
        Assert.Equal(length, s.Length);
        var r = new BufferStream(s.Bytes, 0, s.Length);
        Assert.Equal(length, VarInt.ReadVarInt(r, out var back));
        Assert.Equal(value, back);
        // The reader must stop right behind the number, or the next field would be read from the
        // wrong place.
        Assert.Equal(length, r.Pointer);
    }

    [Fact]
    public void Buffer_stream_round_trips_every_type_and_grows_by_doubling()
    {
        var w = new BufferStream();
        w.WriteU8(200);
        w.WriteS8(-5);
        w.WriteBool(true);
        w.WriteU16(60000);
        w.WriteS16(-30000);
        w.WriteU32(4000000000);
        w.WriteS32(-2000000000);
        w.WriteU64(ulong.MaxValue - 1);
        w.WriteS64(long.MinValue + 3);
        w.WriteF32(1.25f);
        w.WriteF64(-2.5);
        w.WriteStr("héllo");
        w.WriteStr(null);
        w.WriteCB(CustomBoolean.True);
        w.WriteCDT(new CustomDateTime(true, new DateTime(2018, 1, 2, 3, 4, 5)));
        w.WriteCDOW(new CustomDayOfWeek("YNNNNNY"));
        w.WriteCV3(new CustomVector3(1, 2, 3));
        // The exact total pins the field widths: a field that grew by a byte would still
        // round-trip but fail here. As 76 bytes do not fit in 64, a doubling buffer ends at 128.
        Assert.Equal((76, 128), (w.Length, w.Bytes.Length));
        var r = new BufferStream(w.Bytes, 0, w.Length);
        Assert.Equal(200, r.ReadU8());
        Assert.Equal(-5, r.ReadS8());
        Assert.True(r.ReadBool());
        Assert.Equal(60000, r.ReadU16());
        Assert.Equal(-30000, r.ReadS16());
        Assert.Equal(4000000000u, r.ReadU32());
        Assert.Equal(-2000000000, r.ReadS32());
        Assert.Equal(ulong.MaxValue - 1, r.ReadU64());
        Assert.Equal(long.MinValue + 3, r.ReadS64());
        Assert.Equal(1.25f, r.ReadF32());
        Assert.Equal(-2.5, r.ReadF64());
        Assert.Equal("héllo", r.ReadStr());
        // A null string comes back empty, so the format does not tell null from "".
        Assert.Equal("", r.ReadStr());
        Assert.True(r.ReadCB());
        var date = r.ReadCDT();
        Assert.True(date.UseDateTime);
        // DateTime equality ignores Kind, so ticks and kind are compared apart. The value was
        // written with an unspecified kind and returns as Local with its ticks unchanged.
        Assert.Equal((new DateTime(2018, 1, 2, 3, 4, 5).Ticks, DateTimeKind.Local), (date.DateTime.Ticks, date.DateTime.Kind));
        Assert.Equal("YNNNNNY", r.ReadCDOW().dowString);
        Assert.Equal(new CustomVector3(1, 2, 3), r.ReadCV3());
        // Reading stops at the length given to the stream, here 76, although the array behind it
        // has 128 bytes.
        Assert.Throws<EndOfStreamException>(() => r.ReadU8());
        // The seven days are packed in one byte: 0x41 is binary 1000001, which sets the first and
        // the last day.
        Assert.Equal("YNNNNNY", new BufferStream([0x41], 0, 1).ReadCDOW().dowString);
        // 65536 is one more than a 16-bit length can hold, and such a string is refused rather
        // than cut.
        Assert.Throws<ArgumentException>(() => new BufferStream().WriteStr(new string('x', 65536)));
    }

    [Fact]
    public void Writer_and_reader_agree_and_both_chunks_are_wiped_after_reading()
    {
        var bytes = Container();
        var file = new BCCFile(bytes, 0, bytes.Length);
        var bsvChunk = file.GetChunk(0);
        bsvChunk.Initialize();
        Assert.False(bsvChunk.Encrypted);
        Assert.Equal(BsvPayload(), bsvChunk.Stream!.Bytes.AsSpan(bsvChunk.Stream.Offset, bsvChunk.Stream.Length).ToArray());
        Assert.Equal(9, bsvChunk.Stream.Offset);

        // No serializer is registered: the rows come from the CSV chunk.
        Assert.Null(BinSerializer.DeserializeList<Row>(bsvChunk.Stream));
        var rows = ReadCsvChunk(file);
        Assert.True(file.GetChunk(1).Encrypted);
        Assert.Equal([(1, "one"), (2, "t,wo"), (3, "three")], rows.Select(r => (r.Id, r.Name)));

        // Taken after both reads, plain holds the buffer as reading left it, while scrambled is a
        // fresh build equal to the stored bytes. The wiped ranges must differ from both, so a wipe
        // that merely scrambled the text again would fail.
        var plain = bytes.ToArray();
        var scrambled = Container();
        file.GetChunk(0).Wipe();
        file.GetChunk(1).Wipe();
        foreach (var chunk in file.chunks)
        {
            var s = chunk.stream;
            Assert.NotEqual(plain.AsSpan(s.Offset, s.Length).ToArray(), bytes.AsSpan(s.Offset, s.Length).ToArray());
            Assert.NotEqual(scrambled.AsSpan(s.Offset, s.Length).ToArray(), bytes.AsSpan(s.Offset, s.Length).ToArray());
        }
        // The masked lengths between the chunks are left alone.
        Assert.Equal(scrambled[..8], bytes[..8]);
    }

    [Fact]
    public void The_csv_chunk_is_scrambled_with_a_seed_from_the_bsv_digest()
    {
        var a = Container();
        Assert.Equal(a, Container());
        // With the 19-byte payload this is 8 + 19 + 1 + 4 = 32: the leading eight bytes, the byte
        // before the BSV payload, the payload and the four bytes ahead of the CSV chunk. The table
        // text begins five bytes further on, at 37.
        var csvAt = 8 + BsvPayload().Length + 1 + 4;
        var text = Encoding.UTF8.GetBytes(Table);
        Assert.NotEqual(text, a.AsSpan(csvAt + 5, text.Length).ToArray());
        var other = Container(BsvPayload(2));
        // The second schema moves the CSV chunk by eight bytes. The table is the same in both
        // containers, so a difference in these four bytes comes from the BSV payload.
        Assert.NotEqual(a.AsSpan(csvAt + 1, 4).ToArray(), other.AsSpan(csvAt + 8 + 1, 4).ToArray());
    }

    [Fact]
    public void Bad_containers()
    {
        var bytes = Container();
        bytes[0] ^= 1;
        Assert.Equal("Invalid BCC", Assert.Throws<InvalidDataException>(() => new BCCFile(bytes, 0, bytes.Length)).Message);
        // Flipping the same bit again restores the signature, so the next two cases fail on length
        // alone.
        bytes[0] ^= 1;
        Assert.Throws<InvalidDataException>(() => new BCCFile(bytes, 0, bytes.Length - 1));
        Assert.Throws<InvalidDataException>(() => new BCCFile(bytes, 0, 3));
        // A container inside a larger buffer is read from its offset.
        var padded = new byte[bytes.Length + 10];
        bytes.CopyTo(padded, 5);
        Assert.Equal(3, ReadCsvChunk(new BCCFile(padded, 5, bytes.Length)).Count);
    }

    [Fact]
    public void CheckValidFile_reads_only_the_signature()
    {
        using var folder = new TempFolder();
        Assert.False(BCCFile.CheckValidFile(folder.File("missing.bsv")));
        Assert.False(BCCFile.CheckValidFile(folder.Write("short.bsv", [0xC7, 0x35, 0x3A])));
        // Four matching bytes are enough, so true does not promise a readable container. A missing
        // or too short file gives false instead of an exception.
        Assert.True(BCCFile.CheckValidFile(folder.Write("sig.bsv", [0xC7, 0x35, 0x3A, 0x42])));
        Assert.True(BCCFile.CheckValidFile(folder.Write("table.bsv", Container())));
        Assert.False(BCCFile.CheckValidFile(folder.Write("table.csv", Encoding.UTF8.GetBytes(Table))));
    }

    [Fact]
    public void Keystream_is_the_generator_output_least_significant_byte_first()
    {
        var prng = new XSP();
        prng.Initialize(11, 22);
        // The provider drops its generator's first 16 outputs, so the bare generator has to be
        // advanced equally far before the two agree.
        for (var i = 0; i < 16; i++)
            prng.Next();
        var first = prng.Next();
        var provider = new PrngEncryptionProvider<XSP>(11UL, 22UL);
        for (var i = 0; i < 8; i++)
            Assert.Equal((byte)(first >> (8 * i)), provider.NextByte());

        // The word-at-a-time path gives the same bytes from any starting offset.
        foreach (var skip in new[] { 0, 1, 3, 7, 8 })
        {
            var data = Enumerable.Range(0, 301).Select(i => (byte)i).ToArray();
            var fast = new PrngEncryptionProvider<XSP>(0xABCDEFUL);
            var slow = new PrngEncryptionProvider<XSP>(0xABCDEFUL);
            for (var i = 0; i < skip; i++)
                Assert.Equal(slow.NextByte(), fast.NextByte());
            var copy = data.ToArray();
            fast.ProcessBytes(copy.AsSpan(3));
            for (var i = 3; i < data.Length; i++)
                Assert.Equal((byte)(data[i] ^ slow.NextByte()), copy[i]);
        }

        // This is the well-known first SplitMix64 output for state 0, so a change to the seeding
        // arithmetic shows here.
        Assert.Equal(0xE220A8397B1DCDAFUL, new PrngEncryptionProvider<XSP>.SplitMix64(0).Next());
        var k1 = new PrngEncryptionProvider<XSP>(5);
        var k2 = new PrngEncryptionProvider<XSP>(5);
        var k3 = new PrngEncryptionProvider<XSP>(-5);
        Assert.Equal(k1.NextByte(), k2.NextByte());
        Assert.NotEqual(new[] { k2.NextByte(), k2.NextByte(), k2.NextByte() }, new[] { k3.NextByte(), k3.NextByte(), k3.NextByte() });
    }
}

/// <summary>Tests that register BSV serializers, which are process-wide: kept apart from every other test.</summary>
[CollectionDefinition("BsvRegistry", DisableParallelization = true)]
public class BsvRegistryCollection
{
}

[Collection("BsvRegistry")]
public class BsvRegistryTests
{
    private sealed class RowSerializer : SerializerBase<int>
    {
        /// <summary>
        /// The pair equals the one BsvPayload writes, which is what lets the schema check pass.
        /// </summary>
        public override SchemaDefinition[] GetSchemaDefinitions() => [new SchemaDefinition(0x1234, 0x5678)];

        public override int Deserialize(BufferStream stream) => stream.ReadS32();
    }

    private static BufferStream Scrambled(byte[] payload)
    {
        // The rows after the count are scrambled with the row-count keystream.
        var copy = payload.ToArray();
        // Schema count, one schema and a one-byte row count put the rows at 2 + 8 + 1 = 11.
        var rowsAt = 2 + 8 + 1;
        new PrngEncryptionProvider<XSP>(2).ProcessBytes(copy.AsSpan(rowsAt));
        return new BufferStream(copy, 0, copy.Length);
    }

    [Fact]
    public void Registered_serializers_read_the_rows_and_a_schema_mismatch_gives_none()
    {
        try
        {
            SerializerFactory.RegisterSerializers(new Dictionary<Type, object> { [typeof(int)] = new RowSerializer() });
            Assert.Equal([7, 8], BinSerializer.DeserializeList<int>(Scrambled(BccTests.BsvPayload()))!);
            Assert.Null(BinSerializer.DeserializeList<int>(Scrambled(BccTests.BsvPayload(2))));
            var wrongHash = BccTests.BsvPayload();
            // Byte 2 is the first one after the 16-bit count, so the count still matches and the
            // schema value alone is wrong.
            wrongHash[2] ^= 1;
            Assert.Null(BinSerializer.DeserializeList<int>(Scrambled(wrongHash)));
            // Once serializers are registered, a type missing from them throws, whereas with none
            // registered the same call returns null.
            Assert.Throws<KeyNotFoundException>(() => BinSerializer.DeserializeList<string>(Scrambled(BccTests.BsvPayload())));

            // A container whose BSV chunk carries another schema still gives its table from the CSV chunk.
            var bytes = BccTests.Container(BccTests.BsvPayload(2));
            var file = new BCCFile(bytes, 0, bytes.Length);
            file.GetChunk(0).Initialize();
            Assert.Null(BinSerializer.DeserializeList<int>(file.GetChunk(0).Stream!));
            Assert.Equal(3, BccTests.ReadCsvChunk(file).Count);

            var schema = new BufferStream();
            BinSerializer.WriteSchema(schema, new RowSerializer().GetSchemaDefinitions());
            // Ten bytes are the count and one schema, so WriteSchema must produce the header that
            // BsvPayload writes by hand.
            Assert.Equal(BccTests.BsvPayload()[..10], schema.Bytes[..schema.Length]);
        }
        finally
        {
            // Must run even when an assertion fails: the tests that expect null from
            // DeserializeList depend on nothing being registered.
            SerializerFactory.RegisterSerializers(null);
        }
    }
}
