using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.Data;

/// <summary>
/// The player model: mostly a view of the game state the server's replies fill, plus the options,
/// three local counters, the owned items, the play history and the free pass.
/// </summary>
public class MyInfo
{
    private const float MaxCount = 9999999f;

    /// <summary>The one options object, shared by every player model.</summary>
    public static readonly OptionData OPTION_INSTANCE = new();

    public OptionData? Option;
    public uint IngameViewCount;
    public uint TotalPlayCount;
    public uint TotalStageClearCount;
    public LocalConfig? Config;
    public MyItemCollection? ItemCollection;
    public MyPlaySongIdHistory? PlaySongHistory;
    public MyFreePass? FreePass;
    public DJInfo? DJ;

    // The profile is opened with an image address it does not keep; the photo comes from the game state.
    private const string PlaceholderProfileUrl = "profile/none.png";

    /// <summary>The premium balance (Vex points).</summary>
    public int Cash => CGameSystem.VexPoint;

    /// <summary>The Orb points of the last asset reply.</summary>
    public int Point => CGameSystem.Instance.myAsset?.OrbPoint ?? 0;

    /// <summary>The fraction of the current level reached.</summary>
    public float ExpRatio => LevelTable.CalcExpRatio(DJ?.Level ?? 0, CGameSystem.Instance.myAsset?.Exp ?? 0);

    /// <summary>The total rank, 0 while there is none.</summary>
    public int Rank => CGameSystem.Instance.myTotalRankWithLevel?.Rank ?? 0;

    public int RankFluctuation => CGameSystem.Instance.myTotalRankWithLevel?.Fluctuation ?? 0;

    public static string STR_MYCONFIG_FILE => Application.PersistentDataPath + "/mycfg.bin";

    public static void SetupOption() => OPTION_INSTANCE.Open(Application.PersistentDataPath + "/opt.bin");

    public static void ShutdownOption() => OPTION_INSTANCE.Close();

    public Routine? Open() => CoroutineTaskManager.AddTask(OpenTask());

    public void Close()
    {
        ItemCollection = null;
        DJ?.Dispose();
        DJ = null;
        Option = null;
    }

    private IEnumerator OpenTask()
    {
        Option = OPTION_INSTANCE;
        ItemCollection = new MyItemCollection();
        PlaySongHistory = MyPlaySongIdHistory.Load();
        FreePass = new MyFreePass();
        ItemCollection.LoadAll();
        yield return new WaitSeconds(0.1f);

        yield return new WaitSeconds(0.1f);

        DJ = new DJInfo();
        DJ.Open(null, PlaceholderProfileUrl);
        OPTION_INSTANCE.SaveCache();
        LoadConfigCache();
        yield return new WaitSeconds(0.1f);
    }

    /// <summary>A game start.</summary>
    public void AddTutorialCount()
    {
        IngameViewCount = Increment(IngameViewCount);
        SaveConfigCache();
    }

    public void AddTotalPlayCount()
    {
        TotalPlayCount = Increment(TotalPlayCount);
        SaveConfigCache();
    }

    public void AddTotalStageClearCount()
    {
        TotalStageClearCount = Increment(TotalStageClearCount);
        SaveConfigCache();
    }

    /// <summary>Clears the play and stage-clear counts; the game-start count stays.</summary>
    public void ResetCounts()
    {
        TotalPlayCount = 0;
        TotalStageClearCount = 0;
        SaveConfigCache();
    }

    private static uint Increment(uint count) => (uint)Math.Clamp((float)count + 1f, 0f, MaxCount);

    public void SaveConfigCache()
    {
        var config = Config ??= LocalConfig.LoadEmpty();
        config.Clear();
        config.SetData("_ingameview_play_count", IngameViewCount.ToString(CultureInfo.InvariantCulture));
        config.SetData("_total_play_count", TotalPlayCount.ToString(CultureInfo.InvariantCulture));
        config.SetData("_total_stage_clear_count", TotalStageClearCount.ToString(CultureInfo.InvariantCulture));
        LocalConfig.Save(STR_MYCONFIG_FILE, config);
    }

