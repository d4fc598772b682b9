using System.Runtime;

namespace Kvw.Engine;

/// <summary>
/// Built-in resources: a path (without file ending, '/' separated) answers either an object built by code
/// registered under that path (a mold) or a file of the content folder (texture, font or text asset).
/// </summary>
public static class Resources
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Func<EngineObject>> builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, EngineObject> built = new(StringComparer.Ordinal);
    private static string contentPath = Path.Combine(AppContext.BaseDirectory, "Content");

    private static readonly object worldContentKey = new();

    /// <summary>The folder of built-in resource files: the current world's own when it was given one, else the process's.</summary>
    public static string ContentPath
    {
        get => WorldValues.Get<string>(worldContentKey) ?? contentPath;
        set => contentPath = Path.GetFullPath(value);
    }

    /// <summary>Gives the current world a content folder of its own (null: the process's again), so side-by-side worlds keep theirs apart.</summary>
    public static void SetWorldContentPath(string? path) => WorldValues.Set(worldContentKey, path == null ? null : Path.GetFullPath(path));

    /// <summary>Registers code that builds the resource at <paramref name="path"/>; it runs once, on first load.</summary>
    public static void Register(string path, Func<EngineObject> builder)
    {
        lock (gate)
        {
            builders[path] = builder;
            built.Remove(path);
        }
    }

    public static void Unregister(string path)
    {
        lock (gate)
        {
            builders.Remove(path);
            built.Remove(path);
        }
    }

    public static EngineObject? Load(string path) => Load(path, null);

    public static T? Load<T>(string path)
        where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at the path of the given type (null: any), or null when there is none.</summary>
    public static EngineObject? Load(string path, Type? type)
    {
        var fromCode = LoadBuilt(path);
        if (fromCode != null)
            return type == null || type.IsInstanceOfType(fromCode) ? fromCode : null;
        var file = FindFile(path, type);
        if (file != null && VideoClip.IsMovie(Path.GetExtension(file).ToLowerInvariant()))
            return new VideoClip(Path.GetFileNameWithoutExtension(file), file);
        if (file != null && AssetKinds.IsFont(Path.GetExtension(file).ToLowerInvariant()))
            return Font.FromFile(file);
        return file == null ? null : AssetKinds.Make(Path.GetFileNameWithoutExtension(file), Path.GetExtension(file).ToLowerInvariant(), File.ReadAllBytes(file));
    }

    /// <summary>
    /// Reads the font file a later <see cref="Load(string, Type)"/> of the path finds, on the calling thread, so
    /// that load takes the typeface ready; makes no object. Nothing happens for a path that names no font file.
    /// </summary>
    public static void WarmUpFont(string path)
    {
        if (FindFile(path, typeof(Font)) is { } file && AssetKinds.IsFont(Path.GetExtension(file).ToLowerInvariant()))
            Font.ReadFile(file);
    }

    /// <summary>
    /// Lets go of resources nothing references any more. Files are read afresh on each load and molds stay as
    /// registered templates, so what remains to free is memory no object holds: a full collection follows at
    /// the end of the frame, as an engine's unloading is asynchronous. Requests of one frame share it, a full
    /// collection the game runs itself in between stands for it, and an application that is quitting frees
    /// its memory by ending.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        UnloadRequests++;
        if (Application.IsQuitRequested)
            return;
        lock (gate)
        {
            if (collectionAsked < 0)
                collectionAsked = GC.CollectionCount(GC.MaxGeneration);
        }
    }

    // The count of full collections when the first unanswered unload was asked; -1 when none waits.
    private static int collectionAsked = -1;

    /// <summary>
    /// Runs the collection the frame's unloads asked for, unless a full one ran since they asked or
    /// <see cref="CollectNow"/> collected in this frame.
    /// </summary>
    internal static void CollectUnloaded()
    {
        // Most frames were asked for nothing and take no lock to find it out; an ask made meanwhile is met next frame.
        if (Volatile.Read(ref collectionAsked) < 0)
            return;
        int asked;
        lock (gate)
        {
            asked = collectionAsked;
            collectionAsked = -1;
            if (asked >= 0 && CollectedThisFrame())
                return;
        }
        if (asked >= 0 && GC.CollectionCount(GC.MaxGeneration) == asked && !Application.IsQuitRequested && !CollectionsHeld)
            FullCollection(false);
    }

    /// <summary>
    /// A full collection at once, for code that has just let go of much (a scene closed, a page hidden). The
    /// first of a frame serves the frame: what is let go after it waits for the next collection, as a second
    /// one straight after the first would walk the same live objects to free little.
    /// </summary>
    public static void CollectNow()
    {
        lock (gate)
        {
            if (CollectedThisFrame() || CollectionsHeld)
                return;
            collectedWorld = SceneWorld.Current;
            collectedFrame = collectedWorld.Clock.FrameCount;
        }
        FullCollection(true);
    }

    // Storage set aside for a run that no collection may start in (a plain play's) is not handed back before the
    // run ends: a collection asked for in between would only end the region and walk the heap.
    private static bool CollectionsHeld => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;

    // The world and frame of the last CollectNow; under the gate.
    private static SceneWorld? collectedWorld;
    private static int collectedFrame = -1;

    private static bool CollectedThisFrame() =>
        ReferenceEquals(collectedWorld, SceneWorld.Current) && collectedFrame == SceneWorld.Current.Clock.FrameCount;

    /// <summary>The full collection itself (blocking or not); tests count the calls instead.</summary>
    internal static Action<bool> FullCollection = blocking => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking);

    /// <summary>How often unused resources were asked to be unloaded; tools and tests read it.</summary>
    public static int UnloadRequests { get; private set; }

    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, null);

    /// <summary>
    /// Loads on a worker; the request is done later. Resources built by code are built at once, on the
    /// calling (main) thread, since they make scene objects.
    /// </summary>
    public static ResourceRequest LoadAsync(string path, Type? type)
    {
        var request = new ResourceRequest();
        if (HasBuilder(path))
        {
            request.Complete(Load(path, type));
            return request;
        }
        BackgroundWork.Begin();
        Task.Run(() =>
        {
            EngineObject? asset = null;
            try
            {
                asset = Load(path, type);
            }
            catch (Exception e)
            {
                PlatformLog.Warning("Resources.LoadAsync failed. path = " + path + ", " + e.Message);
            }
            request.Complete(asset);
            BackgroundWork.End();
        });
        return request;
    }

    /// <summary>The paths code has registered builders for, in no set order.</summary>
    public static string[] RegisteredPaths()
    {
        lock (gate)
            return [.. builders.Keys];
    }

    /// <summary>Whether code has registered a builder for the path (nothing is built to answer).</summary>
    public static bool IsRegistered(string path) => HasBuilder(path);

    private static bool HasBuilder(string path)
    {
        lock (gate)
            return builders.ContainsKey(path);
    }

    private static EngineObject? LoadBuilt(string path)
    {
        Func<EngineObject>? builder;
        lock (gate)
        {
            if (built.TryGetValue(path, out var existing))
                return existing;
            if (!builders.TryGetValue(path, out builder))
                return null;
        }
        EngineObject made;
        // Objects a builder makes are the mold's template, not live objects of the scene.
        using (SceneObject.BuildMolds())
            made = builder();
        lock (gate)
        {
            if (built.TryGetValue(path, out var raced))
                return raced;
            built[path] = made;
        }
        return made;
    }

    /// <summary>
    /// A second folder of built-in resource files, searched after <see cref="ContentPath"/>: what the content tool
    /// builds (fonts) rather than what ships beside the program. None by default.
    /// </summary>
    public static string? BuiltContentPath
    {
        get => builtContentPath;
        set => builtContentPath = value == null ? null : Path.GetFullPath(value);
    }

    private static string? builtContentPath;

    private static string? FindFile(string path, Type? type)
    {
        if (!RelativePath.IsContained(path))
            return null;
        return FindFile(ContentPath, path, type) ?? (builtContentPath is { } built ? FindFile(built, path, type) : null);
    }

    // The first file named after the path's last segment, of a kind the type accepts.
    private static string? FindFile(string root, string path, Type? type)
    {
        var full = Path.Combine(root, path.Replace('\\', '/'));
        var folder = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (folder == null || name.Length == 0 || !Directory.Exists(folder))
            return null;
        string? best = null;
        foreach (var candidate in Directory.EnumerateFiles(folder, name + ".*"))
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(candidate), name, StringComparison.Ordinal))
                continue;
            if (!AssetKinds.CanBe(Path.GetExtension(candidate).ToLowerInvariant(), type))
                continue;
            if (best == null || string.CompareOrdinal(candidate, best) < 0)
                best = candidate;
        }
        return best;
    }
}
