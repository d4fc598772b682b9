using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>An object kept as JSON text under its key (not scoped to the player).</summary>
public abstract class PlayerPrefsWrapJson<T> : PlayerPrefsWrap
    where T : class
{
    public readonly string key;
    public T? instance;

    protected PlayerPrefsWrapJson(string key)
    {
        this.key = key;
        instance = Get();
    }

    /// <summary>The generated reader and writer of the kept object, where there is one; otherwise it goes by reflection.</summary>
    protected virtual JsonTypeInfo<T>? TypeInfo => null;

    /// <summary>The cached object, else the stored one parsed afresh (not cached); none when nothing is stored.</summary>
    public T? Get()
    {
        if (instance != null)
            return instance;
        var text = Preferences.GetString(key, string.Empty);
        if (text.Length == 0)
            return null;
        return TypeInfo is { } info ? JsonSerializer.Deserialize(text, info) : JsonSerializer.Deserialize<T>(text, Preference.JsonOptions);
    }

    public void Set(T? value)
    {
        instance = value;
        SaveInstance();
    }

    public void SaveInstance()
    {
        Preferences.SetString(key, TypeInfo is { } info ? JsonSerializer.Serialize(instance!, info) : JsonSerializer.Serialize(instance, Preference.JsonOptions));
        Preferences.Save();
    }

    public void Reset()
    {
        instance = null;
        Preferences.DeleteKey(key);
        Preferences.Save();
    }
}
