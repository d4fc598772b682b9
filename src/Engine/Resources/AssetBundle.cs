using System.IO.Compression;
using System.Text.Json;

namespace Kvw.Engine;

/// <summary>
/// A bundle of named assets in a data-only format: a folder, or a zip archive (from a file or from bytes),
/// whose files are the assets. An asset's name is its path inside the bundle without the file ending; the
/// ending tells its kind (images: textures, ".ttf"/".otf": fonts, ".object": an object, anything else: text
/// assets). An object entry is a JSON object whose "kind" names a builder that the game registered; the
/// builder makes the object from the entry's data. Nothing in a bundle is ever run.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The largest bundle this engine unpacks, against archives that expand without end.</summary>
    public const long MaxTotalBytes = 512L << 20;

    /// <summary>The most one entry may hold.</summary>
    public const long MaxEntryBytes = 128L << 20;

    private static readonly Dictionary<string, Func<AssetBundleObjectSource, EngineObject>> objectBuilders = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Entry> entries;
    private readonly List<EngineObject> loaded = [];
    private readonly List<EngineObject> built = [];
    private bool unloaded;

    private sealed class Entry(string name, string displayName, string extension, byte[] bytes)
    {
        public readonly string Name = name;
        public readonly string DisplayName = displayName;
        public readonly string Extension = extension;
        public readonly byte[] Bytes = bytes;
        public EngineObject? Asset;
        public bool Made;
        public Exception? Failure;
        // An image entry's texels, when they were decoded ahead of the load.
        public Texture2D.DecodedImage? Image;
    }

    private AssetBundle(Dictionary<string, Entry> entries) => this.entries = entries;

    public bool IsUnloaded => unloaded;

    /// <summary>
    /// Registers the builder of the object entries of a kind (a later registration replaces it). It runs on
    /// the thread that loads the asset, inside a mold scope: the scene objects it makes are templates.
    /// </summary>
    public static void RegisterObjectBuilder(string kind, Func<AssetBundleObjectSource, EngineObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(builder);
        lock (objectBuilders)
            objectBuilders[kind] = builder;
    }

    public static bool HasObjectBuilder(string kind)
    {
        lock (objectBuilders)
            return objectBuilders.ContainsKey(kind);
    }

    /// <summary>A bundle from zip bytes; malformed bytes raise <see cref="InvalidDataException"/>.</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (TakePrepared(bytes) is { } entries)
            return new AssetBundle(entries);
        return FromZip(new MemoryStream(bytes, writable: false));
    }

    private static readonly List<Prepared> prepared = [];

    /// <summary>
    /// Reads a bundle file now, and unpacks it and decodes its images on a thread of its own: a load of the same
    /// bytes soon after takes them (waiting for them if need be) and only makes the assets. A file that does not
    /// read or unpack is left to its load, which reports what is wrong with it.
    /// </summary>
    public static void PrepareAhead(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var ahead = new Prepared(bytes);
        lock (prepared)
            prepared.Add(ahead);
        new Thread(ahead.Build) { IsBackground = true, Name = "AssetBundleAhead" }.Start();
    }

    /// <summary>Bundles prepared ahead and not taken yet.</summary>
    internal static int PreparedCount
    {
        get
        {
            lock (prepared)
                return prepared.Count;
        }
    }

    /// <summary>Forgets the bundles prepared ahead and not taken.</summary>
    public static void ClearPrepared()
    {
        lock (prepared)
            prepared.Clear();
    }

    // The entries prepared ahead from exactly these bytes, each taken once; null when none were or they did not unpack.
    private static Dictionary<string, Entry>? TakePrepared(byte[] bytes)
    {
        Prepared? found = null;
        lock (prepared)
        {
            foreach (var p in prepared)
            {
                if (p.Bytes.AsSpan().SequenceEqual(bytes))
                {
                    found = p;
                    break;
                }
            }
            if (found == null)
                return null;
            prepared.Remove(found);
        }
        found.Done.Wait();
        return found.Entries;
    }

    private sealed class Prepared(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public readonly ManualResetEventSlim Done = new();
        public Dictionary<string, Entry>? Entries;

        public void Build()
        {
            try
            {
                // A bundle the load would warn about is left to the load, so the warnings come when they do without this.
                var warned = false;
                var entries = ReadZip(new MemoryStream(Bytes, writable: false), _ => warned = true);
                if (warned)
                    return;
                foreach (var e in entries.Values)
                {
                    if (AssetKinds.IsImage(e.Extension))
                        e.Image = Texture2D.DecodeImage(e.Bytes);
                }
                Entries = entries;
            }
            catch (InvalidDataException)
            {
                // The load unpacks the bytes itself and raises this.
            }
            finally
            {
                Done.Set();
            }
        }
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
    /// null when absent, of another type, or undecodable. The same object is returned on every call. An
    /// object entry that is not what it claims (bad JSON, an unknown kind, data its builder refuses) raises
    /// <see cref="InvalidDataException"/>, on every call.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        var entry = Find(name, type);
        if (entry == null)
            return null;
        var asset = Make(entry);
        return type == null || asset == null || type.IsInstanceOfType(asset) ? asset : null;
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

    /// <summary>
    /// Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys the textures loaded
    /// from it and everything its object entries built.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (entries)
        {
            unloaded = true;
            if (unloadAllLoadedObjects)
            {
                // Built objects first: they refer to the textures, never the other way round.
                for (var i = built.Count - 1; i >= 0; i--)
                    DestroyNow(built[i]);
                foreach (var asset in loaded)
                    (asset as Texture)?.Destroy();
            }
            built.Clear();
            loaded.Clear();
            entries.Clear();
        }
    }

    private Entry? Find(string name, Type? type)
    {
        var key = Normalise(name);
        lock (entries)
        {
            if (entries.TryGetValue(key, out var exact) && Accepts(exact, type))
                return exact;
            foreach (var e in entries.Values)
            {
                var cut = e.Name.LastIndexOf('/');
                if (cut >= 0 && string.Equals(e.Name.AsSpan(cut + 1).ToString(), key, StringComparison.OrdinalIgnoreCase)
                    && Accepts(e, type))
                    return e;
            }
        }
        return null;
    }

    // What an object entry builds is known only once it is built; LoadAsset checks the type then.
    private static bool Accepts(Entry e, Type? type) => AssetKinds.IsObject(e.Extension) || AssetKinds.CanBe(e.Extension, type);

    private EngineObject? Make(Entry entry)
    {
        lock (entries)
        {
            if (entry.Made)
            {
                if (entry.Failure != null)
                    throw new InvalidDataException(entry.Failure.Message, entry.Failure);
                return entry.Asset;
            }
            entry.Made = true;
            if (AssetKinds.IsObject(entry.Extension))
                return MakeObject(entry);
            entry.Asset = entry.Image is { } image
                ? Texture2D.FromDecoded(image, entry.DisplayName)
                : AssetKinds.Make(entry.DisplayName, entry.Extension, entry.Bytes);
            if (entry.Asset != null)
                loaded.Add(entry.Asset);
            return entry.Asset;
        }
    }

    // Called under the entries lock, which the builder takes again when it loads the entry's textures.
    private EngineObject MakeObject(Entry entry)
    {
        var owned = new List<EngineObject>();
        EngineObject? made = null;
        try
        {
            using var doc = JsonDocument.Parse(entry.Bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var kindValue) || kindValue.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("no \"kind\"");
            var kind = kindValue.GetString()!;
            Func<AssetBundleObjectSource, EngineObject>? builder;
            lock (objectBuilders)
                objectBuilders.TryGetValue(kind, out builder);
            if (builder == null)
                throw new InvalidDataException("unknown kind \"" + kind + "\"");
            using (SceneObject.BuildMolds())
                made = builder(new AssetBundleObjectSource(entry.DisplayName, kind, root.Clone(), this, owned));
            if (made is null)
                throw new InvalidDataException("the builder of \"" + kind + "\" made nothing");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            for (var i = owned.Count - 1; i >= 0; i--)
                DestroyNow(owned[i]);
            if (made is not null)
                DestroyNow(made);
            entry.Failure = new InvalidDataException("ERROR: AssetBundle object entry refused. name = " + entry.Name + ", " + e.Message, e);
            throw entry.Failure;
        }
        built.AddRange(owned);
        built.Add(made);
        loaded.Add(made);
        entry.Asset = made;
        return made;
    }

    private static string Normalise(string name)
    {
        name = name.Replace('\\', '/');
        var ext = Path.GetExtension(name);
        if (ext.Length > 0)
            name = name.Substring(0, name.Length - ext.Length);
        return name.ToLowerInvariant();
    }

    private static AssetBundle FromZip(Stream stream) => new(ReadZip(stream, Warn));

    private static Dictionary<string, Entry> ReadZip(Stream stream, Action<string> warn)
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
                if (z.Length > MaxEntryBytes)
                    throw new InvalidDataException("ERROR: AssetBundle.Load failed. entry too large = " + z.FullName);
                // The header's length is only a claim: the buffer grows with what the entry really holds.
                using var s = z.Open();
                using var buffer = new GrowingBuffer(z.Length);
                try
                {
                    if (!buffer.AppendAll(s, z.Length) || buffer.Length != z.Length)
                        throw new InvalidDataException("the entry's data do not match its length");
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    throw new InvalidDataException("ERROR: AssetBundle.Load failed. broken entry = " + z.FullName, e);
                }
                Add(entries, z.FullName, buffer.ToArray(), warn);
            }
            return entries;
        }
    }

    private static AssetBundle FromFolder(string folder)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Add(entries, Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file), Warn);
        return new AssetBundle(entries);
    }

    private static void Warn(string message) => PlatformLog.Warning(message);

    private static void Add(Dictionary<string, Entry> entries, string path, byte[] bytes, Action<string> warn)
    {
        if (!RelativePath.IsContained(path))
        {
            warn("AssetBundle: unsafe entry refused, path = " + path);
            return;
        }
        var key = Normalise(path);
        if (!entries.TryAdd(key, new Entry(key, Path.GetFileNameWithoutExtension(path), Path.GetExtension(path).ToLowerInvariant(), bytes)))
            warn("AssetBundle: duplicate entry ignored, path = " + path);
    }
}
