using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Vantor.Foundation;

/// <summary>
/// Base of the typed preference wrappers. The per-user prefix scopes the int, string and string-array
/// wrappers to the logged-in player; a wrapper reads it once, when it is made.
/// </summary>
public abstract class PlayerPrefsWrap
{
    public static string? convertedUuidString;

    /// <summary>Sets the prefix from the login reply's player id: Base64 of SHA-1 over the id and a fixed suffix.</summary>
    public static void InitPlayerPrefsWrap(int userId)
    {
        var suffix = ObfuscationSettings.Current.PreferenceUserSuffix;
        var input = new byte[4 + suffix.Length];
        BinaryPrimitives.WriteInt32LittleEndian(input, userId);
        suffix.CopyTo(input, 4);
        convertedUuidString = Convert.ToBase64String(SHA1.HashData(input));
    }

    protected static string Prefixed(string key) => convertedUuidString + key;
}
