/*
 * Loads a dictionary of JSON texts on construction and turns an entry into an object when its type
 * is first asked for. GetState caches the result, so callers share one instance and their changes
 * are what Close writes back. Bubble replaces a cached state, and ClearState drops both the object
 * and its stored text. SetUserId separately derives a key from a numeric id.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;

namespace Vantor.Foundation;

/// <summary>The registry of typed game states, loaded from the "State" preference blob.</summary>
public class GameStateManager : Singleton<GameStateManager>
{
    private readonly Dictionary<Type, GameState?> states = [];
    private Dictionary<string, object?> serializationBase = [];
    private string? userKey;

    public GameStateManager() => Load();

    public string? UserKey => userKey;

    public void Initialize()
    {
    }

    public T? GetState<T>()
        where T : class => GetState(typeof(T)) as T;

    public object? GetState(Type type)
    {
        if (states.TryGetValue(type, out var known))
            return known;
        object? state = null;
        // Stored under the short class name, without namespace: renaming a state class loses its
        // stored data, and two classes of one name would share an entry.
        if (serializationBase.TryGetValue(type.Name, out var stored))
        {
            try
            {
                state = JsonSerializer.Deserialize(StoredText(stored), type, Preference.JsonOptions);
            }
            catch (Exception e) when (e is JsonException or InvalidCastException or NotSupportedException)
            {
                // A damaged state reads as never stored rather than failing the scene that asks.
                Debug.LogWarning(e.Message);
                state = Activator.CreateInstance(type);
            }
        }
        else
        {
            // Needs a public parameterless constructor; without one the exception reaches the
            // caller.
            state = Activator.CreateInstance(type);
        }
        states[type] = state as GameState;
        return state;
    }

    /// <summary>
    /// Keyed by the runtime type, so a derived state does not replace its base type's entry.
    /// </summary>
    public void Bubble(GameState state) => states[state.GetType()] = state;

    public void ClearState<T>()
    {
        states.Remove(typeof(T));
        serializationBase.Remove(typeof(T).Name);
    }

    public void Close() => Save();

    public void SetUserId(long id)
    {
        var settings = ObfuscationSettings.Current;
        var prefix = settings.GameStateUserKeyPrefix;
        var suffix = settings.GameStateUserKeySuffix;
        var input = new byte[prefix.Length + 8 + suffix.Length];
        prefix.CopyTo(input, 0);
        // The rotated id sits between prefix and suffix as 8 little-endian bytes: id 1 becomes
        // 2^37, which puts 0x20 in the fifth byte. Changing layout or rotation changes the key for
        // the same id.
        BinaryPrimitives.WriteUInt64LittleEndian(input.AsSpan(prefix.Length), BitOperations.RotateLeft((ulong)id, 37));
        suffix.CopyTo(input, prefix.Length + 8);
        userKey = Convert.ToBase64String(SHA1.HashData(input));
    }

    private void Load()
    {
        var preference = new Preference();
        preference.Load("State");
        serializationBase = preference.GetDataDictionary();
    }

    private void Save()
    {
        var data = new Dictionary<string, object?>();
        foreach (var (type, state) in states)
        {
            // Plain GameState objects and null entries are skipped, so they last only as long as
            // this instance.
            if (state is PersistentState)
                data[type.Name] = JsonSerializer.Serialize(state, type, Preference.JsonOptions);
        }
        var preference = new Preference();
        preference.SetDataDictionary(data);
        preference.Save("State");
    }

    /// <summary>
    /// Accepts a plain string or a JSON string element; anything else throws InvalidCastException,
    /// which GetState answers with a fresh state.
    /// </summary>
    private static string StoredText(object? stored) => stored switch
    {
        string s => s,
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString()!,
        _ => throw new InvalidCastException("The stored state is not a JSON text."),
    };
}
