using System.Text;
using System.Text.RegularExpressions;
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

    /// <summary>Lays a JSON text out one member per line, three blanks per level; quoted texts are not looked into.</summary>
    public static string ArrangeJSON(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return string.Empty;
        var sb = new StringBuilder(json.Length * 2);
        var depth = 0;
        foreach (var c in json)
        {
            switch (c)
            {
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
    /// The JSON text with the text values of token, secret, password, application key and sender id members replaced, for the log:
    /// the text itself still goes whole to the SDK.
    /// </summary>
    public static string? MaskSecrets(string? json) =>
        string.IsNullOrEmpty(json) ? json : SecretMember().Replace(json, m => m.Groups[1].Value + "\"***\"");

    private static void AppendIndent(StringBuilder sb, int depth)
    {
        for (var i = 0; i < depth; i++)
            sb.Append(Indent);
    }

    [GeneratedRegex("(\"[^\"\\\\]*(?:token|secret|passw(?:or)?d|app_key|sender_id)[^\"\\\\]*\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretMember();
}
