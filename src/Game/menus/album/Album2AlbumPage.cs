/*
 * Connects the album scene's song list and buttons to the audio wrap. LoadSelectDiscList builds
 * the rows and hands their order to the wrap, and PlayDisc asks it for a song. The selection does
 * not change there: OnUpdate polls the wrap and calls Select once the current id differs, which
 * marks the row and loads its cover. Initialize has to run first, since it brings the wrap and the
 * song table. Covers and lyrics arrive through callbacks, and static counters discard those a
 * newer request has overtaken.
 */
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Files.Downloads;
using Kvw.Media;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;
using static Kvw.Media.KVAudioPlayer;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Menus;

/// <summary>
/// Each field may be null: without DiscStock the list is empty, without the wrap the playback
/// buttons do nothing, and without MyInfo favourites cannot be changed.
/// </summary>
public sealed class Album2AlbumPageInitData : SceneKVWPage.InitDataBase
{
    public MyInfo? MyInfo;
    public SongDescTable? DiscStock;
    public KVAudioPlayerWrap? KVAudioPlayerWrap;
}

/// <summary>
/// The jukebox page: every song of the table, purchased and installed ones first, in all or the favourites; the
/// jukebox plays the list's order, and the page shows whatever song the jukebox reports as current.
/// </summary>
public class Album2AlbumPage : SceneKVWPage
{
    /// <summary>
    /// Starting capacity of the download list, not a limit; the list grows past it.
    /// </summary>
    public const int DownloadListCapacity = 32;

    public enum CATEGORY_TYPE
    {
        All = 0,
        Favorite = 1,
    }

    public Album2AlbumPageView view = new();
    public TopFrame? topFrame;

    /// <summary>
    /// Number of the latest cover request. With requests 7 and 8 both loading, the result of 7 is
    /// dropped because the counter already stands at 8. The lyric counter works the same way.
    /// </summary>
    private static int asyncHandleCounterEyecatch;
    private static int asyncHandleCounterLyric;

    /// <summary>
    /// Cover loads still under way, overtaken ones included; Step refuses to move while it is above
    /// zero.
    /// </summary>
    public static int LoadEyecatchRefCount { get; private set; }

    private Album2AlbumPageInitData? initData;
    /// <summary>
    /// The operands are swapped in the first two rules so that true sorts before false: with a not
    /// purchased and b purchased, true.CompareTo(false) gives 1 and a goes after b. Names ascend in
    /// the order of the current culture.
    /// </summary>
    private readonly ComparisonList<Album2DiscSlotData> compareRule = new(
    [
        static (a, b) => b.IsPurcahsedCache.CompareTo(a.IsPurcahsedCache),
        static (a, b) => b.IsInstalledCache.CompareTo(a.IsInstalledCache),
        static (a, b) => string.Compare(a.DiscInfo.FullName, b.DiscInfo.FullName, StringComparison.CurrentCulture),
    ]);
    /// <summary>
    /// Disc ids in row order, refilled by each list load: position i here is the row whose Index is
    /// i.
    /// </summary>
    private readonly List<int> playOrder = [];
    private UIReuseGrid.CreateCellViewCallback? createDiscSlot;
    private Action<Album2DiscSlot, Album2DiscSlotData?>? onClickDiscSlot;
    private Action<Album2DiscSlot, Album2DiscSlotData?>? onClickDiscSlotFavorite;
    private Action<Texture?>? applyEyecatch;
    private bool initialized;
    /// <summary>
    /// Becomes true only when the text has arrived, not when it is asked for.
    /// </summary>
    private bool lyricVisible;

    public CATEGORY_TYPE selectDiscCategory { get; private set; }

    public CATEGORY_TYPE playDiscCategory { get; private set; }

    public List<Album2DiscSlotData> selectDiscSlotDataList { get; private set; } = [];

    public List<Album2DiscSlotData> playDiscSlotDataList { get; private set; } = [];

    /// <summary>
    /// May be a row of an earlier load when the shown list lacks the song, so compare it by disc id
    /// and not by reference.
    /// </summary>
    public Album2DiscSlotData? selectedData { get; private set; }

    public bool LyricVisible => lyricVisible;