    /// <summary>
    /// Reads the counters. A value that does not read leaves only its own counter as it was: the file is
    /// kept, so the next save writes it whole again instead of losing the other counts.
    /// </summary>
    public void LoadConfigCache()
    {
        Config = LocalConfig.Load(STR_MYCONFIG_FILE);
        IngameViewCount = ReadCount(Config, "_ingameview_play_count", IngameViewCount);
        TotalPlayCount = ReadCount(Config, "_total_play_count", TotalPlayCount);
        TotalStageClearCount = ReadCount(Config, "_total_stage_clear_count", TotalStageClearCount);
    }

    private static uint ReadCount(LocalConfig config, string key, uint current)
    {
        var text = config.GetDataSafe(key, "0");
        if (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            return value;
        Debug.LogWarning("MyInfo.LoadConfigCache: " + key + " is not a count: \"" + text + "\"");
        return current;
    }

    /// <summary>One owned item and its new mark.</summary>
    public class MyItem
    {
        public bool IsNew;

        public MyItem()
        {
            Id = -1;
        }

        public MyItem(int itemId) => Open(itemId);

        public int Id { get; private set; }

        /// <summary>The catalogue entry, or none for a closed item or an id the catalogue lacks.</summary>
        public ItemInfo? RawData { get; set; }

        public ItemInfo.TYPE Type => RawData?.Type ?? ItemInfo.TYPE.None;

        public string ImageName => RawData?.ImageName ?? string.Empty;

        /// <summary>The uses left: the repeat count of the last server entry of this item; 0 without one.</summary>
        public int StaminaCurrent
        {
            get
            {
                var list = CGameSystem.Instance.myItemList;
                if (list == null)
                    return 0;
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i].ItemId == Id)
                        return list[i].RepeatCount;
                }
                return 0;
            }
        }

        public void Open(int itemId)
        {
            Id = itemId;
            RawData = itemId == -1 ? ItemInfo.Empty : QVA.ItemDescTable?.Items?.GetValueOrDefault(itemId);
            IsNew = false;
        }

        public void Close()
        {
            Id = -1;
            RawData = ItemInfo.Empty;
            IsNew = false;
        }
    }

    /// <summary>The owned equippable items and the four equipped slots (0 is an empty slot).</summary>
    public class MyItemCollection
    {
        public readonly FastArray<MyItem> MyItems = new(64);

        public bool IsLoadDone = true;
        public int EquipPartnerId;
        public int EquipAddOnId;
        public int EquipNoteSkinId;
        public int EquipStatusBarSkinId;

        public MyItem this[int idx] => MyItems[idx];

        /// <summary>Rebuilds the owned items and the equipped slots from the server's records.</summary>
        public void LoadAll()
        {
            ClearItem();
            LoadEquipItem();
        }

        /// <summary>The equipped slots of the last asset reply; none before login.</summary>
        public void LoadEquipItem()
        {
            var asset = CGameSystem.Instance.myAsset;
            EquipPartnerId = asset?.PartnerId ?? 0;
            EquipAddOnId = asset?.EquipAddOnId ?? 0;
            EquipNoteSkinId = asset?.EquipNoteSkinId ?? 0;
            EquipStatusBarSkinId = asset?.EquipStatusBarSkinId ?? 0;
        }

        /// <summary>The equipped id of slot 0 (partner) to 3 (status-bar skin); 0 for any other slot.</summary>
        public int GetEquipId(int idx) => idx switch
        {
            0 => EquipPartnerId,
            1 => EquipAddOnId,
            2 => EquipNoteSkinId,
            3 => EquipStatusBarSkinId,
            _ => 0,
        };

        public int FindMyItemCount() => MyItems.Count;

        public MyItem? FindMyItemByIdx(int idx) => (uint)idx < (uint)MyItems.Count ? MyItems[idx] : null;

        public MyItem? FindMyItem(int itemId)
        {
            var idx = FindMyItemIdx(itemId);
            return idx < 0 ? null : MyItems[idx];
        }

        public int FindMyItemIdx(int itemId)
        {
            for (var i = 0; i < MyItems.Count; i++)
            {
                if (MyItems[i].Id == itemId)
                    return i;
            }
            return -1;
        }

        public MyItem AddItem(int itemId, bool nowPurchased)
        {
            var item = new MyItem(itemId) { IsNew = nowPurchased };
            MyItems.Add(item);
            return item;
        }

        public void RemoveItem(int itemId)
        {
            var idx = FindMyItemIdx(itemId);
            if (idx < 0)
                return;
            MyItems[idx].Close();
            MyItems.RemoveAt(idx);
        }

        public void ClearItem()
        {
            for (var i = 0; i < MyItems.Count; i++)
                MyItems[i].Close();
            MyItems.Clear();
        }
    }

    /// <summary>The song ids of started games, most recent first, each once.</summary>
    public class MyPlaySongIdHistory : PlayerPrefsWrapJson<List<int>>
    {
        public const string Key = "MyPlaySongIdHistory";

        private MyPlaySongIdHistory()
            : base(Key)
        {
            instance ??= [];
        }

        /// <summary>The stored history; a text this game did not write is dropped and the history starts empty.</summary>
        public static MyPlaySongIdHistory Load()
        {
            try
            {
                return new MyPlaySongIdHistory();
            }
            catch (JsonException e)
            {
                Debug.LogWarning("MyPlaySongIdHistory: the stored history is not a list of song ids; it starts empty. " + e.Message);
                Preferences.DeleteKey(Key);
                Preferences.Save();
                return new MyPlaySongIdHistory();
            }
        }

        public List<int> List => instance ??= [];

        public void WriteHistory(int songId)
        {
            var list = List;
            if (list.Count > 0)
            {
                if (list[0] == songId)
                    return;
                list.Remove(songId);
            }
            list.Insert(0, songId);
            SaveInstance();
        }
    }

    /// <summary>The time pass, judged on the device's clock from the server's remaining time at the reply.</summary>
    public class MyFreePass
    {
        private readonly TimeProvider clock;

        public DateTime ExpirationTime;
        public bool AcceptedCash;
        public string expirationTimeRaw = "0";
        public string serverTimeRaw = "0";

        public MyFreePass(TimeProvider? clock = null)
        {
            this.clock = clock ?? TimeProvider.System;
            var reply = CGameSystem.Instance.userFreePassResponse;
            ApplyExpirationTimeRaw(reply?.EndTime ?? "0", reply?.ServerTime ?? "0");
            UpdateAcceptedCash();
        }

        public void ApplyExpirationTimeRaw(string? expirationTimeRaw, string? serverTimeRaw)
        {
            var now = clock.GetUtcNow().UtcDateTime;
            ExpirationTime = now;
            this.expirationTimeRaw = expirationTimeRaw ?? string.Empty;
            this.serverTimeRaw = serverTimeRaw ?? string.Empty;
            if (!double.TryParse(expirationTimeRaw, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var end)
                || !double.TryParse(serverTimeRaw, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var server))
            {
                AcceptedCash = false;
                return;
            }
            var left = end - server;
            // A remaining time beyond what a date can hold still means an active pass, not a crash.
            if (left > 0)
                ExpirationTime = left >= (DateTime.MaxValue - now).TotalSeconds ? DateTime.MaxValue : now.AddSeconds(left);
            UpdateAcceptedCash();
        }

        public bool UpdateAcceptedCash()
        {
            AcceptedCash = ExpirationTime > clock.GetUtcNow().UtcDateTime;
            return AcceptedCash;
        }
    }
}
