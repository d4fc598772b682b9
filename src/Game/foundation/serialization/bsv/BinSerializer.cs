using Vantor.Data.Serialization.Bsv.Internal;
using Vantor.Data.Serialization.Bsv.Internal.Generated;
using Vantor.Foundation;

namespace Vantor.Data.Serialization.Bsv;

public static class BinSerializer
{
    /// <summary>The rows of a BSV payload, or none when T has no serializer or the schema differs.</summary>
    public static List<T>? DeserializeList<T>(BufferStream stream)
    {
        if (SerializerFactory.GetSerializer(typeof(T)) is not SerializerBase<T> serializer)
            return null;
        if (!ReadAndCheckSchema(stream, serializer.GetSchemaDefinitions()))
            return null;
        VarInt.ReadVarInt(stream, out var rowCount);
        var end = stream.End;
        if (rowCount < 0 || stream.Pointer > end)
            throw new InvalidDataException("Invalid BSV: row count " + rowCount);
        new PrngEncryptionProvider<XSP>(rowCount).ProcessBytes(stream.Bytes.AsSpan(stream.Pointer, end - stream.Pointer));
        // A count larger than the bytes left is read until the data runs out, not allocated up front.
        var rows = new List<T>(Math.Min(rowCount, end - stream.Pointer));
        for (var i = 0; i < rowCount; i++)
            rows.Add(serializer.Deserialize(stream));
        return rows;
    }

    /// <summary>One record: the whole window, schema included, is descrambled with the fixed key first.</summary>
    public static T? Deserialize<T>(BufferStream stream)
    {
        if (SerializerFactory.GetSerializer(typeof(T)) is not SerializerBase<T> serializer)
            return default;
        if (!ReadAndCheckSchema(stream, serializer.GetSchemaDefinitions()))
            return default;
        new PrngEncryptionProvider<XSP>(ObfuscationSettings.Current.BinSerializerKey).ProcessBytes(stream.Bytes.AsSpan(stream.Offset, stream.Length));
        return serializer.Deserialize(stream);
    }

    public static bool ReadAndCheckSchema(BufferStream stream, SchemaDefinition[] schema)
    {
        if (stream.ReadU16() != schema.Length)
            return false;
        foreach (var field in schema)
        {
            var nameHash = stream.ReadU32();
            var typeHash = stream.ReadU32();
            if (nameHash != field.NameHash || typeHash != field.TypeHash)
                return false;
        }
        return true;
    }

    public static void WriteSchema(BufferStream stream, SchemaDefinition[] schema)
    {
        stream.WriteU16((ushort)schema.Length);
        foreach (var field in schema)
        {
            stream.WriteU32(field.NameHash);
            stream.WriteU32(field.TypeHash);
        }
    }
}
