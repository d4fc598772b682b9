using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vantor.Foundation;

namespace Kvw.PlatformSdk;

/// <summary>The bridge's log functions.</summary>
public static partial class VPUtils
{
    private const string Indent = "   ";

    public static void Log(string? message) => Debug.Log(message);

    /// <summary>
    /// One line: the first text, a line break, then the JSON laid out. Answers and properties carry access
    /// tokens and secrets, so their values are masked here (<see cref="MaskSecrets"/>).
    /// </summary>
    public static void Log(string? first, string? json) => Debug.Log(first + "\n" + ArrangeJSON(MaskSecrets(json)));

    public static void LogWarning(string? message) => Debug.LogWarning(message);

    public static void LogError(string? message) => Debug.LogError(message);

    public static void LogError(Exception error) => Debug.LogError(error.ToString());

    public static void Assert(bool condition, string? message)
    {
    }

    public static void Assert<T>(T value)
    {
    }

    /// <summary>The most characters a laid-out JSON text grows to in the log; the rest is cut.</summary>
    public const int MaxArrangedLength = 64 * 1024;

    /// <summary>Lays a JSON text out one member per line, three blanks per level; quoted texts are not looked into.</summary>
    public static string ArrangeJSON(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return string.Empty;
        var sb = new StringBuilder(Math.Min(json.Length * 2, MaxArrangedLength));
        var depth = 0;
        var quoted = false;
        var escaped = false;
        foreach (var c in json)
        {
            if (sb.Length >= MaxArrangedLength)
            {
                sb.Length = MaxArrangedLength;
                sb.Append('…');
                break;
            }
            if (quoted)
            {
                sb.Append(c);
                if (escaped)
                    escaped = false;
                else if (c == '\\')
                    escaped = true;
                else if (c == '"')
                    quoted = false;
                continue;
            }
            switch (c)
            {
                case '"':
                    quoted = true;
                    sb.Append(c);
                    break;
                case '{' or '[':
                    sb.Append(c).Append('\n');
                    depth++;
                    AppendIndent(sb, depth);
                    break;
                case '}' or ']':
                    depth--;
                    sb.Append('\n');
                    AppendIndent(sb, depth);
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(c).Append('\n');
                    AppendIndent(sb, depth);
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The JSON text with the values of token, secret, password, application key and sender id members and of the session and game
    /// login members replaced, for the log: the text itself still goes whole to the SDK. The members are
    /// found as a JSON reader reads them (escaped names, values of any kind); a text that is no JSON is
    /// masked by its quoted member names.
    /// </summary>
    public static string? MaskSecrets(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return json;
        try
        {
            return MaskParsed(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not one JSON value as the reader takes it (or one it cannot decode): masked where it stands.
            return SecretMask.Mask(json, isSecretName, "\"***\"");
        }
    }

    private static readonly Func<string, bool> isSecretName = IsSecretName;

    private static bool IsSecretName(string name) =>
        name.Contains("token", StringComparison.OrdinalIgnoreCase) || name.Contains("secret", StringComparison.OrdinalIgnoreCase)
        || name.Contains("password", StringComparison.OrdinalIgnoreCase) || name.Contains("passwd", StringComparison.OrdinalIgnoreCase)
        || name.Contains("app_key", StringComparison.OrdinalIgnoreCase) || name.Contains("sender_id", StringComparison.OrdinalIgnoreCase)
        || name.Equals("external_platform_session_id", StringComparison.OrdinalIgnoreCase)
        || name.Equals("extra_session_info", StringComparison.OrdinalIgnoreCase)
        || name.Equals("gameAuth", StringComparison.OrdinalIgnoreCase);

    private static string MaskParsed(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var output = new ArrayBufferWriter<byte>(json.Length + 16);
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true }))
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        writer.WriteStartObject();
                        break;
                    case JsonTokenType.EndObject:
                        writer.WriteEndObject();
                        break;
                    case JsonTokenType.StartArray:
                        writer.WriteStartArray();
                        break;
                    case JsonTokenType.EndArray:
                        writer.WriteEndArray();
                        break;
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString()!;
                        writer.WritePropertyName(name);
                        if (IsSecretName(name))
                        {
                            reader.Read();
                            reader.Skip();
                            writer.WriteStringValue("***");
                        }
                        break;
                    case JsonTokenType.String:
                        writer.WriteStringValue(reader.GetString());
                        break;
                    case JsonTokenType.Number:
                        writer.WriteRawValue(reader.ValueSpan, skipInputValidation: true);
                        break;
                    case JsonTokenType.True or JsonTokenType.False:
                        writer.WriteBooleanValue(reader.TokenType == JsonTokenType.True);
                        break;
                    case JsonTokenType.Null:
                        writer.WriteNullValue();
                        break;
                }
            }
        }
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    private static void AppendIndent(StringBuilder sb, int depth)
    {
        for (var i = 0; i < depth; i++)
            sb.Append(Indent);
    }
}
