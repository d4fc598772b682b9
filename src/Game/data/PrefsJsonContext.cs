using System.Text.Json.Serialization;

namespace Kvw.Data;

/// <summary>The kept lists' reader and writer, generated at build time, as the preferences' own options write them.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(List<int>))]
internal sealed partial class PrefsJsonContext : JsonSerializerContext;
