using System.Collections;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Uikit;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Files;

/// <summary>
/// Loads the newer toolkit's song artwork the first time a screen needs it: one ".marl3d" bundle per atlas
/// or texture under the downloaded "dlc/" folder, at most two queued loads at a time, requests for a name
/// already loading merged into its load, and what was loaded kept for the run.
/// </summary>
public sealed class OnDemandTextureLoader : Behaviour
{
    public const string ObjectName = "OnDemandTextureLoader";
    public const string TransparentColoredShader = "Unlit/Transparent Colored";
    public const int QueueBatchSize = 2;

    private readonly Dictionary<string, int> loadingEntries = new(StringComparer.Ordinal);
    private readonly Queue<LoadEntry> loadQueue = new();
    private readonly Dictionary<string, List<LoadEntry>> deferredEntries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedItem> loadedAssetMap = new(StringComparer.Ordinal);

    [NonSerialized]
    private Dictionary<string, LoadedItem>.AlternateLookup<ReadOnlySpan<char>> loadedByName;

    // The last sprite name answered at once, the length of its atlas part and the answer, as of the loaded map's
    // changes: the covers of a page come from one atlas, looked up once.
    [NonSerialized]
    private string? answeredName;

    [NonSerialized]
    private int answeredCut;

    [NonSerialized]
    private WidgetAtlas? answeredAtlas;

    [NonSerialized]
    private int answeredAt = -1;

    [NonSerialized]
    private int loadedChanges;

    private Routine? queueTask;
    private static Shader? transparentColored;

    static OnDemandTextureLoader()
    {
        Lumo2UIAtlasBundleEntry.RegisterWidgetAtlas();
    }

    public enum LoadType
    {
        Atlas = 0,
        Texture = 1,
    }

    public readonly record struct LoadEntry(string Name, LoadType Type, Action<string> Action);

    public readonly record struct LoadedItem(string Name, EngineObject? Asset);

    /// <summary>The loader of the current world; made, on an object that survives scene loads, on first use.</summary>
    public static OnDemandTextureLoader Instance
    {
        get
        {
            var current = SceneWorld.Current.GetShared<OnDemandTextureLoader>();
            if (current is not null && Exists(current))
                return current;
            var host = new SceneObject(ObjectName);
            host.KeepAcrossLoads();
            return host.AddComponent<OnDemandTextureLoader>();
        }
    }

    /// <summary>The names loaded so far.</summary>
    public IReadOnlyCollection<string> LoadedNames => loadedAssetMap.Keys;

    /// <summary>The names whose load is in flight.</summary>
    public IReadOnlyCollection<string> LoadingNames => loadingEntries.Keys;

    protected override void OnAwake()
    {
        var current = SceneWorld.Current.GetShared<OnDemandTextureLoader>();
        if (current is not null && Exists(current) && !ReferenceEquals(current, this))
        {
            Destroy(Owner);
            return;
        }
        SceneWorld.Current.SetShared(this);
    }

    /// <summary>
    /// The atlas of a sprite, by the atlas name its sprite name gives; none for a name that gives none. An atlas
    /// loaded already answers during the request.
    /// </summary>
    public void LoadSprite(string spriteName, Action<WidgetAtlas?> callback, bool instant = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (TryAnswerAtOnce(spriteName, out var answer))
        {
            if (answer == null)
            {
                callback(null);
                return;
            }
            // Answered as a load's answer is: a failing requester is logged, not thrown into the request.
            try
            {
                callback(answer);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            return;
        }
        RequestAtlas(UI3DlcSprite.SpriteNameToAtlasName(spriteName)!, callback, instant);
    }

    // Apart from the caller, so that an answer given at once makes no closure.
    private void RequestAtlas(string atlasName, Action<WidgetAtlas?> callback, bool instant) =>
        Request(new LoadEntry(atlasName, LoadType.Atlas, name => callback(Lookup(name) as WidgetAtlas)), instant);

    /// <summary>
    /// True, with its answer, when a sprite's request would be answered at once: its atlas is loaded, or its name
    /// gives none (answered with none). Builds no atlas name.
    /// </summary>
    public bool TryAnswerAtOnce(string? spriteName, out WidgetAtlas? atlas)
    {
        atlas = null;
        // A name of the atlas answered last, whose atlas part ends where that one's did, is answered without looking for
        // the end: the part before it holds no '_', as the answered one's did not.
        if (answeredAt == loadedChanges && answeredName is { } last && spriteName is not null && SameAtlasPart(spriteName, last, answeredCut))
        {
            atlas = answeredAtlas;
            return true;
        }
        var cut = spriteName == null ? -1 : spriteName.IndexOf('_');
        if (cut < 0)
            return true;
        if (loadedAssetMap.Count == 0)
            return false;
        var prefix = UI3DlcSprite.AtlasPrefix;
        var length = prefix.Length + cut;
        Span<char> name = length <= 256 ? stackalloc char[length] : new char[length];
        prefix.CopyTo(name);
        spriteName.AsSpan(0, cut).CopyTo(name[prefix.Length..]);
        // Finding the lookup by characters checks the comparer's kind: it is found once.
        if (!ReferenceEquals(loadedByName.Dictionary, loadedAssetMap))
            loadedByName = loadedAssetMap.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!loadedByName.TryGetValue(name, out var item))
            return false;
        atlas = item.Asset as WidgetAtlas;
        answeredName = spriteName;
        answeredCut = cut;
        answeredAtlas = atlas;
        answeredAt = loadedChanges;
        return true;
    }

