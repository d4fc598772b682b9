namespace Vantor.Data.Serialization.Bsv.Internal.Generated;

/// <summary>The per-row-type serializers. None is registered in this game, so every BSV chunk is passed over.</summary>
public static class SerializerFactory
{
    private static Dictionary<Type, object>? serializerMapper;

    public static void RegisterSerializers(Dictionary<Type, object>? map) => serializerMapper = map;

    /// <summary>None without a registry; a type missing from a registry is an error.</summary>
    public static object? GetSerializer(Type type) => serializerMapper == null ? null : serializerMapper[type];
}
