using System.Collections;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Play;
using Kvw.Shop;
using Vantor.Data.Table.Loader;
using Vantor.Data.Table.Managers;
using Vantor.Foundation;
using Vantor.Foundation.Patch;

namespace Kvw.Data;

/// <summary>The one place the game's data lives between login and shutdown.</summary>
public class QVA : TableManager
{
    /// <summary>The UI texts, filled by the start-up from "loc/global/table/strings_global.csv".</summary>
    public static readonly Vantor.Data.Table.Loader.StringTable StringTable = new();

    /// <summary>Filled by the start-up from "loc/global/table/fallback_product_currency.csv".</summary>
    public static readonly FallbackProductCurrencyTable FallbackProductCurrencyTable = new();

    /// <summary>Filled by the start-up from "loc/global/table/ingame_view.json".</summary>
    public static readonly IngameViewTable IngameViewTable = new();

    /// <summary>Filled by the game-setting reply handlers.</summary>
    public static readonly GameSettingData GameSettingData = new();

    /// <summary>Filled by the use-point reply handler, joined when the table set opens.</summary>
    public static readonly PatternUsePointDataManager PatternUsePointData = new();

    // Each open gets its own number, so a sequence left behind by a close never reaches its callback,
    // even when a new open has begun before it resumes.
    private static int openSerial;

    public static SongTable? SongTable { get; set; }

    public static SongDescTable? SongDescTable { get; set; }

    public static SongPatternTable? SongPatternTable { get; set; }

    public static AchieveDescTable? AchieveTable { get; set; }

    public static ItemEffectTable? ItemEffectTable { get; set; }

    public static ItemTable? ItemTable { get; set; }

    public static CategoryProductTable? CategoryProductData { get; set; }

    public static ProductTable? ProductTable { get; set; }

    public static IngameItemTable? IngameItemTable { get; set; }

    public static QusetAchievementTable? QuestAchievementTable { get; set; }

    public static SlangTable? SlangTable { get; set; }

    public static QuestDescTable? QuestDescTable { get; set; }

    public static ItemDescTable? ItemDescTable { get; set; }

    public static MyInfo? My { get; set; }

    public static PlayInfo? PlayInfo { get; set; }

    /// <summary>Never loaded; stays null.</summary>
    public static LocalData? LocalData { get; set; }

    public static bool IsOpened { get; private set; }

    /// <summary>Tables finished over every completed open; never reset.</summary>
    public static new int LoadCount { get; private set; }

    /// <summary>Progress of the running open: tables finished in it plus the fraction of the last reporting one.</summary>
    public static new float LoadAmount { get; private set; }

    /// <summary>The folder of the localized tables: "table/kr/" before a patch, "res/table/kr/" after.</summary>
    public static string TableFolder => PathHelper.DocumentSubPathForCombine + "table/" + LanguageDefine.LanguageString + "/";

    /// <summary>The forbidden-word list, outside the language folders.</summary>
    public static string SlangFilePath => SlangFolder + "slang.csv";

    /// <summary>The file root: the cache in test mode, else the cached copy or the packaged one.</summary>
    public static int GetPathType(bool testMode) => testMode ? (int)NFLU.PATH_T.Cache : (int)NFLU.PATH_T.CacheOrSA;

    /// <summary>Starts loading the table set and the player model; the callback runs when all is done.</summary>
    public static void Open(bool testMode, Action? callback)
    {
        if (IsOpened)
            throw new InvalidOperationException("already open QVA");
        IsOpened = true;
        // Without a task host nothing would ever finish the open; stay closed so a later open can run.
        if (CoroutineTaskManager.AddTask(OpenDatas(testMode, callback)) == null)
            IsOpened = false;
    }

    /// <summary>
    /// Binds the rows of the tables an open reads, in its order, and the string and currency tables the start reads
    /// before them: what each would find by reflection as it loads, found instead by a worker while the program starts.
    /// </summary>
    public static void PrepareTables()
    {
        Csv.Serialization.CsvSerializer<Vantor.Data.Table.LocalizeData>.Prepare();
        Csv.Serialization.CsvSerializer<FallbackProductCurrenct>.Prepare();
        SongTable.PrepareRows();
        SongDescTable.PrepareRows();
        SongPatternTable.PrepareRows();
        AchieveDescTable.PrepareRows();
        ItemEffectTable.PrepareRows();
        ItemTable.PrepareRows();
        CategoryProductTable.PrepareRows();
        ProductTable.PrepareRows();
        IngameItemTable.PrepareRows();
        QusetAchievementTable.PrepareRows();
        SlangTable.PrepareRows();
    }

    public static void Close()
    {
        if (!IsOpened)
            return;
        IsOpened = false;
        openSerial++;
        PlayInfo = null;
        My?.Close();
        My = null;
        AchieveTable?.Close();
        AchieveTable = null;
        QuestDescTable?.Close();
        QuestDescTable = null;
        ItemDescTable?.Close();
        ItemDescTable = null;
        SongDescTable?.Close();
        SongDescTable = null;
    }

