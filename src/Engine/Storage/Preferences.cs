namespace Kvw.Engine;

/// <summary>
/// The player's preferences: one <see cref="PreferenceStore"/> in "preferences.json" under the
/// data root. Changes are saved by <see cref="Save"/> and when the host stops.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static PreferenceStore? store;

    /// <summary>The store behind this facade (it follows the data root).</summary>
    public static PreferenceStore Store
    {
        get
        {
            var s = Volatile.Read(ref store);
            var path = Path.Combine(Application.DataRoot, FileName);
            if (s != null && s.FilePath == path)
                return s;
            var made = new PreferenceStore(path);
            Interlocked.CompareExchange(ref store, made, s);
            return Volatile.Read(ref store)!;
        }
    }

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);

    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static bool Save() => Store.Save();
}
