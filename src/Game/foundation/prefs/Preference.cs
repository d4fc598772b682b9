using System.Text;
using System.Text.Json;
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>A dictionary kept in one preference entry as lightly scrambled, Base64-encoded JSON.</summary>
public class Preference
{
    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private Dictionary<string, object?> datas = [];

    public void AddData(string key, object? value) => datas[key] = value;

    public Dictionary<string, object?> GetDataDictionary() => datas;

    public void SetDataDictionary(Dictionary<string, object?> dictionary) => datas = dictionary;

    /// <summary>Stores the blob; the store writes it at its next save.</summary>
    public void Save(string mainKey) => Preferences.SetString(mainKey + "_content_", Serialize());

    public void Load(string mainKey)
    {
        var text = Preferences.GetString(mainKey + "_content_", string.Empty);
        datas = Deserialize(text) ?? [];
    }

    public string Serialize()
    {
        var bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(datas, JsonOptions));
        Scramble(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// The dictionary of a blob. A blob that is not Base64 or not a JSON object is logged as a warning
    /// and reads as empty, so a damaged entry never stops the start-up.
    /// </summary>
    public Dictionary<string, object?> Deserialize(string text)
    {
        if (string.IsNullOrEmpty(text))
            return [];
        try
        {
            var bytes = Convert.FromBase64String(text);
            Scramble(bytes);
            return JsonSerializer.Deserialize<Dictionary<string, object?>>(Encoding.UTF8.GetString(bytes), JsonOptions) ?? [];
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Debug.LogWarning(e.Message);
            return [];
        }
    }

    // The key is multiplied by the index after each byte, so from the second byte on it is 0: only the first byte changes.
    private static void Scramble(byte[] bytes)
    {
        var key = (uint)(bytes.Length + ObfuscationSettings.Current.PreferenceScrambleConstant);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= (byte)key;
            key *= (uint)i;
        }
    }
}
