using System.IO.Compression;

namespace Kvw.Engine;

/// <summary>
/// A bundle of named assets in a data-only format: a folder, or a zip archive (from a file or from bytes),
/// whose files are the assets. An asset's name is its path inside the bundle without the file ending; the
/// ending tells its kind (images: textures, ".ttf"/".otf": fonts, anything else: text assets). Nothing in a
/// bundle is ever run.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The largest bundle this engine unpacks, against archives that expand without end.</summary>
    public const long MaxTotalBytes = 512L << 20;

    private readonly Dictionary<string, Entry> entries;
    private readonly List<EngineObject> loaded = [];
    private bool unloaded;

    private sealed class Entry(string name, string displayName, string extension, byte[] bytes)
    {
        public readonly string Name = name;
        public readonly string DisplayName = displayName;
        public readonly string Extension = extension;
        public readonly byte[] Bytes = bytes;
        public EngineObject? Asset;
        public bool Made;
    }

    private AssetBundle(Dictionary<string, Entry> entries) => this.entries = entries;

    public bool IsUnloaded => unloaded;

    /// <summary>A bundle from zip bytes; malformed bytes raise <see cref="InvalidDataException"/>.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return FromZip(new MemoryStream(bytes, writable: false));
    }

    /// <summary>A bundle from a zip file or a folder; a missing or malformed one raises an error.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        if (Directory.Exists(path))
            return FromFolder(path);
        if (!File.Exists(path))
            throw new FileNotFoundException("ERROR: AssetBundle.LoadFromFile failed. path = " + path, path);
        using var stream = File.OpenRead(path);
        return FromZip(stream);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes) => AssetBundleCreateRequest.Start(() => LoadFromMemory(bytes));

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => AssetBundleCreateRequest.Start(() => LoadFromFile(path));

    public string[] GetAllAssetNames()
    {
        lock (entries)
        {
            var names = new string[entries.Count];
            var i = 0;
            foreach (var e in entries.Values)
                names[i++] = e.Name;
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    public bool Contains(string name) => Find(name, null) != null;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset by its full name or by its file name alone (case-insensitive), of the given type (null: any);
    /// null when absent, of another type, or undecodable. The same object is returned on every call.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        var entry = Find(name, type);
        return entry == null ? null : Make(entry);
    }

    public EngineObject[] LoadAllAssets()
    {
        var result = new List<EngineObject>();
        foreach (var name in GetAllAssetNames())
        {
            var asset = LoadAsset(name);
            if (asset != null)
                result.Add(asset);
        }
        return result.ToArray();
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys the textures loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (entries)
        {
            unloaded = true;
            if (unloadAllLoadedObjects)
            {
                foreach (var asset in loaded)
                    (asset as Texture)?.Destroy();
            }
            loaded.Clear();
            entries.Clear();
        }
    }

    private Entry? Find(string name, Type? type)
    {
        var key = Normalise(name);
        lock (entries)
        {
            if (entries.TryGetValue(key, out var exact) && AssetKinds.CanBe(exact.Extension, type))
                return exact;
            foreach (var e in entries.Values)
            {
                var cut = e.Name.LastIndexOf('/');
                if (cut >= 0 && string.Equals(e.Name.AsSpan(cut + 1).ToString(), key, StringComparison.OrdinalIgnoreCase)
                    && AssetKinds.CanBe(e.Extension, type))
                    return e;
            }
        }
        return null;
    }

    private EngineObject? Make(Entry entry)
    {
        lock (entries)
        {
            if (entry.Made)
                return entry.Asset;
            entry.Made = true;
            entry.Asset = AssetKinds.Make(entry.DisplayName, entry.Extension, entry.Bytes);
            if (entry.Asset != null)
                loaded.Add(entry.Asset);
            return entry.Asset;
        }
    }

    private static string Normalise(string name)
    {
        name = name.Replace('\\', '/');
        var ext = Path.GetExtension(name);
        if (ext.Length > 0)
            name = name.Substring(0, name.Length - ext.Length);
        return name.ToLowerInvariant();
    }

    private static AssetBundle FromZip(Stream stream)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("ERROR: AssetBundle.Load failed. not a bundle: " + e.Message, e);
        }
        using (zip)
        {
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            long total = 0;
            foreach (var z in zip.Entries)
            {
                if (z.FullName.EndsWith('/'))
                    continue;
                total += z.Length;
                if (z.Length > MaxTotalBytes || total > MaxTotalBytes)
                    throw new InvalidDataException("ERROR: AssetBundle.Load failed. bundle too large");
                using var s = z.Open();
                var bytes = new byte[z.Length];
                try
                {
                    s.ReadExactly(bytes);
                }
                catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
                {
                    throw new InvalidDataException("ERROR: AssetBundle.Load failed. broken entry = " + z.FullName, e);
                }
                Add(entries, z.FullName, bytes);
            }
            return new AssetBundle(entries);
        }
    }

    private static AssetBundle FromFolder(string folder)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Add(entries, Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
        return new AssetBundle(entries);
    }

    private static void Add(Dictionary<string, Entry> entries, string path, byte[] bytes)
    {
        if (!RelativePath.IsContained(path))
        {
            PlatformLog.Warning("AssetBundle: unsafe entry refused, path = " + path);
            return;
        }
        var key = Normalise(path);
        if (!entries.TryAdd(key, new Entry(key, Path.GetFileNameWithoutExtension(path), Path.GetExtension(path).ToLowerInvariant(), bytes)))
            PlatformLog.Warning("AssetBundle: duplicate entry ignored, path = " + path);
    }
}
