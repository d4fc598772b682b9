/*
 * Runs the main menu's pages and the popups that come with a visit. Waking finds the four pages;
 * starting makes this scene the bottom of the scene stack, starts the time-pass watcher,
 * initializes the pages from the shared init data, then queues the start popups and starts their
 * track. After that, buttons and the back key switch pages through the Open methods, which show
 * one page and hide the other two. The popup track and other guarded operations share one counter,
 * and an expiry of the pass is announced only while it stands at 0.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Web;
using Vantor.Foundation;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Menus;

/// <summary>
/// The main menu's logic: it switches between the song list, the menu page and the pattern page, queues the
/// start-of-visit popups, holds back the time pass's expiry while popups, downloads and purchases run,
/// answers the back key and counts the badges.
/// </summary>
public partial class MainMenu2SceneConfig : SceneKVWBindConfig
{
    /// <summary>
    /// OpenPackagePopup offers the bundle of this item, so a change here changes what the package
    /// button sells.
    /// </summary>
    public const int BundlePackItemId = 10001;

    /// <summary>
    /// The scene template or OnAwake fills these fields. They stay nullable, and the code here
    /// skips a page that is missing.
    /// </summary>
    public SelectPlaySongPage? selectPlaySongPage;
    public MenuPage? menuPage;
    public SelectPatternPage? selectPatternPage;
    public AdDownloadPage? adDownloadPage;

    /// <summary>How many guarded operations are under way; an expiry is acted on only at 0.</summary>
    public int freePassMenualFallbackCount;

    /// <summary>The time pass was active when the visit started; cleared when its expiry is acknowledged.</summary>
    public bool FreePassActivated { get; set; }

    /// <summary>
    /// Null while no scene is attached or its init data has another type; the badge counts below
    /// then come out as 0 or false.
    /// </summary>
    public MainMenu2SceneInitData? InitData => SceneKVW?.InitData as MainMenu2SceneInitData;

    /// <summary>The pages bind in this order, before the base wake-up.</summary>
    protected override void OnAwake()
    {
        BindChildren<SelectPlaySongPage>();
        BindChildren<MenuPage>();
        BindChildren<SelectPatternPage>();
        BindChildren<AdDownloadPage>();
        // A field the template has already filled is kept; only a page still missing is searched
        // for among the children.
        selectPlaySongPage ??= Owner.GetComponentInChildren<SelectPlaySongPage>(true);
        menuPage ??= Owner.GetComponentInChildren<MenuPage>(true);
        selectPatternPage ??= Owner.GetComponentInChildren<SelectPatternPage>(true);
        adDownloadPage ??= Owner.GetComponentInChildren<AdDownloadPage>(true);
        base.OnAwake();
    }

    protected override void OnStart()
    {
        SceneMarlOld.CleanUp();
        if (LoadingIndicator.IsOpen)
            LoadingIndicator.Close();
        base.OnStart();
        // Without init data an empty set stands in: MyInfo is then null, so no watcher starts and
        // the pass counts as inactive.
        var data = InitData ?? new MainMenu2SceneInitData();
        var stack = SceneStack.Instance;
        // Clearing before the push leaves the menu as the only entry, so no scene visited earlier
        // remains beneath it.
        stack.Clear();
        stack.Push(new SceneStackContext(GameDefine.ENUM_SCENE_MAIN_MENU2, data));
        data.PlayInfo?.Clear();

        var states = GameStateManager.Instance;
        var filterState = states.GetState<LastSelectedFilterState>()!;
        var songState = states.GetState<LastSelectedSongState>()!;
        var patternState = states.GetState<LastSelectedPatternState>()!;
        var freePass = data.MyInfo?.FreePass;
        freePassMenualFallbackCount = 0;
        // Must come before FreePassActivated is set. Starting the watcher refreshes AcceptedCash,
        // which the next line reads, and its first report arrives at once: with FreePassActivated
        // still false, a pass that is already over raises no expiry notice from here.
        // QueueExpiredPass handles that case.
        StartWatcher(freePass);
        FreePassActivated = freePass?.AcceptedCash ?? false;

        // Set before the track starts, so that the start popups already hold the expiry back. Each
        // start needs its matching end, or the counter does not return to 0.
        ScenePopupTrack.OnStartTrackCallback = () => SetFreePassFallbackMode(true);
        ScenePopupTrack.OnEndTrackCallback = () => SetFreePassFallbackMode(false);

        menuPage?.Initialize(new MenuPageInitData());
        selectPatternPage?.Initialize(new SelectPatternPageInitData
        {
            MyInfo = data.MyInfo,
            PlayInfo = data.PlayInfo,
            SongPattern = data.SongPattern,
            SongTable = data.SongTable,
            IngameItemData = data.IngameItemData,
            ItemDescTable = data.ItemDescTable,
            PatternUsePointData = data.PatternUsePointData,
        });
        // An active pass opens on MusicList whatever filter was remembered; otherwise the
        // remembered filter comes back.
        selectPlaySongPage?.Initialize(new SelectPlaySongPageInitData
        {
            StartingFilter = FreePassActivated ? SelectPlaySongPage.Filter.MusicList : filterState.SelectedFilter,
            SelectedMusicId = songState.SelectedMusicId,
            ItemDescTable = data.ItemDescTable,
            MyInfo = data.MyInfo,
            DiscStock = data.DiscStock,
            PlayInfo = data.PlayInfo,
            SongPattern = data.SongPattern,
            SongTable = data.SongTable,
        });
        // An id below 1 means that no pattern was remembered: 0 starts the menu music and opens
        // the song list, while 12 skips both steps.
        if (patternState.SelectedMusicId < 1)
        {
            OstrafelBgmPlayer.PlayBGM(BgmDefine.MainMenuBgmName);
            OpenSelectPlaySongPage();
        }
        // Cleared only after their last use above, so a remembered song or pattern serves one
        // visit.
        states.ClearState<LastSelectedSongState>();
        states.ClearState<LastSelectedPatternState>();

        // RememberFreePass has to follow the queueing: QueueExpiredPass compares this visit with
        // the value the last one stored, and overwriting it first would lose the expired notice.
        QueueStartPopups();
        ScenePopupTrack.StartTrack();
        RememberFreePass();
    }

    public void OpenSelectPlaySongPage()
    {
        selectPlaySongPage?.Show();
        menuPage?.Hide();
        selectPatternPage?.Hide();
    }

    public void OpenMenuPage()
    {
        CommonSfxs.Play(CommonSfxs.ID.Popup);
        selectPlaySongPage?.Hide();
        menuPage?.Show();
        selectPatternPage?.Hide();
    }

    /// <summary>The song page passes line 5 while it shows the four-line list, else 3.</summary>
    public void OpenSelectPatternPage(PlaySongSlotModel? model, int defaultLine)
    {
        // Set before Show, so the page comes up with the new song and line already in place.
        selectPatternPage?.SetPlaySongSlotModel(model, defaultLine);
        selectPlaySongPage?.Hide();
        menuPage?.Hide();
        selectPatternPage?.Show();
    }

    public void OpenScene(int sceneId, object?[]? param) => m_Scene?.OpenScene(sceneId, param);

    public int GetMessageCount() => InitData?.MyInfo?.Memo?.MemoList?.Count ?? 0;

    public bool GetQuestNewState() => InitData?.MyInfo?.Quests?.IsNew ?? false;

    /// <summary>New products among the partner, note-and-skin and point categories.</summary>
    public int CalcProductNewCount()
    {
        var table = InitData?.ItemDescTable;
        if (table == null)
            return 0;
        // The three counts are simply added: 2 new partner, 1 note-and-skin and 0 point products
        // give 3. An item listed in two of the categories counts twice.
        var count = 0;
        count += CountNew(table, ItemDescTable.CATEGORY.Partner);
        count += CountNew(table, ItemDescTable.CATEGORY.NoteAndSkin);
        count += CountNew(table, ItemDescTable.CATEGORY.Point);
        return count;
    }

    public AdDownloadPage? GetAdDownloadPage() => adDownloadPage;

    /// <summary>Brackets an operation that the expiry notice must not interrupt; back at 0 the watcher looks once at once.</summary>
    public void SetFreePassFallbackMode(bool manual)
    {
        // Spans may nest: a popup takes the count from 0 to 1, a purchase to 2, and the two ends
        // bring it back to 0. The watcher's task ends after its first inactive report, and that
        // report raises no notice while the count is above 0, so the look below is what still
        // brings the notice up.
        freePassMenualFallbackCount += manual ? 1 : -1;
        if (freePassMenualFallbackCount == 0)
            UpdateWatcherOnce();
    }

    public override void OnPressedBackButton()
    {
        // The checks run from the topmost layer down: an open popup takes the key first, then the
        // menu page, then the pattern page, and only the bare song list leads to the exit
        // question.
        if (ScenePopupTrack.Running)
        {
            base.OnPressedBackButton();
            return;
        }
        if (menuPage != null && menuPage.IsShow())
        {
            CommonSfxs.Play(CommonSfxs.ID.Esc);
            OpenSelectPlaySongPage();
            return;
        }
        if (selectPatternPage != null && selectPatternPage.IsShow())
        {
            // The pattern page decides: true returns to the song list, false means the key changes
            // no page here. Either way the exit question is not reached.
            if (selectPatternPage.OnPressedBackButton())
            {
                CommonSfxs.Play(CommonSfxs.ID.Esc);
                OpenSelectPlaySongPage();
            }
            return;
        }
        var box = NewCommonPopup.CreateTwoEx(
            string.Empty,
            Text("COMMON_MB_015_EXIT"),
            Text("COMMON_MB_003_YES"),
            Text("COMMON_MB_004_NO"),
            false,
            result =>
            {
                // Every result except the right-hand cancel leaves the game.
                if (result != NewCommonPopup.POPUP_RESULT.RESULT_RIGHT_CANCEL)
                    ApplicationExtension.ExitGame();
            });
        ScenePopupTrack.Show(box);
    }

    private static int CountNew(ItemDescTable table, ItemDescTable.CATEGORY category)
    {
        var items = table.GetItemListByCategoryType((int)category);
        var count = 0;
        for (var i = 0; i < items.Count; i++)
        {
            // An item id without a product yields null, which does not equal true, so it is not
            // counted.
            if (table.GetSimpleProductByItemId(items[i])?.IsNew == true)
                count++;
        }
        return count;
    }

    /// <summary>
    /// Popups join the track in the order of these calls. FreePassActivated must be set by now,
    /// since QueueExpiredPass reads it.
    /// </summary>
    private void QueueStartPopups()
    {
        QueueNotice();
        QueueNickname();
        QueueStartPopup();
        if (QuillonTopRecommendPopup.CheckOpenCondition())
            ScenePopupTrack.Add(QuillonTopRecommendPopup.Create(Application.OpenURL));
        QueueExpiredPass();
    }

    /// <summary>
    /// The server names the page and the address carries the player's token: an address the web client would not
    /// send its own secrets to gets no token either.
    /// </summary>
    private void QueueNotice()
    {
        if (NoticeWebViewPopup.Shown)
            return;
        // Marked before the address is checked, so a refused address is logged once and not tried
        // again while the flag stands.
        NoticeWebViewPopup.Shown = true;
        var auth = ClientAuthInfo.Instance;
        var url = auth.EventUrl;
        if (!WebClientSettings.IsAllowedEndpoint(url))
        {
            Debug.LogWarning("MainMenu: the notice page's address is missing or not allowed; no notice is shown");
            return;
        }
        // A missing token goes out as an empty string, so both keys are present in the query.
        var query = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["access_token"] = auth.AccessToken ?? string.Empty,
            ["locale"] = LanguageDefine.LanguageString,
        };
        ScenePopupTrack.Add(NoticeWebViewPopup.Create(url!, query, "NOTICE", null));
    }

    private void QueueStartPopup()
    {
        if (StartPopup.IsOpened || !StartPopup.ServerOptionActive())
            return;
        // The server's package_url setting picks the variant: exactly "4LINE" gives the four-line
        // popup, any other value the standard one. Both lead to the package shop.
        Popup popup = QVA.GameSettingData.GetDefaultSetting("package_url") == "4LINE"
            ? StartPopup4Line.Create(OpenPackageShop)
            : StartPopup.Create(OpenPackageShop);
        ScenePopupTrack.Add(popup);
    }

    private void OpenPackageShop() => OpenScene(GameDefine.ENUM_SCENE_PACKAGE2, []);

    private static string Text(string key) => QVA.StringTable.GetLocalizeString(key);

    /// <summary>A player without a name of their own is asked for one, then shown how to play.</summary>
    private void QueueNickname()
    {
        // The how-to-play popup hangs on the same check: once the nickname popup counts as shown,
        // neither is queued. Create may return null, and then only the nickname popup is added.
        if (CreateNicknamePopup.Shown)
            return;
        ScenePopupTrack.Add(CreateNicknamePopup.Create(OnNicknameChosen));
        var howToPlay = HowToPlayPopup.Create();
        if (howToPlay != null)
            ScenePopupTrack.Add(howToPlay);
    }

    private void OnNicknameChosen(string nickname)
    {
        AppsflyerInAppEventSender.CompleteRegistration("setNickname");
        selectPlaySongPage?.InvalidTopFrame();
    }

    /// <summary>The pass was active at the last visit and is not now: told once.</summary>
    private void QueueExpiredPass()
    {
        // Example: active last time and inactive now queues the notice and clears the state; the
        // visit then stores false, so the next one stays silent.
        if (FreePassActivated || !GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived)
            return;
        GameStateManager.Instance.ClearState<LastFreePassActivatedState>();
        ScenePopupTrack.Add(NewCommonPopup.CreateOne(string.Empty, Text("FREEPASS_003"), null));
    }

    private void RememberFreePass() => GameStateManager.Instance.GetState<LastFreePassActivatedState>()!.FreePassActived = FreePassActivated;
}