    public static IEnumerator OpenDatas(bool testMode, Action? callback)
    {
        var serial = ++openSerial;
        var manager = new QVA();
        var steps = manager.LoadYield((NFLU.PATH_T)GetPathType(testMode), TableFolder, ".csv", v => LoadAmount = v);
        while (steps.MoveNext())
        {
            yield return steps.Current;
            if (!IsOpened || serial != openSerial)
                yield break;
        }
        LoadCount += (int)LoadAmount;
        LoadAmount = 0f;
        if (IsOpened && serial == openSerial)
            callback?.Invoke();
    }

    public override IEnumerator LoadYield(NFLU.PATH_T pathType, string tablePath, string dotName, Action<float>? loadAmountAccessor)
    {
        this.loadAmountAccessor = loadAmountAccessor;
        var serial = openSerial;
        // A table of an open that was closed meanwhile stores nothing: the slots belong to the next open.
        bool Current() => serial == openSerial;

        var language = LanguageDefine.LanguageString;
        Table<SongTable>(pathType, tablePath + "song_song" + dotName, t => { if (Current()) SongTable = t; });
        Table<SongDescTable>(pathType, tablePath + "song_desc_" + language + dotName, t => { if (Current()) SongDescTable = t; });
        Table<SongPatternTable>(pathType, tablePath + "song_songPattern" + dotName, t => { if (Current()) SongPatternTable = t; });
        Table<AchieveDescTable>(pathType, tablePath + "acievement_desc_" + language + dotName, t => { if (Current()) AchieveTable = t; });
        Table<ItemEffectTable>(pathType, tablePath + "ingameitem_itemeffect" + dotName, t => { if (Current()) ItemEffectTable = t; });
        Table<ItemTable>(pathType, tablePath + "product_item" + dotName, t => { if (Current()) ItemTable = t; });
        Table<CategoryProductTable>(pathType, tablePath + "category_categoryproduct" + dotName, t => { if (Current()) CategoryProductData = t; });
        Table<ProductTable>(pathType, tablePath + "product_product" + dotName, t => { if (Current()) ProductTable = t; });
        Table<IngameItemTable>(pathType, tablePath + "ingameitem_ingameitem" + dotName, t => { if (Current()) IngameItemTable = t; });
        Table<QusetAchievementTable>(pathType, tablePath + "quest_achievement" + dotName, t => { if (Current()) QuestAchievementTable = t; });
        Table<SlangTable>(pathType, SlangFolder + "slang" + dotName, t => { if (Current()) SlangTable = t; });
        yield return WaitForConcurrentTask();

        Guarded("the disc list", () => SongDescTable?.BuildDiscInfo(SongTable));
        yield return NFLU.LoadListYield(
            [
                new NFL.List((int)pathType, (int)NFLU.RES_T.Bytes, tablePath + "quest_desc_" + language + ".csv"),
                new NFL.List((int)pathType, (int)NFLU.RES_T.Bytes, tablePath + "quest_mission_desc_" + language + ".csv"),
            ],
            result =>
            {
                if (!Current())
                    return;
                var quests = new QuestDescTable();
                QuestDescTable = quests;
                Guarded("the quest texts", () => quests.Open(BytesAt(result, 0), BytesAt(result, 1)));
            });

        yield return NFLU.LoadYield(pathType, NFLU.RES_T.Bytes, tablePath + "item_desc_" + language + ".csv", result =>
        {
            if (!Current())
                return;
            var items = new ItemDescTable();
            ItemDescTable = items;
            Guarded("the item catalogue", () => items.Open(BytesAt(result, 0)));
        });

        var my = new MyInfo();
        My = my;
        yield return my.Open();

        var playInfo = new PlayInfo();
        PlayInfo = playInfo;
        playInfo.Clear();
        PatternUsePointData.Open(SongPatternTable);

        while (Current() && my.ItemCollection is { IsLoadDone: false })
            yield return new WaitSeconds(0.01f);
    }

    /// <summary>The slang file's folder, outside the language folders.</summary>
    private static string SlangFolder => PathHelper.DocumentSubPathForCombine + "table/slang/";

    private void Table<T>(NFLU.PATH_T pathType, string path, Action<T> setter)
        where T : IThreadedTableLoader, new() => AddConcurrentTask(LoadAsync(pathType, path, setter));

    private static byte[]? BytesAt(NFL.Result result, int index) => index < result.Count ? result[index].Bytes : null;

    // Data from a patch must not stop the open: what fails is logged and the open goes on without it.
    private static void Guarded(string what, Action build)
    {
        try
        {
            build();
        }
        catch (Exception e)
        {
            Debug.LogError("QVA: building " + what + " failed");
            Debug.LogException(e);
        }
    }
}
