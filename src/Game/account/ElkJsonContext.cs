using System.Text.Json.Serialization;
using Kvw.Files.Downloads;

namespace Kvw.Account;

/// <summary>The download records' writer, generated at build time: their fields by name, the record's own kind's first.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ELKDownload))]
[JsonSerializable(typeof(ELKDownloadSuccess))]
[JsonSerializable(typeof(ELKDownloadFailed))]
internal sealed partial class ElkJsonContext : JsonSerializerContext;
