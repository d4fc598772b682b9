using System.Text.Json.Serialization;

namespace Kvw.Play;

/// <summary>
/// The reader of the in-game view file, generated at build time: the same matching as the serializer's
/// defaults (exact keys, unknown keys skipped, a number member takes only a JSON number), without working
/// out the records' shape by reflection as the first play starts.
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(IngameViewTableInfo))]
public sealed partial class IngameViewJsonContext : JsonSerializerContext;
