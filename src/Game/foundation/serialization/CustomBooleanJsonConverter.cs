using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Foundation;

/// <summary>
/// A yes/no value of a server reply: a JSON string read by the table cells' rule. Any other JSON token
/// (true, a number, null) does not convert, and fails the record that holds it.
/// </summary>
public sealed class CustomBooleanJsonConverter : JsonConverter<CustomBoolean>
{
    private static readonly CustomBooleanTypeConverter cells = new();

    public override bool HandleNull => true;

    public override CustomBoolean Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("A yes/no value must be a JSON string, not " + reader.TokenType + ".");
        return cells.DoConvertFrom(reader.GetString()!);
    }

    public override void Write(Utf8JsonWriter writer, CustomBoolean value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.value ? "Y" : "N");
}
