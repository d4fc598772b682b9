namespace Vantor.Data.Serialization.Bsv.Internal;

/// <summary>One field of a row type in a BSV schema.</summary>
public readonly record struct SchemaDefinition(uint NameHash, uint TypeHash);
