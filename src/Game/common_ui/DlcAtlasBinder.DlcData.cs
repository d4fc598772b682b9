using Kvw.Engine;
using Kvw.Files;
using Vantor.Foundation;

namespace Kvw.CommonUi;

public abstract partial class DlcAtlasBinder<TKit, TSprite, TAtlas, TRecord>
{
    /// <summary>
    /// The handle the map holds. Released after its entry left the map, possibly on another thread, it only
    /// queues the entry for one more close on the main thread.
    /// </summary>
    public sealed class DlcRefObj : IDisposable
    {
        private int released;

        public DlcRefObj(DlcData dlcData) => this.dlcData = dlcData;

        public DlcData? dlcData { get; private set; }

        /// <summary>Queues the entry once, however often and from whichever thread it is called.</summary>
        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) != 0)
                return;
            var entry = dlcData;
            if (entry != null)
                QueueDelete(entry);
            dlcData = null;
        }
    }

    /// <summary>One registered atlas: where its bundle is, how long it lives, and what is bound to it.</summary>
    public sealed class DlcData
    {
        /// <summary>Widget identity to its one binding in the whole registry.</summary>
        public static readonly Dictionary<long, SpriteInfo> SpriteRegister = new();

        private static readonly List<long> deadIds = [];
        private int useCount;

        public DlcData(string atlasName, int nativePathType, string subPath, MANAGE_TYPE managedType, AssetBundle? bundle)
        {
            AtlasName = atlasName;
            NativePathType = nativePathType;
            SubPath = subPath;
            ManagedType = managedType;
            Bundle = bundle;
        }

        public string AtlasName { get; }

        public int NativePathType { get; }

        public string SubPath { get; }

        public MANAGE_TYPE ManagedType { get; }

        public TAtlas? Atlas { get; private set; }

        public EngineObject[]? Assets { get; private set; }

        public AssetBundle? Bundle { get; private set; }

        public FastValueArray<WaitInfo> Waits { get; } = new(128);

        public bool IsOpened { get; private set; }

        public bool IsSucceed { get; private set; }

        public bool IsWait { get; private set; }

        public int AsyncStatusNumber { get; private set; }

        public NFL.Result? NativeFileLoaderResult { get; private set; }

        /// <summary>Bindings on the entry; falling to 0 closes a dynamic atlas.</summary>
        public int UseCount
        {
            get => useCount;
            set
            {
                useCount = value;
                if (value > 0)
                    return;
                if (ManagedType == MANAGE_TYPE.DynamicManaged)
                    Close();
                else
                    useCount = 0;
            }
        }

        /// <summary>Binds a widget to a sprite of this atlas: 0 done, 1 waiting for the atlas, or an error code.</summary>
        public int BindSprite(TSprite sprite, string? spriteName, int tagId, OnSetCallback? callback)
        {
            if (string.IsNullOrEmpty(spriteName))
            {
                TKit.SetAtlasAndSpriteFast(sprite, null, null);
                DropBinding(sprite.InstanceId);
                return ERR_NONE;
            }
            if (ManagedType == MANAGE_TYPE.Unmanaged)
                return ERR_ATLAS_IS_UNMANAGED;
            if (!IsOpened && !IsWait)
            {
                if (ManagedType != MANAGE_TYPE.DynamicManaged)
                    return ERR_ATLAS_NOT_LOADED;
                Open(null);
                // A load that failed at once would leave the widget waiting for ever.
                if (!IsOpened && !IsWait)
                    return ERR_ATLAS_NOT_LOADED;
            }
            if (IsOpened)
            {
                var atlas = Atlas;
                if (atlas == null)
                    return ERR_ATLAS_LOAD_FAILED;
                var record = TKit.GetSprite(atlas, spriteName);
                if (record == null)
                    return ERR_SPRITE_NOT_FOUND;
                Record(sprite, spriteName, tagId, callback);
                TKit.SetAtlasAndSpriteFast(sprite, atlas, record);
                callback?.Invoke(sprite, tagId);
                return ERR_NONE;
            }
            Record(sprite, spriteName, tagId, callback);
            return WARN_WAIT;
        }

        // Raised before the old binding is dropped, so that re-binding to the same dynamic atlas never closes it.
        private void Record(TSprite sprite, string spriteName, int tagId, OnSetCallback? callback)
        {
            var id = sprite.InstanceId;
            UseCount = useCount + 1;
            DropBinding(id);
            SpriteRegister[id] = new SpriteInfo(sprite, spriteName, this);
            if (!IsWait)
                return;
            for (var i = 0; i < Waits.Count; i++)
            {
                if (Waits[i].sprId == id)
                    return;
            }
            Waits.Add(new WaitInfo(id, tagId, callback));
        }

        private static void DropBinding(long id)
        {
            if (SpriteRegister.Remove(id, out var info))
                info.dlcData.UseCount = info.dlcData.useCount - 1;
        }

        /// <summary>Opens the atlas; the callback hears the atlas (none after a failure, or while it is loading).</summary>
        public void Open(OnAtlasLoadCompleteCallback? completeCallback)
        {
            if (IsOpened || IsWait)
            {
                completeCallback?.Invoke(Atlas);
                return;
            }
            if (Bundle != null)
            {
                IsOpened = true;
                IsSucceed = true;
                Load(completeCallback);
                return;
            }
            var number = ++AsyncStatusNumber;
            IsWait = true;
            try
            {
                var request = NFL.Load(NativePathType, (int)NFLU.RES_T.AssetBundle, SubPath, r => OnAnswer(r, number, completeCallback));
                // A loader may answer before it returns; that answer already settled the entry.
                if (IsWait && number == AsyncStatusNumber && !request.IsDone)
                    NativeFileLoaderResult = request;
            }
            catch (Exception e)
            {
                Close();
                Debug.LogWarning(e.StackTrace);
                Report(ERR_ATLAS_OPEN_EXCEPTION, AtlasName, e.Message, SubPath);
                completeCallback?.Invoke(null);
            }
        }

        private void OnAnswer(NFL.Result result, int number, OnAtlasLoadCompleteCallback? completeCallback)
        {
            if (ReferenceEquals(NativeFileLoaderResult, result))
                NativeFileLoaderResult = null;
            var data = result.Count > 0 ? result[0] : null;
            if (number != AsyncStatusNumber)
            {
                // Closed or reopened meanwhile: the late bundle is nobody's.
                (data?.Raw as AssetBundle)?.Unload(true);
                return;
            }
            IsOpened = true;
            IsWait = false;
            var bundle = data?.Raw as AssetBundle;
            IsSucceed = bundle != null;
            if (bundle != null)
            {
                Bundle = bundle;
                Load(completeCallback);
                return;
            }
            Close();
            Report(ERR_ATLAS_OPEN_BUNDLE_ERROR, AtlasName, null, SubPath, data?.Path ?? NFL.MakePath(NativePathType, SubPath));
            completeCallback?.Invoke(null);
        }

        private void Load(OnAtlasLoadCompleteCallback? completeCallback)
        {
            if (Atlas != null)
                return;
            try
            {
                Assets = Bundle!.LoadAllAssets();
                foreach (var asset in Assets)
                {
                    if (asset is SceneObject holder && holder.GetComponent<TAtlas>() is { } found)
                    {
                        Atlas = found;
                        break;
                    }
                }
                if (Atlas != null)
                    TKit.AdjustLoadedAtlas(Atlas);
                if (ManagedType != MANAGE_TYPE.Unmanaged)
                {
                    if (Atlas != null)
                        BindWaits(Atlas);
                    Waits.Clear();
                }
            }
            catch (Exception e)
            {
                Close();
                Report(ERR_ATLAS_LOAD_EXCEPTION, AtlasName, e.Message, SubPath);
                completeCallback?.Invoke(null);
                return;
            }
            if (Atlas == null)
                Report(ERR_ATLAS_LOAD_BUNDLE_NOT_FOUND, AtlasName, null, SubPath);
            completeCallback?.Invoke(Atlas);
        }

        private void BindWaits(TAtlas atlas)
        {
            for (var i = 0; i < Waits.Count; i++)
            {
                var wait = Waits[i];
                if (!SpriteRegister.TryGetValue(wait.sprId, out var info) || !ReferenceEquals(info.dlcData, this) || !EngineObject.Exists(info.sprite))
                    continue;
                var record = TKit.GetSprite(atlas, info.spriteName);
                if (record == null)
                {
                    Report(ERR_SPRITE_NOT_FOUND, AtlasName, info.spriteName, SubPath);
                    continue;
                }
                TKit.SetAtlasAndSpriteFast(info.sprite, atlas, record);
                wait.callback?.Invoke(info.sprite, wait.tagId);
            }
        }

        /// <summary>Back to registered and closed, from any state; an answer still on its way becomes stale.</summary>
        public void Close()
        {
            if (Bundle != null)
            {
                Atlas = null;
                Assets = null;
                var bundle = Bundle;
                Bundle = null;
                bundle.Unload(true);
            }
            if (NativeFileLoaderResult != null)
            {
                NativeFileLoaderResult.Cancel();
                NativeFileLoaderResult = null;
            }
            // Also after a failed load: widgets left waiting would keep a binding to an atlas that never came.
            if (Waits.Count > 0)
            {
                for (var i = 0; i < Waits.Count; i++)
                {
                    var id = Waits[i].sprId;
                    if (SpriteRegister.TryGetValue(id, out var info) && ReferenceEquals(info.dlcData, this))
                        SpriteRegister.Remove(id);
                }
                Waits.Clear();
            }
            useCount = 0;
            IsOpened = false;
            IsSucceed = false;
            IsWait = false;
            AsyncStatusNumber++;
        }

        internal static void DropDestroyed()
        {
            deadIds.Clear();
            foreach (var (id, info) in SpriteRegister)
            {
                if (!EngineObject.Exists(info.sprite))
                    deadIds.Add(id);
            }
            foreach (var id in deadIds)
            {
                if (SpriteRegister.Remove(id, out var info))
                    info.dlcData.UseCount = info.dlcData.useCount - 1;
            }
            deadIds.Clear();
        }

        /// <summary>A widget's binding: the widget, the name it asked for, and the entry.</summary>
        public readonly record struct SpriteInfo(TSprite sprite, string spriteName, DlcData dlcData);

        /// <summary>A widget waiting for the atlas, with the tag and callback of its first bind while waiting.</summary>
        public readonly record struct WaitInfo(long sprId, int tagId, OnSetCallback? callback);
    }
}
