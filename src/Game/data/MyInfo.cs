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
public partial class MyInfo
{
    private const float MaxCount = 9999999f;

    /// <summary>The one options object, shared by every player model.</summary>
    public static readonly OptionData OPTION_INSTANCE = new();

    public OptionData? Option;
    public uint IngameViewCount;
    public uint TotalPlayCount;
    public uint TotalStageClearCount;
    public LocalConfig? Config;
    public MyDiscCollection? DiscCollection;
    public MyRecordCollection? RecordCollection;
    public MyQuests? Quests;
    public MyItemCollection? ItemCollection;
    public MyAchievement? Achievement;
    public MyMemo? Memo;
    public MyAdSong? AdSong;
    public MyPlaySongIdHistory? PlaySongHistory;
    public MyFreePass? FreePass;
    public DJInfo? DJ;

    // The profile is opened with an image address it does not keep; the photo comes from the game state.
    private const string PlaceholderProfileUrl = "profile/none.png";

    public static string STR_MYCONFIG_FILE => Application.PersistentDataPath + "/mycfg.bin";

    public static void SetupOption() => OPTION_INSTANCE.Open(Application.PersistentDataPath + "/opt.bin");

    public static void ShutdownOption() => OPTION_INSTANCE.Close();

    public Routine? Open() => CoroutineTaskManager.AddTask(OpenTask());

    public void Close()
    {
        DiscCollection = null;
        RecordCollection = null;
        Quests = null;
        ItemCollection = null;
        DJ?.Dispose();
        DJ = null;
        Option = null;
    }

    private IEnumerator OpenTask()
    {
        Option = OPTION_INSTANCE;
        DiscCollection = new MyDiscCollection();
        RecordCollection = new MyRecordCollection();
        ItemCollection = new MyItemCollection();
        PlaySongHistory = MyPlaySongIdHistory.Load();
        Achievement = new MyAchievement();
        Memo = new MyMemo();
        AdSong = new MyAdSong();
        FreePass = new MyFreePass();
        ItemCollection.LoadAll();
        yield return new WaitSeconds(0.1f);

        Quests = new MyQuests();
        Quests.Build();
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
        if (uint.TryParse(text, ConverterRegistry.IntegerStyle, CultureInfo.InvariantCulture, out var value))
            return value;
        Debug.LogWarning("MyInfo.LoadConfigCache: " + key + " is not a count: \"" + text + "\"");
        return current;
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

        protected override System.Text.Json.Serialization.Metadata.JsonTypeInfo<List<int>> TypeInfo => PrefsJsonContext.Default.ListInt32;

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
            this.clock = clock ?? UtcClock.Instance;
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