    private static bool SameAtlasPart(string name, string answered, int cut)
    {
        if (name.Length <= cut || name[cut] != '_')
            return false;
        for (var i = 0; i < cut; i++)
        {
            if (name[i] != answered[i])
                return false;
        }
        return true;
    }

    public void LoadAsset(string assetName, LoadType type, Action<EngineObject?> callback, bool instant = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Request(new LoadEntry(assetName, type, name => callback(Lookup(name))), instant);
    }

    public void LoadTexture(string assetName, WidgetAtlas atlas, Action? callback = null, bool instant = false) =>
        Request(new LoadEntry(assetName, LoadType.Texture, name =>
        {
            ApplyTexture(atlas, name);
            callback?.Invoke();
        }), instant);

    public void LoadTexture(string assetName, WidgetTexture widget, Action? callback = null, bool instant = false) =>
        Request(new LoadEntry(assetName, LoadType.Texture, name =>
        {
            ApplyTexture(widget, name);
            callback?.Invoke();
        }), instant);

    public void LoadTexture(string assetName, WidgetPanel panel, Action? callback, bool instant = false) =>
        Request(new LoadEntry(assetName, LoadType.Texture, name =>
        {
            ApplyTexture(panel, name);
            callback?.Invoke();
        }), instant);

    public void ApplyTexture(WidgetTexture widget, string name) => widget.MainTexture = Lookup(name) as Texture;

    public void ApplyTexture(WidgetAtlas atlas, string name)
    {
        var material = atlas.SpriteMaterial;
        if (material == null)
        {
            // Not one of the engine's own shaders: a shader object of that name, shared by every atlas given one.
            transparentColored ??= Shader.FromBundle(TransparentColoredShader);
            material = new Material(transparentColored);
            atlas.SpriteMaterial = material;
        }
        var texture = Lookup(name) as Texture;
        if (!ReferenceEquals(material.MainTexture, texture))
        {
            material.MainTexture = texture;
            atlas.MarkAsChanged();
        }
    }

    public void ApplyTexture(WidgetPanel panel, string name) => panel.ClipTexture = Lookup(name) as Texture;

    /// <summary>Drops every loaded asset that the visible UI does not use, once no load is pending.</summary>
    public Routine PurgeTextureCache() => StartRoutine(Purge());

    /// <summary>A category of an asset path.</summary>
    public static string GetTag(string path)
    {
        if (path.Contains("Atlases/Character/", StringComparison.Ordinal))
            return path.Contains("Thumbnail/", StringComparison.Ordinal) ? "CHARACTER_THUMBNAIL" : "CHARACTER";
        if (path.Contains("Atlases/Staff/", StringComparison.Ordinal))
            return "STAFF";
        if (path.Contains("Atlases/", StringComparison.Ordinal))
            return "ATLAS";
        if (path.Contains("Textures/Album/", StringComparison.Ordinal))
            return "ALBUM";
        return path.Contains("Textures/", StringComparison.Ordinal) ? "TEXTURE" : "NONE";
    }

    private EngineObject? Lookup(string name) => loadedAssetMap.TryGetValue(name, out var item) ? item.Asset : null;

    private void Request(LoadEntry entry, bool instant)
    {
        ArgumentNullException.ThrowIfNull(entry.Name);
        if (instant)
        {
            StartRoutine(LoadTask(entry));
            return;
        }
        loadQueue.Enqueue(entry);
        if (queueTask == null || !queueTask.IsRunning)
            queueTask = StartRoutine(QueueTask());
    }

    private IEnumerator QueueTask()
    {
        while (true)
        {
            if (loadQueue.Count == 0)
            {
                // A bundle can be read before its task first looks, so the queue may run dry inside the
                // request that started this task, with more requests still to come in the same frame.
                yield return null;
                if (loadQueue.Count > 0)
                    continue;
                queueTask = null;
                yield break;
            }
            Routine? first = null;
            Routine? second = null;
            for (var i = 0; i < QueueBatchSize && loadQueue.Count > 0; i++)
            {
                var started = StartRoutine(LoadTask(loadQueue.Dequeue()));
                if (i == 0)
                    first = started;
                else
                    second = started;
            }
            if (first == null)
                yield return null;
            while (first != null && first.IsRunning)
                yield return null;
            while (second != null && second.IsRunning)
                yield return null;
        }
    }