    private KVAudioPlayerWrap? Wrap => initData?.KVAudioPlayerWrap;

    private Album2SceneConfig? Album => sceneConfig as Album2SceneConfig;

    public override void Initialize(InitDataBase? initData)
    {
        this.initData = initData as Album2AlbumPageInitData;
        // A load of an earlier album can end without its callback (its loader was replaced); its count would
        // otherwise refuse next and previous for good.
        LoadEyecatchRefCount = 0;
        // Before the list load below, which already hands its rows to the view.
        view.Initialize(createDiscSlot ??= CreateDiscSlot);
        topFrame?.Initialize();
        selectDiscCategory = CATEGORY_TYPE.All;
        playDiscCategory = CATEGORY_TYPE.All;
        selectedData = null;
        LoadSelectDiscList(CATEGORY_TYPE.All);
        playDiscSlotDataList = selectDiscSlotDataList;
        initialized = true;
        lyricVisible = false;
    }

    private SceneObject? CreateDiscSlot() =>
        Album2DiscSlot.CreateInstance(onClickDiscSlot ??= OnClickDiscSlot, onClickDiscSlotFavorite ??= OnClickDiscSlotFavorite).Owner;

    /// <summary>
    /// Makes new row objects on every call, so the purchase and install flags are as fresh as the
    /// last load and the selection has to be carried over by id.
    /// </summary>
    public void LoadSelectDiscList(CATEGORY_TYPE category)
    {
        selectDiscCategory = category;
        var my = initData?.MyInfo;
        var list = new List<Album2DiscSlotData>();
        foreach (var disc in initData?.DiscStock?.GetDiscInfoList() ?? [])
        {
            list.Add(new Album2DiscSlotData
            {
                DiscInfo = disc,
                DiscCollection = my?.DiscCollection,
                IsPurcahsedCache = disc.IsPurchased,
                IsInstalledCache = disc.IsInstalled,
            });
        }
        if (category == CATEGORY_TYPE.Favorite)
            list.RemoveAll(static d => !d.GetFavorite());
        list.Sort(compareRule);
        playOrder.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            // Index is set after filtering and sorting, because Step looks a row up by the
            // position the wrap returns.
            list[i].Index = i;
            list[i].Selected = selectedData != null && list[i].DiscInfo.Id == selectedData.DiscInfo.Id;
            playOrder.Add(list[i].DiscInfo.Id);
        }
        selectDiscSlotDataList = list;
        // The old row is kept when the category filters the song out, so the playing song remains
        // selected while, say, the favourites without it are shown.
        if (selectedData != null)
            selectedData = list.Find(d => d.Selected) ?? selectedData;
        view.ApplyDiscSlot(list);
        view.ApplyDiscListCategory(category);
        Wrap?.ReloadPlayback(playOrder);
    }

    /// <summary>
    /// Returns to the playing category before playing: with All playing and Favorite shown, a step
    /// to the next song loads All again and shows it. A caller that wants to stay in the shown
    /// category sets playDiscCategory first, as OnClickDiscSlot does.
    /// </summary>
    public void PlayDisc(int discId, bool reloadList)
    {
        if (playDiscCategory != selectDiscCategory || reloadList)
        {
            LoadSelectDiscList(playDiscCategory);
            playDiscSlotDataList = selectDiscSlotDataList;
        }
        playDiscCategory = selectDiscCategory;
        Wrap?.PlayAudio(discId);
    }

    public void OnClickDiscSlot(Album2DiscSlot slot, Album2DiscSlotData? data)
    {
        if (data == null)
            return;
        // Only a purchased song that is not installed gets the download question; one not
        // purchased goes straight to the wrap, as an installed one does.
        if (!data.IsPurcahsedCache || data.IsInstalledCache)
        {
            playDiscCategory = selectDiscCategory;
            PlayDisc(data.DiscInfo.Id, false);
            return;
        }
        var disc = data.DiscInfo;
        var box = NewCommonPopup.CreateTwoEx(string.Empty, Text("SHOP_POPUP_016_DOWNLOAD_QUESTION"), Text("COMMON_MB_001_OK"), Text("COMMON_MB_002_CANCEL"), false,
            result =>
            {
                if (result == NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                    return;
                var list = new List<MusicDownloader.DownloadData>(DownloadListCapacity);
                MusicDownloaderExtension.AppendInstall(disc, list);
                var track = sceneConfig?.ScenePopupTrack;
                QVR.OpenCustomDownloadProcess(list, state => OnDownloaded(disc, state),
                    track == null ? null : new QVRMessageNewCommonPopupOpener(track), new QVRLoadingIndicatorLumo3Opener(), true);
            });
        sceneConfig?.ScenePopupTrack.Show(box);
    }

    private void OnDownloaded(DiscInfo disc, QVR.STATE state)
    {
        // Runs for every final state, before the check for completion.
        initData?.MyInfo?.DiscCollection?.LoadAll();
        if (state != QVR.STATE.Complete || Wrap == null)
            return;
        Wrap.StopAudio();
        Wrap.KVAudioLoadList(initData?.DiscStock?.GetEnableDiscInfoList() ?? []);
        // The reload renews the row's cached install flag; with the old row the next tap would ask
        // to download again.
        PlayDisc(disc.Id, true);
    }

    /// <summary>The list is not rebuilt: a song taken out of the favourites stays shown until the next load.</summary>
    public void OnClickDiscSlotFavorite(Album2DiscSlot slot, Album2DiscSlotData? data)
    {
        var favorites = initData?.MyInfo?.DiscCollection;
        if (data == null || favorites == null)
            return;
        favorites.SetFavorite(data.DiscInfo.Id, !data.GetFavorite());
        favorites.SaveFavoriteList();
        slot.InvalidateData();
    }

    public void OnClickAllCategory() => LoadSelectDiscList(CATEGORY_TYPE.All);

    public void OnClickFavoriteCategory() => LoadSelectDiscList(CATEGORY_TYPE.Favorite);

    public void OnClickPlay()
    {
        if (Wrap == null)
            return;
        // An id of -1 means that no song is current, so the first row starts; an empty list does
        // nothing.
        if (Wrap.CurrentDiscId != -1)
            Wrap.ResumeAudio();
        else if (selectDiscSlotDataList.Count > 0)
            PlayDisc(selectDiscSlotDataList[0].DiscInfo.Id, false);
    }

    public void OnClickPause() => Wrap?.PauseAudio();

    public void OnClickNextDisc() => Step(true);

    public void OnClickPrevDisc() => Step(false);

    // A cover still loading would land on the song stepped away from.
    private void Step(bool next)
    {
        if (LoadEyecatchRefCount > 0 || Wrap == null)
            return;
        // The position counts in the shown list, whose order the wrap received at the last load;
        // -1 means there is no song to step to.
        var position = next ? Wrap.NextAudio() : Wrap.PrevAudio();
        var entry = selectDiscSlotDataList.Find(d => d.Index == position);
        if (position != -1 && entry != null)
            PlayDisc(entry.DiscInfo.Id, false);
    }

    public void OnClickRepeat()
    {
        if (Wrap != null)
            Wrap.IsRepeat = !Wrap.IsRepeat;
    }

    public void OnClickSuffle()
    {
        if (Wrap != null)
            Wrap.IsSuffle = !Wrap.IsSuffle;
    }

    /// <summary>Only the player's drag seeks: the page sets the bar without notification.</summary>
    public void OnChangePlayProgressBar()
    {
        var slider = WidgetSlider.Current;
        if (slider != null && Wrap != null)
            Wrap.Seek(slider.Value);
    }

    public void OnClickMovie()
    {
        // A missing button does not match this pattern, so only a present and disabled one stops
        // here.
        if (view.ControllerView.VideoButton is { enabledFlag: false })
            return;
        Wrap?.StopAudio();
        if (Album != null && selectedData != null)
            Album.ShowMoviePage(selectedData.DiscInfo);
    }

    public void OnClickLyric()
    {
        // Hides the text in every case; it comes back only through the callback below, so a song
        // without lyrics stays hidden.
        view.ApplyLyric(false, null);
        if (selectedData == null)
            return;
        if (lyricVisible)
        {
            lyricVisible = false;
            return;
        }
        LoadLyric(selectedData.DiscInfo, text =>
        {
            lyricVisible = true;
            view.ApplyLyric(true, text);
        });
    }

    protected override void OnUpdate()
    {
        if (!initialized || Wrap == null)
            return;
        var wrap = Wrap;
        var currentId = wrap.CurrentDiscId;
        // Compares ids, so rows replaced by a list reload do not trigger another cover load.
        if (selectedData == null || selectedData.DiscInfo.Id != currentId)
            Select(currentId);
        view.ApplyPlayTime(wrap.SecondTime, wrap.ProgressRatio);
        view.ApplyKVAudioPlayerWrapState(wrap.IsPlaying, wrap.IsRepeat, wrap.IsSuffle, currentId == -1);
    }

    private void Select(int discId)
    {
        Album2DiscSlotData? found = null;
        foreach (var d in selectDiscSlotDataList)
        {
            if (d.DiscInfo.Id == discId)
            {
                found = d;
                break;
            }
        }
        // A song outside the shown list leaves the selection alone, and the next update tries
        // again.
        if (found == null)
            return;
        if (selectedData != null)
            selectedData.Selected = false;
        selectedData = found;
        found.Selected = true;
        view.ApplySelectedDiscInfo(found);
        lyricVisible = false;
        // Makes a lyric load still running for the previous song stale, so its text cannot appear
        // under this one.
        asyncHandleCounterLyric++;
        LoadEyecatch(found.DiscInfo, applyEyecatch ??= view.ApplyEyecatch);
    }

    public void LoadEyecatch(DiscInfo disc, Action<Texture?> callback)
    {
        if (!disc.IsPackOpened)
            disc.OpenPack();
        var handle = ++asyncHandleCounterEyecatch;
        LoadEyecatchRefCount++;
        void Done(Texture? texture)
        {
            // Initialize may have zeroed the count while this load was running; the check keeps it
            // from going negative.
            if (LoadEyecatchRefCount > 0)
                LoadEyecatchRefCount--;
            // The count drops even for a stale result, but the texture is passed on only for the
            // newest request and while the album scene is current. A failed load passes null.
            if (handle == asyncHandleCounterEyecatch && SceneManager.GetCurrentScene()?.SceneId == GameDefine.ENUM_SCENE_ALBUM2)
                callback(texture);
        }
        if (disc.IsDownloadContents)
        {
            WWWImage.LoadFrom_FILE_or_WWW_Solo(disc.FullEyecatchRemoteUrl, disc.FullEyecatchPath, 0, 10240, false,
                result => Done(result.Value?.Texture));
        }
        else
        {
            NFLU.LoadYield(GameDefine.DiscStoragePathType, NFLU.RES_T.Texture, disc.FullEyecatchPath,
                result => Done(result.Count > 0 ? result[0].Raw as Texture : null));
        }
    }

    /// <summary>The lyrics are read from the pack the jukebox holds open for the current track.</summary>
    public void LoadLyric(DiscInfo disc, Action<string> callback)
    {
        if (!disc.IsPackOpened)
            disc.OpenPack();
        if (!disc.IsPurchased || !disc.IsInstalled)
            return;
        // The mount comes from the player and the file name from the disc, so the disc has to be
        // the current track. Mount 3 and the name "abc" give "3:/abc.txt".
        var mountId = cs_kvaudioplay(KVAUDIOPLAYER_METHOD_UNSAFEGETFPACKID, 0, true);
        var handle = ++asyncHandleCounterLyric;
        if (mountId == FPACK_INVALID_ID)
            return;
        try
        {
            NFL.Load((int)NFLU.PATH_T.FPack, (int)NFLU.RES_T.Bytes, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:/{1}.txt", mountId, disc.Name), result =>
            {
                var text = result.Count > 0 ? result[0].Utf8WithoutBom : null;
                if (text != null && handle == asyncHandleCounterLyric && SceneManager.GetCurrentScene()?.SceneId == GameDefine.ENUM_SCENE_ALBUM2)
                    callback(text);
            });
        }
        catch (Exception e)
        {
            Debug.LogWarning("Album2AlbumPage: the lyrics did not load: " + e);
        }
    }

    private static string Text(string key) => QVA.StringTable.GetLocalizeString(key);
}
