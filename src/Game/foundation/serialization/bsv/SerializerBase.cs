using Vantor.Data.Serialization.Bsv.Internal.Generated;

namespace Vantor.Data.Serialization.Bsv.Internal;

/// <summary>Reads the records of one row type; one registered per type in <see cref="SerializerFactory"/>.</summary>
public abstract class SerializerBase<T>
{
    public abstract SchemaDefinition[] GetSchemaDefinitions();

    public abstract T Deserialize(BufferStream stream);

    /// <summary>A nested record of a compound field, through the serializer registered for its type.</summary>
    public CT DeserializeComp<CT>(BufferStream stream)
    {
        var serializer = SerializerFactory.GetSerializer(typeof(CT)) as SerializerBase<CT>
            ?? throw new InvalidOperationException("No serializer for " + typeof(CT).Name);
        return serializer.Deserialize(stream);
    }
}