    private IEnumerator LoadTask(LoadEntry entry)
    {
        var name = entry.Name;
        if (loadedAssetMap.ContainsKey(name))
        {
            Call(entry, name);
            yield break;
        }
        if (loadingEntries.ContainsKey(name))
        {
            if (!deferredEntries.TryGetValue(name, out var waiting))
                deferredEntries[name] = waiting = [];
            waiting.Add(entry);
            yield break;
        }
        loadingEntries[name] = 1;

        EngineWebRequest request;
        try
        {
            if (PatchPlatformHelper.GetPatchPlatform(Application.Platform) == PatchPlatform.NotSpecified)
                throw new NotImplementedException("OnDemandTextureLoader: no bundles for " + Application.Platform);
            // The name comes from the tables: it may name no file outside the downloaded folder.
            if (!RelativePath.IsContained(name))
                throw new InvalidDataException("OnDemandTextureLoader: the name leaves the data folder: " + name);
            var path = PathHelper.GetLocalPathForRemoteFile("dlc/" + name + ".marl3d");
            FileSystemHelper.CreateDirectoryByFilePath(path);
            request = EngineWebRequest.Get(MakeFileUrl.Rebuild(path));
            request.Send();
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
            Fail(entry);
            yield break;
        }
        using (request)
        {
            // At least one frame, even for a read that is already done: requests made in the same frame then
            // join this load instead of being answered from inside the first one.
            do
            {
                yield return null;
            }
            while (!request.IsDone);
            if (request.Result != WebRequestResult.Success)
            {
                Debug.Log("LoadTexture_Internal: Error message: " + request.Error);
                Fail(entry);
                yield break;
            }
            if (!loadingEntries.ContainsKey(name))
            {
                Debug.Log("Cancelled loading: " + name);
                yield break;
            }
            try
            {
                Store(entry, AssetBundle.LoadFromMemory(request.Bytes ?? []));
            }
            catch (InvalidDataException e)
            {
                Debug.Log("LoadTexture_Internal: Error message: " + e.Message);
                Fail(entry);
                yield break;
            }
        }
        Call(entry, name);
        FinalizeLoad(name);
    }

    private void Store(LoadEntry entry, AssetBundle bundle)
    {
        var name = entry.Name;
        try
        {
            if (entry.Type == LoadType.Texture)
            {
                var cut = name.LastIndexOf('/');
                var texture = bundle.LoadAsset<Texture>(cut < 0 ? name : name.Substring(cut + 1));
                loadedAssetMap[name] = new LoadedItem(name, texture);
                loadedChanges++;
                return;
            }
            foreach (var asset in bundle.LoadAllAssets())
            {
                if (asset is SceneObject holder && holder.GetComponent<WidgetAtlas>() is { } atlas)
                {
                    loadedAssetMap[name] = new LoadedItem(name, atlas);
                    loadedChanges++;
                    return;
                }
            }
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    // A load that found nothing still answers its requester, with none, so that no view waits for ever.
    private void Fail(LoadEntry entry)
    {
        Call(entry, entry.Name);
        FinalizeLoad(entry.Name);
    }

    private void FinalizeLoad(string name)
    {
        if (!loadingEntries.TryGetValue(name, out var count))
            return;
        if (--count > 0)
        {
            loadingEntries[name] = count;
            return;
        }
        if (deferredEntries.TryGetValue(name, out var waiting))
        {
            // A callback may ask for the name again; it then finds it loaded, or starts over.
            deferredEntries.Remove(name);
            loadingEntries.Remove(name);
            for (var i = 0; i < waiting.Count; i++)
                Call(waiting[i], name);
            return;
        }
        loadingEntries.Remove(name);
    }

    private static void Call(LoadEntry entry, string name)
    {
        try
        {
            entry.Action(name);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private IEnumerator Purge()
    {
        var started = Time.RealElapsed;
        while (loadQueue.Count > 0 || loadingEntries.Count > 0)
            yield return null;
        Debug.Log("--Go--");

        var keep = new HashSet<EngineObject>();
        var root = SceneObject.Find("UI Root");
        if (root != null)
        {
            foreach (var sprite in root.GetComponentsInChildren<WidgetSprite>(true))
            {
                if (sprite.Atlas is { } atlas && Exists(atlas))
                {
                    keep.Add(atlas);
                    if (atlas.Texture is { } page)
                        keep.Add(page);
                }
            }
            foreach (var widget in root.GetComponentsInChildren<WidgetTexture>(true))
            {
                if (widget.MainTexture is { } shown)
                    keep.Add(shown);
            }
        }
        Debug.Log("ElapsedTime1: " + (Time.RealElapsed - started));

        var purged = new List<string>();
        foreach (var item in loadedAssetMap.Values)
        {
            if (item.Asset is { } asset && keep.Contains(asset))
                continue;
            purged.Add(item.Name);
        }
        foreach (var name in purged)
        {
            var asset = loadedAssetMap[name].Asset;
            // An atlas goes with the template object that carries it.
            DestroyNow(asset is WidgetAtlas atlas ? atlas.Owner : asset);
            loadedAssetMap.Remove(name);
            loadedChanges++;
            loadingEntries.Remove(name);
            deferredEntries.Remove(name);
            Debug.LogFormat("Purge {0}", name);
        }
        Debug.LogFormat("R: Purged {0} textures", purged.Count);
        Debug.Log("ElapsedTime2: " + (Time.RealElapsed - started));
        yield return null;
    }
}
