using System.Globalization;
using System.Text.Json;

namespace Kvw.Engine;

/// <summary>
/// Key/value preferences (int, float, string) kept in memory and saved to one JSON file,
/// written to a temporary name and renamed into place, so an interrupted save leaves the
/// previous file whole. Safe from any thread.
/// </summary>
public sealed class PreferenceStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool loaded;
    private bool dirty;

    public PreferenceStore(string path)
    {
        FilePath = System.IO.Path.GetFullPath(path);
    }

    public string FilePath { get; }

    /// <summary>Runs after the temporary file is written, before the rename (tests interrupt a save here).</summary>
    internal Action? BeforeRename { get; set; }

    public int GetInt(string key, int fallback = 0) => Get(key, out var v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) => Get(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback = "") => Get(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            dirty |= values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes the values to the file; false (and a warning) when that failed. Values stay in memory either way.</summary>
    public bool Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            var temp = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                        Write(json);
                    stream.Flush(true);
                }
                BeforeRename?.Invoke();
                File.Move(temp, FilePath, true);
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                PlatformLog.Warning("Preferences were not saved to " + FilePath + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Saves only when something changed since the last load or save.</summary>
    public void SaveIfChanged()
    {
        lock (gate)
        {
            if (loaded && dirty)
                Save();
        }
    }

    /// <summary>Forgets the values in memory; the next read loads the file again.</summary>
    public void Reload()
    {
        lock (gate)
        {
            values.Clear();
            loaded = false;
            dirty = false;
        }
    }

    private bool Get(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            var found = values.TryGetValue(key, out var v);
            value = v;
            return found;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            values[key] = value;
            dirty = true;
        }
    }

    private void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        foreach (var (key, value) in values)
        {
            json.WriteStartObject(key);
            switch (value)
            {
                case int i:
                    json.WriteNumber("int", i);
                    break;
                case float f:
                    // Text keeps every float exactly, infinities and NaN included.
                    json.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    json.WriteString("string", (string)value);
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    private void EnsureLoaded()
    {
        if (loaded)
            return;
        loaded = true;
        values.Clear();
        if (!File.Exists(FilePath))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                foreach (var typed in entry.Value.EnumerateObject())
                {
                    switch (typed.Name)
                    {
                        case "int" when typed.Value.TryGetInt32(out var i):
                            values[entry.Name] = i;
                            break;
                        case "float" when typed.Value.ValueKind == JsonValueKind.String &&
                                          float.TryParse(typed.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                            values[entry.Name] = f;
                            break;
                        case "string" when typed.Value.ValueKind == JsonValueKind.String:
                            values[entry.Name] = typed.Value.GetString()!;
                            break;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A damaged file must not stop the game: start empty, and the next save replaces it.
            values.Clear();
            PlatformLog.Warning("Preferences could not be read from " + FilePath + ": " + e.Message);
        }
    }
}
