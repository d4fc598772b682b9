using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Vantor.Foundation;

namespace Kvw.Menus;

/// <summary>
/// The song list page of the main menu, its home page: it lists the songs of the chosen filter in pages of
/// nine on a carousel, and decides what a tap on a song does (play, buy, download, or the advert unlock).
/// </summary>
public partial class SelectPlaySongPage : SceneKVWPage
{
    /// <summary>Which songs the list shows.</summary>
    public enum Filter
    {
        All = 0,
        MySong = 1,
        AdMusic = 2,
        BetaTest4Line = 3,
        MusicList = 4,
    }

    /// <summary>What a tap on a song does.</summary>
    public enum SlotMode
    {
        Play = 0,
        Download = 1,
        AdMusic = 2,
    }

    public const int FourLines = 5;

    public Filter filter = Filter.MusicList;
    public SlotMode storedSlotMode = SlotMode.Play;
    public List<DiscInfo> downloadDiscInfoList = [];
    public SelectPlaySongPageView view = new();
    public TopFrame? topFrame;
    public FreePassTimeFrame? freePassTimeFrame;
    public SceneMarlDynamicSlot<PlaySongNaviSlotData, PlaySongNaviSlot>.Grid? playSongNaviGrid;
    public SelectPlaySongPageInitData? initData;
    public int currentPage;
    public PlaySongSlotGroupModel? currentPageModel;
    public Routine? movePlaySongSlotGroup;

    /// <summary>The song to bring into view at the next list build; 0 none.</summary>
    public int selectedMusicId;

    public ComparisonList<PlaySongSlotModel>? playSongSlotGroupModelSort;
    public ComparisonList<PlaySongSlotModel>? adSongSlotGroupModelSort;
    public bool songNameSortOrderAsc = true;
    public List<MusicFilterAttributeCondition> conditionSet = [];

    private readonly List<PlaySongSlotGroupModel> pages = [];
    private readonly List<PlaySongSlotModel> models = [];
    private readonly List<PlaySongNaviSlotData> dots = [];
    private readonly List<int> pageLines = [];
    private Action<PlaySongSlot, PlaySongSlotModel?>? onClickSlot;
    private Action<PlaySongSlot, PlaySongSlotModel?>? onReleaseSlot;
    private Func<SlotMode>? getSlotMode;
    private Func<bool>? hasAdTicket;

    /// <summary>The slot mode in effect: always the advert mode under the advert filter.</summary>
    public SlotMode slotMode => filter == Filter.AdMusic ? SlotMode.AdMusic : storedSlotMode;

    /// <summary>The pages of the last list build.</summary>
    public IReadOnlyList<PlaySongSlotGroupModel> Pages => pages;

    private MainMenu2SceneConfig? Menu => sceneConfig as MainMenu2SceneConfig;

    private bool FreePassActivated => Menu?.FreePassActivated ?? false;

    public override void Initialize(InitDataBase? initData)
    {
        this.initData = initData as SelectPlaySongPageInitData;
        BuildSortChains();
        if (this.initData != null)
        {
            filter = this.initData.StartingFilter;
            selectedMusicId = this.initData.SelectedMusicId;
            topFrame?.Initialize();
            view.Initialize();
            view.ApplyPlaySongGridFilter(filter, FreePassActivated);
        }
        songNameSortOrderAsc = new MusicListOrderHistory().IsAscending;
        conditionSet = MusicFilterAttributeConditionListHistory.LoadOrDefault();

        this.initData?.MyInfo?.DiscCollection?.LoadAll();
        if (playSongNaviGrid == null)
        {
            playSongNaviGrid = new SceneMarlDynamicSlot<PlaySongNaviSlotData, PlaySongNaviSlot>.Grid(CreatePlaySongNaviSlot, DestroyPlaySongNaviSlot, null);
            view.SetCenterPlaySongCallback(OnPlaySongCenter);
        }
        UpdateSongList(true);
        SetSlotMode(SlotMode.Play, true);
    }

    public bool IsShow() => Owner.ActiveSelf;

    public override void Show()
    {
        base.Show();
        var menu = Menu;
        view.ApplyMainMenuTicker(menu != null && menu.GetMessageCount() > 0);
        view.ApplyQuestTicker(menu != null && menu.GetQuestNewState());
        view.InvalidPlaySongGridView();
        var center = view.PlaySongGridView.playSongSlotGrid?.GetComponent<UIReuseCenterOnChild>();
        if (center != null)
            center.Enabled = true;
    }

    public override void Hide() => base.Hide();

    /// <summary>The watcher's report: the time-pass frame shows it; a pass no longer active frees the advert tab.</summary>
    public void OnUpdateFreePassTime(FreePassTimeProcessor? watcher, bool active, string timeString)
    {
        freePassTimeFrame?.ApplyLeftTime(active, timeString);
        if (!active)
            view.PlaySongGridFilter.ApplyFilter(filter, false);
    }

    /// <summary>Shows the player's name, level, balances and equipped items again.</summary>
    public void InvalidTopFrame() => topFrame?.Initialize();

    protected override void OnBind()
    {
        base.OnBind();
        if (sceneConfig != null)
            topFrame?.Bind(sceneConfig);
    }

    private void BuildSortChains()
    {
        playSongSlotGroupModelSort = new ComparisonList<PlaySongSlotModel>([CompareOffer, CompareFourLines, CompareNameOfFilter, CompareId]);
        adSongSlotGroupModelSort = new ComparisonList<PlaySongSlotModel>([CompareOffer, CompareNameAscending, CompareId]);
    }

    /// <summary>Free songs first, then new products, then the rest; a song without a product is not new.</summary>
    private static int OfferKey(PlaySongSlotModel m) => m.DiscInfo!.IsFree ? 0 : m.ProductInfo?.IsNew == true ? 1 : 2;

    private static int CompareOffer(PlaySongSlotModel a, PlaySongSlotModel b) => OfferKey(a).CompareTo(OfferKey(b));

    private static int CompareFourLines(PlaySongSlotModel a, PlaySongSlotModel b) =>
        (a.ActiveSongLineList.Contains(FourLines) ? 0 : 1).CompareTo(b.ActiveSongLineList.Contains(FourLines) ? 0 : 1);

    private static int CompareNameAscending(PlaySongSlotModel a, PlaySongSlotModel b) =>
        System.Globalization.CultureInfo.CurrentCulture.CompareInfo.Compare(a.DiscInfo!.FullName, b.DiscInfo!.FullName);

    private int CompareNameOfFilter(PlaySongSlotModel a, PlaySongSlotModel b)
    {
        var c = CompareNameAscending(a, b);
        return !songNameSortOrderAsc && filter == Filter.MusicList ? -c : c;
    }

    private static int CompareId(PlaySongSlotModel a, PlaySongSlotModel b) => a.DiscInfo!.Id.CompareTo(b.DiscInfo!.Id);
}
