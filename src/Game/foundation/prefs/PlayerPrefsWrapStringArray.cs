/*
 * Stores a growing list as one joined text. Get splits the stored text on each call, while Add
 * extends a list held in memory and rewrites the whole entry.
 */
using Kvw.Engine;

namespace Vantor.Foundation;

/// <summary>A list of texts kept as one preference entry, joined by a separator.</summary>
public class PlayerPrefsWrapStringArray : PlayerPrefsWrap
{
    public readonly string key;
    public readonly string[] separator;
    public List<string>? cash;

    public PlayerPrefsWrapStringArray(string key, string separator)
    {
        this.key = Prefixed(key);
        this.separator = [separator];
    }

    public PlayerPrefsWrapStringArray(string keyFormat, int n, string separator)
        : this(string.Format(keyFormat, n), separator)
    {
    }

    public string[] Get()
    {
        var text = Preferences.GetString(key, string.Empty);
        // Splitting an empty text would give one empty element, so nothing stored is answered with
        // an empty array.
        return text.Length == 0 ? [] : text.Split(separator, StringSplitOptions.None);
    }

    public void Add(string value)
    {
        cash ??= [.. Get()];
        cash.Add(value);
        Preferences.SetString(key, string.Join(separator[0], cash));
        Preferences.Save();
    }

    public void Reset()
    {
        // Dropped with the entry; otherwise the next Add would write the old items back.
        cash = null;
        Preferences.DeleteKey(key);
        Preferences.Save();
    }
}
