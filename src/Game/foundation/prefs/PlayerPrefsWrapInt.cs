/*
 * Keeps one number per key in the preference store; the key is fixed at construction, so
 * InitPlayerPrefsWrap must run first.
 */
using Kvw.Engine;

namespace Vantor.Foundation;

public class PlayerPrefsWrapInt : PlayerPrefsWrap
{
    public readonly string key;

    public PlayerPrefsWrapInt(string key) => this.key = Prefixed(key);

    /// <summary>
    /// The number is formatted in before the prefix: "stage{0}" with 3 ends in "stage3".
    /// </summary>
    public PlayerPrefsWrapInt(string keyFormat, int n) => key = Prefixed(string.Format(keyFormat, n));

    public int Get(int defaultValue) => Preferences.HasKey(key) ? Preferences.GetInt(key, defaultValue) : defaultValue;

    public void Set(int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Save();
    }

    public void Reset()
    {
        Preferences.DeleteKey(key);
        Preferences.Save();
    }
}
