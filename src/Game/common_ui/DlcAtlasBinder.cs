/*
 * Keeps atlas entries in Map, each a DlcData reached through a DlcRefObj handle, and passes open,
 * close and bind requests on to the entry a name leads to. SetSprite takes the atlas name as given
 * or composes it from the sprite name in the shared SB, then binds through the entry. SettingAtlas
 * drives entries that are not Unmanaged, and the Unmanaged methods drive only those that are;
 * either side refuses the other's. Failures go through Report, which logs them and calls OnFailed.
 * Released entries wait in __Deletes until Update closes them, so Update has to be called
 * regularly.
 */
using System.Text;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>
/// A registry of downloadable atlases: atlases in ".marl3d" bundles, known by name, loaded and unloaded by
/// one of three lifetimes, and sprite widgets bound to their sprites, also before the atlas has arrived.
/// A sprite "k_rest" lives in the atlas prefix + "k". Each toolkit closes it over its own widgets, so each
/// has its own map, register and delete queue. Main thread only, except for the release of a handle.
/// </summary>
public abstract partial class DlcAtlasBinder<TKit, TSprite, TAtlas, TRecord>
    where TKit : IDlcAtlasToolkit<TSprite, TAtlas, TRecord>
    where TSprite : Component
    where TAtlas : Component
    where TRecord : class
{
    /// <summary>
    /// Results below zero are errors, while 0 and this positive one are not. Bind reports by that
    /// sign alone, so a new error code must be negative.
    /// </summary>
    public const int WARN_WAIT = 1;
    public const int ERR_NONE = 0;
    public const int ERR_ATLAS_NOT_FOUND = -1;
    public const int ERR_ATLAS_NOT_LOADED = -2;
    public const int ERR_ATLAS_OPEN_BUNDLE_ERROR = -3;
    public const int ERR_ATLAS_OPEN_EXCEPTION = -4;
    public const int ERR_ATLAS_LOAD_FAILED = -5;
    public const int ERR_ATLAS_LOAD_EXCEPTION = -6;
    public const int ERR_ATLAS_LOAD_BUNDLE_NOT_FOUND = -7;
    public const int ERR_ATLAS_IS_UNMANAGED = -8;
    public const int ERR_ATLAS_IS_NOT_UNMANAGED = -9;
    public const int ERR_ATLAS_UNMANAGED_NULL_CALLBACK = -10;
    public const int ERR_ATLAS_ALREADY_OPEN = -11;
    public const int ERR_SPRITE_NOT_FOUND = -101;
    public const int ERR_SPRITE_NAME_IS_INVALID = -102;

    public static string AtlasPrefix => TKit.AtlasPrefix;

    /// <summary>
    /// A handle whose dlcData is null counts as an unknown atlas in every lookup here. This field
    /// must stay above MapBySpan, since static fields are initialised in textual order and
    /// MapBySpan is made from it.
    /// </summary>
    public static readonly Dictionary<string, DlcRefObj> Map = new(32, StringComparer.Ordinal);

    /// <summary>
    /// A view onto Map, not a copy, so entries added or removed there show here at once. It works
    /// because the ordinal comparer can also compare character spans.
    /// </summary>
    private static readonly Dictionary<string, DlcRefObj>.AlternateLookup<ReadOnlySpan<char>> MapBySpan = Map.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Shared scratch space holding the last composed atlas name. It is valid only until the next
    /// ComposeAtlasName, so use it before calling anything that may compose again.
    /// </summary>
    public static readonly StringBuilder SB = new(128);

    /// <summary>
    /// Lock this queue itself for each access. Both QueueDelete and Update do.
    /// </summary>
    public static readonly Queue<DlcData> __Deletes = new(128);

    /// <summary>
    /// Volatile, so that Update, reading it without the lock, sees a value set on another thread.
    /// </summary>
    private static volatile bool deletesSwitch;

    /// <summary>
    /// Runs after the static fields above are set and before the first use of a member, once for
    /// each toolkit the class is closed over.
    /// </summary>
    static DlcAtlasBinder()
    {
        TKit.Prepare();
    }

    /// <summary>
    /// Only Unmanaged is told apart by the methods here: it needs the Unmanaged calls, and
    /// SettingAtlas serves the rest alike.
    /// </summary>
    public enum MANAGE_TYPE
    {
        None = 0,
        Managed = 1,
        DynamicManaged = 2,
        Unmanaged = 3,
    }

    public enum SETTING_OPTION
    {
        Enable = 0,
        Disable = 1,
        DisableIfUnused = 2,
    }

    public delegate void OnAtlasLoadCompleteCallback(TAtlas? atlas);

    public delegate void OnSetCallback(TSprite sprite, int tagId);

    public delegate void OnFailedCallback(int errCode, string atlasName, string sprName);

    /// <summary>Told every reported error; none is installed by the game.</summary>
    public static OnFailedCallback? OnFailed;

    /// <summary>Set when <see cref="__Deletes"/> holds something; read without the lock.</summary>
    public static bool __DeletesSwitch => deletesSwitch;

    // Registration

    public static bool RegistDlcAtlas(string atlasName, int nativePathType, string subPath, MANAGE_TYPE managedType, AssetBundle? bundle)
    {
        // A null name throws, but a name already taken only gives false and leaves the existing
        // entry as it was.
        ArgumentNullException.ThrowIfNull(atlasName);
        if (Map.ContainsKey(atlasName))
            return false;
        Map.Add(atlasName, new DlcRefObj(new DlcData(atlasName, nativePathType, subPath ?? string.Empty, managedType, bundle)));
        return true;
    }

    /// <summary>
    /// False has two meanings: no sub path could be taken from the path, or the name is already
    /// registered. A null path is tried as an empty one.
    /// </summary>
    public static bool RegistDlcAtlasByFullPath(string atlasName, int nativePathType, string path, MANAGE_TYPE managedType, AssetBundle? bundle)
    {
        if (!Kvw.Files.NFL.ExtractSubPathSafe(nativePathType, path ?? string.Empty, out var subPath))
            return false;
        return RegistDlcAtlas(atlasName, nativePathType, subPath, managedType, bundle);
    }

    public static bool UnregistDlcAtlas(string atlasName)
    {
        // The name leaves Map before the entry closes, so a lookup made during Close no longer
        // finds it and the name is free to register again.
        if (atlasName == null || !Map.Remove(atlasName, out var handle))
            return false;
        handle.dlcData?.Close();
        handle.Dispose();
        return true;
    }

    // Binding

    public static int SetSprite(string atlasName, string? spriteName, TSprite sprite, int tagId, OnSetCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // The atlas is named outright here, so the sprite name needs no '_' and is not checked
        // against the prefix.
        if (atlasName == null || !Map.TryGetValue(atlasName, out var handle) || handle.dlcData == null)
            return Report(ERR_ATLAS_NOT_FOUND, atlasName, spriteName);
        return Bind(handle.dlcData, spriteName, sprite, tagId, callback);
    }

    public static int SetSprite(string? spriteName, TSprite sprite, int tagId, OnSetCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // Fails for a null name or one without '_'. Later steps read the composed name from SB, so
        // nothing may compose another in between.
        if (!ComposeAtlasName(spriteName))
            return Report(ERR_SPRITE_NAME_IS_INVALID, string.Empty, spriteName);
        if (!TryComposed(out var handle))
            return Report(ERR_ATLAS_NOT_FOUND, SB.ToString(), spriteName);
        // dlcData is not null here, because TryComposed gives true only after testing it.
        return Bind(handle.dlcData!, spriteName, sprite, tagId, callback);
    }

    private static int Bind(DlcData entry, string? spriteName, TSprite sprite, int tagId, OnSetCallback? callback)
    {
        var result = entry.BindSprite(sprite, spriteName, tagId, callback);
        // Zero and positive results, WARN_WAIT among them, go back to the caller unreported.
        return result < 0 ? Report(result, entry.AtlasName, spriteName, entry.SubPath) : result;
    }

    /// <summary>The atlas of a sprite name: the prefix and the text before the first '_'; none without one.</summary>
    public static string? SpriteNameToAtlasName(string? spriteName) => ComposeAtlasName(spriteName) ? SB.ToString() : null;

    private static bool ComposeAtlasName(string? spriteName)
    {
        // Only the first '_' counts: "ab_c_d" is cut at 2 and gives the prefix and "ab". A name
        // that starts with '_' is cut at 0 and gives the prefix alone.
        var cut = spriteName == null ? -1 : spriteName.IndexOf('_');
        if (cut < 0)
            return false;
        SB.Clear();
        SB.Append(AtlasPrefix).Append(spriteName, 0, cut);
        return true;
    }

    // The composed name is looked up through the builder's own characters, without making a string.
    private static bool TryComposed(out DlcRefObj handle)
    {
        // Only the first chunk is looked at. If it is as long as the whole text, the name lies in
        // one piece and its span can be the key; otherwise the loop ends and the name is joined
        // into a string below.
        foreach (var chunk in SB.GetChunks())
        {
            if (chunk.Length == SB.Length)
                return MapBySpan.TryGetValue(chunk.Span, out handle!) && handle.dlcData != null;
            break;
        }
        return Map.TryGetValue(SB.ToString(), out handle!) && handle.dlcData != null;
    }

    public static bool RemoveSprite(TSprite? sprite)
    {
        if (!EngineObject.Exists(sprite))
            return false;
        // The atlas is found from the name the widget shows now, so a widget without a name gives
        // false and nothing is unbound.
        var name = TKit.SpriteNameOf(sprite!);
        if (string.IsNullOrEmpty(name))
            return false;
        if (!ComposeAtlasName(name) || !TryComposed(out var handle))
            return false;
        // Binding a null sprite name is how a binding is taken off.
        handle.dlcData!.BindSprite(sprite!, null, 0, null);
        return true;
    }

    // Lifetime control

    public static bool SettingAtlas(string atlasName, SETTING_OPTION option, OnAtlasLoadCompleteCallback? completeCallback)
    {
        // True means that the request was handed to the entry, not that the atlas is loaded;
        // completeCallback is for that, and only Enable uses it.
        if (atlasName == null || !Map.TryGetValue(atlasName, out var handle) || handle.dlcData == null)
        {
            Report(ERR_ATLAS_NOT_FOUND, atlasName);
            return false;
        }
        var entry = handle.dlcData;
        if (entry.ManagedType == MANAGE_TYPE.Unmanaged)
        {
            Debug.LogWarning(atlasName + " is a unmanaged-atlas. try OpenUnmanagedDlcAtlas()");
            Report(ERR_ATLAS_IS_UNMANAGED, atlasName, null, entry.SubPath);
            return false;
        }
        switch (option)
        {
            case SETTING_OPTION.Enable:
                entry.Open(completeCallback);
                break;
            case SETTING_OPTION.Disable:
                entry.Close();
                break;
            case SETTING_OPTION.DisableIfUnused:
                // With UseCount above 0 the atlas stays open, and the call still returns true.
                if (entry.UseCount == 0)
                    entry.Close();
                break;
        }
        return true;
    }

    /// <summary>
    /// Asks without reporting: an unknown name is just false, as is an atlas that has not arrived.
    /// </summary>
    public static bool IsEnabled(string atlasName) =>
        atlasName != null && Map.TryGetValue(atlasName, out var handle) && handle.dlcData != null && handle.dlcData.Atlas != null;

    public static bool OpenUnmanagedDlcAtlas(string atlasName, OnAtlasLoadCompleteCallback? completeCallback)
    {
        var entry = FindUnmanaged(atlasName);
        if (entry == null)
            return false;
        // Unlike in SettingAtlas, the callback is required, and it is checked before the open
        // state, so a null one is reported even for an open atlas.
        if (completeCallback == null)
        {
            Report(ERR_ATLAS_UNMANAGED_NULL_CALLBACK, atlasName, null, entry.SubPath);
            return false;
        }
        // A second request is refused both while the atlas is open and while it is still loading,
        // and its callback is not kept.
        if (entry.IsOpened || entry.IsWait)
        {
            Report(ERR_ATLAS_ALREADY_OPEN, atlasName, null, entry.SubPath);
            return false;
        }
        entry.Open(completeCallback);
        return true;
    }

    public static void CloseUnmanagedDlcAtlas(string atlasName) => FindUnmanaged(atlasName)?.Close();

    public static TAtlas? GetUnmanagedDlcAtlas(string atlasName)
    {
        var entry = FindUnmanaged(atlasName);
        if (entry == null)
            return null;
        // IsOpened alone is not enough, since the entry may still be waiting for its atlas.
        if (!entry.IsOpened || entry.IsWait)
        {
            Report(ERR_ATLAS_NOT_LOADED, atlasName, null, entry.SubPath);
            return null;
        }
        return entry.Atlas;
    }

    /// <summary>
    /// Reports the reason itself before giving null, so callers just return and do not report
    /// again.
    /// </summary>
    private static DlcData? FindUnmanaged(string atlasName)
    {
        if (atlasName == null || !Map.TryGetValue(atlasName, out var handle) || handle.dlcData == null)
        {
            Report(ERR_ATLAS_NOT_FOUND, atlasName);
            return null;
        }
        var entry = handle.dlcData;
        if (entry.ManagedType != MANAGE_TYPE.Unmanaged)
        {
            Report(ERR_ATLAS_IS_NOT_UNMANAGED, atlasName, null, entry.SubPath);
            return null;
        }
        return entry;
    }

    // Housekeeping

    /// <summary>Each frame: closes the entries whose handles were released, wherever that happened.</summary>
    public static void Update()
    {
        // A release missed by this read is picked up at the next call.
        if (!deletesSwitch)
            return;
        lock (__Deletes)
        {
            while (__Deletes.Count > 0)
            {
                var entry = __Deletes.Dequeue();
                try
                {
                    // A failed Close is logged and the loop goes on, so one bad entry does not
                    // keep the others open.
                    entry.Close();
                }
                catch (Exception e)
                {
                    Debug.LogWarning(e);
                }
            }
            // Cleared under the same lock that QueueDelete takes, so an entry queued from another
            // thread cannot fall between the last Dequeue and this line and be forgotten.
            deletesSwitch = false;
        }
    }

    /// <summary>Drops the bindings of destroyed widgets; a dynamic atlas left without any closes.</summary>
    public static void Refresh() => DlcData.DropDestroyed();

    /// <summary>Closes every entry and forgets them all, with every binding.</summary>
    public static void Terminate()
    {
        // Nothing called in this loop may register an atlas, as adding to Map breaks the
        // enumeration.
        foreach (var handle in Map.Values)
        {
            handle.dlcData?.Close();
            handle.Dispose();
        }
        Map.Clear();
        DlcData.SpriteRegister.Clear();
    }

    /// <summary>Logs an error as a warning, tells <see cref="OnFailed"/>, and gives the code back.</summary>
    internal static int Report(int code, string? atlasName, string? sprName = null, string? subPath = null, string? fullPath = null)
    {
        var text = new StringBuilder("errcode = ").Append(code).Append(", atlasName = ").Append(atlasName);
        if (!string.IsNullOrEmpty(sprName))
            text.Append(", sprName = ").Append(sprName);
        if (!string.IsNullOrEmpty(subPath))
            text.Append(", subPath = ").Append(subPath);
        if (!string.IsNullOrEmpty(fullPath))
            text.Append(", fullPath = ").Append(fullPath);
        Debug.LogWarning(text.ToString());
        // Runs at once, inside the failing call. Nulls arrive as empty strings, and the paths are
        // only in the log.
        OnFailed?.Invoke(code, atlasName ?? string.Empty, sprName ?? string.Empty);
        return code;
    }

    /// <summary>
    /// May run on any thread, so it only queues the entry; the closing is left to Update on the
    /// main thread.
    /// </summary>
    private static void QueueDelete(DlcData entry)
    {
        lock (__Deletes)
        {
            __Deletes.Enqueue(entry);
            deletesSwitch = true;
        }
    }
}
