/*
 * Keeps one text under a key fixed at construction; Get returns the caller's default when the key
 * is absent, and Set and Reset save straight after their change.
 */
using Kvw.Engine;

namespace Vantor.Foundation;

public class PlayerPrefsWrapString : PlayerPrefsWrap
{
    public readonly string key;

    public PlayerPrefsWrapString(string key) => this.key = Prefixed(key);

    public string Get(string defaultValue) => Preferences.HasKey(key) ? Preferences.GetString(key, defaultValue) : defaultValue;

    public void Set(string value)
    {
        Preferences.SetString(key, value);
        Preferences.Save();
    }

    public void Reset()
    {
        Preferences.DeleteKey(key);
        Preferences.Save();
    }
}
